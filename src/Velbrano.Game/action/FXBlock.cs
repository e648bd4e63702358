namespace Velbrano.Game.Action;

/// <summary>Effect templates a character shows when it blocks.</summary>
public sealed class FXBlock : Component
{
    public Template[] particleTemplates = Array.Empty<Template>();
}
