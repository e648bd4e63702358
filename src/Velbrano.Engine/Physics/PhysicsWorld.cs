using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velbrano.Engine.Physics;

/// <summary>
/// The physics world of one engine. Rigid bodies, colliders, wheel colliders, queries and
/// contact events live here. It steps at the fixed 0.02 s step of the frame loop, split into
/// <see cref="Substeps"/> solver substeps.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Substeps per step chosen for a two-wheeled vehicle at speed (spring rates of ~35 kN/m stay well resolved).</summary>
    public const int DefaultSubsteps = 4;

    /// <summary>Solver iterations per substep, and relaxation iterations.</summary>
    public const int DefaultSolverIterations = 6, DefaultRelaxationIterations = 2;

    private readonly World _world;
    internal readonly Jitter2.World J;
    private readonly ContactFilter _filter;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private bool _disposed;
    private int _nextColliderId = 1;

    internal readonly List<BodyState> Bodies = new();
    private readonly List<BodyState> _wheelBodies = new();
    private readonly List<WheelCollider> _looseWheels = new();
    private readonly int[] _layerCollides = new int[Layers.Count];
    private readonly HashSet<long> _ignoredPairs = new();
    // Each collider's partners in ignored pairs, so that a destroyed collider's pairs go with it.
    private readonly Dictionary<int, List<int>> _ignoredWith = new();

    internal PhysicsWorld(World world)
    {
        _world = world;
        for (int i = 0; i < Layers.Count; i++) _layerCollides[i] = ~0;
        J = new Jitter2.World();
        ConfigureJitterWorld(J);
        _filter = new ContactFilter(this, J.NarrowPhaseFilter);
        J.NarrowPhaseFilter = _filter;
        J.PreSubStep += OnPreSubStep;
        J.PostSubStep += OnPostSubStep;
        _sweepPre = SweepPre;
    }

    /// <summary>The settings both the engine and a bare comparison world use.</summary>
    internal static void ConfigureJitterWorld(Jitter2.World w)
    {
        w.SubstepCount = DefaultSubsteps;
        w.SolverIterations = (DefaultSolverIterations, DefaultRelaxationIterations);
        w.Gravity = new JVector(0f, -9.81f, 0f);
        w.AllowDeactivation = true;
    }

    internal World Owner => _world;

    /// <summary>Gravity in m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            RigidBody.CheckFinite(value, "Gravity");
            _gravity = value;
            J.Gravity = ToJ(value);
            foreach (var b in Bodies) b.WakeUp();
        }
    }

    /// <summary>Solver substeps per physics step (1 to 16).</summary>
    public int Substeps
    {
        get => J.SubstepCount;
        set
        {
            if (value is < 1 or > 16) throw new ArgumentOutOfRangeException(nameof(value), value, "Substeps run from 1 to 16.");
            J.SubstepCount = value;
        }
    }

    /// <summary>Solver iterations per substep (1 to 64).</summary>
    public int SolverIterations
    {
        get => J.SolverIterations.solver;
        set
        {
            if (value is < 1 or > 64) throw new ArgumentOutOfRangeException(nameof(value), value, "Solver iterations run from 1 to 64.");
            J.SolverIterations = (value, J.SolverIterations.relaxation);
        }
    }

    /// <summary>Whether bodies that stop moving may go to sleep (on by default).</summary>
    public bool AllowSleeping { get => J.AllowDeactivation; set => J.AllowDeactivation = value; }

    private int _nextPairId;

    /// <summary>A new id for a collider's ignored pairs, unique in this world.</summary>
    internal int NextPairId() => Interlocked.Increment(ref _nextPairId);

    /// <summary>The broad phase's pair table: its slots and the candidate pairs in it (for tests and tools).</summary>
    internal (int Slots, int Pairs) PairTableSize => J.DynamicTree.HashSetInfo;

    /// <summary>The broad phase's pair table as 64-bit pair ids, 0 for an empty slot (for tests).</summary>
    internal long[] PairTableSnapshot() => PairTable.Snapshot(J.DynamicTree);

    /// <summary>Number of live rigid bodies (for tests and tools).</summary>
    public int BodyCount => Bodies.Count;

    // ---------------------------------------------------------------- ignoring collisions

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        long key = PairKey(a.PairId, b.PairId);
        if (ignore)
        {
            if (!_ignoredPairs.Add(key)) return;
            Partners(a.PairId).Add(b.PairId);
            if (a.PairId != b.PairId) Partners(b.PairId).Add(a.PairId);
            // Drop the contacts the pair already has, so that it separates at once.
            DropArbiters(a, b);
            _filter.ForgetPair(key);
        }
        else if (_ignoredPairs.Remove(key))
        {
            Unpartner(a.PairId, b.PairId);
            Unpartner(b.PairId, a.PairId);
            a.State?.WakeBody();
            b.State?.WakeBody();
        }
    }

    /// <summary>Ignored pairs held (for tests and tools).</summary>
    internal int IgnoredPairCount => _ignoredPairs.Count;

    private List<int> Partners(int id)
    {
        if (!_ignoredWith.TryGetValue(id, out var list)) _ignoredWith[id] = list = new List<int>(4);
        return list;
    }

    private void Unpartner(int id, int partner)
    {
        if (!_ignoredWith.TryGetValue(id, out var list)) return;
        list.Remove(partner);
        if (list.Count == 0) _ignoredWith.Remove(id);
    }

    /// <summary>
    /// A destroyed collider's ignored pairs are forgotten: its id is never used again, so they
    /// could only pile up over scene loads. (Disabling keeps them: the collider may come back.)
    /// </summary>
    internal void ForgetIgnoredPairs(Collider c)
    {
        if (!_ignoredWith.Remove(c.PairId, out var partners)) return;
        foreach (int p in partners)
        {
            _ignoredPairs.Remove(PairKey(c.PairId, p));
            if (p != c.PairId) Unpartner(p, c.PairId);
        }
    }

    /// <summary>True when the pair is ignored.</summary>
    public bool GetIgnoreCollision(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return _ignoredPairs.Contains(PairKey(a.PairId, b.PairId));
    }

    /// <summary>Makes every collider of one layer pass through every collider of another (or collide again).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        Layers.CheckLayer(layerA);
        Layers.CheckLayer(layerB);
        if (ignore)
        {
            _layerCollides[layerA] &= ~(1 << layerB);
            _layerCollides[layerB] &= ~(1 << layerA);
        }
        else
        {
            _layerCollides[layerA] |= 1 << layerB;
            _layerCollides[layerB] |= 1 << layerA;
        }
    }

    /// <summary>True when the two layers do not collide.</summary>
    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        Layers.CheckLayer(layerA);
        Layers.CheckLayer(layerB);
        return (_layerCollides[layerA] & (1 << layerB)) == 0;
    }

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal int NewColliderId() => _nextColliderId++;

    /// <summary>True when contacts between the two colliders are allowed by layers and ignored pairs.</summary>
    internal bool PairAllowed(ColliderState a, ColliderState b)
    {
        int la = a.Owner.Object.Layer & 31, lb = b.Owner.Object.Layer & 31;
        if ((_layerCollides[la] & (1 << lb)) == 0) return false;
        if (_ignoredPairs.Count != 0 && _ignoredPairs.Contains(PairKey(a.Owner.PairId, b.Owner.PairId))) return false;
        return true;
    }

    private void DropArbiters(Collider a, Collider b)
    {
        var sa = a.State; var sb = b.State;
        if (sa == null || sb == null) return;
        foreach (var x in sa.Shapes)
            foreach (var y in sb.Shapes)
            {
                if (J.GetArbiter(x.ShapeId, y.ShapeId, out var arb)) J.Remove(arb);
                if (J.GetArbiter(y.ShapeId, x.ShapeId, out arb)) J.Remove(arb);
            }
    }

    // ---------------------------------------------------------------- registration

    // ---------------------------------------------------------------- pooled objects
    // An object waiting in a pool keeps its simulated body and shapes: the body turns static and
    // its shapes leave it, so it meets nothing; taken again, they come back without being rebuilt.

    private static bool WaitsInPool(SceneObject o)
    {
        for (var n = o.Node; n != null; n = n.Parent) if (n.Object.InPool) return true;
        return false;
    }

    internal void DisableCollider(Collider c)
    {
        var cs = c.State;
        if (cs == null || cs.Parked) return;
        if (_disposed || cs.Body == null || !WaitsInPool(c.Object)) { RemoveCollider(c); return; }
        ParkCollider(cs);
    }

    private void ParkCollider(ColliderState cs)
    {
        _filter.ForgetCollider(cs);
        var j = cs.Body!.J;
        for (int i = 0; i < cs.Shapes.Count; i++) j.RemoveShape(cs.Shapes[i], MassInertiaUpdateMode.Preserve);
        cs.Parked = true;
    }

    private static void UnparkCollider(ColliderState cs)
    {
        cs.Parked = false;
        cs.Alive = true;
        var j = cs.Body!.J;
        for (int i = 0; i < cs.Shapes.Count; i++) j.AddShape(cs.Shapes[i], MassInertiaUpdateMode.Preserve);
    }

    internal void DisableBody(RigidBody b)
    {
        var s = b.State;
        if (s == null || s.Parked) return;
        if (_disposed || s.Wheels.Count > 0 || !WaitsInPool(b.Object)) { RemoveBody(b); return; }
        b.StoreVelocities(Vector3.Zero, Vector3.Zero);
        for (int i = 0; i < s.Colliders.Count; i++) if (!s.Colliders[i].Parked) ParkCollider(s.Colliders[i]);
        ReleaseJointsOf(s);
        Bodies.Remove(s);
        s.J.MotionType = MotionType.Static;
        s.Parked = true;
    }

    private void UnparkBody(RigidBody b)
    {
        var s = b.State!;
        s.Parked = false;
        s.J.MotionType = b.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        Bodies.Add(s);
        // Colliders that are running again (they are enabled before or after the body) bring their shapes back.
        for (int i = 0; i < s.Colliders.Count; i++)
            if (s.Colliders[i].Parked && s.Colliders[i].Owner.IsActiveAndEnabled) UnparkCollider(s.Colliders[i]);
        s.RebuildMass();
        s.InitPose();
        HoldJointsOf(b);
    }

    internal void AddBody(RigidBody b)
    {
        if (b.State is { Parked: true } && !_disposed) { UnparkBody(b); return; }
        if (_disposed || b.State != null) return;
        var s = new BodyState(this, b);
        b.State = s;
        Bodies.Add(s);
        // Claim the colliders below that now belong to this body (they were static or another body's).
        foreach (var c in b.Object.GetComponentsInChildren<Collider>())
            if (c.State != null && c.FindBody() == b) { RemoveCollider(c); AddCollider(c); }
        foreach (var w in b.Object.GetComponentsInChildren<WheelCollider>())
            if (w.IsActiveAndEnabled && w.Object.GetComponentInParent<RigidBody>() == b) { RemoveWheel(w); AddWheel(w); }
        s.RebuildMass();
        s.InitPose();
        HoldJointsOf(b);
    }

    internal void RemoveBody(RigidBody b)
    {
        var s = b.State;
        if (s == null) return;
        if (_disposed) { b.State = null; s.Alive = false; return; }
        if (s.Parked)
        {
            // A body destroyed while waiting in a pool leaves the simulation with its colliders.
            s.Parked = false;
            for (int i = 0; i < s.Colliders.Count; i++)
            {
                var cs = s.Colliders[i];
                cs.Parked = false;
                cs.Shapes.Clear();
                cs.Body = null;
                cs.Destroy();
                cs.Owner.State = null;
            }
            s.Colliders.Clear();
            s.Alive = false;
            b.State = null;
            J.Remove(s.J);
            return;
        }
        b.StoreVelocities(s.Velocity, s.AngularVelocity);
        var colliders = s.Colliders.ToArray();
        var wheels = s.Wheels.ToArray();
        foreach (var c in colliders) RemoveCollider(c.Owner);
        foreach (var w in wheels) RemoveWheel(w);
        ReleaseJointsOf(s);
        Bodies.Remove(s);
        _wheelBodies.Remove(s);
        J.Remove(s.J);
        b.State = null;
        s.Alive = false;
        // What stays enabled becomes static, or joins a body further up.
        foreach (var c in colliders) if (c.Owner.IsActiveAndEnabled) AddCollider(c.Owner);
        foreach (var w in wheels) if (w.IsActiveAndEnabled) AddWheel(w);
    }

    internal void AddCollider(Collider c)
    {
        if (c.State is { Parked: true } parked && !_disposed)
        {
            // Back with its body; a body still waiting takes the shapes back when it returns.
            if (parked.Body is { Parked: false }) UnparkCollider(parked);
            return;
        }
        if (_disposed || c.State != null || !c.IsActiveAndEnabled) return;
        var body = c.FindBody();
        var bs = body?.State;
        if (c is MeshCollider && bs != null)
        {
            _world.Log.Error($"MeshCollider on '{c.Object.Name}' is under the rigid body '{body!.Object.Name}': triangle meshes are static only, so it is left out. Use box, sphere or capsule colliders on moving bodies.");
            return;
        }
        var cs = new ColliderState(this, c, bs);
        c.State = cs;
        try
        {
            if (bs != null) bs.AttachCollider(cs);
            else cs.BuildStatic();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            _world.Log.Error($"{c.GetType().Name} on '{c.Object.Name}' could not be built and is left out: {e.Message}");
            cs.Destroy();
            c.State = null;
        }
    }

    internal void RemoveCollider(Collider c)
    {
        var cs = c.State;
        if (cs == null) return;
        if (_disposed) { c.State = null; cs.Alive = false; return; }
        if (cs.Parked)
        {
            // Destroyed while waiting in a pool: its shapes are already off the body.
            cs.Parked = false;
            cs.Shapes.Clear();
            var body = cs.Body;
            if (body != null) { body.Colliders.Remove(cs); cs.Body = null; if (!body.Parked) body.RebuildMass(); }
            cs.Destroy();
            c.State = null;
            return;
        }
        _filter.ForgetCollider(cs);
        if (cs.Body != null) cs.Body.DetachCollider(cs);
        cs.Destroy();
        c.State = null;
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.State == null) return;
        RemoveCollider(c);
        AddCollider(c);
    }

    internal void AddWheel(WheelCollider w)
    {
        if (_disposed || w.Body != null || _looseWheels.Contains(w)) return;
        var body = w.Object.GetComponentInParent<RigidBody>();
        var bs = body?.State;
        if (bs == null) { _looseWheels.Add(w); return; }
        w.Body = body;
        w.SimBody = bs;
        bs.Wheels.Add(w);
        if (bs.Wheels.Count == 1) _wheelBodies.Add(bs);
    }

    internal void RemoveWheel(WheelCollider w)
    {
        _looseWheels.Remove(w);
        var bs = w.SimBody;
        w.Body = null;
        w.SimBody = null;
        w.Grounded = false;
        w.Hit = default;
        if (bs == null) return;
        bs.Wheels.Remove(w);
        if (bs.Wheels.Count == 0) _wheelBodies.Remove(bs);
    }

    // ---------------------------------------------------------------- stepping

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(float dt)
    {
        if (_disposed) return;
        var bodies = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Bodies);
        for (int i = 0; i < bodies.Length; i++) bodies[i].BeforeStep(dt);
        for (int i = 0; i < _wheelBodies.Count; i++) _wheelBodies[i].PrepareWheels();
        StepJoints();
        _filter.BeginStep();
        // With no bodies nothing can move or touch (static shapes are never tested against each
        // other), so a scene without physics skips the simulation's fixed cost.
        if (bodies.Length > 0)
        {
            J.Step(dt, multiThread: false);
            PairTable.Trim(J.DynamicTree);
        }
        bodies = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Bodies);
        bool faults = false;
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            b.AfterStep(dt);
            if (b.Fault != null) { faults = true; continue; }
            if (b.Owner.IsKinematic && b.Colliders.Count > 0) _filter.ScanKinematic(b);
        }
        _filter.EndStep();
        if (faults) TakeOutFaultedBodies();
    }

    /// <summary>
    /// A body whose state is not finite would spread NaN to everything it touches: it is
    /// reported once by name, put back at its last finite pose and switched off with its
    /// colliders (taken out of the simulation); every other body keeps stepping.
    /// </summary>
    private void TakeOutFaultedBodies()
    {
        foreach (var b in Bodies.ToArray())
        {
            if (b.Fault == null) continue;
            string reason = b.Fault;
            var owner = b.Owner;
            b.RestoreLastPose();
            foreach (var c in b.Colliders.ToArray()) c.Owner.Enabled = false; // none of it stays behind as a static shape
            owner.Enabled = false; // leaves the simulation through RemoveBody
            owner.StoreVelocities(Vector3.Zero, Vector3.Zero);
            b.Fault = null;
            _world.Log.Error($"Rigid body on '{Log.Outside(owner.Object.Name)}' was taken out of the simulation and switched off: {reason}. The rest of the world goes on.");
        }
    }

    private void OnPreSubStep(TimeStep ts)
    {
        float h = ts.SubstepDt;
        for (int i = 0; i < _wheelBodies.Count; i++) _wheelBodies[i].SimulateWheels(h);
    }

    private void OnPostSubStep(TimeStep ts)
    {
        var bodies = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Bodies);
        for (int i = 0; i < bodies.Length; i++)
            if (bodies[i].HoldsRotation) bodies[i].EnforceRotationFreeze();
    }

    /// <summary>Moves rendered nodes of moving bodies between the last two steps.</summary>
    internal void Interpolate(float alpha)
    {
        var bodies = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Bodies);
        for (int i = 0; i < bodies.Length; i++) bodies[i].Interpolate(alpha);
    }

    /// <summary>Delivers the trigger and contact events of the last step.</summary>
    internal void DeliverEvents() => _filter.Deliver();

    /// <summary>Frees the simulation; a second call does nothing.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        J.Dispose();
    }

    // ---------------------------------------------------------------- conversions

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(in JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    internal static JMatrix ToJMatrix(Quaternion q)
    {
        // Jitter multiplies column vectors: the columns are the rotated basis vectors.
        var x = ToJ(Vector3.Transform(Vector3.UnitX, q));
        var y = ToJ(Vector3.Transform(Vector3.UnitY, q));
        var z = ToJ(Vector3.Transform(Vector3.UnitZ, q));
        return JMatrix.FromColumns(x, y, z);
    }

    /// <summary>The collider a shape in the world belongs to, or null.</summary>
    internal static ColliderState? ColliderOf(IDynamicTreeProxy? proxy)
    {
        if (proxy is not RigidBodyShape shape) return null;
        var tag = shape.RigidBody?.Tag;
        if (tag is ColliderState cs) return cs;
        if (tag is BodyState bs)
        {
            var list = bs.Colliders;
            for (int i = 0; i < list.Count; i++)
            {
                var shapes = list[i].Shapes;
                for (int k = 0; k < shapes.Count; k++) if (ReferenceEquals(shapes[k], shape)) return list[i];
            }
        }
        return null;
    }
}
