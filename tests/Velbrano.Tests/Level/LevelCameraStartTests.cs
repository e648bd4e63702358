using Velbrano.Game.Bike;
using Velbrano.Game.Core;

namespace Velbrano.Tests.Level;

/// <summary>A level opens with the follow camera behind the bike, level and looking its way.</summary>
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

/// <summary>
/// The follow camera in a level comes in front of what stands behind the bike (a container stack,
/// a building) instead of sitting inside it, and stays at its full distance in the open.
/// </summary>
public class LevelCameraBlockTests
{
    [Theory]
    [InlineData("Level 9", "Stack")]
    [InlineData("Level 11", "Building")]
    public void With_its_back_to_a_wall_the_camera_comes_in_front_of_it(string level, string wallName)
    {
        using var rig = new LevelRig();
        rig.Play(level);
        rig.Click(rig.G.Instruction, "OK");
        var cam = rig.World.FindObjectOfType<BikeCamera>()!;
        var body = rig.Bike.GetComponent<RigidBody>()!;

        // In the open the camera keeps its distance: neither the bike nor its rider blocks the view.
        rig.Step(20);
        var look = rig.Bike.Node.Position + new Vector3(0f, cam.height, 0f);
        Assert.Equal(cam.distance, Vector3.Distance(look, cam.Node.Position), 1);

        // Backed up against a tall wall, facing away from it: the camera's ray goes into the wall.
        var wall = rig.World.FindObjectsOfType<BoxCollider>()
            .Where(c => c.Object.Name == wallName && c.Size.Y >= 5f)
            .OrderBy(c => Vector3.Distance(c.Node.Position, rig.Bike.Node.Position))
            .First();
        var foot = new Vector3(wall.Node.Position.X, 0f, wall.Node.Position.Z);
        var outward = Vector3.Transform(Vector3.UnitZ, wall.Node.Rotation);
        var at = foot + outward * (wall.Size.Z / 2f + 1.2f);
        float yaw = MathF.Atan2(outward.X, outward.Z) * Rotations.Rad2Deg;
        rig.RideInto(new Vector3(at.X, 0.2f, at.Z));
        body.Rotation = Rotations.Euler(0f, yaw, 0f);
        cam.Node.EulerAngles = new Vector3(cam.Angle, yaw, 0f);
        rig.Step(5);
        look = rig.Bike.Node.Position + new Vector3(0f, cam.height, 0f);
        float d = Vector3.Distance(look, cam.Node.Position);
        Assert.True(d < cam.distance - 1f, $"the camera stays {d:0.0} m back, inside the {wallName}");
        var local = Vector3.Transform(cam.Node.Position - wall.Node.Position, Quaternion.Inverse(wall.Node.Rotation));
        bool inside = MathF.Abs(local.X) < wall.Size.X / 2f && MathF.Abs(local.Y) < wall.Size.Y / 2f && MathF.Abs(local.Z) < wall.Size.Z / 2f;
        Assert.False(inside, $"the camera at {cam.Node.Position} is inside the {wallName}");
    }
}

/// <summary>
/// A bike riding from the road into a container pick-up or drop-off circle does not meet a lamp
/// post standing at its edge (a post stops the bike dead).
/// </summary>
public class LevelGoalClearanceTests
{
    [Fact]
    public void No_lamp_post_stands_by_a_container_pick_up_or_drop_off()
    {
        using var rig = new LevelRig();
        rig.Play("Level 9");
        var lamps = rig.World.FindObjectsOfType<CapsuleCollider>().Where(c => c.Object.Name == "Lamp").Select(c => c.Node.Position).ToList();
        Assert.NotEmpty(lamps);
        var goals = Velbrano.Game.Content.Town.TownLayout.Anchors.Values.Where(a => a.Name.StartsWith("Container.") || a.Name.StartsWith("Drop.")).ToList();
        Assert.Equal(10, goals.Count);
        var near = from g in goals
                   from l in lamps
                   let d = new Vector2(l.X - g.Position.X, l.Z - g.Position.Z).Length()
                   where d < 7f
                   select $"{g.Name}: lamp at {l} ({d:0.0} m)";
        Assert.Empty(near);
    }
}
