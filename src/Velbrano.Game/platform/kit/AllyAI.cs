namespace Velbrano.Game.Platform.Kit;

/// <summary>A companion: it follows its <see cref="master"/> and attacks the enemies near it.</summary>
public sealed class AllyAI : FighterAI
{
    /// <summary>The character it follows and defends.</summary>
    public Node? master;
    /// <summary>How close it keeps to its master when there is nothing to fight.</summary>
    public float followDistance = 2.5f;

    protected override SceneObject? ChooseTarget()
    {
        var around = master is { Object.IsAlive: true } ? master.Position : Node.Position;
        return Nearest("Enemy", around, detectRange);
    }

    protected override Vector3? IdleGoal()
    {
        if (master is not { Object.IsAlive: true }) return null;
        var m = master.Position;
        // Far behind (a teleport, a fall): it catches up at once.
        if (Vector3.Distance(m, Node.Position) > 30f)
        {
            var cc = GetComponent<CharacterController>();
            var back = -master.Forward;
            back.Y = 0f;
            back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : -Vector3.UnitZ;
            float room = followDistance;
            if (cc != null)
            {
                // Behind the master only as far as there is room: never through a wall at its back.
                float r = cc.Radius, h = MathF.Max(cc.Height, 2f * r);
                var a = m + new Vector3(0f, r + cc.StepOffset, 0f);
                var b = m + new Vector3(0f, MathF.Max(r + cc.StepOffset, h - r), 0f);
                if (World.Physics.CapsuleCast(a, b, r, back, out var hit, followDistance + cc.SkinWidth, cc.CollisionMask, false, cc.Body)
                    && hit.Collider?.Object.GetComponent<CharacterController>() == null)
                    room = MathF.Max(0f, hit.Distance - cc.SkinWidth);
            }
            var at = m + back * room;
            if (cc != null) cc.Teleport(at); else Node.Position = at;
        }
        return m;
    }
}
