namespace Velbrano.Engine.UI;

/// <summary>
/// A rectangle of a canvas, placed relative to its parent's rectangle (the nearest UI element
/// above it, or the canvas) the way anchored layouts do: <see cref="AnchorMin"/> and
/// <see cref="AnchorMax"/> are fractions of the parent (0, 0 top left; 1, 1 bottom right); equal
/// anchors pin a point, different ones stretch. <see cref="Pivot"/> is the point of this rectangle
/// (fractions of its size) that sits at the anchor plus <see cref="AnchoredPosition"/>;
/// <see cref="SizeDelta"/> is the size added to the anchors' span (the full size when they meet).
/// All in canvas units, y growing downwards.
/// </summary>
public abstract class UIElement : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);

    // A change of placement tells the UI to lay its canvases out again (unchanged, it keeps the last layout).
    /// <summary>The lower-left anchor in the parent, as fractions of its size (0,0 top left).</summary>
    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Moved(); } } }
    /// <summary>The upper-right anchor in the parent, as fractions of its size.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Moved(); } } }
    /// <summary>The point of the element that sits at its anchored position, as fractions of its size.</summary>
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Moved(); } } }
    /// <summary>Where the pivot sits relative to the anchors, in canvas units.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Moved(); } } }
    /// <summary>The size beyond the anchors' span (with equal anchors: the size), in canvas units.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Moved(); } } }

    private void Moved()
    {
        if (AttachedWorld is { } w) w.UI.LayoutChanged();
    }

    /// <summary>Same as <see cref="SizeDelta"/>: the size when both anchors meet.</summary>
    public Vector2 Size { get => SizeDelta; set => SizeDelta = value; }

    /// <summary>Takes part in pointer hit tests (and blocks what lies under it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Rectangle in canvas units after the last layout.</summary>
    public Rect Rect { get; internal set; }
    /// <summary>Rectangle in window pixels after the last layout.</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>The canvas this element was last laid out in (null when under none).</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Pins the element at an anchor point of its parent: its pivot at anchor + position.</summary>
    public UIElement Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over its parent, inset by the margins (left, top, right, bottom).</summary>
    public UIElement Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>This element's rectangle inside a parent rectangle (both in canvas units).</summary>
    public Rect Resolve(Rect parent)
    {
        float ax0 = parent.x + AnchorMin.X * parent.width, ax1 = parent.x + AnchorMax.X * parent.width;
        float ay0 = parent.y + AnchorMin.Y * parent.height, ay1 = parent.y + AnchorMax.Y * parent.height;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }

    /// <summary>Drawn this frame: enabled on an active object.</summary>
    public virtual bool IsDrawn => IsActiveAndEnabled;
}
