using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Platform;

namespace Velbrano.Tests.Level;

/// <summary>
/// Every riding scene gets its bike-in-play set-up from the one riding rig: a single main camera
/// following the bike under control, blocked by the scene's walls where the scene has them, the
/// riding display and the touch controls where the scene rides with them.
/// </summary>
public sealed class RidingRigTests
{
    public static TheoryData<string, bool, bool, int> Scenes => new()
    {
        // scene, riding display, touch controls, layers that block the camera
        { "BikeTest", true, false, 0 },
        { "Town", false, false, 1 << Layers.Default },
        { "MainScene", true, true, 1 << Layers.Default },
        { "GamePlay", true, true, 1 << Layers.Default },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_riding_scene_has_one_camera_on_the_bike_in_play_with_its_display_controls_and_blocking_walls(string scene, bool hud, bool touch, int blocking)
    {
        using var rig = new LevelRig();
        Assert.True(rig.World.LoadScene(scene));
        rig.Step(3);

        var cameras = rig.World.FindObjectsOfType<BikeCamera>().ToList();
        var follow = Assert.Single(cameras);
        Assert.Equal("MainCamera", follow.Object.Tag);
        Assert.Equal(blocking, follow.lineOfSightMask);
        var ridden = rig.World.FindObjectsOfType<BikeControl>().Where(b => b.activeControl && b.Object.ActiveInHierarchy).ToList();
        var bike = Assert.Single(ridden);
        Assert.Contains(bike.Node, follow.target);

        var display = rig.World.FindObjectsOfType<RidingHud>().ToList();
        Assert.Equal(hud ? 1 : 0, display.Count);
        if (hud) Assert.Contains(bike.Node, display[0].bikes);
        Assert.Equal(touch ? 1 : 0, rig.World.FindObjectsOfType<TouchControls>().Count());
    }

    [Fact]
    public void A_rig_asked_to_control_a_bike_it_does_not_have_says_so_and_builds_nothing()
    {
        using var rig = new LevelRig();
        var bike = Bikes.Spawn(rig.World, Bikes.All[0].Name, Vector3.Zero);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() =>
            RidingRig.Build(rig.World, new RidingRigOptions { Bikes = new[] { bike.Node }, Controlled = 1 }));
        Assert.Contains("has 1 bikes; bike 1 cannot be under control", e.Message);
        Assert.Null(rig.World.FindWithTag("MainCamera"));
    }
}
