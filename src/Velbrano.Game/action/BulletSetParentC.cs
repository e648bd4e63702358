using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>
/// A projectile that sticks to its shooter for <see cref="duration"/> seconds (a blade's sweep, an
/// aura): it becomes the shooter's child and moves with it. A wall stops it unless it penetrates.
/// It never explodes.
/// </summary>
public sealed class BulletSetParentC : Component
{
    public float duration = 1f;
    /// <summary>Walls neither stop it nor show an impact.</summary>
    public bool penetrate;
    public Template? hitEffect;
    /// <summary>Set the world rotation to <see cref="rotationSetTo"/> at the first run.</summary>
    public bool setRotation;
    /// <summary>World Euler angles in degrees.</summary>
    public Vector3 rotationSetTo;

    protected override void OnFirstRun()
    {
        World.Recycle(Object, duration);
        var status = GetComponent<BulletStatus>();
        hitEffect = status?.hitEffect;
        if (setRotation) Node.EulerAngles = rotationSetTo;
        var shooter = status?.shooter;
        if (shooter is not { IsAlive: true })
        {
            World.Log.Warning($"BulletSetParentC on '{Object.Name}' has no live shooter to stick to; it stays where it is.");
            return;
        }
        Node.SetParent(shooter.Node, keepWorld: true);
        var p = Node.Position;
        Node.Position = new Vector3(p.X, p.Y, shooter.Node.Position.Z);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Wall") || penetrate) return;
        if (hitEffect != null) World.Spawn(hitEffect, Node.Position, Node.Rotation);
        World.Recycle(Object);
    }
}
