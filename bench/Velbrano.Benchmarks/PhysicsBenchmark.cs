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

    public static Jitter2.World BuildBare(out BareWheelRig rig)
    {
        var w = new Jitter2.World();
        PhysicsWorld.ConfigureJitterWorld(w);
        var (verts, tris) = Terrain();
        var terrain = w.CreateRigidBody();
        terrain.MotionType = MotionType.Static;
        var mesh = TriangleMesh.Create<Vector3>(verts, tris, ignoreDegenerated: true);
        terrain.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        var triggers = new HashSet<RigidBodyShape>();
        for (int i = 0; i < StaticBoxes + Triggers; i++)
        {
            var b = w.CreateRigidBody();
            b.MotionType = MotionType.Static;
            var p = i < StaticBoxes ? BoxPosition(i) : TriggerPosition(i - StaticBoxes);
            b.Position = new JVector(p.X, p.Y, p.Z);
            var shape = new BoxShape(i < StaticBoxes ? 1f : 2f);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            if (i >= StaticBoxes) triggers.Add(shape);
        }
        var box = w.CreateRigidBody();
        var own = new BoxShape(0.4f, 0.4f, 1.6f);
        box.AddShape(own);
        box.SetMassInertia(RigMass);
        box.Damping = (0f, 0f);
        box.Position = new JVector(0, 0.62f, 0);
        rig = new BareWheelRig(w, box, own, triggers);
        w.NarrowPhaseFilter = rig;
        var wheels = rig;
        w.PreSubStep += ts => wheels.SubStep(ts.SubstepDt);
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
    /// One step of the bare world: the hand-written wheel rig steered on the same circle, its
    /// wheels and triggers done as a competent loop over the library would do them, the step, and
    /// the pair table trimmed after it as the engine trims its own, so both sides ask the library
    /// for the same work and the ratio is the cost of the engine's own layer.
    /// </summary>
    public static void StepBare(Jitter2.World bare, BareWheelRig rig)
    {
        rig.Steer();
        rig.CastWheels();
        bare.Step(Time.FixedStep, multiThread: false);
        rig.AfterStep(Time.FixedStep);
        PairTable.Trim(bare.DynamicTree);
    }
}

/// <summary>
/// The engine rig's work written by hand over the bare library: per wheel a suspension ray down
/// from its mount (the library's ray query, the body's own box filtered out), a spring and damper
/// on the compression, side grip and rolling resistance capped by the load, the back wheel's
/// drive; the roll held still and the drag applied after the step as the engine's frozen axis
/// and drag do; the trigger boxes passed through with a narrow-phase filter that records which
/// are entered and left.
/// </summary>
public sealed class BareWheelRig : Jitter2.Collision.INarrowPhaseFilter
{
    private const float Radius = 0.3f, Travel = 0.2f, Spring = 35000f, Damper = 4000f, Target = 0.5f;
    private const float Grip = 1f, Rolling = 0.015f, Drive = 60f / Radius, Drag = 0.3f;
    private static readonly Vector3[] Mounts = { new(0f, -0.2f, 0.7f), new(0f, -0.2f, -0.7f) };

    private readonly Jitter2.World _world;
    private readonly RigidBodyShape _own;
    private readonly HashSet<RigidBodyShape> _triggers;
    private HashSet<RigidBodyShape> _inside = new(), _insideNow = new();
    private float _steer;

    public BareWheelRig(Jitter2.World world, Jitter2.Dynamics.RigidBody body, RigidBodyShape own, HashSet<RigidBodyShape> triggers)
    {
        _world = world; Body = body; _own = own; _triggers = triggers;
    }

    public Jitter2.Dynamics.RigidBody Body { get; }

    /// <summary>Trigger boxes entered and left so far.</summary>
    public int Entries { get; private set; }
    public int Exits { get; private set; }

    private static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    private static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    private Quaternion Orientation { get { var q = Body.Orientation; return new Quaternion(q.X, q.Y, q.Z, q.W); } }

    /// <summary>Turns the front wheel to hold the 7 m circle about (7, 0, 0), as the engine rig's steering does.</summary>
    public void Steer()
    {
        const float radius = 7f;
        var r = V(Body.Position) - new Vector3(radius, 0, 0);
        r.Y = 0;
        float d = r.Length();
        var rh = r / d;
        var desired = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, rh) + rh * ((radius - d) * 0.5f));
        var fwd = Vector3.Transform(Vector3.UnitZ, Orientation);
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        float error = MathF.Atan2(Vector3.Dot(Vector3.Cross(fwd, desired), Vector3.UnitY), Vector3.Dot(fwd, desired));
        _steer = Math.Clamp(MathF.Atan(1.4f / radius) + error, -0.52f, 0.52f);
    }

    private readonly bool[] _grounded = new bool[2];
    private readonly Vector3[] _ground = new Vector3[2];

    /// <summary>Before the step: each wheel's ray down from its mount, once, for the ground under it.</summary>
    public void CastWheels()
    {
        var q = Orientation;
        var pos = V(Body.Position);
        var up = Vector3.Transform(Vector3.UnitY, q);
        for (int i = 0; i < Mounts.Length; i++)
        {
            var mount = pos + Vector3.Transform(Mounts[i], q);
            var ray = new RaySink(_own, _triggers, J(mount), J(-up), Travel + Radius);
            var o = ray.Origin; var dir = ray.Direction;
            _world.DynamicTree.Query(ref ray, o, dir);
            _grounded[i] = ray.Hit;
            _ground[i] = mount - up * ray.Distance;
        }
    }

    /// <summary>
    /// Each substep, as the engine's wheels do: per grounded wheel the spring and damper on its
    /// compression over the ground found by the cast, side grip and rolling resistance capped by
    /// the load and the back wheel's drive, applied as impulses.
    /// </summary>
    public void SubStep(float h)
    {
        var q = Orientation;
        var pos = V(Body.Position);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var fwd = Vector3.Transform(Vector3.UnitZ, q);
        var vel = V(Body.Velocity);
        var spin = V(Body.AngularVelocity);
        for (int i = 0; i < Mounts.Length; i++)
        {
            if (!_grounded[i]) continue;
            var mount = pos + Vector3.Transform(Mounts[i], q);
            float reach = Vector3.Dot(mount - _ground[i], up);
            float overlap = Travel + Radius - reach;
            if (overlap <= 0f) continue; // lifted off the ground since the cast
            float compression = MathF.Min(overlap, Travel);
            var contact = mount - up * reach;
            float closing = -Vector3.Dot(vel + Vector3.Cross(spin, mount - pos), up);
            float load = MathF.Max(0f, Spring * (compression - Travel * (1f - Target)) + Damper * closing);
            var heading = i == 0 ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, _steer)) : fwd;
            var side = Vector3.Cross(up, heading);
            var at = vel + Vector3.Cross(spin, contact - pos);
            float sideSpeed = Vector3.Dot(at, side), rollSpeed = Vector3.Dot(at, heading);
            float most = Grip * load * h;
            float sideImpulse = Math.Clamp(-sideSpeed * Body.Mass / Mounts.Length * 0.5f, -most, most);
            float rollImpulse = ((i == 1 ? Drive : 0f) - Rolling * load * MathF.Sign(rollSpeed)) * h;
            // The load acts at the contact; grip and drive at the wheel's place along the body at
            // its centre's height, so they neither roll nor pitch it (the roll is held anyway).
            var support = J(up * (load * h));
            var c = J(contact);
            Body.ApplyImpulse(support, c, false);
            var grip = J(side * sideImpulse + heading * rollImpulse);
            var lever = J(pos + fwd * Mounts[i].Z);
            Body.ApplyImpulse(grip, lever, false);
        }
    }

    /// <summary>After the step: the roll held at level (its angle and its spin), the drag, and the triggers' entries and exits.</summary>
    public void AfterStep(float dt)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, Orientation);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        var up = Vector3.Cross(fwd, right);
        var level = Quaternion.CreateFromRotationMatrix(new Matrix4x4(right.X, right.Y, right.Z, 0f, up.X, up.Y, up.Z, 0f, fwd.X, fwd.Y, fwd.Z, 0f, 0f, 0f, 0f, 1f));
        Body.Orientation = new JQuaternion(level.X, level.Y, level.Z, level.W);
        var spin = V(Body.AngularVelocity);
        Body.AngularVelocity = J(spin - fwd * Vector3.Dot(spin, fwd));
        Body.Velocity = J(V(Body.Velocity) * (1f / (1f + Drag * dt)));
        foreach (var t in _insideNow) if (!_inside.Contains(t)) Entries++;
        foreach (var t in _inside) if (!_insideNow.Contains(t)) Exits++;
        (_inside, _insideNow) = (_insideNow, _inside);
        _insideNow.Clear();
    }

    /// <summary>
    /// The nearest hit of a ray among the tree's candidates: triangles tested from either side
    /// (the library's own triangle test is one-sided), other shapes by their own ray test; the
    /// body's own box and the triggers left out.
    /// </summary>
    private struct RaySink : Jitter2.DataStructures.ISink<Jitter2.Collision.IDynamicTreeProxy>
    {
        private readonly RigidBodyShape _own;
        private readonly HashSet<RigidBodyShape> _triggers;
        public readonly JVector Origin, Direction;
        public float Distance;
        public bool Hit;

        public RaySink(RigidBodyShape own, HashSet<RigidBodyShape> triggers, JVector origin, JVector direction, float max)
        {
            _own = own; _triggers = triggers; Origin = origin; Direction = direction; Distance = max; Hit = false;
        }

        public void Add(in Jitter2.Collision.IDynamicTreeProxy proxy)
        {
            if (proxy is not RigidBodyShape shape || shape == _own || _triggers.Contains(shape)) return;
            float t;
            if (shape is TriangleShape tri)
            {
                tri.GetWorldVertices(out var a, out var b, out var c);
                // The same two-sided triangle test the engine's queries use (plain geometry).
                if (!PhysicsWorld.RayTriangle(V(Origin), V(Direction), V(a), V(b), V(c), out t, out _)) return;
            }
            else if (!shape.RayCast(Origin, Direction, out _, out t)) return;
            if (t < 0f || t >= Distance) return;
            Distance = t;
            Hit = true;
        }
    }

    /// <summary>Trigger boxes take no contact; the box's overlap with one is recorded.</summary>
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (_triggers.Contains(shapeA)) { _insideNow.Add(shapeA); return false; }
        if (_triggers.Contains(shapeB)) { _insideNow.Add(shapeB); return false; }
        return true;
    }
}

/// <summary>quick physics: one physics step of the scene against a bare simulation world of the same shapes, and the step's allocations.</summary>
public sealed class QuickPhysics : IQuickBenchmark
{
    public string Name => "physics";

    public void Run(Action<string, double, string> report)
    {
        using var world = PhysicsScene.BuildEngine(out var rig);
        var bare = PhysicsScene.BuildBare(out var bareRig);

        var front = PhysicsScene.FrontWheel(rig);
        void EngineStep() => PhysicsScene.StepEngine(world, rig, front);
        void BareStep() => PhysicsScene.StepBare(bare, bareRig);

        // Settle and get both moving, then warm both up long enough for the JIT's optimised tier.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 3.0) { EngineStep(); BareStep(); }
        if (rig.Velocity.Length() < 1f || Vector3.Distance(rig.Position, new Vector3(7f, rig.Position.Y, 0)) > 9f)
            throw new InvalidOperationException($"the rig is not driving its circle (at {rig.Position}, {rig.Velocity.Length()} m/s)");
        var barePos = bareRig.Body.Position;
        if (bareRig.Body.Velocity.Length() < 1f || Vector3.Distance(new Vector3(barePos.X, 0, barePos.Z), new Vector3(7f, 0, 0)) > 9f)
            throw new InvalidOperationException($"the bare rig is not driving its circle (at {barePos}, {bareRig.Body.Velocity.Length()} m/s)");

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
        report("physics.bare_rig_speed", bareRig.Body.Velocity.Length(), "m/s");
        report("physics.bare_trigger_entries", bareRig.Entries, "entries in the whole run");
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
    private BareWheelRig _bareRig = null!;

    [BenchmarkDotNet.Attributes.GlobalSetup]
    public void Setup()
    {
        _world = PhysicsScene.BuildEngine(out _rig);
        _front = PhysicsScene.FrontWheel(_rig);
        _bare = PhysicsScene.BuildBare(out _bareRig);
        for (int i = 0; i < 500; i++) { EngineStep(); BareStep(); }
    }

    [BenchmarkDotNet.Attributes.GlobalCleanup]
    public void Cleanup() { _world.Dispose(); _bare.Dispose(); }

    [BenchmarkDotNet.Attributes.Benchmark(Description = "engine physics step: rig, 500 boxes, 20 triggers, 100 x 100 terrain")]
    public void EngineStep() => PhysicsScene.StepEngine(_world, _rig, _front);

    [BenchmarkDotNet.Attributes.Benchmark(Baseline = true, Description = "bare simulation step, same shapes, hand-written wheels and triggers")]
    public void BareStep() => PhysicsScene.StepBare(_bare, _bareRig);
}
