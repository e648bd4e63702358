namespace Velbrano.Tests.Physics;

/// <summary>
/// The broad phase's table of candidate pairs is trimmed to the pairs it holds after every step:
/// it must stay small, lose no pair and hold none twice, through growth, heaps and removals.
/// </summary>
public class PairTableTests
{
    /// <summary>The table holds exactly the pairs the library counts, each once, and is not much larger than they need.</summary>
    private static void AssertSound(PhysicsWorld physics, string when)
    {
        var (size, count) = physics.PairTableSize;
        var ids = physics.PairTableSnapshot();
        Assert.Equal(size, ids.Length);
        var held = ids.Where(id => id != 0).ToArray();
        Assert.True(held.Length == count, $"{when}: {held.Length} pairs in the table, the library counts {count}");
        Assert.True(held.Distinct().Count() == held.Length, $"{when}: a pair is held twice");
        Assert.True(size <= 2 * PairTable.SlotsFor(count), $"{when}: {size} slots for {count} pairs");
    }

    [Fact]
    public void A_heap_of_boxes_grows_and_empties_the_trimmed_table_and_every_box_lands()
    {
        Assert.True(PairTable.Supported, "the physics library's pair table is not the layout the trim was written for");
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        // Four layers of 5 × 5 boxes 1.05 m apart fall on each other: every box overlaps its
        // neighbours' expanded boxes, so the pairs pass the small table's size and the library
        // grows it, and the boxes keep moving, so their pairs are looked up and added again.
        var boxes = new List<RigidBody>();
        for (int layer = 0; layer < 4; layer++)
            for (int x = 0; x < 5; x++)
                for (int z = 0; z < 5; z++)
                    boxes.Add(PhysicsKit.Box(w, new Vector3(x * 1.05f + layer * 0.2f, 0.6f + layer * 1.3f, z * 1.05f)));
        var balls = new List<RigidBody>();
        for (int i = 0; i < 6; i++)
        {
            var b = PhysicsKit.Ball(w, new Vector3(-3f, 0.5f, i * 1.1f));
            b.Velocity = new Vector3(6f, 0f, 0f); // rolls into the heap
            balls.Add(b);
        }
        int most = 0;
        for (int step = 0; step < 250; step++)
        {
            PhysicsKit.Steps(w, 1);
            most = Math.Max(most, w.Physics.PairTableSize.Pairs);
            AssertSound(w.Physics, $"step {step}");
        }
        Assert.True(most > PairTable.MinimumSlots, $"the heap made only {most} pairs; it should outgrow the smallest table");
        // No contact was lost: every box rests on the ground or on another box.
        foreach (var b in boxes.Concat(balls)) Assert.True(b.Position.Y > 0.4f, $"a body fell through to {b.Position}");

        // Taking every body away removes its pairs through the library's own lookups (one ball
        // far away keeps the world stepping).
        PhysicsKit.Ball(w, new Vector3(500f, 0.5f, 500f));
        foreach (var b in boxes.Concat(balls)) w.Destroy(b.Object);
        for (int step = 0; step < 130; step++)
        {
            PhysicsKit.Steps(w, 1);
            AssertSound(w.Physics, $"after the removal, step {step}");
        }
        Assert.Equal(0, w.Physics.PairTableSize.Pairs);
    }

    [Fact]
    public void Pairs_of_shapes_that_drifted_apart_leave_a_small_table()
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w, size: 400f);
        // A ball rolls past a row of posts close to its path: each post pairs with it on the way
        // past and is left behind; only the library's pruning takes those pairs out again.
        for (int i = 0; i < 12; i++)
        {
            var post = w.CreateObject("Post");
            post.Node.Position = new Vector3(4f + i * 3f, 0.5f, 1.15f);
            post.AddComponent<BoxCollider>().Size = Vector3.One;
        }
        var ball = PhysicsKit.Ball(w, new Vector3(0f, 0.5f, 0f));
        ball.Velocity = new Vector3(12f, 0f, 0f);
        int most = 0;
        for (int step = 0; step < 400; step++)
        {
            PhysicsKit.Steps(w, 1);
            most = Math.Max(most, w.Physics.PairTableSize.Pairs);
            AssertSound(w.Physics, $"step {step}");
        }
        Assert.True(ball.Position.X > 60f, $"the ball stopped at {ball.Position}");
        Assert.True(most >= 3, $"the posts never paired with the ball ({most} pairs at most)");
        Assert.True(w.Physics.PairTableSize.Pairs <= 2, $"{w.Physics.PairTableSize.Pairs} pairs left with the ball far past every post");
    }
}
