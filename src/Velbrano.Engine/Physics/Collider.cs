namespace Velbrano.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    /// <summary>Half the size.</summary>
    public Vector3 Extents => Size * 0.5f;
    /// <summary>The lowest corner.</summary>
    public Vector3 Min => Center - Extents;
    /// <summary>The highest corner.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>The box between two corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary><paramref name="p"/> lies inside or on the box.</summary>
    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The two boxes overlap or touch.</summary>
    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
}

/// <summary>
/// A collision shape on a scene object: a solid surface, or a trigger volume. A collider belongs
/// to the nearest body on its object or above it (forming one compound body with that body's
/// other colliders); without one it is static. Its layer is the object's layer, its tag the
/// object's tag. The shape is taken from the node's pose and scale when the collider is enabled
/// (and, for bodies, when the body is built); change a property to rebuild it. A static collider
/// stays where it was enabled: to move one, give it a kinematic rigid body.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.6f;
    private float _bounciness;

    internal ColliderState? State; // live while registered with the physics world

    private int _pairId;

    /// <summary>A lasting id for ignored pairs, given by this world's physics on first use: it survives disabling and enabling.</summary>
    internal int PairId => _pairId != 0 ? _pairId : (_pairId = World.Physics.NextPairId());

    internal override void ResetCopy()
    {
        State = null;
        _pairId = 0;
    }

    /// <summary>A trigger reports entries and exits instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Rebuild(); }
    }

    /// <summary>Friction coefficient of the surface (0 = ice); a contact uses the larger of the two.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = RigidBody.CheckNonNegative(value, "Friction"); Rebuild(); }
    }

    /// <summary>Bounciness of the surface, 0 (none) to 1 (full); a contact uses the larger of the two.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Bounciness must be between 0 and 1.");
            _bounciness = value; Rebuild();
        }
    }

    /// <summary>The body this collider belongs to, or null for a static collider.</summary>
    public RigidBody? AttachedBody => State?.Body?.Owner ?? FindBody();

    /// <summary>The world-space bounds of the shape (of the node's pose when not registered).</summary>
    public Bounds Bounds => State?.WorldBounds() ?? LocalBoundsToWorld();

    /// <summary>The bounds of the shape in the object's local space (before scale).</summary>
    internal abstract Bounds LocalBounds { get; }

    internal RigidBody? FindBody()
    {
        if (!IsAlive) return null;
        for (var n = Node; n != null; n = n.Parent)
        {
            var b = n.Object.GetComponent<RigidBody>();
            if (b != null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    private Bounds LocalBoundsToWorld()
    {
        var lb = LocalBounds;
        var m = Node.LocalToWorld;
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? lb.Min.X : lb.Max.X, (i & 2) == 0 ? lb.Min.Y : lb.Max.Y, (i & 4) == 0 ? lb.Min.Z : lb.Max.Z);
            var w = Vector3.Transform(c, m);
            lo = Vector3.Min(lo, w); hi = Vector3.Max(hi, w);
        }
        return Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Rebuilds the shape after a property change.</summary>
    protected void Rebuild()
    {
        if (State != null && IsAlive) World.Physics.RebuildCollider(this);
    }

    /// <inheritdoc/>
    protected override void OnEnable() => World.Physics.AddCollider(this);

    /// <inheritdoc/>
    protected override void OnDisable() => World.Physics.DisableCollider(this);

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        World.Physics.RemoveCollider(this); // one kept while waiting in a pool
        World.Physics.ForgetIgnoredPairs(this);
    }

    internal static void CheckFinite(Vector3 v, string what) => RigidBody.CheckFinite(v, what);

    internal static float CheckPositive(float v, string what)
    {
        if (!(v > 0f) || float.IsInfinity(v)) throw new ArgumentOutOfRangeException(what, v, $"{what} must be a positive finite number.");
        return v;
    }
}

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision-begin event tells the components of both objects. A value (with its one
/// contact point inside), so an event allocates nothing; a copy kept by a listener stays as it was.
/// </summary>
public readonly struct Collision
{
    /// <summary>A collision with the other collider, its one contact point and the relative velocity (m/s).</summary>
    public Collision(Collider collider, ContactPoint contact, Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = new CollisionContacts(contact);
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject Object => Collider.Object;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public RigidBody? RigidBody => Collider.AttachedBody;

    /// <summary>Contact points; normals point from the other collider towards this one.</summary>
    public CollisionContacts Contacts { get; }

    /// <summary>Velocity of this side relative to the other at the first contact.</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>The contact points of a collision: the point where the contact began.</summary>
public readonly struct CollisionContacts : IReadOnlyList<ContactPoint>
{
    private readonly ContactPoint _first;

    internal CollisionContacts(ContactPoint first) => _first = first;

    /// <summary>Always 1.</summary>
    public int Count => 1;
    /// <summary>Always 1 (the same as <see cref="Count"/>).</summary>
    public int Length => 1;

    /// <summary>The contact point at index 0; any other index throws.</summary>
    public ContactPoint this[int index] => index == 0 ? _first : throw new IndexOutOfRangeException($"A collision has 1 contact point, not {index + 1}.");

    /// <summary>Yields the one contact point.</summary>
    public IEnumerator<ContactPoint> GetEnumerator() { yield return _first; }
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
