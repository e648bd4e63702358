namespace Velbrano.Engine.UI;

/// <summary>A direction of keyboard/gamepad navigation between buttons.</summary>
public enum NavDirection
{
    /// <summary>Towards the top of the screen.</summary>
    Up,
    /// <summary>Towards the bottom of the screen.</summary>
    Down,
    /// <summary>Towards the left of the screen.</summary>
    Left,
    /// <summary>Towards the right of the screen.</summary>
    Right,
}

/// <summary>
/// The world's UI: lays out canvases for the current screen size, routes the pointer to
/// buttons and moves keyboard/gamepad focus between them.
///
/// Once a frame (driven by the running canvases) it lays every canvas out for the GUI's screen
/// size, finds the button under the mouse, turns a left-button press and release over the same
/// usable button into a click, and handles navigation: arrow keys, the gamepad's d-pad and left
/// stick move the selection to the nearest button in that direction (once, then repeating while
/// held after <see cref="RepeatDelay"/>), Tab (Shift+Tab) walks them in
/// reading order, and Enter or the gamepad's A button clicks the selected one. Navigation stays
/// inside the topmost canvas that allows it and has a usable button, so a dialog over a menu
/// keeps the focus.
/// </summary>
public sealed class UISystem
{
    /// <summary>How far the left stick must lean before it counts as a direction.</summary>
    public const float StickThreshold = 0.5f;
    /// <summary>Seconds a direction is held before it repeats, and seconds between repeats.</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.12f;

    private readonly World _world;
    private readonly List<Canvas> _sorted = new();
    private readonly List<Canvas> _shown = new(), _laidOutShown = new();
    private long _placements, _laidOutPlacements, _laidOutHierarchy = -1;

    /// <summary>The sprites this world's UI knows by name (the game's registered ones and the built-ins).</summary>
    public SpriteSet Sprites { get; } = new();
    private readonly List<Button> _candidates = new();
    private long _lastFrame = -1;
    private NavDirection? _heldDirection;
    private Canvas? _focusCanvas;
    private float _heldFor;

    internal UISystem(World world) => _world = world;

    /// <summary>An element's placement or a canvas's scaling changed: the next layout runs in full.</summary>
    internal void LayoutChanged() => _placements++;

    /// <summary>The world this UI belongs to.</summary>
    public World World => _world;

    /// <summary>Every live canvas, in creation order.</summary>
    internal List<Canvas> CanvasList { get; } = new();

    /// <summary>The canvases shown at the last layout, bottom first (by sort order, then creation order).</summary>
    public IReadOnlyList<Canvas> DrawOrder => _sorted;

    /// <summary>The button under the pointer, if it is usable.</summary>
    public Button? Hovered { get; internal set; }

    /// <summary>The button the pointer went down on and has not released yet.</summary>
    public Button? Pressed { get; internal set; }

    /// <summary>The button that has keyboard/gamepad focus.</summary>
    public Button? Selected { get; internal set; }

    /// <summary>
    /// Raised after a player's press (a click, Enter or the gamepad's A) has pressed a button, so
    /// the game can answer every press alike (a click sound). Presses made from code do not raise it.
    /// </summary>
    public event Action<Button>? ButtonPressed;

    /// <summary>The submit key (Enter, gamepad A) is held on the selected button.</summary>
    public bool SubmitHeld { get; private set; }

    /// <summary>The pointer is over a drawn element that takes hits (the game may ignore clicks then).</summary>
    public bool PointerOverUI { get; private set; }

    private int _navigationSuspended;

    /// <summary>
    /// Keyboard and gamepad navigation is on (the default) and no one has suspended it. While riding,
    /// the arrow keys steer and the gamepad's A button brakes, so the riding controls suspend
    /// navigation; the pointer keeps working.
    /// </summary>
    public bool NavigationActive => _navigationSuspended == 0;

    /// <summary>Turns navigation off until a matching <see cref="ResumeNavigation"/>; the selection is dropped.</summary>
    public void SuspendNavigation()
    {
        _navigationSuspended++;
        Selected = null;
        SubmitHeld = false;
    }

    /// <summary>Undoes one <see cref="SuspendNavigation"/>.</summary>
    public void ResumeNavigation()
    {
        if (_navigationSuspended == 0) throw new InvalidOperationException("Navigation was not suspended.");
        _navigationSuspended--;
    }

    /// <summary>The screen size of the last layout, in pixels.</summary>
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);

    // ------------------------------------------------------------------ layout

    /// <summary>
    /// Lays out every shown canvas for a window of this size: each element's <see cref="UIElement.Rect"/>
    /// (canvas units) and <see cref="UIElement.ScreenRect"/> (pixels, origin top left).
    /// </summary>
    public void Layout(float screenWidth, float screenHeight)
    {
        if (!(screenWidth > 0) || !(screenHeight > 0) || float.IsInfinity(screenWidth) || float.IsInfinity(screenHeight))
            throw new ArgumentOutOfRangeException(nameof(screenWidth), $"A UI layout needs a positive, finite screen size, not {screenWidth} x {screenHeight}.");
        // The layout depends only on the screen, the canvases shown, the hierarchy below them
        // and the placements; while none of these changed, the last layout stands.
        _shown.Clear();
        for (int i = 0; i < CanvasList.Count; i++)
            if (CanvasList[i].IsActiveAndEnabled) _shown.Add(CanvasList[i]);
        var screen = new Vector2(screenWidth, screenHeight);
        if (screen == ScreenSize && _laidOutHierarchy == _world.HierarchyVersion && _laidOutPlacements == _placements
            && SameCanvases(_shown, _laidOutShown))
            return;
        _laidOutHierarchy = _world.HierarchyVersion;
        _laidOutPlacements = _placements;
        _laidOutShown.Clear();
        _laidOutShown.AddRange(_shown);
        ScreenSize = screen;
        _sorted.Clear();
        _sorted.AddRange(_shown);
        // A stable sort: equal sort orders keep their creation order (later ones on top).
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].SortOrder > c.SortOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        foreach (var c in _sorted) LayoutCanvas(c, screenWidth, screenHeight);
    }

    private static bool SameCanvases(List<Canvas> a, List<Canvas> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    private static void LayoutCanvas(Canvas canvas, float w, float h)
    {
        float scale = canvas.ScaleFor(w, h);
        canvas.Scale = scale;
        canvas.Rect = new Rect(0, 0, w / scale, h / scale);
        canvas.Elements.Clear();
        Walk(canvas, canvas.Object, canvas.Rect, scale);
    }

    private static void Walk(Canvas canvas, SceneObject o, Rect parent, float scale)
    {
        if (!o.ActiveInHierarchy) return;
        Rect childParent = parent;
        bool first = true;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UIElement e || e.Destroyed) continue;
            var r = e.Resolve(parent);
            e.Rect = r;
            e.ScreenRect = new Rect(r.x * scale, r.y * scale, r.width * scale, r.height * scale);
            e.Canvas = canvas;
            canvas.Elements.Add(e);
            // Children are placed inside the first element of their parent object.
            if (first) { childParent = r; first = false; }
        }
        var children = o.Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            // A canvas below a canvas lays out its own elements.
            if (child.GetComponent<Canvas>() != null) continue;
            Walk(canvas, child, childParent, scale);
        }
    }

    // ------------------------------------------------------------------ hit tests

    /// <summary>The topmost drawn element that takes hits at a pixel point, from the last layout; null for none.</summary>
    public UIElement? Raycast(Vector2 screenPoint)
    {
        for (int ci = _sorted.Count - 1; ci >= 0; ci--)
        {
            var canvas = _sorted[ci];
            if (!canvas.IsActiveAndEnabled) continue;
            var list = canvas.Elements;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var e = list[i];
                if (e.RaycastTarget && e.IsDrawn && e.ScreenRect.Contains(screenPoint)) return e;
            }
        }
        return null;
    }

    /// <summary>
    /// The button that a pointer at this pixel point would reach: the topmost hit element's own
    /// button or the nearest button above it (an icon on a button counts as the button). It may be
    /// unusable; null when the topmost hit belongs to no button.
    /// </summary>
    public Button? ButtonAt(Vector2 screenPoint)
    {
        var e = Raycast(screenPoint);
        if (e == null) return null;
        var stop = e.Canvas?.Object;
        for (var o = e.Object; o != null; o = o.Node.Parent?.Object)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Button b && b.IsDrawn) return b;
            if (o == stop) break;
        }
        return null;
    }

    // ------------------------------------------------------------------ selection

    /// <summary>Gives a button the keyboard/gamepad focus (null clears it); an unusable button is refused.</summary>
    public bool Select(Button? button)
    {
        if (button == null) { Selected = null; return true; }
        if (!button.Usable) return false;
        Selected = button;
        return true;
    }

    /// <summary>
    /// Moves the selection to the nearest usable button in a direction, from the last layout.
    /// With nothing selected it selects the first button in reading order. False when nothing moved.
    /// </summary>
    public bool Navigate(NavDirection direction)
    {
        CollectCandidates();
        if (_candidates.Count == 0) return false;
        var from = Selected;
        if (from == null || !_candidates.Contains(from))
        {
            Selected = FirstCandidate();
            return true;
        }
        var dir = direction switch
        {
            NavDirection.Up => new Vector2(0, -1),
            NavDirection.Down => new Vector2(0, 1),
            NavDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var origin = from.ScreenRect.center;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == from) continue;
            var d = b.ScreenRect.center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead is preferred over nearer but sideways buttons.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best == null) return false;
        Selected = best;
        return true;
    }

    /// <summary>Moves the selection to the next (or previous) button in reading order, wrapping round.</summary>
    public bool NavigateNext(bool backwards = false)
    {
        CollectCandidates();
        if (_candidates.Count == 0) return false;
        int i = Selected == null ? -1 : _candidates.IndexOf(Selected);
        if (i < 0) { Selected = backwards ? _candidates[^1] : FirstCandidate(); return true; }
        int n = _candidates.Count;
        Selected = _candidates[((backwards ? i - 1 : i + 1) % n + n) % n];
        return true;
    }

    /// <summary>Where a selection starts: the focused canvas's default button when it can be reached, else the first in reading order.</summary>
    private Button FirstCandidate()
    {
        var preferred = _candidates[0].Canvas?.DefaultSelection;
        return preferred != null && _candidates.Contains(preferred) ? preferred : _candidates[0];
    }

    /// <summary>The buttons navigation can reach now, in reading order (top to bottom, then left to right).</summary>
    public IReadOnlyList<Button> NavigationTargets()
    {
        CollectCandidates();
        return _candidates.ToArray();
    }

    private void CollectCandidates()
    {
        _candidates.Clear();
        for (int ci = _sorted.Count - 1; ci >= 0; ci--)
        {
            var canvas = _sorted[ci];
            if (!canvas.Navigation || !canvas.IsActiveAndEnabled) continue;
            foreach (var e in canvas.Elements)
                if (e is Button b && b.Usable && b.ScreenRect.width > 0 && b.ScreenRect.height > 0) _candidates.Add(b);
            if (_candidates.Count > 0) break;
        }
        _candidates.Sort(static (a, b) =>
        {
            var ca = a.ScreenRect.center; var cb = b.ScreenRect.center;
            // Rows within a few pixels of each other count as one row.
            if (MathF.Abs(ca.Y - cb.Y) > 4f) return ca.Y.CompareTo(cb.Y);
            return ca.X.CompareTo(cb.X);
        });
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>Forgets the pointer and focus state held on a canvas that stops showing.</summary>
    internal void Forget(Canvas canvas)
    {
        if (Hovered?.Canvas == canvas) Hovered = null;
        if (Pressed?.Canvas == canvas) Pressed = null;
        if (Selected?.Canvas == canvas) { Selected = null; SubmitHeld = false; }
    }

    /// <summary>
    /// Lays out and routes input, once a frame: the world calls it after polling input and
    /// before the on-screen controls' input hooks and the physics steps, so every hook of the
    /// frame sees this frame's button states.
    /// </summary>
    internal void RouteFrame()
    {
        long frame = _world.Time.FrameCount;
        if (frame == _lastFrame) return;
        _lastFrame = frame;
        if (_world.IsSuspended)
        {
            // Behind a full-screen ad the scene's UI takes nothing; a press begun before it is dropped.
            Pressed = null;
            Hovered = null;
            SubmitHeld = false;
            _heldDirection = null;
            return;
        }
        Route();
    }

    // The canvas whose focused button went away this frame, so its window's default takes the focus.
    private Canvas? _focusLostOn;

    /// <summary>One pass of layout, pointer and navigation over the current input.</summary>
    internal void Route()
    {
        var gui = _world.Gui;
        Layout(Math.Max(1, gui.ScreenWidth), Math.Max(1, gui.ScreenHeight));
        var input = _world.Input;

        // A focused button that goes away (a window's button that hides itself when used) leaves
        // the keys with nothing to press; the focus goes back to its window's default button below.
        if (Selected != null && !IsShown(Selected)) { _focusLostOn = Selected.Canvas; Selected = null; }
        if (Pressed != null && !IsShown(Pressed)) Pressed = null;

        // Pointer.
        var mouse = input.MousePosition;
        PointerOverUI = Raycast(mouse) != null;
        var under = ButtonAt(mouse);
        Hovered = under != null && under.Usable ? under : null;
        if (input.GetMouseButtonDown(0))
        {
            Pressed = Hovered;
            // Pointer use hands the focus back to the pointer.
            if (Pressed != null) Selected = null;
        }
        if (input.GetMouseButtonUp(0))
        {
            var p = Pressed;
            Pressed = null;
            if (p != null && p == Hovered && p.Click()) ButtonPressed?.Invoke(p);
        }

        // Keyboard and gamepad (a modal window over play takes them even while riding suspends them).
        if (!NavigationActive && !ModalShown())
        {
            _heldDirection = null;
            return;
        }
        // A screen or window that comes up gives its default button the focus, so Enter works at once.
        CollectCandidates();
        var focusCanvas = _candidates.Count > 0 ? _candidates[0].Canvas : null;
        if (focusCanvas != _focusCanvas)
        {
            _focusCanvas = focusCanvas;
            if (focusCanvas?.DefaultSelection is { } preferred && _candidates.Contains(preferred)) Selected = preferred;
        }
        else if (_focusLostOn != null && Selected == null && focusCanvas != null && focusCanvas == _focusLostOn)
            Selected = focusCanvas.DefaultSelection is { } preferred && _candidates.Contains(preferred) ? preferred : FirstCandidate();
        _focusLostOn = null;
        if (input.GetKeyDown(Key.Tab)) NavigateNext(input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
        // A direction moves once when it is pressed and, held on, again after a pause at a steady rate.
        var held = HeldDirection(input, focusCanvas?.HorizontalNavigation ?? true);
        if (held != _heldDirection)
        {
            _heldDirection = held;
            _heldFor = 0f;
            if (held is NavDirection d) Navigate(d);
        }
        else if (held is NavDirection d)
        {
            _heldFor += _world.Time.UnscaledDelta;
            while (_heldFor >= RepeatDelay)
            {
                Navigate(d);
                _heldFor -= RepeatInterval;
            }
        }

        var sel = Selected;
        SubmitHeld = sel != null && (input.GetKey(Key.Enter) || input.GetGamepadButton(GamepadButton.A));
        // Alt+Enter belongs to the window (full screen), not to the selected button.
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (sel != null && ((input.GetKeyDown(Key.Enter) && !alt) || input.GetGamepadButtonDown(GamepadButton.A)) && sel.Click()) ButtonPressed?.Invoke(sel);
    }

    /// <summary>
    /// The direction held on the arrow keys, the d-pad or the left stick, if any; left and right
    /// only when <paramref name="horizontal"/> (else the screen has them for itself).
    /// </summary>
    private static NavDirection? HeldDirection(Input input, bool horizontal)
    {
        if (input.GetKey(Key.Up) || input.GetGamepadButton(GamepadButton.DpadUp)) return NavDirection.Up;
        if (input.GetKey(Key.Down) || input.GetGamepadButton(GamepadButton.DpadDown)) return NavDirection.Down;
        if (horizontal && (input.GetKey(Key.Left) || input.GetGamepadButton(GamepadButton.DpadLeft))) return NavDirection.Left;
        if (horizontal && (input.GetKey(Key.Right) || input.GetGamepadButton(GamepadButton.DpadRight))) return NavDirection.Right;
        var stick = Quantise(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
        if (stick.X < 0) return horizontal ? NavDirection.Left : null;
        if (stick.X > 0) return horizontal ? NavDirection.Right : null;
        if (stick.Y < 0) return NavDirection.Up;
        if (stick.Y > 0) return NavDirection.Down;
        return null;
    }

    private static Vector2 Quantise(float x, float y)
    {
        if (MathF.Abs(x) >= MathF.Abs(y)) return MathF.Abs(x) >= StickThreshold ? new Vector2(MathF.Sign(x), 0) : Vector2.Zero;
        return MathF.Abs(y) >= StickThreshold ? new Vector2(0, MathF.Sign(y)) : Vector2.Zero;
    }

    /// <summary>A modal canvas with a usable button showed at the last layout.</summary>
    private bool ModalShown()
    {
        for (int ci = 0; ci < _sorted.Count; ci++)
        {
            var c = _sorted[ci];
            if (!c.Modal || !c.Navigation || !c.IsActiveAndEnabled) continue;
            foreach (var e in c.Elements)
                if (e is Button b && b.Usable) return true;
        }
        return false;
    }

    /// <summary>The button is drawn on a canvas that showed at the last layout.</summary>
    private static bool IsShown(Button b) => b.IsDrawn && b.Canvas != null && b.Canvas.IsActiveAndEnabled && b.Canvas.Elements.Contains(b);
}
