namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// An enemy: it chases <see cref="followTarget"/> when one is given (the bike levels set it),
/// otherwise the nearest player or companion it notices; it attacks in reach and flinches and
/// dies through its status. The enemy created last is the one <see cref="instance"/> names.
/// Without a status it only chases (the bike levels' chaser).
/// </summary>
public sealed class EnemyAI : FighterAI
{
    /// <summary>The enemy created last (null when none is alive).</summary>
    public static EnemyAI? instance;

    /// <summary>What it chases; null lets it pick the nearest player or companion.</summary>
    public SceneObject? followTarget;

    protected override void OnCreate()
    {
        base.OnCreate();
        instance = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    protected override SceneObject? ChooseTarget()
    {
        if (followTarget is { IsAlive: true }) return followTarget;
        var p = Nearest("Player", Node.Position, detectRange);
        var a = Nearest("Ally", Node.Position, detectRange);
        if (p == null) return a;
        if (a == null) return p;
        return Vector3.DistanceSquared(a.Node.Position, Node.Position) < Vector3.DistanceSquared(p.Node.Position, Node.Position) ? a : p;
    }
}
