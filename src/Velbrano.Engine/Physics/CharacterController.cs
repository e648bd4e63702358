namespace Velbrano.Engine.Physics;

/// <summary>Which sides of a character's capsule touched something during the last move.</summary>
[Flags]
public enum CollisionFlags
{
    /// <summary>Touched nothing.</summary>
    None = 0,
    /// <summary>Touched something at the sides.</summary>
    Sides = 1,
    /// <summary>Touched something above (a ceiling).</summary>
    Above = 2,
    /// <summary>Touched the ground.</summary>
    Below = 4,
}

/// <summary>
/// Walks a character through the world without physics forces: an upright capsule that is moved
/// by <see cref="Move"/>, collides with solid colliders and slides along them, climbs steps up to
/// <see cref="StepOffset"/> high, walks slopes up to <see cref="SlopeLimit"/> degrees and knows
/// whether it stands on the ground. It brings its own kinematic rigid body and capsule collider,
/// so trigger volumes see the character enter and leave, and projectiles and hit volumes find it
/// like any other collider. Gravity is the caller's: pass the fall in the motion (or use
/// <see cref="SimpleMove"/>, which adds it).
/// </summary>
public sealed class CharacterController : Component
{
    private const int MaxSlides = 4;
    private float _radius = 0.35f, _height = 1.8f;
    private Vector3 _center = new(0f, 0.9f, 0f);
    private float _fallSpeed;

    /// <summary>Capsule radius in metres.</summary>
    public float Radius { get => _radius; set { _radius = Physics.Collider.CheckPositive(value, "Radius"); Sync(); } }

    /// <summary>Full capsule height, caps included (at least twice the radius).</summary>
    public float Height { get => _height; set { _height = Physics.Collider.CheckPositive(value, "Height"); Sync(); } }

    /// <summary>Capsule centre in the object's space; by default the feet are at the object's origin.</summary>
    public Vector3 Center { get => _center; set { Physics.Collider.CheckFinite(value, "Center"); _center = value; Sync(); } }

    /// <summary>Highest step the character walks up without jumping, in metres.</summary>
    public float StepOffset { get; set; } = 0.35f;

    /// <summary>Steepest walkable slope in degrees; steeper surfaces act as walls.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Gap kept between the capsule and what it touches, so casts never start inside a surface.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Layers the character collides with.</summary>
    public int CollisionMask { get; set; } = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>True when the last move ended on walkable ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Sides touched by the last move.</summary>
    public CollisionFlags Flags { get; private set; }

    /// <summary>Velocity of the last move (the distance actually moved over the frame time).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Normal of the ground under the character after the last move (up when airborne).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>The capsule collider that stands for the character in the physics world.</summary>
    public CapsuleCollider? Collider { get; private set; }

    /// <summary>The kinematic body that carries the capsule.</summary>
    public RigidBody? Body { get; private set; }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        Body = GetComponent<RigidBody>() ?? Object.AddComponent<RigidBody>();
        Body.IsKinematic = true;
        Body.UseGravity = false;
        Body.Constraints = RigidbodyConstraints.FreezeRotation;
        Collider = GetComponent<CapsuleCollider>() ?? Object.AddComponent<CapsuleCollider>();
        Sync();
    }

    private void Sync()
    {
        if (Collider == null || !Collider.IsAlive) return;
        Collider.Radius = _radius;
        Collider.Height = MathF.Max(_height, 2f * _radius);
        Collider.Center = _center;
    }

    /// <summary>Cap centres of the capsule with the object at <paramref name="position"/>.</summary>
    private (Vector3 bottom, Vector3 top) Caps(Vector3 position)
    {
        var s = Node.LossyScale;
        var c = position + _center * s;
        float half = MathF.Max(0f, MathF.Max(_height, 2f * _radius) * 0.5f - _radius);
        return (c - new Vector3(0f, half, 0f), c + new Vector3(0f, half, 0f));
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world metres, this frame), sliding along walls and
    /// floors; returns the sides that were touched.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        Physics.Collider.CheckFinite(motion, "motion");
        var start = Node.Position;
        var p = start;
        var flags = CollisionFlags.None;
        bool wasGrounded = IsGrounded;
        var horiz = new Vector3(motion.X, 0f, motion.Z);
        float up = motion.Y;

        // Lift by the step height first, so a low step is passed over instead of blocking.
        float lifted = 0f;
        if (wasGrounded && up <= 0f && horiz.LengthSquared() > 1e-10f && StepOffset > 0f)
            lifted = FreeDistance(p, Vector3.UnitY, StepOffset);
        p.Y += lifted;

        if (horiz.LengthSquared() > 1e-10f) p = Slide(p, horiz, ref flags, walls: true);
        if (up > 0f) p = Slide(p, new Vector3(0f, up, 0f), ref flags, walls: false);

        // Down: the fall of this move, the lift undone, and a snap onto the ground below when the
        // character stood on it (walking down stairs or a slope keeps it grounded).
        float fall = (up < 0f ? -up : 0f) + lifted;
        float snap = wasGrounded && up <= 0f ? StepOffset : 0f;
        IsGrounded = false;
        GroundNormal = Vector3.UnitY;
        if (fall + snap > 1e-6f)
        {
            // The cast starts a little higher, so a capsule that sank slightly into the floor (placed
            // on it exactly, or pushed by a moving floor) still finds it and stands back up on it.
            float lift = MathF.Min(StepOffset, _radius) * 0.5f + SkinWidth;
            if (Cast(p + new Vector3(0f, lift, 0f), -Vector3.UnitY, fall + snap + SkinWidth + lift, out var hit))
            {
                float d = hit.Distance - lift - SkinWidth;
                var n = FaceNormal(hit, p);
                if (Walkable(n))
                {
                    p.Y -= d;
                    IsGrounded = true;
                    GroundNormal = n;
                    flags |= CollisionFlags.Below;
                }
                else if (d > 0f)
                {
                    // Too steep to stand on: slide down it.
                    p = Slide(p, new Vector3(0f, -fall, 0f), ref flags, walls: false);
                }
            }
            else p.Y -= fall;
        }
        Node.Position = p;
        SyncBody();
        Flags = flags;
        float dt = Time.Delta;
        Velocity = dt > 0f ? (p - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Moves at <paramref name="speed"/> metres a second over the ground, falling under gravity; true when grounded afterwards.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.Delta;
        _fallSpeed = IsGrounded ? -1f : _fallSpeed + World.Physics.Gravity.Y * dt;
        Move(new Vector3(speed.X, 0f, speed.Z) * dt + new Vector3(0f, _fallSpeed * dt, 0f));
        return IsGrounded;
    }

    /// <summary>
    /// The normal of the face under a down-cast hit. A capsule that meets an edge reports a
    /// slanted normal; the face the capsule stands over (the step's top, or the floor it is still
    /// over) decides whether the character can stand there.
    /// </summary>
    private Vector3 FaceNormal(in RaycastHit hit, Vector3 p)
    {
        if (Walkable(hit.Normal)) return hit.Normal;
        var toAxis = new Vector3(p.X - hit.Point.X, 0f, p.Z - hit.Point.Z);
        float l = toAxis.Length();
        var inward = l > 1e-5f ? toAxis / l * MathF.Min(0.02f, l) : Vector3.Zero;
        var from = hit.Point + inward + new Vector3(0f, 0.05f, 0f);
        return World.Physics.Raycast(from, -Vector3.UnitY, out var face, 0.1f + StepOffset, CollisionMask) ? face.Normal : hit.Normal;
    }

    private bool Walkable(Vector3 normal) => normal.Y >= MathF.Cos(SlopeLimit * Rotations.Deg2Rad) - 1e-4f;

    private float FreeDistance(Vector3 p, Vector3 dir, float dist) =>
        Cast(p, dir, dist + SkinWidth, out var hit) ? MathF.Max(0f, hit.Distance - SkinWidth) : dist;

    private bool Cast(Vector3 p, Vector3 dir, float dist, out RaycastHit hit)
    {
        var (a, b) = Caps(p);
        return World.Physics.CapsuleCast(a, b, _radius, dir, out hit, dist, CollisionMask, false, Body);
    }

    /// <summary>Moves along <paramref name="motion"/>, sliding along what it meets.</summary>
    private Vector3 Slide(Vector3 p, Vector3 motion, ref CollisionFlags flags, bool walls)
    {
        var original = motion;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = motion.Length();
            if (len < 1e-5f) break;
            var dir = motion / len;
            if (!Cast(p, dir, len + SkinWidth, out var hit))
            {
                p += motion;
                break;
            }
            float d = MathF.Max(0f, hit.Distance - SkinWidth);
            p += dir * d;
            var n = hit.Normal;
            if (n.Y > 0.7f) flags |= CollisionFlags.Below;
            else if (n.Y < -0.7f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            // A wall (or a slope too steep to walk) stops the part of the motion into it and lets
            // the rest slide along; on walking moves it must not lift the character either.
            if (walls && !Walkable(n))
            {
                n.Y = 0f;
                if (n.LengthSquared() < 1e-8f) break;
                n = Vector3.Normalize(n);
            }
            var rest = motion - dir * d;
            rest -= n * Vector3.Dot(rest, n);
            // Never slide back against the original direction (corners would jitter).
            if (Vector3.Dot(rest, original) <= 0f) break;
            motion = rest;
        }
        return p;
    }

    /// <summary>Puts the body where the node is, with the node's turn (the character turns by its node).</summary>
    private void SyncBody()
    {
        if (Body?.State is { } st) st.Teleport(Node.Position, Node.Rotation);
    }

    /// <summary>Places the character at once (a teleport: no sweep, no slide).</summary>
    public void Teleport(Vector3 position)
    {
        Node.Position = position;
        SyncBody();
        _fallSpeed = 0f;
        IsGrounded = false;
    }
}
