namespace Velbrano.Engine;

public sealed partial class World
{
    /// <summary>
    /// Asks the host to end the run after the current frame (the game's "quit" button): the
    /// window host closes its window and a headless run stops. Safe to call more than once.
    /// </summary>
    public void RequestQuit() => RequestQuit(null);

    /// <summary>
    /// <see cref="RequestQuit()"/> with the reason logged (a signal from the system, for example).
    /// Any thread may call it.
    /// </summary>
    public void RequestQuit(string? why)
    {
        if (Interlocked.Exchange(ref _quitRequested, 1) == 1) return;
        Log.Info(why == null ? "Quit requested." : $"Quit requested ({why}).");
    }

    private int _quitRequested;

    /// <summary>True once <see cref="RequestQuit()"/> was called.</summary>
    public bool QuitRequested => Volatile.Read(ref _quitRequested) == 1;

    /// <summary>What the window should be: fullscreen and vsync, applied by the window host at the next frame.</summary>
    public DisplaySettings Display { get; } = new();
}

/// <summary>
/// The window's wanted state, shared by the game (a settings menu) and the window host (which
/// applies it, and writes back what the player toggled with F11 or Alt+Enter).
/// </summary>
public sealed class DisplaySettings
{
    private bool _fullscreen, _vsync = true;

    /// <summary>Borderless fullscreen (true) or a window.</summary>
    public bool Fullscreen { get => _fullscreen; set { if (_fullscreen == value) return; _fullscreen = value; Changed?.Invoke(); } }

    /// <summary>Frames wait for the display's refresh.</summary>
    public bool VSync { get => _vsync; set { if (_vsync == value) return; _vsync = value; Changed?.Invoke(); } }

    /// <summary>Raised after either value changed (from the game or from the window's own keys).</summary>
    public event Action? Changed;
}
