using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>
/// A projectile that flies straight from the moment it exists and dies after <see cref="duration"/>
/// seconds or at a wall (with its impact effect, and its explosion when its bomb setting is on).
/// It sweeps its path each frame, so a fast shot cannot jump through a thin wall.
/// </summary>
public sealed class BulletShotC : Component
{
    public float Speed = 20f;
    /// <summary>Direction of flight in the projectile's own frame; its length scales the speed.</summary>
    public Vector3 relativeDirection = new(0f, 0f, 1f);
    /// <summary>Lifetime in seconds from the first run.</summary>
    public float duration = 1f;
    /// <summary>Side tag of the shooter; the motion does not read it.</summary>
    public string shooterTag = "Player";
    /// <summary>Impact effect; taken from the projectile settings at the first run.</summary>
    public Template? hitEffect;

    private BulletStatus? _status;

    protected override void OnFirstRun()
    {
        // Destruction first: a projectile that is missing a part must still not fly forever.
        World.Recycle(Object, duration);
        _status = GetComponent<BulletStatus>();
        hitEffect = _status?.hitEffect;
        ProjectileParts.MakeKinematic(this);
    }

    protected override void OnFrame()
    {
        var from = Node.Position;
        var to = from + Vector3.Transform(relativeDirection, Node.Rotation) * Speed * Time.Delta;
        ProjectileParts.Advance(this, _status, from, to, hitEffect, explode: true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Wall")) ProjectileParts.HitWall(this, _status, hitEffect, explode: true);
    }
}
