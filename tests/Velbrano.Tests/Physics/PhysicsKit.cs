/*
 * Builds throwaway scenes for physics tests and advances them in whole physics steps. A test
 * creates a world, fills it through the ground, box and ball factories, then calls Steps or
 * Seconds, which feed the world frames of exactly one fixed step. ContactLog sits on an object as
 * a component and turns the contact callbacks into text lines in order of arrival, which a test
 * can then count by prefix.
 */
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Physics;

/// <summary>Small scenes for physics tests: ground, boxes, and stepping by whole physics steps.</summary>
internal static class PhysicsKit
{
    public static World World() => TestWorld.Create();

    /// <summary>A static ground slab whose top face is at y = top.</summary>
    public static BoxCollider Ground(World w, float top = 0f, float size = 200f, Quaternion? rotation = null)
    {
        var o = w.CreateObject("Ground");
        o.Tag = "Ground";
        o.Node.Rotation = rotation ?? Quaternion.Identity;
        // The slab is 1 m thick, so its centre goes half a metre below the top along its own
        // tilted up axis; the top face then passes through (0, top, 0) at any rotation.
        o.Node.Position = new Vector3(0, top, 0) - Vector3.Transform(new Vector3(0, 0.5f, 0), o.Node.Rotation);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1f, size);
        return c;
    }

    public static RigidBody Box(World w, Vector3 position, Vector3? size = null, float mass = 1f, string name = "Box")
    {
        var o = w.CreateObject(name);
        o.Node.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size ?? Vector3.One;
        var b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        return b;
    }

    public static RigidBody Ball(World w, Vector3 position, float radius = 0.5f, float mass = 1f, string name = "Ball")
    {
        var o = w.CreateObject(name);
        o.Node.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var b = o.AddComponent<RigidBody>();
        b.Mass = mass;
        return b;
    }

    /// <summary>Runs whole frames of exactly one physics step each.</summary>
    public static void Steps(World w, int n)
    {
        for (int i = 0; i < n; i++) w.Frame(Time.FixedStep);
    }

    /// <summary>
    /// Rounding keeps a quotient such as 49.9999 from losing a step: 1 s at 0.02 s per step gives
    /// 50.
    /// </summary>
    public static void Seconds(World w, float seconds) => Steps(w, (int)MathF.Round(seconds / Time.FixedStep));
}

/// <summary>Writes every trigger and collision event it receives.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Object.Name);
    protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Object.Name);
    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit " + collision.Object.Name + " " + collision.Object.Tag);
        Collisions.Add(collision);
    }

    /// <summary>
    /// Matches only the start of a line, so "hit Box" also counts a hit on "Box2".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix));
}
