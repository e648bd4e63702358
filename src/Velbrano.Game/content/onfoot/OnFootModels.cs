/*
 * Builds a character's node tree and the one set of animation clips that moves it. Build hangs the
 * parts from joint nodes, puts a weapon in a hand node, then gives the model a clip player filled
 * from Clips. The clips address parts by node name ("LegL", "ArmR", "Body") and set local heights
 * and angles, so the names and rest poses in Build and the curves in MakeClips must change
 * together. Meshes and clips are static and serve every character, while materials are kept per
 * world.
 */
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Content.OnFoot;

/// <summary>Colours of one kind of character.</summary>
public sealed record CharacterLook(string Name, Color Skin, Color Body, Color Legs, Color Eyes, float Scale = 1f, float Width = 1f, string? Weapon = null, Color? WeaponColor = null);

/// <summary>
/// The characters of the on-foot scenes, built from primitives: a head with eyes (so the facing
/// reads), a torso, two arms on shoulder joints and two legs on hip joints, under a "Model" node
/// that carries the clip player. The clips (idle, walk, run, three blows, cast, hit, die) are
/// shared by every character.
/// </summary>
public static class OnFootModels
{
    // Meshes are made once and never changed; materials are the world's (MaterialCache).
    private static Mesh? s_limb, s_arm, s_torso, s_head, s_eye, s_sword, s_club, s_staff, s_orb;

    /// <summary>
    /// The colour is part of the cache key beside the kind, so two looks with the same name but
    /// different colours get separate materials, and equal ones share one.
    /// </summary>
    private static Material Mat(World world, Color c, string kind) =>
        MaterialCache.Of(world).Get("OnFootModel." + kind + c, () => new Material(kind, c) { Glossiness = 0.15f });

    /// <summary>
    /// Has to run before Build reads the mesh fields. Each field is filled only while it is null,
    /// so later calls make nothing new.
    /// </summary>
    private static void Meshes()
    {
        s_limb ??= Primitives.Capsule(0.09f, 0.86f, 10);
        s_arm ??= Primitives.Capsule(0.075f, 0.66f, 10);
        s_torso ??= Primitives.Box(new Vector3(0.44f, 0.58f, 0.26f));
        s_head ??= Primitives.Sphere(0.17f, 16, 10);
        s_eye ??= Primitives.Sphere(0.035f, 8, 6);
        s_sword ??= Primitives.Box(new Vector3(0.06f, 0.08f, 0.85f));
        s_club ??= Primitives.Cylinder(0.07f, 0.7f, 8, Axis.Z);
        s_staff ??= Primitives.Cylinder(0.035f, 1.5f, 8);
        s_orb ??= Primitives.Sphere(0.11f, 10, 8);
    }

    /// <summary>Builds the body of a character under <paramref name="root"/>; returns the node blows leave from.</summary>
    public static Node Build(World world, Node root, CharacterLook look)
    {
        Meshes();
        var model = world.CreateObject("Model", root);
        // The character's status names the model it wears.
        if (root.Object.GetComponent<CharacterStatus>() is { mainModel: null } status) status.mainModel = model;
        // Width stretches X and Z on top of Scale, and the height follows Scale alone: Scale 1.2
        // with Width 1.5 gives (1.8, 1.2, 1.8). All positions below are in the unscaled model.
        model.Node.LocalScale = new Vector3(look.Scale * look.Width, look.Scale, look.Scale * look.Width);
        var m = model.Node;
        var skin = Mat(world, look.Skin, look.Name + "Skin");
        var body = Mat(world, look.Body, look.Name + "Body");
        var legs = Mat(world, look.Legs, look.Name + "Legs");

        // The hip joints at 0.92 sit just inside the torso, whose lower edge is at 1.2 - 0.29 =
        // 0.91, so no gap shows when a leg swings.
        Limb(world, m, "LegL", new Vector3(-0.12f, 0.92f, 0f), s_limb!, legs, -0.45f);
        Limb(world, m, "LegR", new Vector3(0.12f, 0.92f, 0f), s_limb!, legs, -0.45f);
        var torso = Primitives.CreateObject(world, "Body", s_torso!, body, m);
        // Keep this at 1.2: the "Body" height curves hold whole heights that start and end at 1.2,
        // not offsets, so another rest height would make the torso jump once a clip plays.
        torso.Node.LocalPosition = new Vector3(0f, 1.2f, 0f);
        var head = Primitives.CreateObject(world, "Head", s_head!, skin, m);
        // The head hangs from the model and not from the torso, so the bobbing of "Body" does not
        // carry it along.
        head.Node.LocalPosition = new Vector3(0f, 1.66f, 0f);
        var eyes = Mat(world, look.Eyes, look.Name + "Eyes");
        foreach (float x in new[] { -0.06f, 0.06f })
            Primitives.CreateObject(world, "Eye", s_eye!, eyes, head.Node).Node.LocalPosition = new Vector3(x, 0.03f, 0.15f);
        var armL = Limb(world, m, "ArmL", new Vector3(-0.29f, 1.44f, 0f), s_arm!, skin, -0.31f);
        // The arms rest 6 degrees away from the body. The hit and die clips start their Z curves
        // from the same -6 and 6, so change them together.
        armL.LocalRotation = Rotations.Euler(0f, 0f, -6f);
        var armR = Limb(world, m, "ArmR", new Vector3(0.29f, 1.44f, 0f), s_arm!, skin, -0.31f);
        armR.LocalRotation = Rotations.Euler(0f, 0f, 6f);

        // The hand: where a weapon sits, and where blows and spells leave from.
        var hand = world.CreateObject("Hand", armR);
        // The arm mesh is centred 0.31 below the shoulder, so twice that, 0.62, is its far end. As
        // a child of ArmR the hand follows every swing.
        hand.Node.LocalPosition = new Vector3(0f, -0.62f, 0.02f);
        if (look.Weapon != null)
        {
            var wm = Mat(world, look.WeaponColor ?? new Color(0.8f, 0.82f, 0.86f), look.Name + "Weapon");
            var mesh = look.Weapon switch { "sword" => s_sword!, "club" => s_club!, _ => s_staff! };
            var w = Primitives.CreateObject(world, "Weapon", mesh, wm, hand.Node);
            // The sword and club lie along Z and are pushed forward so that the hand holds one
            // end: the 0.85 long sword, centred at 0.38, runs from about -0.05 to 0.8. The staff
            // stands along Y and is held near its middle.
            w.Node.LocalPosition = look.Weapon == "staff" ? new Vector3(0f, 0.2f, 0.05f) : new Vector3(0f, 0f, 0.38f);
            if (look.Weapon == "staff")
                Primitives.CreateObject(world, "Orb", s_orb!, Mat(world, new Color(0.75f, 0.4f, 1f), "Orb"), w.Node).Node.LocalPosition = new Vector3(0f, 0.78f, 0f);
        }

        var player = model.AddComponent<AnimationPlayer>();
        // Clips must be called before s_idle is read, because making the clips is what sets that
        // field.
        foreach (var clip in Clips()) player.AddClip(clip);
        player.Clip = s_idle;
        return hand.Node;
    }

    /// <summary>
    /// Puts the mesh on a child "drop" below an empty pivot at the joint, and returns the pivot.
    /// Turning the pivot therefore swings the limb from its end and not about its middle. The pivot
    /// carries the plain name the clips look for; the mesh node gets the suffix "Mesh".
    /// </summary>
    private static Node Limb(World world, Node parent, string name, Vector3 joint, Mesh mesh, Material mat, float drop)
    {
        var pivot = world.CreateObject(name, parent);
        pivot.Node.LocalPosition = joint;
        var part = Primitives.CreateObject(world, name + "Mesh", mesh, mat, pivot.Node);
        part.Node.LocalPosition = new Vector3(0f, drop, 0f);
        return pivot.Node;
    }

    // ------------------------------------------------------------------ clips

    private static AnimationClip? s_idle;
    /// <summary>
    /// Filled once under s_lock and then handed out as it is, so a change to the array or to a clip
    /// in it would reach every character.
    /// </summary>
    private static AnimationClip[]? s_clips;

    /// <summary>
    /// Reads the numbers as time and value pairs: 0, 1.2, 1, 1.215 becomes two keys, 1.2 at 0 s and
    /// 1.215 at 1 s. The count must be even, since a last number without a partner is dropped.
    /// </summary>
    private static AnimationCurve Keys(params float[] tv)
    {
        var keys = new Keyframe[tv.Length / 2];
        for (int i = 0; i < keys.Length; i++) keys[i] = new Keyframe(tv[2 * i], tv[2 * i + 1]);
        return new AnimationCurve(keys);
    }

    /// <summary>The shared clips: idle, walk, run, attack1–3, cast, hit, die.</summary>
    public static AnimationClip[] Clips()
    {
        lock (s_lock) return s_clips ??= MakeClips();
    }

    private static readonly object s_lock = new();

    private static AnimationClip[] MakeClips()
    {
        var idle = new AnimationClip("idle") { WrapMode = WrapMode.Loop };
        idle.SetCurve("Body", ClipProperty.PositionY, Keys(0, 1.2f, 1f, 1.215f, 2f, 1.2f));
        idle.SetCurve("ArmL", ClipProperty.RotationX, Keys(0, 0, 1f, -4f, 2f, 0));
        idle.SetCurve("ArmR", ClipProperty.RotationX, Keys(0, 0, 1f, -4f, 2f, 0));
        // The legs stay still here, but they are keyed at 0 so that the idle has a value for the
        // joints the gaits swing.
        idle.SetCurve("LegL", ClipProperty.RotationX, Keys(0, 0, 2f, 0));
        idle.SetCurve("LegR", ClipProperty.RotationX, Keys(0, 0, 2f, 0));
        idle.SetCurve("", ClipProperty.RotationX, Keys(0, 0, 2f, 0));

        // One full stride, two steps, per period. The legs run in opposite phase and each arm runs
        // against the leg of its own side. The first and last key of each curve are equal, so the
        // loop closes without a jump.
        AnimationClip Gait(string name, float period, float legs, float arms, float lean, float bob)
        {
            var c = new AnimationClip(name) { WrapMode = WrapMode.Loop };
            float h = period / 2f, q = period / 4f;
            c.SetCurve("LegL", ClipProperty.RotationX, Keys(0, legs, h, -legs, period, legs));
            c.SetCurve("LegR", ClipProperty.RotationX, Keys(0, -legs, h, legs, period, -legs));
            c.SetCurve("ArmL", ClipProperty.RotationX, Keys(0, -arms, h, arms, period, -arms));
            c.SetCurve("ArmR", ClipProperty.RotationX, Keys(0, arms, h, -arms, period, arms));
            // The body rises once per step, thus twice per period: the 0.8 s walk peaks at 1.23 at
            // 0.2 s and again at 0.6 s.
            c.SetCurve("Body", ClipProperty.PositionY, Keys(0, 1.2f, q, 1.2f + bob, h, 1.2f, h + q, 1.2f + bob, period, 1.2f));
            c.SetCurve("", ClipProperty.RotationX, Keys(0, lean, period, lean));
            return c;
        }
        var walk = Gait("walk", 0.8f, 28f, 22f, 3f, 0.03f);
        var run = Gait("run", 0.5f, 48f, 45f, 12f, 0.06f);

        // The parts common to the three blows: the left arm and both legs brace until 40% of the
        // length and then return to 0. The caller's curves should end at the same length, as the
        // clip plays once and stops there.
        AnimationClip Blow(string name, AnimationCurve armX, AnimationCurve? armY, AnimationCurve lean, float length)
        {
            var c = new AnimationClip(name) { WrapMode = WrapMode.Once, Length = length };
            c.SetCurve("ArmR", ClipProperty.RotationX, armX);
            if (armY != null) c.SetCurve("ArmR", ClipProperty.RotationY, armY);
            c.SetCurve("ArmL", ClipProperty.RotationX, Keys(0, 0, length * 0.4f, -30f, length, 0));
            c.SetCurve("", ClipProperty.RotationX, lean);
            c.SetCurve("LegL", ClipProperty.RotationX, Keys(0, 0, length * 0.4f, -18f, length, 0));
            c.SetCurve("LegR", ClipProperty.RotationX, Keys(0, 0, length * 0.4f, 12f, length, 0));
            return c;
        }
        var a1 = Blow("attack1", Keys(0, 0, 0.12f, -165f, 0.24f, -20f, 0.4f, 0), null, Keys(0, 0, 0.24f, 10f, 0.4f, 0), 0.4f);
        // The only blow with a Y curve: the arm is held level at -95 degrees while it sweeps from
        // -70 to 70 between 0.1 s and 0.26 s.
        var a2 = Blow("attack2", Keys(0, 0, 0.1f, -95f, 0.3f, -95f, 0.4f, 0), Keys(0, 0, 0.1f, -70f, 0.26f, 70f, 0.4f, 0), Keys(0, 0, 0.2f, 6f, 0.4f, 0), 0.4f);
        var a3 = Blow("attack3", Keys(0, 0, 0.16f, -175f, 0.3f, -40f, 0.5f, 0), null, Keys(0, -6f, 0.16f, -8f, 0.3f, 16f, 0.5f, 0), 0.5f);

        var cast = new AnimationClip("cast") { WrapMode = WrapMode.Once, Length = 0.7f };
        cast.SetCurve("ArmR", ClipProperty.RotationX, Keys(0, 0, 0.25f, -120f, 0.5f, -85f, 0.7f, 0));
        cast.SetCurve("ArmL", ClipProperty.RotationX, Keys(0, 0, 0.25f, -120f, 0.5f, -85f, 0.7f, 0));
        cast.SetCurve("Body", ClipProperty.PositionY, Keys(0, 1.2f, 0.25f, 1.24f, 0.7f, 1.2f));

        var hit = new AnimationClip("hit") { WrapMode = WrapMode.Once, Length = 0.3f };
        hit.SetCurve("", ClipProperty.RotationX, Keys(0, 0, 0.08f, -16f, 0.3f, 0));
        hit.SetCurve("ArmL", ClipProperty.RotationZ, Keys(0, -6f, 0.08f, -40f, 0.3f, -6f));
        hit.SetCurve("ArmR", ClipProperty.RotationZ, Keys(0, 6f, 0.08f, 40f, 0.3f, 6f));

        var die = new AnimationClip("die") { WrapMode = WrapMode.ClampForever, Length = 0.8f };
        // The fall goes a little past its end, to -86 degrees, and settles at -84. ClampForever
        // holds that last pose, so the body stays down.
        die.SetCurve("", ClipProperty.RotationX, Keys(0, 0, 0.2f, -20f, 0.7f, -86f, 0.8f, -84f));
        // Lifts the model by 0.12 as it lies down, close to half the torso's depth of 0.26, so
        // that the back does not sink into the ground.
        die.SetCurve("", ClipProperty.PositionY, Keys(0, 0, 0.7f, 0.12f, 0.8f, 0.12f));
        die.SetCurve("ArmL", ClipProperty.RotationZ, Keys(0, -6f, 0.6f, -70f, 0.8f, -70f));
        die.SetCurve("ArmR", ClipProperty.RotationZ, Keys(0, 6f, 0.6f, 70f, 0.8f, 70f));
        die.SetCurve("LegL", ClipProperty.RotationX, Keys(0, 0, 0.6f, -12f));

        s_idle = idle;
        return new[] { idle, walk, run, a1, a2, a3, cast, hit, die };
    }
}
