/*
 * These tests follow pooled template copies from Spawn through Recycle to the next Spawn. Reusable
 * registers a small template whose Timed component journals its callbacks and gives itself back
 * after its life runs out, and Seconds moves the world on by whole frames. The tests check what a
 * second use must not inherit: timers, velocity, counts and old contacts. They also cover batches,
 * templates that are not reusable, and scene loads, which destroy waiting copies.
 */
namespace Velbrano.Tests.Engine;

public class PoolTests
{
    /// <summary>Counts its uses and ends each one itself after a timer set at its first run.</summary>
    private sealed class Timed : Component
    {
        public List<string> Journal = new();
        /// <summary>
        /// Seconds until the copy gives itself back. OnFirstRun reads it, so a change made later
        /// has no effect on that use.
        /// </summary>
        public float life = 1f;
        public int hits;
        protected override void OnCreate() => Journal.Add("create");
        /// <summary>
        /// A reused copy gets no second OnCreate, so per-use state has to be reset here. life is
        /// not reset and keeps its last value.
        /// </summary>
        protected override void OnReuse() { Journal.Add("reuse"); hits = 0; }
        protected override void OnEnable() => Journal.Add("enable");
        /// <summary>
        /// The timer starts at the first run, which comes again with each reuse, so a later use
        /// gets a full life of its own.
        /// </summary>
        protected override void OnFirstRun() { Journal.Add("first"); World.Recycle(Object, life); }
        protected override void OnDisable() => Journal.Add("disable");
        protected override void OnDestroy() => Journal.Add("destroy");
    }

    /// <summary>
    /// The child's body has gravity off so that its velocity stays zero unless a test sets it; a
    /// falling body would spoil the velocity check after reuse.
    /// </summary>
    private static Template Reusable(World w, bool reusable = true) => w.Templates.Add("Spark", world =>
    {
        var o = world.CreateObject("Spark");
        o.AddComponent<Timed>();
        world.CreateObject("Child", o.Node).AddComponent<RigidBody>().UseGravity = false;
        return o;
    }, reusable);

    private static void Seconds(World w, float s)
    {
        // Rounding keeps float error from adding a frame: 1.2 s gives 72 frames and 0.1 s gives 6.
        for (int i = 0; i < MathF.Round(s * 60f); i++) w.Frame(TestWorld.Frame);
    }

    [Fact]
    public void A_copy_given_back_is_taken_again_and_runs_its_first_run_again_but_never_its_create()
    {
        using var w = TestWorld.Create();
        var t = Reusable(w);
        var first = w.Spawn(t, Vector3.Zero, Quaternion.Identity);
        var timed = first.GetComponent<Timed>()!;
        timed.hits = 3;
        Seconds(w, 1.2f);
        // A waiting copy is in a third state, neither alive nor destroyed, which is what lets
        // Spawn hand it out again.
        Assert.False(first.IsAlive);
        Assert.False(first.IsDestroyed);
        Assert.False(first.ActiveInHierarchy);
        Assert.Null(w.Find("Spark")); // a waiting copy is not found

        var again = w.Spawn(t, new Vector3(4, 0, 0), Quaternion.Identity);
        Assert.Same(first, again);
        Assert.True(again.IsAlive);
        Assert.Equal(new Vector3(4, 0, 0), again.Node.Position);
        Assert.Equal(0, timed.hits);
        w.Frame(TestWorld.Frame);
        // "reuse" stands before the second "enable", so state is reset before the copy goes
        // active, and "create" appears once.
        Assert.Equal(["create", "enable", "first", "disable", "reuse", "enable", "first"], timed.Journal);
    }

    [Fact]
    public void A_copy_given_back_early_leaves_no_timer_nor_velocity_to_its_next_use()
    {
        using var w = TestWorld.Create();
        var t = Reusable(w);
        var o = w.Spawn(t, Vector3.Zero, Quaternion.Identity);
        var body = o.Node.Children[0].Object.GetComponent<RigidBody>()!;
        w.Destroy(o.Node.Children[0].Object, 0.8f); // an end asked for by the first use
        Seconds(w, 0.5f);
        body.Velocity = new Vector3(0, 0, 9);
        // Two ends are still pending, the child's at 0.8 s and the copy's own at 1 s. Left in
        // place, they would strike 0.3 s and 0.5 s into the next use.
        w.Recycle(o); // half-way through its one-second life

        var again = w.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.Same(o, again);
        Seconds(w, 0.8f); // past both of the first use's ends
        Assert.True(again.IsAlive);
        Assert.True(body.IsAlive);
        Assert.Equal(0f, body.Velocity.Length(), 3);
        // Brings the second use to 1.2 s, past its own one-second life.
        Seconds(w, 0.4f);
        Assert.False(again.IsAlive); // its own second ends it
    }

    [Fact]
    public void Settings_made_in_a_batch_are_in_place_before_a_reused_copy_runs()
    {
        using var w = TestWorld.Create();
        var t = Reusable(w);
        var o = w.Spawn(t, Vector3.Zero, Quaternion.Identity);
        w.Recycle(o);
        using (w.Batch())
        {
            var again = w.Spawn(t, Vector3.Zero, Quaternion.Identity);
            // Inside the batch the copy stays inactive, and it goes active when the batch is
            // disposed. That leaves time to set life before the first run reads it.
            Assert.False(again.ActiveInHierarchy);
            again.GetComponent<Timed>()!.life = 5f;
        }
        Assert.True(o.ActiveInHierarchy);
        // With the default life of 1 s the copy would be gone by now, so being alive shows that
        // the 5 s was read.
        Seconds(w, 2f);
        Assert.True(o.IsAlive);
    }

    [Fact]
    public void Other_templates_build_anew_and_are_destroyed_when_given_back()
    {
        using var w = TestWorld.Create();
        var t = Reusable(w, reusable: false);
        var o = w.Spawn(t, Vector3.Zero, Quaternion.Identity);
        w.Recycle(o);
        Assert.True(o.IsDestroyed);
        Assert.NotSame(o, w.Spawn(t, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void A_scene_load_empties_the_pools()
    {
        using var w = TestWorld.Create();
        w.Scenes.Add("A", _ => { });
        var t = Reusable(w);
        var o = w.Spawn(t, Vector3.Zero, Quaternion.Identity);
        w.Recycle(o);
        // The copy is waiting in the pool at this point, and the load destroys it instead of
        // leaving it for the next Spawn.
        w.LoadSceneNow("A");
        Assert.True(o.IsDestroyed);
        var fresh = w.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(o, fresh);
        Assert.True(fresh.IsAlive);
    }

    private sealed class Toucher : Component
    {
        public int entered;
        protected override void OnTriggerEnter(Collider other) => entered++;
    }

    [Fact]
    public void A_waiting_copy_meets_nothing_and_a_reused_one_meets_triggers_and_rays_again()
    {
        using var w = TestWorld.Create();
        var t = w.Templates.Add("Orb", world =>
        {
            var o = world.CreateObject("Orb");
            var c = o.AddComponent<SphereCollider>();
            c.Radius = 0.5f;
            c.IsTrigger = true;
            var rb = o.AddComponent<RigidBody>();
            // A kinematic body is not moved by forces, so the orb stays where the test puts it.
            rb.IsKinematic = true;
            o.AddComponent<Toucher>();
            return o;
        }, reusable: true);
        var zone = w.CreateObject("Zone");
        zone.Node.Position = new Vector3(0, 0, 10);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;

        var side = new Vector3(5, 0, 0);
        // The ray starts 5 above the side point and runs 10 down, through the orb at height 0. The
        // orb's collider is a trigger, so hitTriggers is needed to see it.
        bool Seen() => w.Physics.Raycast(side + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, hitTriggers: true) && hit.Collider.Object.Name == "Orb";
        var orb = w.Spawn(t, side, Quaternion.Identity);
        var toucher = orb.GetComponent<Toucher>()!;
        Seconds(w, 0.1f);
        Assert.True(Seen());
        orb.Node.Position = zone.Node.Position;
        Seconds(w, 0.1f);
        Assert.Equal(1, toucher.entered);
        // Leaves the zone before the recycle, so that the next visit is a new entry.
        orb.Node.Position = side;
        Seconds(w, 0.1f);

        w.Recycle(orb);
        Seconds(w, 0.1f);
        Assert.False(Seen()); // it waits where it was last, out of the simulation

        var again = w.Spawn(t, side, Quaternion.Identity);
        Assert.Same(orb, again);
        Seconds(w, 0.1f);
        Assert.True(Seen());
        again.Node.Position = zone.Node.Position;
        Seconds(w, 0.1f);
        // Toucher does not reset its count on reuse, so the second entry takes it from 1 to 2.
        Assert.Equal(2, toucher.entered);

        again.Node.Position = side;
        Seconds(w, 0.1f);
        w.Recycle(again);
        w.Scenes.Add("Empty", _ => { });
        w.LoadSceneNow("Empty"); // a waiting copy leaves with the scene, its body and shapes too
        Assert.True(orb.IsDestroyed);
        Seconds(w, 0.1f);
        Assert.False(Seen());
    }
}
