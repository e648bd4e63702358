using System.Reflection;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// The layout of one level of the level scene "GamePlay": where the bike starts, how many
/// checkpoints it needs, the free-ride time and the level's own objects.
///
/// To add a level, write a class of your own (one file per level) that derives from this one and
/// returns the level's argument (the index of its record: "0" … "11" in content/level/levels.json) from
/// <see cref="Argument"/>; the scene finds every such class by itself. Build the level's objects
/// in <see cref="Build"/> under <see cref="LevelSite.Root"/> (shown only while that level is played in
/// level mode) with the helpers of <see cref="LevelSite"/> (checkpoints, parking spot, enemy), or
/// with anything else, tagged as the level rules expect ("CheckPoint", "Parking", "Enemy",
/// mission tags). Components that must sit on the bikes (a mission component) go in
/// <see cref="SetUpBike"/>, called once for each of the five bikes.
/// </summary>
public abstract class LevelLayout
{
    /// <summary>The record index this layout fills (the level's argument string as a number).</summary>
    public abstract int Argument { get; }

    /// <summary>Display name of the record (the level select shows the configuration's names).</summary>
    public virtual string Name => $"Level {Argument + 1}";

    /// <summary>What the instruction panel tells the player.</summary>
    public abstract string Instruction { get; }

    /// <summary>Checkpoints to collect before the parking spot ends the level (0: none).</summary>
    public virtual int TotalCheckPoints => 0;

    /// <summary>Countdown start in free ride (level mode always starts at 30 s).</summary>
    public virtual int TimeForLevel => 102;

    /// <summary>Where the bike starts (on the ground) and its heading in degrees.</summary>
    public abstract (Vector3 position, float yaw) Spawn { get; }

    /// <summary>Builds the level's own objects under <see cref="LevelSite.Root"/>.</summary>
    public abstract void Build(LevelSite site);

    /// <summary>Adds what this level needs on each bike; nothing by default.</summary>
    public virtual void SetUpBike(SceneObject bike) { }
}

/// <summary>Every <see cref="LevelLayout"/> of the game, found once by reflection.</summary>
public static class LevelLayouts
{
    private static readonly Lazy<IReadOnlyDictionary<int, LevelLayout>> Table = new(Find);

    /// <summary>The layouts by argument.</summary>
    public static IReadOnlyDictionary<int, LevelLayout> All => Table.Value;

    /// <summary>The layout of <paramref name="argument"/>, or null.</summary>
    public static LevelLayout? For(int argument) => All.TryGetValue(argument, out var l) ? l : null;

    private static IReadOnlyDictionary<int, LevelLayout> Find()
    {
        var found = new SortedDictionary<int, LevelLayout>();
        foreach (var t in typeof(LevelLayout).Assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(LevelLayout).IsAssignableFrom(t)) continue;
            var ctor = t.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"Level layout {t.Name} needs a constructor without arguments.");
            var layout = (LevelLayout)ctor.Invoke(null);
            if (layout.Argument < 0) throw new InvalidOperationException($"Level layout {t.Name} has the negative argument {layout.Argument}.");
            if (found.TryGetValue(layout.Argument, out var other))
                throw new InvalidOperationException($"Level layouts {other.GetType().Name} and {t.Name} both fill record {layout.Argument}.");
            found[layout.Argument] = layout;
        }
        return found;
    }
}
