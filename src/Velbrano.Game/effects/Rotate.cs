namespace Velbrano.Game.Effects;

/// <summary>Spins its object in local axes. The y and z rates are divided by 7 (the x rate is not), so the default turns 20° a second about local z.</summary>
public sealed class Rotate : Component
{
    public float angleXPerSecond;
    public float angleYPerSecond;
    public float angleZPerSecond = 140f;

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        Node.Rotate(new Vector3(angleXPerSecond * dt, angleYPerSecond * dt / 7f, angleZPerSecond * dt / 7f));
    }
}
