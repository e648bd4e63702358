namespace Velbrano.Engine;

public sealed partial class World
{
    // Idle copies of reusable templates, waiting inactive at the root.
    private readonly Dictionary<Template, Stack<SceneObject>> _pools = new();
    private readonly List<SceneObject> _pendingReuse = new(16);
    private readonly List<(SceneObject obj, double at, int use)> _delayedRecycles = new(32);

    /// <summary>
    /// Copies a template into the scene like <see cref="Instantiate(Template, Vector3, Quaternion, Node?)"/>;
    /// for a reusable template, an idle copy given back earlier is taken instead when there is one:
    /// its components put back their state (OnReuse), then it becomes active at the pose and runs
    /// its first run again. Inside a <see cref="Batch"/> it becomes active when the batch ends, so
    /// settings made in between are in place before its components run.
    /// </summary>
    public SceneObject Spawn(Template template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.Reusable) return Instantiate(template, position, rotation, parent);
        SceneObject? o = null;
        if (_pools.TryGetValue(template, out var idle))
            while (idle.TryPop(out var candidate))
                if (!candidate.IsDestroyed) { o = candidate; break; }
        if (o == null)
        {
            var made = Instantiate(template, position, rotation, parent);
            made.PoolTemplate = template;
            return made;
        }
        o.InPool = false;
        HierarchyVersion++;
        o.Use++;
        if (parent != null) o.Node.SetParent(parent, keepWorld: false);
        o.Node.Position = position;
        o.Node.Rotation = rotation;
        ResetTree(o);
        if (_batchDepth > 0) _pendingReuse.Add(o);
        else o.SetActive(true);
        return o;
    }

    /// <summary>
    /// Gives an object back to its template's pool: it stops (OnDisable), its sequences, timed
    /// removals and particles end, and it waits inactive for <see cref="Spawn"/>. Any other object
    /// is destroyed. Giving back twice is harmless.
    /// </summary>
    public void Recycle(SceneObject? o)
    {
        if (o == null || o.IsDestroyed || o.InPool) return;
        if (o.PoolTemplate == null) { Destroy(o); return; }
        o.InPool = true;
        HierarchyVersion++;
        ForgetTimedEnds(o);
        _pendingReuse.Remove(o);
        if (o.Node.Parent != null) o.Node.SetParent(null, keepWorld: true);
        o.SetActive(false);
        ClearLiveState(o);
        if (!_pools.TryGetValue(o.PoolTemplate, out var idle)) _pools[o.PoolTemplate] = idle = new Stack<SceneObject>();
        idle.Push(o);
    }

    /// <summary>Gives an object back after this many seconds of scaled time (one from a pool only if it is still in the same use).</summary>
    public void Recycle(SceneObject? o, float delaySeconds)
    {
        if (o == null || o.IsDestroyed || o.InPool) return;
        if (delaySeconds <= 0f) { Recycle(o); return; }
        if (o.PoolTemplate == null) { Destroy(o, delaySeconds); return; }
        _delayedRecycles.Add((o, Time.GameTimeExact + delaySeconds, o.Use));
    }

    private void ActivatePendingReuse()
    {
        for (int i = 0; i < _pendingReuse.Count; i++)
        {
            var o = _pendingReuse[i];
            if (!o.IsDestroyed && !o.InPool) o.SetActive(true);
        }
        _pendingReuse.Clear();
    }

    private void RunDelayedRecycles()
    {
        if (_delayedRecycles.Count == 0) return;
        double now = Time.GameTimeExact;
        for (int i = _delayedRecycles.Count - 1; i >= 0; i--)
        {
            if (i >= _delayedRecycles.Count) continue; // a give-back below removed entries
            var (o, at, use) = _delayedRecycles[i];
            if (o.IsDestroyed || o.InPool || o.Use != use) { _delayedRecycles.RemoveAt(i); continue; }
            if (now >= at) { _delayedRecycles.RemoveAt(i); Recycle(o); }
        }
    }

    // A use that ends drops the timed ends it had asked for, so none of them reaches the next use.
    private void ForgetTimedEnds(SceneObject o)
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            if (IsSelfOrBelow(_delayedDestroys[i].obj, o)) _delayedDestroys.RemoveAt(i);
        for (int i = _delayedRecycles.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_delayedRecycles[i].obj, o)) _delayedRecycles.RemoveAt(i);
    }

    private static bool IsSelfOrBelow(SceneObject x, SceneObject root)
    {
        for (var n = x.Node; n != null; n = n.Parent) if (ReferenceEquals(n.Object, root)) return true;
        return false;
    }

    private static void ClearLiveState(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++) if (!list[i].Destroyed) list[i].ResetForReuse();
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) ClearLiveState(children[i].Object);
    }

    private void ResetTree(SceneObject o)
    {
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Destroyed) continue;
            c.Started = false;
            c.ResetForReuse();
            Invoke(c, static x => x.CallReuse(), "OnReuse");
        }
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++) ResetTree(children[i].Object);
    }

    private void ClearPools()
    {
        foreach (var idle in _pools.Values) idle.Clear();
        _pendingReuse.Clear();
        _delayedRecycles.Clear();
    }
}
