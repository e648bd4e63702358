namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// The swept motion of projectiles: a fast shot covers more than a thin wall's thickness in one
/// frame, so instead of jumping from point to point it sweeps a small sphere along the way and
/// stops at the first wall or enemy it meets. Everything else (the ground, props, friends) it
/// passes, as its trigger would.
/// </summary>
public static class ProjectileSweep
{
    /// <summary>Radius of the swept sphere.</summary>
    public const float Radius = 0.12f;

    /// <summary>
    /// Sweeps from <paramref name="from"/> to <paramref name="to"/>; true when something stopped it,
    /// with the hit and whether it was a wall ("Wall" tag) or a character the projectile may hurt.
    /// </summary>
    public static bool Sweep(World world, BulletStatus? status, Vector3 from, Vector3 to, out RaycastHit hit, out bool wall)
    {
        hit = default;
        wall = false;
        var d = to - from;
        float len = d.Length();
        if (!(len > 1e-6f) || !float.IsFinite(len)) return false;
        var dir = d / len;
        var start = from;
        float left = len;
        for (int i = 0; i < 8 && left > 1e-5f; i++)
        {
            if (!world.Physics.SphereCast(start, Radius, dir, out hit, left, PhysicsWorld.DefaultRaycastLayers, hitTriggers: false)) return false;
            var o = hit.Collider.Object;
            if (o.CompareTag("Wall")) { wall = true; hit.Distance = len - left + hit.Distance; return true; }
            if (status != null && status.IsTarget(o)) { hit.Distance = len - left + hit.Distance; return true; }
            // Pass it: start again just inside it (a sphere that starts overlapping does not hit it).
            float step = hit.Distance + 0.01f;
            start += dir * step;
            left -= step;
        }
        return false;
    }
}
