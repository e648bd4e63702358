/*
 * Runs the vehicle pickers, the pause flow, the loading overlay and the scene-test buttons in
 * worlds stepped by hand. Some tests build the objects and the component themselves, others
 * register scenes and load one by name. Time and input move on only through Frame, which Click and
 * Run call, so each assert sees the state left by the last frame.
 */
using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Content.Town;
using Velbrano.Game.Core;
using Velbrano.Game.Level;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Level;

/// <summary>The small scene controllers (cars, levelManger, loadingPanel, test) in their own scenes.</summary>
public class SceneControllerTests
{
    private const float Frame = TestWorld.Frame;

    private static void Click(World w, UIElement e)
    {
        w.Input.SetMousePosition(e.ScreenRect.center);
        w.Input.TapMouseButton(0);
        // One frame takes in the tap; the second gives what the click asked for, such as a scene
        // load, time to happen.
        w.Frame(Frame);
        w.Frame(Frame);
    }

    private static void Run(World w, float seconds, Action? each = null)
    {
        // Steps are whole frames, so the time run can exceed the request by up to about a frame.
        // Tests leave room for that in their ranges.
        for (float t = 0; t < seconds; t += Frame) { each?.Invoke(); w.Frame(Frame); }
    }

    [Fact]
    public void Cars_picks_each_of_its_four_vehicles_about_equally_often_and_shows_its_camera()
    {
        var counts = new int[4];
        // 400 seeds over four vehicles give 100 picks each on average, and the band of 70 to 130
        // allows for chance. The seeds are fixed, so the counts do not vary from run to run.
        for (int seed = 1; seed <= 400; seed++)
        {
            using var w = TestWorld.Create(seed);
            var players = Enumerable.Range(0, 4).Select(k => { var o = w.CreateObject("v" + k); o.SetActive(false); return (SceneObject?)o; }).ToArray();
            var cams = Enumerable.Range(0, 4).Select(k => { var o = w.CreateObject("c" + k); o.SetActive(false); return (SceneObject?)o; }).ToArray();
            var c = w.CreateObject("cars").AddComponent<cars>();
            // The arrays are filled before the first frame, and the pick is read only after it.
            c.Players = players; c.cam = cams;
            w.Frame(Frame);
            counts[c.i]++;
            // Single throws when no vehicle or more than one is active, so this also proves that
            // the others stay hidden.
            Assert.Equal(c.i, players.Select((p, k) => (p, k)).Single(x => x.p!.ActiveSelf).k);
            Assert.True(cams[c.i]!.ActiveSelf);
        }
        Assert.All(counts, n => Assert.InRange(n, 70, 130));
    }

    [Fact]
    public void Pause_in_the_cars_scene_holds_the_bike_still_while_the_clock_runs_and_resume_lets_it_ride()
    {
        using var w = TestWorld.Create(3);
        GameContent.Register(w);
        w.LoadSceneNow(ControllerScenes.Cars);
        var c = w.FindObjectOfType<cars>()!;
        w.Input.SetVirtualAxis("Vertical", 1f);
        Run(w, 2.5f);
        var bike = c.Players[c.i]!;
        var body = bike.GetComponent<RigidBody>()!;
        // Without real speed first, the standstill check during the pause would pass on a bike
        // that never moved.
        Assert.True(body.Velocity.Length() > 3f, "the bike did not pull away");

        var pauseButton = w.FindObjectsOfType<Button>().Single(b => b.Object.Name == "PauseButton");
        Click(w, pauseButton);
        Assert.True(c.pause!.ActiveSelf);
        var held = body.Position;
        float clock = w.Time.LevelTime;
        Run(w, 1f);
        // The pause works without the time scale: it stays 1 and the level clock gains about a
        // second while the body stays put.
        Assert.Equal(1f, w.Time.Scale);
        Assert.InRange(w.Time.LevelTime - clock, 0.95f, 1.1f);
        Assert.True(Vector3.Distance(held, body.Position) < 0.05f, $"the paused bike moved {Vector3.Distance(held, body.Position):0.00} m");

        // Escape resumes (the back key), and the bike rides on.
        w.Input.TapKey(Key.Escape);
        w.Frame(Frame);
        Assert.False(c.pause.ActiveSelf);
        Run(w, 1.5f);
        Assert.True(Vector3.Distance(held, body.Position) > 1f, "the bike did not ride on after resume");
    }

    /// <summary>
    /// With five vehicles the valid range is 0 to 4: 9 is cut to 4, -2 is raised to 0, and null
    /// leaves the setting unwritten to test the default.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 4)]
    [InlineData(-2, 0)]
    public void LevelManger_shows_the_stored_vehicle_kept_inside_its_list(int? stored, int shown)
    {
        using var w = TestWorld.Create();
        if (stored is int s) w.Settings.SetInt(SettingsKeys.SelectedCar, s);
        var players = Enumerable.Range(0, 5).Select(k => { var o = w.CreateObject("v" + k); o.SetActive(false); return (SceneObject?)o; }).ToArray();
        var m = w.CreateObject("lm").AddComponent<levelManger>();
        m.Players = players;
        w.Frame(Frame);
        Assert.Equal(shown, m.Shown);
        for (int k = 0; k < 5; k++) Assert.Equal(k == shown, players[k]!.ActiveSelf);
    }

    [Fact]
    public void The_loading_scene_runs_time_again_and_its_overlay_is_gone_after_seven_seconds()
    {
        using var w = TestWorld.Create();
        GameContent.Register(w);
        w.Time.Scale = 0f; // a frozen scene before, as after a success
        w.LoadSceneNow(ControllerScenes.Loading);
        var overlay = w.FindObjectOfType<loadingPanel>()!.Object;
        w.Frame(Frame);
        Assert.Equal(1f, w.Time.Scale);
        // 6.8 seconds stops just short of seven, and the further 0.4 goes just past it, so the
        // moment of removal is pinned from both sides.
        Run(w, 6.8f);
        Assert.False(overlay.IsDestroyed);
        Run(w, 0.4f);
        Assert.True(overlay.IsDestroyed);
    }

    [Theory]
    [InlineData("Scene0", "Zero")]
    [InlineData("Scene1", "One")]
    public void The_scene_test_buttons_load_build_index_0_and_1(string button, string scene)
    {
        using var w = TestWorld.Create();
        // The last argument is the build index. The scene names share nothing with the button
        // names, so only a lookup by index can reach them.
        w.Scenes.Add("Zero", _ => { }, 0);
        w.Scenes.Add("One", _ => { }, 1);
        ControllerScenes.Register(w);
        w.LoadSceneNow(ControllerScenes.SceneTest);
        w.Frame(Frame);
        Click(w, w.FindObjectsOfType<Button>().Single(b => b.Object.Name == button));
        Assert.Equal(scene, w.CurrentScene!.Name);
    }
}
