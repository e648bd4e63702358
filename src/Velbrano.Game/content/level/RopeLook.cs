using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>Shows the rope only while it hangs from a flying escort helicopter.</summary>
public sealed class RopeLook : Component
{
    private MeshRenderer[] _parts = Array.Empty<MeshRenderer>();

    protected override void OnFirstRun() => _parts = Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();

    protected override void OnLateFrame()
    {
        bool show = Node.Parent?.Object.GetComponent<HeliEscort>()?.Showing == true;
        foreach (var r in _parts) r.Enabled = show;
    }
}
