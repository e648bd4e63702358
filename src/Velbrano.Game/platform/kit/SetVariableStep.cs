using Velbrano.Game.Action;

namespace Velbrano.Game.Platform.Kit;

/// <summary>An event step that sets (or adds to) one of the twenty event variables, then goes on.</summary>
public sealed class SetVariableStep : EventStep
{
    /// <summary>Which variable, 0 to 19.</summary>
    public int eventId = 1;
    public int value = 1;
    /// <summary>Add <see cref="value"/> instead of setting it.</summary>
    public bool add;

    public override void Run()
    {
        if (eventId < 0 || eventId >= GlobalConditionC.EventCount)
            World.Log.Error($"The event step on '{Object.Name}' names event variable {eventId}; ids run from 0 to {GlobalConditionC.EventCount - 1}. Nothing is set.");
        else if (add) GlobalConditionC.eventVar[eventId] += value;
        else GlobalConditionC.eventVar[eventId] = value;
        NextEvent();
    }
}
