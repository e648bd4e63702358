using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Ads;

/// <summary>AdMob interstitials.</summary>
public sealed class AdmobInit : AdNetworkAdapter
{
    public SimFullScreenAd? interstitial;

    internal AdmobInit(AdSdks sdks) : base(sdks) { }

    public void initialize(string id) => RequestInterstitial(id);

    /// <summary>Creates and loads an interstitial for the unit (the sample unit in test mode).</summary>
    public void RequestInterstitial(string adUnitId)
    {
        bool test = TestMode;
        string unit = adUnitId;
        if (test)
        {
            Log.Info("Admob interstial Test_Ads");
            unit = AdSimSettings.Text(Settings, AdSimSettings.SampleAdmobInterstitial);
        }
        // The earlier interstitial would otherwise keep loading and calling back for nobody.
        interstitial?.Dispose();
        var ad = new SimFullScreenAd(Sdks.AdMob, AdFormat.Interstitial, unit) { TestMode = test };
        ad.Loaded += () => Log.Debug("AdMob interstitial loaded.");
        ad.FailedToLoad += m => Log.Debug("AdMob interstitial did not load: " + m);
        ad.Opened += () => Log.Debug("AdMob interstitial opened.");
        ad.Closed += _ =>
        {
            Log.Debug("AdMob interstitial closed.");
            ad.Load(CreateAdRequest());
        };
        ad.Clicked += () => Log.Debug("AdMob interstitial tapped (the player leaves the game).");
        interstitial = ad;
        ad.Load(CreateAdRequest());
    }

    /// <summary>Shows a loaded interstitial (true); otherwise starts a load (false). False before set-up.</summary>
    public bool ShowAdmob()
    {
        var ad = interstitial;
        if (ad == null) return false;
        if (ad.IsLoaded && ad.Show()) return true;
        ad.Load(CreateAdRequest());
        return false;
    }
}
