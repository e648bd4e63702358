namespace Velbrano.Game.Action;

/// <summary>The game's recipe list.</summary>
public sealed class CraftingDataC : Component
{
    public CraftData[] craftingData = new CraftData[3];
}
