using Velbrano.Game.Platform;
namespace Velbrano.Game.Platform.Ads;

/// <summary>How a simulated viewer treats a rewarded video.</summary>
public enum ViewerMode
{
    /// <summary>Watches to the end: the video closes itself when its bar is full and pays the reward.</summary>
    Watch,
    /// <summary>Skips it after a moment: no reward.</summary>
    Skip,
    /// <summary>Waits for the Skip and Close buttons of the overlay.</summary>
    Manual,
}

/// <summary>
/// The settings keys of the simulated ad networks and of the sample identifiers the adapters use
/// in test mode. A tester sets them in the settings store to force every path (no fill, slow
/// loads, skipped videos).
/// </summary>
public static class AdSimSettings
{
    /// <summary>Network keys used in the settings below.</summary>
    public const string AdMob = "admob", Facebook = "facebook", AppLovin = "applovin", VideoAds = "videoads";

    /// <summary>Every simulated network, in the order the boot screen lists them.</summary>
    public static readonly string[] Networks = { AdMob, Facebook, AppLovin, VideoAds };

    /// <summary>Probability (0 to 1) that a load of this network fills (float).</summary>
    public static string Fill(string network) => $"ad_sim.{network}.fill";
    /// <summary>Seconds a load of this network takes (float, 0 to 60).</summary>
    public static string Latency(string network) => $"ad_sim.{network}.latency";
    /// <summary>What the viewer does with a rewarded video: "watch", "skip" or "manual" (string).</summary>
    public static string Viewer(string network) => $"ad_sim.{network}.viewer";
    /// <summary>Seconds after which an interstitial closes itself; 0 keeps it until Close is pressed (float).</summary>
    public static string AutoClose(string network) => $"ad_sim.{network}.autoclose";

    /// <summary>
    /// The networks' frequency cap: seconds of play (time with no full-screen ad on screen) that
    /// must pass after one interstitial showed before any network shows the next (float, 0 to
    /// 3600, default 180; 0 turns the whole cap off, first-session hold included). While the cap
    /// holds, a show answers "no ad", as a network without fill does, and the loaded ad stays for
    /// later. The cap also never lets two interstitials show across one scene change (one just
    /// before a load and one in the scene it loads). Rewarded videos are not capped.
    /// </summary>
    public const string InterstitialGap = "ad_sim.interstitial_gap";
    public const float DefaultInterstitialGap = 180f;
    public const float MaxInterstitialGap = 3600f;

    /// <summary>
    /// Seconds of play from the start of the session before the first interstitial may show
    /// (float, 0 to 3600, default 120; 0: from the start).
    /// </summary>
    public const string InterstitialFirst = "ad_sim.interstitial_first";
    public const float DefaultInterstitialFirst = 120f;

    public const float DefaultFill = 0.85f;
    public const float DefaultLatency = 1f;
    public const float MaxLatency = 60f;

    /// <summary>Sample units and placements the adapters use in test mode (strings).</summary>
    public const string SampleAdmobInterstitial = "ad_sample.admob_interstitial";
    public const string SampleAdmobRewarded = "ad_sample.admob_rewarded";
    public const string SampleAdmobBanner = "ad_sample.admob_banner";
    public const string SampleFacebookPlacement = "ad_sample.facebook_placement";
    /// <summary>The ids the Vungle adapter presets (strings).</summary>
    public const string PresetVungleApp = "ad_preset.vungle_app";
    public const string PresetVunglePlacement1 = "ad_preset.vungle_placement1";
    public const string PresetVunglePlacement2 = "ad_preset.vungle_placement2";

    // The AdMob units are the network's published sample units; the others are our own test values.
    private static readonly Dictionary<string, string> Defaults = new(StringComparer.Ordinal)
    {
        [SampleAdmobInterstitial] = "ca-app-pub-3940256099942544/1033173712",
        [SampleAdmobRewarded] = "ca-app-pub-3940256099942544/5224354917",
        [SampleAdmobBanner] = "ca-app-pub-3940256099942544/6300978111",
        [SampleFacebookPlacement] = "IMG_16_9_APP_INSTALL#TEST_PLACEMENT",
        [PresetVungleApp] = "velbrano-vungle-test-app",
        [PresetVunglePlacement1] = "DEFAULT-TEST-1",
        [PresetVunglePlacement2] = "REWARDED-TEST-2",
    };

    /// <summary>The text setting <paramref name="key"/>, or its built-in default when unset or empty.</summary>
    public static string Text(SettingsStore settings, string key)
    {
        string v = settings.GetString(key);
        return v.Length > 0 ? v : Defaults.GetValueOrDefault(key, "");
    }
}

/// <summary>One network's simulation settings as read at one moment.</summary>
public readonly record struct NetworkProfile(float Fill, float Latency, ViewerMode Viewer, float AutoClose)
{
    /// <summary>
    /// Reads the profile of <paramref name="network"/>; values out of range are clamped with one
    /// warning each (<paramref name="warned"/> remembers which were reported).
    /// </summary>
    public static NetworkProfile Read(SettingsStore settings, string network, Log log, HashSet<string> warned)
    {
        float fill = Checked(settings, AdSimSettings.Fill(network), AdSimSettings.DefaultFill, 0f, 1f, log, warned);
        float latency = Checked(settings, AdSimSettings.Latency(network), AdSimSettings.DefaultLatency, 0f, AdSimSettings.MaxLatency, log, warned);
        float autoClose = Checked(settings, AdSimSettings.AutoClose(network), 0f, 0f, 3600f, log, warned);
        string viewerText = settings.GetString(AdSimSettings.Viewer(network), "watch");
        ViewerMode viewer;
        switch (viewerText)
        {
            case "watch": viewer = ViewerMode.Watch; break;
            case "skip": viewer = ViewerMode.Skip; break;
            case "manual": viewer = ViewerMode.Manual; break;
            default:
                WarnOnce(log, warned, $"{AdSimSettings.Viewer(network)}={viewerText}", $"Setting {AdSimSettings.Viewer(network)} is '{viewerText}'; expected \"watch\", \"skip\" or \"manual\". Using \"watch\".");
                viewer = ViewerMode.Watch;
                break;
        }
        return new NetworkProfile(fill, latency, viewer, autoClose);
    }

    /// <summary>The minimum gap between two interstitials, in seconds (see <see cref="AdSimSettings.InterstitialGap"/>).</summary>
    public static float ReadInterstitialGap(SettingsStore settings, Log log, HashSet<string> warned) =>
        Checked(settings, AdSimSettings.InterstitialGap, AdSimSettings.DefaultInterstitialGap, 0f, AdSimSettings.MaxInterstitialGap, log, warned);

    /// <summary>Seconds of play before the session's first interstitial (see <see cref="AdSimSettings.InterstitialFirst"/>).</summary>
    public static float ReadInterstitialFirst(SettingsStore settings, Log log, HashSet<string> warned) =>
        Checked(settings, AdSimSettings.InterstitialFirst, AdSimSettings.DefaultInterstitialFirst, 0f, AdSimSettings.MaxInterstitialGap, log, warned);

    private static float Checked(SettingsStore settings, string key, float fallback, float lo, float hi, Log log, HashSet<string> warned)
    {
        float v = settings.GetFloat(key, float.NaN);
        if (float.IsNaN(v) && settings.HasKey(key))
        {
            // A hand-edited file may hold the number as a whole number: it means the same.
            const int none = int.MinValue;
            int whole = settings.GetInt(key, none);
            if (whole != none) v = whole;
            else
            {
                WarnOnce(log, warned, $"{key}=NaN", $"Setting {key} does not hold a number (write it as a number, not as text); using {fallback}.");
                return fallback;
            }
        }
        else if (float.IsNaN(v)) return fallback;
        if (v < lo || v > hi)
        {
            float c = Math.Clamp(v, lo, hi);
            WarnOnce(log, warned, $"{key}={v}", $"Setting {key} is {v}; it must lie in [{lo}, {hi}]. Using {c}.");
            return c;
        }
        return v;
    }

    private static void WarnOnce(Log log, HashSet<string> warned, string what, string message)
    {
        lock (warned) if (!warned.Add(what)) return;
        log.Warning(message);
    }
}
