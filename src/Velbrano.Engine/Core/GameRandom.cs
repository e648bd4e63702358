namespace Velbrano.Engine.Core;

/// <summary>The random source all game code draws from; a seed makes a run repeatable.</summary>
public sealed class GameRandom
{
    private Random _rng;

    /// <summary>A source seeded with <paramref name="seed"/>, or from the system when null.</summary>
    public GameRandom(int? seed = null) { _rng = seed is int s ? new Random(s) : new Random(); }

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Reseed(int seed) => _rng = new Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>A float in [0, 1].</summary>
    public float Value => (float)_rng.NextDouble();

    /// <summary>A point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
