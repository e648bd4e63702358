namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// The characters of one world by side (their tag: "Player", "Ally", "Enemy"), so a fighter that
/// looks for the nearest foe goes through the characters of that side only, never through every
/// object of the world. A character joins while its status runs and leaves when it stops or is
/// removed; the dead stay listed until their body goes and are passed over. It also knows the
/// scene's hit-number display, which every hit looks for.
/// </summary>
public sealed class FighterRegistry
{
    private readonly Dictionary<string, List<CharacterStatus>> _bySide = new();

    /// <summary>The display that shows hit numbers now (the last one that started running), or null.</summary>
    public DamageNumbers? Numbers { get; internal set; }

    /// <summary>The registry of <paramref name="world"/>.</summary>
    public static FighterRegistry Of(World world) => world.Service<FighterRegistry>();

    private List<CharacterStatus> Side(string side)
    {
        if (!_bySide.TryGetValue(side, out var list))
        {
            list = new List<CharacterStatus>();
            _bySide.Add(side, list);
        }
        return list;
    }

    internal void Add(CharacterStatus s)
    {
        if (s.RegisteredSide != null) return;
        var list = Side(s.Object.Tag);
        s.RegisteredSide = s.Object.Tag;
        s.RegistryIndex = list.Count;
        list.Add(s);
    }

    internal void Remove(CharacterStatus s)
    {
        if (s.RegisteredSide is not { } side || !_bySide.TryGetValue(side, out var list)) return;
        int i = s.RegistryIndex;
        int last = list.Count - 1;
        if (i >= 0 && i <= last && list[i] == s)
        {
            // Swap the last one into the gap: removal costs the same however many there are.
            list[i] = list[last];
            list[i].RegistryIndex = i;
            list.RemoveAt(last);
        }
        s.RegisteredSide = null;
        s.RegistryIndex = -1;
    }

    /// <summary>The characters listed on <paramref name="side"/> now (alive or lying dead); read it, do not keep it.</summary>
    public IReadOnlyList<CharacterStatus> Listed(string side) => _bySide.TryGetValue(side, out var list) ? list : Array.Empty<CharacterStatus>();

    /// <summary>How many characters (alive or lying dead) are listed on <paramref name="side"/>.</summary>
    public int Count(string side) => _bySide.TryGetValue(side, out var list) ? list.Count : 0;

    /// <summary>
    /// The nearest live character of <paramref name="side"/> within <paramref name="range"/> of a
    /// point, or null; allocates nothing. A character whose tag changed since it joined is moved
    /// to its new side on the way.
    /// </summary>
    public CharacterStatus? Nearest(string side, Vector3 around, float range)
    {
        if (!_bySide.TryGetValue(side, out var list)) return null;
        CharacterStatus? best = null;
        float bestD = range * range;
        for (int i = 0; i < list.Count;)
        {
            var s = list[i];
            if (s.Object.Tag != side)
            {
                // Re-filed under its new tag; the swap brought another one to index i.
                Remove(s);
                Add(s);
                continue;
            }
            i++;
            if (s.dead) continue;
            float d = Vector3.DistanceSquared(s.Node.Position, around);
            if (d < bestD) { bestD = d; best = s; }
        }
        return best;
    }

    /// <summary>
    /// The nearest live character of <paramref name="side"/> within <paramref name="range"/> of
    /// <paramref name="from"/> that lies within <paramref name="anyWithin"/> of it in any
    /// direction, or else in front along <paramref name="dirA"/> or <paramref name="dirB"/> (flat
    /// unit directions; the cosine of the angle off them at least <paramref name="minCos"/>).
    /// </summary>
    public CharacterStatus? NearestAhead(string side, Vector3 from, float range, Vector3 dirA, Vector3 dirB, float minCos, float anyWithin)
    {
        if (!_bySide.TryGetValue(side, out var list)) return null;
        CharacterStatus? best = null;
        float bestD = range * range;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s.dead || s.Object.Tag != side) continue;
            var to = s.Node.Position - from;
            to.Y = 0f;
            float d = to.LengthSquared();
            if (d >= bestD) continue;
            if (d > anyWithin * anyWithin)
            {
                var dir = to / MathF.Sqrt(d);
                if (Vector3.Dot(dir, dirA) < minCos && Vector3.Dot(dir, dirB) < minCos) continue;
            }
            bestD = d;
            best = s;
        }
        return best;
    }
}
