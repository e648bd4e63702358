namespace Velbrano.Game.Menu;

/// <summary>The main menu. Only its mode flag lives here until the menu itself is built.</summary>
public partial class mainmenu
{
    /// <summary>Free ride (true) or level mode (false, the default); set by the menu, read by the bike and the levels.</summary>
    public static bool freeMode;
}
