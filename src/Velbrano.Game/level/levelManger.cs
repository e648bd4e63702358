using Velbrano.Game.Core;

namespace Velbrano.Game.Level;

/// <summary>Shows the vehicle stored under "SelectedCar" (vehicle 0 when none is stored).</summary>
public sealed class levelManger : Component
{
    public SceneObject?[] Players = Array.Empty<SceneObject?>();

    /// <summary>The index shown: the stored one, kept inside the list.</summary>
    public int Shown { get; private set; }

    protected override void OnFirstRun()
    {
        if (Players.Length == 0) return;
        int stored = World.Settings.GetInt(SettingsKeys.SelectedCar, 0);
        // A stored index outside the list (an old save, a hand-edited file) shows the nearest vehicle instead of failing.
        Shown = GameMath.clamp(stored, 0, Players.Length - 1);
        if (Shown != stored) World.Log.Warning($"levelManger: stored vehicle {stored} is not in the list of {Players.Length}; showing {Shown}.");
        Players[Shown]?.SetActive(true);
    }
}
