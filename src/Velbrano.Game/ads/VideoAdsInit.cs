using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Platform;

namespace Velbrano.Game.Ads;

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
