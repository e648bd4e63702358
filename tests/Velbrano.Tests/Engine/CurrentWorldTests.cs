/*
 * Creates and drives worlds one after another, nested in a frame, and in separate async flows,
 * then checks which one World.Current gives. Seer records the current world from inside the hooks,
 * and Maker runs a test's code in the middle of another world's frame. Purchase.nextVal serves as
 * the sample static: its value belongs to the current world, so reading it shows whether flows
 * stay apart.
 */
using Velbrano.Game.Menu;

namespace Velbrano.Tests.Engine;

/// <summary>
/// Which world the game's statics read: the world whose frame or scene load runs, else the one
/// made or driven last in this flow; two flows never see each other's.
/// </summary>
public sealed class CurrentWorldTests
{
    /// <summary>Notes the current world in each hook it gets.</summary>
    private sealed class Seer : Component
    {
        public readonly List<World?> Seen = new();
        protected override void OnFrame() => Seen.Add(World.Current);
        protected override void OnGui() => Seen.Add(World.Current);
    }

    [Fact]
    public void A_frame_sees_its_own_world_and_leaves_it_current()
    {
        using var a = TestWorld.Create();
        var seer = a.CreateObject("Seer").AddComponent<Seer>();
        using var b = TestWorld.Create();
        Assert.Same(b, World.Current); // made last
        a.Frame(TestWorld.Frame);
        // One Frame call runs OnFrame and OnGui once each, hence two entries.
        Assert.Equal(new World?[] { a, a }, seer.Seen);
        Assert.Same(a, World.Current); // driven last
        b.MakeCurrent();
        Assert.Same(b, World.Current);
    }

    [Fact]
    public void A_world_made_inside_another_s_frame_hands_the_frame_back()
    {
        using var outer = TestWorld.Create();
        World? inner = null, afterInner = null;
        var seer = outer.CreateObject("Seer").AddComponent<Seer>();
        outer.CreateObject("Maker").AddComponent<Maker>().Make = () =>
        {
            inner = TestWorld.Create();
            inner.Scenes.Add("Empty", w => w.CreateObject("Nothing"));
            // Loading a scene drives the inner world as well, so creation and loading both have to
            // give the current world back to the outer frame.
            inner.LoadSceneNow("Empty");
            afterInner = World.Current;
        };
        outer.Frame(TestWorld.Frame);
        // The inner world is disposed by the test once the outer frame is over, not inside the
        // hook that made it.
        using var made = inner!;
        Assert.Same(outer, afterInner);
        Assert.All(seer.Seen, w => Assert.Same(outer, w));
    }

    private sealed class Maker : Component
    {
        public System.Action? Make;
        protected override void OnFirstRun() => Make?.Invoke();
    }

    [Fact]
    public async Task A_flow_sees_no_world_until_it_makes_one_and_the_statics_read_their_start_values_there()
    {
        using var mine = TestWorld.Create();
        Purchase.nextVal = 4;
        Task<(World? before, int nextBefore, World? after, int nextAfter)> fresh;
        // Task.Run normally carries the caller's execution context along, and the new flow would
        // then start with this test's world. Suppression ends with the using block, before the
        // await, because it must be undone on the thread that began it.
        using (ExecutionContext.SuppressFlow())
            fresh = Task.Run(() =>
            {
                var before = World.Current;
                int nb = Purchase.nextVal;
                Purchase.nextVal = 2; // no world: dropped
                using var w = TestWorld.Create();
                return (before, nb, World.Current, Purchase.nextVal);
            });
        var seen = await fresh;
        Assert.Null(seen.before);
        Assert.Equal(0, seen.nextBefore);
        Assert.NotNull(seen.after);
        Assert.NotSame(mine, seen.after);
        // Still 0, so the 2 written while there was no world did not reach the world made
        // afterwards.
        Assert.Equal(0, seen.nextAfter);
        Assert.Same(mine, World.Current);
        Assert.Equal(4, Purchase.nextVal);
    }

    [Fact]
    public async Task Worlds_driven_in_parallel_flows_keep_their_own_statics_across_awaits()
    {
        async Task<int[]> Ride(int bike)
        {
            using var w = TestWorld.Create(seed: bike);
            // Each ride stores its own number once and reads it back after every yield, so a value
            // tied to the thread instead of the flow would show another ride's number.
            Purchase.nextVal = bike;
            var read = new int[20];
            for (int i = 0; i < read.Length; i++)
            {
                w.Frame(TestWorld.Frame);
                await Task.Yield(); // the rest may run on another thread
                read[i] = Purchase.nextVal;
            }
            return read;
        }
        var rides = await Task.WhenAll(Enumerable.Range(1, 4).Select(b => Task.Run(() => Ride(b))));
        // WhenAll returns results in the order of its tasks, so index b - 1 belongs to bike b.
        for (int b = 1; b <= 4; b++) Assert.All(rides[b - 1], v => Assert.Equal(b, v));
    }
}
