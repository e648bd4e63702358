namespace Velbrano.Game.Action;

/// <summary>What a <see cref="GlobalConditionC"/> does once its event variable has reached its value.</summary>
public enum EvAction
{
    /// <summary>Create a copy of the target template at the condition's pose.</summary>
    Spawn = 0,
    /// <summary>Activate the target object.</summary>
    Enable = 1,
    /// <summary>Destroy the target object.</summary>
    Delete = 2,
    /// <summary>Only send the message to the target object.</summary>
    None = 3,
}
