/*
 * Checks how a world's objects are found, sent messages, copied from templates and parented. Each
 * test builds its own world, creates objects in it and asserts on what the searches, components
 * and nodes then report. Two small components record what reaches them: one counts messages and
 * keeps an argument, the other notes its position when it is created. The vector comparison at the
 * end also serves the rotation tests.
 */
namespace Velbrano.Tests.Engine;

public class ObjectTests
{
    private sealed class Receiver : Component
    {
        public int Hits;
        public object? Arg;
        /// <summary>
        /// SendMessage finds this by its name although it is private, so renaming it breaks the
        /// tests that pass "Ping" as a string.
        /// </summary>
        private void Ping() => Hits++;
        public void Damage(float amount) => Arg = amount;
    }

    private sealed class Probe : Component
    {
        public Vector3 SeenAtCreate;
        /// <summary>
        /// Keeps the position as it is at this moment, so a test can tell whether the copy was
        /// placed before or after its components were created.
        /// </summary>
        protected override void OnCreate() => SeenAtCreate = Node.Position;
    }

    [Fact]
    public void Finding_by_tag_name_and_type_sees_only_active_live_objects()
    {
        using var world = TestWorld.Create();
        var a = world.CreateObject("bike"); a.Tag = "Player"; a.AddComponent<Receiver>();
        var b = world.CreateObject("bike"); b.Tag = "Player"; b.AddComponent<Receiver>();
        // The hidden object has the component too, so the count of two further down shows that the
        // type search skips inactive objects.
        var hidden = world.CreateObject("ghost"); hidden.Tag = "Enemy"; hidden.AddComponent<Receiver>();
        hidden.SetActive(false);
        var gone = world.CreateObject("gone"); gone.Tag = "Enemy";
        world.Destroy(gone);

        Assert.Same(a, world.FindWithTag("Player"));
        Assert.Equal(2, world.FindAllWithTag("Player").Count);
        Assert.Null(world.FindWithTag("Enemy"));
        Assert.Null(world.Find("ghost"));
        Assert.Null(world.Find("gone"));
        Assert.Equal(2, world.FindObjectsOfType<Receiver>().Count);
        // The object stays active here; turning off its component is enough to drop it from the
        // type search.
        b.GetComponent<Receiver>()!.Enabled = false;
        Assert.Single(world.FindObjectsOfType<Receiver>());
    }

    [Fact]
    public void Tag_searches_follow_retags_and_answer_in_creation_order()
    {
        using var world = TestWorld.Create();
        var first = world.CreateObject("first");
        var second = world.CreateObject("second"); second.Tag = "Goal";
        var third = world.CreateObject("third"); third.Tag = "Goal";
        // Tagged after a newer object: still found before it, as the scene lists them.
        first.Tag = "Goal";
        // Compared as an ordered sequence: `first` was tagged last but created first, so it leads.
        Assert.Equal(new[] { first, second, third }, world.FindAllWithTag("Goal"));
        Assert.Same(first, world.FindWithTag("Goal"));

        // A retag moves the object; an empty tag is "Untagged".
        second.Tag = "Finish";
        first.Tag = "";
        Assert.Equal(new[] { third }, world.FindAllWithTag("Goal"));
        Assert.Same(second, world.FindWithTag("Finish"));
        Assert.Equal("Untagged", first.Tag);
        Assert.Same(first, world.FindWithTag("Untagged"));

        // Destroyed objects go at once and stay gone after the frame; a new object takes the tag.
        world.Destroy(third);
        Assert.Null(world.FindWithTag("Goal"));
        // The searches are asked on both sides of a frame, since an object must be gone at once
        // and must not come back when the frame has run.
        world.Frame(1f / 60f);
        var later = world.CreateObject("later"); later.Tag = "Goal";
        third.Tag = "Goal"; // a destroyed object is never found again
        Assert.Equal(new[] { later }, world.FindAllWithTag("Goal"));

        // Copies carry the tag; hidden ones are not found until shown again.
        var copy = world.Clone(later);
        later.SetActive(false);
        Assert.Equal(new[] { copy }, world.FindAllWithTag("Goal"));
        later.SetActive(true);
        // Shown again, `later` returns to its place by creation, ahead of its copy, and not to the
        // end of the list.
        Assert.Equal(new[] { later, copy }, world.FindAllWithTag("Goal"));
        Assert.Empty(world.FindAllWithTag("Nobody"));
    }

    /// <summary>
    /// A name that no component has is ignored without an exception, and the two calls to "Ping"
    /// reach both components on the object, so each counts 2.
    /// </summary>
    [Fact]
    public void Send_message_reaches_every_running_receiver_and_tolerates_none()
    {
        using var world = TestWorld.Create();
        var o = world.CreateObject("o");
        var r1 = o.AddComponent<Receiver>();
        var r2 = o.AddComponent<Receiver>();
        o.SendMessage("Ping");
        o.SendMessage("Ping");
        o.SendMessage("NoSuchMethod");
        o.SendMessage("Damage", 12.5f);
        Assert.Equal(2, r1.Hits);
        Assert.Equal(2, r2.Hits);
        Assert.Equal(12.5f, r1.Arg);
        world.CreateObject("empty").SendMessage("Ping"); // no receiver: fine
    }

    [Fact]
    public void Templates_copy_at_a_pose_and_create_after_the_copy_is_placed()
    {
        using var world = TestWorld.Create();
        // The builder makes the objects in the world it is handed and returns the root; the lid
        // belongs to the template because it is parented to that root.
        var t = world.Templates.Add("crate", w =>
        {
            var root = w.CreateObject("crate");
            w.CreateObject("lid", root.Node).Node.LocalPosition = new Vector3(0, 1, 0);
            root.AddComponent<Probe>();
            return root;
        });
        var copy = world.Instantiate(t, new Vector3(5, 0, 0), Rotations.Euler(0, 90, 0));
        // Creation before placement would have recorded some other position than the requested
        // one.
        Assert.Equal(new Vector3(5, 0, 0), copy.GetComponent<Probe>()!.SeenAtCreate);
        // The lid sits one unit up the axis of the yaw, so turning the crate does not move it
        // sideways: (0, 1, 0) lands at (5, 1, 0).
        var lid = copy.Node.Find("lid")!;
        Assert.Equal(5f, lid.Position.X, 4);
        Assert.Equal(1f, lid.Position.Y, 4);
        Assert.Throws<KeyNotFoundException>(() => world.Instantiate("nothing", Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Parenting_keeps_the_world_pose_and_refuses_cycles()
    {
        using var world = TestWorld.Create();
        var parent = world.CreateObject("p");
        parent.Node.Position = new Vector3(1, 2, 3);
        parent.Node.Rotation = Rotations.Euler(0, 90, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("c");
        child.Node.Position = new Vector3(4, 5, 6);
        // Keeping the world pose means the local one changes. The offset (3, 3, 3) from the
        // parent, with the yaw undone and the scale of 2 divided out, becomes (-1.5, 1.5, 1.5).
        child.Node.SetParent(parent.Node);
        AssertNear(new Vector3(4, 5, 6), child.Node.Position);
        // 90 degrees of yaw turns forward (+Z) to the right (+X).
        AssertNear(Vector3.UnitX, parent.Node.Forward);
        // Scale, then rotation, then position: (0, 0, 1) grows to (0, 0, 2), turns to (2, 0, 0)
        // and moves to (3, 2, 3).
        AssertNear(new Vector3(3, 2, 3), parent.Node.TransformPoint(new Vector3(0, 0, 1)));
        // The child already hangs below this parent, so the reverse link would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.Node.SetParent(child.Node));
    }

    /// <summary>
    /// Measures the straight distance between the points, not each axis alone. A NaN in either
    /// vector fails, because no comparison with NaN is true.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
}
