using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Tests.OnFoot;

/// <summary>The on-foot follow camera in "Level1": characters never pull it in, and a wall never pushes it into the hero.</summary>
public class FollowCameraPullInTests
{
    private static (World W, FollowCamera Cam, SceneObject Hero) Level1()
    {
        var w = OnFootRig.World();
        Assert.True(w.LoadSceneNow(OnFootScenes.Level1));
        OnFootRig.Frames(w, 30);
        var cam = AttackTrigger.mainCam!.Object.GetComponent<FollowCamera>()!;
        var hero = OnFootRig.Player(w);
        return (w, cam, hero);
    }

    /// <summary>The camera's way back from the pivot, flat on the ground.</summary>
    private static Vector3 FlatBack(FollowCamera cam)
    {
        var b = cam.Node.Position - cam.Pivot;
        b.Y = 0;
        return Vector3.Normalize(b);
    }

    [Fact]
    public void A_golem_between_camera_and_hero_does_not_pull_the_camera_in()
    {
        var (w, cam, hero) = Level1();
        using var _w = w;
        Assert.Equal(cam.Distance, cam.CurrentDistance, 2); // an open start
        var at = hero.Node.Position + FlatBack(cam) * 2f;
        var golem = w.Instantiate(OnFootContent.Golem, at, hero.Node.Rotation);
        golem.GetComponent<AllyAI>()!.Enabled = false; // keep it standing in the line of sight
        for (int i = 0; i < 10; i++)
        {
            OnFootRig.Frames(w, 1);
            Assert.Equal(cam.Distance, cam.CurrentDistance, 2);
            Assert.Equal(0f, cam.CurrentRaise);
        }
    }

    [Theory]
    [InlineData(0.4f)]
    [InlineData(1.2f)]
    public void A_wall_right_behind_the_hero_raises_the_camera_instead_of_filling_the_view(float gap)
    {
        var (w, cam, hero) = Level1();
        using var _w = w;
        var back = FlatBack(cam);
        var wall = w.CreateObject("Wall");
        wall.Node.Position = hero.Node.Position + back * (gap + 0.35f + 0.25f) + new Vector3(0, 2f, 0);
        wall.Node.Rotation = Rotations.LookRotation(back);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 4f, 0.5f);
        OnFootRig.Frames(w, 5);
        var pivot = cam.Pivot;
        var eye = cam.Node.Position;
        Assert.True(cam.CurrentDistance < 2f, $"pulled in to {cam.CurrentDistance}");
        Assert.True(Vector3.Distance(eye, pivot) >= 1.3f, $"camera {Vector3.Distance(eye, pivot):F2} m from the hero's head");
        Assert.True(eye.Y - pivot.Y > 0.8f, "the camera rose over the hero");
        // Still looking at the hero, and still on its side of the wall.
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Node.Rotation);
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(pivot - eye)) > 0.99f);
        Assert.True(Vector3.Dot(eye - hero.Node.Position, back) < gap + 0.35f + 0.01f);
    }
}
