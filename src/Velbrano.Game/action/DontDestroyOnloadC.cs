namespace Velbrano.Game.Action;

/// <summary>Marks its object to survive scene changes (a scene entered again brings another copy).</summary>
public sealed class DontDestroyOnloadC : Component
{
    protected override void OnCreate() => World.KeepAcrossScenes(Object);
}
