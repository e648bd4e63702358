namespace Velbrano.Game.Content;

/// <summary>An immediate-mode GUI label in the bottom left corner.</summary>
public sealed class ShowcaseLabel : Component
{
    private readonly GuiStyle _style = new() { FontSize = 20, TextColor = new Color(1, 1, 1, 0.95f), Background = new Color(0, 0, 0, 0.45f) };
    // The count moves every frame; each count's line is made once and kept.
    private static readonly NumberTexts Lines = new(10_000, n => $"  GUI label: {n} particles, F12 screenshot");
    private int _particles;

    protected override void OnFrame()
    {
        // Indexed, not foreach: the list comes as an interface, whose enumerator would be boxed.
        var systems = World.Rendering.ParticleSystems;
        int count = 0;
        for (int i = 0; i < systems.Count; i++) count += systems[i].ParticleCount;
        _particles = count;
    }

    protected override void OnGui()
    {
        var gui = World.Gui;
        gui.Label(new Rect(24, gui.ScreenHeight - 56, 430, 32), Lines.Get(_particles), _style);
    }
}
