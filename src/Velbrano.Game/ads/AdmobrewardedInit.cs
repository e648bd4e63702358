using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Ads;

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
                Log.Debug("AdMob rewarded video loaded.");
                adAvailable.AdmobRewardLoaded = adAvailable.Loaded;
            };
            shared.FailedToLoad += m =>
            {
                Log.Debug("AdMob rewarded video did not load: " + m);
                adAvailable.AdmobRewardLoaded = adAvailable.Failed;
            };
            shared.Opened += () =>
            {
                Log.Debug("AdMob rewarded video opened.");
                shared.Load(CreateAdRequest(), adID);
            };
            shared.Rewarded += ReportCompleted;
            shared.Closed += _ => Log.Debug("AdMob rewarded video closed.");
            shared.Clicked += () => Log.Debug("AdMob rewarded video tapped (the player leaves the game).");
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
