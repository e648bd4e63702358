using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Ads;

/// <summary>
/// What every network adapter shares: its SDKs and log. Adapters take the sequencer as their
/// base (and so its fields, unused); of it they read only the active <see cref="AdsSequence.instance"/>,
/// its test flag, and raise its completion event.
/// </summary>
public abstract class AdNetworkAdapter : AdsSequence
{
    private protected AdNetworkAdapter(AdSdks sdks) { Sdks = sdks; }

    internal AdSdks Sdks { get; }
    private protected Log Log => Sdks.Context.Log;
    private protected SettingsStore Settings => Sdks.Context.Settings;

    /// <summary>The active sequencer's test flag.</summary>
    private protected static bool TestMode => instance?.Test_Ads == true;

    /// <summary>Interstitial and rewarded requests: not child-directed, one extra key.</summary>
    public static AdRequest CreateAdRequest() => new()
    {
        TagForChildDirectedTreatment = false,
        Extras = new Dictionary<string, string> { ["color_bg"] = "9B30FF" },
    };

    private protected static void ReportCompleted()
    {
        var seq = instance;
        seq?.onRewardedVideoAdCompleted();
    }
}
