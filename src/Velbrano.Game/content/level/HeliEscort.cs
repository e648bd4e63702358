using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// Flies a helicopter above its bike in the levels whose kind of mission has the escort (level mode, the container levels):
/// it follows with a little lag, above the container's place beside the bike, and turns with the
/// bike's heading. Elsewhere it stays out of sight.
/// </summary>
public sealed class HeliEscort : Component
{
    public const float Height = 10.5f;
    public SceneObject? bike;

    /// <summary>True while the helicopter flies (its bike rides a container level).</summary>
    public bool Showing { get; private set; }
    private MeshRenderer[] _parts = Array.Empty<MeshRenderer>();

    private Parking? _rules;

    protected override void OnFirstRun()
    {
        _rules = bike?.GetComponent<Parking>();
        _parts = Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Object.GetComponent<RopeLook>() == null && r.Node.Parent?.Object.GetComponent<RopeLook>() == null).ToArray();
    }

    protected override void OnLateFrame()
    {
        var g = gameplay.ins;
        Showing = bike != null && bike.ActiveInHierarchy && !mainmenu.freeMode && g != null && g.IsAlive && g.Bike == bike
            && _rules != null && _rules.Mission is { Info.Escort: true };
        foreach (var r in _parts) r.Enabled = Showing;
        if (!Showing || bike == null) return;
        // Right above the container it carries, which hangs beside the bike.
        var hang = CarriedContainer.Hang;
        var target = bike.Node.TransformPoint(new Vector3(hang.X, 0f, hang.Z)) + new Vector3(0f, Height, 0f);
        float k = MathF.Min(1f, Time.FrameDelta * 4f);
        Node.Position = Vector3.Lerp(Node.Position, target, k);
        float yaw = bike.Node.EulerAngles.Y;
        Node.Rotation = Quaternion.Slerp(Node.Rotation, Rotations.Euler(0f, yaw, 0f), k);
    }
}
