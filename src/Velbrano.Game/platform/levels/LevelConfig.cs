using System.Text.Json;

namespace Velbrano.Game.Platform.Levels;

/// <summary>A playable level or a screen (a menu such as the level select that a group returns to).</summary>
public enum LevelKind { Level, Screen }

/// <summary>One entry of the level configuration.</summary>
/// <param name="Name">Unique name, shown to players.</param>
/// <param name="Order">Sort key within the group (ties keep configuration order).</param>
/// <param name="Kind">Level or screen.</param>
/// <param name="Group">The group the entry belongs to.</param>
/// <param name="Argument">The text handed to the level scene (for this game the index of the level's layout record); null for screens.</param>
/// <param name="Scene">The scene that plays it.</param>
/// <param name="Extension">Optional: the entry that continues this level (a second part), by name.</param>
/// <param name="Index">Position in the configuration.</param>
/// <param name="Medals">Optional: the seconds left that earn gold, silver and bronze (levels only).</param>
public sealed record LevelEntry(string Name, int Order, LevelKind Kind, string Group, string? Argument, string Scene, string? Extension, int Index, MedalTimes? Medals = null)
{
    public bool IsPlayable => Kind == LevelKind.Level;

    /// <summary>Optional: the name of the level's mission kind (the game's table of mission kinds knows them); null for a level without missions.</summary>
    public string? Mission { get; init; }

    /// <summary>Optional: an enemy chases the rider in this level (the level select says so on its card).</summary>
    public bool Chased { get; init; }
}

/// <summary>A level configuration that cannot be used; the message says which entry and why.</summary>
public sealed class LevelConfigException(string message) : Exception(message);

/// <summary>
/// The level configuration: a JSON document <c>{"levels": [ { "name", "order", "kind":
/// "level"|"screen", "group", "argument" (levels only), "scene", "extension"?, "mission"?,
/// "chased"?, "medals"?: {"gold", "silver", "bronze"} }, … ]}</c>, checked in full when loaded.
/// "mission" names one of <see cref="MissionNames"/> (levels only); "chased" is true or false;
/// "medals" gives the seconds left that earn each medal (gold ≥ silver ≥ bronze ≥ 0; levels
/// only). The game's own is <c>content/level/levels.json</c>.
/// </summary>
public sealed class LevelConfig
{
    private const string ResourceName = "Velbrano.Game.content.level.levels.json";
    private static readonly HashSet<string> Fields = ["name", "order", "kind", "group", "argument", "scene", "extension", "mission", "chased", "medals"];

    /// <summary>The mission kinds a level may name: those of the game's table of mission kinds.</summary>
    public static IReadOnlyCollection<string> MissionNames => Velbrano.Game.Level.MissionKinds.Names;

    private readonly Dictionary<string, LevelEntry> _byName;

    private LevelConfig(List<LevelEntry> entries)
    {
        Entries = entries;
        _byName = entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
    }

    /// <summary>Every entry in configuration order.</summary>
    public IReadOnlyList<LevelEntry> Entries { get; }

    /// <summary>The entry named <paramref name="name"/> (exact, case-sensitive), or null.</summary>
    public LevelEntry? Find(string? name) => name != null && _byName.TryGetValue(name, out var e) ? e : null;

    /// <summary>The entries of <paramref name="group"/> sorted by order (ties in configuration order).</summary>
    public IEnumerable<LevelEntry> InGroup(string group) =>
        Entries.Where(e => e.Group == group).OrderBy(e => e.Order).ThenBy(e => e.Index);

    /// <summary>The playable levels of <paramref name="group"/>, in order.</summary>
    public IEnumerable<LevelEntry> LevelsOf(string group) => InGroup(group).Where(e => e.IsPlayable);

    private Dictionary<LevelEntry, LevelEntry?>? _before;

    /// <summary>
    /// The playable level that comes before <paramref name="level"/> in its group, or null for the
    /// first. Worked out once for the whole configuration (it never changes), because the level
    /// select asks for every card on every frame.
    /// </summary>
    public LevelEntry? PlayableBefore(LevelEntry level)
    {
        if (_before == null)
        {
            var before = new Dictionary<LevelEntry, LevelEntry?>();
            foreach (var group in Entries.Select(e => e.Group).Distinct())
            {
                LevelEntry? previous = null;
                foreach (var l in LevelsOf(group)) { before[l] = previous; previous = l; }
            }
            _before = before;
        }
        return _before.TryGetValue(level, out var b) ? b : null;
    }

    /// <summary>The game's bundled configuration.</summary>
    public static LevelConfig LoadBundled()
    {
        using var s = typeof(LevelConfig).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new LevelConfigException($"The bundled level configuration ({ResourceName}) is missing from the build.");
        using var reader = new StreamReader(s);
        return Parse(reader.ReadToEnd(), "content/level/levels.json");
    }

    /// <summary>Reads and checks a configuration; <paramref name="source"/> names it in errors.</summary>
    public static LevelConfig Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new LevelConfigException($"{source}: not valid JSON ({e.Message}).");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("levels", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new LevelConfigException($"{source}: expected an object with a \"levels\" array.");
            var entries = new List<LevelEntry>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                string where = $"{source}: levels[{i}]";
                if (item.ValueKind != JsonValueKind.Object) throw new LevelConfigException($"{where} is not an object.");
                foreach (var p in item.EnumerateObject())
                    if (!Fields.Contains(p.Name))
                        throw new LevelConfigException($"{where} has an unknown field \"{p.Name}\" (known: {string.Join(", ", Fields)}).");
                string name = Text(item, "name", where, required: true)!;
                where += $" (\"{name}\")";
                if (!names.Add(name)) throw new LevelConfigException($"{where}: the name is used twice.");
                if (!item.TryGetProperty("order", out var order) || order.ValueKind != JsonValueKind.Number || !order.TryGetInt32(out int orderValue))
                    throw new LevelConfigException($"{where}: \"order\" must be a whole number.");
                string kindText = Text(item, "kind", where, required: true)!;
                LevelKind kind = kindText switch
                {
                    "level" => LevelKind.Level,
                    "screen" => LevelKind.Screen,
                    _ => throw new LevelConfigException($"{where}: \"kind\" must be \"level\" or \"screen\", not \"{kindText}\"."),
                };
                string group = Text(item, "group", where, required: true)!;
                string scene = Text(item, "scene", where, required: true)!;
                string? argument = Text(item, "argument", where, required: kind == LevelKind.Level);
                string? extension = Text(item, "extension", where, required: false);
                string? mission = Text(item, "mission", where, required: false);
                if (mission != null && kind != LevelKind.Level)
                    throw new LevelConfigException($"{where}: only a level has a \"mission\".");
                if (mission != null && !MissionNames.Contains(mission))
                    throw new LevelConfigException($"{where}: \"mission\" must be one of {string.Join(", ", MissionNames.Select(m => $"\"{m}\""))}, not \"{mission}\".");
                bool chased = false;
                if (item.TryGetProperty("chased", out var chasedValue))
                {
                    if (chasedValue.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new LevelConfigException($"{where}: \"chased\" must be true or false.");
                    chased = chasedValue.GetBoolean();
                }
                var medals = MedalsOf(item, where, kind);
                entries.Add(new LevelEntry(name, orderValue, kind, group, argument, scene, extension, i, medals) { Mission = mission, Chased = chased });
                i++;
            }
            if (entries.Count == 0) throw new LevelConfigException($"{source}: the \"levels\" array is empty.");
            foreach (var e in entries)
                if (e.Extension != null && !names.Contains(e.Extension))
                    throw new LevelConfigException($"{source}: \"{e.Name}\" continues with \"{e.Extension}\", which is not in the configuration.");
            return new LevelConfig(entries);
        }
    }

    private static MedalTimes? MedalsOf(JsonElement item, string where, LevelKind kind)
    {
        if (!item.TryGetProperty("medals", out var m)) return null;
        if (kind != LevelKind.Level) throw new LevelConfigException($"{where}: only a level has \"medals\".");
        if (m.ValueKind != JsonValueKind.Object) throw new LevelConfigException($"{where}: \"medals\" must be an object with \"gold\", \"silver\" and \"bronze\".");
        float Seconds(string medal)
        {
            if (!m.TryGetProperty(medal, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || f < 0f)
                throw new LevelConfigException($"{where}: \"medals\".\"{medal}\" must be a number of seconds left, at least 0.");
            return f;
        }
        foreach (var p in m.EnumerateObject())
            if (p.Name is not ("gold" or "silver" or "bronze"))
                throw new LevelConfigException($"{where}: \"medals\" has an unknown field \"{p.Name}\" (known: gold, silver, bronze).");
        var t = new MedalTimes(Seconds("gold"), Seconds("silver"), Seconds("bronze"));
        if (!(t.Gold >= t.Silver && t.Silver >= t.Bronze))
            throw new LevelConfigException($"{where}: \"medals\" must give gold ≥ silver ≥ bronze (got {t.Gold}, {t.Silver}, {t.Bronze}).");
        return t;
    }

    private static string? Text(JsonElement item, string field, string where, bool required)
    {
        if (!item.TryGetProperty(field, out var v))
        {
            if (required) throw new LevelConfigException($"{where}: \"{field}\" is missing.");
            return null;
        }
        if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
            throw new LevelConfigException($"{where}: \"{field}\" must be a non-empty text.");
        return v.GetString();
    }
}
