using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Ads;

/// <summary>AdMob banners: a fixed-size one and a smart banner at the top.</summary>
public sealed class AdmobBanner : AdNetworkAdapter
{
    public SimBanner? bannerView;
    public SimBanner? bannerViewloading;
    public BannerSize adSize;

    internal AdmobBanner(AdSdks sdks) : base(sdks) { }

    /// <summary>Creates and loads the fixed-size banner at (30, 250).</summary>
    public void RequestBanner(string adUnitId)
    {
        adSize = new BannerSize(250, 50);
        bool test = TestMode;
        string unit = adUnitId;
        if (test)
        {
            Log.Info("Admob banner Test_Ads");
            unit = AdSimSettings.Text(Settings, AdSimSettings.SampleAdmobBanner);
        }
        // A banner replaced without a destroy would stay on screen with nothing left to remove it.
        bannerView?.Destroy();
        bannerView = new SimBanner(Sdks.AdMob, unit, adSize, 30, 250) { TestMode = test };
        bannerView.Load(AdRequest.Plain());
    }

    /// <summary>Creates and loads the smart banner at the top (real unit, whatever the test flag).</summary>
    public void RequestBannerLoding(string adUnitId)
    {
        bannerViewloading?.Destroy();
        bannerViewloading = new SimBanner(Sdks.AdMob, adUnitId, BannerSize.SmartBanner, 0, 0, atTop: true);
        bannerViewloading.Load(AdRequest.Plain());
    }

    /// <summary>Hides and destroys both banners; the references stay.</summary>
    public void DestroyBanner()
    {
        Log.Debug("AdMob banner destroyed.");
        if (bannerView != null) { bannerView.Hide(); bannerView.Destroy(); }
        if (bannerViewloading != null) { bannerViewloading.Hide(); bannerViewloading.Destroy(); }
    }
}
