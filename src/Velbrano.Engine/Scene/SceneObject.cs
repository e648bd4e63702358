using System.Collections.Concurrent;
using System.Reflection;

namespace Velbrano.Engine.Scene;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, an active flag, a node in the hierarchy and the
/// components it carries. Create one with <see cref="World.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private string _tag = "Untagged";

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Node = new Node(this);
    }

    /// <summary>The world the object lives in.</summary>
    public World World { get; }
    /// <summary>The object's name (found with <see cref="World.Find"/>).</summary>
    public string Name { get; set; }
    /// <summary>The object's transform: position, rotation, scale and place in the hierarchy.</summary>
    public Node Node { get; }

    /// <summary>The object's tag ("Untagged" unless set).</summary>
    public string Tag
    {
        get => _tag;
        set
        {
            var tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
            if (tag == _tag) return;
            var old = _tag;
            _tag = tag;
            World.Retag(this, old);
        }
    }

    /// <summary>Place in the world's creation order: tag searches answer in this order.</summary>
    internal long Order;

    /// <summary>The physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    /// <summary>Whether this object survives scene loads (only root objects can).</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    /// <summary>True once destroyed; a destroyed object is skipped by every search and hook.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>False once destroyed, and while given back to its template's pool (see <see cref="World.Recycle(SceneObject)"/>).</summary>
    public bool IsAlive => !IsDestroyed && !InPool;

    /// <summary>The reusable template this object was made from (null for any other object).</summary>
    internal Template? PoolTemplate;

    /// <summary>Given back to its pool and waiting there, inactive.</summary>
    internal bool InPool;

    /// <summary>Counts the uses of a pooled object, so that a timed give-back of one use cannot end the next.</summary>
    internal int Use;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all of its parents active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    /// <summary>The object's components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    internal bool AwaitingCreate; // built inside a batch, OnCreate not yet due

    /// <summary>Shows or hides this object; hiding a parent hides its children.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World.RefreshActivation(this);
    }

    internal void OnParentChanged() => World.RefreshActivation(this);

    /// <summary>Recomputes the hierarchy flag from the parent; returns true when it changed.</summary>
    internal bool UpdateActiveInHierarchy()
    {
        bool parentActive = Node.Parent?.Object._activeInHierarchy ?? true;
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return false;
        _activeInHierarchy = now;
        return true;
    }

    /// <summary>Adds a new component of type T and returns it.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Adds an existing, unattached component instance.</summary>
    public Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Attach(this);
        c.Hooks = HookScanner.For(c.GetType());
        _components.Add(c);
        World.OnComponentAdded(c);
        return c;
    }

    /// <summary>The first component assignable to T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (!_components[i].Destroyed && _components[i] is T t) return t;
        return null;
    }

    /// <summary>All live components assignable to T on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (!c.Destroyed && c is T t) list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or below it (active objects unless includeInactive).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Node.Children)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Adds every component of type T on this object and below it to <paramref name="into"/>, depth first (a kept list allocates nothing).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        Collect(this, into, includeInactive);

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (o.IsDestroyed || (!inactive && !o.ActiveInHierarchy)) return;
            var own = o._components;
            for (int i = 0; i < own.Count; i++) if (!own[i].Destroyed && own[i] is T t) into.Add(t);
            var children = o.Node.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i].Object, into, inactive);
        }
    }

    /// <summary>The first component of type T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = Node; n != null; n = n.Parent)
        {
            var c = n.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>The object carries <paramref name="tag"/> (exact, case-sensitive).</summary>
    public bool CompareTag(string tag) => _tag == tag;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> MessageCache = new();

    /// <summary>
    /// Calls the public or private instance method <paramref name="method"/> (taking no argument,
    /// or one when <paramref name="argument"/> is given) on every running component of this
    /// object that has one. An object with no receiver is fine.
    /// </summary>
    public void SendMessage(string method, object? argument = null)
    {
        if (IsDestroyed) return;
        var args = argument == null ? null : new[] { argument };
        // Copy: a receiver may add or remove components.
        var snapshot = _components.ToArray();
        foreach (var c in snapshot)
        {
            if (!c.IsActiveAndEnabled) continue;
            var mi = MessageCache.GetOrAdd((c.GetType(), argument == null ? method : method + "/1"), key => Lookup(key.Item1, method, argument != null));
            mi?.Invoke(c, args);
        }
    }

    private static MethodInfo? Lookup(Type t, string name, bool oneArg)
    {
        for (var cur = t; cur != null; cur = cur.BaseType)
        {
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == (oneArg ? 1 : 0)) return m;
        }
        return null;
    }

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        World.HierarchyVersion++;
    }

    /// <inheritdoc/>
    public override string ToString() => $"SceneObject({Name})";
}
