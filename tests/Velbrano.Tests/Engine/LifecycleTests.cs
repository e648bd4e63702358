/*
 * Fixes the order in which a component's hooks run, from creation through enabling, first run,
 * physics and frame to destruction, and how an object's active state passes down its hierarchy.
 * The tests attach Recorder components that write "id.hook" entries to a journal, change the world
 * step by step, and compare the journal with the expected sequence. Components may share one
 * journal, which is what makes the order between objects visible. Code that changes when hooks
 * fire will show up here as a different sequence.
 */
namespace Velbrano.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void Scene_load_runs_every_create_before_any_first_run_then_physics_before_frame()
    {
        using var world = TestWorld.Create();
        var journal = new List<string>();
        world.Scenes.Add("Level", w =>
        {
            foreach (var id in new[] { "a", "b" })
            {
                var r = w.CreateObject(id).AddComponent<Recorder>();
                // This works because hooks are held back while the scene is being built; were
                // OnCreate run inside AddComponent, the entries would lack the id and miss the
                // shared journal.
                r.Id = id; // set after AddComponent: OnCreate must still see it
                r.Journal = journal;
            }
        });
        world.LoadSceneNow("Level");
        // Create and enable run as a pair for each component, in creation order, and the first-run
        // hook waits for the next frame.
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable" }, journal);

        journal.Clear();
        world.Frame(0.02f); // exactly one physics step
        // Each stage finishes for all components before the next begins, so b has had its first
        // run before a takes a physics step.
        Assert.Equal(new[] { "a.first", "b.first", "a.physics", "b.physics", "a.frame", "b.frame", "a.late", "b.late" }, journal);
    }

    [Fact]
    public void Enable_and_disable_fire_on_every_change_of_the_effective_state()
    {
        using var world = TestWorld.Create();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Node);
        var r = child.AddComponent<Recorder>();
        r.Id = "r";
        // Drops what creation itself wrote, so that only the changes below are compared.
        r.Journal.Clear();

        parent.SetActive(false);   // hides the child: disable
        r.Enabled = false;         // already not running: nothing
        parent.SetActive(true);    // component still disabled: nothing
        r.Enabled = true;          // running again: enable
        child.SetActive(false);    // disable
        child.SetActive(false);    // no change
        child.SetActive(true);     // enable

        // Seven calls give four entries, because a hook fires only when the combination of own
        // flag, component flag and parents' state flips.
        Assert.Equal(new[] { "r.disable", "r.enable", "r.disable", "r.enable" }, r.Journal);
        Assert.True(r.IsActiveAndEnabled);
    }

    [Fact]
    public void An_object_created_inactive_is_created_only_when_first_shown()
    {
        using var world = TestWorld.Create();
        SceneObject hidden;
        Recorder r;
        // The object is already inactive when the batch closes, so no hook has run for it;
        // creation is then owed until it is first shown.
        using (world.Batch())
        {
            hidden = world.CreateObject("hidden");
            r = hidden.AddComponent<Recorder>();
            r.Id = "h";
            hidden.SetActive(false);
        }
        world.Frame(TestWorld.Frame);
        Assert.Empty(r.Journal);

        hidden.SetActive(true);
        world.Frame(0.02f);
        // Create and enable were still owed, so showing the object pays them before the first-run
        // hook, followed by one 0.02 s step and the frame stages.
        Assert.Equal(new[] { "h.create", "h.enable", "h.first", "h.physics", "h.frame", "h.late" }, r.Journal);
    }

    [Fact]
    public void Hiding_a_parent_hides_its_children_and_stops_their_hooks()
    {
        using var world = TestWorld.Create();
        var root = world.CreateObject("root");
        var mid = world.CreateObject("mid", root.Node);
        var leaf = world.CreateObject("leaf", mid.Node);
        var r = leaf.AddComponent<Recorder>();
        world.Frame(TestWorld.Frame);

        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        // Hiding a parent leaves the child's own flag alone; only the effective state changes.
        Assert.True(leaf.ActiveSelf);
        // Counts by suffix because this recorder was given no id. The number must stay equal
        // across a frame in which the leaf is hidden.
        int before = r.Journal.Count(e => e.EndsWith("frame"));
        world.Frame(TestWorld.Frame);
        Assert.Equal(before, r.Journal.Count(e => e.EndsWith("frame")));

        // Re-parenting a hidden subtree under a visible root shows it again.
        mid.Node.SetParent(null);
        // Only root's own flag was cleared. mid and leaf kept theirs, so leaving root is enough to
        // make them active again.
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Destroy_stops_at_once_runs_hooks_once_and_removes_at_end_of_frame()
    {
        using var world = TestWorld.Create();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent.Node);
        var pr = parent.AddComponent<Recorder>(); pr.Id = "p";
        // Sharing the parent's journal puts both objects' hooks in one sequence, so the order
        // between them can be checked.
        var cr = child.AddComponent<Recorder>(); cr.Id = "c"; cr.Journal = pr.Journal;
        world.Frame(TestWorld.Frame);
        pr.Journal.Clear();

        world.Destroy(parent);
        world.Destroy(parent); // harmless
        // Children go before their parent, each disabled before it is destroyed. The second
        // Destroy call adds nothing, or there would be more than four entries.
        Assert.Equal(new[] { "c.disable", "c.destroy", "p.disable", "p.destroy" }, pr.Journal);
        Assert.True(child.IsDestroyed);
        // A destroyed object can no longer be found by name, although the object list keeps it
        // until the frame ends.
        Assert.Null(world.Find("parent"));
        Assert.Contains(parent, world.Objects); // still listed until the frame ends

        world.EndFrame();
        Assert.DoesNotContain(parent, world.Objects);
        Assert.DoesNotContain(child, world.Objects);
        world.Frame(TestWorld.Frame);
        // Still the same four entries: a removed object gets no further hooks.
        Assert.Equal(4, pr.Journal.Count);
    }

    [Fact]
    public void Destroy_after_a_delay_counts_scaled_time()
    {
        using var world = TestWorld.Create();
        var o = world.CreateObject("o");
        world.Destroy(o, 1f);
        world.Time.Scale = 0f;
        // Paused, 5 s of frames add nothing to the delay of 1 s.
        HeadlessHost.Run(world, 5f);
        Assert.False(o.IsDestroyed);

        world.Time.Scale = 0.5f;
        // 1.9 s at half speed is 0.95 s, just short of the delay; the next 0.2 s brings it to 1.05
        // s and the object goes.
        HeadlessHost.Run(world, 1.9f);
        Assert.False(o.IsDestroyed);
        HeadlessHost.Run(world, 0.2f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    [ExpectLogError("Throws.OnFrame on 'bad' failed")]
    public void A_failing_hook_is_logged_and_the_others_still_run()
    {
        using var world = TestWorld.Create();
        var errors = new List<string>();
        world.Log.Logged += (level, msg) => { if (level == LogLevel.Error) errors.Add(msg); };
        // Created before the good object, so its hook throws first and the good one's entry proves
        // that the loop went on.
        world.CreateObject("bad").AddComponent<Throws>();
        var good = world.CreateObject("good").AddComponent<Recorder>();
        world.Frame(TestWorld.Frame);
        Assert.Contains(good.Journal, e => e.EndsWith("frame"));
        Assert.Contains(errors, e => e.Contains("Throws.OnFrame") && e.Contains("'bad'"));
    }

    private sealed class Throws : Component
    {
        protected override void OnFrame() => throw new NullReferenceException("missing reference");
    }
}
