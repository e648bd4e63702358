namespace Velbrano.Game.Content;

/// <summary>
/// One world's shared materials by name, for builders that give many objects the same material
/// (the on-foot models and scenes, the quest props, hit effects). A material can be changed in
/// play (its colour animated, its texture scrolled), so each world has its own; meshes and
/// textures made in code are never changed after they are built and are shared by all worlds.
/// </summary>
public sealed class MaterialCache
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Material> _materials = new(StringComparer.Ordinal);

    /// <summary>The cache of <paramref name="world"/>.</summary>
    public static MaterialCache Of(World world) => world.Service<MaterialCache>();

    /// <summary>The material named <paramref name="key"/>, made by <paramref name="make"/> the first time.</summary>
    public Material Get(string key, Func<Material> make) => _materials.GetOrAdd(key, _ => make());
}
