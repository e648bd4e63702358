using Velbrano.Game.Core;

namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// An enemy. With a status (the on-foot scenes) it fights: it goes for <see cref="followTarget"/>
/// when one is given, otherwise the nearest player or companion it notices, strikes in reach, and
/// flinches and dies through its status. Without a status it is the level scenes' chaser: while
/// it has a follow target it drives its object after it with the <see cref="NavigationAgent"/> on
/// the same object (along the path the agent plans) and stands still without one;
/// the level's collision rules point the one static <see cref="instance"/> at the bike, and the
/// level controller clears the target while the bike is hidden from enemies.
/// </summary>
public class EnemyAI : FighterAI
{
    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public EnemyAI? instance;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>The enemy of the scene enabled last (the shown chaser of a level), or null.</summary>
    public static EnemyAI? instance { get => Shared.Now.instance; set => Shared.Now.instance = value; }
    /// <summary>What it goes after; null lets a fighter pick the nearest player or companion (a chaser stands still).</summary>
    public SceneObject? followTarget;
    /// <summary>Chasing speed of the chaser (m/s), handed to the navigation agent.</summary>
    public float chaseSpeed = 9f;
    /// <summary>How close the chaser drives to the target before it stops pushing (m).</summary>
    public float stopDistance = 0.2f;

    private NavigationAgent? _agent;
    private bool _fighter;

    /// <summary>The navigation agent the chaser drives (made on creation when the object has none; null for a fighter).</summary>
    public NavigationAgent? Agent => _agent;

    protected override void OnCreate()
    {
        base.OnCreate();
        instance = this;
        _fighter = GetComponent<CharacterStatus>() != null;
        if (!_fighter) _agent = GetComponent<NavigationAgent>() ?? Object.AddComponent<NavigationAgent>();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    // A scene may hold several chasers of which only one is shown (one per level of the level
    // scene): the one that is active is the instance, so the bike is pointed at the right one.
    protected override void OnEnable()
    {
        base.OnEnable();
        instance = this;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (instance == this) instance = null;
    }

    protected override void OnFrame()
    {
        if (_fighter) { base.OnFrame(); return; }
        if (_agent == null) return;
        var target = followTarget;
        if (target == null || !target.IsAlive || !target.ActiveInHierarchy)
        {
            if (_agent.hasPath) _agent.ResetPath();
            return;
        }
        _agent.speed = chaseSpeed;
        _agent.stoppingDistance = stopDistance;
        // A target it cannot reach (off the roads, behind something): as close as it can get.
        if (!_agent.SetDestination(target.Node.Position)) _agent.SetDestination(_agent.nearestReachable);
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
