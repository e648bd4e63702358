namespace Velbrano.Engine.Navigation;

/// <summary>What a planned path reaches.</summary>
public enum NavPathStatus
{
    /// <summary>It ends at the destination.</summary>
    Complete,
    /// <summary>It ends as close to the destination as the agent can get.</summary>
    Partial,
    /// <summary>There is no path.</summary>
    Invalid,
}

/// <summary>The corners of a path, the agent's own position not included. Its buffer is kept and reused.</summary>
public sealed class NavPath
{
    private Vector3[] _corners = new Vector3[16];

    /// <summary>Number of corners.</summary>
    public int Count { get; private set; }

    /// <summary>The corner at an index, from the first to go to.</summary>
    public Vector3 this[int i]
    {
        get => (uint)i < (uint)Count ? _corners[i] : throw new ArgumentOutOfRangeException(nameof(i), i, $"The path has {Count} corners.");
        internal set => _corners[i] = value;
    }

    /// <summary>Removes the corners, keeping the buffer.</summary>
    public void Clear() => Count = 0;

    /// <summary>Appends a corner, growing the buffer when full.</summary>
    public void Add(Vector3 corner)
    {
        if (Count == _corners.Length) Array.Resize(ref _corners, Count * 2);
        _corners[Count++] = corner;
    }

    /// <summary>Ground length from <paramref name="from"/> through the corners from <paramref name="first"/> on.</summary>
    public float LengthFrom(Vector3 from, int first)
    {
        float len = 0f;
        var p = from;
        for (int i = first; i < Count; i++)
        {
            var c = _corners[i];
            float dx = c.X - p.X, dz = c.Z - p.Z;
            len += MathF.Sqrt(dx * dx + dz * dz);
            p = c;
        }
        return len;
    }
}

/// <summary>
/// Plans an agent's paths: the scene's walkable grid by default, or a graph of the agent's own
/// (a town's roads for a car). Called on the main thread.
/// </summary>
public interface INavPlanner
{
    /// <summary>
    /// Writes the corners of a path from <paramref name="from"/> (facing <paramref name="forward"/>)
    /// to <paramref name="to"/> for an agent of <paramref name="radius"/> into <paramref name="path"/>.
    /// </summary>
    NavPathStatus Plan(Vector3 from, Vector3 forward, Vector3 to, float radius, NavPath path);

    /// <summary>
    /// True when <paramref name="to"/> can be reached from <paramref name="from"/>; either way
    /// <paramref name="nearest"/> is the reachable point nearest to it.
    /// </summary>
    bool CanReach(Vector3 from, Vector3 to, float radius, out Vector3 nearest);
}
