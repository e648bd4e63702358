/*
 * Checks the small components that scenes attach to buttons and objects, and how they drive
 * AdsSequence or react to ad status. Some send a request per click, some bring up or remove
 * banners and the pop-up picture, one sets a button from two static status texts, and one repeats
 * loads on a timer. Each test builds an AdsRig, attaches components to objects in its world, then
 * clicks, toggles or steps frames and reads the result.
 */
using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Ads;
using Velbrano.Game.Core;
using Velbrano.Game.Platform;

namespace Velbrano.Tests.Ads;

public class TriggerTests
{
    [Theory]
    [InlineData("Ad")]
    [InlineData("Rewarded_ad")]
    public void A_button_disabled_and_enabled_again_fires_one_request_per_click_and_keeps_other_listeners(string kind)
    {
        using var rig = new AdsRig();
        var s = rig.S;
        s.AdsIdsInit(rig.Ids(0, 1));
        s.InspectorInterstitialAdsInit(new[] { "ADMOBINTERSTITIAL" }, 2);
        s.InspectorRewardAdsInit(new[] { "ADMOBREWARDEDVIDEO" }, 3);
        var o = rig.World.CreateObject("button");
        var button = o.AddComponent<Button>();
        int sceneClicks = 0;
        // This listener does not belong to the trigger and must count all three clicks, so
        // disabling the trigger may detach only the trigger's own handler.
        button.onClick.AddListener(() => sceneClicks++);
        Component trigger = kind == "Ad" ? o.AddComponent<Ad>() : o.AddComponent<Rewarded_ad>();
        // argu is set after the component is attached, so it has to be read at click time. The
        // values 2 and 3 are the scenes whose lists were installed above.
        if (trigger is Ad ad) ad.argu = 2; else ((Rewarded_ad)trigger).argu = 3;
        // Each request finds nothing loaded and starts one load of its network.
        Func<int> loads = kind == "Ad" ? () => s.admob!.interstitial!.LoadCount : () => rig.Sdks.AdMobRewarded.LoadCount;

        int before = loads();
        button.Click();
        Assert.Equal(before + 1, loads());
        trigger.Enabled = false;
        button.Click();
        Assert.Equal(before + 1, loads());
        trigger.Enabled = true;
        button.Click();
        Assert.Equal(before + 2, loads());
        Assert.Equal(3, sceneClicks);
        // One listener is the scene's and one the trigger's. A handler added again without being
        // removed first would make three and double the request.
        Assert.Equal(2, button.onClick.ListenerCount);
    }

    [Fact]
    public void Buttons_without_a_sequencer_do_nothing()
    {
        using var rig = new AdsRig(sequencer: false);
        var o = rig.World.CreateObject("buttons");
        var button = o.AddComponent<Button>();
        o.AddComponent<Ad>();
        o.AddComponent<Rewarded_ad>();
        o.AddComponent<DestroyNativeBanner>();
        rig.World.Frame(AdsRig.Frame);
        Assert.True(button.Click());
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Loaded from either source enables the button. Video Failed together with AdMob Failed or
    /// called disables it. The other pairs leave it as it was, which is why called with Failed
    /// appears once from each starting state. The rule is not symmetrical: AdMob called still
    /// disables, video called does not.
    /// </summary>
    [Theory]
    [InlineData("Loaded", "Failed", false, true)]
    [InlineData("Failed", "Loaded", false, true)]
    [InlineData("Loaded", "called", false, true)]
    [InlineData("Failed", "called", true, false)]
    [InlineData("Failed", "Failed", true, false)]
    [InlineData("called", "Failed", true, true)]
    [InlineData("called", "Failed", false, false)]
    [InlineData("loaded", "Failed", true, true)] // exact text: "loaded" is neither state
    [InlineData("Failed", "loaded", true, true)]
    public void adAvailable_follows_the_two_statuses(string video, string admob, bool before, bool after)
    {
        using var rig = new AdsRig(sequencer: false);
        var o = rig.World.CreateObject("watch");
        var button = o.AddComponent<Button>();
        button.Interactable = before;
        o.AddComponent<adAvailable>();
        adAvailable.VideoRewardLoaded = video;
        adAvailable.AdmobRewardLoaded = admob;
        rig.World.Frame(AdsRig.Frame);
        rig.World.Frame(AdsRig.Frame);
        Assert.Equal(after, button.Interactable);
    }

    [Fact]
    public void A_pending_reload_disables_the_button_until_it_answers_loaded()
    {
        using var rig = new AdsRig();
        var o = rig.World.CreateObject("watch");
        var button = o.AddComponent<Button>();
        o.AddComponent<adAvailable>();
        rig.Settings.SetFloat(AdSimSettings.Latency(AdSimSettings.AdMob), 30f);
        rig.S.admobrewarded!.Loadreward();
        rig.World.Frame(AdsRig.Frame);
        Assert.Equal(adAvailable.Called, adAvailable.AdmobRewardLoaded);
        Assert.False(button.Interactable);
        rig.Settings.SetFloat(AdSimSettings.Latency(AdSimSettings.AdMob), 0f);
        rig.Fill(AdSimSettings.AdMob, 1f);
        rig.S.admobrewarded.initialize("unit");
        rig.RunUntil(() => adAvailable.AdmobRewardLoaded == adAvailable.Loaded, "the loaded answer");
        // The status changes first and the button follows when adAvailable next updates, hence one
        // more frame.
        rig.World.Frame(AdsRig.Frame);
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// Reloads fall slightly after multiples of five because the countdown is spent in whole frames
    /// and the overshoot adds up: 5.05, 10.1, 15.2. A fourth would come near 20, after the loop
    /// ends.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 5.05f, 10.1f, 15.2f })]
    [InlineData(false, new float[0])]
    public void LoadRewarded_reloads_every_five_seconds_only_in_a_launch_that_started_online(bool online, float[] reloadsBy)
    {
        using var rig = new AdsRig();
        AdsSequence.Internet_Available = online;
        rig.Settings.SetFloat(AdSimSettings.Latency(AdSimSettings.AdMob), 60f); // each reload stays pending...
        var timer = rig.World.CreateObject("timer").AddComponent<LoadRewarded>();
        Assert.Equal(10f, timer.interval);
        rig.World.Frame(AdsRig.Frame);
        // The first frame swaps the initial 10 for Period and takes off one frame, online or not;
        // without the swap the first reload would come at about ten seconds.
        Assert.Equal(LoadRewarded.Period - AdsRig.Frame, timer.interval, 3);
        var reloads = new List<float>();
        float t = 0;
        while (t < 16f)
        {
            int loads = rig.Sdks.AdMobRewarded.LoadCount;
            rig.World.Frame(AdsRig.Frame);
            t += AdsRig.Frame;
            if (rig.Sdks.AdMobRewarded.LoadCount > loads) reloads.Add(t);
            adAvailable.AdmobRewardLoaded = adAvailable.Failed; // ...and the test answers "Failed" so the next one is due
        }
        Assert.Equal(reloadsBy.Length, reloads.Count);
        for (int i = 0; i < reloads.Count; i++) Assert.InRange(reloads[i], reloadsBy[i] - 0.2f, reloadsBy[i] + 0.1f);
    }

    /// <summary>
    /// Kinds 0 and 1 add one banner to the pop-up; kind 2 brings the pop-up alone.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    public void ShowNativeBanner_brings_the_pop_up_and_a_banner_and_takes_both_away(int kind, int banners)
    {
        using var rig = new AdsRig();
        rig.Fill(AdSimSettings.AdMob, 1f);
        rig.Settings.SetString(SettingsKeys.ID(2), "banner-unit");
        var promoObj = rig.World.CreateObject("promo");
        var promo = promoObj.AddComponent<Promo_Image>();
        promo.promoImage = rig.World.CreateObject("pic", promoObj.Node).AddComponent<Image>();
        rig.World.Frame(AdsRig.Frame);
        promo.store_Ids = new List<string?> { "https://example.org/a" };
        promo.img_Links = new List<string?> { "http://127.0.0.1:9/a.png" };
        // The picture is saved under the file name that the setting and the link share, so the
        // pop-up can take it from disk and needs no download.
        Assert.True(Promo_Image.SaveTexture(new Texture2D(2, 2), "a.png", rig.PromoFolder, rig.Log));
        rig.Settings.SetString(SettingsKeys.ImageName(0), "a.png");

        var o = rig.World.CreateObject("native");
        // The object is inactive while the component is added, so BanerArgue is set before
        // activation triggers the display.
        o.SetActive(false);
        o.AddComponent<ShowNativeBanner>().BanerArgue = kind;
        o.SetActive(true);
        rig.RunUntil(() => promo.promoImage.Object.ActiveSelf, "the pop-up picture, decoded on a worker");
        Assert.Equal(banners, rig.Sdks.Presenter.Banners.Count(b => b.IsVisible));
        o.SetActive(false);
        Assert.False(promo.promoImage.Object.ActiveSelf);
        Assert.Empty(rig.Sdks.Presenter.Banners);
    }

    [Fact]
    public void ShowNativeBanner_without_a_pop_up_component_still_shows_the_banner()
    {
        using var rig = new AdsRig();
        rig.Fill(AdSimSettings.AdMob, 1f);
        rig.Settings.SetString(SettingsKeys.ID(2), "banner-unit");
        var o = rig.World.CreateObject("native");
        // No frame runs between adding the component and the check, so the banner has to appear as
        // the component comes up, not on a later update.
        o.AddComponent<ShowNativeBanner>().BanerArgue = 0;
        Assert.Single(rig.Sdks.Presenter.Banners);
        o.SetActive(false);
        Assert.Empty(rig.Sdks.Presenter.Banners);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_close_button_destroys_the_banners_and_hides_the_pop_up()
    {
        using var rig = new AdsRig();
        rig.Fill(AdSimSettings.AdMob, 1f);
        var promoObj = rig.World.CreateObject("promo");
        var promo = promoObj.AddComponent<Promo_Image>();
        promo.promoImage = rig.World.CreateObject("pic", promoObj.Node).AddComponent<Image>();
        rig.World.Frame(AdsRig.Frame);
        promo.promoImage.Object.SetActive(true);
        rig.S.ShowBannerAds(0);
        rig.S.ShowBannerAds(1);
        var o = rig.World.CreateObject("close");
        var button = o.AddComponent<Button>();
        o.AddComponent<DestroyNativeBanner>();
        button.Click();
        Assert.Empty(rig.Sdks.Presenter.Banners);
        Assert.False(promo.promoImage.Object.ActiveSelf);
        // Showing a banner logs no such line, and one destroy call logs one however many banners
        // there are, so 2 means that a single click goes through the destroy path twice.
        Assert.Equal(2, rig.Count("AdMob banner destroyed."));
    }
}
