/*
 * Checks the ad adapters one network at a time against simulated SDKs. Each test builds an AdsRig,
 * takes an adapter from its sequencer, calls it directly and reads the outcome from the SDKs, the
 * presenter or the captured log. The rig starts with fill 0 and latency 0, so a test must raise
 * the fill before an ad can load. Results that arrive through callbacks need frames, hence
 * RunUntil or Run between an action and its asserts. The adAvailable statuses and the reward event
 * are static, not held by the rig.
 */
using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Ads;
using Velbrano.Game.Platform;

namespace Velbrano.Tests.Ads;

public class AdapterTests
{
    /// <summary>
    /// With fill 0 the requested ad never becomes ready, so ShowAdmob returns false and loads
    /// again: LoadCount goes from 1 to 2 and nothing reaches the presenter.
    /// </summary>
    [Fact]
    public void AdMob_interstitial_not_loaded_answers_false_and_starts_a_load_then_shows_and_reloads_after_close()
    {
        using var rig = new AdsRig();
        var admob = rig.S.admob!;
        admob.RequestInterstitial("inter-unit");
        var ad = admob.interstitial!;
        Assert.Equal(1, ad.LoadCount);
        Assert.False(admob.ShowAdmob());
        Assert.Equal(2, ad.LoadCount);
        Assert.Null(rig.Sdks.Presenter.Current);
        var request = ad.LastRequest!;
        Assert.False(request.TagForChildDirectedTreatment);
        Assert.Equal("9B30FF", request.Extras["color_bg"]);

        rig.Fill(AdSimSettings.AdMob, 1f);
        Assert.False(admob.ShowAdmob()); // this attempt's load fills at once; the next attempt shows
        Assert.True(admob.ShowAdmob());
        var session = rig.Sdks.Presenter.Current!;
        Assert.Equal(AdFormat.Interstitial, session.Format);
        Assert.Equal("AdMob", session.Ad.Network.DisplayName);
        // Taken while the ad is on screen, because the close must add exactly one load to this
        // count.
        int loads = ad.LoadCount;
        // Stops 0.1 s short of the delay, where Close must refuse; the next 0.2 s lands 0.1 s past
        // it, where Close must succeed.
        rig.Run(AdSession.CloseDelay - 0.1f);
        Assert.False(rig.Sdks.Presenter.Close()); // not before 2 s
        rig.Run(0.2f);
        Assert.True(rig.Sdks.Presenter.Close());
        rig.RunUntil(() => ad.LoadCount == loads + 1 && rig.Count("AdMob interstitial closed.") == 1, "the reload after close");
        Assert.Equal(1, rig.Count("AdMob interstitial opened."));
    }

    /// <summary>
    /// The second element is a settings key, not a unit. A key of length zero marks a call that
    /// keeps the real unit even in test mode.
    /// </summary>
    public static IEnumerable<object[]> TestModeCases => new[]
    {
        // what is set up, the unit it uses in test mode (null: the real one)
        new object[] { "interstitial", AdSimSettings.SampleAdmobInterstitial },
        new object[] { "banner", AdSimSettings.SampleAdmobBanner },
        new object[] { "smart banner", "" },
        new object[] { "rewarded set-up", "" },
        new object[] { "rewarded reload", AdSimSettings.SampleAdmobRewarded },
        new object[] { "applovin", "" },
        new object[] { "facebook", AdSimSettings.SampleFacebookPlacement },
    };

    /// <summary>
    /// The two rewarded rows differ on purpose: initialize alone keeps the real unit, and only the
    /// Loadreward after it switches to the sample one.
    /// </summary>
    [Theory, MemberData(nameof(TestModeCases))]
    public void Test_mode_uses_sample_units_where_the_adapter_asks_for_them(string what, string sampleKey)
    {
        using var rig = new AdsRig();
        var s = rig.S;
        s.Test_Ads = true;
        const string real = "real-unit";
        // The discard arm serves "facebook", so a new row whose name has no arm of its own would
        // silently run the Facebook set-up.
        string? used = what switch
        {
            "interstitial" => Do(() => s.admob!.RequestInterstitial(real), () => s.admob!.interstitial!.UnitId),
            "banner" => Do(() => s.admobBanner!.RequestBanner(real), () => s.admobBanner!.bannerView!.UnitId),
            "smart banner" => Do(() => s.admobBanner!.RequestBannerLoding(real), () => s.admobBanner!.bannerViewloading!.UnitId),
            "rewarded set-up" => Do(() => s.admobrewarded!.initialize(real), () => rig.Sdks.AdMobRewarded.UnitId),
            "rewarded reload" => Do(() => { s.admobrewarded!.initialize(real); s.admobrewarded.Loadreward(); }, () => rig.Sdks.AdMobRewarded.UnitId),
            "applovin" => Do(() => s.applovin!.initialize(real), () => rig.Sdks.AppLovinSdk.SdkKey),
            _ => Do(() => s.fb!.Init_Fb(real), () => s.fb!.Unit_id),
        };
        string expected = sampleKey.Length == 0 ? real : AdSimSettings.Text(rig.Settings, sampleKey);
        Assert.Equal(expected, used);
        // Without this, a sample setting that resolved to an empty text could match an equally
        // empty unit and pass.
        Assert.NotEqual("", expected);

        // The unit is read through a delegate because objects such as interstitial or bannerView
        // are looked up only after act has run.
        static string? Do(Action act, Func<string?> read) { act(); return read(); }
    }

    /// <summary>
    /// The viewer setting decides how the simulated viewer behaves: "watch" must raise the
    /// completed event once, "skip" not at all.
    /// </summary>
    [Theory]
    [InlineData("watch", 1)]
    [InlineData("skip", 0)]
    public void Video_ads_reward_only_a_video_watched_to_the_end_and_only_once(string viewer, int rewards)
    {
        using var rig = new AdsRig();
        rig.Fill(AdSimSettings.VideoAds, 1f);
        rig.Settings.SetString(AdSimSettings.Viewer(AdSimSettings.VideoAds), viewer);
        int got = 0;
        AdsSequence.onRewardedVideoAdCompletedEvent += () => got++;
        var video = rig.S.videoAds!;
        video.initialize("game-1");
        Assert.True(video.ShowRewardedAd(AdsSequence.RewardedZone));
        rig.RunUntil(() => rig.Sdks.Presenter.Current == null, "the video to end");
        // An empty main-thread queue and a zone that is ready again mean the callbacks of this
        // show have been delivered; the half second after it leaves room for an unwanted second
        // reward.
        rig.RunUntil(() => rig.World.MainThread.Pending == 0 && rig.Sdks.VideoAds.IsReady(AdsSequence.RewardedZone), "the service to reload");
        rig.Run(0.5f);
        Assert.Equal(rewards, got);
    }

    /// <summary>
    /// Before set-up Loadreward reports Failed. After it, Zone is still null, so the Loaded status
    /// cannot come from a zone remembered from an earlier show.
    /// </summary>
    [Fact]
    public void Video_ads_status_follows_readiness_and_asks_about_the_rewarded_placement_before_any_show()
    {
        using var rig = new AdsRig();
        var video = rig.S.videoAds!;
        video.Loadreward();
        Assert.Equal(adAvailable.Failed, adAvailable.VideoRewardLoaded);
        rig.Fill(AdSimSettings.VideoAds, 1f);
        video.initialize("game-1");
        Assert.Null(video.Zone);
        video.Loadreward();
        Assert.Equal(adAvailable.Loaded, adAvailable.VideoRewardLoaded);
        Assert.True(video.Show());
        Assert.Equal(AdFormat.Interstitial, rig.Sdks.Presenter.Current!.Format);
    }

    [Fact]
    public void AppLovin_with_nothing_preloaded_answers_false_and_preloads_nothing()
    {
        using var rig = new AdsRig();
        var applovin = rig.S.applovin!;
        Assert.False(applovin.ShowInterstitial()); // before set-up
        applovin.initialize("sdk-key");
        Assert.Equal("AdsSequence", rig.Sdks.AppLovinSdk.ListenerName);
        // Compared after the refused show: unlike the AdMob interstitial, a refusal here must not
        // start a load.
        int loads = rig.Sdks.AppLovin.LoadCount;
        Assert.False(applovin.ShowInterstitial());
        Assert.Equal(loads, rig.Sdks.AppLovin.LoadCount);
        rig.Fill(AdSimSettings.AppLovin, 1f);
        // With fill 1 and latency 0 the preload completes within the call, so the show can follow
        // without running a frame.
        rig.Sdks.AppLovinSdk.PreloadInterstitial();
        Assert.True(applovin.ShowInterstitial());
        Assert.False(applovin.ShowInterstitial()); // the one preloaded ad is used up
    }

    [Fact]
    public void Facebook_before_its_first_load_answers_false_and_replaces_the_pending_ad()
    {
        using var rig = new AdsRig();
        var fb = rig.S.fb!;
        // The long latency keeps the first ad pending, so the show attempt meets an unfinished
        // load, disposes that ad and requests a new one for the same placement.
        rig.Settings.SetFloat(AdSimSettings.Latency(AdSimSettings.Facebook), 30f);
        fb.Init_Fb("placement");
        var pending = fb.interstitialAd!;
        Assert.Same(rig.S.Object, pending.RegisteredWith);
        Assert.False(fb.ShowInterstitial());
        Assert.True(pending.IsDisposed);
        Assert.NotSame(pending, fb.interstitialAd);
        Assert.Equal("placement", fb.interstitialAd!.UnitId);

        rig.Settings.SetFloat(AdSimSettings.Latency(AdSimSettings.Facebook), 0f);
        rig.Fill(AdSimSettings.Facebook, 1f);
        fb.Init_Fb("placement");
        rig.RunUntil(() => fb.isLoaded, "the Facebook load");
        Assert.True(fb.ShowInterstitial());
        Assert.Equal(1, rig.Count("Facebook interstitial: showing the loaded ad."));
        // Kept for a reference comparison: the replacement has the same placement, so only object
        // identity tells the two apart.
        var shown = fb.interstitialAd;
        rig.RunUntil(() => rig.Count("Facebook interstitial shown; a new one is requested.") == 1 && !ReferenceEquals(fb.interstitialAd, shown), "the replacement after the impression");
    }

    [Fact]
    public void AdMob_rewarded_statuses_and_one_reward_per_video_however_often_it_is_set_up()
    {
        using var rig = new AdsRig();
        var r = rig.S.admobrewarded!;
        r.initialize("rewarded-unit");
        rig.RunUntil(() => rig.Count("AdMob rewarded video did not load: No fill.") == 1, "the failed load");
        Assert.Equal(adAvailable.Failed, adAvailable.AdmobRewardLoaded);

        // A 30 s latency holds the load open, so the status between request and answer, Called,
        // can be observed.
        rig.Settings.SetFloat(AdSimSettings.Latency(AdSimSettings.AdMob), 30f);
        r.Loadreward();
        Assert.Equal(adAvailable.Called, adAvailable.AdmobRewardLoaded);

        rig.Settings.SetFloat(AdSimSettings.Latency(AdSimSettings.AdMob), 0f);
        rig.Fill(AdSimSettings.AdMob, 1f);
        r.initialize("rewarded-unit"); // a second configuration element sets it up again
        rig.RunUntil(() => adAvailable.AdmobRewardLoaded == adAvailable.Loaded, "the loaded status");

        // Set-up has now run twice on the same adapter. If each run added its own reward handler,
        // one video would count 2 here.
        int got = 0;
        AdsSequence.onRewardedVideoAdCompletedEvent += () => got++;
        Assert.True(r.ShowAdmob());
        rig.RunUntil(() => rig.Sdks.Presenter.Current == null, "the video to end");
        rig.RunUntil(() => got > 0, "the reward");
        rig.Run(0.5f);
        Assert.Equal(1, got);
        Assert.True(rig.Sdks.AdMobRewarded.IsLoaded); // opening the video loaded the next one
    }

    [Fact]
    public void Chartboost_and_Vungle_do_nothing_but_keep_their_preset_ids()
    {
        using var rig = new AdsRig();
        rig.S.CBinit!.cbInit("a", "b");
        rig.S.vungle_init!.init("a", "b");
        Assert.Equal(AdSimSettings.Text(rig.Settings, AdSimSettings.PresetVungleApp), rig.S.vungle_init.appID);
        Assert.NotEqual("", rig.S.vungle_init.placementID1);
        // Load counts cannot be negative, so a sum of 0 proves that none of the four networks was
        // asked for an ad.
        Assert.Equal(0, rig.Sdks.AdMob.LoadCount + rig.Sdks.Facebook.LoadCount + rig.Sdks.AppLovin.LoadCount + rig.Sdks.VideoAdsNetwork.LoadCount);
    }
}
