namespace Velbrano.Game.Action;

// Crafting: recipes, their ingredients and the recipe button.

/// <summary>An amount of one item.</summary>
public sealed class Ingredients
{
    public int itemId = 1;
    public ItType itemType;
    public int quantity = 1;
}

/// <summary>A recipe: what goes in and what comes out.</summary>
public sealed class CraftData
{
    public string itemName = "";
    public Ingredients[] ingredient = new Ingredients[2];
    public Ingredients gotItem = new();
}

/// <summary>The pieces of a recipe button.</summary>
public sealed class CraftingButton
{
    public Image? itemIcons;
    public Text? itemNameText;
}
