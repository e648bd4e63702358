/*
 * Checks collider shapes, friction, gravity, drag, kinematic pushing and world settings by
 * building a small scene, stepping it and comparing poses with hand-computed values. Raycasts
 * serve as a measuring tool where the size or owner of a collider is in question. A second group
 * checks lifetime: reloading a scene must replace the old bodies, and disposing a world must
 * release the live ones. Each test owns its own world, so no state passes between them.
 */
namespace Velbrano.Tests.Physics;

public class PhysicsSettingsAndShapesTests
{
    [Theory]
    [InlineData(0, 0.3f)]   // lying along x: rests on its side
    [InlineData(2, 0.3f)]   // lying along z
    [InlineData(1, 1.0f)]   // standing: half its full height
    public void A_capsule_rests_on_its_side_or_on_its_cap(int direction, float restHeight)
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        var o = w.CreateObject("Capsule");
        o.Node.Position = new Vector3(0, 1.5f, 0);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 2f;
        c.Direction = direction;
        var b = o.AddComponent<RigidBody>();
        if (direction == 1) b.Constraints = RigidbodyConstraints.FreezeRotation; // keep it standing
        PhysicsKit.Seconds(w, 3f);
        Assert.Equal(restHeight, b.Position.Y, 0.03f);
        // The bounds must follow the chosen axis: the height of 2 when standing, twice the radius,
        // 0.6, when lying.
        var bounds = c.Bounds;
        Assert.Equal(direction == 1 ? 2f : 0.6f, bounds.Size.Y, 0.05f);
    }

    [Theory]
    [InlineData(0f, 1f)]     // the larger coefficient of the two surfaces holds
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0f)]     // ice on ice: it slides on
    public void A_sliding_box_stops_where_the_larger_friction_coefficient_says(float boxFriction, float groundFriction)
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w).Friction = groundFriction;
        var b = PhysicsKit.Box(w, new Vector3(0, 0.5f, 0));
        b.GetComponent<BoxCollider>()!.Friction = boxFriction;
        // Ten steps let the box form its contact with the ground before it gets its speed, so
        // friction acts from the start of the slide.
        PhysicsKit.Steps(w, 10);
        b.Velocity = new Vector3(5, 0, 0);
        PhysicsKit.Seconds(w, 1.5f);
        float mu = MathF.Max(boxFriction, groundFriction);
        // Without friction there is no stopping distance and the formula below would divide by
        // zero, so this case checks that the speed is kept.
        if (mu == 0f) { Assert.Equal(5f, b.Velocity.X, 2); return; }
        // The 25 is the start speed squared. A coefficient of 0.5 gives 2.55 m and a stop after
        // about 1.02 s, inside the 1.5 s simulated.
        float stop = 25f / (2f * mu * 9.81f); // v² / (2 μ g)
        Assert.Equal(stop, b.Position.X, stop * 0.05f);
        Assert.True(MathF.Abs(b.Velocity.X) < 0.01f);
    }

    [Fact]
    public void A_scaled_object_scales_its_colliders()
    {
        using var w = PhysicsKit.World();
        var o = w.CreateObject("Big");
        o.Node.LocalScale = new Vector3(2f, 3f, 4f);
        o.AddComponent<BoxCollider>();
        var s = w.CreateObject("Ball");
        s.Node.Position = new Vector3(10, 0, 0);
        s.Node.LocalScale = new Vector3(1f, 3f, 2f);
        s.AddComponent<SphereCollider>().Radius = 1f;
        // The unit box is 3 m high after scaling, so its top is at 1.5 and a ray from y = 10
        // travels 8.5.
        Assert.True(w.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var h));
        Assert.Equal(8.5f, h.Distance, 3);   // half of 3 m up
        Assert.True(w.Physics.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out h));
        Assert.Equal(8f, h.Distance, 3);     // half of 4 m deep
        Assert.True(w.Physics.Raycast(new Vector3(10, 10, 0), -Vector3.UnitY, out h));
        Assert.Equal(7f, h.Distance, 3);     // a sphere takes the largest scale: radius 3
    }

    [Fact]
    public void Gravity_and_the_gravity_switch_decide_where_bodies_fall()
    {
        using var w = PhysicsKit.World();
        var floating = PhysicsKit.Ball(w, new Vector3(0, 10, 0), name: "Floating");
        floating.UseGravity = false;
        var falling = PhysicsKit.Ball(w, new Vector3(5, 10, 0), name: "Falling");
        Assert.Equal(new Vector3(0, -9.81f, 0), w.Physics.Gravity);
        w.Physics.Gravity = new Vector3(2f, 0, 0);
        PhysicsKit.Seconds(w, 1f);
        // The ball with gravity off must ignore the changed gravity too, so its position is
        // compared exactly.
        Assert.Equal(new Vector3(0, 10, 0), floating.Position);
        // The new gravity has no vertical part, so the other ball may only move along x.
        Assert.Equal(10f, falling.Position.Y, 3);
        Assert.InRange(falling.Velocity.X, 2f * (1f - Time.FixedStep) - 1e-3f, 2f + 1e-3f); // g·t, give or take one step
        Assert.Throws<ArgumentException>(() => w.Physics.Gravity = new Vector3(float.NaN, 0, 0));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    public void Substeps_outside_their_range_are_refused(int substeps)
    {
        using var w = PhysicsKit.World();
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Physics.Substeps = substeps);
        // A refused value must leave the old setting in force, not a clamped one.
        Assert.Equal(PhysicsWorld.DefaultSubsteps, w.Physics.Substeps);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Physics.SolverIterations = 0);
    }

    [Fact]
    public void Hundreds_of_static_colliders_stay_cheap_to_query_and_correct()
    {
        using var w = PhysicsKit.World();
        for (int i = 0; i < 600; i++)
        {
            var o = w.CreateObject("Post" + i);
            // Lays the posts out 30 to a row, 3 m apart. Post 37 is in column 7 of row 1, at (21,
            // 0.5, 3).
            o.Node.Position = new Vector3(i % 30 * 3f, 0.5f, i / 30 * 3f);
            o.AddComponent<BoxCollider>();
        }
        // A stride of 37 shifts both row and column from one probe to the next, so the sample
        // covers the grid without testing all 600.
        for (int i = 0; i < 600; i += 37)
        {
            var p = new Vector3(i % 30 * 3f, 5f, i / 30 * 3f);
            Assert.True(w.Physics.Raycast(p, -Vector3.UnitY, out var h, 10f));
            Assert.Equal("Post" + i, h.Collider.Object.Name);
        }
        var ball = PhysicsKit.Ball(w, new Vector3(3f, 3f, 3f));
        PhysicsKit.Seconds(w, 2f);
        // The ball was dropped over post 31, at x = 3 and z = 3. The post's top is at 1 and the
        // radius adds 0.5.
        Assert.Equal(1.5f, ball.Position.Y, 0.05f); // resting on a post
    }

    [Fact]
    public void A_kinematic_body_pushes_dynamic_bodies_and_is_not_pushed_back()
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        var ball = PhysicsKit.Ball(w, new Vector3(3, 0.5f, 0));
        var pusher = PhysicsKit.Box(w, new Vector3(0, 0.5f, 0), mass: 1f, name: "Pusher");
        pusher.IsKinematic = true;
        for (int i = 0; i < 100; i++)
        {
            // A kinematic body is driven by a target for each step: 0.05 m per step is 2.5 m/s.
            // The last target, at i = 99, is 4.95.
            pusher.MovePosition(new Vector3(i * 0.05f, 0.5f, 0));
            PhysicsKit.Steps(w, 1);
        }
        Assert.Equal(4.95f, pusher.Position.X, 3);
        Assert.Equal(0.5f, pusher.Position.Y, 3);
        // The ball started at 3. While touching the pusher its centre would be 0.5 + 0.5 beyond
        // 4.95, so 5.2 is a loose bound that still proves it was pushed.
        Assert.True(ball.Position.X > 5.2f, $"ball at {ball.Position}");
    }

    [Fact]
    public void Removing_the_body_leaves_its_colliders_static_where_they_are()
    {
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Box(w, new Vector3(0, 5, 0));
        b.UseGravity = false;
        PhysicsKit.Steps(w, 2);
        var col = b.GetComponent<BoxCollider>()!;
        // Destroys the body component only; the object and its collider stay in the world.
        w.Destroy(b);
        Assert.Null(col.AttachedBody);
        var ball = PhysicsKit.Ball(w, new Vector3(0, 8, 0));
        PhysicsKit.Seconds(w, 2f);
        // The box's top is at 5.5 and the ball's radius adds 0.5. Had the collider gone with its
        // body, the ball would have fallen past.
        Assert.Equal(6f, ball.Position.Y, 0.05f); // on top of the now static box
        Assert.True(w.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitX, out var h, 5f));
        Assert.Same(col, h.Collider);
        // The hit must name the collider but no longer the removed body.
        Assert.Null(h.RigidBody);
    }

    [Fact]
    public void Angular_drag_slows_a_spin_and_drag_slows_a_slide()
    {
        using var w = PhysicsKit.World();
        var b = PhysicsKit.Ball(w, Vector3.Zero);
        b.UseGravity = false;
        b.Drag = 1f;
        b.AngularDrag = 2f;
        b.Velocity = new Vector3(10, 0, 0);
        b.AngularVelocity = new Vector3(0, 10, 0);
        PhysicsKit.Seconds(w, 1f);
        // Per step v ← v / (1 + drag · dt): after 50 steps.
        Assert.Equal(10f * MathF.Pow(1f / 1.02f, 50), b.Velocity.X, 0.05f);
        // The spin divides by 1 + 2 · 0.02 = 1.04 per step, which leaves about 1.41 of 10 rad/s;
        // the slide divides by 1.02 and keeps about 3.72 of 10 m/s.
        Assert.Equal(10f * MathF.Pow(1f / 1.04f, 50), b.AngularVelocity.Y, 0.05f);
    }
}

public class PhysicsLifetimeTests
{
    [Fact]
    public void A_scene_load_clears_the_physics_world_and_the_new_scene_simulates()
    {
        using var w = PhysicsKit.World();
        // The builder runs again on each load of "A", so both loads create a fresh ground and box.
        w.Scenes.Add("A", world =>
        {
            PhysicsKit.Ground(world);
            PhysicsKit.Box(world, new Vector3(0, 3, 0));
        });
        Assert.True(w.LoadSceneNow("A"));
        PhysicsKit.Seconds(w, 1f);
        // The ground has a collider but no rigid body, so only the box counts.
        Assert.Equal(1, w.Physics.BodyCount);
        Assert.True(w.LoadSceneNow("A"));
        // A count of 2 here would mean the first load's box had survived the second load.
        Assert.Equal(1, w.Physics.BodyCount);
        // The box has to be looked up after the load, since the one from the first load is gone.
        // No step has run yet, so it is still at its start height of 3.
        var box = w.FindObjectOfType<RigidBody>()!;
        Assert.Equal(3f, box.Position.Y, 3);
        PhysicsKit.Seconds(w, 2f);
        Assert.Equal(0.5f, box.Position.Y, 0.05f);
    }

    [Fact]
    public void Disposing_the_world_with_live_bodies_is_clean()
    {
        // No using here, because the disposal itself is what the test measures.
        var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        var b = PhysicsKit.Box(w, new Vector3(0, 3, 0));
        PhysicsKit.Steps(w, 3);
        Assert.Null(Record.Exception(w.Dispose));
        Assert.Null(b.State); // the body let go of the simulation
    }
}
