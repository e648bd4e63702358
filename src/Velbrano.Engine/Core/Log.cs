namespace Velbrano.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: plain lines at info, warning or error level, written to the console and,
/// when a file is given, appended to it. Safe to call from any thread.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _lock = new();
    private StreamWriter? _file;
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
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                System.Console.Error.WriteLine($"[warning] Cannot open log file {filePath}: {e.Message}");
            }
        }
    }

    public bool Console { get; set; }

    /// <summary>Raised for every line (on the thread that logged it).</summary>
    public event Action<LogLevel, string>? Logged;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        string line = $"{DateTime.Now:HH:mm:ss.fff} [{tag}] {message}";
        lock (_lock)
        {
            if (Console) System.Console.Error.WriteLine(line);
            _file?.WriteLine(line);
        }
        (LogWatch.Current ?? _watch)?.Seen(level, message);
        Logged?.Invoke(level, message);
    }

    public void Dispose()
    {
        lock (_lock) { _file?.Dispose(); _file = null; }
    }
}
