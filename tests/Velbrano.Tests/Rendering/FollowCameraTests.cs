/*
 * Drives a follow camera through whole world frames and checks where its node ends up. Each test
 * builds a fresh world with a hero and a camera, then changes the target, the stick, the obstacles
 * or the shake, and steps frames before reading the position. The order matters, since the camera
 * moves during a frame and not when a property is set.
 */
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Rendering;

public class FollowCameraTests
{
    /// <summary>
    /// Pitch 0 keeps the expected offset on the axes: 1.5 up and 5.5 behind the target. The caller
    /// owns the world and disposes it.
    /// </summary>
    private static (World w, FollowCamera cam, SceneObject target) Rig()
    {
        var w = TestWorld.Create();
        var target = w.CreateObject("Hero");
        var camObj = w.CreateObject("Cam");
        camObj.AddComponent<Camera>();
        var cam = camObj.AddComponent<FollowCamera>();
        cam.Target = target.Node;
        cam.Pitch = 0f;
        return (w, cam, target);
    }

    [Fact]
    public void Follows_behind_the_target_orbits_with_the_stick_and_pulls_in_at_a_wall()
    {
        var (w, cam, target) = Rig();
        using var _ = w;
        w.Frame(TestWorld.Frame);
        Assert.Equal(new Vector3(0, 1.5f, -5.5f), cam.Node.Position);
        target.Node.Position = new Vector3(3, 0, 0);
        w.Frame(TestWorld.Frame);
        Assert.Equal(new Vector3(3, 1.5f, -5.5f), cam.Node.Position);
        // Half a second of full right stick turns by 75 degrees.
        w.Input.SetGamepadAxis(GamepadAxis.RightX, 1f);
        // 30 frames make the half second, so 75 degrees means a full stick turns 150 degrees per
        // second.
        for (int i = 0; i < 30; i++) w.Frame(TestWorld.Frame);
        w.Input.SetGamepadAxis(GamepadAxis.RightX, 0f);
        Assert.Equal(75f, cam.Yaw, 1);
        // A wall 2 m behind the pivot pulls the camera in front of it.
        cam.Yaw = 0f;
        var wall = w.CreateObject("Wall");
        wall.Node.Position = new Vector3(3, 1.5f, -2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 0.2f);
        w.Frame(TestWorld.Frame);
        // The wall is 0.2 thick around z -2, so its near face is at -1.9. The camera must stop on
        // the hero's side of it.
        Assert.InRange(cam.Node.Position.Z, -1.9f, -1.5f);
        w.Destroy(wall);
        // A full second is allowed for the way back out, so the return need not happen in one
        // frame.
        for (int i = 0; i < 60; i++) w.Frame(TestWorld.Frame);
        Assert.Equal(-5.5f, cam.Node.Position.Z, 2);
    }

    [Fact]
    public void Shake_moves_the_view_for_its_time_then_stops()
    {
        var (w, cam, _) = Rig();
        using var __ = w;
        w.Frame(TestWorld.Frame);
        var rest = cam.Node.Position;
        cam.Shake(0.5f, 0.5f);
        float most = 0f;
        // 20 frames are a third of a second, still inside the 0.5 s shake. The next 20 pass its
        // end, after which the position must equal the rest position exactly, with no drift left.
        for (int i = 0; i < 20; i++)
        {
            w.Frame(TestWorld.Frame);
            most = MathF.Max(most, Vector3.Distance(rest, cam.Node.Position));
            Assert.True(Vector3.Distance(rest, cam.Node.Position) <= 0.5f + 1e-4f);
        }
        Assert.True(most > 0.1f, $"shook only {most} m");
        for (int i = 0; i < 20; i++) w.Frame(TestWorld.Frame);
        Assert.Equal(rest, cam.Node.Position);
        Assert.Equal(0f, cam.ShakeTimeLeft);
    }
}
