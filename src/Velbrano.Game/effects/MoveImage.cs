namespace Velbrano.Game.Effects;

/// <summary>
/// Slides and grows the UI element on its object: while <see cref="onMoving"/>, its anchored
/// position moves straight towards <see cref="destinationPosition"/> at up to <see cref="speed"/>
/// units a second (the element counts as z = 0, the destination's z takes part in the distance and
/// is dropped from the result); while <see cref="onScaling"/>, its size moves towards
/// <see cref="size"/> at up to <see cref="scalingSpeed"/>. Neither overshoots. Nothing sets the
/// switches here: scenes and UI events do.
/// </summary>
public sealed class MoveImage : Component
{
    public bool onMoving;
    public bool onScaling;
    public Vector3 destinationPosition;
    public Vector2 size = new(100f, 100f);
    public float speed = 5f;
    public float scalingSpeed = 5f;

    private UIElement? _element;

    protected override void OnFrame()
    {
        var e = _element ??= GetComponent<UIElement>();
        if (e == null) return;
        float dt = Time.Delta;
        if (onMoving)
        {
            var p = e.AnchoredPosition;
            var moved = Towards(new Vector3(p.X, p.Y, 0f), destinationPosition, speed * dt);
            e.AnchoredPosition = new Vector2(moved.X, moved.Y);
        }
        if (onScaling)
        {
            var s = e.SizeDelta;
            var grown = Towards(new Vector3(s.X, s.Y, 0f), new Vector3(size.X, size.Y, 0f), scalingSpeed * dt);
            e.SizeDelta = new Vector2(grown.X, grown.Y);
        }
    }

    /// <summary>The point <paramref name="maxStep"/> along the straight line to the target, or the target when nearer.</summary>
    internal static Vector3 Towards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }
}
