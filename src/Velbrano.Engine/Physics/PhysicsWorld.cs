namespace Velbrano.Engine;

/// <summary>
/// The physics world of one engine. Rigid bodies, colliders, wheel colliders, queries and
/// contact events live here.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World _world;

    internal PhysicsWorld(World world) { _world = world; }

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(float dt) { }

    /// <summary>Moves rendered nodes of moving bodies between the last two steps.</summary>
    internal void Interpolate(float alpha) { }

    /// <summary>Delivers the trigger and contact events of the last step.</summary>
    internal void DeliverEvents() { }

    public void Dispose() { }
}
