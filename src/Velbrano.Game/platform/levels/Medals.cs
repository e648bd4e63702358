namespace Velbrano.Game.Platform.Levels;

/// <summary>The medal a level's finish earns.</summary>
public enum Medal { None = 0, Bronze = 1, Silver = 2, Gold = 3 }

/// <summary>
/// A level's medal thresholds: the seconds left on the countdown at the finish that earn gold,
/// silver and bronze (a finish with at least that much left earns the medal; bronze is 0, any
/// finish). Kept with the level in the level configuration.
/// </summary>
public sealed record MedalTimes(float Gold, float Silver, float Bronze)
{
    /// <summary>The medal a finish with <paramref name="timeLeft"/> seconds left earns.</summary>
    public Medal For(float timeLeft) =>
        timeLeft >= Gold ? Medal.Gold : timeLeft >= Silver ? Medal.Silver : timeLeft >= Bronze ? Medal.Bronze : Medal.None;

    /// <summary>The threshold of the medal above <paramref name="medal"/>, or null after gold.</summary>
    public float? NextAfter(Medal medal) => medal switch
    {
        Medal.None => Bronze,
        Medal.Bronze => Silver,
        Medal.Silver => Gold,
        _ => null,
    };

    /// <summary>The threshold of <paramref name="medal"/>.</summary>
    public float Of(Medal medal) => medal switch { Medal.Gold => Gold, Medal.Silver => Silver, _ => Bronze };

    public static string Name(Medal m) => m switch { Medal.Gold => "Gold", Medal.Silver => "Silver", Medal.Bronze => "Bronze", _ => "No medal" };
}
