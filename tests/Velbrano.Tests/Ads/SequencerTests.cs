/*
 * Checks how AdsSequence chooses, sets up and shows ads, in a simulated world that each test
 * builds as an AdsRig. The showing tests share one path: set fill rates, pass identifiers, install
 * a network list for a scene, request an ad, then compare the walk, the saved rotation state and
 * what the presenter holds. Others cover turning names into codes, reading identifiers back from
 * settings, fallback lists, and banners. The completion event is static, so its subscribers are
 * shared between sequencers.
 */
using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Ads;
using Velbrano.Game.Core;
using Velbrano.Game.Platform;

namespace Velbrano.Tests.Ads;

public class SequencerTests
{
    const int A = 2, B = 3, C = 1; // AdMob, AppLovin, video ads: networks whose fill the rig decides at once

    /// <summary>
    /// A walk starts one position after the saved stop and runs to the end of the list without
    /// coming back to the front. With stop 0, [2, 3, 1] and no fill, it tries 3 then 1 and saves 2.
    /// A stop at the last position, or past the end such as 7, starts again at position 0. Stops
    /// are positions and not codes, so the repeated 4 in [4, 5, 4] ends at 2.
    /// </summary>
    public static IEnumerable<object?[]> Walks => new[]
    {
        // list, stop before (-1 never served), networks that fill, codes tried, stop after, network shown
        new object?[] { new[] { A, B, C }, -1, new[] { AdSimSettings.AdMob }, new[] { A }, 0, AdSimSettings.AdMob },
        new object?[] { new[] { A, B, C }, -1, Array.Empty<string>(), new[] { A, B, C }, 2, null },
        new object?[] { new[] { A, B, C }, 0, Array.Empty<string>(), new[] { B, C }, 2, null },
        new object?[] { new[] { A, B, C }, 1, Array.Empty<string>(), new[] { C }, 2, null },
        new object?[] { new[] { A, B, C }, 2, Array.Empty<string>(), new[] { A, B, C }, 2, null },
        new object?[] { new[] { A, B, C }, 0, new[] { AdSimSettings.AppLovin }, new[] { B }, 1, AdSimSettings.AppLovin },
        new object?[] { new[] { A, B, C }, 7, Array.Empty<string>(), new[] { A, B, C }, 2, null },
        new object?[] { new[] { C }, -1, new[] { AdSimSettings.VideoAds }, new[] { C }, 0, AdSimSettings.VideoAds },
        new object?[] { new[] { 4, 5, 4 }, -1, new[] { AdSimSettings.AdMob }, new[] { 4, 5, 4 }, 2, null },
        new object?[] { new[] { 9, B }, -1, new[] { AdSimSettings.AdMob }, new[] { 9 }, 0, AdSimSettings.AdMob },
    };

    [Theory, MemberData(nameof(Walks))]
    public void Interstitial_walk_starts_after_the_last_stop_and_never_wraps_twice(int[] list, int stopBefore, string[] filling, int[] tried, int stopAfter, string? shown)
    {
        using var rig = new AdsRig();
        foreach (var n in filling) rig.Fill(n, 1f);
        var s = rig.S;
        s.AdsIdsInit(rig.Ids(0, 4, 5));
        s.scenesArray[1].interstialScene.interstitialAndVideoDetails = list.ToList();
        // Puts the scene in the state an earlier request would have left: its own index in
        // sceneNumb and the position last asked in Sub_scene. Otherwise both keep -1 and the walk
        // opens at position 0.
        if (stopBefore >= 0) { s.sceneNumb[1] = 1; s.Sub_scene[1] = stopBefore; }

        s.ShowInterstitialAds(1);

        Assert.Equal(tried, s.LastWalk);
        Assert.Equal(stopAfter, s.Sub_scene[1]);
        Assert.Equal(1, s.sceneNumb[1]);
        Assert.Equal(shown != null, s.run);
        Assert.Equal(shown, rig.Sdks.Presenter.Current?.Ad.Network.Key);
    }

    [Fact]
    public void Three_calls_rotate_A_then_B_C_then_A_again()
    {
        using var rig = new AdsRig();
        rig.Fill(AdSimSettings.AdMob, 1f);
        var s = rig.S;
        s.AdsIdsInit(rig.Ids(0, 4, 5));
        s.InspectorInterstitialAdsInit(new[] { "ADMOBINTERSTITIAL", "APPLOVININTERSTITIAL", "VIDEOADS" }, 0);

        s.ShowInterstitialAds(0);
        Assert.Equal(new[] { A }, s.LastWalk);
        Assert.Equal(0, s.Sub_scene[0]);
        s.ShowInterstitialAds(0);
        // The first call stopped at 0, so this one opens at position 1. AppLovin and video ads
        // have no fill, so it runs to the end and leaves the stop at 2.
        Assert.Equal(new[] { B, C }, s.LastWalk);
        Assert.Equal(1, rig.Count("Interstitial walk for scene 0 goes on after the network it stopped at last time."));
        s.ShowInterstitialAds(0);
        // After stop 2 the next position would be past the end, so the walk opens at 0 with AdMob.
        // The "goes on" message is logged for this restart too, hence a count of 2.
        Assert.Equal(A, s.LastWalk[0]);
        Assert.Equal(2, rig.Count("Interstitial walk for scene 0 goes on after the network it stopped at last time."));
        Assert.Equal(2, rig.Count("Interstitial walk for scene 0: asking AdMob.")); // calls 1 and 3
    }

    [Fact]
    public void An_empty_list_leaves_the_rotation_state_alone()
    {
        using var rig = new AdsRig();
        var s = rig.S;
        // With no position to stop at, the request must leave both marks at -1; writing 0 would
        // make a later walk skip the first network.
        s.scenesArray[2].interstialScene.interstitialAndVideoDetails = new List<int>();
        s.ShowInterstitialAds(2);
        Assert.Equal(-1, s.sceneNumb[2]);
        Assert.Equal(-1, s.Sub_scene[2]);
        Assert.Empty(s.LastWalk);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    [InlineData(0)] // not configured yet
    public void Requests_outside_the_lists_or_before_configuration_end_silently(int sceneNumber)
    {
        using var rig = new AdsRig();
        // A copy is needed, since comparing the live array with itself would pass whatever the
        // calls did.
        var before = rig.S.Sub_scene.ToArray();
        rig.S.ShowInterstitialAds(sceneNumber);
        rig.S.ShowRewardedAds(sceneNumber == 0 ? 3 : sceneNumber);
        Assert.Equal(before, rig.S.Sub_scene);
        Assert.False(rig.S.run);
        Assert.Null(rig.Sdks.Presenter.Current);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void An_adapter_error_ends_the_walk_at_once_and_keeps_the_state_reached()
    {
        using var rig = new AdsRig();
        rig.Fill(AdSimSettings.AdMob, 1f);
        var s = rig.S;
        s.AdsIdsInit(rig.Ids(0));
        s.fb = null; // an adapter that fails when asked
        s.scenesArray[0].interstialScene.interstitialAndVideoDetails = new List<int> { 0, A };
        s.ShowInterstitialAds(0);
        Assert.Equal(new[] { 0 }, s.LastWalk);
        Assert.Null(rig.Sdks.Presenter.Current); // AdMob, next in the list, was not tried
        // The stop is recorded although the adapter failed, so the next request opens at position
        // 1 and does not meet the same adapter again.
        Assert.Equal(0, s.Sub_scene[0]);
        Assert.Equal(0, s.sceneNumb[0]);
    }

    /// <summary>
    /// Names match exactly, case and spaces included, and anything unmatched becomes 0, which is
    /// also Facebook's code. Splitting on the comma keeps the space in " VIDEOADS", so it gives 0
    /// and not 1. Splitting an empty string yields one empty name, hence [0] and not an empty list.
    /// </summary>
    [Theory]
    [InlineData("ADMOBINTERSTITIAL,VIDEOADS", new[] { 2, 1 })]
    [InlineData("ADMOBINTERSTITIAL, VIDEOADS", new[] { 2, 0 })]
    [InlineData("", new[] { 0 })]
    [InlineData("EMPTY,admobinterstitial,ADMOB", new[] { 0, 0, 0 })]
    [InlineData("VUNGLEINTERSTITIAL,CHARTBOOST,APPLOVININTERSTITIAL,FACEBOOKINTERSTITIAL,,VIDEOADS", new[] { 5, 4, 3, 0, 0, 1 })]
    public void Interstitial_lists_from_names(string names, int[] codes)
    {
        using var rig = new AdsRig();
        rig.S.InspectorInterstitialAdsInit(names.Split(','), 4);
        Assert.Equal(codes, rig.S.scenesArray[4].interstialScene.interstitialAndVideoDetails);
    }

    /// <summary>
    /// Codes differ by kind: 1 is AdMob here but video ads in interstitial lists. Unmatched names
    /// again become 0, so plain VIDEOADS reaches video ads only through that fallback, and
    /// ADMOBNATIVE in capitals turns into Facebook's native code.
    /// </summary>
    [Theory]
    [InlineData("rewarded", "ADMOBREWARDEDVIDEO,FACEBOOKREWARDED,VIDEOADSREWARDEDVIDEO", new[] { 1, 2, 0 })]
    [InlineData("rewarded", "VIDEOADS,EMPTY", new[] { 0, 0 })]
    [InlineData("native", "AdmobNative,FacebookNative,ADMOBNATIVE", new[] { 1, 0, 0 })]
    public void Rewarded_and_native_lists_from_names(string kind, string names, int[] codes)
    {
        using var rig = new AdsRig();
        if (kind == "rewarded")
        {
            rig.S.InspectorRewardAdsInit(names.Split(','), 3);
            Assert.Equal(codes, rig.S.scenesArray[3].rewardedScene.RewardedVideoDetails);
        }
        else
        {
            rig.S.InspectorNativeAdsInit(names.Split(','), 3);
            Assert.Equal(codes, rig.S.scenesArray[3].nativeAdScene.NativeDetails);
        }
    }

    /// <summary>
    /// A slot is the position in the identifier array and also the suffix of its settings key, so
    /// renumbering one would misread identifiers already saved. Slots 8 to 10 are null because they
    /// are stored but fill no field.
    /// </summary>
    public static IEnumerable<object?[]> Slots => new[]
    {
        new object?[] { 0, nameof(AdNetworkIDs.AdmobInterstitialAdUnitID) },
        new object?[] { 1, nameof(AdNetworkIDs.AdmobRewardedVideoAdUnitID) },
        new object?[] { 2, nameof(AdNetworkIDs.AdmobBannerAdUnitID) },
        new object?[] { 3, nameof(AdNetworkIDs.AdmobNativeAdUnitID) },
        new object?[] { 4, nameof(AdNetworkIDs.ApplovinID) },
        new object?[] { 5, nameof(AdNetworkIDs.VideoadsAppID) },
        new object?[] { 6, nameof(AdNetworkIDs.StartappApplicationId) },
        new object?[] { 7, nameof(AdNetworkIDs.FacebookInterstitialUnitId) },
        new object?[] { 8, null },
        new object?[] { 9, null },
        new object?[] { 10, null },
        new object?[] { 11, nameof(AdNetworkIDs.ChartboostAppID) },
        new object?[] { 12, nameof(AdNetworkIDs.ChartboostAppSignature) },
        new object?[] { 13, nameof(AdNetworkIDs.VungleID) },
        new object?[] { 14, nameof(AdNetworkIDs.VunglePlacementId) },
    };

    [Theory, MemberData(nameof(Slots))]
    public void Each_slot_fills_its_field_and_is_stored_under_its_key(int slot, string? field)
    {
        using var rig = new AdsRig();
        var ids = Enumerable.Range(0, 15).Select(n => (string?)$"value-{n}").ToArray();
        rig.S.AdsIdsInit(ids);
        Assert.Equal($"value-{slot}", rig.Settings.GetString("ID_" + slot));
        var fields = typeof(AdNetworkIDs).GetFields().ToDictionary(f => f.Name, f => (string)f.GetValue(rig.S.AdIdList)!);
        if (field != null) Assert.Equal($"value-{slot}", fields[field]);
        else Assert.DoesNotContain($"value-{slot}", fields.Values);

        // The fallback path reads the same keys back into a fresh sequencer's fields.
        using var again = new AdsRig();
        // Only the ID_ keys are carried over, so whatever the second sequencer holds must have
        // come from storage and not from AdsIdsInit.
        foreach (var key in rig.Settings.Keys.Where(k => k.StartsWith("ID_"))) again.Settings.SetString(key, rig.Settings.GetString(key));
        again.S.AdsIdsInit_withoutNet();
        var read = typeof(AdNetworkIDs).GetFields().ToDictionary(f => f.Name, f => (string)f.GetValue(again.S.AdIdList)!);
        if (field != null) Assert.Equal($"value-{slot}", read[field]);
        else Assert.DoesNotContain($"value-{slot}", read.Values);
    }

    [Fact]
    public void Set_up_skips_empty_identifiers_and_the_fallback_never_sets_up_Vungle()
    {
        using var rig = new AdsRig();
        var s = rig.S;
        s.AdsIdsInit(rig.Ids(5, 13, 14));
        Assert.Null(s.admob!.interstitial);
        Assert.Null(s.fb!.interstitialAd);
        Assert.False(rig.Sdks.AppLovinSdk.IsInitialized);
        Assert.True(rig.Sdks.VideoAds.IsInitialized);
        Assert.Equal("unit-5", rig.Sdks.VideoAds.GameId);
        Assert.Equal(1, rig.CountWith("'unit-14'")); // the Vungle placement id is logged before Vungle's set-up

        using var offline = new AdsRig();
        // Slot 5 is left out, so video ads must stay off. Both Vungle slots are saved, so the
        // missing log line for slot 14 shows that the fallback passed Vungle over and did not
        // merely lack its identifiers.
        foreach (var n in new[] { 0, 4, 7, 13, 14 }) offline.Settings.SetString("ID_" + n, "saved-" + n);
        offline.S.AdsIdsInit_withoutNet();
        Assert.Equal("saved-0", offline.S.admob!.interstitial!.UnitId);
        Assert.Equal("saved-7", offline.S.fb!.Unit_id);
        Assert.True(offline.Sdks.AppLovinSdk.IsInitialized);
        Assert.False(offline.Sdks.VideoAds.IsInitialized);
        Assert.Equal(0, offline.CountWith("saved-14"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Fallback_lists_draw_four_networks_each_and_never_Vungle(int seed)
    {
        using var rig = new AdsRig(seed: seed);
        var s = rig.S;
        var drawn = new List<int>();
        // Twenty rounds over five scenes with four draws give 400 codes, enough for each value
        // from 0 to 4 to turn up. A count that stays at 4 in later rounds shows that a call
        // replaces the list. Vungle is code 5, just above the range allowed below.
        for (int round = 0; round < 20; round++)
        {
            s.InspectorInterstitialAdsInit_Withoutnet();
            foreach (var sc in new[] { 0, 1, 2, 3, 4 })
            {
                var list = s.scenesArray[sc].interstialScene.interstitialAndVideoDetails!;
                Assert.Equal(4, list.Count);
                drawn.AddRange(list);
            }
        }
        Assert.All(drawn, c => Assert.InRange(c, 0, 4));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, drawn.Distinct().Order());
        var names = Enum.GetNames<MyInterstitialAdsMediation>();
        Assert.Equal(drawn.Count, rig.Lines.Count(l => l.StartsWith("Fallback interstitial list for scene ") && names.Any(n => l.EndsWith($": {n}."))));
        s.InspectorRewardAdsInit_Withoutnet();
        s.InspectorNativeAdsInit_Withoutnet();
        Assert.Equal(new[] { 0, 1, 2 }, s.scenesArray[3].rewardedScene.RewardedVideoDetails);
        Assert.Equal(new[] { 0, 1 }, s.scenesArray[3].nativeAdScene.NativeDetails);
    }

    /// <summary>
    /// The fallback list [0, 1, 2] means video ads, AdMob, Facebook. In the last case Facebook
    /// could fill but nothing is shown, because the walk does not ask it.
    /// </summary>
    [Theory]
    [InlineData(true, true, AdSimSettings.VideoAds)]
    [InlineData(false, true, AdSimSettings.AdMob)]
    [InlineData(false, false, null)]
    public void Rewarded_walk_tries_video_ads_then_AdMob_and_never_Facebook(bool videoFills, bool admobFills, string? shown)
    {
        using var rig = new AdsRig();
        if (videoFills) rig.Fill(AdSimSettings.VideoAds, 1f);
        if (admobFills) rig.Fill(AdSimSettings.AdMob, 1f);
        rig.Fill(AdSimSettings.Facebook, 1f);
        var s = rig.S;
        s.AdsIdsInit(rig.Ids(1, 5, 7));
        s.InspectorRewardAdsInit_Withoutnet();
        s.ShowRewardedAds(3);
        Assert.Equal(shown != null, s.runRewarded);
        var current = rig.Sdks.Presenter.Current;
        Assert.Equal(shown, current?.Ad.Network.Key);
        if (current != null) Assert.Equal(AdFormat.Rewarded, current.Format);
        Assert.Equal(AdsSequence.RewardedZone, s.videoAds!.Zone);
        Assert.False(s.IsRewardedVideoAvailable(3));
    }

    [Fact]
    [ExpectLogError("A rewarded-video subscriber failed")]
    public void A_completion_raised_on_a_worker_thread_reaches_subscribers_on_the_main_thread_in_order()
    {
        using var rig = new AdsRig();
        int main = Environment.CurrentManagedThreadId;
        // The list needs no lock because subscribers run only on the main thread; if one ran on
        // the worker, the empty check after Join would fail.
        var calls = new List<(string who, int thread)>();
        Action first = () => calls.Add(("first", Environment.CurrentManagedThreadId));
        Action failing = () => throw new InvalidOperationException("subscriber fault");
        Action second = () => calls.Add(("second", Environment.CurrentManagedThreadId));
        AdsSequence.onRewardedVideoAdCompletedEvent += first;
        AdsSequence.onRewardedVideoAdCompletedEvent += failing;
        AdsSequence.onRewardedVideoAdCompletedEvent += second;

        var worker = new Thread(() => rig.S.onRewardedVideoAdCompleted());
        worker.Start();
        worker.Join();
        Assert.Empty(calls);
        // The worker's completion is held back until a frame delivers it. The failing subscriber
        // sits between the other two, so seeing "second" proves that its exception does not cut
        // off those after it.
        rig.World.Frame(AdsRig.Frame);
        Assert.Equal(new[] { ("first", main), ("second", main) }, calls);
        rig.World.Frame(AdsRig.Frame);
        Assert.Equal(2, calls.Count);

        calls.Clear();
        rig.S.onRewardedVideoAdCompleted(); // on the main thread: at once
        Assert.Equal(2, calls.Count);
        Assert.Equal(2, rig.Errors.Count(e => e.Contains("subscriber fault")));
    }

    [Fact]
    public void Subscribing_and_unsubscribing_from_many_threads_loses_nothing()
    {
        using var rig = new AdsRig();
        int rewards = 0;
        Action keep = () => rewards++;
        AdsSequence.onRewardedVideoAdCompletedEvent += keep;
        // Eight loops of 2000 make 16,000 pairs of add and remove. A lost update would drop keep
        // or leave a removed handler behind, and either changes the count. Because the event is
        // static, the count of 1 also needs it to start empty here.
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 2000; i++)
            {
                Action a = () => { };
                AdsSequence.onRewardedVideoAdCompletedEvent += a;
                AdsSequence.onRewardedVideoAdCompletedEvent -= a;
            }
        });
        Assert.Equal(1, AdsSequence.CompletionSubscriberCount);
        rig.S.onRewardedVideoAdCompleted();
        Assert.Equal(1, rewards);
    }

    [Fact]
    public void A_second_sequencer_destroys_its_own_object_and_the_first_survives_scene_loads()
    {
        using var rig = new AdsRig();
        // The second component must remove its whole object, "level", and leave instance on the
        // first one; otherwise a scene load would lose the lists and rotation state kept there.
        rig.World.Scenes.Add("Next", w => w.CreateObject("level").AddComponent<AdsSequence>());
        var first = rig.S;
        rig.World.LoadSceneNow("Next");
        rig.World.Frame(AdsRig.Frame);
        Assert.Same(first, AdsSequence.instance);
        Assert.True(first.Object.IsAlive);
        Assert.Null(rig.World.Find("level"));
        Assert.Single(rig.World.FindObjectsOfType<AdsSequence>());
    }

    [Fact]
    public void Banners_by_kind_and_their_destruction()
    {
        using var rig = new AdsRig();
        rig.Fill(AdSimSettings.AdMob, 1f);
        var s = rig.S;
        // Banners take their unit from saved slot 2 when shown, so no AdsIdsInit is needed here.
        rig.Settings.SetString(SettingsKeys.ID(2), "banner-unit");
        var presenter = rig.Sdks.Presenter;

        // Kind 2 shows no banner; kind 0 is a 250 by 50 banner at (30, 250), and kind 1 a smart
        // one at the top.
        s.ShowBannerAds(2);
        Assert.Empty(presenter.Banners);

        s.ShowBannerAds(0);
        var fixedBanner = Assert.Single(presenter.Banners);
        Assert.Equal((30, 250, 250, 50, false), (fixedBanner.X, fixedBanner.Y, fixedBanner.Size.Width, fixedBanner.Size.Height, fixedBanner.AtTop));
        Assert.Equal("banner-unit", fixedBanner.UnitId);
        Assert.Equal(1, rig.CountWith("'banner-unit'"));
        s.ShowBannerAds(0); // a second request replaces the first instead of stacking it
        Assert.Single(presenter.Banners);
        Assert.True(fixedBanner.IsDestroyed);

        s.ShowBannerAds(1);
        Assert.Equal(2, presenter.Banners.Count);
        Assert.Contains(presenter.Banners, b => b.AtTop && b.Size.Smart && b.UnitId == "banner-unit" && b.IsVisible);

        s.DestroyBannerAds();
        Assert.Empty(presenter.Banners);
        Assert.True(s.admobBanner!.bannerView!.IsDestroyed && s.admobBanner.bannerView.IsHidden);
        Assert.True(s.admobBanner.bannerViewloading!.IsDestroyed);
        // One call destroys both banners but logs a single line, so this count follows calls, not
        // banners.
        Assert.Equal(1, rig.Count("AdMob banner destroyed."));

        s.NativeDestroy(); // no pop-up component: still destroys the banners once more
        Assert.Equal(2, rig.Count("AdMob banner destroyed."));
    }
}
