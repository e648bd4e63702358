using System.Collections;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>
/// A projectile that hangs still for <see cref="delay"/> seconds, then flies like
/// <see cref="BulletShotC"/> for <see cref="duration"/> seconds. A wall ends it in either state.
/// </summary>
public sealed class DelayBulletMove : Component
{
    public float delay = 1f;
    public float speed = 20f;
    public Vector3 relativeDirection = new(0f, 0f, 1f);
    /// <summary>Seconds of flight before the projectile is destroyed.</summary>
    public float duration = 1f;
    public string shooterTag = "Player";
    public Template? hitEffect;
    /// <summary>True once the delay has run out.</summary>
    public bool moving;

    private BulletStatus? _status;

    protected override void OnFirstRun()
    {
        // The timer first: a projectile that is missing a part must still end.
        StartSequence(Hang());
        _status = GetComponent<BulletStatus>();
        hitEffect = _status?.hitEffect;
        ProjectileParts.MakeKinematic(this);
    }

    private IEnumerator Hang()
    {
        yield return Wait.Seconds(delay);
        moving = true;
        World.Recycle(Object, duration);
    }

    protected override void OnReuse() => moving = false;

    protected override void OnFrame()
    {
        if (!moving) return;
        var from = Node.Position;
        var to = from + Vector3.Transform(relativeDirection, Node.Rotation) * speed * Time.Delta;
        ProjectileParts.Advance(this, _status, from, to, hitEffect, explode: true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.CompareTag("Wall")) ProjectileParts.HitWall(this, _status, hitEffect, explode: true);
    }
}
