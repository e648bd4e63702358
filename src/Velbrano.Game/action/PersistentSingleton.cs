namespace Velbrano.Game.Action;

/// <summary>
/// A component with one instance for the whole run: it survives scene changes, and a copy that a
/// reloaded scene brings along destroys itself. <see cref="Instance"/> finds or makes it as
/// <see cref="SceneSingleton{T}"/> does.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>, new()
{
    private static T? s_instance;

    static PersistentSingleton() => Singletons.Resetting += () => s_instance = null;

    public static T Instance => Singletons.FindOrMake(ref s_instance);

    /// <summary>True when the slot holds a live instance.</summary>
    public static bool HasInstance => s_instance is { IsAlive: true } live && live.Object.IsAlive;

    protected override void OnCreate()
    {
        Singletons.world ??= World;
        World.KeepAcrossScenes(Object);
        if (HasInstance && s_instance != this)
        {
            World.Destroy(Object);
            return;
        }
        s_instance = (T)this;
    }
}
