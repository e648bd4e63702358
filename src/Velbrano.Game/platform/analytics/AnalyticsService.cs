using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Velbrano.Game.Platform.Analytics;

/// <summary>
/// The game's analytics, standing in for a hosted analytics service: named events with text and
/// integer parameters, appended as one JSON object per line to "analytics.jsonl" in the data
/// folder (kept in memory only when the world has no data folder). Nothing leaves the machine.
///
/// API in short:
/// <list type="bullet">
/// <item><c>AnalyticsService.For(world)</c>: the service of that world.</item>
/// <item><c>LogEvent("level_success", AnalyticsParam.Text(AnalyticsService.LevelNameParam, "Level no 0"),
///   AnalyticsParam.Int("Score", 300))</c>: writes
///   <c>{"time":"2026-…Z","event":"level_success","params":{"level_name":"Level no 0","Score":300}}</c>.</item>
/// <item><c>Recent</c>: the events logged in this run, oldest first (the last 256).</item>
/// </list>
/// Event and parameter names are 1–40 characters of letters, digits and '_', starting with a
/// letter; anything else is a programming error (ArgumentException). A file that cannot be
/// written is logged once and the events stay in memory.
/// </summary>
public sealed class AnalyticsService
{
    /// <summary>The file name in the data folder.</summary>
    public const string FileName = "analytics.jsonl";
    /// <summary>The standard level-name parameter.</summary>
    public const string LevelNameParam = "level_name";
    private const int RecentLimit = 256;

    private readonly Log _log;
    private readonly Queue<string> _recent = new();
    private bool _writeFailed;

    public AnalyticsService(string? dataFolder, Log log)
    {
        _log = log;
        FilePath = dataFolder == null ? null : Path.Combine(dataFolder, FileName);
    }

    /// <summary>The service of <paramref name="world"/>.</summary>
    public static AnalyticsService For(World world) => world.Service(static w => new AnalyticsService(w.DataFolder, w.Log));

    /// <summary>The events file, or null when events are kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The JSON lines logged in this run, oldest first.</summary>
    public IReadOnlyCollection<string> Recent => _recent;

    /// <summary>Logs one event. Returns the JSON line written.</summary>
    public string LogEvent(string name, params AnalyticsParam[] parameters)
    {
        CheckName(name, "event");
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters)
            {
                CheckName(p.Name, "parameter");
                if (p.TextValue != null) w.WriteString(p.Name, p.TextValue);
                else w.WriteNumber(p.Name, p.IntValue);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(buffer.ToArray());
        _recent.Enqueue(line);
        while (_recent.Count > RecentLimit) _recent.Dequeue();
        if (FilePath != null && !_writeFailed)
        {
            try
            {
                File.AppendAllText(FilePath, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _writeFailed = true;
                _log.Error($"Could not write analytics to {FilePath}: {e.Message}. Events of this run stay in memory.");
            }
        }
        return line;
    }

    private static void CheckName(string name, string what)
    {
        bool ok = !string.IsNullOrEmpty(name) && name.Length <= 40 && char.IsAsciiLetter(name[0]);
        if (ok)
            foreach (char c in name)
                if (!char.IsAsciiLetterOrDigit(c) && c != '_') { ok = false; break; }
        if (!ok) throw new ArgumentException($"Analytics {what} name '{name}' must be 1-40 letters, digits or '_', starting with a letter.");
    }
}

/// <summary>One event parameter: a text or a 64-bit integer.</summary>
public readonly record struct AnalyticsParam(string Name, string? TextValue, long IntValue)
{
    public static AnalyticsParam Text(string name, string value) => new(name, value ?? "", 0);
    public static AnalyticsParam Int(string name, long value) => new(name, null, value);
}
