using Velbrano.Game.Action;
using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Core;
using Velbrano.Game.Platform.Kit;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.OnFoot;

/// <summary>Worlds with the on-foot scenes, and a player driven by keys and the camera like a person would.</summary>
internal static class OnFootRig
{
    public static World World()
    {
        var w = TestWorld.Create();
        w.Gui.ScreenWidth = 1280;
        w.Gui.ScreenHeight = 720;
        OnFootScenes.Register(w);
        return w;
    }

    public static void Frames(World w, int n)
    {
        for (int i = 0; i < n; i++) w.Frame(TestWorld.Frame);
    }

    public static void Seconds(World w, float s) => Frames(w, (int)MathF.Round(s * 60f));

    public static SceneObject Player(World w) => GlobalConditionC.mainPlayer ?? throw new InvalidOperationException("no player");

    /// <summary>Turns the camera towards a point and holds W (and Shift to run) until the player is near it or the time is up.</summary>
    public static void WalkTo(World w, Vector3 point, float maxSeconds = 8f, bool run = false, float within = 0.6f)
    {
        var cam = AttackTrigger.mainCam!.Object.GetComponent<FollowCamera>()!;
        w.Input.SetKey(Key.W, true);
        w.Input.SetKey(Key.LeftShift, run);
        var scene = w.CurrentScene;
        for (int f = 0; f < maxSeconds * 60; f++)
        {
            if (GlobalConditionC.mainPlayer is not { IsAlive: true } p || w.CurrentScene != scene) break;
            var d = point - p.Node.Position;
            d.Y = 0;
            if (d.Length() < within) break;
            cam.Yaw = MathF.Atan2(d.X, d.Z) * Rotations.Rad2Deg;
            w.Frame(TestWorld.Frame);
        }
        w.Input.SetKey(Key.W, false);
        w.Input.SetKey(Key.LeftShift, false);
        // Let the keyboard axis settle back to rest.
        Frames(w, 20);
    }

    /// <summary>Clicks a button with the mouse: moves there, presses and releases over two frames.</summary>
    public static void Click(World w, Button b)
    {
        Frames(w, 1); // laid out
        var r = b.ScreenRect;
        var p = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        w.Input.SetMousePosition(p);
        Frames(w, 1);
        w.Input.SetMouseButton(0, true);
        Frames(w, 1);
        w.Input.SetMouseButton(0, false);
        Frames(w, 1);
    }

    /// <summary>A plain arena: a floor, a main camera that follows, and the player made by a spawner at <paramref name="at"/>.</summary>
    public static World Arena(Vector3? at = null)
    {
        var w = World();
        w.Scenes.Add("Arena", world =>
        {
            var g = world.CreateObject("Ground");
            g.Node.Position = new Vector3(0, -0.5f, 0);
            g.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            var cam = world.CreateObject("MainCamera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.AddComponent<FollowCamera>();
            var sp = world.CreateObject("SpawnPlayer");
            sp.Node.Position = at ?? Vector3.Zero;
            sp.AddComponent<SpawnPlayerC>().player = world.Templates.Get(OnFootContent.Player);
        });
        w.LoadSceneNow("Arena");
        Frames(w, 5);
        return w;
    }
}
