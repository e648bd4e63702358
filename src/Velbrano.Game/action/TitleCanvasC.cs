namespace Velbrano.Game.ActionWorld;

/// <summary>Marks the title screen's canvas; it does nothing itself.</summary>
public sealed class TitleCanvasC : Component
{
}
