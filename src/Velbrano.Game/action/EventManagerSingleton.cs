/*
 * Routes static subscriptions to a listener set that belongs to a world. Each static member goes
 * through Shared.Now on every access, which asks WorldState for the set, so this class keeps no
 * delegate in a static field. Events without an argument pass through add and remove onto a
 * delegate field, while the two of type IntEvent hand out the object itself. A listener has to be
 * removed while WorldState still returns the set it was added to, or the removal acts on a
 * different one.
 */
using Velbrano.Game.Core;

namespace Velbrano.Game.Action;

/// <summary>
/// The game-event hub: one instance for the run, with a static hook for each game event (its
/// listeners belong to the world). Nothing in the game raises them yet; they are here for the
/// scenes and for later code.
/// </summary>
public sealed class EventManagerSingleton : PersistentSingleton<EventManagerSingleton>
{
    // The listeners, one set per world (see WorldState); nothing in the game raises them yet.
    private sealed class Shared
    {
        /// <summary>
        /// Null until a listener is added and null again once the last is removed, so invoking it
        /// needs a null check.
        /// </summary>
        public System.Action? OnGameStarted;
        public System.Action? OnGameExited;
        public System.Action? OnMainMenuStart;
        public System.Action? OnAnyLevelStarted;
        /// <summary>
        /// Created together with the set, so listeners can be attached without a null check.
        /// </summary>
        public IntEvent OnLevelStarted = new();
        public System.Action? OnAnyLevelCompleted;
        public IntEvent OnLevelCompleted = new();
        public System.Action? OnLevelWon;
        public System.Action? OnLevelLose;
        public System.Action? OnTutorialStarted;
        public System.Action? OnTutorialCompleted;
        public System.Action? OnAdShown;
        public System.Action? OnRewardedAdShown;
        public System.Action? OnRewardedAdAvailable;
        public System.Action? OnRewardedAdCompletelyWatched;
        /// <summary>
        /// Looked up on each use; a cached reference would stay with one world's set.
        /// </summary>
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>
    /// Because the accessors are written by hand, C# allows only += and -= on the event's name,
    /// even inside this class; raising it means invoking the field in Shared.Now. A handler added
    /// twice runs twice, and one -= takes off one of them.
    /// </summary>
    public static event System.Action? OnGameStarted { add => Shared.Now.OnGameStarted += value; remove => Shared.Now.OnGameStarted -= value; }
    public static event System.Action? OnGameExited { add => Shared.Now.OnGameExited += value; remove => Shared.Now.OnGameExited -= value; }
    public static event System.Action? OnMainMenuStart { add => Shared.Now.OnMainMenuStart += value; remove => Shared.Now.OnMainMenuStart -= value; }
    public static event System.Action? OnAnyLevelStarted { add => Shared.Now.OnAnyLevelStarted += value; remove => Shared.Now.OnAnyLevelStarted -= value; }
    /// <summary>
    /// Assigning replaces the whole IntEvent, so listeners on the previous object are not carried
    /// over.
    /// </summary>
    public static IntEvent OnLevelStarted { get => Shared.Now.OnLevelStarted; set => Shared.Now.OnLevelStarted = value; }
    public static event System.Action? OnAnyLevelCompleted { add => Shared.Now.OnAnyLevelCompleted += value; remove => Shared.Now.OnAnyLevelCompleted -= value; }
    public static IntEvent OnLevelCompleted { get => Shared.Now.OnLevelCompleted; set => Shared.Now.OnLevelCompleted = value; }
    public static event System.Action? OnLevelWon { add => Shared.Now.OnLevelWon += value; remove => Shared.Now.OnLevelWon -= value; }
    public static event System.Action? OnLevelLose { add => Shared.Now.OnLevelLose += value; remove => Shared.Now.OnLevelLose -= value; }
    public static event System.Action? OnTutorialStarted { add => Shared.Now.OnTutorialStarted += value; remove => Shared.Now.OnTutorialStarted -= value; }
    public static event System.Action? OnTutorialCompleted { add => Shared.Now.OnTutorialCompleted += value; remove => Shared.Now.OnTutorialCompleted -= value; }
    public static event System.Action? OnAdShown { add => Shared.Now.OnAdShown += value; remove => Shared.Now.OnAdShown -= value; }
    public static event System.Action? OnRewardedAdShown { add => Shared.Now.OnRewardedAdShown += value; remove => Shared.Now.OnRewardedAdShown -= value; }
    public static event System.Action? OnRewardedAdAvailable { add => Shared.Now.OnRewardedAdAvailable += value; remove => Shared.Now.OnRewardedAdAvailable -= value; }
    public static event System.Action? OnRewardedAdCompletelyWatched { add => Shared.Now.OnRewardedAdCompletelyWatched += value; remove => Shared.Now.OnRewardedAdCompletelyWatched -= value; }
}
