using Velbrano.Game.Bike;

namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// The enemy chaser of the level scenes, the least of a character kit's enemy AI that the levels
/// need: while it has a follow target it drives its object after it with the
/// <see cref="NavigationAgent"/> on the same object (straight over the ground, no path
/// planning), and stands still without one. The level's collision rules point the one static
/// <see cref="instance"/> at the bike; the level controller clears the target while the bike is
/// hidden from enemies and sets it again when the run goes on.
/// </summary>
public class EnemyAI : Component
{
    /// <summary>The chaser of the scene (the last one created), or null.</summary>
    public static EnemyAI? instance;
    /// <summary>What it chases; null to stand still.</summary>
    public SceneObject? followTarget;
    /// <summary>Chasing speed (m/s), handed to the navigation agent.</summary>
    public float chaseSpeed = 9f;
    /// <summary>How close it drives to the target before it stops pushing (m).</summary>
    public float stopDistance = 0.2f;

    private NavigationAgent? _agent;

    /// <summary>The navigation agent it drives (made on creation when the object has none).</summary>
    public NavigationAgent? Agent => _agent;

    protected override void OnCreate()
    {
        instance = this;
        _agent = GetComponent<NavigationAgent>() ?? Object.AddComponent<NavigationAgent>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnFrame()
    {
        if (_agent == null) return;
        var target = followTarget;
        if (target == null || !target.IsAlive || !target.ActiveInHierarchy)
        {
            if (_agent.hasPath) _agent.ResetPath();
            return;
        }
        _agent.speed = chaseSpeed;
        _agent.stoppingDistance = stopDistance;
        _agent.SetDestination(target.Node.Position);
    }
}
