using System.Diagnostics;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Velbrano.Engine;
using RigidBody = Velbrano.Engine.Physics.RigidBody;

namespace Velbrano.Benchmarks;

/// <summary>
/// The physics figures' scene: a 100 × 100 cell terrain mesh (1 m cells, 20,000 triangles), 500
/// static boxes, 20 trigger boxes and the wheel rig (a 150 kg box body on a front and a back
/// wheel collider, roll frozen) driving a steady circle. The same shapes also go into a bare
/// simulation world, whose box follows the same circle without wheels, so that both are stepped
/// in the same run and the engine's share of the step can be read off.
/// </summary>
public static class PhysicsScene
{
    /// <summary>Counts the trigger volumes the rig passes through (its path crosses two of them each lap).</summary>
    public sealed class TriggerCounter : Component
    {
        public int Entries, Exits;
        protected override void OnTriggerEnter(Collider other) => Entries++;
        protected override void OnTriggerExit(Collider other) => Exits++;
    }

    public const int Cells = 100, StaticBoxes = 500, Triggers = 20;
    public const float RigMass = 150f;

    public static float Height(float x, float z) => 0.15f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.25f);

    public static (Vector3[] vertices, int[] triangles) Terrain()
    {
        int n = Cells + 1;
        var v = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float wx = x - Cells / 2f, wz = z - Cells / 2f;
                v[z * n + x] = new Vector3(wx, Height(wx, wz), wz);
            }
        var t = new int[Cells * Cells * 6];
        int k = 0;
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        return (v, t);
    }

    /// <summary>Static box i: a grid over the terrain that leaves the rig's circle clear.</summary>
    public static Vector3 BoxPosition(int i)
    {
        int row = i / 25, col = i % 25;
        float x = -48f + col * 4f, z = -48f + row * 2.5f;
        if (MathF.Abs(x) < 14f && MathF.Abs(z) < 14f) z += 30f; // move out of the middle
        return new Vector3(x, Height(x, z) + 0.5f, z);
    }

    public static Vector3 TriggerPosition(int i)
    {
        float a = i * (2f * MathF.PI / Triggers);
        return new Vector3(11f * MathF.Cos(a), 1f, 11f * MathF.Sin(a));
    }

    public static World BuildEngine(out RigidBody rig)
    {
        var world = new World(new WorldOptions { Log = new Log(console: false) });
        var (verts, tris) = Terrain();
        world.CreateObject("Terrain").AddComponent<MeshCollider>().Mesh = new Mesh { Vertices = verts, Triangles = tris };
        for (int i = 0; i < StaticBoxes; i++)
        {
            var o = world.CreateObject("Box" + i);
            o.Node.Position = BoxPosition(i);
            o.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < Triggers; i++)
        {
            var o = world.CreateObject("Trigger" + i);
            o.Node.Position = TriggerPosition(i);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(2f);
            c.IsTrigger = true;
        }
        var body = world.CreateObject("Rig");
        body.Node.Position = new Vector3(0, 0.62f, 0);
        body.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 1.6f);
        rig = body.AddComponent<RigidBody>();
        body.AddComponent<TriggerCounter>();
        rig.Mass = RigMass;
        rig.Drag = 0.3f;
        rig.Constraints = RigidbodyConstraints.FreezeRotationZ;
        foreach (var (name, z) in new[] { ("Front", 0.7f), ("Back", -0.7f) })
        {
            var o = world.CreateObject(name, body.Node);
            o.Node.LocalPosition = new Vector3(0, -0.2f, z);
            var w = o.AddComponent<WheelCollider>();
            w.Radius = 0.3f;
            w.SuspensionDistance = 0.2f;
            w.SuspensionSpring = new JointSpring(35000f, 4000f, 0.5f);
            if (name == "Back") w.MotorTorque = 60f;
        }
        return world;
    }

    public static Jitter2.World BuildBare(out Jitter2.Dynamics.RigidBody box)
    {
        var w = new Jitter2.World();
        PhysicsWorld.ConfigureJitterWorld(w);
        var (verts, tris) = Terrain();
        var terrain = w.CreateRigidBody();
        terrain.MotionType = MotionType.Static;
        var mesh = TriangleMesh.Create<Vector3>(verts, tris, ignoreDegenerated: true);
        terrain.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        for (int i = 0; i < StaticBoxes + Triggers; i++)
        {
            var b = w.CreateRigidBody();
            b.MotionType = MotionType.Static;
            var p = i < StaticBoxes ? BoxPosition(i) : TriggerPosition(i - StaticBoxes);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.AddShape(new BoxShape(i < StaticBoxes ? 1f : 2f), MassInertiaUpdateMode.Preserve);
        }
        box = w.CreateRigidBody();
        box.AddShape(new BoxShape(0.4f, 0.4f, 1.6f));
        box.SetMassInertia(RigMass);
        box.Damping = (0f, 0f);
        box.AffectedByGravity = false;
        box.Position = new JVector(0, 0.62f, 0);
        return w;
    }

    /// <summary>Steers the rig's front wheel so that it keeps to a 7 m circle about (7, 0, 0), clear of the boxes.</summary>
    public static void SteerRig(RigidBody rig, WheelCollider front)
    {
        const float radius = 7f;
        var r = rig.Position - new Vector3(radius, 0, 0);
        r.Y = 0;
        float d = r.Length();
        var rh = r / d;
        var tangent = Vector3.Cross(Vector3.UnitY, rh);
        var desired = Vector3.Normalize(tangent + rh * ((radius - d) * 0.5f));
        var fwd = rig.Node.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        float error = MathF.Atan2(Vector3.Dot(Vector3.Cross(fwd, desired), Vector3.UnitY), Vector3.Dot(fwd, desired));
        float baseSteer = MathF.Atan(1.4f / radius) * Rotations.Rad2Deg;
        front.SteerAngle = Math.Clamp(baseSteer + error * Rotations.Rad2Deg, -30f, 30f);
    }

    /// <summary>The rig's steered front wheel.</summary>
    public static WheelCollider FrontWheel(RigidBody rig) => rig.Object.Node.Find("Front")!.Object.GetComponent<WheelCollider>()!;

    /// <summary>One engine step as a frame runs it: steering, the step, its events and the interpolated poses.</summary>
    public static void StepEngine(World world, RigidBody rig, WheelCollider front)
    {
        SteerRig(rig, front);
        world.Physics.Step(Time.FixedStep);
        world.Physics.DeliverEvents();
        world.Physics.Interpolate(0.5f);
    }

    /// <summary>
    /// One step of the bare world with its box kept on the circle. Its table of candidate pairs is
    /// trimmed after the step as the engine trims its own, so both sides ask the library for the
    /// same work and the ratio is the engine's own cost.
    /// </summary>
    public static void StepBare(Jitter2.World bare, Jitter2.Dynamics.RigidBody box, ref float angle)
    {
        SteerBare(box, ref angle);
        bare.Step(Time.FixedStep, multiThread: false);
        PairTable.Trim(bare.DynamicTree);
    }

    /// <summary>Keeps the bare box on a circle like the rig's, awake and clear of the ground.</summary>
    public static void SteerBare(Jitter2.Dynamics.RigidBody box, ref float angle)
    {
        const float radius = 7f, speed = 4f;
        angle += speed / radius * Time.FixedStep;
        var target = new JVector(radius * MathF.Sin(angle), 0.62f, radius * (1f - MathF.Cos(angle)));
        var v = (target - box.Position) * (1f / Time.FixedStep);
        box.Velocity = v;
        box.AngularVelocity = new JVector(0, speed / radius, 0);
    }
}

/// <summary>quick physics: one physics step of the scene against a bare simulation world of the same shapes, and the step's allocations.</summary>
public sealed class QuickPhysics : IQuickBenchmark
{
    public string Name => "physics";

    public void Run(Action<string, double, string> report)
    {
        using var world = PhysicsScene.BuildEngine(out var rig);
        var bare = PhysicsScene.BuildBare(out var box);
        float angle = 0f;

        var front = PhysicsScene.FrontWheel(rig);
        void EngineStep() => PhysicsScene.StepEngine(world, rig, front);
        void BareStep() => PhysicsScene.StepBare(bare, box, ref angle);

        // Settle and get both moving, then warm both up long enough for the JIT's optimised tier.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3.0) { EngineStep(); BareStep(); }
        if (rig.Velocity.Length() < 1f || Vector3.Distance(rig.Position, new Vector3(7f, rig.Position.Y, 0)) > 9f)
            throw new InvalidOperationException($"the rig is not driving its circle (at {rig.Position}, {rig.Velocity.Length()} m/s)");

        // Interleaved rounds, alternating which world goes first, so that both see the same machine state.
        const int rounds = 31, steps = 100;
        var ours = new double[rounds];
        var theirs = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            if (r % 2 == 0) { ours[r] = Measure(EngineStep); theirs[r] = Measure(BareStep); }
            else { theirs[r] = Measure(BareStep); ours[r] = Measure(EngineStep); }
        }

        static double Measure(Action step)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < steps; i++) step();
            return sw.Elapsed.TotalMilliseconds / steps;
        }
        Array.Sort(ours);
        Array.Sort(theirs);
        double engineMs = ours[rounds / 2], bareMs = theirs[rounds / 2];
        var counter = rig.GetComponent<PhysicsScene.TriggerCounter>()!;
        int entriesBefore = counter.Entries;
        double allocated = QuickRunner.BytesPerCall(EngineStep, 2000);
        int entries = counter.Entries - entriesBefore;
        double bareAllocated = QuickRunner.BytesPerCall(BareStep, 2000);

        report("physics.engine_step", engineMs, "ms/step");
        report("physics.bare_step", bareMs, "ms/step");
        report("physics.ratio", engineMs / bareMs, "x (limit 1.3)");
        report("physics.allocated", allocated, "bytes/step");
        report("physics.bare_allocated", bareAllocated, "bytes/step");
        report("physics.rig_speed", rig.Velocity.Length(), "m/s");
        report("physics.trigger_entries_while_allocation_measured", entries, "entries in 2000 steps");
        bare.Dispose();
    }
}

[BenchmarkDotNet.Attributes.MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private World _world = null!;
    private RigidBody _rig = null!;
    private WheelCollider _front = null!;
    private Jitter2.World _bare = null!;
    private Jitter2.Dynamics.RigidBody _box = null!;
    private float _angle;

    [BenchmarkDotNet.Attributes.GlobalSetup]
    public void Setup()
    {
        _world = PhysicsScene.BuildEngine(out _rig);
        _front = PhysicsScene.FrontWheel(_rig);
        _bare = PhysicsScene.BuildBare(out _box);
        for (int i = 0; i < 500; i++) { EngineStep(); BareStep(); }
    }

    [BenchmarkDotNet.Attributes.GlobalCleanup]
    public void Cleanup() { _world.Dispose(); _bare.Dispose(); }

    [BenchmarkDotNet.Attributes.Benchmark(Description = "engine physics step: rig, 500 boxes, 20 triggers, 100 x 100 terrain")]
    public void EngineStep() => PhysicsScene.StepEngine(_world, _rig, _front);

    [BenchmarkDotNet.Attributes.Benchmark(Baseline = true, Description = "bare simulation step, same shapes")]
    public void BareStep() => PhysicsScene.StepBare(_bare, _box, ref _angle);
}
