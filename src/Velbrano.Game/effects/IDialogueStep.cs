namespace Velbrano.Game.Effects;

/// <summary>
/// A step of a scripted event chain that shows dialogue: <see cref="AnimateText"/> calls
/// <see cref="FinishDialogue"/> when the player confirms a line that is fully shown. The character
/// kit's dialogue step implements it; <see cref="DialogueStep"/> is the game's own.
/// </summary>
public interface IDialogueStep
{
    /// <summary>The player is done with the line shown.</summary>
    void FinishDialogue();
}

/// <summary>A step of an event chain that can be run.</summary>
public interface IEventStep
{
    void Run();
}
