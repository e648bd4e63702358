using System.Collections;

namespace Velbrano.Tests.Engine;

/// <summary>A suspended world (what a full-screen ad does): what is held, what keeps running, and the resume.</summary>
public class SuspendTests
{
    private class Game : Component
    {
        public readonly List<string> Log = new();
        public int Frames, GuiClicks;
        public bool SawKey;

        public IEnumerator RealTime(float s) { yield return Wait.UnscaledSeconds(s); Log.Add("real"); }
        public IEnumerator Scaled(float s) { yield return Wait.Seconds(s); Log.Add("scaled"); }

        protected override void OnFirstRun() => Log.Add("first");
        protected override void OnFrame() { Frames++; SawKey |= Input.GetKey(Key.Space); }
        protected override void OnGui()
        {
            SawKey |= Input.GetKey(Key.Space);
            if (World.Gui.Button(new Rect(0, 0, 100, 100), "b")) GuiClicks++;
        }

        private Input Input => World.Input;
    }

    private sealed class Overlay : Game
    {
        public override bool RunsWhileSuspended => true;
    }

    private static void Click(World w, Vector2 at)
    {
        w.Input.SetMousePosition(at);
        w.Input.SetMouseButton(0, true);
        w.Frame(TestWorld.Frame);
        w.Input.SetMouseButton(0, false);
        w.Frame(TestWorld.Frame);
    }

    [Fact]
    public void Suspended_world_holds_the_game_keeps_the_overlay_and_resumes_where_it_was()
    {
        using var w = TestWorld.Create();
        var game = w.CreateObject("game").AddComponent<Game>();
        var overlay = w.CreateObject("overlay").AddComponent<Overlay>();
        w.Time.Scale = 0.5f;
        w.Frame(TestWorld.Frame);
        game.Log.Clear();
        overlay.Log.Clear();
        game.StartSequence(game.RealTime(1f));
        game.StartSequence(game.Scaled(0.5f));
        overlay.StartSequence(overlay.Scaled(0f));

        var hold = w.Suspend();
        var nested = w.Suspend();
        var late = w.CreateObject("late").AddComponent<Game>(); // created behind the ad
        int frames = game.Frames;
        float gameTime = w.Time.GameTime;
        long steps = w.Time.PhysicsStepCount;
        w.Input.SetKey(Key.Space, true);
        HeadlessHost.Run(w, 3f);
        Click(w, new Vector2(50, 50));
        w.Time.Scale = 0.25f; // game code may change the scale meanwhile
        hold.Dispose();
        HeadlessHost.Run(w, 0.5f); // the nested hold still holds

        Assert.Equal(frames, game.Frames);
        Assert.Equal(gameTime, w.Time.GameTime);
        Assert.Equal(steps, w.Time.PhysicsStepCount);
        Assert.Empty(game.Log);
        Assert.Empty(late.Log); // its first run waits for the resume
        Assert.False(game.SawKey);
        Assert.Equal(0, game.GuiClicks); // the scene's GUI draws but takes no click
        Assert.True(overlay.SawKey);
        Assert.Equal(1, overlay.GuiClicks);
        Assert.True(overlay.Frames > 180);
        Assert.Equal(["scaled"], overlay.Log); // the overlay's own sequences run
        Assert.Equal(0.25f, w.Time.Scale);

        nested.Dispose();
        w.Input.SetKey(Key.Space, false);
        w.Frame(TestWorld.Frame);
        Assert.False(w.IsSuspended);
        Assert.Equal(["first"], late.Log);
        Assert.Empty(game.Log); // the real-time wait did not count the suspension
        HeadlessHost.Run(w, 1.1f);
        // The real-time wait counts play only: 1 s of it, not the 3.5 s behind the ad.
        Assert.Equal(["real"], game.Log);
        Assert.InRange(w.Time.GameTime - gameTime, 0.25f * 1.1f, 0.25f * 1.2f + 0.01f);
        HeadlessHost.Run(w, 1f);
        Assert.Equal(["real", "scaled"], game.Log);
    }

    [Fact]
    public void The_frame_that_ends_a_suspension_stays_suspended_so_its_input_never_reaches_the_scene()
    {
        using var w = TestWorld.Create();
        var game = w.CreateObject("game").AddComponent<Game>();
        var closer = w.CreateObject("closer").AddComponent<Overlay>();
        w.Frame(TestWorld.Frame);
        var hold = w.Suspend();
        w.Input.TapKey(Key.Space);
        w.Update(TestWorld.Frame);
        hold.Dispose(); // the overlay lets go in the middle of the frame that had the key
        Assert.True(w.IsSuspended);
        w.RunGui();
        w.EndFrame();
        Assert.False(w.IsSuspended);
        Assert.False(game.SawKey);
        w.Frame(TestWorld.Frame);
        Assert.False(game.SawKey);
        Assert.True(game.Frames > 1);
    }
}
