using System.Collections;
using System.Reflection;

namespace Velbrano.Engine;

public sealed partial class World
{
    /// <summary>
    /// Copies a live object and everything below it into the scene at a pose (under a parent when
    /// given), the way a template is copied: names, tags, layers, active flags, local poses and
    /// every component with its current field values. References that point into the copied
    /// hierarchy are pointed at the copy's counterparts; other references (materials, meshes,
    /// objects elsewhere) are shared. Arrays and lists are copied, not shared. Engine state that
    /// belongs to the original (bodies in the simulation, playing sounds, particles in flight,
    /// animator parameters) starts fresh. OnCreate hooks run after the copy is built.
    /// </summary>
    public SceneObject Clone(SceneObject source, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new InvalidOperationException($"Cannot copy '{source.Name}': it has been destroyed.");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        SceneObject root;
        using (Batch())
        {
            root = CopyTree(source, parent, map, copies);
            root.Node.Position = position;
            root.Node.Rotation = rotation;
            foreach (var c in copies) Remap(c, map);
        }
        return root;
    }

    /// <summary>Copies a live object at its own pose, beside it.</summary>
    public SceneObject Clone(SceneObject source) => Clone(source, source.Node.Position, source.Node.Rotation, source.Node.Parent);

    private SceneObject CopyTree(SceneObject src, Node? parent, Dictionary<object, object> map, List<Component> copies)
    {
        var o = CreateObject(src.Name, parent);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        o.Node.LocalPosition = src.Node.LocalPosition;
        o.Node.LocalRotation = src.Node.LocalRotation;
        o.Node.LocalScale = src.Node.LocalScale;
        map[src] = o;
        map[src.Node] = o.Node;
        foreach (var c in src.Components)
        {
            if (c.Destroyed) continue;
            var copy = FreshCopy(c) ?? c.CopyUnattached();
            map[c] = copy;
            copies.Add(copy);
            o.AddComponent(copy);
        }
        foreach (var child in src.Node.Children)
            if (!child.Object.IsDestroyed) CopyTree(child.Object, o.Node, map, copies);
        if (!src.ActiveSelf) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Components whose live state lives in the engine's other systems are rebuilt from their
    /// public settings instead of copied field by field.
    /// </summary>
    private static Component? FreshCopy(Component c)
    {
        if (c is not (AudioSource or Animator or ParticleSystem or Canvas or UIElement)) return null;
        var type = c.GetType();
        var copy = (Component)Activator.CreateInstance(type)!;
        foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length != 0) continue;
            if (p.SetMethod is not { IsPublic: true } || p.DeclaringType == typeof(Component)) continue;
            try { p.SetValue(copy, p.GetValue(c)); }
            catch (TargetInvocationException) { } // a setting that cannot be taken over keeps its default
        }
        copy.Enabled = c.Enabled;
        return copy;
    }

    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Gives the copy its own collections and points its references into the copied hierarchy.</summary>
    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        for (var t = copy.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(FieldFlags))
            {
                if (f.FieldType.IsValueType || f.IsLiteral) continue;
                var v = f.GetValue(copy);
                if (v == null) continue;
                var nv = RemapValue(v, map);
                if (!ReferenceEquals(nv, v)) f.SetValue(copy, nv);
            }
        }
    }

    private static object RemapValue(object v, Dictionary<object, object> map)
    {
        if (v is SceneObject or Node or Component) return map.TryGetValue(v, out var m) ? m : v;
        if (v is Array a)
        {
            var copy = (Array)a.Clone();
            if (!a.GetType().GetElementType()!.IsValueType)
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e != null) copy.SetValue(RemapValue(e, map), i);
                }
            return copy;
        }
        var type = v.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && v is IList list)
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            foreach (var e in list) copy.Add(e == null ? null : e is SceneObject or Node or Component ? RemapValue(e, map) : e);
            return copy;
        }
        if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(Dictionary<,>) || type.GetGenericTypeDefinition() == typeof(HashSet<>)))
        {
            try { return Activator.CreateInstance(type, v) ?? v; }
            catch (MissingMethodException) { return v; }
        }
        return v;
    }
}
