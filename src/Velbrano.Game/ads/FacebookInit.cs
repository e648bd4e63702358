using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Ads;

/// <summary>Facebook Audience Network interstitials.</summary>
public sealed class FacebookInit : AdNetworkAdapter
{
    public SimFullScreenAd? interstitialAd;
    /// <summary>Set when an ad has loaded; never cleared.</summary>
    public volatile bool isLoaded;
    public string Unit_id = "";

    internal FacebookInit(AdSdks sdks) : base(sdks) { }

    /// <summary>Replaces the current interstitial by a new one for the placement (the test placement in test mode) and loads it.</summary>
    public void Init_Fb(string id)
    {
        interstitialAd?.Dispose();
        Unit_id = TestMode ? AdSimSettings.Text(Settings, AdSimSettings.SampleFacebookPlacement) : id;
        var ad = new SimFullScreenAd(Sdks.Facebook, AdFormat.Interstitial, Unit_id) { TestMode = TestMode };
        var seq = instance;
        if (seq != null && seq.IsAlive) ad.Register(seq.Object);
        ad.Loaded += () => isLoaded = true;
        ad.FailedToLoad += m => Log.Debug($"Facebook interstitial did not load: {m}");
        ad.Impression += () =>
        {
            // The impression arrives on the network's thread; the replacement is made on the
            // main thread, where the sequencer uses this adapter.
            var s = instance;
            if (s != null && s.IsAlive) s.World.MainThread.Post(() => Init_Fb(Unit_id));
            Log.Debug("Facebook interstitial shown; a new one is requested.");
        };
        interstitialAd = ad;
        ad.Load();
    }

    /// <summary>True once any ad has loaded (the show is asked for); otherwise a new ad starts loading.</summary>
    public bool ShowInterstitial()
    {
        if (isLoaded)
        {
            Log.Debug("Facebook interstitial: showing the loaded ad.");
            interstitialAd?.Show();
            return true;
        }
        Init_Fb(Unit_id);
        return false;
    }
}
