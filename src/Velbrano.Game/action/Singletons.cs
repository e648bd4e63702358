namespace Velbrano.Game.Action;

/// <summary>
/// The world the singleton bases search and create in when their slot is empty. The game names
/// it when it registers its content; a singleton that wakes also names its own world.
/// </summary>
public static class Singletons
{
    internal static World? world;

    /// <summary>Makes <paramref name="w"/> the world singletons are found and made in.</summary>
    public static void Use(World w) => world = w;

    /// <summary>Every singleton slot raises this when it is emptied (see <see cref="Reset"/>).</summary>
    internal static event System.Action? Resetting;

    /// <summary>Empties every singleton slot and forgets the world (start of a run, between tests).</summary>
    public static void Reset()
    {
        world = null;
        Resetting?.Invoke();
    }

    internal static World Need(Type t) =>
        world ?? throw new InvalidOperationException($"No world is in use, so no {t.Name} can be found or made; call Singletons.Use(world) first.");

    /// <summary>
    /// The live instance in <paramref name="slot"/>, else the first one found in the world in use,
    /// else a new one on a hidden object made for it; the slot keeps what is returned.
    /// </summary>
    internal static T FindOrMake<T>(ref T? slot) where T : Component, new()
    {
        if (slot is { IsAlive: true } live && live.Object.IsAlive) return live;
        var w = Need(typeof(T));
        slot = w.FindObjectOfType<T>();
        if (slot == null)
        {
            var o = w.CreateObject(typeof(T).Name);
            o.SetActive(false);
            slot = o.AddComponent<T>();
        }
        return slot;
    }
}
