using System.Globalization;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Level;

/// <summary>The missions a level can have.</summary>
public enum MissionKind
{
    /// <summary>Checkpoints, then the parking bay by the helipad and the landing.</summary>
    Parking,
    /// <summary>Water a fire from its watering spot.</summary>
    Watering,
    /// <summary>Wait at the help point while three aid packs drop.</summary>
    Aid,
    /// <summary>Pick up a container and deliver it, the escort helicopter above.</summary>
    Container,
}

/// <summary>The mission sounds a kind of mission plays besides success, failure and the countdown's ticks.</summary>
[Flags]
public enum MissionSoundSet
{
    None = 0,
    /// <summary>A chime for each checkpoint taken.</summary>
    CheckPoint = 1,
    /// <summary>The water jet's hiss while it runs.</summary>
    Water = 2,
    /// <summary>Each aid pack landing.</summary>
    PackDrop = 4,
    /// <summary>The container taken up and set down at the drop-off.</summary>
    PickUpAndDrop = 8,
}

/// <summary>One of the mission rules' fields that a level of a kind fills: the rules' own fields, read and written by name.</summary>
/// <param name="Name">The field's name, for configuration errors.</param>
public sealed record MissionField<T>(string Name, Func<Parking, T?> Get, System.Action<Parking, T?> Set) where T : class;

/// <summary>
/// One kind of mission: the name the level configuration uses, what the level select's card
/// says, the trigger tags of its goals (in riding order: the goal arrow looks for them in this
/// order), the timed sequences it runs and their fixed wait, the props it fills into the mission
/// rules' fields (one per level of the kind, in argument order) and its sounds.
/// </summary>
public sealed record MissionKindInfo
{
    public required MissionKind Kind { get; init; }
    /// <summary>The "mission" text of the level configuration.</summary>
    public required string Name { get; init; }
    /// <summary>The mission line of the level select's card.</summary>
    public required string Card { get; init; }
    /// <summary>The tags of the goal volumes, in riding order.</summary>
    public required string[] TriggerTags { get; init; }
    /// <summary>The mission rules' timed sequences from the last goal to the success, in order.</summary>
    public required string[] Sequences { get; init; }
    /// <summary>Seconds from reaching the last goal to the success step.</summary>
    public required float FixedWait { get; init; }
    /// <summary>The bike is held at the level's hold position through the wait.</summary>
    public bool HoldsBike { get; init; }
    /// <summary>The escort helicopter flies over the bike and the rope hangs from it.</summary>
    public bool Escort { get; init; }
    /// <summary>Where the bike is held, one field per level of this kind.</summary>
    public MissionField<SceneObject>[] Holds { get; init; } = [];
    /// <summary>The aid packs dropped, one array per level of this kind.</summary>
    public MissionField<SceneObject?[]>[] Packs { get; init; } = [];
    /// <summary>The container's drop-off, one field per level of this kind.</summary>
    public MissionField<SceneObject>[] DropOffs { get; init; } = [];
    /// <summary>The level's containers are the rules' <see cref="Parking.Container"/>, one element per level of this kind.</summary>
    public bool Containers { get; init; }
    /// <summary>The sounds the kind plays.</summary>
    public MissionSoundSet Sounds { get; init; }

    /// <summary>The level has the given trigger tag among its goals.</summary>
    public bool Owns(string tag) => Array.IndexOf(TriggerTags, tag) >= 0;

    public override string ToString() => Name;
}

/// <summary>A level's mission: its kind, and its place among the levels of that kind in its scene (argument order).</summary>
public readonly record struct LevelMission(MissionKindInfo Info, int Slot, int Argument)
{
    public MissionKind Kind => Info.Kind;

    /// <summary>The level's element of one of the kind's per-level fields, or null when the kind has fewer than this level needs.</summary>
    public MissionField<T>? Field<T>(MissionField<T>[] fields) where T : class => Slot < fields.Length ? fields[Slot] : null;
}

/// <summary>
/// The table of mission kinds. A level's kind comes from the level configuration ("mission");
/// everything that differs between kinds is read from here: the mission rules (<see cref="Parking"/>),
/// the props the level layouts build, the goal arrow, the sounds, the escort and the level select.
/// </summary>
public static class MissionKinds
{
    /// <summary>Every kind, in the order the goal arrow searches their tags.</summary>
    public static IReadOnlyList<MissionKindInfo> All { get; } =
    [
        new()
        {
            Kind = MissionKind.Parking, Name = "parking", Card = "Checkpoints",
            TriggerTags = ["CheckPoint", "Parking"],
            Sequences = [nameof(Parking.AnimPlayed)],
            FixedWait = Parking.AnimWait,
            Sounds = MissionSoundSet.CheckPoint,
        },
        new()
        {
            Kind = MissionKind.Watering, Name = "watering", Card = "Fire",
            TriggerTags = ["Cylinder"],
            Sequences = [nameof(Parking.gameplayfor), nameof(Parking.LevelEndingWait)],
            FixedWait = Parking.WateringWait + Parking.LevelEndingWaitTime,
            HoldsBike = true,
            Holds =
            [
                new(nameof(Parking.WateringPosition2), p => p.WateringPosition2, (p, o) => p.WateringPosition2 = o),
                new(nameof(Parking.WateringPosition3), p => p.WateringPosition3, (p, o) => p.WateringPosition3 = o),
                new(nameof(Parking.WateringPosition4), p => p.WateringPosition4, (p, o) => p.WateringPosition4 = o),
            ],
            Sounds = MissionSoundSet.Water,
        },
        new()
        {
            Kind = MissionKind.Aid, Name = "aid", Card = "Aid drop",
            TriggerTags = ["DestinationHelp"],
            Sequences = [nameof(Parking.AidDelay), nameof(Parking.AidDelay1), nameof(Parking.AidLevelEnding)],
            FixedWait = Parking.AidWait + Parking.AidWait1 + Parking.AidEndWait,
            HoldsBike = true,
            Holds =
            [
                new(nameof(Parking.AidDistributionPos5), p => p.AidDistributionPos5, (p, o) => p.AidDistributionPos5 = o),
                new(nameof(Parking.AidDistributionPos6), p => p.AidDistributionPos6, (p, o) => p.AidDistributionPos6 = o),
                new(nameof(Parking.AidDistributionPos7), p => p.AidDistributionPos7, (p, o) => p.AidDistributionPos7 = o),
            ],
            Packs =
            [
                new(nameof(Parking.FoodPacks), p => p.FoodPacks, (p, a) => p.FoodPacks = a ?? []),
                new(nameof(Parking.FoodPacks1), p => p.FoodPacks1, (p, a) => p.FoodPacks1 = a ?? []),
                new(nameof(Parking.FoodPacks2), p => p.FoodPacks2, (p, a) => p.FoodPacks2 = a ?? []),
            ],
            Sounds = MissionSoundSet.PackDrop,
        },
        new()
        {
            Kind = MissionKind.Container, Name = "container", Card = "Container",
            TriggerTags = ["Container", "SecDestination"],
            Sequences = [nameof(Parking.ContainerDelivered)],
            FixedWait = Parking.DeliveredWait,
            Escort = true,
            Containers = true,
            DropOffs =
            [
                new(nameof(Parking.SecDestination1), p => p.SecDestination1, (p, o) => p.SecDestination1 = o),
                new(nameof(Parking.SecDestination2), p => p.SecDestination2, (p, o) => p.SecDestination2 = o),
                new(nameof(Parking.SecDestination3), p => p.SecDestination3, (p, o) => p.SecDestination3 = o),
                new(nameof(Parking.SecDestination4), p => p.SecDestination4, (p, o) => p.SecDestination4 = o),
                new(nameof(Parking.SecDestination5), p => p.SecDestination5, (p, o) => p.SecDestination5 = o),
            ],
            Sounds = MissionSoundSet.PickUpAndDrop,
        },
    ];

    private static readonly Dictionary<string, MissionKindInfo> ByName = All.ToDictionary(k => k.Name, StringComparer.Ordinal);

    /// <summary>The configuration names of the kinds.</summary>
    public static IReadOnlyCollection<string> Names => ByName.Keys;

    /// <summary>Every goal tag of every kind, in the table's order (the goal arrow's search order).</summary>
    public static IReadOnlyList<string> GoalTags { get; } = All.SelectMany(k => k.TriggerTags).Distinct().ToArray();

    /// <summary>The kind named <paramref name="name"/> in the configuration, or null.</summary>
    public static MissionKindInfo? Named(string? name) => name != null && ByName.TryGetValue(name, out var k) ? k : null;

    /// <summary>The info of <paramref name="kind"/>.</summary>
    public static MissionKindInfo Of(MissionKind kind) => All.First(k => k.Kind == kind);

    /// <summary>The level argument of an entry as a number, or null when it is not a decimal integer.</summary>
    public static int? ArgumentOf(LevelEntry entry) =>
        int.TryParse(entry.Argument, NumberStyles.None, CultureInfo.InvariantCulture, out int a) ? a : null;

    /// <summary>The highest level argument a scene gives a record; a higher one is a bad argument (record 0 is played).</summary>
    public const int MaxArgument = 999;

    /// <summary>The playable levels of <paramref name="scene"/>, by argument (the first entry of an argument counts).</summary>
    public static IReadOnlyDictionary<int, LevelEntry> LevelsIn(LevelConfig config, string scene)
    {
        var levels = new SortedDictionary<int, LevelEntry>();
        foreach (var e in config.Entries)
            if (e.IsPlayable && e.Scene == scene && ArgumentOf(e) is int a && a <= MaxArgument && !levels.ContainsKey(a)) levels[a] = e;
        return levels;
    }

    /// <summary>How many level records <paramref name="scene"/> needs: one past its highest argument (at least one, record 0 of free ride).</summary>
    public static int LevelCount(LevelConfig config, string scene)
    {
        var levels = LevelsIn(config, scene);
        return levels.Count == 0 ? 1 : levels.Keys.Max() + 1;
    }

    /// <summary>The mission of the level of <paramref name="scene"/> with <paramref name="argument"/>, or null when it has none.</summary>
    public static LevelMission? Of(LevelConfig config, string scene, int argument)
    {
        var levels = LevelsIn(config, scene);
        if (!levels.TryGetValue(argument, out var entry) || Named(entry.Mission) is not { } info) return null;
        int slot = levels.Count(l => l.Key < argument && l.Value.Mission == entry.Mission);
        return new LevelMission(info, slot, argument);
    }

    /// <summary>The mission of <paramref name="entry"/>, or null when it has none.</summary>
    public static LevelMission? Of(LevelConfig config, LevelEntry? entry) =>
        entry != null && ArgumentOf(entry) is int a ? Of(config, entry.Scene, a) : null;

    /// <summary>Every mission level of <paramref name="scene"/>, by argument.</summary>
    public static IEnumerable<LevelMission> MissionsIn(LevelConfig config, string scene)
    {
        foreach (var a in LevelsIn(config, scene).Keys)
            if (Of(config, scene, a) is { } m) yield return m;
    }
}
