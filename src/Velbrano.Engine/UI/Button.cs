namespace Velbrano.Engine.UI;

/// <summary>The click event of a button: listeners run in the order they were added.</summary>
public sealed class ButtonClickedEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>Calls <paramref name="listener"/> on every click.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes one registration of the listener (the last one added); unknown listeners are ignored.</summary>
    public void RemoveListener(Action listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    /// <summary>Forgets every listener.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>How many listeners a click calls.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Calls every listener; listeners added or removed meanwhile take effect from the next call.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray()) l();
    }
}

/// <summary>
/// How a button looks at a moment. <see cref="Focused"/> is the keyboard and gamepad focus (the
/// button Enter presses); <see cref="Hover"/> is only the pointer resting on it, so a player who
/// left the pointer over one button while moving the focus with the keys sees which is which.
/// </summary>
public enum ButtonLook
{
    /// <summary>At rest.</summary>
    Normal,
    /// <summary>Under the pointer.</summary>
    Hover,
    /// <summary>With the keyboard or gamepad focus.</summary>
    Focused,
    /// <summary>Held down.</summary>
    Pressed,
    /// <summary>Unusable.</summary>
    Disabled,
}

/// <summary>
/// A clickable sprite (a rounded "button" by default) with an optional label: a click (press
/// and release over it, or the submit key while it is selected) calls <see cref="onClick"/>.
/// A button whose component is disabled, or that is not <see cref="Interactable"/>, stays
/// visible with its disabled look and ignores the pointer.
/// </summary>
public class Button : Image
{
    /// <summary>A button with the engine's rounded button sprite.</summary>
    public Button()
    {
        Sprite = Sprites.Get("button");
        Color = new Color(0.16f, 0.5f, 0.9f);
        SizeDelta = new Vector2(220, 64);
        Shadow = true;
    }

    /// <summary>Raised when the button is clicked (pointer released over it, or Submit while it has the focus).</summary>
    public ButtonClickedEvent onClick { get; } = new();

    /// <summary>False makes the button unusable: shown dimmed, it takes no clicks and no focus.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The label drawn centred on the button (empty for none).</summary>
    public string Label { get; set; } = "";
    /// <summary>The label's font size in canvas units.</summary>
    public float LabelSize { get; set; } = 28f;
    /// <summary>The label's colour.</summary>
    public Color LabelColor { get; set; } = Color.White;

    /// <summary>Tints over <see cref="Image.Color"/> for each look.</summary>
    public Color NormalTint { get; set; } = Color.White;
    /// <summary>The tint under the pointer.</summary>
    public Color HoverTint { get; set; } = new(1.1f, 1.1f, 1.1f);
    /// <summary>The tint with the keyboard or gamepad focus.</summary>
    public Color FocusTint { get; set; } = new(1.18f, 1.18f, 1.18f);
    /// <summary>The tint while held down.</summary>
    public Color PressedTint { get; set; } = new(0.72f, 0.72f, 0.72f);
    /// <summary>The tint while unusable (see <see cref="DisabledColor"/>).</summary>
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.55f, 0.6f);

    /// <summary>Focused, the button is drawn this much larger about its centre (1: no change); hit tests keep the laid-out rectangle.</summary>
    public float FocusScale { get; set; } = 1f;
    /// <summary>When set, the disabled look uses this colour instead of tinting <see cref="Image.Color"/> (a flat grey).</summary>
    public Color? DisabledColor { get; set; }
    /// <summary>Room kept free at the left of the label, in canvas units (for an icon on the left).</summary>
    public float LabelLeftInset { get; set; }

    /// <summary>Optional sprites that replace the sprite for a look.</summary>
    public Sprite? HoverSprite { get; set; }
    /// <summary>The sprite while held down, or null for the normal one.</summary>
    public Sprite? PressedSprite { get; set; }
    /// <summary>The sprite while unusable, or null for the normal one.</summary>
    public Sprite? DisabledSprite { get; set; }

    /// <summary>Accepts clicks: enabled, on an active object and interactable.</summary>
    public bool Usable => IsActiveAndEnabled && Interactable;

    /// <summary>The pointer went down on this usable button and is still down over it (for hold-to-act controls).</summary>
    public bool IsHeld => Usable && World.UI.Pressed == this && World.UI.Hovered == this;

    /// <summary>The look this frame, from the UI system's hover, press and selection state.</summary>
    public ButtonLook Look
    {
        get
        {
            if (!Usable) return ButtonLook.Disabled;
            if (Destroyed) return ButtonLook.Normal;
            var ui = World.UI;
            if (IsHeld || (ui.Selected == this && ui.SubmitHeld)) return ButtonLook.Pressed;
            if (ui.Selected == this) return ButtonLook.Focused;
            if (ui.Hovered == this) return ButtonLook.Hover;
            return ButtonLook.Normal;
        }
    }

    /// <summary>The tint the button takes in <paramref name="look"/>.</summary>
    public Color TintFor(ButtonLook look) => look switch
    {
        ButtonLook.Hover => HoverTint,
        ButtonLook.Focused => FocusTint,
        ButtonLook.Pressed => PressedTint,
        ButtonLook.Disabled => DisabledTint,
        _ => NormalTint,
    };

    /// <summary>The sprite the button shows in <paramref name="look"/>.</summary>
    public Sprite? SpriteFor(ButtonLook look) => look switch
    {
        ButtonLook.Hover or ButtonLook.Focused => HoverSprite ?? Sprite,
        ButtonLook.Pressed => PressedSprite ?? Sprite,
        ButtonLook.Disabled => DisabledSprite ?? Sprite,
        _ => Sprite,
    };

    /// <summary>The drawn size against the laid-out one for a look: larger only when focused.</summary>
    public float ScaleFor(ButtonLook look) => look == ButtonLook.Focused && FocusScale > 0f ? FocusScale : 1f;

    /// <summary>
    /// Whether the white focus ring shows for a look: on the focused button, and while the
    /// focused button is pressed with the submit key; never for the pointer's hover alone.
    /// </summary>
    public bool OutlineFor(ButtonLook look) => look == ButtonLook.Focused || (look == ButtonLook.Pressed && !Destroyed && World.UI.Selected == this);

    /// <summary>A disabled button component still draws (greyed) while its object is active.</summary>
    public override bool IsDrawn => !Destroyed && Object.ActiveInHierarchy;

    /// <summary>Calls the listeners if usable, as a click would; false when it is not.</summary>
    public bool Click()
    {
        if (!Usable) return false;
        onClick.Invoke();
        return true;
    }
}
