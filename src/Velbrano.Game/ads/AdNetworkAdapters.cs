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
        ad.Loaded += () => Log.Info("HandleInterstitialLoaded event received");
        ad.FailedToLoad += m => Log.Info("HandleInterstitialFailedToLoad event received with message: " + m);
        ad.Opened += () => Log.Info("HandleInterstitialOpened event received");
        ad.Closed += _ =>
        {
            Log.Info("HandleInterstitialClosed event received");
            ad.Load(CreateAdRequest());
        };
        ad.Clicked += () => Log.Info("HandleInterstitialLeftApplication event received");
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

/// <summary>AdMob rewarded videos, over the SDK's one shared rewarded-video object.</summary>
public sealed class AdmobrewardedInit : AdNetworkAdapter
{
    public SimFullScreenAd? rewarded;
    public string adID = "";
    private bool _subscribed;

    internal AdmobrewardedInit(AdSdks sdks) : base(sdks) { }

    /// <summary>Loads a rewarded video for the unit and listens to the shared object (once, however often set-up runs).</summary>
    public void initialize(string id)
    {
        adID = id;
        var shared = Sdks.AdMobRewarded;
        if (!_subscribed)
        {
            // Subscribed once: a second set-up must not report every reward twice. And before
            // the first load, so a network that answers at once is not missed.
            _subscribed = true;
            shared.Loaded += () =>
            {
                Log.Info("HandlerewardedLoaded event received");
                adAvailable.AdmobRewardLoaded = adAvailable.Loaded;
            };
            shared.FailedToLoad += m =>
            {
                Log.Info("HandlerewardedFailedToLoad event received with message: " + m);
                adAvailable.AdmobRewardLoaded = adAvailable.Failed;
            };
            shared.Opened += () =>
            {
                Log.Info("HandlerewardedOpened event received");
                shared.Load(CreateAdRequest(), adID);
            };
            shared.Rewarded += ReportCompleted;
            shared.Closed += _ => Log.Info("HandlerewardedClosed event received");
            shared.Clicked += () => Log.Info("HandlerewardedLeftApplication event received");
        }
        Requestrewarded(id);
    }

    public void Requestrewarded(string adUnitId)
    {
        rewarded = Sdks.AdMobRewarded;
        rewarded.Load(CreateAdRequest(), adUnitId);
    }

    /// <summary>Loads a new video when none is loaded (always in test mode, for the sample unit); the status becomes "called".</summary>
    public void Loadreward()
    {
        rewarded ??= Sdks.AdMobRewarded;
        // "called" is written before the load starts, so a quick answer is not overwritten by it.
        adAvailable.AdmobRewardLoaded = adAvailable.Called;
        if (TestMode)
        {
            Log.Info("Admob Rewarded Test_Ads");
            rewarded.Load(CreateAdRequest(), AdSimSettings.Text(Settings, AdSimSettings.SampleAdmobRewarded));
        }
        else if (!rewarded.IsLoaded)
        {
            rewarded.Load(CreateAdRequest(), adID);
        }
    }

    /// <summary>Shows a loaded video (true); otherwise starts a load (false).</summary>
    public bool ShowAdmob()
    {
        var r = rewarded;
        if (r == null) return false;
        if (r.IsLoaded && r.Show()) return true;
        r.Load(CreateAdRequest(), adID);
        return false;
    }
}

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
        Log.Info("destroyed");
        if (bannerView != null) { bannerView.Hide(); bannerView.Destroy(); }
        if (bannerViewloading != null) { bannerViewloading.Hide(); bannerViewloading.Destroy(); }
    }
}

/// <summary>The video ad service: interstitials of its default placement and rewarded videos.</summary>
public sealed class VideoAdsInit : AdNetworkAdapter
{
    /// <summary>Placement of the last rewarded show; null before it.</summary>
    public string? Zone;

    internal VideoAdsInit(AdSdks sdks) : base(sdks) { }

    public void initialize(string id)
    {
        bool test = TestMode;
        if (test) Log.Info("Video ads initialised in test mode");
        Sdks.VideoAds.Initialize(id, test);
    }

    /// <summary>Shows the default placement when it is ready.</summary>
    public bool Show()
    {
        var svc = Sdks.VideoAds;
        return svc.IsReady(SimVideoAdService.DefaultPlacement) && svc.Show(SimVideoAdService.DefaultPlacement);
    }

    /// <summary>Shows placement <paramref name="zone"/> when it is ready; the result goes to <see cref="HandleShowResult"/>.</summary>
    public bool ShowRewardedAd(string zone)
    {
        Zone = zone;
        var svc = Sdks.VideoAds;
        return svc.IsReady(zone) && svc.Show(zone, HandleShowResult);
    }

    /// <summary>Only a video watched to the end raises the completion event.</summary>
    public void HandleShowResult(ShowResult result)
    {
        if (result == ShowResult.Finished) ReportCompleted();
    }

    /// <summary>Refreshes the status; before the first rewarded show it asks about the rewarded placement.</summary>
    public void Loadreward()
    {
        adAvailable.VideoRewardLoaded = Sdks.VideoAds.IsReady(Zone ?? RewardedZone) ? adAvailable.Loaded : adAvailable.Failed;
    }
}

/// <summary>AppLovin interstitials: one preloaded at set-up.</summary>
public sealed class ApplovinInit : AdNetworkAdapter
{
    internal ApplovinInit(AdSdks sdks) : base(sdks) { }

    public void initialize(string id)
    {
        var sdk = Sdks.AppLovinSdk;
        sdk.SetSdkKey(id);
        sdk.InitializeSdk();
        var seq = instance;
        if (seq != null && seq.IsAlive) sdk.SetEventListener(seq.Object.Name);
        sdk.PreloadInterstitial();
    }

    /// <summary>Shows the preloaded interstitial; nothing preloads another.</summary>
    public bool ShowInterstitial()
    {
        var sdk = Sdks.AppLovinSdk;
        return sdk.HasPreloadedInterstitial() && sdk.ShowPreloadedInterstitial();
    }
}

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
        ad.FailedToLoad += m => Log.Info(m);
        ad.Impression += () =>
        {
            // The impression arrives on the network's thread; the replacement is made on the
            // main thread, where the sequencer uses this adapter.
            var s = instance;
            if (s != null && s.IsAlive) s.World.MainThread.Post(() => Init_Fb(Unit_id));
            Log.Info("show");
        };
        interstitialAd = ad;
        ad.Load();
    }

    /// <summary>True once any ad has loaded (the show is asked for); otherwise a new ad starts loading.</summary>
    public bool ShowInterstitial()
    {
        if (isLoaded)
        {
            Log.Info("2");
            interstitialAd?.Show();
            return true;
        }
        Init_Fb(Unit_id);
        return false;
    }
}

/// <summary>Chartboost: initialised never, shown never.</summary>
public sealed class ChartboostInit : AdNetworkAdapter
{
    internal ChartboostInit(AdSdks sdks) : base(sdks) { }

    public void cbInit(string appId, string appSignature) { }
}

/// <summary>Vungle: holds its preset ids and does nothing.</summary>
public sealed class Vungle_Ads : AdNetworkAdapter
{
    public string appID;
    public string placementID = "";
    public string placementID1;
    public string placementID2;
    public bool adInited;

    internal Vungle_Ads(AdSdks sdks) : base(sdks)
    {
        appID = AdSimSettings.Text(Settings, AdSimSettings.PresetVungleApp);
        placementID1 = AdSimSettings.Text(Settings, AdSimSettings.PresetVunglePlacement1);
        placementID2 = AdSimSettings.Text(Settings, AdSimSettings.PresetVunglePlacement2);
    }

    public void init(string id, string placementId) { }
}
