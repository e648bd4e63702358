namespace Velbrano.Game.Action;

/// <summary>
/// The game-event hub: one instance for the run, with a static hook for each game event. Nothing
/// in the game raises them yet; they are here for the scenes and for later code.
/// </summary>
public sealed class EventManagerSingleton : PersistentSingleton<EventManagerSingleton>
{
    // Declared for listeners; nothing raises them yet.
#pragma warning disable CS0067, CS0414
    public static event System.Action? OnGameStarted;
    public static event System.Action? OnGameExited;
    public static event System.Action? OnMainMenuStart;
    public static event System.Action? OnAnyLevelStarted;
    public static IntEvent OnLevelStarted = new();
    public static event System.Action? OnAnyLevelCompleted;
    public static IntEvent OnLevelCompleted = new();
    public static event System.Action? OnLevelWon;
    public static event System.Action? OnLevelLose;
    public static event System.Action? OnTutorialStarted;
    public static event System.Action? OnTutorialCompleted;
    public static event System.Action? OnAdShown;
    public static event System.Action? OnRewardedAdShown;
    public static event System.Action? OnRewardedAdAvailable;
    public static event System.Action? OnRewardedAdCompletelyWatched;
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
