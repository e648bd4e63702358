namespace Velbrano.Engine.Raylib;

/// <summary>How the desktop window opens and how long it runs.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Velbrano";
    public bool VSync { get; init; } = true;
    public bool Fullscreen { get; init; }
    /// <summary>Stop after this many frames (null: until the window closes).</summary>
    public int? Frames { get; init; }
    /// <summary>Stop after this many seconds of frame time (null: no limit).</summary>
    public float? Seconds { get; init; }
    /// <summary>Save a PNG of the last frame here, then exit.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Frame time for every frame (null: the measured time). Screenshots use 1/60 s so a run repeats.</summary>
    public float? FixedFrameTime { get; init; }
    /// <summary>Build without playing: free camera, editor aids, only the components that run in the editor.</summary>
    public bool Inspect { get; init; }
    /// <summary>Open the sound device and stream the mix to it.</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Multisampling (smoother edges; costs fill rate on a software renderer).</summary>
    public bool Msaa { get; init; }
    /// <summary>A window larger than its display opens at 90 % of the display instead (a player's run; tests keep their size).</summary>
    public bool FitToDisplay { get; init; }

    /// <summary>Checks the values; throws <see cref="ArgumentException"/> naming the bad one.</summary>
    public void Validate()
    {
        if (Width < 160 || Width > 16384 || Height < 120 || Height > 16384)
            throw new ArgumentException($"The window size {Width} x {Height} is outside 160 x 120 to 16384 x 16384.");
        if (Frames is <= 0) throw new ArgumentException("The frame count must be above 0.");
        if (Seconds is < 0 || (Seconds is float s && !float.IsFinite(s))) throw new ArgumentException("The run time must be a finite number of seconds of at least 0.");
        if (FixedFrameTime is float f && !(f > 0 && f <= 1)) throw new ArgumentException("The fixed frame time must be above 0 and at most 1 second.");
        if (ScreenshotPath != null) Screenshot.CheckPath(ScreenshotPath);
    }
}
