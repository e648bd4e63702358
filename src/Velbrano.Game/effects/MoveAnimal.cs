namespace Velbrano.Game.Effects;

/// <summary>
/// Walks an animal round a loop of waypoints with the navigation agent on its object, playing
/// its "walk" clip. It heads for <c>waypoints[next]</c>; entering a trigger tagged "Nev" (the
/// waypoint markers) sends it on to the next one. <see cref="next"/> is wrapped into the list
/// before it is read, so a single waypoint works with the default <c>next</c> = 1, and with no
/// waypoints the animal stands still.
/// </summary>
public sealed class MoveAnimal : Component
{
    public float dist;
    public AnimationPlayer? anim;
    public Node[] waypoints = [];
    public int next = 1;
    public NavigationAgent? agent;
    public int count;
    public bool stopcount;

    /// <summary>Walking speed given to the agent (m/s).</summary>
    public const float WalkSpeed = 5f;

    protected override void OnFirstRun()
    {
        stopcount = false;
        anim = GetComponent<AnimationPlayer>();
        agent = GetComponent<NavigationAgent>();
    }

    protected override void OnFrame()
    {
        int n = waypoints?.Length ?? 0;
        if (n == 0)
        {
            agent?.ResetPath();
            return;
        }
        next = Wrap(next, n);
        anim?.Play("walk");
        var target = waypoints![next];
        if (agent == null || target == null) return;
        agent.speed = WalkSpeed;
        agent.SetDestination(target.Position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Nev")) return;
        int n = waypoints?.Length ?? 0;
        if (n == 0) return;
        if (next == n) { next = 0; return; }
        next = Wrap(next, n);
        var target = waypoints![next];
        if (target != null) agent?.SetDestination(target.Position);
        next = (next + 1) % n;
    }

    private static int Wrap(int i, int n) => ((i % n) + n) % n;
}
