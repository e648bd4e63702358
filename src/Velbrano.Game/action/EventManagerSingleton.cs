namespace Velbrano.Game.ActionWorld;

/// <summary>
/// The game-event hub: one instance for the run, with a static hook for each game event. Nothing
/// in the game raises them yet; they are here for the scenes and for later code.
/// </summary>
public sealed class EventManagerSingleton : PersistentSingleton<EventManagerSingleton>
{
    // Declared for listeners; nothing raises them yet.
#pragma warning disable CS0067, CS0414
    public static event Action? OnGameStarted;
    public static event Action? OnGameExited;
    public static event Action? OnMainMenuStart;
    public static event Action? OnAnyLevelStarted;
    public static IntEvent OnLevelStarted = new();
    public static event Action? OnAnyLevelCompleted;
    public static IntEvent OnLevelCompleted = new();
    public static event Action? OnLevelWon;
    public static event Action? OnLevelLose;
    public static event Action? OnTutorialStarted;
    public static event Action? OnTutorialCompleted;
    public static event Action? OnAdShown;
    public static event Action? OnRewardedAdShown;
    public static event Action? OnRewardedAdAvailable;
    public static event Action? OnRewardedAdCompletelyWatched;
#pragma warning restore CS0067, CS0414

    /// <summary>Drops every listener of every hook (start of a run, between tests).</summary>
    public static void ResetHooks()
    {
        OnGameStarted = OnGameExited = OnMainMenuStart = OnAnyLevelStarted = null;
        OnAnyLevelCompleted = OnLevelWon = OnLevelLose = OnTutorialStarted = OnTutorialCompleted = null;
        OnAdShown = OnRewardedAdShown = OnRewardedAdAvailable = OnRewardedAdCompletelyWatched = null;
        OnLevelStarted = new();
        OnLevelCompleted = new();
    }
}
