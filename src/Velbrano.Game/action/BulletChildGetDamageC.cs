using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>
/// Makes a secondary projectile (a burst, a splinter) deal the damage and take the side of the
/// projectile that made it. The values are taken while the child is being created, when the
/// master is sure to exist; a master that met a wall is gone by the child's first run.
/// </summary>
public sealed class BulletChildGetDamageC : Component
{
    /// <summary>The projectile whose damage and side are inherited.</summary>
    public SceneObject? master;

    private bool _copied;

    protected override void OnCreate() => Copy();

    protected override void OnFirstRun()
    {
        if (!_copied) Copy();
    }

    protected override void OnReuse()
    {
        master = null;
        _copied = false;
    }

    private void Copy()
    {
        if (master is not { IsAlive: true }) return;
        var from = master.GetComponent<BulletStatus>();
        var to = GetComponent<BulletStatus>();
        if (from == null || to == null) return;
        to.KeepAuthored();
        to.totalDamage = from.totalDamage;
        to.shooterTag = from.shooterTag;
        if (to.shooter == null) to.shooter = from.shooter;
        _copied = true;
    }
}
