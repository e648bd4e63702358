namespace Velbrano.Engine.Core;

/// <summary>How much a log line matters.</summary>
public enum LogLevel
{
    /// <summary>What happened.</summary>
    Info,
    /// <summary>Something odd the game got past.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
    /// <summary>Detail for a developer following the game step by step, dropped unless the log asks for it.</summary>
    Debug,
}

/// <summary>
/// The engine's log: plain lines at info, warning or error level, written to the console and,
/// when a file is given, appended to it. Safe to call from any thread. Every entry starts with its
/// time and level; a message's own line breaks continue indented and its other control characters
/// are escaped, so no message can start a line that reads as an entry of its own. Text from outside
/// the game (documents, names, paths) goes through <see cref="Outside"/> first.
///
/// The file is opened for appending and every entry reaches it in one write, so several games on
/// one data folder keep all their lines. Logging never throws: a file that cannot be written any
/// more (a full disk, a file gone, no permission) is turned off with one line on standard error
/// and one warning to the log's listeners (<see cref="FileProblem"/> keeps it), and the game
/// plays on with the console only.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _lock = new();
    private LogFile? _file;
    private byte[] _bytes = new byte[512];
    private readonly LogWatch? _watch = LogWatch.Current;

    /// <param name="filePath">A log file to append to, or null for the console only.</param>
    /// <param name="console">Whether lines also go to standard error.</param>
    public Log(string? filePath = null, bool console = true)
    {
        Console = console;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new LogFile(filePath);
                FilePath = filePath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                FileProblem = $"Cannot open log file {Outside(filePath, 160)}: {Outside(e.Message, 160)}";
                TryStderr($"[warning] {FileProblem}");
            }
        }
    }

    /// <summary>The log file written, or null when there is none (never given, or turned off after a failure).</summary>
    public string? FilePath { get; private set; }

    /// <summary>Why the log file is not written, when it was given and failed; null otherwise.</summary>
    public string? FileProblem { get; private set; }

    /// <summary>Lines are also written to the console.</summary>
    public bool Console { get; set; }

    /// <summary>Raised for every line (on the thread that logged it).</summary>
    public event Action<LogLevel, string>? Logged;

    /// <summary>Whether debug lines are written (and raised); off by default, so the log carries only what a player or tester needs.</summary>
    public bool DebugEnabled { get; set; }

    /// <summary>A line for a developer following the game step by step; dropped unless <see cref="DebugEnabled"/>.</summary>
    public void Debug(string message) { if (DebugEnabled) Write(LogLevel.Debug, message); }

    /// <summary>Logs an information line.</summary>
    public void Info(string message) => Write(LogLevel.Info, message);
    /// <summary>Logs a warning line.</summary>
    public void Warning(string message) => Write(LogLevel.Warning, message);
    /// <summary>Logs an error line.</summary>
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a line at <paramref name="level"/> to the file, the console and <see cref="Logged"/>.</summary>
    public void Write(LogLevel level, string message)
    {
        message ??= "";
        if (level == LogLevel.Debug && !DebugEnabled) return;
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", LogLevel.Debug => "debug", _ => "error" };
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{tag}] {Entry(message)}";
        string? turnedOff = null;
        lock (_lock)
        {
            if (Console) TryStderr(line);
            if (_file != null)
            {
                try
                {
                    int n = System.Text.Encoding.UTF8.GetMaxByteCount(line.Length + 1);
                    if (_bytes.Length < n) _bytes = new byte[Math.Max(n, _bytes.Length * 2)];
                    n = System.Text.Encoding.UTF8.GetBytes(line, 0, line.Length, _bytes, 0);
                    _bytes[n++] = (byte)'\n';
                    _file.Append(_bytes, n);
                    // A file removed under the game still takes writes that nobody will read.
                    if (!File.Exists(FilePath)) throw new IOException("the file was removed");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    turnedOff = $"The log file {Outside(FilePath, 160)} cannot be written ({Outside(e.Message, 160)}); logging goes on without it.";
                    FileProblem = turnedOff;
                    FilePath = null;
                    _file.Dispose();
                    _file = null;
                    TryStderr($"{DateTime.Now:HH:mm:ss.fff} [warning] {turnedOff}");
                }
            }
        }
        Report(level, message);
        if (turnedOff != null) Report(LogLevel.Warning, turnedOff); // in memory only: the console has it already
    }

    private void Report(LogLevel level, string message)
    {
        (LogWatch.Current ?? _watch)?.Seen(level, message);
        try { Logged?.Invoke(level, message); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { } // a listener's own output failed: never the game's concern
    }

    // Standard error may be closed or a full pipe; the log never fails the game for it.
    private static void TryStderr(string line)
    {
        try { System.Console.Error.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>Longest outside text <see cref="Outside"/> keeps by default.</summary>
    public const int OutsideTextLimit = 200;

    /// <summary>
    /// Outside text made safe for one log line: line breaks, tabs and other control characters
    /// escaped (\n, \r, \t, \u001b), cut at <paramref name="maxLength"/> characters with "…".
    /// </summary>
    public static string Outside(string? text, int maxLength = OutsideTextLimit)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int n = Math.Min(text.Length, Math.Max(0, maxLength));
        if (n < text.Length && n > 0 && char.IsHighSurrogate(text[n - 1])) n--; // never half a character
        var sb = new System.Text.StringBuilder(n + 8);
        for (int i = 0; i < n; i++) AppendEscaped(sb, text[i], keepTabs: false);
        if (text.Length > n) sb.Append('…');
        return sb.ToString();
    }

    /// <summary>
    /// A reason from outside (a decoder's or a server's own words) made readable for one line:
    /// control characters (NULs and other bytes a broken file puts in a message) are dropped, a
    /// run of them or of spaces becoming one space, and the text is cut at
    /// <paramref name="maxLength"/> characters with "…". Unlike <see cref="Outside"/> it keeps no
    /// escapes, which only show noise for a reason.
    /// </summary>
    public static string Readable(string? text, int maxLength = OutsideTextLimit)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, maxLength) + 1);
        bool space = false;
        foreach (char c in text)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c) || c is '\u2028' or '\u2029' or '\ufffd')
            {
                space = sb.Length > 0;
                continue;
            }
            if (space) { sb.Append(' '); space = false; }
            sb.Append(c);
            if (sb.Length > maxLength) break;
        }
        if (sb.Length <= maxLength) return sb.ToString();
        int n = maxLength;
        if (n > 0 && char.IsHighSurrogate(sb[n - 1])) n--;
        return sb.ToString(0, n) + "…";
    }

    // A message as written: its line breaks continue indented, other control characters escaped.
    private static string Entry(string message)
    {
        bool plain = true;
        foreach (char c in message) if (NeedsEscape(c)) { plain = false; break; }
        if (plain) return message;
        var sb = new System.Text.StringBuilder(message.Length + 16);
        for (int i = 0; i < message.Length; i++)
        {
            char c = message[i];
            if (c == '\n') sb.Append("\n    ");
            else if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n') { }
            else AppendEscaped(sb, c, keepTabs: true);
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) && c != '\t' || c is '\u2028' or '\u2029';

    private static void AppendEscaped(System.Text.StringBuilder sb, char c, bool keepTabs)
    {
        switch (c)
        {
            case '\n': sb.Append("\\n"); break;
            case '\r': sb.Append("\\r"); break;
            case '\t' when keepTabs: sb.Append(c); break;
            case '\t': sb.Append("\\t"); break;
            default:
                if (NeedsEscape(c)) sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                else sb.Append(c);
                break;
        }
    }

    /// <summary>Closes the log file; later lines go to the console only.</summary>
    public void Dispose()
    {
        lock (_lock) { _file?.Dispose(); _file = null; }
    }
}
