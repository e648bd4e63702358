namespace Velbrano.Engine.Physics;

/// <summary>
/// A ball joint: holds a pivot of this object's rigid body on the same point of a connected body
/// and lets the two turn freely about it, optionally no further than a swing limit (a cone round
/// the swing axis). Twist about the axis stays free.
///
/// The joint takes its frame when it first holds: where the pivot is on each body and the
/// direction of the swing axis seen from each. From then on that pose is the joint's rest pose:
/// the pivot is pulled back together when contacts push it apart, and the swing is measured from
/// it. The joint holds while both bodies are in the simulation (enabled, on active objects) and
/// lets go when either leaves it or the joint is disabled; it takes hold again, in the same
/// frame, when both are back. Both bodies kinematic: the joint waits without acting.
/// </summary>
public sealed class BallJoint : Component
{
    /// <summary>A swing limit of 180 degrees leaves the swing free.</summary>
    public const float FreeSwing = 180f;

    private RigidBody? _connectedBody;
    private float _swingLimit = FreeSwing;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitY;

    internal JointState? State;       // the live constraints while holding
    internal bool Registered;         // known to the physics world (running)
    internal bool Reported;           // the present set-up fault has been logged

    // The joint's frame (metres, in each body's axes, from its node's origin), taken when it first holds.
    internal bool HasFrame;
    internal Vector3 OwnPivot, ConnectedPivot, OwnAxis, ConnectedAxis;

    /// <summary>The body this one hangs from. Changing it takes a new frame at the next hold.</summary>
    public RigidBody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value)) return;
            _connectedBody = value;
            Reframe();
        }
    }

    /// <summary>
    /// How far (degrees) the swing axis may turn away from its rest direction seen from the
    /// connected body: more than 0, at most <see cref="FreeSwing"/> (no limit, the default).
    /// </summary>
    public float SwingLimit
    {
        get => _swingLimit;
        set
        {
            if (!(value > 0f && value <= FreeSwing))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"A ball joint's swing limit must be more than 0 and at most {FreeSwing} degrees.");
            if (_swingLimit == value) return;
            _swingLimit = value;
            if (Registered) World.Physics.RefreshJoint(this);
        }
    }

    /// <summary>The pivot in this object's local space (default its origin). Changing it takes a new frame at the next hold.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            RigidBody.CheckFinite(value, "Anchor");
            if (_anchor == value) return;
            _anchor = value;
            Reframe();
        }
    }

    /// <summary>The axis the swing limit is measured about, in this object's axes (default +Y; the sign does not matter).</summary>
    public Vector3 SwingAxis
    {
        get => _axis;
        set
        {
            RigidBody.CheckFinite(value, "SwingAxis");
            if (!(value.LengthSquared() > 1e-12f)) throw new ArgumentException($"SwingAxis must be a direction, not {value}.", nameof(value));
            value = Vector3.Normalize(value);
            if (_axis == value) return;
            _axis = value;
            Reframe();
        }
    }

    /// <summary>True while the joint holds its two bodies in the simulation.</summary>
    public bool IsHolding => State != null;

    /// <summary>The angle (degrees) between the swing axis and its rest direction seen from the connected body (0 before the joint first holds).</summary>
    public float Swing
    {
        get
        {
            var own = GetComponent<RigidBody>();
            if (!HasFrame || own == null || _connectedBody == null) return 0f;
            Vector3 a = Vector3.Transform(OwnAxis, own.Rotation);
            Vector3 b = Vector3.Transform(ConnectedAxis, _connectedBody.Rotation);
            return MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * Rotations.Rad2Deg;
        }
    }

    /// <summary>How far the pivot has come apart (m; 0 before the joint first holds).</summary>
    public float Separation
    {
        get
        {
            var own = GetComponent<RigidBody>();
            if (!HasFrame || own == null || _connectedBody == null) return 0f;
            Vector3 a = own.Position + Vector3.Transform(OwnPivot, own.Rotation);
            Vector3 b = _connectedBody.Position + Vector3.Transform(ConnectedPivot, _connectedBody.Rotation);
            return Vector3.Distance(a, b);
        }
    }

    private void Reframe()
    {
        HasFrame = false;
        Reported = false;
        if (Registered) World.Physics.RefreshJoint(this);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => World.Physics.AddJoint(this);

    /// <inheritdoc/>
    protected override void OnDisable() => World.Physics.RemoveJoint(this);

    internal override void ResetCopy()
    {
        // A copy keeps its frame (the copied bodies have the same layout) but none of the live state.
        State = null;
        Registered = false;
        Reported = false;
    }
}
