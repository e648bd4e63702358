namespace Velbrano.Engine;

public sealed partial class World
{
    private RenderSettings? _rendering;
    private UISystem? _ui;

    /// <summary>The scene's lighting, fog and shadow settings and the registry of everything a backend draws.</summary>
    public RenderSettings Rendering => _rendering ??= new RenderSettings(this);

    /// <summary>The UI canvases: layout, pointer and keyboard/gamepad navigation.</summary>
    public UISystem UI => _ui ??= new UISystem(this);
}
