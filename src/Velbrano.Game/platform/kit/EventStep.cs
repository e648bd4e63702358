using Velbrano.Game.Effects;

namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// A step of an event chain the kit runs: <see cref="Run"/> does the step's work and, when it is
/// done (at once, or when something it waits for happens), <see cref="NextEvent"/> runs the
/// following step. After the last step the chain's <see cref="activator"/> is told that the event
/// is over. Any <see cref="IEventStep"/> (the typed dialogue too) can sit in a chain.
/// </summary>
public abstract class EventStep : Component, IEventStep
{
    /// <summary>The step that runs after this one; none ends the event.</summary>
    public IEventStep? next;
    /// <summary>The activator whose event this step belongs to (told when the chain ends here).</summary>
    public EventActivator? activator;

    public abstract void Run();

    /// <summary>Runs the following step, or ends the event when this is the last one.</summary>
    public void NextEvent()
    {
        if (next != null) next.Run();
        else activator?.EndEvent();
    }
}
