using Velbrano.Game.Content.Town;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// The chaser of the levels that have one: a red pursuit car with a dark cabin, four wheels and a
/// light bar, tagged "Enemy", driven by <see cref="EnemyAI"/> over a <see cref="NavigationAgent"/> that plans on the
/// town's roads (<see cref="TownRoutes"/>).
/// Its kinematic body pushes the bike and reports the contact that opens the more-time offer.
/// </summary>
public static class EnemyCar
{
    private static readonly Lazy<(Mesh body, Mesh cabin, Mesh wheel, Mesh bar, Mesh light)> Meshes = new(() => (
        Primitives.Box(new Vector3(1.9f, 0.7f, 4.2f)),
        Primitives.Box(new Vector3(1.6f, 0.6f, 2.1f)),
        Primitives.Cylinder(0.36f, 0.28f, 16, Axis.X),
        Primitives.Box(new Vector3(1.2f, 0.14f, 0.3f)),
        Primitives.Box(new Vector3(0.34f, 0.16f, 0.32f))));

    /// <summary>The car's turning circle (m): tight enough to keep to the asphalt round a junction's corner.</summary>
    public const float TurningRadius = 4.5f;

    /// <summary>Builds the car standing on the ground at <paramref name="at"/>, heading <paramref name="yaw"/>.</summary>
    public static SceneObject Build(World world, Vector3 at, float yaw = 0f, Node? parent = null)
    {
        var m = Meshes.Value;
        var red = new Material("EnemyPaint", UiStyle.Hex(0xe5413b)) { Glossiness = 0.6f };
        var dark = new Material("EnemyGlass", UiStyle.Hex(0x2a3344)) { Glossiness = 0.8f };
        var tyre = new Material("EnemyTyre", UiStyle.Hex(0x2b2b2e));
        var white = new Material("EnemyBar", UiStyle.Hex(0xf2f2f2));
        var blue = new Material("EnemyLight", UiStyle.Hex(0x3ec1ff)) { Unlit = true };

        var o = world.CreateObject("EnemyCar", parent);
        o.Tag = "Enemy";
        o.Node.Position = at;
        o.Node.Rotation = Rotations.Euler(0f, yaw, 0f);
        var body = o.AddComponent<RigidBody>();
        body.Mass = 1400f;
        body.IsKinematic = true;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.9f, 1.4f, 4.2f);
        box.Center = new Vector3(0f, 0.85f, 0f);

        Primitives.CreateObject(world, "Body", m.body, red, o.Node).Node.LocalPosition = new Vector3(0f, 0.7f, 0f);
        Primitives.CreateObject(world, "Cabin", m.cabin, dark, o.Node).Node.LocalPosition = new Vector3(0f, 1.35f, -0.3f);
        Primitives.CreateObject(world, "LightBar", m.bar, white, o.Node).Node.LocalPosition = new Vector3(0f, 1.72f, -0.3f);
        Primitives.CreateObject(world, "LightL", m.light, blue, o.Node).Node.LocalPosition = new Vector3(-0.4f, 1.8f, -0.3f);
        Primitives.CreateObject(world, "LightR", m.light, red, o.Node).Node.LocalPosition = new Vector3(0.4f, 1.8f, -0.3f);
        foreach (var (x, z) in new[] { (-0.92f, 1.35f), (0.92f, 1.35f), (-0.92f, -1.35f), (0.92f, -1.35f) })
            Primitives.CreateObject(world, "Wheel", m.wheel, tyre, o.Node).Node.LocalPosition = new Vector3(x, 0.36f, z);

        // It drives the town's roads like a car: on its lane, round the junctions on a turning circle.
        var agent = o.AddComponent<NavigationAgent>();
        agent.angularSpeed = 160f;
        agent.baseOffset = 0f;
        agent.radius = 1.2f;
        agent.turningRadius = TurningRadius;
        agent.repathDistance = 3f;
        agent.separation = 0f;
        agent.planner = TownRoutes.For(world);
        o.AddComponent<EnemyAI>();
        return o;
    }
}
