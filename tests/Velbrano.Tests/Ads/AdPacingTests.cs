using Velbrano.Game.Platform.Ads;
using Velbrano.Game.Ads;
using Velbrano.Game.Content;
using Velbrano.Game.Level;
using Velbrano.Game.Platform;
using Velbrano.Tests.Menu;

namespace Velbrano.Tests.Ads;

/// <summary>
/// The pace of full-screen ads over a player's session: every ad point of the flow still asks the
/// sequencer, while the simulated networks fill like a real network's frequency cap (nothing in
/// the first two minutes, then at most one per three minutes of play, never two across one scene
/// change).
/// </summary>
public class AdPacingTests
{
    /// <summary>A session through the real scenes with every network filling at once and ads closing themselves after 3 s.</summary>
    private sealed class Session : IDisposable
    {
        public readonly MenuRig Rig = new(persistentSettings: false);
        public readonly List<(int scene, double play)> Asks = new();
        public readonly List<(double play, int sceneLoad)> Shown = new();
        public readonly List<int> Expected = new();
        private AdSession? _seen;

        public Session(float? gap = null, float? first = null)
        {
            var st = Rig.World.Settings;
            foreach (var n in AdSimSettings.Networks)
            {
                st.SetFloat(AdSimSettings.Fill(n), 1f);
                st.SetFloat(AdSimSettings.AutoClose(n), 3f);
            }
            // The cap as the game ships it, unless a case sets its own numbers.
            if (gap is { } g) st.SetFloat(AdSimSettings.InterstitialGap, g); else st.DeleteKey(AdSimSettings.InterstitialGap);
            if (first is { } f) st.SetFloat(AdSimSettings.InterstitialFirst, f); else st.DeleteKey(AdSimSettings.InterstitialFirst);
            Rig.World.LoadSceneNow(GameContent.BootScene);
            AdsSequence.instance!.InterstitialRequested += n => Asks.Add((n, Rig.World.Time.PlayTime));
            Rig.Ads.RunUntil(() => Rig.Scene == "MainMenu", "the hand-over to the main menu");
            Rig.Frames(2);
            // The ad document comes over the loopback in real time and the network answers on its own
            // thread: the menu runs on until AdMob has its first interstitial, however busy the machine.
            Rig.Ads.RunUntil(() => AdsSequence.instance.admob?.interstitial?.IsLoaded == true, "AdMob's first interstitial to load");
            // AdMob alone answers every interstitial point, so what shows depends on the cap alone,
            // not on which network the rotating walk has reached.
            foreach (var scene in AdsSequence.instance.scenesArray) scene.interstialScene.interstitialAndVideoDetails = new List<int> { 2 };
        }

        private AdPresenter Presenter => AdPlatform.For(Rig.World).Sdks.Presenter;

        /// <summary>Notes an interstitial that came up and lets it close itself, as a player waits for Close.</summary>
        public void SitOutAds()
        {
            for (int i = 0; i < 2000; i++)
            {
                var s = Presenter.Current;
                if (s == null) return;
                if (!ReferenceEquals(s, _seen) && s.Format == AdFormat.Interstitial)
                {
                    _seen = s;
                    // The world is suspended while an ad shows, so play time stands where it opened.
                    Shown.Add((Rig.World.Time.PlayTime, Rig.World.Time.SceneLoadCount));
                }
                Rig.Frames(1);
                if (Presenter.Current == null)
                {
                    // The network loads the next ad from its own thread once this one closed.
                    var deadline = DateTime.UtcNow.AddSeconds(20);
                    while (AdsSequence.instance!.admob!.interstitial?.IsLoaded != true && DateTime.UtcNow < deadline) Thread.Sleep(2);
                }
            }
            throw new Xunit.Sdk.XunitException("an ad stayed on screen");
        }

        /// <summary>Clicks a button; <paramref name="asks"/> is the ad point it makes, if any.</summary>
        public void Click(string button, int? asks = null)
        {
            Rig.Frames(3); // the window that holds it has come up by the time the pointer gets there
            Rig.Click(button);
            if (asks is { } n) Expected.Add(n);
            SitOutAds();
        }

        public void Press(Key key, int? asks = null)
        {
            Rig.Tap(key);
            if (asks is { } n) Expected.Add(n);
            SitOutAds();
        }

        /// <summary>Lets <paramref name="seconds"/> pass where nothing moves (menus, the pause window), in quarter-second frames.</summary>
        public void Idle(float seconds)
        {
            for (float t = 0; t < seconds; t += 0.25f) Rig.World.Frame(0.25f);
        }

        /// <summary>Rides with the throttle held for <paramref name="seconds"/>.</summary>
        public void Ride(float seconds)
        {
            Rig.World.Input.SetKey(Key.Up, true);
            Rig.Frames((int)(seconds * 60));
            Rig.World.Input.SetKey(Key.Up, false);
        }

        public void WaitForScene(Func<string, bool> isIt, string what) =>
            Rig.Ads.RunUntil(() => isIt(Rig.Scene), what);

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>Main menu to a running level 1: Play, level mode, the shop's Play, the card, Let's ride.</summary>
    private static void MenuToLevel(Session s)
    {
        s.Click("Play", asks: 0);
        s.Click("LevelMode", asks: 4);
        s.Idle(8); // looking at the bikes
        s.Click("Play", asks: 1);
        s.Click("Level1");
        Assert.Equal("GamePlay", s.Rig.Scene);
        s.Idle(4); // reading the instruction
        s.Click("OK", asks: 4);
    }

    [Fact]
    public void A_session_of_menus_levels_pauses_and_restarts_asks_at_every_point_and_shows_by_the_cap()
    {
        using var s = new Session();
        for (int round = 0; round < 4; round++)
        {
            s.Idle(10); // the main menu
            MenuToLevel(s);
            if (round == 0)
            {
                // Level 1 ridden to its end by the scripted rider's keys, then Next into level 2.
                var rider = s.Rig.World.CreateObject("Rider").AddComponent<Velbrano.Game.Content.Level.RouteRider>();
                rider.route = ((Velbrano.Game.Content.Level.MissionLevel)Velbrano.Game.Content.Level.LevelLayouts.For(0)!).RidingLine;
                var g = gameplay.ins!;
                for (int i = 0; i < 40 * 60 && !(g.Pnl_Success!.ActiveSelf || g.Pnl_Rate!.ActiveSelf); i++) s.Rig.Frames(1);
                if (g.Pnl_Rate!.ActiveSelf) s.Click("Later");
                for (int i = 0; i < 10 * 60 && !g.Pnl_Success!.ActiveSelf; i++) s.Rig.Frames(1);
                Assert.True(g.Pnl_Success!.ActiveSelf, "level 1 was not won");
                s.Rig.Settle();
                s.Click("Next", asks: 1);
                s.WaitForScene(_ => gameplay.ins != null && gameplay.ins != g && Velbrano.Game.Platform.Levels.LevelPackage.For(s.Rig.World).CurrentName == "Level 2", "level 2");
                s.Rig.Frames(3);
                s.Click("OK", asks: 4);
            }
            s.Ride(4);
            s.Press(Key.Escape);
            s.Idle(35);
            s.Click("Resume", asks: 1);
            s.Ride(3);
            s.Press(Key.Escape);
            s.Click("Restart", asks: 2);
            s.Rig.Frames(2);
            s.Click("OK", asks: 4);
            s.Ride(2);
            s.Press(Key.Escape);
            s.Idle(50);
            s.Click("Resume", asks: 1);
            s.Press(Key.Escape);
            s.Click("Menu", asks: 4);
            s.WaitForScene(n => n.Equals("mainmenu", StringComparison.OrdinalIgnoreCase), "the main menu");
        }

        // Every ad point asked the sequencer, in the order the player reached them.
        Assert.Equal(s.Expected, s.Asks.Select(a => a.scene));
        double end = s.Rig.World.Time.PlayTime;
        Assert.True(end > 7 * 60, $"the session ran {end:0} s of play");

        // Nothing in the first two minutes; then the first ad point after them got one.
        Assert.NotEmpty(s.Shown);
        Assert.True(s.Shown[0].play >= AdSimSettings.DefaultInterstitialFirst, $"an interstitial showed {s.Shown[0].play:0} s into the session");
        double firstAskAfter = s.Asks.First(a => a.play >= AdSimSettings.DefaultInterstitialFirst).play;
        Assert.Equal(firstAskAfter, s.Shown[0].play, 3);

        // At most one per three minutes of play, never two across one scene change; and the
        // networks, always filling, did show again once the cap let them.
        for (int i = 1; i < s.Shown.Count; i++)
        {
            Assert.True(s.Shown[i].play - s.Shown[i - 1].play >= AdSimSettings.DefaultInterstitialGap,
                $"interstitials at {s.Shown[i - 1].play:0} s and {s.Shown[i].play:0} s of play");
            Assert.NotEqual(s.Shown[i - 1].sceneLoad + 1, s.Shown[i].sceneLoad);
        }
        int most = (int)((end - AdSimSettings.DefaultInterstitialFirst) / AdSimSettings.DefaultInterstitialGap) + 1;
        Assert.InRange(s.Shown.Count, 2, most);
        Assert.Empty(s.Rig.Ads.Errors);
    }

    [Theory]
    // Restart shows one as the level reloads: the reloaded level gets none, however long the cap's gap is past.
    [InlineData("Restart", 2)]
    // The pause window's Main menu likewise: the menu gets none.
    [InlineData("Menu", 4)]
    public void An_interstitial_just_before_a_scene_change_keeps_the_first_point_after_it_empty(string leaveBy, int leaveAsks)
    {
        using var s = new Session(gap: 1f, first: 0f);
        MenuToLevel(s);
        int before = s.Shown.Count;
        s.Idle(2);
        s.Press(Key.Escape);
        s.Click(leaveBy, asks: leaveAsks);
        Assert.Equal(before + 1, s.Shown.Count);
        s.Idle(3); // well past the 1 s gap
        if (leaveBy == "Restart")
        {
            s.Rig.Frames(2);
            s.Click("OK", asks: 4);
        }
        else
        {
            s.WaitForScene(n => n.Equals("mainmenu", StringComparison.OrdinalIgnoreCase), "the main menu");
            s.Click("Play", asks: 0);
        }
        Assert.Equal(before + 1, s.Shown.Count);
        Assert.Equal(s.Expected, s.Asks.Select(a => a.scene));

        // The rest of that scene stays empty too; the scene after it is paced by time alone again.
        s.Idle(2);
        if (leaveBy == "Restart")
        {
            s.Press(Key.Escape);
            s.Click("Restart", asks: 2);
            Assert.Equal(before + 1, s.Shown.Count);
            s.Rig.Frames(2);
            s.Click("OK", asks: 4);
        }
        else
        {
            s.Click("LevelMode", asks: 4);
            Assert.Equal(before + 1, s.Shown.Count);
            s.Click("Play", asks: 1);
        }
        Assert.Equal(before + 2, s.Shown.Count);
    }
}
