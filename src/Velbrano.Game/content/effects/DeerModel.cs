/*
 * Assembles a deer as a tree of nodes and wires up the components that animate and move it. Build
 * makes the visible parts first, then the two clips, then the mixing, speed and movement
 * components that refer to them. The clips find their joints by path from the root, such as
 * "Rig/Neck", so the node names in Build and the paths in the clip methods must change together.
 * The walk's bob moves the Rig node, which leaves the root's position free for the navigation.
 */
using Velbrano.Game.Effects;

namespace Velbrano.Game.Content.Effects;

/// <summary>
/// A deer built from boxes, animated by clips: "walk" swings the legs in diagonal pairs, bobs the
/// body and nods the neck; "look" turns the neck from side to side and is mixed over the walk on
/// the neck only (<see cref="UpperBodyAnimationMixC"/>). It walks a loop of "Nev" markers with
/// <see cref="MoveAnimal"/> and a navigation agent.
/// </summary>
internal static class DeerModel
{
    public static readonly Color Coat = new(0.62f, 0.41f, 0.24f);
    public static readonly Color Belly = new(0.86f, 0.74f, 0.58f);
    public static readonly Color Dark = new(0.24f, 0.17f, 0.12f);
    public static readonly Color Antler = new(0.88f, 0.8f, 0.64f);

    /// <summary>
    /// Places the root at the given point and returns it; the rest hangs below it. The waypoint
    /// array is passed on as it is to the component that walks the deer.
    /// </summary>
    public static SceneObject Build(World world, Vector3 at, Node[] waypoints)
    {
        var cube = Primitives.Cube();
        var coat = new Material("Deer coat", Coat) { Glossiness = 0.1f };
        var belly = new Material("Deer belly", Belly) { Glossiness = 0.1f };
        var dark = new Material("Deer hoof", Dark) { Glossiness = 0.3f };
        var antler = new Material("Deer antler", Antler) { Glossiness = 0.2f };

        var root = world.CreateObject("Deer");
        root.Node.Position = at;
        var rig = world.CreateObject("Rig", root.Node).Node;

        // Size goes into the node's scale, which children would inherit, so parts stay leaves and
        // anything that must carry others is a Pivot.
        SceneObject Part(string name, Node parent, Vector3 pos, Vector3 size, Material m, Vector3? euler = null)
        {
            var o = Primitives.CreateObject(world, name, cube, m, parent);
            o.Node.LocalPosition = pos;
            o.Node.LocalScale = size;
            if (euler is Vector3 e) o.Node.LocalEulerAngles = e;
            return o;
        }
        // An unscaled, meshless joint: turning it swings the parts below it about this point
        // without stretching them.
        Node Pivot(string name, Node parent, Vector3 pos, Vector3? euler = null)
        {
            var n = world.CreateObject(name, parent).Node;
            n.LocalPosition = pos;
            if (euler is Vector3 e) n.LocalEulerAngles = e;
            return n;
        }

        Part("Body", rig, new Vector3(0, 1.05f, 0), new Vector3(0.5f, 0.52f, 1.3f), coat);
        Part("Belly", rig, new Vector3(0, 0.84f, 0), new Vector3(0.42f, 0.14f, 1.0f), belly);
        Part("Tail", rig, new Vector3(0, 1.2f, -0.68f), new Vector3(0.14f, 0.2f, 0.1f), belly, new Vector3(-25, 0, 0));
        // The leg's centre lies 0.42 below the hip, half its 0.84 length, so it swings from its
        // top end. The hoof is centred at 0.95 - 0.88 = 0.07, just above the root's ground level.
        foreach (var (name, x, z) in new[] { ("LegFL", -0.16f, 0.5f), ("LegFR", 0.16f, 0.5f), ("LegBL", -0.16f, -0.48f), ("LegBR", 0.16f, -0.48f) })
        {
            var hip = Pivot(name, rig, new Vector3(x, 0.95f, z));
            Part("Leg", hip, new Vector3(0, -0.42f, 0), new Vector3(0.12f, 0.84f, 0.13f), coat);
            Part("Hoof", hip, new Vector3(0, -0.88f, 0.01f), new Vector3(0.13f, 0.1f, 0.15f), dark);
        }
        // The neck leans forward 35 degrees, the angle at which the walk clip starts, and the
        // head's -35 cancels it to keep the face level.
        var neck = Pivot("Neck", rig, new Vector3(0, 1.2f, 0.55f), new Vector3(35, 0, 0));
        Part("NeckPiece", neck, new Vector3(0, 0.32f, 0), new Vector3(0.22f, 0.72f, 0.26f), coat);
        var head = Pivot("Head", neck, new Vector3(0, 0.68f, 0.02f), new Vector3(-35, 0, 0));
        Part("Skull", head, new Vector3(0, 0.04f, 0.12f), new Vector3(0.26f, 0.26f, 0.46f), coat);
        Part("Muzzle", head, new Vector3(0, -0.02f, 0.38f), new Vector3(0.16f, 0.14f, 0.14f), belly);
        Part("Nose", head, new Vector3(0, 0.01f, 0.46f), new Vector3(0.08f, 0.06f, 0.04f), dark);
        Part("EarL", head, new Vector3(-0.17f, 0.16f, -0.02f), new Vector3(0.2f, 0.08f, 0.05f), coat, new Vector3(0, 0, 25));
        Part("EarR", head, new Vector3(0.17f, 0.16f, -0.02f), new Vector3(0.2f, 0.08f, 0.05f), coat, new Vector3(0, 0, -25));
        // Multiplying x offsets and roll angles by the side mirrors one antler into the other;
        // both lean outwards.
        foreach (float side in new[] { -1f, 1f })
        {
            var a = Pivot(side < 0 ? "AntlerL" : "AntlerR", head, new Vector3(0.08f * side, 0.16f, 0.02f), new Vector3(-15, 0, -22 * side));
            Part("Beam", a, new Vector3(0, 0.22f, 0), new Vector3(0.04f, 0.44f, 0.04f), antler);
            Part("Tine1", a, new Vector3(0.07f * side, 0.3f, 0.04f), new Vector3(0.035f, 0.2f, 0.035f), antler, new Vector3(30, 0, -45 * side));
            Part("Tine2", a, new Vector3(0.02f * side, 0.46f, 0.06f), new Vector3(0.035f, 0.18f, 0.035f), antler, new Vector3(35, 0, -20 * side));
        }

        var player = root.AddComponent<AnimationPlayer>();
        // Kept in a local because each call makes a new clip, and the player and the speed
        // component must get the same one.
        var walk = WalkClip();
        player.Clip = walk;
        player.AddClip(LookClip());
        // The head turns on top of the walk from the start.
        var mix = root.AddComponent<UpperBodyAnimationMixC>();
        mix.mainModel = root;
        mix.upperBody = neck;
        // Looks the clip up by name, so it has to come after AddClip.
        mix.animationFile = [player["look"]!.Clip];
        var speed = root.AddComponent<SetAnimationSpeedC>();
        speed.model = root;
        // Lists the walk alone; the look clip is not handed to the speed component.
        speed.animations = [walk];
        speed.speed = 1.5f;
        root.AddComponent<DeerLookStarter>();

        var body = root.AddComponent<RigidBody>();
        body.UseGravity = false;
        // The sphere spans heights 0.5 to 1.5 around the trunk; the head and hooves lie outside
        // it.
        var col = root.AddComponent<SphereCollider>();
        col.Center = new Vector3(0, 1f, 0);
        col.Radius = 0.5f;
        var agent = root.AddComponent<NavigationAgent>();
        agent.angularSpeed = 240f;
        agent.stoppingDistance = 0.2f;
        var move = root.AddComponent<MoveAnimal>();
        move.waypoints = waypoints;
        return root;
    }

    /// <summary>
    /// Key times must rise, because the slopes divide by the time between neighbours.
    /// </summary>
    private static AnimationCurve Keys(params (float t, float v)[] keys)
    {
        // Smooth through the keys: slopes from the neighbours (flat at the ends of a non-loop).
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            float slope = 0f;
            // For the look's yaw at 2 s this gives (-40 - 40) / (3 - 1) = -40 degrees per second,
            // while at the 40 degree peak the equal neighbours give 0, so the turn eases there.
            if (i > 0 && i < keys.Length - 1) slope = (keys[i + 1].v - keys[i - 1].v) / (keys[i + 1].t - keys[i - 1].t);
            k[i] = new Keyframe(keys[i].t, keys[i].v, slope, slope);
        }
        return new AnimationCurve(k);
    }

    /// <summary>One stride in 0.8 s: diagonal legs together, the body up at each push-off, the neck nodding twice.</summary>
    public static AnimationClip WalkClip()
    {
        // The two curves are mirror images that cross zero at 0.2 and 0.6 s, when the legs hang
        // straight and the bob is highest.
        var forward = Keys((0, 28), (0.4f, -28), (0.8f, 28));
        var back = Keys((0, -28), (0.4f, 28), (0.8f, -28));
        // Each curve ends on its starting value, so the loop has no jump.
        return new AnimationClip("walk") { WrapMode = WrapMode.Loop }
            .SetCurve("Rig/LegFL", ClipProperty.RotationX, forward)
            .SetCurve("Rig/LegBR", ClipProperty.RotationX, forward)
            .SetCurve("Rig/LegFR", ClipProperty.RotationX, back)
            .SetCurve("Rig/LegBL", ClipProperty.RotationX, back)
            .SetCurve("Rig", ClipProperty.PositionY, Keys((0, 0), (0.2f, 0.05f), (0.4f, 0), (0.6f, 0.05f), (0.8f, 0)))
            .SetCurve("Rig/Neck", ClipProperty.RotationX, Keys((0, 35), (0.2f, 40), (0.4f, 35), (0.6f, 40), (0.8f, 35)))
            .SetCurve("Rig/Tail", ClipProperty.RotationX, Keys((0, -25), (0.4f, -40), (0.8f, -25)));
    }

    /// <summary>The neck turns left, back, right and back over four seconds.</summary>
    public static AnimationClip LookClip() =>
        new AnimationClip("look") { WrapMode = WrapMode.Loop }
            .SetCurve("Rig/Neck", ClipProperty.RotationY, Keys((0, 0), (1, 40), (2, 0), (3, -40), (4, 0)))
            .SetCurve("Rig/Neck", ClipProperty.RotationX, AnimationCurve.Constant(0, 4, 30));
}
