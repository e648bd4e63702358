/*
 * Walks a capsule character through small built scenes and checks where it comes to rest: on
 * ground, against walls, on steps and slopes, and through trigger zones. Block and Walker build
 * the scene, and Walk then alternates world frames with SimpleMove calls, so distances follow from
 * speed times frames / 60. Positions are those of the character's feet, which is why standing on
 * the ground means a Y near 0. The last test leaves walking aside and puts casts and overlaps to
 * the physics world directly.
 */
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>
    /// Solid and unrotated unless told otherwise; the position is the box's centre, so a block
    /// standing on the ground needs half its height as Y.
    /// </summary>
    private static BoxCollider Block(World w, string name, Vector3 centre, Vector3 size, Quaternion? rotation = null, bool trigger = false)
    {
        var o = w.CreateObject(name);
        o.Node.Position = centre;
        o.Node.Rotation = rotation ?? Quaternion.Identity;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    private static CharacterController Walker(World w, Vector3 at)
    {
        var o = w.CreateObject("Walker");
        o.Node.Position = at;
        return o.AddComponent<CharacterController>();
    }

    /// <summary>Walks at a speed for a number of 60 Hz frames (falling under gravity).</summary>
    private static void Walk(World w, CharacterController c, Vector3 speed, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The frame runs before the move, so the caller reads position and flags straight
            // after the last move.
            w.Frame(TestWorld.Frame);
            c.SimpleMove(speed);
        }
    }

    [Fact]
    public void Falls_onto_the_ground_stands_there_and_walks_across_it()
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        var c = Walker(w, new Vector3(0, 1.5f, 0));
        // Even a speed of zero has to go through SimpleMove, which is what brings the character
        // down. One second is ample for 1.5 m, which takes about 0.55 s.
        Walk(w, c, Vector3.Zero, 60);
        Assert.True(c.IsGrounded);
        Assert.InRange(c.Node.Position.Y, 0f, 0.05f);
        Walk(w, c, new Vector3(0, 0, 3f), 60);
        Assert.True(c.IsGrounded);
        // 3 m/s for 60 frames is 3 m; the range allows for a small loss on the way.
        Assert.InRange(c.Node.Position.Z, 2.8f, 3.05f);
        Assert.InRange(c.Node.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void A_wall_stops_the_character_and_an_angled_wall_lets_it_slide_along()
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        Block(w, "Wall", new Vector3(0, 1.5f, 3f), new Vector3(10f, 3f, 0.2f));
        var c = Walker(w, new Vector3(0, 0.01f, 0));
        // Unhindered, 6 m/s for two seconds would reach z = 12, far beyond the wall.
        Walk(w, c, new Vector3(0, 0, 6f), 120);
        // The capsule (radius 0.35) rests against the wall's face at z = 2.9.
        Assert.InRange(c.Node.Position.Z, 2.4f, 2.56f);
        // Masked to the side bits, so that contact with the ground cannot satisfy the check.
        Assert.NotEqual(CollisionFlags.None, c.Flags & CollisionFlags.Sides);
        // Pushing diagonally into it slides along it.
        Walk(w, c, new Vector3(3f, 0, 3f), 60);
        Assert.InRange(c.Node.Position.Z, 2.4f, 2.56f);
        Assert.True(c.Node.Position.X > 2f, $"slid only to x = {c.Node.Position.X}");
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void Steps_up_to_the_step_offset_are_climbed(float stepHeight, bool climbs)
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        // The top is at the step's height and the near face at z = 2. The walk would cover 4.5 m,
        // so it ends well onto the step or is stopped short of that face.
        Block(w, "Step", new Vector3(0, stepHeight / 2f, 4f), new Vector3(4f, stepHeight, 4f));
        var c = Walker(w, new Vector3(0, 0.01f, 0));
        Walk(w, c, new Vector3(0, 0, 3f), 90);
        if (climbs)
        {
            Assert.InRange(c.Node.Position.Y, stepHeight - 0.01f, stepHeight + 0.05f);
            Assert.True(c.Node.Position.Z > 3f);
            Assert.True(c.IsGrounded);
        }
        else
        {
            Assert.InRange(c.Node.Position.Y, 0f, 0.05f);
            Assert.True(c.Node.Position.Z < 2f);
        }
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void Slopes_up_to_the_slope_limit_are_walked(float degrees, bool walks)
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        // A slab rising along +Z from z = 1.
        float len = 12f;
        // The angle is negated because a positive turn about X tips +Z downwards, and the slope
        // has to rise along +Z.
        var rot = Rotations.Euler(-degrees, 0, 0);
        var dir = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // Starts from the wanted lower edge of the top face at z = 1, then goes half the length up
        // the slope and half the thickness beneath the surface to get the box's centre.
        Block(w, "Slope", new Vector3(0, 0, 1f) + dir * (len / 2f) - up * 0.25f, new Vector3(6f, 0.5f, len), rot);
        var c = Walker(w, new Vector3(0, 0.01f, -1f));
        Walk(w, c, new Vector3(0, 0, 3f), 150);
        // Level ground would take the character to z = 6.5; at 25 degrees that is about 2.5 m up,
        // so 1.5 shows real climbing.
        if (walks) Assert.True(c.Node.Position.Y > 1.5f, $"reached only y = {c.Node.Position.Y}");
        else Assert.True(c.Node.Position.Y < 0.6f, $"climbed to y = {c.Node.Position.Y}");
    }

    /// <summary>
    /// Counts only the walker by name, so other colliders touching the zone do not disturb the
    /// numbers. It has to sit on the zone's own object to get the trigger calls.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Entered, Left;
        protected override void OnTriggerEnter(Collider other) { if (other.Object.Name == "Walker") Entered++; }
        protected override void OnTriggerExit(Collider other) { if (other.Object.Name == "Walker") Left++; }
    }

    [Fact]
    public void Trigger_volumes_see_the_character_enter_and_leave_and_do_not_block_it()
    {
        using var w = PhysicsKit.World();
        PhysicsKit.Ground(w);
        var zone = Block(w, "Zone", new Vector3(0, 1f, 3f), new Vector3(4f, 2f, 1f), trigger: true);
        var counter = zone.Object.AddComponent<Counter>();
        var c = Walker(w, new Vector3(0, 0.01f, 0));
        Walk(w, c, new Vector3(0, 0, 3f), 150);
        // The zone covers z = 2.5 to 3.5 and the free walk is 7.5 m, so passing 6 shows that it
        // did not hold the character up.
        Assert.True(c.Node.Position.Z > 6f);
        Assert.Equal(1, counter.Entered);
        Assert.Equal(1, counter.Left);
    }

    [Fact]
    public void Capsule_casts_and_overlaps_find_what_is_there_and_pass_an_ignored_body()
    {
        using var w = PhysicsKit.World();
        var wall = Block(w, "Wall", new Vector3(5f, 1f, 0), new Vector3(1f, 2f, 4f));
        var c = Walker(w, Vector3.Zero);
        w.Frame(TestWorld.Frame);
        Assert.True(w.Physics.CapsuleCast(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), 0.5f, Vector3.UnitX, out var hit, 20f));
        Assert.Equal("Wall", hit.Collider.Object.Name);
        // The wall's near face is at x = 4.5 and the capsule's radius is 0.5, which leaves 4 m of
        // travel. The walker overlapping the start is not reported.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.X, 2);
        // From inside the walker's capsule, the walker is ignored when asked.
        Assert.True(w.Physics.CapsuleCast(new Vector3(-3f, 0.9f, 0), new Vector3(-3f, 0.9f, 0), 0.2f, Vector3.UnitX, out hit, 20f));
        Assert.Equal("Walker", hit.Collider.Object.Name);
        // Both ends are the same point, so the capsule is a sphere of radius 0.2. With the
        // walker's body passed as ignored, the cast goes on to the wall.
        Assert.True(w.Physics.CapsuleCast(new Vector3(-3f, 0.9f, 0), new Vector3(-3f, 0.9f, 0), 0.2f, Vector3.UnitX, out hit, 20f,
            PhysicsWorld.DefaultRaycastLayers, false, c.Body));
        Assert.Equal("Wall", hit.Collider.Object.Name);

        var found = new List<Collider>();
        Assert.Equal(1, w.Physics.OverlapSphere(new Vector3(4f, 1f, 0), 0.6f, found));
        Assert.Same(wall, found[0]);
        // Radius 3 around x = 2 reaches from −1 to 5 and takes in both walker and wall; radius 1,
        // next, covers only the gap between them.
        Assert.Equal(2, w.Physics.OverlapSphere(new Vector3(2f, 1f, 0), 3f, found));
        Assert.Equal(0, w.Physics.OverlapSphere(new Vector3(2f, 1f, 0), 1f, found));
        Assert.Equal(1, w.Physics.OverlapCapsule(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), 0.3f, found));
        // The same capsule found the walker one line earlier, so the zero comes from the ignored
        // body alone.
        Assert.Equal(0, w.Physics.OverlapCapsule(new Vector3(0, 0.5f, 0), new Vector3(0, 1.5f, 0), 0.3f, found, ignoreBody: c.Body));
    }
}
