using Velbrano.Game.Platform;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// Beside the touch controls of a riding scene: their buttons show only when the player chose
/// "Touch" in the settings ("optSteering"). Otherwise the controls still run (they keep the riding
/// keys from wandering through the HUD's buttons), but their canvas stays hidden.
/// </summary>
public sealed class TouchButtonsByScheme : Component
{
    private TouchControls? _touch;
    private bool _show;

    /// <summary>The buttons show (the scheme is "Touch").</summary>
    public bool ShowButtons => _show;

    protected override void OnCreate()
    {
        _touch = GetComponent<TouchControls>();
        _show = World.Settings.GetString(Core.SettingsKeys.optSteering, "") == "Touch";
        Apply();
    }

    protected override void OnEnable() => Apply();

    // The touch controls switch their canvas on whenever they are shown again.
    protected override void OnFrame() => Apply();

    private void Apply()
    {
        if (_show || _touch?.Canvas is not { } canvas || !canvas.IsAlive) return;
        if (canvas.Enabled) canvas.Enabled = false;
    }
}
