namespace Velbrano.Game.Action;

/// <summary>Marks the title screen's canvas; it does nothing itself.</summary>
public sealed class TitleCanvasC : Component
{
}
