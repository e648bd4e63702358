namespace Velbrano.Engine.Physics;

/// <summary>
/// A wheel with suspension and tyre friction, on a child object of a rigid body. Each step it
/// casts a ray from its centre (its node's position plus <see cref="Center"/>) along the body's
/// down axis, <see cref="SuspensionDistance"/> + <see cref="Radius"/> long (plus what the wheel can
/// move in a step), against every solid collider but the body's own and the "Ignore Raycast"
/// layer; each substep then meets the ground plane found there. On a hit the spring and damper push the body up at the contact
/// point, and the tyre forces of the friction curves, scaled by that load, act there along the
/// ground. The wheel's spin integrates motor torque, brake torque and the road's reaction with
/// the wheel's inertia (0.5 · mass · radius²). A disabled wheel applies nothing and reports no hit.
/// </summary>
public sealed class WheelCollider : Component
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _mass = 20f;
    private float _suspensionDistance = 0.3f;
    private JointSpring _spring = new(35000f, 4500f, 0.5f);
    private WheelFrictionCurve _forward = WheelFrictionCurve.DefaultForward;
    private WheelFrictionCurve _sideways = WheelFrictionCurve.DefaultSideways;
    private float _motorTorque, _brakeTorque, _steerAngle;
    private float _rollingResistance = 0.015f;

    // Simulation state, written by the physics world.
    internal override void ResetCopy()
    {
        Body = null; SimBody = null; SCastGround = null; SGround = null;
        Grounded = false; Hit = default; GroundedCount = 0; Compression = 0f;
    }

    internal float SpinRate;          // rad/s, positive rolling forward
    internal float SpinAngle;         // radians, for the visual pose
    internal float Compression;       // metres of travel used, 0 = fully extended
    internal bool Grounded;
    internal WheelHit Hit;
    internal RigidBody? Body;         // the body it is attached to while registered
    internal int GroundedCount;       // substeps of the last step with ground contact
    internal BodyState? SimBody;      // the body's live state while registered
    internal Vector3 LocalTop;        // the wheel's centre in the body's axes, from its centre of mass

    // Per-substep solver scratch.
    internal Vector3 SPoint, SNormal, SForward, SSide;
    internal float SLoad, SBrake, SForwardMass, SSideMass, SForwardImpulse, SSideImpulse, SForwardCap, SSideCap;
    internal bool SContact, SLocked, SWasInContact;
    internal bool SCastDone, SCastHit;        // this step's suspension cast
    internal Vector3 SCastPoint, SCastNormal;
    internal ColliderState? SCastGround;
    internal Jitter2.Dynamics.RigidBody? SGround;

    /// <summary>Offset of the wheel's centre from its node, in the node's space.</summary>
    public Vector3 Center { get => _center; set { RigidBody.CheckFinite(value, "Center"); _center = value; } }

    /// <summary>Smallest and largest wheel radius taken, in metres: outside them the spin and tyre forces stop being numbers.</summary>
    public const float MinRadius = 0.01f, MaxRadius = 10f;

    /// <summary>Longest suspension travel taken, in metres.</summary>
    public const float MaxSuspensionDistance = 10f;

    /// <summary>The wheel's radius in metres, from <see cref="MinRadius"/> to <see cref="MaxRadius"/>.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= MinRadius && value <= MaxRadius))
                throw new ArgumentOutOfRangeException(nameof(Radius), value, $"A wheel collider's radius must lie between {MinRadius} and {MaxRadius} m, not {value}.");
            _radius = value;
        }
    }

    /// <summary>The wheel's own mass (kg); sets the spin inertia 0.5 · mass · radius².</summary>
    public float Mass { get => _mass; set => _mass = Collider.CheckPositive(value, "Mass"); }

    /// <summary>The spin inertia 0.5 · mass · radius² (kg·m²).</summary>
    internal float SpinInertia => 0.5f * _mass * _radius * _radius;

    /// <summary>Suspension travel in metres (0 = rigid).</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set
        {
            if (!(value >= 0f && value <= MaxSuspensionDistance))
                throw new ArgumentOutOfRangeException(nameof(SuspensionDistance), value, $"A wheel collider's suspension travel must lie between 0 and {MaxSuspensionDistance} m, not {value}.");
            _suspensionDistance = value;
        }
    }

    /// <summary>The suspension's spring, damper and rest position.</summary>
    public JointSpring SuspensionSpring
    {
        get => _spring;
        set
        {
            if (!(value.spring >= 0f) || !(value.damper >= 0f) || !float.IsFinite(value.spring + value.damper))
                throw new ArgumentOutOfRangeException(nameof(value), $"spring {value.spring}, damper {value.damper}", "Spring and damper must be finite numbers of at least 0.");
            if (!(value.targetPosition >= 0f && value.targetPosition <= 1f))
                throw new ArgumentOutOfRangeException(nameof(value), value.targetPosition, "The spring's target position runs from 0 (extended) to 1 (compressed).");
            _spring = value;
        }
    }

    /// <summary>Grip along the wheel (driving and braking) against its slip.</summary>
    public WheelFrictionCurve ForwardFriction { get => _forward; set => _forward = CheckCurve(value); }
    /// <summary>Grip across the wheel (cornering) against its slip.</summary>
    public WheelFrictionCurve SidewaysFriction { get => _sideways; set => _sideways = CheckCurve(value); }

    /// <summary>Drive torque on the wheel's axle (N·m); negative drives backwards.</summary>
    public float MotorTorque { get => _motorTorque; set => _motorTorque = CheckFiniteValue(value, "MotorTorque"); }

    /// <summary>Brake torque (N·m, at least 0) that slows the wheel's spin towards zero.</summary>
    public float BrakeTorque { get => _brakeTorque; set => _brakeTorque = RigidBody.CheckNonNegative(value, "BrakeTorque"); }

    /// <summary>
    /// Rolling resistance coefficient (default 0.015): a torque of coefficient × load × radius
    /// slows the spin like a light brake, so a rolling body coasts to a stop and one at rest stays.
    /// </summary>
    public float RollingResistance
    {
        get => _rollingResistance;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "RollingResistance must be between 0 and 1.");
            _rollingResistance = value;
        }
    }

    /// <summary>Steering angle in degrees about the suspension axis (positive turns right).</summary>
    public float SteerAngle { get => _steerAngle; set => _steerAngle = CheckFiniteValue(value, "SteerAngle"); }

    /// <summary>Spin speed in revolutions per minute, positive rolling forward.</summary>
    public float Rpm => SpinRate * (60f / (2f * MathF.PI));

    /// <summary>True when the wheel touched the ground in the last physics step.</summary>
    public bool IsGrounded => IsActiveAndEnabled && Grounded;

    /// <summary>The body the wheel works on, or null.</summary>
    public RigidBody? AttachedBody => Body ?? (IsAlive ? Object.GetComponentInParent<RigidBody>() : null);

    /// <summary>The last step's ground contact; false (and an empty hit) in the air or while disabled.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (IsActiveAndEnabled && Grounded) { hit = Hit; return true; }
        hit = default;
        return false;
    }

    /// <summary>The wheel's centre on its suspension and its rotation (steer and spin) in world space.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var n = Node;
        var up = n.Up;
        var body = AttachedBody;
        if (body != null) up = body.Node.Up;
        var top = n.TransformPoint(_center);
        float travel = _suspensionDistance - (Grounded && IsActiveAndEnabled ? Compression : 0f);
        position = top - up * travel;
        var baseRot = body != null ? body.Node.Rotation : n.Rotation;
        rotation = baseRot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * (MathF.PI / 180f)) *
                   Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => World.Physics.AddWheel(this);

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        World.Physics.RemoveWheel(this);
        Grounded = false;
        SWasInContact = false;
        Hit = default;
    }

    private static float CheckFiniteValue(float v, string what)
    {
        if (!float.IsFinite(v)) throw new ArgumentOutOfRangeException(what, v, $"{what} must be a finite number.");
        return v;
    }

    private static WheelFrictionCurve CheckCurve(WheelFrictionCurve c)
    {
        if (!(c.extremumSlip >= 0f) || !(c.asymptoteSlip >= c.extremumSlip) || !(c.extremumValue >= 0f) || !(c.asymptoteValue >= 0f) || !(c.stiffness >= 0f)
            || !float.IsFinite(c.extremumSlip + c.asymptoteSlip + c.extremumValue + c.asymptoteValue + c.stiffness))
            throw new ArgumentOutOfRangeException(nameof(c), $"extremum ({c.extremumSlip}, {c.extremumValue}), asymptote ({c.asymptoteSlip}, {c.asymptoteValue}), stiffness {c.stiffness}",
                "A friction curve needs finite values of at least 0 and an asymptote slip no smaller than the extremum slip.");
        return c;
    }
}
