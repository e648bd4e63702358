using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>
/// Look-and-press activation, on the player or an object in its hierarchy: a short ray along the
/// component's forward axis finds objects tagged "TriggerEvent"; while it sees one the prompt
/// "[e] Check" shows at the bottom of the screen, and the key starts that object's event.
/// </summary>
public sealed class PlayerActivateEvent : Component
{
    /// <summary>Name of the key that activates.</summary>
    public string triggerKey = "e";
    /// <summary>Length of the look ray in world units.</summary>
    public float checkDistance = 1.5f;
    /// <summary>The player (the root of this hierarchy when not set).</summary>
    public Node? player;
    /// <summary>The prompt is visible.</summary>
    public bool showUi;
    public GuiStyle textStyle = new() { FontSize = 24, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1f, 0.85f, 0.4f) };
    /// <summary>Not read by this component.</summary>
    public EventActivator? activateEvent;

    private Key _key;
    private string _keyName = "";
    private string _prompt = "";

    protected override void OnFirstRun()
    {
        player ??= Node.Root;
        CacheKey();
    }

    private void CacheKey()
    {
        if (_keyName == triggerKey) return;
        _keyName = triggerKey;
        _key = Input.ParseKey(triggerKey);
        _prompt = "[" + triggerKey + "] Check";
    }

    protected override void OnFrame()
    {
        if (GlobalConditionC.freezeAll) return;
        CacheKey();
        if (World.Input.GetKeyDown(_key)) ActivateEvent();
        showUi = Look() != null;
    }

    /// <summary>The same as pressing the key: starts the event of the object looked at.</summary>
    public void ActivateEvent()
    {
        var seen = Look();
        seen?.GetComponentInParent<EventActivator>()?.ActivateKeyTrigger();
    }

    private SceneObject? Look()
    {
        if (!World.Physics.Raycast(Node.Position, Node.Forward, out var hit, checkDistance)) return null;
        var o = hit.Collider?.Object;
        return o != null && o.CompareTag("TriggerEvent") ? o : null;
    }

    /// <summary>Where the prompt goes on a screen of this size (pixels, origin top left).</summary>
    public static Rect PromptRect(int screenWidth, int screenHeight) => new(screenWidth / 2 - 50, screenHeight - 65, 100, 50);

    /// <summary>The prompt's text for the key in use.</summary>
    public string PromptText => _prompt.Length > 0 ? _prompt : "[" + triggerKey + "] Check";

    protected override void OnGui()
    {
        if (!showUi || GlobalConditionC.freezeAll) return;
        var gui = World.Gui;
        gui.Label(PromptRect(gui.ScreenWidth, gui.ScreenHeight), PromptText, textStyle);
    }
}
