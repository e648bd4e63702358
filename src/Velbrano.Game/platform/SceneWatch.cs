namespace Velbrano.Game.Platform;

/// <summary>
/// Tells a component that lives across scene loads when a new scene has been loaded. The GUI
/// draws hooks in the order their components were made, so an overlay that must stay on top of
/// every scene re-adds itself after each load (see <see cref="AdOverlay"/>).
/// </summary>
public sealed class SceneWatch
{
    private SceneEntry? _scene;
    private float _levelTime;
    private bool _seen;

    /// <summary>True once per scene load after the first call.</summary>
    public bool SceneChanged(World world)
    {
        bool changed = _seen && (!ReferenceEquals(world.CurrentScene, _scene) || world.Time.LevelTime < _levelTime);
        _seen = true;
        _scene = world.CurrentScene;
        _levelTime = world.Time.LevelTime;
        return changed;
    }
}
