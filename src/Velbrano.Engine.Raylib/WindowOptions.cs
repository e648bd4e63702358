namespace Velbrano.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Velbrano";
    public bool VSync { get; init; } = true;
    public bool Fullscreen { get; init; }
}
