namespace Velbrano.Game.Level;

/// <summary>The level controller. Only the index of the bike in play lives here until the controller itself is built.</summary>
public partial class gameplay
{
    /// <summary>Index of the bike in play in the level's bike list.</summary>
    public static int playerIndex;
}
