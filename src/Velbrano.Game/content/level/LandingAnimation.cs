using Velbrano.Game.Content.Town;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;

namespace Velbrano.Game.Content.Level;

/// <summary>Brings a shown helicopter down onto its pad in a little over two seconds, slowing as it nears the ground.</summary>
public sealed class LandingAnimation : Component
{
    public const float StartHeight = 16f, Duration = 2.2f;
    public Vector3 pad;
    private float _t;

    protected override void OnEnable()
    {
        _t = 0f;
        Node.Position = pad + new Vector3(0f, StartHeight, 0f);
    }

    protected override void OnFrame()
    {
        _t += Time.FrameDelta;
        float f = MathF.Min(1f, _t / Duration);
        float ease = 1f - (1f - f) * (1f - f) * (1f - f);
        Node.Position = pad + new Vector3(0f, StartHeight * (1f - ease), 0f);
        Node.Rotation = Rotations.Euler(0f, 200f - 40f * ease, 0f);
    }
}
