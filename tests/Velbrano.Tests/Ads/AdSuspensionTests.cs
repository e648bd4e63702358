using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Ads;
using Velbrano.Game.Platform;
using Velbrano.Tests.Level;

namespace Velbrano.Tests.Ads;

/// <summary>
/// A full-screen ad over the level scene: the level is held behind it (clock, bike, sequences,
/// input) and goes on exactly where it was once the ad is closed with the pointer or the back key.
/// </summary>
[ExpectLogError("Level configuration error")] // levels without a layout of their own play record 0
public sealed class AdSuspensionTests
{
    private static AdPresenter Presenter(LevelRig rig) => AdPlatform.For(rig.World).Sdks.Presenter;

    /// <summary>AdMob fills at once; the interstitial lists of the given scene numbers ask it; no hold at the session's start.</summary>
    private static LevelRig Rig(float gap = AdSimSettings.DefaultInterstitialGap, params int[] scenes)
    {
        var rig = new LevelRig();
        rig.World.Settings.SetFloat(AdSimSettings.Fill(AdSimSettings.AdMob), 1f);
        rig.World.Settings.SetFloat(AdSimSettings.Latency(AdSimSettings.AdMob), 0f);
        rig.World.Settings.SetFloat(AdSimSettings.InterstitialGap, gap);
        rig.World.Settings.SetFloat(AdSimSettings.InterstitialFirst, 0f);
        rig.Ads.admob!.RequestInterstitial("ca-app-pub-velbrano/level");
        foreach (int s in scenes) rig.Ads.scenesArray[s].interstialScene.interstitialAndVideoDetails = new List<int> { 2 };
        return rig;
    }

    /// <summary>Plays Level 1 and presses "Let's ride".</summary>
    private static void Ride(LevelRig rig)
    {
        rig.Play("Level 1");
        rig.Click(rig.G.Instruction, "OK");
    }

    /// <summary>A mouse click on the overlay's Close button (top right of the 720 × 420 card on a 1280 × 720 screen).</summary>
    private static void ClickClose(LevelRig rig)
    {
        rig.Input.SetMousePosition(new Vector2(915, 190));
        rig.Step();
        rig.Input.SetMouseButton(0, true);
        rig.Step();
        rig.Input.SetMouseButton(0, false);
        rig.Step();
        rig.Input.SetMousePosition(new Vector2(2, 700));
    }

    /// <summary>
    /// Waits until the closed interstitial has loaded its successor. The network raises "closed" on
    /// its own thread and loads the next ad from there, which a player, who takes far longer to reach
    /// the next ad point, never races; a test that taps on at once can.
    /// </summary>
    private static void WaitForNextInterstitial(LevelRig rig)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (rig.Ads.admob!.interstitial?.IsLoaded != true && DateTime.UtcNow < deadline) Thread.Sleep(2);
        Assert.True(rig.Ads.admob.interstitial?.IsLoaded, "the next interstitial did not load after the first closed");
    }

    private static void TapBack(LevelRig rig, bool pad)
    {
        if (pad) rig.TapPad(GamepadButton.Back);
        else rig.Tap(Key.Escape);
    }

    [Fact]
    public void An_interstitial_after_lets_ride_holds_the_countdown_the_bike_and_the_scene_ui_until_close()
    {
        using var rig = Rig(scenes: 4);
        Ride(rig);
        var g = rig.G;
        var ad = Presenter(rig).Current;
        Assert.NotNull(ad);
        Assert.Equal(AdFormat.Interstitial, ad!.Format);
        Assert.True(rig.World.IsSuspended);

        // Throttle held and the pause button clicked behind the ad: nothing of it reaches the level.
        var body = rig.Bike.GetComponent<RigidBody>()!;
        var at = body.Position;
        float left = g.interval;
        long steps = rig.World.Time.PhysicsStepCount;
        float levelTime = rig.World.Time.LevelTime;
        rig.Input.SetKey(Key.Up, true);
        rig.Run(1f);
        rig.Click(g.Pnl_OnScreen, "PauseButton");
        Assert.False(g.Pnl_Pause!.ActiveSelf);
        ClickClose(rig); // not offered before 2 s
        Assert.Same(ad, Presenter(rig).Current);
        rig.Run(3f);
        Assert.Equal(left, g.interval);
        Assert.Equal("00:30", g.txt_time!.text);
        Assert.Equal(steps, rig.World.Time.PhysicsStepCount);
        Assert.Equal(levelTime, rig.World.Time.LevelTime);
        Assert.True(Vector3.Distance(at, body.Position) < 1e-4f);
        Assert.Equal(1f, rig.World.Time.Scale);

        ClickClose(rig);
        Assert.Null(Presenter(rig).Current);
        Assert.Equal(ShowResult.Finished, ad.Result);
        Assert.False(rig.World.IsSuspended);
        rig.Run(1.5f);
        Assert.InRange(g.interval, left - 1.6f, left - 1.4f);
        Assert.True(Vector3.Distance(at, body.Position) > 0.3f, "the bike rides again with the throttle held");
        rig.Input.SetKey(Key.Up, false);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_during_an_ad_is_swallowed_then_closes_it_and_never_reaches_the_level(bool pad)
    {
        using var rig = Rig(scenes: 4);
        Ride(rig);
        var g = rig.G;
        rig.Run(0.5f);
        TapBack(rig, pad); // Close is not offered yet: swallowed
        Assert.NotNull(Presenter(rig).Current);
        Assert.False(g.Pnl_Pause!.ActiveSelf);
        rig.Run(1.6f);
        TapBack(rig, pad); // closes the ad, and only the ad
        Assert.Null(Presenter(rig).Current);
        Assert.False(g.Pnl_Pause.ActiveSelf);
        Assert.Equal(1f, rig.World.Time.Scale);
        float left = g.interval;
        rig.Run(0.5f);
        Assert.True(g.interval < left);
        TapBack(rig, pad); // the level has the key again: it pauses
        Assert.True(g.Pnl_Pause.ActiveSelf);
        Assert.Equal(0f, rig.World.Time.Scale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.0009f)]
    [InlineData(0f)]
    public void The_time_scale_set_before_and_during_an_ad_is_what_the_level_runs_at_after_it(float during)
    {
        using var rig = Rig(gap: 0f, scenes: 1);
        Ride(rig);
        var g = rig.G;
        rig.Run(0.5f);
        rig.Tap(Key.Escape);
        Assert.Equal(0f, rig.World.Time.Scale);
        // Resume sets the scale back to 1, then the interstitial opens over the level.
        rig.Click(g.Pnl_Pause, "Resume");
        Assert.False(g.Pnl_Pause!.ActiveSelf);
        Assert.NotNull(Presenter(rig).Current);
        Assert.Equal(1f, rig.World.Time.Scale);
        float left = g.interval;
        rig.Run(1f);
        // Game code that runs during the ad (it arrives through the main-thread queue) sets the scale.
        rig.World.MainThread.Post(() => rig.World.Time.Scale = during);
        rig.Run(1.5f);
        Assert.Equal(during, rig.World.Time.Scale);
        Assert.Equal(left, g.interval);

        ClickClose(rig);
        Assert.Null(Presenter(rig).Current);
        Assert.Equal(during, rig.World.Time.Scale);
        rig.Run(2f);
        Assert.Equal(during, rig.World.Time.Scale);
        Assert.InRange(left - g.interval, 2f * during - 0.05f, 2f * during + 0.05f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(3f, false)]
    public void Interstitials_keep_the_gap_between_them_and_rewarded_videos_are_not_capped(float gap, bool secondShows)
    {
        using var rig = Rig(gap, scenes: new[] { 1, 4 });
        rig.World.Settings.SetFloat(AdSimSettings.Fill(AdSimSettings.VideoAds), 1f);
        rig.World.Settings.SetFloat(AdSimSettings.Latency(AdSimSettings.VideoAds), 0f);
        rig.Ads.videoAds!.initialize("velbrano-video-game");
        rig.Ads.videoAds.Loadreward(); // the watch buttons follow the video's readiness
        rig.Ads.scenesArray[3].rewardedScene.RewardedVideoDetails = new List<int> { 0 };
        Ride(rig);
        var g = rig.G;
        rig.Run(2.1f);
        ClickClose(rig);
        Assert.Null(Presenter(rig).Current);
        WaitForNextInterstitial(rig);

        // Pause and resume at once: the resume's ad point asks, the network answers by the gap.
        rig.Tap(Key.Escape);
        rig.Click(g.Pnl_Pause, "Resume");
        Assert.True(rig.InterstitialAsked(1));
        Assert.Equal(secondShows, Presenter(rig).Current != null);
        if (secondShows)
        {
            rig.Run(2.1f);
            ClickClose(rig);
        }
        else
        {
            Assert.False(rig.World.IsSuspended);
            // Once the gap has passed the next ad point gets an ad again.
            rig.Run(gap);
            rig.Tap(Key.Escape);
            rig.Click(g.Pnl_Pause, "Resume");
            Assert.NotNull(Presenter(rig).Current);
            rig.Run(2.1f);
            ClickClose(rig);
        }

        // Time-up and the more-time offer: the rewarded video shows at once, gap or not, holds
        // the level while it plays, and its reward reaches the level through the main-thread queue.
        g.interval = 0.5f;
        rig.Run(2.5f);
        Assert.True(g.WinWatchVideo!.ActiveSelf);
        rig.Click(g.WinWatchVideo, "Watch");
        var video = Presenter(rig).Current;
        Assert.NotNull(video);
        Assert.Equal(AdFormat.Rewarded, video!.Format);
        Assert.True(rig.World.IsSuspended);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (g.WinWatchVideo.ActiveSelf && DateTime.UtcNow < deadline) rig.Step();
        Assert.Equal(ShowResult.Finished, video.Result);
        Assert.False(g.WinWatchVideo.ActiveSelf);
        Assert.InRange(g.interval, 59.9f, 60f);
        rig.Run(1f);
        Assert.False(rig.World.IsSuspended);
        Assert.InRange(g.interval, 58.9f, 59.1f);
    }
}
