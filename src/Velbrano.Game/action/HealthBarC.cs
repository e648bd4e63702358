using Velbrano.Game.Content;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>
/// The player's status bars, drawn with the immediate-mode GUI: a frame, health and mana bars with
/// their numbers, the experience bar and the level. A full bar is <see cref="barMultiply"/> × 100
/// pixels wide. The player is looked up again while there is none (the first scene creates it
/// after this component), and every bar stays within its full width whatever the numbers say.
/// </summary>
public sealed class HealthBarC : Component
{
    public Texture2D? maxHpBar;
    public Texture2D? hpBar;
    public Texture2D? mpBar;
    public Texture2D? expBar;
    public Vector2 maxHpBarPosition = new(20, 20);
    public Vector2 hpBarPosition = new(152, 48);
    public Vector2 mpBarPosition = new(152, 71);
    public Vector2 expBarPosition = new(152, 94);
    public Vector2 levelPosition = new(24, 86);
    public int maxHpBarWidth = 310;
    public int maxHpBarHeigh = 115;
    public int barHeight = 19;
    public int expBarHeight = 8;
    public GuiStyle textStyle = new() { FontSize = 26, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1f, 0.85f, 0.4f) };
    public GuiStyle hpTextStyle = new() { FontSize = 15, Bold = true, Alignment = TextAnchor.MiddleCenter };
    /// <summary>Pixels per percent.</summary>
    public float barMultiply = 1.6f;
    /// <summary>The character whose status is shown (the object tagged "Player" when not set).</summary>
    public SceneObject? player;
    /// <summary>Width of the health and mana text labels.</summary>
    public float hptext = 100f;

    private int _lv = -1, _hp = -1, _hpMax = -1, _mp = -1, _mpMax = -1;
    private string _lvText = "", _hpText = "", _mpText = "";

    protected override void OnCreate()
    {
        if (player == null) player = World.FindWithTag("Player");
        hptext = barMultiply * 100f;
    }

    /// <summary>
    /// Width of a bar for <paramref name="value"/> of <paramref name="max"/>: the percentage (an
    /// integer product divided as a float) kept within 0 to 100, and an empty bar for a maximum of 0 or less.
    /// </summary>
    public static float BarWidth(int value, int max, float barMultiply)
    {
        if (max <= 0) return 0f;
        float pct = value * 100 / (float)max;
        return barMultiply * Math.Clamp(pct, 0f, 100f);
    }

    protected override void OnGui()
    {
        if (player is not { IsAlive: true }) player = World.FindWithTag("Player");
        var st = player?.GetComponent<CharacterStatus>();
        if (st == null) return;
        var gui = World.Gui;
        if (maxHpBar != null) gui.DrawTexture(new Rect(maxHpBarPosition.X, maxHpBarPosition.Y, maxHpBarWidth, maxHpBarHeigh), maxHpBar);
        int maxHp = st.TotalMaxHealth, maxMp = st.TotalMaxMana;
        if (hpBar != null) gui.DrawTexture(new Rect(hpBarPosition.X, hpBarPosition.Y, BarWidth(st.health, maxHp, barMultiply), barHeight), hpBar);
        if (mpBar != null) gui.DrawTexture(new Rect(mpBarPosition.X, mpBarPosition.Y, BarWidth(st.mana, maxMp, barMultiply), barHeight), mpBar);
        if (expBar != null) gui.DrawTexture(new Rect(expBarPosition.X, expBarPosition.Y, BarWidth(st.exp, st.maxExp, barMultiply), expBarHeight), expBar);
        // The texts are rebuilt only when their numbers change.
        if (_lv != st.level) { _lv = st.level; _lvText = st.level.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        if (_hp != st.health || _hpMax != maxHp) { _hp = st.health; _hpText = PairText(ref _hpTexts, ref _hpMax, st.health, maxHp); }
        if (_mp != st.mana || _mpMax != maxMp) { _mp = st.mana; _mpText = PairText(ref _mpTexts, ref _mpMax, st.mana, maxMp); }
        gui.Label(new Rect(levelPosition.X, levelPosition.Y, 50, 50), _lvText, textStyle);
        gui.Label(new Rect(hpBarPosition.X, hpBarPosition.Y, hptext, barHeight), _hpText, hpTextStyle);
        gui.Label(new Rect(mpBarPosition.X, mpBarPosition.Y, hptext, barHeight), _mpText, hpTextStyle);
    }

    // Health and mana go up and down between the same values (hits, regeneration): every value's
    // "value/max" text is made when the maximum is set (up to PreparedPairs values) and kept, so a
    // hit in a fight allocates nothing.
    private NumberTexts? _hpTexts, _mpTexts;
    private const int PreparedPairs = 2000;

    private static string PairText(ref NumberTexts? texts, ref int textsMax, int value, int max)
    {
        if (texts == null || textsMax != max)
        {
            texts = new NumberTexts(Math.Clamp(max + 1, 0, 100_000), v => Pair(v, max));
            texts.Prepare(Math.Min(max, PreparedPairs));
            textsMax = max;
        }
        return texts.Get(value);
    }

    private static string Pair(int a, int b) =>
        a.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + b.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
