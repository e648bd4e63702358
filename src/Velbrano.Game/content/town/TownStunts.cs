namespace Velbrano.Game.Content.Town;

/// <summary>
/// The free-ride stunt props on the stunt plaza: two kickers (1 m and 2 m), a jump over a 10 m gap
/// onto a landing ramp, a loop with a sideways twist so its exit passes beside its entry, and a
/// row of bumps. All under one root (the level controller's <c>Stunts</c>), so showing or hiding
/// the root shows or hides the props and their colliders together.
/// </summary>
public static class TownStunts
{
    public static readonly Color RampColour = TownPalette.Hex(0xff8c1a), Chevron = TownPalette.Hex(0xfff1c0),
        LoopA = TownPalette.Hex(0x3d7be0), LoopB = TownPalette.Hex(0xf4f4f4), Landing = TownPalette.Hex(0x2fbf71);

    /// <summary>The loop's radius, the start of its entry (ground point, heading +Z) and its sideways twist.</summary>
    public const float LoopRadius = 5f, LoopTwist = 3.5f;
    public static readonly Vector3 LoopEntry = new(-102f, 0.012f, 80f);
    /// <summary>Foot of the take-off ramp of the gap jump (heading +Z), its height and length, and the gap to the landing lip.</summary>
    public static readonly Vector3 JumpFoot = new(-78f, 0.012f, 50f);
    public const float JumpHeight = 1.6f, JumpLength = 8f, JumpGap = 10f;

    /// <summary>Builds the props under a new root object "Stunts" and returns it (shown).</summary>
    public static SceneObject Build(World world, Node? parent = null)
    {
        var root = world.CreateObject("Stunts", parent);
        var b = new ShapeBatch();
        Ramp(world, root.Node, b, new Vector3(-56f, 0.012f, 56f), 0f, 1f, 5f, 4f, RampColour);
        Ramp(world, root.Node, b, new Vector3(-65f, 0.012f, 56f), 0f, 2f, 9f, 5f, RampColour);
        // The gap jump: take-off, then a landing ramp that faces back at it.
        Ramp(world, root.Node, b, JumpFoot, 0f, JumpHeight, JumpLength, 5f, RampColour);
        float landingLength = 12f;
        var landingFoot = JumpFoot + new Vector3(0f, 0f, JumpLength + JumpGap + landingLength);
        Ramp(world, root.Node, b, landingFoot, 180f, JumpHeight, landingLength, 6f, Landing);
        Loop(world, root.Node, b);
        // Bumps: low wedges in pairs, up and down.
        for (int i = 0; i < 4; i++)
        {
            var foot = new Vector3(-90f, 0.012f, 52f + i * 7f);
            Ramp(world, root.Node, b, foot, 0f, 0.45f, 2.6f, 4f, i % 2 == 0 ? TownPalette.CheckPoint : RampColour);
            Ramp(world, root.Node, b, foot + new Vector3(0f, 0f, 5.2f), 180f, 0.45f, 2.6f, 4f, i % 2 == 0 ? TownPalette.CheckPoint : RampColour);
        }
        Primitives.CreateObject(world, "StuntProps", b.Build("StuntProps"), new Material("Stunts", Color.White) { VertexColors = true, Glossiness = 0.15f }, root.Node);
        return root;
    }

    /// <summary>
    /// A wedge rising from <paramref name="foot"/> (the middle of its low edge, on the ground) along
    /// the heading <paramref name="yaw"/> to <paramref name="height"/> over <paramref name="length"/>, with a vertical back.
    /// Drawn into <paramref name="b"/>; its slope and back are solid.
    /// </summary>
    public static void Ramp(World world, Node parent, ShapeBatch b, Vector3 foot, float yaw, float height, float length, float width, Color colour)
    {
        var rot = Rotations.Euler(0f, yaw, 0f);
        Vector3 P(float x, float y, float z) => foot + Vector3.Transform(new Vector3(x, y, z), rot);
        float hw = width / 2f;
        var slopeN = Vector3.Transform(Vector3.Normalize(new Vector3(0f, length, -height)), rot);
        b.Quad(P(-hw, 0, 0), P(hw, 0, 0), P(hw, height, length), P(-hw, height, length), slopeN, colour);
        var side = TownPalette.Shade(colour, 0.8f);
        b.Quad(P(-hw, 0, length), P(hw, 0, length), P(hw, height, length), P(-hw, height, length), Vector3.Transform(Vector3.UnitZ, rot), side);
        b.Quad(P(hw, 0, 0), P(hw, 0, length), P(hw, height, length), P(hw, height, length), Vector3.Transform(Vector3.UnitX, rot), side);
        b.Quad(P(-hw, 0, 0), P(-hw, 0, length), P(-hw, height, length), P(-hw, height, length), Vector3.Transform(-Vector3.UnitX, rot), side);
        // Chevrons painted on the slope, pointing up it.
        for (int i = 1; i <= 2; i++)
        {
            float t = i / 3f, t2 = t + 0.08f;
            var lift = slopeN * 0.01f;
            b.Quad(P(-hw * 0.7f, height * t, length * t) + lift, P(0, height * t2, length * t2) + lift, P(0, height * (t2 + 0.05f), length * (t2 + 0.05f)) + lift, P(-hw * 0.7f, height * (t + 0.05f), length * (t + 0.05f)) + lift, slopeN, Chevron);
            b.Quad(P(hw * 0.7f, height * t, length * t) + lift, P(0, height * t2, length * t2) + lift, P(0, height * (t2 + 0.05f), length * (t2 + 0.05f)) + lift, P(hw * 0.7f, height * (t + 0.05f), length * (t + 0.05f)) + lift, slopeN, Chevron);
        }
        // Colliders: a slab whose top is the slope, and a block under the lip so the back is solid.
        float slopeLength = MathF.Sqrt(length * length + height * height);
        float angle = MathF.Atan2(height, length) * Rotations.Rad2Deg;
        const float thick = 0.6f;
        var dir = new Vector3(0f, height, length) / slopeLength;
        var normal = new Vector3(0f, dir.Z, -dir.Y);
        var slab = world.CreateObject("Ramp", parent);
        slab.Tag = Bikes.StreetTag;
        slab.Node.Position = foot + Vector3.Transform(dir * (slopeLength / 2f) - normal * (thick / 2f), rot);
        slab.Node.Rotation = rot * Rotations.Euler(-angle, 0f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(width, thick, slopeLength);
        float supportTop = height * (length - 0.6f) / length - 0.05f;
        if (supportTop > 0.05f)
        {
            var support = world.CreateObject("RampBack", parent);
            support.Node.Position = foot + Vector3.Transform(new Vector3(0f, supportTop / 2f, length - 0.3f), rot);
            support.Node.Rotation = rot;
            support.AddComponent<BoxCollider>().Size = new Vector3(width * 0.98f, supportTop, 0.6f);
        }
    }

    /// <summary>A loop of planks round a circle in the Y-Z plane, shifted sideways by <see cref="LoopTwist"/> over one turn.</summary>
    private static void Loop(World world, Node parent, ShapeBatch b)
    {
        const int n = 28;
        const float r = LoopRadius, width = 3.2f, thick = 0.3f;
        var e = LoopEntry;
        Vector3 At(float phi) => e + new Vector3(LoopTwist * phi / MathF.Tau, r - r * MathF.Cos(phi), r * MathF.Sin(phi));
        float plank = MathF.Tau * r / n * 1.08f;
        for (int i = 0; i < n; i++)
        {
            float phi = (i + 0.5f) * MathF.Tau / n;
            var p = At(phi);
            var t = Vector3.Normalize(At(phi + 0.01f) - At(phi - 0.01f));
            var nrm = Vector3.Normalize(new Vector3(0f, MathF.Cos(phi), -MathF.Sin(phi))); // towards the centre
            nrm = Vector3.Normalize(nrm - t * Vector3.Dot(nrm, t));
            var x = Vector3.Cross(nrm, t);
            var m = new Matrix4x4(x.X, x.Y, x.Z, 0, nrm.X, nrm.Y, nrm.Z, 0, t.X, t.Y, t.Z, 0, 0, 0, 0, 1);
            var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
            var centre = p - nrm * (thick / 2f);
            b.Box(Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(centre), new Vector3(width, thick, plank), i % 2 == 0 ? LoopA : LoopB, bottom: true);
            var o = world.CreateObject("LoopPlank", parent);
            o.Tag = Bikes.StreetTag;
            o.Node.Position = centre;
            o.Node.Rotation = q;
            o.AddComponent<BoxCollider>().Size = new Vector3(width, thick, plank);
        }
        // Two posts hold the loop up at its sides.
        foreach (var dx in new[] { -width / 2f - 0.4f, LoopTwist + width / 2f + 0.4f })
            b.Box(e + new Vector3(dx, r, r * 0f), new Vector3(0.3f, 2f * r, 0.3f), TownPalette.Metal);
    }
}
