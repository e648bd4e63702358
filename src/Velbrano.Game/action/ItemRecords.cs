namespace Velbrano.Game.Action;

// Items, the shop and its confirmation: the records the kit's inventory and shop read.

/// <summary>Where an equipment piece is worn.</summary>
public enum EqType { Weapon, Armor, Accessory, Headgear, Gloves, Boots }

/// <summary>Which item list an id refers to.</summary>
public enum ItType { Usable, Equipment }

/// <summary>One entry on sale: an item id in one of the two lists.</summary>
public sealed class ShopBuyInfo
{
    public int itemId;
    public ItType itemType;
}

/// <summary>The pieces of a shop button.</summary>
public sealed class ShopButton
{
    public Image? itemIcons;
    public Text? itemNameText;
    public Text? priceText;
}

/// <summary>The pieces of the buy-how-many window.</summary>
public sealed class ConfirmationUI
{
    public SceneObject? basePanel;
    public Text? priceText;
    /// <summary>The quantity field.</summary>
    public UIElement? inputField;
}
