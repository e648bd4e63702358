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
            var at = m - master.Forward * followDistance;
            if (cc != null) cc.Teleport(at); else Node.Position = at;
        }
        return m;
    }
}
