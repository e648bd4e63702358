using Velbrano.Game.Action;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Content.OnFoot;

/// <summary>
/// The on-foot scenes' skill bar: the three skills with their keys and cool-downs (the status
/// bars are <see cref="HealthBarC"/>'s). It reads the player's status.
/// </summary>
public sealed class OnFootHud : Component
{
    private static readonly GuiStyle Small = new() { FontSize = 18, Bold = true };
    private static readonly GuiStyle Centre = new() { FontSize = 18, Bold = true, Alignment = TextAnchor.MiddleCenter };
    private static readonly string[] KeyNames = { "1", "2", "3" };

    protected override void OnGui()
    {
        var p = GlobalConditionC.mainPlayer;
        var st = p?.GetComponent<CharacterStatus>();
        if (p == null || st == null) return;
        var gui = World.Gui;
        float s = gui.ScreenHeight / 720f;
        var atk = p.GetComponent<AttackTrigger>();
        if (atk == null) return;
        // Bottom left, clear of the check prompt in the middle.
        float x0 = 20 * s, y0 = gui.ScreenHeight - 84 * s;
        for (int i = 0; i < 3; i++)
        {
            var r = new Rect(x0 + i * 84 * s, y0, 72 * s, 66 * s);
            bool ready = atk.skill[i] != null && atk.CoolDownLeft(i) <= 0f && st.mana >= (atk.skill[i]?.manaCost ?? 0);
            gui.Box(r, ready ? new Color(0.24f, 0.48f, 0.88f, 0.9f) : new Color(0.3f, 0.32f, 0.36f, 0.9f));
            float cd = atk.CoolDownLeft(i);
            float cap = atk.skill[i]?.coolDown ?? 1;
            if (cd > 0f && cap > 0f) gui.Box(new Rect(r.x, r.y, r.width, r.height * (cd / cap)), new Color(0f, 0f, 0f, 0.45f));
            gui.Label(new Rect(r.x + 6 * s, r.y + 2 * s, 30 * s, 24 * s), KeyNames[i], Small);
            gui.Label(new Rect(r.x, r.y + 26 * s, r.width, 36 * s), atk.skill[i]?.skillName ?? "", Centre);
        }
    }
}
