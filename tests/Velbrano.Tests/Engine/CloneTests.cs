/*
 * Clones a live object with children, components and references, then checks that the copy stands
 * on its own. References inside the copied tree must point into the copy, references outside it
 * must stay, and arrays must not be shared. Raycasts before and after the original is destroyed
 * show that each object has its own collider.
 */
namespace Velbrano.Tests.Engine;

public class CloneTests
{
    /// <summary>
    /// Holds one field for each way a value may be copied: node inside the tree, object outside it,
    /// number, array and list of nodes.
    /// </summary>
    private sealed class Holder : Component
    {
        public Node? Hand;
        public SceneObject? Outside;
        public int Hits;
        public int[] Scores = { 1, 2 };
        public List<Node> Points = new();
        public int CreateCalls;
        protected override void OnCreate() => CreateCalls++;
    }

    [Fact]
    public void A_live_object_is_copied_with_its_state_its_children_and_references_into_the_copy()
    {
        using var w = TestWorld.Create();
        var outside = w.CreateObject("Elsewhere");
        var root = w.CreateObject("Goblin");
        root.Tag = "Enemy";
        root.Layer = 9;
        var hand = w.CreateObject("Hand", root.Node);
        hand.Node.LocalPosition = new Vector3(0.4f, 1f, 0f);
        var hidden = w.CreateObject("Hidden", root.Node);
        hidden.SetActive(false);
        var h = root.AddComponent<Holder>();
        h.Hand = hand.Node; h.Outside = outside; h.Hits = 3;
        h.Points.Add(hand.Node);
        root.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 1);
        // Kinematic, so the box stays where the rays below expect it.
        root.AddComponent<RigidBody>().IsKinematic = true;
        w.Frame(TestWorld.Frame);

        var copy = w.Clone(root, new Vector3(10, 0, 0), Quaternion.Identity);
        w.Frame(TestWorld.Frame);
        Assert.Equal("Goblin", copy.Name);
        Assert.Equal("Enemy", copy.Tag);
        Assert.Equal(9, copy.Layer);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Equal(3, ch.Hits);
        Assert.Equal(2, ch.CreateCalls); // the original's count, copied, plus the copy's own OnCreate
        Assert.Same(copy.Node.Find("Hand"), ch.Hand);
        // The copy's root at x = 10 plus the hand's local 0.4.
        Assert.Equal(new Vector3(10.4f, 1f, 0f), ch.Hand!.Position);
        Assert.Same(outside, ch.Outside);
        // List elements must be redirected too, not only plain fields.
        Assert.Same(ch.Hand, ch.Points[0]);
        Assert.False(copy.Node.Find("Hidden")!.Object.ActiveSelf);
        ch.Scores[0] = 9;
        Assert.Equal(1, h.Scores[0]);
        // The copy's collider is its own, at its own place; the original's still answers.
        Assert.True(w.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(copy, hit.Collider.Object);
        Assert.True(w.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f));
        Assert.Same(root, hit.Collider.Object);
        w.Destroy(root);
        w.Frame(TestWorld.Frame);
        Assert.True(copy.IsAlive);
        Assert.True(w.Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10f));
    }
}
