/*
 * Pins down what one world.Frame call does with the time it is given: how many fixed 0.02 s
 * physics steps it runs, how the clocks advance, and when queued work and input hooks run. Each
 * test builds its own world, passes frame lengths in by hand, and reads counters or journals that
 * small probe components fill from their hooks. Because the lengths are given, the expected counts
 * are plain arithmetic on scale and frame time.
 */
namespace Velbrano.Tests.Engine;

public class FrameLoopTests
{
    private sealed class StepCounter : Component
    {
        public int Steps, Frames;
        /// <summary>
        /// Both come from the same Time.Delta, which reads as the fixed step during OnPhysicsStep
        /// and as the scaled frame time during OnFrame.
        /// </summary>
        public float PhysicsDelta, FrameDelta;
        protected override void OnPhysicsStep() { Steps++; PhysicsDelta = Time.Delta; }
        protected override void OnFrame() { Frames++; FrameDelta = Time.Delta; }
    }

    [Theory]
    [InlineData(1f, 60, 1f / 60f, 50)]      // 60 fps for 1 s: 50 fixed steps
    [InlineData(1f, 10, 0.1f, 50)]          // slow frames still add up
    [InlineData(0.5f, 60, 1f / 60f, 25)]    // half speed: half the steps
    [InlineData(0f, 60, 1f / 60f, 0)]       // paused: none
    public void Fixed_steps_follow_scaled_time(float scale, int frames, float dt, int expectedSteps)
    {
        using var world = TestWorld.Create();
        var c = world.CreateObject("c").AddComponent<StepCounter>();
        world.Time.Scale = scale;
        HeadlessHost.RunFrames(world, frames, dt);
        // Steps are paid out of a sum of floats: 60 frames of 1/60 s reach 1 s only approximately,
        // so the 50th step of 0.02 s may still be pending. One step fewer is accepted, one more is
        // not.
        Assert.InRange(c.Steps, expectedSteps - 1, expectedSteps);
        Assert.Equal(frames, c.Frames);
        // At scale 0 no step runs and PhysicsDelta keeps its initial 0, so there is nothing to
        // compare.
        if (c.Steps > 0) Assert.Equal(0.02f, c.PhysicsDelta);
        Assert.Equal(dt * scale, c.FrameDelta, 5);
    }

    [Fact]
    public void A_very_slow_frame_runs_at_most_the_step_cap()
    {
        using var world = new World(new WorldOptions { Log = new Log(console: false), MaxPhysicsStepsPerFrame = 5 });
        var c = world.CreateObject("c").AddComponent<StepCounter>();
        // 3 s hold 150 steps of 0.02 s, far over the cap of 5.
        world.Frame(3f);
        Assert.Equal(5, c.Steps);
        world.Frame(0.02f); // the backlog was dropped, not carried
        // With the backlog carried over, this frame would reach the cap again and the total would
        // be 10.
        Assert.Equal(6, c.Steps);
    }

    [Fact]
    public void Clocks_track_scaled_unscaled_and_level_time()
    {
        using var world = TestWorld.Create();
        world.Scenes.Add("A", _ => { });
        world.LoadSceneNow("A");
        world.Time.Scale = 0.5f;
        // 2 s in frames of 0.1 s make 20 frames; at scale 0.5 the game and level clocks gain only
        // 1 s.
        HeadlessHost.Run(world, 2f, 0.1f);
        Assert.Equal(20, world.Time.FrameCount);
        Assert.Equal(2f, world.Time.UnscaledTime, 3);
        Assert.Equal(1f, world.Time.GameTime, 3);
        Assert.Equal(1f, world.Time.LevelTime, 3);

        world.LoadScene("A");
        world.Frame(0.1f);
        Assert.Equal(0f, world.Time.LevelTime, 3); // restarted at the load, which ends the frame
        // The frame that loads the scene still counts in full for the game clock: 1 + 0.1 * 0.5 =
        // 1.05.
        Assert.Equal(1.05f, world.Time.GameTime, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Time.Scale = -1f);
    }

    [Fact]
    public async Task Main_thread_queue_runs_work_from_other_threads_in_order_between_frames()
    {
        using var world = TestWorld.Create();
        var seen = new List<(int thread, int n)>();
        const int threads = 4, each = 500;
        var tasks = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            // n is one variable for the whole loop, so a closure over it would read whatever it
            // holds when the queue is drained. The copies fix each post's own number.
            for (int n = 0; n < each; n++) { int tt = t, nn = n; world.MainThread.Post(() => seen.Add((tt, nn))); }
        })).ToArray();
        await Task.WhenAll(tasks);
        Assert.Empty(seen); // nothing runs until a frame starts
        world.Frame(TestWorld.Frame);

        Assert.Equal(threads * each, seen.Count);
        // Order is promised per posting thread only; how the four threads interleave is left open.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, each), seen.Where(s => s.thread == t).Select(s => s.n));
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        using var world = TestWorld.Create();
        int ran = 0;
        world.MainThread.Post(() => { ran++; world.MainThread.Post(() => ran++); });
        world.Frame(TestWorld.Frame);
        Assert.Equal(1, ran);
        world.Frame(TestWorld.Frame);
        Assert.Equal(2, ran);
    }

    /// <summary>Notes what each stage of the frame sees of a button held by the pointer.</summary>
    private sealed class StageProbe : Component
    {
        public Button? Watched;
        public readonly List<string> Journal = new();
        protected override void OnInput() => Journal.Add($"input held={Watched!.IsHeld}");
        protected override void OnPhysicsStep() => Journal.Add("physics");
        protected override void OnFrame() => Journal.Add($"frame held={Watched!.IsHeld}");
    }

    [Fact]
    public void A_frame_routes_the_ui_and_runs_the_input_hooks_before_its_physics_steps()
    {
        using var world = TestWorld.Create();
        world.Gui.ScreenWidth = 1280;
        world.Gui.ScreenHeight = 720;
        var canvas = world.CreateObject("canvas").AddComponent<Canvas>();
        var button = world.CreateObject("button", canvas.Node).AddComponent<Button>();
        button.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        var probe = world.CreateObject("probe").AddComponent<StageProbe>();
        // The probe's hooks dereference Watched, so it must be set before the first frame runs.
        probe.Watched = button;
        world.Frame(0.02f);
        probe.Journal.Clear();

        // The middle of the 1280x720 screen, where the button is anchored. The press is set before
        // the frame, so the input hook already sees it held only if the UI was routed first.
        world.Input.SetMousePosition(new Vector2(640, 360));
        world.Input.SetMouseButton(0, true);
        world.Frame(0.04f); // two physics steps
        Assert.Equal(new[] { "input held=True", "physics", "physics", "frame held=True" }, probe.Journal);
    }
}
