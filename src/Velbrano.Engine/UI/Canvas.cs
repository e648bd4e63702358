namespace Velbrano.Engine.UI;

/// <summary>How a canvas maps its reference resolution onto the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>One canvas unit is one pixel (times <see cref="Canvas.ScaleFactor"/>).</summary>
    ConstantPixelSize,
    /// <summary>Units scale with the window against the reference size, blending width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// The root of a screen-space UI. The <see cref="UIElement"/>s on the objects below it are laid
/// out in canvas units (a 1280 × 720 reference by default) and drawn in hierarchy order, over
/// the 3D scene; canvases draw in <see cref="SortOrder"/> (highest on top). Enabling and
/// disabling the component shows and hides the whole canvas.
/// </summary>
public sealed class Canvas : Component
{
    private int _sortOrder;
    private float _referenceWidth = 1280f, _referenceHeight = 720f, _match = 0.5f, _scaleFactor = 1f;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    // Each change below tells the UI to lay its canvases out again.
    /// <summary>Canvases with a higher order draw later, over the others, and take the pointer first.</summary>
    public int SortOrder { get => _sortOrder; set { if (_sortOrder != value) { _sortOrder = value; Changed(); } } }
    /// <summary>The width the layout is made for, in canvas units.</summary>
    public float ReferenceWidth { get => _referenceWidth; set { if (_referenceWidth != value) { _referenceWidth = value; Changed(); } } }
    /// <summary>The height the layout is made for, in canvas units.</summary>
    public float ReferenceHeight { get => _referenceHeight; set { if (_referenceHeight != value) { _referenceHeight = value; Changed(); } } }
    /// <summary>Whether the canvas scales with the window or keeps a constant pixel size.</summary>
    public CanvasScaleMode ScaleMode { get => _scaleMode; set { if (_scaleMode != value) { _scaleMode = value; Changed(); } } }
    /// <summary>0 scales with the width only, 1 with the height only; in between blends (geometrically).</summary>
    public float MatchWidthOrHeight { get => _match; set { if (_match != value) { _match = value; Changed(); } } }
    /// <summary>An extra scale on top of the scale mode.</summary>
    public float ScaleFactor { get => _scaleFactor; set { if (_scaleFactor != value) { _scaleFactor = value; Changed(); } } }

    private void Changed()
    {
        if (AttachedWorld is { } w) w.UI.LayoutChanged();
    }
    /// <summary>Arrow keys, Tab and the gamepad move a selection between this canvas's buttons.</summary>
    public bool Navigation { get; set; } = true;
    /// <summary>
    /// Left and right (arrow keys, d-pad, stick) move the selection on this canvas. A screen that
    /// uses them itself (the shop browses its bikes with them) turns this off; up, down and Tab
    /// still move the selection then.
    /// </summary>
    public bool HorizontalNavigation { get; set; } = true;
    /// <summary>
    /// A window over play (pause, results): while it shows with a usable button, keyboard and
    /// gamepad navigation works even when the riding controls have suspended it.
    /// </summary>
    public bool Modal { get; set; }

    /// <summary>The button the first arrow key, Tab or d-pad press selects on this canvas (the first in reading order when null).</summary>
    public Button? DefaultSelection { get; set; }

    /// <summary>Pixels per canvas unit at the last layout.</summary>
    public float Scale { get; internal set; } = 1f;
    /// <summary>The canvas's own rectangle in canvas units (origin top left) at the last layout.</summary>
    public Rect Rect { get; internal set; } = new(0, 0, 1280, 720);

    /// <summary>The elements of this canvas in drawing order (bottom first), from the last layout.</summary>
    internal List<UIElement> Elements { get; } = new();

    /// <summary>The elements of this canvas in drawing order (bottom first), from the last layout.</summary>
    public IReadOnlyList<UIElement> LaidOutElements => Elements;

    /// <inheritdoc/>
    protected override void OnCreate() => World.UI.CanvasList.Add(this);
    /// <inheritdoc/>
    protected override void OnDisable() => World.UI.Forget(this);
    /// <inheritdoc/>
    protected override void OnDestroy() => World.UI.CanvasList.Remove(this);

    /// <summary>Pixels per canvas unit on a window of this size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        float f = ScaleFactor > 0 ? ScaleFactor : 1f;
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return f;
        float rw = ReferenceWidth > 0 ? screenWidth / ReferenceWidth : 1f;
        float rh = ReferenceHeight > 0 ? screenHeight / ReferenceHeight : 1f;
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        // Blend in log space so that doubling the width and halving the height cancel at 0.5.
        float s = MathF.Exp(MathF.Log(MathF.Max(rw, 1e-6f)) * (1 - m) + MathF.Log(MathF.Max(rh, 1e-6f)) * m);
        return s * f;
    }
}
