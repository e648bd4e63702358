/*
 * Checks the quest and on-foot parts one at a time: status bars, minimap, singletons, conditions,
 * movers, teleporters, respawner, prompt and save. Apart from the bar-width theory, every test
 * builds its own world through OnFootRig, loads a scene or arena, then steps frames, because
 * spawning, scene changes and key taps only show their result once frames have run. Statics such
 * as GlobalConditionC.eventVar and EventManagerSingleton.Instance answer for the world that was
 * made or stepped last, so a test with two worlds must step the one it wants to read. Small
 * private components count calls, which lets a test tell "once" from "repeatedly".
 */
using Velbrano.Game.Action;
using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Core;
using Velbrano.Game.Platform.Kit;
using Velbrano.Tests.Engine;
using Velbrano.Tests.OnFoot;

namespace Velbrano.Tests.Quest;

public class QuestPartsTests
{
    /// <summary>
    /// The box is 1 high and centred at y = -0.5, so its top lies at y = 0 and positions in the
    /// tests can be read as heights above ground.
    /// </summary>
    private static SceneObject Floor(World w)
    {
        var g = w.CreateObject("Ground");
        g.Node.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        return g;
    }

    private static void Steps(World w, int n)
    {
        for (int i = 0; i < n; i++) w.Frame(TestWorld.Frame);
    }

    // ------------------------------------------------------------ the status bars

    [Fact]
    public void The_bars_find_a_player_made_after_them_and_draw_60_of_120_health_as_80_pixels()
    {
        using var w = OnFootRig.World();
        w.Scenes.Add("BarsFirst", world =>
        {
            Floor(world);
            var cam = world.CreateObject("MainCamera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            var bars = world.CreateObject("Bars").AddComponent<HealthBarC>();
            // One texture serves all four slots, so the checks below can tell the bars apart only
            // by draw order and rectangle.
            bars.maxHpBar = bars.hpBar = bars.mpBar = bars.expBar = new Texture2D(2, 2);
            var sp = world.CreateObject("SpawnPlayer");
            // The spawner is created after the bars, so at first there is no player for them to
            // find; a lookup made only once at start would fail here.
            sp.AddComponent<SpawnPlayerC>().player = world.Templates.Get(OnFootContent.Player);
        });
        w.LoadSceneNow("BarsFirst");
        OnFootRig.Frames(w, 3);
        var st = OnFootRig.Player(w).GetComponent<CharacterStatus>()!;
        st.maxHealth = 120; st.addHealth = 0; st.health = 60;
        st.exp = 30; st.maxExp = 0; // an experience need of 0 must not make the bar endless
        st.mana = st.maxMana;
        OnFootRig.Frames(w, 1);
        var cmds = w.Gui.Commands;
        var tex = cmds.Where(c => c.Kind == Gui.Kind.Texture).ToList();
        Assert.Equal(4, tex.Count);
        Assert.Equal(new Rect(20, 20, 310, 115), tex[0].Rect);
        // Half health fills half of the 160 pixel bar: 160 · 60 / 120 = 80.
        Assert.Equal(new Rect(152, 48, 80, 19), tex[1].Rect);
        Assert.Equal(new Rect(152, 71, 160, 19), tex[2].Rect);
        // A maximum of 0 gives width 0, yet the bar is still drawn, which is why four textures are
        // counted above.
        Assert.Equal(new Rect(152, 94, 0, 8), tex[3].Rect);
        var hp = Assert.Single(cmds, c => c.Kind == Gui.Kind.Label && c.Text == "60/120");
        // The text spans the full 160 pixels and not the filled 80, so it does not shift as health
        // changes.
        Assert.Equal(new Rect(152, 48, 160, 19), hp.Rect);
        Assert.Contains(cmds, c => c.Kind == Gui.Kind.Label && c.Text == "1" && c.Rect == new Rect(24, 86, 50, 50));

        // The texts are kept per value: a new maximum and a new value both show at once.
        st.maxHealth = 150;
        // Only the maximum changes before this frame, and only the value before the next, so a
        // text cached on one of the two numbers alone would fail one of the checks.
        OnFootRig.Frames(w, 1);
        Assert.Contains(w.Gui.Commands, c => c.Kind == Gui.Kind.Label && c.Text == "60/150");
        st.health = 61;
        OnFootRig.Frames(w, 1);
        Assert.Contains(w.Gui.Commands, c => c.Kind == Gui.Kind.Label && c.Text == "61/150");
    }

    /// <summary>
    /// 85 of 120 is 70.833 %, so 113.333 pixels; rounding down to whole percents would give 112.
    /// The rows with a maximum of 0 must not divide by it, 250 of 100 is held at the full 160, and
    /// -20 is held at 0.
    /// </summary>
    [Theory]
    [InlineData(60, 120, 80f)]
    [InlineData(85, 120, 113.33333f)]
    [InlineData(0, 0, 0f)]
    [InlineData(50, 0, 0f)]
    [InlineData(250, 100, 160f)]
    [InlineData(-20, 100, 0f)]
    public void A_bar_stays_within_its_full_width(int value, int max, float width)
    {
        Assert.Equal(width, HealthBarC.BarWidth(value, max, 1.6f), 3);
    }

    // ------------------------------------------------------------ minimap, singletons

    [Fact]
    public void M_shows_and_hides_the_minimap_and_twice_restores_it()
    {
        using var w = OnFootRig.World();
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 5);
        // The reference is taken while the camera is active and used from then on, so the checks
        // do not depend on finding a hidden object by name.
        var map = w.Find("MinimapCamera")!;
        Assert.True(map.ActiveSelf);
        w.Input.TapKey(Key.M);
        OnFootRig.Frames(w, 2);
        Assert.False(map.ActiveSelf);
        Assert.DoesNotContain(w.Gui.Commands, c => c.Text == "[m] Map");
        w.Input.TapKey(Key.M);
        OnFootRig.Frames(w, 2);
        Assert.True(map.ActiveSelf);
        // It looks straight down on the player.
        var p = OnFootRig.Player(w).Node.Position;
        // Only X and Z are compared, since the camera hangs above the player at a height this test
        // leaves open.
        Assert.True(new Vector2(map.Node.Position.X - p.X, map.Node.Position.Z - p.Z).Length() < 0.01f);
        // A dot product above 0.999 allows a tilt of about 2.5 degrees from straight down.
        Assert.True(Vector3.Dot(map.Node.Forward, -Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void A_persistent_singleton_stays_the_first_one_across_scene_loads()
    {
        using var w = OnFootRig.World();
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 3);
        var first = EventManagerSingleton.Instance;
        // Assert.Single returns the one element it finds, so this checks both the count and the
        // identity.
        Assert.Same(first, Assert.Single(w.FindObjectsOfType<EventManagerSingleton>()));
        // Covers leaving for another scene, coming back, and loading the current scene over
        // itself.
        foreach (var scene in new[] { OnFootScenes.Crypt, OnFootScenes.Level1, OnFootScenes.Level1 })
        {
            // LoadScene only requests the change; the frames after it carry it out and let any
            // second instance remove itself before the count.
            w.LoadScene(scene);
            OnFootRig.Frames(w, 3);
            Assert.Same(first, Assert.Single(w.FindObjectsOfType<EventManagerSingleton>()));
            Assert.Same(first, EventManagerSingleton.Instance);
        }
        // The slot is the world's: a new world makes its own, and the first world still finds its first.
        using var next = OnFootRig.World();
        Assert.Same(next, EventManagerSingleton.Instance.World);
        // This frame makes w the current world again; until then Instance answers for the newer
        // world, as the check above shows.
        OnFootRig.Frames(w, 1);
        Assert.Same(first, EventManagerSingleton.Instance);
    }

    /// <summary>
    /// No scene places a Counter, so the first read of Instance has to make one.
    /// </summary>
    private sealed class Counter : SceneSingleton<Counter> { }

    [Fact]
    public void A_scene_singleton_is_found_or_made_hidden_and_is_new_in_each_scene()
    {
        using var w = OnFootRig.World();
        w.Scenes.Add("Empty", world => world.CreateObject("Nothing"));
        w.LoadSceneNow("Empty");
        var made = Counter.Instance;
        Assert.False(made.Object.ActiveSelf);
        Assert.Same(made, Counter.Instance);
        // The scene is loaded over itself, so the old instance must die with its objects even
        // though the scene name stays the same.
        w.LoadScene("Empty");
        OnFootRig.Frames(w, 1);
        Assert.False(made.IsAlive);
        Assert.NotSame(made, Counter.Instance);
    }

    // ------------------------------------------------------------ global conditions

    private sealed class Ear : Component
    {
        /// <summary>
        /// Raised through Ring, which the condition calls by the name in sendMsgTo; renaming the
        /// method means changing that string too.
        /// </summary>
        public int heard;
        public void Ring() => heard++;
    }

    [Fact]
    public void A_condition_waits_for_its_variable_then_spawns_a_copy_that_alone_hears_the_message_and_goes()
    {
        using var w = OnFootRig.World();
        w.Scenes.Add("Cond", world => Floor(world));
        w.LoadSceneNow("Cond");
        var original = w.CreateObject("Bell");
        var ear = original.AddComponent<Ear>();
        var holder = w.CreateObject("Condition");
        holder.Node.Position = new Vector3(3, 0, 4);
        var gc = holder.AddComponent<GlobalConditionC>();
        // The target is a live object in the world and not a template, so the original can be
        // checked for staying silent.
        gc.targetObject = original;
        gc.sendMsgTo = "Ring";
        gc.keepUpdate = true;
        // With the variable still 0 nothing may happen: the holder stays and the original is the
        // only Ear.
        Steps(w, 5);
        Assert.True(holder.IsAlive);
        Assert.Single(w.FindObjectsOfType<Ear>());
        // eventId is not set above, so the test relies on its default pointing at slot 1.
        GlobalConditionC.eventVar[1] = 1;
        Steps(w, 1);
        Assert.False(holder.IsAlive);
        var ears = w.FindObjectsOfType<Ear>();
        Assert.Equal(2, ears.Count);
        var copy = Assert.Single(ears, e => e != ear);
        Assert.Equal(1, copy.heard);
        Assert.Equal(0, ear.heard);
        // The copy appears where the condition stands, at (3, 0, 4), and not where the original
        // is.
        Assert.Equal(new Vector3(3, 0, 4), copy.Node.Position);
    }

    /// <summary>
    /// 20 and -1 are the nearest ids on either side of the valid range.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(-1)]
    [ExpectLogError("ids run from 0 to 19")]
    public void An_event_id_outside_0_to_19_is_refused_once_at_set_up(int id)
    {
        using var w = OnFootRig.World();
        var errors = 0;
        // Subscribed before the scene loads, so an error logged during set-up is counted as well.
        w.Log.Logged += (l, m) => { if (l == LogLevel.Error) errors++; };
        w.Scenes.Add("Bad", world =>
        {
            var gc = world.CreateObject("Condition").AddComponent<GlobalConditionC>();
            gc.eventId = id;
            gc.keepUpdate = true;
        });
        w.LoadSceneNow("Bad");
        // keepUpdate is on, so a check repeated on each update would log again within these 30
        // steps.
        Steps(w, 30);
        Assert.Equal(1, errors);
        Assert.NotNull(w.Find("Condition"));
    }

    // ------------------------------------------------------------ move and look

    private sealed class Arrivals : Component
    {
        public int count;
        public void Here() => count++;
    }

    /// <summary>
    /// Ends a chain: Run only counts and does not go on to next.
    /// </summary>
    private sealed class CountStep : EventStep
    {
        public int runs;
        public override void Run() => runs++;
    }

    [Fact]
    public void Without_a_controller_a_mover_steps_01_per_step_never_overshoots_and_advances_the_chain_once()
    {
        using var w = OnFootRig.World();
        w.Scenes.Add("Move", world => { });
        w.LoadSceneNow("Move");
        var o = w.CreateObject("Mover");
        var ears = o.AddComponent<Arrivals>();
        var m = o.AddComponent<MovingLookingEvent>();
        var target = w.CreateObject("Target");
        // The distance is no whole number of steps: at 0.02 s and 5 m/s, ten moves of 0.1 reach
        // 1.00 and leave 0.05, more than the reach, so a shortened move must follow.
        target.Node.Position = new Vector3(0, 0, 1.05f);
        var after = w.CreateObject("Step").AddComponent<CountStep>();
        var step = w.CreateObject("Move step").AddComponent<CountStep>();
        step.next = after;
        m.destinationObject = target.Node;
        m.sendMsgWhenReact = "Here";
        // On arrival the mover continues from its source to source.next, so the runs of "after"
        // count how often the chain advanced.
        m.source = step;
        m.onMoving = true;
        m.reachDistance = 0.01f; // so the last step is a short one
        float last = 0f;
        float dt = Velbrano.Engine.Timing.Time.FixedStep;
        for (int i = 0; i < 14; i++)
        {
            w.Frame(dt);
            float z = o.Node.Position.Z;
            Assert.True(z <= 1.05f + 1e-5f, $"overshot to {z}");
            // Frames without movement and the final short move are left out; every other move must
            // be 5 m/s times the step.
            if (z > last && z < 1.0f) Assert.Equal(5f * dt, z - last, 4);
            last = z;
        }
        Assert.Equal(1.05f, o.Node.Position.Z, 4);
        Steps(w, 10);
        // Message and chain differ on purpose: the message may repeat during the ten extra steps,
        // while the chain may advance only once.
        Assert.True(ears.count >= 5, "the message repeats while the mover stays in reach");
        Assert.Equal(1, after.runs);
    }

    /// <summary>
    /// At 40 m/s a step of 1/60 s covers 0.67 m, far more than the 0.1 reach, so an unclamped move
    /// would jump past the mark. With the marker 0.6 below, the full 3D distance could never drop
    /// to 0.1; only the flat distance can.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f)]   // a fast move must not swing around its target
    [InlineData(3f, -0.6f)] // a marker below the controller's origin must still count
    public void A_controller_move_arrives_on_the_ground_plane_and_stops(float speed, float markerY)
    {
        using var w = OnFootRig.World();
        w.Scenes.Add("Walk", world => Floor(world));
        w.LoadSceneNow("Walk");
        var o = w.CreateObject("Walker");
        var cc = o.AddComponent<CharacterController>();
        // The centre sits at half the height, which puts the controller's bottom at the object's
        // origin.
        cc.Radius = 0.3f; cc.Height = 1.8f; cc.Center = new Vector3(0, 0.9f, 0);
        Steps(w, 5);
        var target = w.CreateObject("Mark");
        target.Node.Position = new Vector3(0.2f, markerY, 2.5f);
        var step = w.CreateObject("Walk step").AddComponent<MoveLookStep>();
        var next = w.CreateObject("Next").AddComponent<CountStep>();
        step.character = o;
        step.target = target.Node;
        step.moveSpeed = speed;
        step.reachDistance = 0.1f;
        step.next = next;
        step.Run();
        // The walker was made without this component, so Run must have put it there; fetching it
        // earlier would give null.
        var m = o.GetComponent<MovingLookingEvent>()!;
        // The cap of 240 steps turns a move that never arrives into a failed check instead of an
        // endless loop.
        for (int i = 0; i < 240 && m.onMoving; i++) Steps(w, 1);
        Assert.False(m.onMoving);
        Assert.Equal(1, next.runs);
        var d = target.Node.Position - o.Node.Position;
        Assert.True(new Vector2(d.X, d.Z).Length() <= 0.1f + 1e-4f, $"stopped at {o.Node.Position}");
        Steps(w, 30);
        Assert.Equal(1, next.runs);
    }

    // ------------------------------------------------------------ teleporter and mount

    [Fact]
    [ExpectLogError("does not exist; the player stays here")]
    public void A_teleporter_to_an_unknown_scene_keeps_the_rider_its_mount_and_its_spawn_point()
    {
        using var w = OnFootRig.Arena();
        var player = OnFootRig.Player(w);
        var st = player.GetComponent<CharacterStatus>()!;
        var horse = w.Instantiate(QuestLayer.Horse, new Vector3(0, 0, 2), Quaternion.Identity);
        var gate = w.CreateObject("BadGate");
        gate.Node.Position = new Vector3(0, 0, 9);
        var area = gate.AddComponent<BoxCollider>();
        // Centred at z = 9 and 1 deep, the trigger spans z 8.5 to 9.5; the straight ride from z =
        // 2 to 12 has to cross it.
        area.IsTrigger = true; area.Size = new Vector3(4, 3, 1); area.Center = new Vector3(0, 1.5f, 0);
        var tp = gate.AddComponent<TeleporterC>();
        tp.teleportToMap = "Nowhere";
        tp.spawnPointName = "Elsewhere";
        OnFootRig.WalkTo(w, horse.Node.Position, within: 1.5f);
        w.Input.TapKey(Key.F);
        OnFootRig.Frames(w, 2);
        Assert.Same(player, horse.GetComponent<Mount>()!.rider);
        OnFootRig.WalkTo(w, new Vector3(0, 0, 12), maxSeconds: 3f, within: 0.3f);
        Assert.Equal("Arena", w.CurrentScene!.Name);
        // Past z = 10 the rider is beyond the trigger, so the refusal really was put to the test.
        Assert.True(player.Node.Position.Z > 10f, "rode on through the gate");
        Assert.True(horse.IsAlive);
        Assert.Same(player, horse.GetComponent<Mount>()!.rider);
        Assert.True(GlobalConditionC.freezePlayer);
        // The failed teleport must not leave "Elsewhere" behind, or a later spawn would look for a
        // point that is not there.
        Assert.Equal("PlayerSpawn1", st.spawnPointName);
    }

    [Fact]
    public void A_teleporter_that_refuses_mounts_ignores_a_rider_and_one_that_allows_them_takes_it()
    {
        using var w = OnFootRig.Arena();
        var player = OnFootRig.Player(w);
        // The new scene needs a spawn point under the name the player already carries, as the
        // teleporter sets none here.
        w.Scenes.Add("Beyond", world => { Floor(world); world.CreateObject("PlayerSpawn1"); });
        var horse = w.Instantiate(QuestLayer.Horse, new Vector3(0, 0, 2), Quaternion.Identity);
        var gate = w.CreateObject("Gate");
        gate.Node.Position = new Vector3(0, 0, 9);
        var area = gate.AddComponent<BoxCollider>();
        area.IsTrigger = true; area.Size = new Vector3(4, 3, 1); area.Center = new Vector3(0, 1.5f, 0);
        var tp = gate.AddComponent<TeleporterC>();
        tp.teleportToMap = "Beyond";
        tp.allowMountEnter = false;
        OnFootRig.WalkTo(w, horse.Node.Position, within: 1.5f);
        w.Input.TapKey(Key.F);
        OnFootRig.Frames(w, 2);
        OnFootRig.WalkTo(w, new Vector3(0, 0, 12), maxSeconds: 3f, within: 0.3f);
        Assert.Equal("Arena", w.CurrentScene!.Name);
        // Back through with the gate open to riders: the horse is sent away, the rider is on foot.
        tp.allowMountEnter = true;
        // The rider is now on the far side, so riding back to z = 6 enters the trigger afresh.
        OnFootRig.WalkTo(w, new Vector3(0, 0, 6), maxSeconds: 3f, within: 0.3f);
        Assert.Equal("Beyond", w.CurrentScene!.Name);
        OnFootRig.Frames(w, 3);
        Assert.False(horse.IsAlive);
        Assert.False(GlobalConditionC.freezePlayer);
        Assert.Empty(w.FindAllWithTag("Mount"));
    }

    // ------------------------------------------------------------ respawn, activation, save

    [Fact]
    public void A_respawner_without_spawn_points_makes_nothing_and_goes_after_delay_plus_one_second()
    {
        using var w = OnFootRig.World();
        w.Scenes.Add("NoPoints", world =>
        {
            Floor(world);
            // The enemy is set, so the missing spawn points are the only reason nothing is made.
            world.CreateObject("Respawner").AddComponent<RespawnMonsterC>().enemy = world.Templates.Get(OnFootContent.Goblin);
        });
        w.LoadSceneNow("NoPoints");
        // The two waits bracket the 4 s mark, a 3 s delay plus one second: still there at 3.9 s,
        // gone at 4.1 s.
        OnFootRig.Seconds(w, 3.9f);
        Assert.NotNull(w.Find("Respawner"));
        OnFootRig.Seconds(w, 0.2f);
        Assert.Null(w.Find("Respawner"));
        Assert.Empty(w.FindAllWithTag("Enemy"));
    }

    [Fact]
    public void Looking_away_hides_the_prompt_and_a_frozen_world_neither_prompts_nor_starts_events()
    {
        using var w = OnFootRig.World();
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 10);
        var player = OnFootRig.Player(w);
        // Level 1 has enemies that could kill the player during the walk and spoil the checks.
        player.GetComponent<CharacterStatus>()!.immortal = true;
        var look = player.GetComponentInChildren<PlayerActivateEvent>()!;
        var tomas = w.Find("Villager")!;
        var activator = tomas.GetComponent<EventActivator>()!;
        OnFootRig.WalkTo(w, tomas.Node.Position, within: 1.25f);
        Assert.True(look.showUi);
        var rect = Assert.Single(w.Gui.Commands, c => c.Text == "[e] Check").Rect;
        // The prompt is centred and starts 65 pixels above the bottom edge; for 1080 × 1920 that
        // gives x = 540 - 50 = 490 and y = 1920 - 65 = 1855.
        Assert.Equal(new Rect(1280 / 2 - 50, 720 - 65, 100, 50), rect);
        Assert.Equal(new Rect(490, 1855, 100, 50), PlayerActivateEvent.PromptRect(1080, 1920));

        // Paused: "e" starts nothing.
        w.Time.Scale = 0f;
        w.Input.TapKey(Key.E);
        OnFootRig.Frames(w, 2);
        Assert.False(activator.eventRunning);
        w.Time.Scale = 1f;
        // Frozen by something else: no prompt drawn, and "e" starts nothing.
        GlobalConditionC.freezeAll = true;
        w.Input.TapKey(Key.E);
        OnFootRig.Frames(w, 2);
        Assert.False(activator.eventRunning);
        Assert.DoesNotContain(w.Gui.Commands, c => c.Text == "[e] Check");
        // Unfrozen before the turn, so that looking away is the only thing left that can hide the
        // prompt.
        GlobalConditionC.freezeAll = false;

        // Turn away: the prompt goes.
        player.Node.Rotation = Rotations.Euler(0, player.Node.EulerAngles.Y + 180f, 0);
        OnFootRig.Frames(w, 1);
        Assert.False(look.showUi);
    }

    [Fact]
    public void A_saved_game_brings_the_event_variables_back_with_the_player()
    {
        using var w = OnFootRig.World();
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 10);
        GlobalConditionC.eventVar[1] = 1;
        // 19 is the last slot, so a save that stops one short would lose it.
        GlobalConditionC.eventVar[19] = 7;
        PlayerSave.Save(w, OnFootRig.Player(w));
        // Cleared after saving, so the values checked below can only come from the save.
        GlobalConditionC.eventVar[1] = 0;
        GlobalConditionC.eventVar[19] = 0;
        Assert.True(PlayerSave.TryRead(w, out var save, out var error), error);
        PlayerSave.Apply(save!, OnFootRig.Player(w));
        Assert.Equal(1, GlobalConditionC.eventVar[1]);
        Assert.Equal(7, GlobalConditionC.eventVar[19]);
        // The gate condition of the scene acts on the loaded story.
        OnFootRig.Frames(w, 2);
        Assert.Null(w.Find("SouthGateBar"));
    }

    [Fact]
    public void The_on_foot_statics_and_the_event_hooks_belong_to_the_world()
    {
        using var first = OnFootRig.World();
        GlobalConditionC.freezeAll = GlobalConditionC.freezeCam = GlobalConditionC.freezePlayer = true;
        GlobalConditionC.eventVar[3] = 9;
        // The listener does nothing; it is there to be counted, 0 in the new world and 1 back in
        // the first.
        EventManagerSingleton.OnLevelStarted.AddListener(_ => { });
        // A new world starts from the start values...
        using var next = OnFootRig.World();
        Assert.False(GlobalConditionC.freezeAll || GlobalConditionC.freezeCam || GlobalConditionC.freezePlayer);
        Assert.Equal(0, GlobalConditionC.eventVar[3]);
        Assert.Equal(0, EventManagerSingleton.OnLevelStarted.ListenerCount);
        // ...and the first world's frame finds its own again.
        OnFootRig.Frames(first, 1);
        Assert.True(GlobalConditionC.freezeAll && GlobalConditionC.freezeCam && GlobalConditionC.freezePlayer);
        Assert.Equal(9, GlobalConditionC.eventVar[3]);
        Assert.Equal(1, EventManagerSingleton.OnLevelStarted.ListenerCount);
    }
}
