namespace Velbrano.Game.Content.Ui;

/// <summary>A rectangle that only lays out what is under it: nothing is drawn and the pointer passes through.</summary>
public sealed class UiGroup : UIElement
{
    public UiGroup() { RaycastTarget = false; }
}
