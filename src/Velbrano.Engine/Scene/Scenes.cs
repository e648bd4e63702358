namespace Velbrano.Engine.Scene;

/// <summary>A named scene: its build index and the builder that fills the world with its objects.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, Action<World> Build);

/// <summary>
/// The catalogue of scenes. Names are case-sensitive: "MainMenu" and "mainmenu" are two scenes.
/// Build indices follow the order of registration unless given.
/// </summary>
public sealed class SceneCatalog
{
    private readonly Dictionary<string, SceneEntry> _byName = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, SceneEntry> _byIndex = new();

    /// <summary>Registers a scene; returns its build index.</summary>
    public int Add(string name, Action<World> build, int? buildIndex = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byName.ContainsKey(name)) throw new ArgumentException($"Scene '{name}' is registered twice.");
        int index = buildIndex ?? (_byIndex.Count == 0 ? 0 : _byIndex.Keys.Max() + 1);
        if (_byIndex.ContainsKey(index)) throw new ArgumentException($"Build index {index} of scene '{name}' is taken by '{_byIndex[index].Name}'.");
        var e = new SceneEntry(name, index, build);
        _byName[name] = e;
        _byIndex[index] = e;
        return index;
    }

    /// <summary>The scene of that name (exact, case-sensitive), or null.</summary>
    public SceneEntry? Find(string name) => _byName.GetValueOrDefault(name);
    /// <summary>The scene with that build index, or null.</summary>
    public SceneEntry? Find(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);
    /// <summary>A scene of that name is registered.</summary>
    public bool Contains(string name) => _byName.ContainsKey(name);
    /// <summary>Every scene, by build index.</summary>
    public IEnumerable<SceneEntry> All => _byIndex.Values;
}

/// <summary>A named factory of an object hierarchy; copy it into the scene with <see cref="World.Instantiate(Template, Vector3, Quaternion, Node?)"/>.</summary>
public sealed class Template
{
    /// <summary>A template that builds its hierarchy with <paramref name="build"/>; a reusable one is pooled.</summary>
    public Template(string name, Func<World, SceneObject> build, bool reusable = false)
    {
        Name = name;
        Build = build;
        Reusable = reusable;
    }

    /// <summary>The template's name.</summary>
    public string Name { get; }

    /// <summary>
    /// Copies made with <see cref="World.Spawn"/> are given back with <see cref="World.Recycle(SceneObject)"/>
    /// and used again instead of being built anew: every component on it must put back its state in OnReuse.
    /// </summary>
    public bool Reusable { get; }

    /// <summary>Builds the hierarchy at the origin and returns its root.</summary>
    public Func<World, SceneObject> Build { get; }

    /// <inheritdoc/>
    public override string ToString() => $"Template({Name})";
}

/// <summary>The templates known by name.</summary>
public sealed class TemplateCatalog
{
    private readonly Dictionary<string, Template> _byName = new(StringComparer.Ordinal);

    /// <summary>Registers a template under its name; a later one of the same name takes its place.</summary>
    public Template Add(string name, Func<World, SceneObject> build, bool reusable = false)
    {
        var t = new Template(name, build, reusable);
        _byName[name] = t;
        return t;
    }

    /// <summary>The template of that name, or null.</summary>
    public Template? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The template of that name; throws with a clear message when there is none.</summary>
    public Template Get(string name) => Find(name) ?? throw new KeyNotFoundException($"No template named '{name}'.");
}
