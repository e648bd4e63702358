namespace Velbrano.Engine;

/// <summary>A collision shape on a scene object: a solid surface, or a trigger volume.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports entries and exits instead of colliding.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a collision-begin event tells the components of both objects.</summary>
public sealed class Collision
{
    public Collision(Collider collider, ContactPoint[] contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject Object => Collider.Object;

    public ContactPoint[] Contacts { get; }
    public Vector3 RelativeVelocity { get; }
}
