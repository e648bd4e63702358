namespace Velbrano.Engine.Navigation;

/// <summary>
/// How a scene's walkable grid is baked: the size of the agent it is baked for, how high a step
/// it climbs and how steep a slope it walks, and the grid's cell size. Agents wider than
/// <see cref="AgentRadius"/> use the same grid: every cell knows its clearance to the nearest obstacle.
/// </summary>
public sealed record NavBakeSettings
{
    /// <summary>Radius of the narrowest agent the grid is connected for (m).</summary>
    public float AgentRadius { get; init; } = 0.4f;
    /// <summary>Headroom an agent needs over the ground it stands on (m).</summary>
    public float AgentHeight { get; init; } = 1.8f;
    /// <summary>Highest step between neighbouring cells an agent walks up or down (m).</summary>
    public float StepHeight { get; init; } = 0.45f;
    /// <summary>Steepest slope an agent walks (degrees).</summary>
    public float MaxSlope { get; init; } = 40f;
    /// <summary>Side of a grid cell (m); a scene too large for <see cref="MaxCells"/> gets larger cells.</summary>
    public float CellSize { get; init; } = 0.5f;
    /// <summary>Most cells a grid may have.</summary>
    public int MaxCells { get; init; } = 1_200_000;
    /// <summary>Colliders wider than this (m) are ground under the scene, not its extent: the grid covers
    /// the smaller colliders with <see cref="Margin"/> round them (a scene of nothing but ground takes its whole size).</summary>
    public float GroundExtent { get; init; } = 600f;
    /// <summary>Ground kept round the scene's smaller colliders (m).</summary>
    public float Margin { get; init; } = 10f;

    /// <summary>Throws a clear error for a value that would bake nonsense.</summary>
    public void Validate()
    {
        static void Positive(float v, string name)
        {
            if (!(v > 0f) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, $"{name} must be a positive finite number.");
        }
        Positive(AgentRadius, nameof(AgentRadius));
        Positive(AgentHeight, nameof(AgentHeight));
        Positive(CellSize, nameof(CellSize));
        Positive(GroundExtent, nameof(GroundExtent));
        if (!(StepHeight >= 0f) || !float.IsFinite(StepHeight)) throw new ArgumentOutOfRangeException(nameof(StepHeight), StepHeight, "StepHeight must be zero or a positive finite number.");
        if (!(MaxSlope >= 0f && MaxSlope < 90f)) throw new ArgumentOutOfRangeException(nameof(MaxSlope), MaxSlope, "MaxSlope must be from 0 up to (not including) 90 degrees.");
        if (!(Margin >= 0f) || !float.IsFinite(Margin)) throw new ArgumentOutOfRangeException(nameof(Margin), Margin, "Margin must be zero or a positive finite number.");
        if (MaxCells < 16) throw new ArgumentOutOfRangeException(nameof(MaxCells), MaxCells, "MaxCells must be at least 16.");
    }

    /// <summary>A hash of the values that is the same in every run (part of a baked grid's key).</summary>
    public ulong StableHash()
    {
        ulong h = 14695981039346656037UL;
        void Mix(uint v) { h ^= v; h *= 1099511628211UL; }
        foreach (var f in new[] { AgentRadius, AgentHeight, StepHeight, MaxSlope, CellSize, GroundExtent, Margin }) Mix(BitConverter.SingleToUInt32Bits(f));
        Mix((uint)MaxCells);
        return h;
    }

    /// <summary>The largest height difference between neighbouring cells an agent crosses, for a cell size.</summary>
    public float Climb(float cell) => MathF.Max(StepHeight, cell * MathF.Tan(MaxSlope * MathF.PI / 180f));
}
