namespace Velbrano.Game.Action;

/// <summary>"m" shows and hides the minimap camera.</summary>
public sealed class MinimapOnOffC : Component
{
    public SceneObject? minimapCam;

    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(Key.M) && minimapCam != null) OnOffCamera();
    }

    /// <summary>Toggles the minimap camera between active and inactive.</summary>
    public void OnOffCamera()
    {
        if (minimapCam is not { IsAlive: true }) return;
        minimapCam.SetActive(!minimapCam.ActiveSelf);
    }
}
