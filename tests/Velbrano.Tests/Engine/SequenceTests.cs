/*
 * These tests cover sequences, the iterator methods a component starts and the world advances
 * frame by frame. Runner supplies the iterators and writes a tag to its Log after each wait, so
 * the log shows how far a sequence has come. The tests choose frame lengths and time scales so
 * that a wait ends at a known frame, then check the log. They also cover nesting, stopping, loss
 * of the owner and exceptions.
 */
using System.Collections;

namespace Velbrano.Tests.Engine;

public class SequenceTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Log = new();

        public IEnumerator Scaled(float s, string tag) { yield return Wait.Seconds(s); Log.Add(tag); }
        public IEnumerator Unscaled(float s, string tag) { yield return Wait.UnscaledSeconds(s); Log.Add(tag); }

        public IEnumerator Steps()
        {
            Log.Add("start");
            yield return null;
            Log.Add("next frame");
            // The condition is asked again as frames pass, so the sequence stays here until a test
            // sets Flag.
            yield return Wait.Until(() => Flag);
            Log.Add("flag");
            // Yielding another iterator holds this one until the inner one has ended, so "nested
            // done" comes before "after nested".
            yield return Scaled(0.5f, "nested done");
            Log.Add("after nested");
        }

        public bool Flag;
    }

    [Theory]
    [InlineData(1f, 2f, true, true)]        // normal speed: both waits end within 2 s
    [InlineData(0f, 2f, false, true)]       // paused: scaled wait holds, unscaled goes on
    [InlineData(0.0009f, 2f, false, true)]  // near-frozen after a failure: scaled wait crawls
    [InlineData(0.0009f, 1200f, true, true)] // ...but does finish: 1 s scaled is about 1111 s real
    public void Scaled_waits_follow_the_time_scale_and_unscaled_ones_do_not(float scale, float realSeconds, bool scaledDone, bool unscaledDone)
    {
        using var world = TestWorld.Create();
        var r = world.CreateObject("r").AddComponent<Runner>();
        world.Time.Scale = scale;
        r.StartSequence(r.Scaled(1f, "scaled"));
        r.StartSequence(r.Unscaled(1f, "unscaled"));
        // Scaled time is real time times the scale: 2 s at 0.0009 gives 0.0018 s, far short of the
        // 1 s wait, while 1200 s gives 1.08 s and ends it.
        HeadlessHost.Run(world, realSeconds, 0.05f);
        Assert.Equal(scaledDone, r.Log.Contains("scaled"));
        Assert.Equal(unscaledDone, r.Log.Contains("unscaled"));
    }

    [Fact]
    public void A_wait_of_one_second_resumes_on_the_first_frame_at_or_after_it()
    {
        using var world = TestWorld.Create();
        var r = world.CreateObject("r").AddComponent<Runner>();
        r.StartSequence(r.Scaled(1f, "done"));
        // Nine frames of 0.1 s make 0.9 s, just short of the wait; the tenth reaches it.
        HeadlessHost.RunFrames(world, 9, 0.1f);
        Assert.Empty(r.Log);
        HeadlessHost.RunFrames(world, 1, 0.1f);
        Assert.Equal(new[] { "done" }, r.Log);
    }

    [Fact]
    public void Sequences_run_to_the_first_wait_at_once_then_frame_by_frame_and_wait_for_nested_ones()
    {
        using var world = TestWorld.Create();
        var r = world.CreateObject("r").AddComponent<Runner>();
        r.StartSequence(r.Steps());
        Assert.Equal(new[] { "start" }, r.Log);
        world.Frame(0.1f);
        Assert.Equal(new[] { "start", "next frame" }, r.Log);
        // Flag is still false, so five more frames add nothing to the log.
        HeadlessHost.RunFrames(world, 5, 0.1f);
        Assert.Equal(2, r.Log.Count);
        r.Flag = true;
        world.Frame(0.1f);
        Assert.Equal("flag", r.Log[^1]);
        // The nested 0.5 s wait needs about five frames of 0.1 s; eight leave some room.
        HeadlessHost.RunFrames(world, 8, 0.1f);
        Assert.Equal(new[] { "start", "next frame", "flag", "nested done", "after nested" }, r.Log);
    }

    [Fact]
    public void Sequences_end_with_their_owner_or_its_object_going_inactive_and_one_can_be_stopped()
    {
        using var world = TestWorld.Create();
        var a = world.CreateObject("a").AddComponent<Runner>();
        var b = world.CreateObject("b").AddComponent<Runner>();
        var c = world.CreateObject("c").AddComponent<Runner>();
        var stopped = c.StartSequence(c.Scaled(0.5f, "stopped"));
        c.StartSequence(c.Scaled(0.5f, "kept"));
        a.StartSequence(a.Scaled(0.5f, "a"));
        b.StartSequence(b.Scaled(0.5f, "b"));

        world.Destroy(a.Object);
        b.Object.SetActive(false);
        // Stops only the sequence behind this handle; the other one on the same component goes on
        // and logs "kept".
        c.StopSequence(stopped);
        b.Enabled = false; // disabling alone would not stop it; the object going inactive did
        HeadlessHost.Run(world, 1f);
        // Going active again must not revive the ended sequence. The second run is longer than its
        // 0.5 s wait, so a revived one would show in the log.
        b.Object.SetActive(true);
        HeadlessHost.Run(world, 1f);

        Assert.Empty(a.Log);
        Assert.Empty(b.Log);
        Assert.Equal(new[] { "kept" }, c.Log);
        Assert.False(stopped.IsRunning);
    }

    [Fact]
    [ExpectLogError("Sequence of Runner on 'r' failed")]
    public void A_failing_sequence_is_logged_and_ends()
    {
        using var world = TestWorld.Create();
        var r = world.CreateObject("r").AddComponent<Runner>();
        var errors = new List<string>();
        world.Log.Logged += (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        var s = r.StartSequence(Boom());
        world.Frame(0.1f);
        Assert.False(s.IsRunning);
        Assert.Single(errors);

        // The yield comes first so that the exception is thrown during a frame and not inside
        // StartSequence.
        static IEnumerator Boom() { yield return null; throw new InvalidOperationException("boom"); }
    }
}
