namespace Velbrano.Game.Effects;

/// <summary>
/// Pushes a rigid body once when it first runs: <see cref="direction"/> (local axes of this object)
/// times <see cref="force"/>, as a continuous force over one physics step. Without a target it
/// takes the own body; without either it does nothing.
/// </summary>
public sealed class AutoAddForce : Component
{
    public float force = 3500f;
    public RigidBody? target;
    public Vector3 direction = new(0f, 0f, -1f);

    protected override void OnFirstRun()
    {
        target ??= GetComponent<RigidBody>();
        if (target == null) return;
        target.AddForce(Node.TransformDirection(direction) * force);
    }
}
