namespace Velbrano.Engine;

/// <summary>The world's UI: lays out canvases for the current screen size, routes the pointer to
/// buttons and moves keyboard/gamepad focus between them.</summary>
public sealed class UISystem
{
    private readonly World _world;

    internal UISystem(World world) => _world = world;

    /// <summary>The world this UI belongs to.</summary>
    public World World => _world;

    /// <summary>Every live canvas, in creation order.</summary>
    internal List<Canvas> CanvasList { get; } = new();

    /// <summary>The button under the pointer, if any.</summary>
    public Button? Hovered { get; internal set; }

    /// <summary>The button the pointer went down on and has not released yet.</summary>
    public Button? Pressed { get; internal set; }

    /// <summary>The button that has keyboard/gamepad focus.</summary>
    public Button? Selected { get; internal set; }

    /// <summary>Lays out and routes input once a frame (work in progress: layout and routing land with the UI work).</summary>
    internal void Update() { }
}
