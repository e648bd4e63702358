namespace Velbrano.Engine;

// Tag searches: the world keeps the tagged objects of each tag in creation order, so a search
// walks only the objects that carry the tag instead of every object of the scene (a town has
// thousands). Answers are the same as a walk over all objects would give, in the same order.
public sealed partial class World
{
    private const string Untagged = "Untagged";
    private readonly Dictionary<string, List<SceneObject>> _tagged = new(StringComparer.Ordinal);
    private long _nextObjectOrder;

    /// <summary>The first active object with this tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (tag == Untagged)
        {
            // Untagged objects are not indexed: the common case costs nothing to keep.
            foreach (var o in _objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) return o;
            return null;
        }
        if (tag == null || !_tagged.TryGetValue(tag, out var list)) return null;
        foreach (var o in list) if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>Every active object with this tag.</summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>
    /// Adds every active object with this tag to <paramref name="into"/> (which is not cleared
    /// first): the form for code that searches every frame and keeps its list.
    /// </summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (tag == Untagged)
        {
            foreach (var o in _objects) if (!o.IsDestroyed && o.ActiveInHierarchy && o.Tag == tag) into.Add(o);
            return;
        }
        if (tag == null || !_tagged.TryGetValue(tag, out var list)) return;
        foreach (var o in list) if (!o.IsDestroyed && o.ActiveInHierarchy) into.Add(o);
    }

    /// <summary>Moves an object from its old tag's list to its new one, keeping creation order.</summary>
    internal void Retag(SceneObject o, string oldTag)
    {
        if (oldTag != Untagged && _tagged.TryGetValue(oldTag, out var from)) from.Remove(o);
        // A destroyed object is never found again, so it need not be listed.
        if (o.Tag == Untagged || o.IsDestroyed) return;
        if (!_tagged.TryGetValue(o.Tag, out var to)) _tagged[o.Tag] = to = new List<SceneObject>();
        // Tags are almost always set right after creation: the object goes at the end.
        if (to.Count == 0 || to[^1].Order < o.Order) { to.Add(o); return; }
        int lo = 0, hi = to.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (to[mid].Order < o.Order) lo = mid + 1; else hi = mid;
        }
        to.Insert(lo, o);
    }

    /// <summary>Drops destroyed objects from the tag lists when they leave the world's list.</summary>
    private void ForgetDestroyedTags()
    {
        foreach (var list in _tagged.Values) list.RemoveAll(static o => o.IsDestroyed);
    }
}
