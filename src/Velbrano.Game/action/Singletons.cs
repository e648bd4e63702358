using Velbrano.Game.Core;

namespace Velbrano.Game.Action;

/// <summary>
/// The slots of the singleton bases, one set per world: the current world's (see
/// <see cref="WorldState"/>) is where an empty slot's instance is searched for and made.
/// </summary>
public static class Singletons
{
    // One slot per singleton type.
    private sealed class Slots
    {
        public readonly Dictionary<Type, Component> ByType = new();
        public static Slots Now => WorldState.Of<Slots>();
    }

    internal static World Need(Type t) =>
        World.Current ?? throw new InvalidOperationException($"No world was made, so no {t.Name} can be found or made.");

    /// <summary>The live instance in <typeparamref name="T"/>'s slot of the current world, or null.</summary>
    internal static T? Live<T>() where T : Component => Live<T>(Slots.Now);

    /// <summary>The live instance in <typeparamref name="T"/>'s slot of <paramref name="w"/>, or null.</summary>
    internal static T? LiveIn<T>(World w) where T : Component => Live<T>(w.Service<Slots>());

    private static T? Live<T>(Slots slots) where T : Component =>
        slots.ByType.TryGetValue(typeof(T), out var c) && c is T { IsAlive: true } live && live.Object.IsAlive ? live : null;

    /// <summary>Puts <paramref name="c"/> in its type's slot of its own world.</summary>
    internal static void Keep<T>(T c) where T : Component => c.World.Service<Slots>().ByType[typeof(T)] = c;

    /// <summary>
    /// The live instance in the slot, else the first one found in the current world, else a new
    /// one on a hidden object made for it; the slot keeps what is returned.
    /// </summary>
    internal static T FindOrMake<T>() where T : Component, new()
    {
        if (Live<T>() is { } live) return live;
        var w = Need(typeof(T));
        var slot = w.FindObjectOfType<T>();
        if (slot == null)
        {
            var o = w.CreateObject(typeof(T).Name);
            o.SetActive(false);
            slot = o.AddComponent<T>();
        }
        w.Service<Slots>().ByType[typeof(T)] = slot;
        return slot;
    }
}
