using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>What the flying projectiles share: their kinematic body, their swept step and their end at a wall.</summary>
internal static class ProjectileParts
{
    /// <summary>Makes the projectile's rigid body kinematic; a projectile without one is reported once and flies on without it.</summary>
    public static void MakeKinematic(Component c)
    {
        var rb = c.GetComponent<RigidBody>();
        if (rb == null)
        {
            c.World.Log.Error($"{c.GetType().Name} on '{c.Object.Name}' has no rigid body: it flies, but only its swept motion meets walls.");
            return;
        }
        rb.IsKinematic = true;
    }

    /// <summary>Moves from <paramref name="from"/> to <paramref name="to"/>, stopping at a wall or a character on the way.</summary>
    public static void Advance(Component c, BulletStatus? status, Vector3 from, Vector3 to, Template? hitEffect, bool explode)
    {
        if (!ProjectileSweep.Sweep(c.World, status, from, to, out var hit, out bool wall))
        {
            c.Node.Position = to;
            return;
        }
        var dir = Vector3.Normalize(to - from);
        c.Node.Position = from + dir * hit.Distance;
        if (wall) HitWall(c, status, hitEffect, explode);
        else status?.HitCharacter(hit.Collider.Object);
    }

    /// <summary>At a wall: the impact effect, the explosion when the bomb setting is on, and the projectile is gone.</summary>
    public static void HitWall(Component c, BulletStatus? status, Template? hitEffect, bool explode)
    {
        if (!c.IsAlive) return;
        var w = c.World;
        if (hitEffect != null)
        {
            if (status != null) status.SpawnEffect(hitEffect, c.Node.Position, c.Node.Rotation);
            else w.Spawn(hitEffect, c.Node.Position, c.Node.Rotation);
        }
        if (explode && status != null && status.bombHitSetting.enable) status.ExplosionDamage();
        w.Recycle(c.Object);
    }
}
