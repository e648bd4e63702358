namespace Velbrano.Engine.Core;

/// <summary>
/// A listener for every line written by any log within one flow of work (the code that began the
/// watch and the tasks it starts). A line goes to the watch of the code that writes it; a log made
/// inside a watch also reports to it from threads that do not carry the flow (device and network
/// callbacks). The tests use one per test to fail on errors nobody expected.
/// </summary>
public sealed class LogWatch : IDisposable
{
    private static readonly AsyncLocal<LogWatch?> CurrentWatch = new();
    private readonly Action<LogLevel, string> _onLine;
    private readonly LogWatch? _outer;
    private volatile bool _closed;

    private LogWatch(Action<LogLevel, string> onLine, LogWatch? outer)
    {
        _onLine = onLine;
        _outer = outer;
    }

    /// <summary>The watch of the current flow of work, or null.</summary>
    public static LogWatch? Current => CurrentWatch.Value;

    /// <summary>Starts a watch for the current flow of work; disposing it stops the reports.</summary>
    public static LogWatch Begin(Action<LogLevel, string> onLine)
    {
        var w = new LogWatch(onLine, CurrentWatch.Value);
        CurrentWatch.Value = w;
        return w;
    }

    internal void Seen(LogLevel level, string message)
    {
        if (!_closed) _onLine(level, message);
    }

    /// <summary>Stops the reports and, when this is the current watch, makes the one it was begun inside current again.</summary>
    public void Dispose()
    {
        _closed = true;
        if (CurrentWatch.Value == this) CurrentWatch.Value = _outer;
    }
}
