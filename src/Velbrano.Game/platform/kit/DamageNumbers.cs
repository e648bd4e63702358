namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// Shows the text of every hit (the number the status returned) above the character that took
/// it, rising and fading for a second: yellow on enemies, red on the player's side. One per scene
/// is enough; without one, hits show nothing.
/// </summary>
public sealed class DamageNumbers : Component
{
    private const int Slots = 48;
    private const float Life = 1.0f;
    private readonly Vector3[] _at = new Vector3[Slots];
    private readonly string[] _text = new string[Slots];
    private readonly float[] _age = new float[Slots];
    private readonly bool[] _friendly = new bool[Slots];
    private int _next;

    private static readonly GuiStyle Foe = new() { FontSize = 26, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1f, 0.9f, 0.3f) };
    private static readonly GuiStyle Friend = new() { FontSize = 26, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1f, 0.35f, 0.3f) };

    protected override void OnCreate()
    {
        for (int i = 0; i < Slots; i++) { _age[i] = Life; _text[i] = ""; }
    }

    /// <summary>Shows a hit's text at a character (the scene's display, when there is one).</summary>
    public static void Show(SceneObject target, string text)
    {
        if (text.Length == 0) return;
        var shown = FighterRegistry.Of(target.World).Numbers;
        shown?.Add(target.Node.Position + new Vector3(0f, 2.1f, 0f), text, !target.CompareTag("Enemy"));
    }

    protected override void OnEnable() => FighterRegistry.Of(World).Numbers = this;

    protected override void OnDisable()
    {
        var fighters = FighterRegistry.Of(World);
        if (fighters.Numbers == this) fighters.Numbers = null;
    }

    public void Add(Vector3 at, string text, bool friendly)
    {
        int i = _next;
        _next = (_next + 1) % Slots;
        _at[i] = at + new Vector3((i % 5 - 2) * 0.12f, 0f, 0f);
        _text[i] = text;
        _age[i] = 0f;
        _friendly[i] = friendly;
    }

    /// <summary>How many hit texts are on screen now.</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Slots; i++) if (_age[i] < Life) n++;
            return n;
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        for (int i = 0; i < Slots; i++) if (_age[i] < Life) _age[i] += dt;
    }

    protected override void OnGui()
    {
        var camNode = AttackTrigger.mainCam;
        var cam = camNode is { Object.IsAlive: true } ? camNode.Object.GetComponent<Camera>() : null;
        if (cam == null) return;
        var gui = World.Gui;
        for (int i = 0; i < Slots; i++)
        {
            float a = _age[i];
            if (a >= Life) continue;
            var p = cam.WorldToScreenPoint(_at[i] + new Vector3(0f, a * 0.9f, 0f), gui.ScreenWidth, gui.ScreenHeight);
            if (!(p.Z > 0.3f) || !float.IsFinite(p.X + p.Y)) continue;
            gui.Color = new Color(1f, 1f, 1f, 1f - a / Life);
            gui.Label(new Rect(p.X - 60f, p.Y - 18f, 120f, 36f), _text[i], _friendly[i] ? Friend : Foe);
        }
        gui.Color = Color.White;
    }
}
