namespace Velbrano.Game.Content;

/// <summary>Turns its object at a steady rate (degrees per second about x, y and z).</summary>
public sealed class ShowcaseSpinner : Component
{
    public Vector3 DegreesPerSecond = new(0, 45, 0);
    protected override void OnFrame() => Node.Rotate(DegreesPerSecond * Time.FrameDelta);
}
