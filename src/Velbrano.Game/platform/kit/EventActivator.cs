using Velbrano.Game.Action;
using Velbrano.Game.Effects;

namespace Velbrano.Game.Platform.Kit;

/// <summary>How an event activator's chain is started.</summary>
public enum EventStart
{
    /// <summary>The player looks at the object and presses the check key (<see cref="PlayerActivateEvent"/>).</summary>
    KeyTrigger,
    /// <summary>When the activator first runs.</summary>
    AutoStart,
}

/// <summary>
/// Starts an event chain on a scene object. While the event runs it freezes everything
/// player-driven (<see cref="GlobalConditionC.freezeAll"/>) and, when asked, holds the follow
/// camera (<see cref="GlobalConditionC.freezeCam"/>); both are released when the chain ends.
/// </summary>
public sealed class EventActivator : Component
{
    public EventStart startCondition = EventStart.KeyTrigger;
    /// <summary>The first step of the chain.</summary>
    public IEventStep? firstStep;
    /// <summary>Everything player-driven stops while the event runs.</summary>
    public bool freezePlayerDuringEvent = true;
    /// <summary>The follow camera holds still while the event runs.</summary>
    public bool freezeCamera = true;
    /// <summary>The event can run again after it ended.</summary>
    public bool repeatable;

    /// <summary>The event is running.</summary>
    public bool eventRunning { get; private set; }
    /// <summary>How many times the event has started.</summary>
    public int timesRun { get; private set; }

    protected override void OnFirstRun()
    {
        if (startCondition == EventStart.AutoStart) Begin();
    }

    /// <summary>
    /// The look-and-press start: runs the chain only when this activator starts by key, nothing
    /// has frozen the world, and the game is not paused.
    /// </summary>
    public void ActivateKeyTrigger()
    {
        if (startCondition != EventStart.KeyTrigger) return;
        if (GlobalConditionC.freezeAll || Time.Scale <= 0f) return;
        Begin();
    }

    private void Begin()
    {
        if (eventRunning || !IsActiveAndEnabled) return;
        if (timesRun > 0 && !repeatable) return;
        if (firstStep == null)
        {
            World.Log.Warning($"The event on '{Object.Name}' has no steps.");
            return;
        }
        eventRunning = true;
        timesRun++;
        if (freezePlayerDuringEvent) GlobalConditionC.freezeAll = true;
        if (freezeCamera) GlobalConditionC.freezeCam = true;
        firstStep.Run();
    }

    /// <summary>The chain has ended: the world is released.</summary>
    public void EndEvent()
    {
        if (!eventRunning) return;
        eventRunning = false;
        if (freezePlayerDuringEvent) GlobalConditionC.freezeAll = false;
        if (freezeCamera) GlobalConditionC.freezeCam = false;
    }

    protected override void OnDestroy() => EndEvent();
}
