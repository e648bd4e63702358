using Velbrano.Game.Bike;
using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Platform.Analytics;
using Velbrano.Game.Platform.Levels;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// The back key of the level scenes (Escape, the gamepad's back button): pauses a run that is
/// being ridden and resumes a paused one, through the level controller's pause and play buttons.
/// While the key help is open the key closes the help instead.
/// </summary>
public sealed class LevelBackKey : Component
{
    protected override void OnFrame()
    {
        if (!World.Input.BackPressed || RidingHud.BackKeyTaken(World)) return;
        var g = GetComponent<gameplay>();
        if (g == null) return;
        if (g.Pnl_Pause != null && g.Pnl_Pause.ActiveSelf) g.Play_Button();
        else if (CanPause(g)) g.PauseButton();
    }

    /// <summary>Riding: no window is open and the run has not ended.</summary>
    private static bool CanPause(gameplay g)
    {
        if (g.RunEnded || g.Pnl_Pause == null) return false;
        foreach (var p in new[] { g.Instruction, g.Pnl_Success, g.Pnl_Failure, g.WinWatchVideo, g.Refill, g.Pnl_Rate })
            if (p != null && p.ActiveSelf) return false;
        return true;
    }
}
