using Velbrano.Game.Bike;

namespace Velbrano.Tests.Level;

/// <summary>A level opens with the follow camera behind the bike, level and looking its way.</summary>
[Collection("Level")]
public class LevelCameraStartTests
{
    [Theory]
    [InlineData("Level 1")]
    [InlineData("Level 4")]
    public void The_camera_starts_behind_the_bike_with_a_level_horizon(string level)
    {
        using var rig = new LevelRig();
        rig.Play(level);
        var cam = rig.World.FindObjectOfType<BikeCamera>()!;
        float bikeYaw = rig.Bike.Node.EulerAngles.Y;
        for (int i = 0; i < 30; i++)
        {
            float off = MathF.Abs(((cam.Node.EulerAngles.Y - bikeYaw) % 360f + 540f) % 360f - 180f);
            Assert.True(off < 3f, $"frame {i}: camera yaw {cam.Node.EulerAngles.Y:F1}, bike yaw {bikeYaw:F1}");
            Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, cam.Node.Rotation).Y, 3); // no roll
            rig.Step();
        }
    }
}
