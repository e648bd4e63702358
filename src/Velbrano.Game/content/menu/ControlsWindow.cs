using Velbrano.Game.Platform;

namespace Velbrano.Game.Content;

/// <summary>
/// The controls page of the settings window: every riding and menu control with its key and
/// gamepad button. Pressing one of them asks for the new key (or button); the next key pressed
/// takes it, unless another control of the page has it, which is refused with the reason and
/// changes nothing. The back key cancels the question (and otherwise closes the page); "Defaults"
/// puts every control back. Each change is saved in the settings and applied at once.
/// </summary>
public sealed class ControlsWindow : Component
{
    public Canvas? window;
    public Text? status;
    public Button? defaults, done;

    /// <summary>The key and pad buttons of each control, in the order of <see cref="ControlBindings.All"/>.</summary>
    public readonly List<(ControlAction Action, Button Key, Button? Pad)> rows = new();

    /// <summary>Called when the page closes (the settings window takes the focus back).</summary>
    public System.Action? closed;

    private ControlAction? _asking;
    private bool _askingPad;
    private long _askedInFrame = -1;

    public const string Hint = "Press a key or button to change it.";

    /// <summary>The page is waiting for a new key or button.</summary>
    public bool Asking => _asking != null;

    /// <summary>The page is open.</summary>
    public bool IsOpen => window is { Enabled: true };

    public void Open()
    {
        if (window == null) return;
        window.Enabled = true;
        Cancel(Hint);
        Refresh();
    }

    public void Close()
    {
        Cancel(Hint);
        if (window != null) window.Enabled = false;
        closed?.Invoke();
    }

    /// <summary>The back key: stops a question first, else closes the page. True when the page took it.</summary>
    public bool Back()
    {
        if (!IsOpen) return false;
        if (Asking) Cancel("Nothing changed.");
        else Close();
        return true;
    }

    /// <summary>A key or pad button of a control pressed: the page asks for the new one.</summary>
    public void Ask(ControlAction action, bool pad)
    {
        _asking = action;
        _askingPad = pad;
        _askedInFrame = Time.FrameCount;
        if (window != null) window.Navigation = false; // the keys pressed now are the answer, not moves between buttons
        Say(pad ? $"Press the gamepad button for {action.Label}. {BackName()} cancels." : $"Press the key for {action.Label}. {BackName()} cancels.");
        Refresh();
    }

    /// <summary>The "Defaults" button.</summary>
    public void Defaults()
    {
        ControlBindings.ResetAll(World);
        Cancel("Every control is back to its default.");
        Refresh();
    }

    private string BackName() => ControlBindings.KeyName(World.Input.Bindings.KeyMappedTo(Key.Escape));

    private void Cancel(string message)
    {
        _asking = null;
        if (window != null) window.Navigation = true;
        Say(message);
        Refresh();
    }

    private void Say(string message)
    {
        if (status != null) status.text = message;
    }

    protected override void OnFrame()
    {
        if (_asking == null || !IsOpen || Time.FrameCount == _askedInFrame) return;
        var input = World.Input;
        // The back key (whatever device key it is on) cancels; the menu's back handling does that.
        Key backKey = input.Bindings.KeyMappedTo(Key.Escape);
        GamepadButton? backPad = input.Bindings.GamepadButtonMappedTo(GamepadButton.Back);
        if (_askingPad)
        {
            for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
            {
                if (b == backPad || !input.GetDeviceGamepadButtonDown(b)) continue;
                var asking = _asking;
                Take(() => ControlBindings.SetPad(World, asking, b), ControlBindings.PadName(b));
                return;
            }
        }
        else
        {
            for (var k = Key.None + 1; k < Key.Count; k++)
            {
                if (k == backKey || !input.GetDeviceKeyDown(k)) continue;
                var asking = _asking;
                Take(() => ControlBindings.SetKey(World, asking, k), ControlBindings.KeyName(k));
                return;
            }
        }
    }

    private void Take(System.Action set, string what)
    {
        var action = _asking!;
        try
        {
            set();
            Cancel($"{what} — {action.Label}.");
        }
        catch (ControlClashException e)
        {
            // Refused: the question stays open for another key.
            Say($"{e.Message} {BackName()} cancels.");
        }
    }

    /// <summary>Brings the buttons' labels up to date with the controls in effect.</summary>
    public void Refresh()
    {
        var st = World.Settings;
        foreach (var (a, key, pad) in rows)
        {
            bool askingThis = ReferenceEquals(_asking, a);
            key.Label = askingThis && !_askingPad ? "…" : ControlBindings.KeyName(ControlBindings.KeyOf(st, a));
            if (pad != null) pad.Label = askingThis && _askingPad ? "…" : ControlBindings.PadOf(st, a) is { } p ? ControlBindings.PadName(p) : "none";
        }
    }

    /// <summary>Makes the page (hidden) as a dialog above the settings window.</summary>
    public static ControlsWindow Build(World world, SceneObject owner, int sortOrder)
    {
        var page = owner.AddComponent<ControlsWindow>();
        var d = UiStyle.CreateDialog(world, "ControlsWindow", "Keys and gamepad", new Vector2(1220, 690), sortOrder);
        page.window = d.Canvas;
        var body = d.Window.Body.Node;
        const float rowH = 31f, gap = 3f, labelW = 250f, keyW = 140f, padW = 150f, colW = labelW + keyW + padW + 20f;
        void Column(ControlGroup group, string heading, float x)
        {
            var h = UiStyle.Label(body, heading.Replace(" ", "") + "Heading", heading, UiStyle.BodySize, UiStyle.PrimaryColor, TextAnchor.MiddleLeft);
            h.Bold = true;
            h.Place(Vector2.Zero, new Vector2(x, 0), new Vector2(labelW, rowH));
            var k = UiStyle.Label(body, heading.Replace(" ", "") + "KeyHeading", "Key", UiStyle.SmallSize, UiStyle.MutedText);
            k.Place(Vector2.Zero, new Vector2(x + labelW, 0), new Vector2(keyW, rowH));
            var p = UiStyle.Label(body, heading.Replace(" ", "") + "PadHeading", "Gamepad", UiStyle.SmallSize, UiStyle.MutedText);
            p.Place(Vector2.Zero, new Vector2(x + labelW + keyW + 8, 0), new Vector2(padW, rowH));
            float y = rowH + gap;
            foreach (var a in ControlBindings.All.Where(a => a.Group == group))
            {
                var label = UiStyle.Label(body, a.Id + "Label", Capital(a.Label) + Extra(a), UiStyle.SmallSize, UiStyle.LightText, TextAnchor.MiddleLeft);
                label.Place(Vector2.Zero, new Vector2(x, y), new Vector2(labelW, rowH));
                var key = UiStyle.Button(body, a.Id + "Key", "", ButtonKind.Secondary, null, () => page.Ask(a, pad: false), keyW);
                key.Place(Vector2.Zero, new Vector2(x + labelW, y), new Vector2(keyW - 6, rowH));
                key.LabelSize = UiStyle.SmallSize;
                Button? pad = null;
                if (a.Route != ControlRoute.AxisEnd)
                {
                    pad = UiStyle.Button(body, a.Id + "Pad", "", ButtonKind.Secondary, null, () => page.Ask(a, pad: true), padW);
                    pad.Place(Vector2.Zero, new Vector2(x + labelW + keyW + 8, y), new Vector2(padW - 6, rowH));
                    pad.LabelSize = UiStyle.SmallSize;
                }
                else
                {
                    var note = UiStyle.Label(body, a.Id + "PadNote", a.PadNote ?? "", UiStyle.SmallSize, UiStyle.MutedText);
                    note.Place(Vector2.Zero, new Vector2(x + labelW + keyW + 8, y), new Vector2(padW - 6, rowH));
                }
                page.rows.Add((a, key, pad));
                y += rowH + gap;
            }
        }
        Column(ControlGroup.Riding, "Riding", 0);
        Column(ControlGroup.Menu, "Menus", colW);

        page.status = UiStyle.Label(body, "Status", Hint, UiStyle.SmallSize, UiStyle.LightText, TextAnchor.MiddleLeft);
        page.status.WordWrap = true;
        page.status.Place(Vector2.Zero, new Vector2(colW, 8 * (rowH + gap) + 10), new Vector2(labelW + keyW + padW, 96));
        page.defaults = UiStyle.Button(body, "Defaults", "Defaults", ButtonKind.Danger, "restart", page.Defaults, 220f);
        page.defaults.Place(new Vector2(1, 1), new Vector2(-240, 0), new Vector2(220, UiStyle.ButtonHeight), new Vector2(1, 1));
        page.done = UiStyle.Button(body, "ControlsDone", "Done", ButtonKind.Primary, "play", page.Close, 220f);
        page.done.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(220, UiStyle.ButtonHeight), new Vector2(1, 1));
        d.Canvas.DefaultSelection = page.done;
        d.Canvas.Enabled = false;
        page.Refresh();
        return page;
    }

    private static string Extra(ControlAction a) =>
        a.FixedKeys.Length == 0 ? "" : " (also " + string.Join(", ", a.FixedKeys.Select(ControlBindings.KeyName)) + ")";

    private static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
}
