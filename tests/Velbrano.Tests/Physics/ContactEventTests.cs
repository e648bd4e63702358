/*
 * Checks which objects hear trigger and collision events, how often and in what order. A test
 * attaches `ContactLog` components, which record events as text such as "enter Mover" or "hit
 * Ground Ground", then moves bodies and compares the record. `Zone` and `Mover` build the usual
 * pair: a trigger box and a weightless ball that crosses it. Small components that destroy,
 * disable or throw from inside a handler cover changes made while events are being delivered.
 * Components must be attached before the steps in which contact happens, or they miss the event.
 */
namespace Velbrano.Tests.Physics;

public class ContactEventTests
{
    /// <summary>
    /// The trigger is a 2 m cube, so one centred on x = 5 covers x from 4 to 6. The log sits on the
    /// same object and hears what the trigger hears.
    /// </summary>
    private static (BoxCollider zone, ContactLog log) Zone(World w, Vector3 at, string name = "Zone")
    {
        var o = w.CreateObject(name);
        o.Node.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(2, 2, 2);
        c.IsTrigger = true;
        return (c, o.AddComponent<ContactLog>());
    }

    /// <summary>
    /// With gravity off the ball keeps its velocity, so its position follows from speed and time.
    /// At radius 0.3 it touches a zone at x = 5 while its centre is between 3.7 and 6.3.
    /// </summary>
    private static RigidBody Mover(World w, Vector3 at, string name = "Mover")
    {
        var b = PhysicsKit.Ball(w, at, 0.3f, name: name);
        b.UseGravity = false;
        return b;
    }

    [Fact]
    public void A_trigger_fires_once_per_entry_and_once_per_exit_on_both_objects()
    {
        using var w = PhysicsKit.World();
        var (_, zoneLog) = Zone(w, new Vector3(5, 0, 0));
        var b = Mover(w, Vector3.Zero);
        var moverLog = b.Object.AddComponent<ContactLog>();
        // At 5 m/s for two seconds the ball ends near x = 10, well clear of the zone, and the
        // return trip brings it back to about 0.
        b.Velocity = new Vector3(5, 0, 0);
        PhysicsKit.Seconds(w, 2f); // through the zone and out
        b.Velocity = new Vector3(-5, 0, 0);
        PhysicsKit.Seconds(w, 2f); // back through it
        Assert.Equal(new[] { "enter Mover", "exit Mover", "enter Mover", "exit Mover" }, zoneLog.Events);
        Assert.Equal(new[] { "enter Zone", "exit Zone", "enter Zone", "exit Zone" }, moverLog.Events);
        // A trigger does not stop what passes through it.
        Assert.True(b.Position.X < 0.5f);
    }

    [Theory]
    [InlineData(false)]   // a static trigger volume
    [InlineData(true)]    // a trigger on a kinematic body
    public void A_kinematic_body_moved_through_a_trigger_enters_and_leaves_it(bool kinematicZone)
    {
        using var w = PhysicsKit.World();
        var (zone, log) = Zone(w, new Vector3(5, 0, 0));
        // Neither side is then moved by forces. Such a pair needs no collision response, but its
        // trigger events must still arrive.
        if (kinematicZone) zone.Object.AddComponent<RigidBody>().IsKinematic = true;
        var mover = PhysicsKit.Box(w, Vector3.Zero, name: "Mover");
        mover.IsKinematic = true;
        // The target advances 0.1 m per step up to x = 10, so the mover spends many steps inside
        // the 2 m zone and cannot jump across it.
        for (int i = 0; i <= 100; i++)
        {
            mover.MovePosition(new Vector3(i * 0.1f, 0, 0));
            PhysicsKit.Steps(w, 1);
        }
        Assert.Equal(new[] { "enter Mover", "exit Mover" }, log.Events);
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_does_not_leave_when_it_falls_asleep()
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        // The zone reaches from y = −0.5 to 1.5, so the box, which comes to rest at about y =
        // 0.25, stays wholly inside it.
        var (_, log) = Zone(w, new Vector3(0, 0.5f, 0));
        var box = PhysicsKit.Box(w, new Vector3(0, 0.6f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        PhysicsKit.Seconds(w, 5f);
        // Sleep is checked first; without it the event list below would say nothing about falling
        // asleep.
        Assert.True(box.IsSleeping);
        Assert.Equal(new[] { "enter Box" }, log.Events);
        // The push must also wake the sleeping box. At a starting speed of 20 m/s it has left the
        // zone within the second.
        box.AddForce(new Vector3(20, 0, 0), ForceMode.VelocityChange);
        PhysicsKit.Seconds(w, 1f);
        Assert.Equal(new[] { "enter Box", "exit Box" }, log.Events);
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_body_reports_to_the_child_and_the_body()
    {
        using var w = PhysicsKit.World();
        Zone(w, new Vector3(5, 0, 0), "Gate");
        var b = Mover(w, Vector3.Zero, "Bike");
        var bodyLog = b.Object.AddComponent<ContactLog>();
        var sensor = w.CreateObject("Sensor", b.Node);
        sensor.Node.LocalPosition = new Vector3(0, 0, 0);
        // The sphere is a second collider of the same body, centred on the ball but smaller, so
        // both pass through the gate.
        sensor.AddComponent<SphereCollider>().Radius = 0.2f;
        var childLog = sensor.AddComponent<ContactLog>();
        b.Velocity = new Vector3(5, 0, 0);
        PhysicsKit.Seconds(w, 2f);
        // The child hears its own sphere alone, not the ball that belongs to its parent.
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, childLog.Events);
        // The body hears its own ball and its child's sphere.
        Assert.Equal(2, bodyLog.Count("enter Gate"));
        Assert.Equal(2, bodyLog.Count("exit Gate"));
    }

    [Fact]
    public void Collision_begin_reaches_both_objects_with_the_right_tag_once_per_contact()
    {
        using var w = PhysicsKit.World();
        var ground = PhysicsKit.Ground(w);
        var groundLog = ground.Object.AddComponent<ContactLog>();
        var box = PhysicsKit.Box(w, new Vector3(0, 3, 0), name: "Crate");
        // The log writes the other object's name and then its tag. Name and tag differ for the
        // crate, so this case shows that both are passed on correctly.
        box.Object.Tag = "Cargo";
        var boxLog = box.Object.AddComponent<ContactLog>();
        PhysicsKit.Seconds(w, 3f);
        // Three seconds include the fall and the rest afterwards, so a single entry means that
        // lasting contact is not reported as a new hit.
        Assert.Equal(new[] { "hit Ground Ground" }, boxLog.Events);
        Assert.Equal(new[] { "hit Crate Cargo" }, groundLog.Events);
        var c = boxLog.Collisions[0];
        Assert.Same(ground, c.Collider);
        Assert.Null(c.RigidBody);
        // Relative velocity is the listener's own velocity minus the other's: downwards for the
        // falling box, upwards for the ground it strikes. It must be the speed before the impact,
        // since after it the box has nearly stopped.
        Assert.True(c.RelativeVelocity.Y < -5f, $"relative velocity {c.RelativeVelocity}"); // it fell about 2.5 m
        Assert.True(c.Contacts[0].Normal.Y > 0.9f, $"normal {c.Contacts[0].Normal}");      // from the ground towards the box
        Assert.Equal(0f, c.Contacts[0].Point.Y, 1);
        // The ground gets the same contact seen from its side, with normal and relative velocity
        // both reversed, so the normal points towards whoever is listening.
        var g = groundLog.Collisions[0];
        Assert.Same(box, g.RigidBody);
        Assert.True(g.Contacts[0].Normal.Y < -0.9f);
        Assert.True(g.RelativeVelocity.Y > 5f);
    }

    /// <summary>Destroys the other object when a collision begins.</summary>
    private sealed class Crusher : Component
    {
        public int Heard;
        /// <summary>
        /// The count goes up before the other object is destroyed, so `Heard` shows how many
        /// handlers ran.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision)
        {
            Heard++;
            World.Destroy(collision.Object);
        }
    }

    [Fact]
    public void A_collision_whose_other_side_is_destroyed_by_the_first_handler_reaches_nobody_else()
    {
        using var w = PhysicsKit.World();
        var ground = PhysicsKit.Ground(w);
        var groundCrusher = ground.Object.AddComponent<Crusher>();
        var box = PhysicsKit.Box(w, new Vector3(0, 2, 0));
        // Both sides carry a crusher, so the test holds whichever side is told first. A total of 2
        // would mean that an event reached an object already destroyed.
        var boxCrusher = box.Object.AddComponent<Crusher>();
        PhysicsKit.Seconds(w, 2f);
        // Whichever side hears first destroys the other; the destroyed side hears nothing.
        Assert.Equal(1, groundCrusher.Heard + boxCrusher.Heard);
    }

    [Fact]
    public void A_collision_on_a_child_collider_reaches_the_child_and_the_body()
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        var root = w.CreateObject("Bike");
        root.Node.Position = new Vector3(0, 2, 0);
        // The body has no collider of its own, so the single contact is the tyre's and the body
        // hears it once.
        root.AddComponent<RigidBody>();
        var bodyLog = root.AddComponent<ContactLog>();
        var wheel = w.CreateObject("Tyre", root.Node);
        wheel.AddComponent<SphereCollider>().Radius = 0.3f;
        var childLog = wheel.AddComponent<ContactLog>();
        PhysicsKit.Seconds(w, 2f);
        Assert.Equal(new[] { "hit Ground Ground" }, childLog.Events);
        Assert.Equal(new[] { "hit Ground Ground" }, bodyLog.Events);
    }

    /// <summary>Destroys, disables or deactivates its own object on the first trigger entry.</summary>
    private sealed class SelfRemover : Component
    {
        /// <summary>
        /// Must be set before the first entry. Any value other than "destroy" or "disable"
        /// deactivates the object.
        /// </summary>
        public string How = "destroy";
        public int Entries;
        protected override void OnTriggerEnter(Collider other)
        {
            Entries++;
            switch (How)
            {
                case "destroy": World.Destroy(Object); break;
                // Relies on a collider sitting on the same object as this component.
                case "disable": GetComponent<Collider>()!.Enabled = false; break;
                default: Object.SetActive(false); break;
            }
        }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    public void Removing_a_collider_mid_contact_never_delivers_events_for_it(string how)
    {
        using var w = PhysicsKit.World();
        var (zone, zoneLog) = Zone(w, new Vector3(5, 0, 0));
        // Two movers enter together; the first to hear of it removes itself.
        var a = Mover(w, new Vector3(0, 0, 0.5f), "A");
        var remover = a.Object.AddComponent<SelfRemover>();
        remover.How = how;
        // The movers are 1 m apart in z and 0.3 m in radius, so they never touch each other, yet
        // they reach the zone in the same step.
        var b = Mover(w, new Vector3(0, 0, -0.5f), "B");
        a.Velocity = b.Velocity = new Vector3(5, 0, 0);
        // After 0.9 s at 5 m/s the centres are at x = 4.5, between the 3.7 where contact starts
        // and the 6.3 where it ends.
        PhysicsKit.Seconds(w, 0.9f); // both inside
        Assert.Equal(1, remover.Entries);
        // Nothing is asserted about "enter A" in the zone's log, because A may remove itself
        // before the zone is told.
        Assert.Contains("enter B", zoneLog.Events);
        Assert.DoesNotContain("exit A", zoneLog.Events);
        PhysicsKit.Seconds(w, 2f);
        // The one exit is B's. A's removal ends its contact silently, both at the time and later
        // on.
        Assert.Equal(1, zoneLog.Count("exit"));
        Assert.Contains("exit B", zoneLog.Events);
        Assert.Equal(1, remover.Entries);
        Assert.True(zone.IsActiveAndEnabled);
    }

    [Fact]
    public void Enabling_a_collider_inside_a_trigger_is_a_fresh_entry()
    {
        using var w = PhysicsKit.World();
        var (_, log) = Zone(w, new Vector3(0, 0, 0));
        var b = Mover(w, Vector3.Zero);
        PhysicsKit.Steps(w, 3);
        var col = b.GetComponent<SphereCollider>()!;
        // Disabling ends the contact without an exit event, which is why the final list holds two
        // entries in a row.
        col.Enabled = false;
        PhysicsKit.Steps(w, 3);
        col.Enabled = true;
        PhysicsKit.Steps(w, 3);
        Assert.Equal(new[] { "enter Mover", "enter Mover" }, log.Events);
    }

    [Fact]
    [ExpectLogError("Thrower.OnTriggerEnter on 'Zone' failed")]
    public void A_failing_handler_is_logged_and_the_others_still_hear()
    {
        var log = new Log(console: false);
        var lines = new List<string>();
        log.Logged += (_, text) => lines.Add(text);
        using var w = new World(new WorldOptions { Log = log });
        var (zone, zoneLog) = Zone(w, new Vector3(0, 0, 0));
        zone.Object.AddComponent<Thrower>();
        // One log was added before the thrower and one after it, so the failure must not cut off
        // handlers on either side of it.
        var later = zone.Object.AddComponent<ContactLog>();
        var b = Mover(w, new Vector3(0, 0, 0));
        PhysicsKit.Steps(w, 2);
        Assert.Equal(new[] { "enter Mover" }, zoneLog.Events);
        Assert.Equal(new[] { "enter Mover" }, later.Events);
        // The logged line has to carry the handler's name and the exception's message, so that the
        // failure can be traced.
        Assert.Contains(lines, l => l.Contains("OnTriggerEnter") && l.Contains("boom"));
        Assert.NotNull(b);
    }

    private sealed class Thrower : Component
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
