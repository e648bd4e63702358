namespace Velbrano.Game.ActionWorld;

/// <summary>
/// The shared state of the on-foot scenes: the player character, twenty event variables and the
/// freeze flags the whole kit consults. It lives for the whole run; scene loads do not reset it.
/// </summary>
public class GlobalConditionC : Component
{
    /// <summary>The player character; set by the player's attack component when it wakes.</summary>
    public static SceneObject? mainPlayer;
    /// <summary>Event variables 0 to 19, written by event steps and by loading a saved game.</summary>
    public static int[] eventVar = new int[20];
    /// <summary>Everything player-driven is suspended (an event that freezes the player runs).</summary>
    public static bool freezeAll;
    /// <summary>The player's own controls are off (riding a mount).</summary>
    public static bool freezePlayer;
    /// <summary>A menu of the kit (shop, crafting) is open.</summary>
    public static bool interacting;
    /// <summary>The follow camera is held.</summary>
    public static bool freezeCam;
    /// <summary>The chosen character; set by the title screen when a game is loaded.</summary>
    public static int playerId;

    /// <summary>Back to the start values (launch and tests).</summary>
    public static void ResetStatics()
    {
        mainPlayer = null;
        eventVar = new int[20];
        freezeAll = freezePlayer = interacting = freezeCam = false;
        playerId = 0;
    }

    /// <summary>True while the player's own controls should do nothing.</summary>
    public static bool PlayerFrozen => freezeAll || freezePlayer || interacting;
}
