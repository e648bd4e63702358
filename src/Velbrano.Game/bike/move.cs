namespace Velbrano.Game.Bike;

/// <summary>Sets its object's navigation agent's destination to a point once, when it first runs.</summary>
public sealed class move : Component
{
    internal NavigationAgent? agent;
    /// <summary>The destination.</summary>
    public Node? point;

    protected override void OnFirstRun()
    {
        agent = GetComponent<NavigationAgent>() ?? throw new InvalidOperationException($"move on '{Object.Name}' needs a NavigationAgent on the same object.");
        if (point == null) throw new InvalidOperationException($"move on '{Object.Name}' has no point.");
        agent.destination = point.Position;
        agent.SetDestination(point.Position);
    }
}
