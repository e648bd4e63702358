namespace Velbrano.Game.Menu;

/// <summary>The bike shop. Only the index of the chosen bike lives here until the shop itself is built.</summary>
public partial class Purchase
{
    /// <summary>Index of the selected bike in the shop's and the levels' bike lists; 0 when the shop opens.</summary>
    public static int nextVal;
}
