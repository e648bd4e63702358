/*
 * These tests cover how a world registers, loads, reloads and refuses scenes. WorldWithScenes adds
 * four scenes whose names differ only in case; each builder notes its name in the caller's list
 * and leaves a Marker, so a test can tell what was built and what is present now. LoadSceneNow
 * takes effect at once, while LoadScene and ReloadScene wait for the end of a frame, so the tests
 * run one before checking.
 */
namespace Velbrano.Tests.Engine;

public class SceneTests
{
    private sealed class Marker : Component { public string Scene = ""; }

    private static World WorldWithScenes(List<string> built)
    {
        var world = TestWorld.Create();
        // The order of adding sets the build index: Mainmenu is 0, mainmenu 1, mainMenu 2 and
        // MainMenu 3.
        foreach (var name in new[] { "Mainmenu", "mainmenu", "mainMenu", "MainMenu" })
            world.Scenes.Add(name, w => { built.Add(name); w.CreateObject("obj-" + name).AddComponent<Marker>().Scene = name; });
        return world;
    }

    [Fact]
    public void Names_that_differ_only_in_case_are_distinct_scenes_with_their_own_indices()
    {
        var built = new List<string>();
        using var world = WorldWithScenes(built);
        foreach (var name in new[] { "MainMenu", "mainmenu", "mainMenu", "Mainmenu" })
        {
            world.LoadSceneNow(name);
            Assert.Equal(name, world.CurrentScene!.Name);
            Assert.Equal(name, world.FindObjectOfType<Marker>()!.Scene);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, world.Scenes.All.Select(s => s.BuildIndex));
        world.LoadScene(2);
        world.Frame(TestWorld.Frame);
        Assert.Equal("mainMenu", world.CurrentScene!.Name);
    }

    [Fact]
    public void Loading_is_deferred_to_the_end_of_the_frame_and_replaces_everything_but_survivors()
    {
        var built = new List<string>();
        using var world = WorldWithScenes(built);
        world.LoadSceneNow("Mainmenu");
        var survivor = world.CreateObject("ads");
        world.KeepAcrossScenes(survivor);
        // Only the parent is marked to survive; the child is kept because it hangs under it.
        var survivorChild = world.CreateObject("ads-child", survivor.Node);
        var old = world.Find("obj-Mainmenu")!;

        world.LoadScene("MainMenu");
        Assert.False(old.IsDestroyed); // nothing happens until the frame ends
        world.Frame(TestWorld.Frame);

        Assert.True(old.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.False(survivorChild.IsDestroyed);
        Assert.NotNull(world.Find("obj-MainMenu"));
        Assert.Equal("MainMenu", world.CurrentScene!.Name);

        world.ReloadScene();
        world.Frame(TestWorld.Frame);
        // The reload runs the MainMenu builder again, hence its second entry.
        Assert.Equal(new[] { "Mainmenu", "MainMenu", "MainMenu" }, built);
        // The survivors carry no Marker, so a second one could only be left over from a replaced
        // scene.
        Assert.Single(world.FindObjectsOfType<Marker>());
    }

    [Theory]
    [InlineData("MAINMENU")]
    [InlineData("LevelSelectScene")]
    [InlineData("")]
    [ExpectLogError("cannot be loaded: no scene")]
    public void An_unknown_scene_name_logs_a_clear_error_and_the_current_scene_stays(string name)
    {
        var built = new List<string>();
        using var world = WorldWithScenes(built);
        var errors = new List<string>();
        world.Log.Logged += (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        world.LoadSceneNow("mainmenu");

        Assert.False(world.LoadScene(name));
        // The indices run from 0 to 3, so 17 is out of range. A refused load returns false and
        // queues nothing, which the frame below confirms.
        Assert.False(world.LoadScene(17));
        world.Frame(TestWorld.Frame);

        Assert.Equal("mainmenu", world.CurrentScene!.Name);
        Assert.NotNull(world.Find("obj-mainmenu"));
        Assert.Contains(errors, e => e.Contains($"'{name}'") && e.Contains("case-sensitive"));
        Assert.Contains(errors, e => e.Contains("build index 17"));
    }

    [Fact]
    [ExpectLogError("Building scene 'Broken' failed")]
    public void A_scene_builder_that_throws_is_logged_and_the_game_goes_on()
    {
        using var world = TestWorld.Create();
        world.Scenes.Add("Broken", _ => throw new InvalidOperationException("bad data"));
        var errors = new List<string>();
        world.Log.Logged += (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        // The builder's exception does not come out of this call; its text goes into the logged
        // error with the scene's name.
        world.LoadSceneNow("Broken");
        world.Frame(TestWorld.Frame);
        Assert.Contains(errors, e => e.Contains("Broken") && e.Contains("bad data"));
    }
}
