namespace Velbrano.Game.Bike;

/// <summary>Sends its object's navigation agent to a target node once, when it first runs.</summary>
public sealed class BikeAi : Component
{
    internal NavigationAgent? agent;
    /// <summary>The destination.</summary>
    public Node? target;

    protected override void OnFirstRun()
    {
        agent = GetComponent<NavigationAgent>() ?? throw new InvalidOperationException($"BikeAi on '{Object.Name}' needs a NavigationAgent on the same object.");
        if (target == null) throw new InvalidOperationException($"BikeAi on '{Object.Name}' has no target.");
        agent.SetDestination(target.Position);
    }
}
