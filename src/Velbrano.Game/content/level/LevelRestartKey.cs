using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// R in a level plays it again through the level controller's own restart (its restart
/// interstitial, the analytics event, a fresh run and recording), as the restart buttons do.
/// Not while a window that has its own buttons is open over the run's end or the pause.
/// </summary>
public sealed class LevelRestartKey : Component
{
    public const Key RestartKey = Key.R;

    protected override void OnFrame()
    {
        if (!World.Input.GetKeyDown(RestartKey)) return;
        var g = gameplay.ins;
        if (g == null || !g.IsAlive) return;
        g.Fun_Restart();
    }
}
