using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>An aid pack falling into place from above (so the player sees it come down) with a small bounce when it is shown.</summary>
public sealed class AidPackDrop : Component
{
    public Node? model;
    private float _t;
    /// <summary>Height it falls from (m) and the seconds the fall takes.</summary>
    public const float DropHeight = 6f, FallTime = 0.8f;

    protected override void OnEnable() => _t = 0f;

    protected override void OnFrame()
    {
        if (model == null) return;
        _t += Time.FrameDelta;
        float y = _t < FallTime ? DropHeight * (1f - (_t / FallTime) * (_t / FallTime)) : MathF.Max(0f, 0.3f * MathF.Sin((_t - FallTime) * 9f) * MathF.Exp(-(_t - FallTime) * 6f));
        // A slow turn while it falls, as a crate let go of does.
        model.LocalRotation = Rotations.Euler(0f, _t < FallTime ? 40f * (1f - _t / FallTime) : 0f, 0f);
        model.LocalPosition = new Vector3(0f, y, 0f);
    }
}
