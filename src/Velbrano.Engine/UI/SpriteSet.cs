namespace Velbrano.Engine.UI;

/// <summary>
/// The sprites one world's UI knows by name (<see cref="UISystem.Sprites"/>): the ones its game
/// registered, then the engine's built-in <see cref="Sprites"/>. Names are case-sensitive; a
/// registered name hides nothing and is taken once.
/// </summary>
public sealed class SpriteSet
{
    private readonly Dictionary<string, Sprite> _registered = new(StringComparer.Ordinal);

    /// <summary>Adds a sprite under its name; a name already registered or built in throws.</summary>
    public void Register(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (Sprites.TryGet(sprite.Name, out _) || !_registered.TryAdd(sprite.Name, sprite))
            throw new ArgumentException($"A sprite named '{sprite.Name}' already exists.", nameof(sprite));
    }

    /// <summary>The sprite of that name, registered or built in; false when there is none.</summary>
    public bool TryGet(string name, out Sprite sprite)
    {
        if (name != null && _registered.TryGetValue(name, out var s)) { sprite = s; return true; }
        return Sprites.TryGet(name!, out sprite);
    }

    /// <summary>The sprite of that name; an unknown name throws with the list of known names.</summary>
    public Sprite Get(string name)
    {
        if (TryGet(name, out var s)) return s;
        throw new ArgumentException($"There is no sprite named '{name}'. Sprites: {string.Join(", ", Names)}.", nameof(name));
    }

    /// <summary>Every name this set answers to, in order.</summary>
    public IEnumerable<string> Names => _registered.Keys.Concat(Sprites.Names).OrderBy(n => n, StringComparer.Ordinal);
}
