/*
 * Follows the player through scene changes: the first spawn, gates between Level1 and the crypt, a
 * missing spawn point, and saving and loading through the title screen. Each test makes a world
 * with OnFootRig, loads a scene, runs some frames so that spawning can happen, and compares the
 * live player with the spawn point and with the position kept in the settings. The current player
 * and camera are reached through the statics GlobalConditionC.mainPlayer and
 * AttackTrigger.mainCam. They must be read again after a change that replaces the player, while
 * after a gate the same objects are expected.
 */
using Velbrano.Game.Action;
using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Core;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Tests.OnFoot;

public class SpawnTests
{
    /// <summary>
    /// The place last written to the settings. It is checked apart from the live position because
    /// the player may have walked on since it was recorded.
    /// </summary>
    private static Vector3 Recorded(World w) => new(w.Settings.GetFloat(SettingsKeys.PlayerX), w.Settings.GetFloat(SettingsKeys.PlayerY), w.Settings.GetFloat(SettingsKeys.PlayerZ));

    /// <summary>
    /// The tolerance is a distance in metres for positions; for two unit directions it is the
    /// length of their difference, so 0.01 is roughly half a degree.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 0.05f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Entering_Level1_makes_one_player_at_the_spawner_records_it_and_gives_the_scene_camera_to_it()
    {
        using var w = OnFootRig.World();
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 30);
        var players = w.FindAllWithTag("Player");
        Assert.Single(players);
        var spawner = w.Find("SpawnPlayer")!;
        AssertNear(spawner.Node.Position, players[0].Node.Position);
        AssertNear(spawner.Node.Position, Recorded(w), 0.001f);
        Assert.Single(w.FindAllWithTag("MainCamera"));
        // The camera must follow this very player, not merely exist.
        Assert.Same(players[0].Node, AttackTrigger.mainCam!.Object.GetComponent<FollowCamera>()!.Target);
        Assert.True(w.Input.CursorLocked);
    }

    [Fact]
    public void Gates_take_the_player_to_the_named_spawn_point_with_its_rotation_and_back_with_one_camera()
    {
        using var w = OnFootRig.World();
        // Set before Level1 loads, so the scene starts with the gate already open to the player.
        GlobalConditionC.eventVar[QuestLayer.GateVar] = 1; // Tomas has told his story: the north gate is lit
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 10);
        var player = OnFootRig.Player(w);
        var cam = AttackTrigger.mainCam!.Object;
        // Walk up the path and into the north gate.
        OnFootRig.WalkTo(w, w.Find("Teleporter")!.Node.Position, maxSeconds: 20f, run: true, within: 0.3f);
        Assert.Equal(OnFootScenes.Crypt, w.CurrentScene!.Name);
        OnFootRig.Frames(w, 5);
        // The player object itself is carried through the gate, not rebuilt, and so is the camera
        // noted above.
        Assert.Same(player, OnFootRig.Player(w));
        var spawn = w.Find("PlayerSpawn1")!;
        // Placed at the spawn point (the walk key, still easing off, carries it on a step).
        AssertNear(spawn.Node.Position, Recorded(w), 0.001f);
        // The recorded place is held to 1 mm, the live one only to 0.8 m, since the player takes a
        // few more steps after arriving.
        AssertNear(spawn.Node.Position, player.Node.Position, 0.8f);
        AssertNear(spawn.Node.Forward, player.Node.Forward, 0.01f);
        // The crypt's own camera gave way to the one that came along.
        Assert.Same(cam, Assert.Single(w.FindAllWithTag("MainCamera")));

        // Find now gives the crypt's own teleporter, as the scene has changed. WalkTo stops by
        // itself as soon as the next scene is current.
        OnFootRig.WalkTo(w, w.Find("Teleporter")!.Node.Position, maxSeconds: 10f, within: 0.3f);
        Assert.Equal(OnFootScenes.Level1, w.CurrentScene!.Name);
        OnFootRig.Frames(w, 5);
        var back = w.Find("PlayerSpawn2")!;
        AssertNear(back.Node.Position, Recorded(w), 0.001f);
        AssertNear(back.Node.Position, player.Node.Position, 0.8f);
        AssertNear(back.Node.Forward, player.Node.Forward, 0.01f);
        // Pins the heading to a fixed direction. The check before it would also pass if player and
        // spawn point merely shared some other one.
        AssertNear(-Vector3.UnitZ, player.Node.Forward, 0.01f);
        Assert.Single(w.FindAllWithTag("Player"));
        Assert.Single(w.FindAllWithTag("MainCamera"));
    }

    [Fact]
    public void Leaving_for_a_scene_without_a_spawner_leaves_the_player_and_its_camera_behind()
    {
        using var w = OnFootRig.World();
        // The scene holds one bare object and no spawner, so nothing in it can take over the
        // player.
        w.Scenes.Add("Elsewhere", world => world.CreateObject("Nothing"));
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 10);
        var player = OnFootRig.Player(w);
        var cam = AttackTrigger.mainCam!.Object;
        w.LoadScene("Elsewhere");
        OnFootRig.Frames(w, 3);
        Assert.False(player.IsAlive);
        Assert.False(cam.IsAlive);
        Assert.False(w.Input.CursorLocked);
        // The static must be cleared too, or later code would go on using a player that is no
        // longer alive.
        Assert.Null(GlobalConditionC.mainPlayer);
    }

    [Fact]
    public void A_missing_spawn_point_puts_the_player_at_the_spawner_not_where_it_was()
    {
        using var w = OnFootRig.World();
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 10);
        var player = OnFootRig.Player(w);
        // Moved well away from the spawner first; otherwise a player left at its old coordinates
        // might pass for one that was placed.
        player.GetComponent<CharacterController>()!.Teleport(new Vector3(20f, 0f, 20f));
        player.GetComponent<CharacterStatus>()!.spawnPointName = "NoSuchPoint";
        w.LoadScene(OnFootScenes.Crypt);
        OnFootRig.Frames(w, 5);
        var spawner = w.Find("SpawnPlayer")!;
        AssertNear(spawner.Node.Position, player.Node.Position);
        AssertNear(spawner.Node.Position, Recorded(w), 0.001f);
    }

    [Fact]
    public void Loading_a_save_keeps_the_saved_place_and_the_next_gate_places_the_player_again()
    {
        using var w = OnFootRig.World();
        // The variable is part of what is saved, and the walk to the gate after loading depends on
        // it being restored.
        GlobalConditionC.eventVar[QuestLayer.GateVar] = 1; // saved with the story told, so the north gate is lit
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 10);
        var player = OnFootRig.Player(w);
        var st = player.GetComponent<CharacterStatus>()!;
        OnFootRig.WalkTo(w, new Vector3(8f, 0f, -18f));
        // Enough experience for level 2, so the level read after loading shows that the stats came
        // from the save and not from a new player.
        st.GainEXP(150);
        // WalkTo ends with 20 frames without keys, so the player has come to rest and this is the
        // place that F5 stores.
        var saved = player.Node.Position;
        w.Input.TapKey(Key.F5);
        OnFootRig.Frames(w, 2);

        // To the title screen, then "Load game" with the mouse.
        w.LoadScene(OnFootScenes.Title);
        OnFootRig.Frames(w, 3);
        // The first player must be gone, so that whatever is found after the load was built from
        // the save.
        Assert.False(player.IsAlive);
        var load = w.FindObjectOfType<TitleScreen>()!.loadGame!;
        Assert.True(load.Interactable);
        OnFootRig.Click(w, load);
        OnFootRig.Frames(w, 5);
        Assert.Equal(OnFootScenes.Level1, w.CurrentScene!.Name);
        // Fetched again, because the earlier variable still refers to the dead player.
        var loaded = OnFootRig.Player(w);
        AssertNear(saved, loaded.Node.Position);
        AssertNear(saved, Recorded(w), 0.001f);
        Assert.Equal(2, loaded.GetComponent<CharacterStatus>()!.level);
        // If the flag stayed set, the next scene change would again keep the stored place instead
        // of using the spawn point.
        Assert.False(SpawnPlayerC.onLoadGame);

        // The load into a scene without a player cleared the flag, so the gate places the player.
        OnFootRig.WalkTo(w, w.Find("Teleporter")!.Node.Position, maxSeconds: 25f, run: true, within: 0.3f);
        Assert.Equal(OnFootScenes.Crypt, w.CurrentScene!.Name);
        OnFootRig.Frames(w, 3);
        AssertNear(w.Find("PlayerSpawn1")!.Node.Position, Recorded(w), 0.001f);
        AssertNear(w.Find("PlayerSpawn1")!.Node.Position, loaded.Node.Position, 0.8f);
    }

    /// <summary>
    /// Each case spoils one key of an otherwise good save: a position with two numbers or with NaN,
    /// stats with a value out of range, too short a list of event variables, and a scene name that
    /// is no scene.
    /// </summary>
    [Theory]
    [InlineData("save_pos", "1,2")]
    [InlineData("save_pos", "1,NaN,3")]
    [InlineData("save_stats", "0,0,100,1,1,1,1,10,100,10,100")]
    [InlineData("save_stats", "1,0,100,1,1,1,1,500,100,10,100")]
    [InlineData("save_event_vars", "1,2,3")]
    [InlineData("save_scene", "../../etc")]
    public void A_save_that_cannot_be_read_is_refused_on_the_title_screen_and_left_alone(string key, string value)
    {
        using var w = OnFootRig.World();
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 5);
        // Saving comes first and the bad value second; the other way round, the save would
        // overwrite it.
        PlayerSave.Save(w, OnFootRig.Player(w));
        w.Settings.SetString(key, value);
        w.LoadScene(OnFootScenes.Title);
        OnFootRig.Frames(w, 3);
        var title = w.FindObjectOfType<TitleScreen>()!;
        OnFootRig.Click(w, title.loadGame!);
        OnFootRig.Frames(w, 3);
        // Refusal means staying on the title screen with the load flag down, so a new game started
        // next is not taken for a load.
        Assert.Equal(OnFootScenes.Title, w.CurrentScene!.Name);
        Assert.False(SpawnPlayerC.onLoadGame);
        Assert.Contains("saved", title.status!.text);
        // The stored text must be unchanged: refusing a save neither repairs nor deletes it.
        Assert.Equal(value, w.Settings.GetString(key));
    }
}
