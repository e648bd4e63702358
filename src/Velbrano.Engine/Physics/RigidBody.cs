namespace Velbrano.Engine.Physics;

/// <summary>
/// A body moved by the physics world. Its colliders are the ones on its object and on child
/// objects that have no body of their own. After each physics step the body writes its pose to
/// its node; frames between steps show a pose interpolated between the last two steps.
/// Moving the node from game code teleports the body there at the next step.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _kinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private Vector3? _inertiaTensor;

    // Velocities while the body is not in the physics world.
    private Vector3 _velocity, _angularVelocity;

    internal BodyState? State; // the live simulation state while running

    // Forces and velocity changes gathered since the last step (world space).
    internal Vector3 PendingForce, PendingTorque, PendingDv, PendingDw;
    internal Vector3? PendingPosition;
    internal Quaternion? PendingRotation;

    /// <summary>Mass in kilograms; must be a positive finite number.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive finite number of kilograms.");
            if (_mass == value) return;
            _mass = value;
            State?.MarkMassDirty();
        }
    }

    /// <summary>Linear drag per second (0 = none): the velocity falls by the factor 1/(1 + drag·dt) each step.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = CheckNonNegative(value, "Drag");
    }

    /// <summary>Angular drag per second (0 = none), as <see cref="Drag"/> for turning.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set => _angularDrag = CheckNonNegative(value, "AngularDrag");
    }

    /// <summary>A kinematic body is moved only by game code (MovePosition, node pose) and pushes dynamic bodies.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            State?.ApplyMotionType();
        }
    }

    /// <summary>Whether the world's gravity pulls this body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            State?.ApplyGravity();
        }
    }

    /// <summary>Frozen axes (position in world axes, rotation in the body's own axes).</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            if (_constraints == value) return;
            var before = _constraints;
            _constraints = value;
            State?.ApplyConstraints(before);
        }
    }

    /// <summary>Centre of mass in the body's local space. Computed from the colliders until set; <see cref="ResetCenterOfMass"/> returns to that.</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMassSet ? _centerOfMass : State?.AutomaticCenterOfMass ?? Vector3.Zero;
        set
        {
            CheckFinite(value, "CenterOfMass");
            if (_centerOfMassSet && _centerOfMass == value) return;
            _centerOfMass = value;
            _centerOfMassSet = true;
            State?.MarkMassDirty();
        }
    }

    /// <summary>True while the centre of mass is a set value rather than computed from the colliders.</summary>
    public bool CenterOfMassIsSet => _centerOfMassSet;

    /// <summary>Goes back to the centre of mass computed from the colliders.</summary>
    public void ResetCenterOfMass()
    {
        if (!_centerOfMassSet) return;
        _centerOfMassSet = false;
        State?.MarkMassDirty();
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => State?.WorldCenterOfMass ?? Node.TransformPoint(CenterOfMass);

    /// <summary>Diagonal inertia tensor in the body's axes (kg·m²); computed from the colliders and mass until set. Components must be positive.</summary>
    public Vector3 InertiaTensor
    {
        get => _inertiaTensor ?? State?.AutomaticInertia ?? Vector3.One * (0.1f * _mass);
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !float.IsFinite(value.X + value.Y + value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Each inertia component must be a positive finite number.");
            _inertiaTensor = value;
            State?.MarkMassDirty();
        }
    }

    /// <summary>Goes back to the inertia computed from the colliders and mass.</summary>
    public void ResetInertiaTensor()
    {
        _inertiaTensor = null;
        State?.MarkMassDirty();
    }

    internal Vector3? InertiaOverride => _inertiaTensor;
    internal Vector3 CenterOfMassOverride => _centerOfMass;

    /// <summary>Linear velocity in world space (m/s).</summary>
    public Vector3 Velocity
    {
        get => State != null ? State.Velocity : _velocity;
        set
        {
            CheckFinite(value, "Velocity");
            if (State != null) State.Velocity = value; else _velocity = value;
        }
    }

    /// <summary>Angular velocity in world space (radians per second).</summary>
    public Vector3 AngularVelocity
    {
        get => State != null ? State.AngularVelocity : _angularVelocity;
        set
        {
            CheckFinite(value, "AngularVelocity");
            if (State != null) State.AngularVelocity = value; else _angularVelocity = value;
        }
    }

    /// <summary>The body's position as the physics world sees it (the node's pose when not simulated).</summary>
    public Vector3 Position
    {
        get => State != null ? State.Position : Node.Position;
        set
        {
            CheckFinite(value, "Position");
            if (State != null) State.Teleport(value, State.Rotation); else Node.Position = value;
        }
    }

    /// <summary>The body's rotation as the physics world sees it.</summary>
    public Quaternion Rotation
    {
        get => State != null ? State.Rotation : Node.Rotation;
        set
        {
            var q = CheckRotation(value, "Rotation");
            if (State != null) State.Teleport(State.Position, q); else Node.Rotation = q;
        }
    }

    /// <summary>True while the physics world has put the body to sleep.</summary>
    public bool IsSleeping => State?.IsSleeping ?? false;

    /// <summary>Puts the body to sleep until something wakes it.</summary>
    public void Sleep() => State?.Sleep();

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => State?.WakeUp();

    /// <summary>Adds a force (world space) at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, "force");
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: PendingDv += force / _mass; break;
            case ForceMode.VelocityChange: PendingDv += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        State?.WakeUp();
    }

    /// <summary>Adds a force given in the body's local axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, Rotation), mode);

    /// <summary>Adds a force (world space) at a world point: it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(point, "point");
        AddForce(force, mode);
        var torque = Vector3.Cross(point - WorldCenterOfMass, force);
        AddTorque(torque, mode);
    }

    /// <summary>Adds a torque (world space, N·m for <see cref="ForceMode.Force"/>).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(torque, "torque");
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingDw += torque * Time.FixedStep; break;
            case ForceMode.Impulse: PendingDw += State?.ApplyInverseInertia(torque) ?? torque / _mass; break;
            case ForceMode.VelocityChange: PendingDw += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode.");
        }
        State?.WakeUp();
    }

    /// <summary>Adds a torque given in the body's local axes.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, Rotation), mode);

    /// <summary>Moves the body to a position at the next physics step.</summary>
    public void MovePosition(Vector3 position)
    {
        CheckFinite(position, "position");
        PendingPosition = position;
        State?.WakeUp();
    }

    /// <summary>Turns the body to a rotation at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        PendingRotation = CheckRotation(rotation, "rotation");
        State?.WakeUp();
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>The velocity of a point given in the body's local space.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Node.TransformPoint(localPoint));

    /// <inheritdoc/>
    protected override void OnEnable() => World.Physics.AddBody(this);

    /// <inheritdoc/>
    protected override void OnDisable() => World.Physics.DisableBody(this);

    /// <inheritdoc/>
    protected override void OnDestroy() => World.Physics.RemoveBody(this); // one kept while waiting in a pool

    internal void StoreVelocities(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal override void ResetCopy()
    {
        State = null;
        ClearPending();
    }

    internal override void ResetForReuse()
    {
        _velocity = _angularVelocity = Vector3.Zero;
        if (State is { Parked: false }) { State.Velocity = Vector3.Zero; State.AngularVelocity = Vector3.Zero; }
        ClearPending();
    }

    internal void ClearPending()
    {
        PendingForce = PendingTorque = PendingDv = PendingDw = Vector3.Zero;
        PendingPosition = null;
        PendingRotation = null;
    }

    internal static float CheckNonNegative(float v, string what)
    {
        if (!(v >= 0f) || float.IsInfinity(v)) throw new ArgumentOutOfRangeException(what, v, $"{what} must be a finite number of at least 0.");
        return v;
    }

    internal static void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{what} must be finite, not {v}.", what);
    }

    internal static Quaternion CheckRotation(Quaternion q, string what)
    {
        float l = q.Length();
        if (!float.IsFinite(l) || l < 1e-6f) throw new ArgumentException($"{what} must be a finite, non-zero quaternion, not {q}.", what);
        return Quaternion.Normalize(q);
    }
}
