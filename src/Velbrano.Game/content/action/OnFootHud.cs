/*
 * Draws the player's status in immediate mode, looking the player up again on each OnGui call, so
 * a changed or missing player needs no rebinding. OnGui paints the panel, has Bar draw the three
 * gauges, then adds the skill slots if the player has an AttackTrigger. Later draws cover earlier
 * ones, so boxes come before their text. Only the label strings and the numbers behind them are
 * kept between calls.
 */
using Velbrano.Game.ActionWorld;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Content.OnFoot;

/// <summary>
/// The on-foot scenes' small status display: health, mana and experience bars with numbers, the
/// level, and the three skills with their keys and cool-downs. It reads the player's status.
/// </summary>
public sealed class OnFootHud : Component
{
    private static readonly GuiStyle Small = new() { FontSize = 18, Bold = true };
    private static readonly GuiStyle Centre = new() { FontSize = 18, Bold = true, Alignment = TextAnchor.MiddleCenter };
    private static readonly GuiStyle Level = new() { FontSize = 26, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1f, 0.85f, 0.4f) };
    /// <summary>
    /// Starting at -1 makes the first draw build the labels, as ordinary non-negative numbers
    /// differ from it.
    /// </summary>
    private int _lastLv = -1, _lastHp = -1, _lastHpMax = -1, _lastMp = -1, _lastMpMax = -1;
    private string _hp = "", _mp = "", _lv = "";
    private static readonly string[] KeyNames = { "1", "2", "3" };

    protected override void OnGui()
    {
        var p = GlobalConditionC.mainPlayer;
        var st = p?.GetComponent<CharacterStatus>();
        if (p == null || st == null) return;
        var gui = World.Gui;
        // Sizes are written for a screen 720 high; at 1080, s is 1.5 and the 330-wide panel takes
        // 495.
        float s = gui.ScreenHeight / 720f;
        gui.Box(new Rect(16 * s, 16 * s, 330 * s, 104 * s), new Color(0.106f, 0.141f, 0.22f, 0.85f));
        gui.Box(new Rect(24 * s, 24 * s, 60 * s, 60 * s), new Color(0.2f, 0.25f, 0.38f, 1f));
        // Labels are rebuilt only when their numbers change, so a steady frame makes no strings.
        if (_lastLv != st.level) { _lastLv = st.level; _lv = st.level.ToString(); }
        // The maximum is compared too, since it can change while health stays the same.
        if (_lastHp != st.health || _lastHpMax != st.TotalMaxHealth) { _lastHp = st.health; _lastHpMax = st.TotalMaxHealth; _hp = $"{st.health}/{st.TotalMaxHealth}"; }
        if (_lastMp != st.mana || _lastMpMax != st.TotalMaxMana) { _lastMp = st.mana; _lastMpMax = st.TotalMaxMana; _mp = $"{st.mana}/{st.TotalMaxMana}"; }
        gui.Label(new Rect(24 * s, 24 * s, 60 * s, 60 * s), _lv, Level);
        Bar(gui, s, 94, 26, st.health, st.TotalMaxHealth, new Color(0.9f, 0.26f, 0.23f));
        Bar(gui, s, 94, 56, st.mana, st.TotalMaxMana, new Color(0.24f, 0.48f, 0.88f));
        Bar(gui, s, 94, 86, st.exp, st.maxExp, new Color(1f, 0.8f, 0.2f), 10);
        gui.Label(new Rect(94 * s, 26 * s, 240 * s, 24 * s), _hp, Centre);
        gui.Label(new Rect(94 * s, 56 * s, 240 * s, 24 * s), _mp, Centre);

        var atk = p.GetComponent<AttackTrigger>();
        if (atk == null) return;
        // Three slots span 2 * 84 + 72 = 240 units, so starting 120 left of the middle centres
        // them.
        float x0 = gui.ScreenWidth / 2f - 120 * s, y0 = gui.ScreenHeight - 84 * s;
        for (int i = 0; i < 3; i++)
        {
            var r = new Rect(x0 + i * 84 * s, y0, 72 * s, 66 * s);
            bool ready = atk.skill[i] != null && atk.CoolDownLeft(i) <= 0f && st.mana >= (atk.skill[i]?.manaCost ?? 0);
            gui.Box(r, ready ? new Color(0.24f, 0.48f, 0.88f, 0.9f) : new Color(0.3f, 0.32f, 0.36f, 0.9f));
            float cd = atk.CoolDownLeft(i);
            float cap = atk.skill[i]?.coolDown ?? 1;
            // The shade shrinks towards the slot's top edge: 2 s left of 8 covers the top quarter.
            // Checking cap avoids dividing by zero.
            if (cd > 0f && cap > 0f) gui.Box(new Rect(r.x, r.y, r.width, r.height * (cd / cap)), new Color(0f, 0f, 0f, 0.45f));
            gui.Label(new Rect(r.x + 6 * s, r.y + 2 * s, 30 * s, 24 * s), KeyNames[i], Small);
            gui.Label(new Rect(r.x, r.y + 26 * s, r.width, 36 * s), atk.skill[i]?.skillName ?? "", Centre);
        }
    }

    /// <summary>
    /// Takes unscaled units and applies s itself.
    /// </summary>
    private void Bar(Gui gui, float s, float x, float y, int value, int max, Color color, float height = 24)
    {
        gui.Box(new Rect(x * s, y * s, 240 * s, height * s), new Color(0.05f, 0.06f, 0.1f, 0.9f));
        // The cast avoids integer division: 30 of 120 gives 0.25, a fill 60 units wide.
        float f = max > 0 ? Math.Clamp(value / (float)max, 0f, 1f) : 0f;
        gui.Box(new Rect(x * s, y * s, 240 * s * f, height * s), color);
    }
}
