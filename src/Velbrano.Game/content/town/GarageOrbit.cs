using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Town;

/// <summary>A camera circling a point slowly, a little above it.</summary>
public sealed class GarageOrbit : Component
{
    public Vector3 centre;
    public float radius = 6.5f, height = 1.6f, degreesPerSecond = 12f;

    protected override void OnLateFrame()
    {
        float a = (200f + Time.LevelTime * degreesPerSecond) * Rotations.Deg2Rad;
        Node.Position = centre + new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
        Node.LookAt(centre);
    }
}
