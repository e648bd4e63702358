using Velbrano.Game.Bike;
using Velbrano.Game.Core;
using Velbrano.Game.Platform;

namespace Velbrano.Tests.Level;

/// <summary>
/// The frame's order is the world's: input, UI routing and the touch controls' axes come before
/// the physics steps, so a press on an on-screen control reaches the bike in the frame it is made.
/// </summary>
public sealed class FrameOrderTests
{
    /// <summary>
    /// Level 1 on touch controls, the bike at rest; one frame (two physics steps) with the pointer
    /// pressing <paramref name="action"/> or nothing. Returns the bike's throttle and steering
    /// input in that frame and its forward speed after it.
    /// </summary>
    private static (float accel, float steer, float forward) OneFrame(TouchAction? action)
    {
        using var rig = new LevelRig();
        rig.World.Settings.SetString(SettingsKeys.optSteering, "Touch");
        rig.Play("Level 1");
        rig.Click(rig.G.Instruction, "OK");
        rig.Run(1f);
        var touch = rig.World.FindObjectOfType<TouchControls>()!;
        var bike = rig.Bike.GetComponent<BikeControl>()!;
        if (action is TouchAction a)
        {
            var button = touch.GetButton(a);
            Assert.True(button.IsDrawn, "the touch controls are not on screen");
            rig.Input.SetMousePosition(button.ScreenRect.center);
            rig.Input.SetMouseButton(0, true);
        }
        rig.World.Frame(0.04f);
        var body = rig.Bike.GetComponent<RigidBody>()!;
        return (bike.accel, bike.steer, Vector3.Dot(body.Velocity, rig.Bike.Node.Forward));
    }

    [Fact]
    public void A_touch_press_moves_the_bike_in_the_same_frame()
    {
        var idle = OneFrame(null);
        var throttle = OneFrame(TouchAction.Throttle);
        var left = OneFrame(TouchAction.Left);
        Assert.Equal(0f, idle.accel);
        Assert.Equal(0f, idle.steer);
        Assert.True(throttle.accel > 0f, $"the throttle press did not reach the bike in its frame (input {throttle.accel})");
        Assert.True(left.steer < 0f, $"the steering press did not reach the bike in its frame (steer {left.steer})");
        Assert.True(throttle.forward > idle.forward + 1e-3f, $"the bike did not speed up in the frame of the press ({throttle.forward} against {idle.forward} m/s)");
    }
}
