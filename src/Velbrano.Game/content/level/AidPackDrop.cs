using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>An aid pack falling into place with a small bounce when it is shown.</summary>
public sealed class AidPackDrop : Component
{
    public Node? model;
    private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void OnFrame()
    {
        if (model == null) return;
        _t += Time.FrameDelta;
        float y = _t < 0.45f ? 2.2f * (1f - (_t / 0.45f) * (_t / 0.45f)) : MathF.Max(0f, 0.25f * MathF.Sin((_t - 0.45f) * 9f) * MathF.Exp(-(_t - 0.45f) * 6f));
        model.LocalPosition = new Vector3(0f, y, 0f);
    }
}
