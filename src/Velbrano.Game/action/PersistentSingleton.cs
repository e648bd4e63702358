namespace Velbrano.Game.Action;

/// <summary>
/// A component with one instance for the whole run: it survives scene changes, and a copy that a
/// reloaded scene brings along destroys itself. <see cref="Instance"/> finds or makes it as
/// <see cref="SceneSingleton{T}"/> does; the slot belongs to the world.
/// </summary>
public abstract class PersistentSingleton<T> : Component where T : PersistentSingleton<T>, new()
{
    public static T Instance => Singletons.FindOrMake<T>();

    /// <summary>True when the slot holds a live instance.</summary>
    public static bool HasInstance => Singletons.Live<T>() != null;

    protected override void OnCreate()
    {
        World.KeepAcrossScenes(Object);
        var kept = Singletons.LiveIn<T>(World);
        if (kept != null && kept != this)
        {
            World.Destroy(Object);
            return;
        }
        Singletons.Keep((T)this);
    }
}
