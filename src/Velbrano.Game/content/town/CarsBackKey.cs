using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Town;

/// <summary>The back key in "Cars": pauses, or resumes when paused (while the key help is open it closes the help instead).</summary>
public sealed class CarsBackKey : Component
{
    protected override void OnFrame()
    {
        if (!World.Input.BackPressed || Bike.RidingHud.BackKeyTaken(World)) return;
        var c = GetComponent<cars>();
        if (c?.pause == null) return;
        if (c.pause.ActiveSelf) c.Resume(); else c.Pause();
    }
}
