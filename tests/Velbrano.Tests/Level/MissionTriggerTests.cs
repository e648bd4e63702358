/*
 * Drives missions inside a simulated level world and checks what they leave behind: objects shown
 * or hidden, the score in the settings, sounds, coins and logged errors. The first class plays the
 * real levels through Start, which picks a bike, plays the level and presses OK; the tests then
 * move the bike into trigger volumes and step the world to just before and just after each wait.
 * The second class mostly builds a small level by hand, so that mission kind and argument can be
 * combined freely. Both share static state, the bike in Purchase.nextVal and the pick-up state in
 * Parking.secPosVal, so a bike has to be chosen before the level is set up.
 */
using Velbrano.Game.Content;
using Velbrano.Game.Content.Level;
using Velbrano.Game.Core;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;
using Velbrano.Game.Platform.Levels;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Level;

/// <summary>
/// The missions played in the level scene through their real trigger volumes (the bike moved into
/// them): the fixed waits, the mission score, the success window with its coin reward, the
/// mission sounds, and triggers met in the wrong order doing nothing.
/// </summary>
public sealed class MissionTriggerTests
{
    private static Parking Rules(LevelRig rig) => rig.Bike.GetComponent<Parking>()!;
    private static MissionAudio Sounds(LevelRig rig) => rig.Bike.GetComponent<MissionAudio>()!;
    /// <summary>
    /// The mission score is read from the world's settings, and a key not yet written counts as 0,
    /// so a fresh level and a mission still waiting both read 0.
    /// </summary>
    private static int Score(LevelRig rig) => rig.World.Settings.GetInt(SettingsKeys.db_score, 0);

    /// <summary>
    /// Arguments count from 0 and level names from 1, so argument 8 plays "Level 9". The bike is
    /// static state and is set on each call, even to the default 0, so a choice made by an earlier
    /// test does not carry over.
    /// </summary>
    private static LevelRig Start(int argument, int bike = 0)
    {
        var rig = new LevelRig();
        Purchase.nextVal = bike;
        rig.Play($"Level {argument + 1}");
        rig.Click(rig.G.Instruction, "OK");
        return rig;
    }

    /// <summary>
    /// Destinations is indexed by the level's argument, the same number that Start takes.
    /// </summary>
    private static Vector3 Goal(LevelRig rig, int argument) => MissionBoard.For(rig.World).Destinations[argument]!.Node.Position;

    /// <summary>Runs until <paramref name="seconds"/> after <paramref name="from"/> (level time).</summary>
    private static void RunUntil(LevelRig rig, float from, float seconds)
    {
        while (rig.World.Time.LevelTime < from + seconds - 1e-4f) rig.Step();
    }

    /// <summary>The level controller's success follows the mission's: the window, and a reward of 122 to 245 coins on the balance.</summary>
    private static void AssertRewarded(LevelRig rig, int coinsBefore)
    {
        // The mission's own score comes first and the level controller reacts to it afterwards, so
        // the window and the coins are checked only once this time has passed.
        rig.Run(2.2f);
        Assert.True(rig.G.Pnl_Success!.ActiveSelf, "no success window");
        Assert.InRange(rig.G.lvlScore, 122, 245);
        // The reward may be any value in the range, so the balance is compared with the amount in
        // lvlScore. This holds only if coinsBefore was read before the mission ended.
        Assert.Equal(coinsBefore + rig.G.lvlScore, GlobalValue.SavedCoins);
        Assert.Same(MissionSounds.Success, Sounds(rig).Last);
    }

    /// <summary>
    /// Each name is matched by a switch in the test; "container" is the one that falls to the
    /// default branches, so a new name added here would run as a container mission until it gets
    /// cases of its own.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "parking", "watering", "aid", "container" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_mission_runs_its_fixed_waits_adds_400_to_the_score_and_pays_through_the_level_success(string kind)
    {
        // One level stands for each kind: Level 1, Level 3, Level 5 and Level 9. The argument also
        // indexes the per-level arrays of the board, such as Fire, Hold and Container.
        int argument = kind switch { "parking" => 0, "watering" => 2, "aid" => 4, _ => 8 };
        // Bike 2 rather than the default 0 makes the per-bike arrays (AnimHeli, Water, Heli) prove
        // that the chosen bike's entry is used; code that took the first entry would fail here.
        using var rig = Start(argument, bike: 2);
        var rules = Rules(rig);
        var board = MissionBoard.For(rig.World);
        // Read before any trigger is met, as the reward is later measured against it.
        int coins = GlobalValue.SavedCoins;
        Assert.Equal(0, Score(rig));
        Assert.Empty(rules.ConfigurationErrors);
        float t0;
        switch (kind)
        {
            case "parking":
                // The checkpoints have to be ridden before the bay, because the bay does nothing
                // until then.
                foreach (var c in Level1Layout.Checkpoints) rig.RideInto(c);
                Assert.Same(MissionSounds.CheckPoint, Sounds(rig).Last);
                rig.RideInto(Level1Layout.Parking);
                // The clock is read once the ride has ended in the volume, and later deadlines
                // count from this one moment, so the rounding of single steps does not add up over
                // several waits.
                t0 = rig.World.Time.LevelTime;
                Assert.True(board.AnimCamera!.ActiveSelf);
                // The cameras swap for the landing: the animation camera goes on and the main
                // camera off.
                Assert.False(rules.MainCamera!.ActiveSelf);
                Assert.True(board.AnimHeli[2]!.ActiveSelf, "the landing of the bike in play (TargetHeli) is not shown");
                Assert.True(Vector3.Distance(rig.Bike.Node.Position, board.ParkedAt!.Node.Position) < 0.3f);
                // The score is checked 0.1 seconds before and 0.1 seconds after the wait, which
                // pins the moment it changes to a window of 0.2 seconds and leaves room for a
                // frame of overshoot.
                RunUntil(rig, t0, Parking.AnimWait - 0.1f);
                Assert.Equal(0, Score(rig));
                RunUntil(rig, t0, Parking.AnimWait + 0.1f);
                Assert.Equal(400, Score(rig));
                break;
            case "watering":
                rig.RideInto(Goal(rig, argument));
                t0 = rig.World.Time.LevelTime;
                Assert.Equal(1, rules.x);
                // The water jet is chosen by bike, index 2, while the fire and the hold position
                // are chosen by level argument, also 2 here.
                Assert.True(board.Water[2]!.ActiveSelf);
                Assert.True(Sounds(rig).WaterPlaying);
                // Two seconds give the bike time to be drawn to the hold position and the fire
                // time to weaken, while the watering is still going on.
                rig.Run(2f);
                Assert.True(Vector3.Distance(rig.Bike.Node.Position, board.Hold[argument]!.Node.Position) < 0.05f, "not held at the watering position");
                Assert.True(board.Fire[argument]!.GetComponent<FireSite>()!.Strength < 0.75f, "the fire does not die down");
                RunUntil(rig, t0, Parking.WateringWait - 0.1f);
                Assert.True(board.Fire[argument]!.ActiveSelf);
                // Two waits follow each other. After WateringWait the fire and the water go off
                // but the score is still 0; the 400 points come LevelEndingWaitTime later.
                RunUntil(rig, t0, Parking.WateringWait + 0.1f);
                Assert.False(board.Fire[argument]!.ActiveSelf);
                Assert.False(board.Water[2]!.ActiveSelf);
                Assert.Equal(0, rules.x);
                Assert.Equal(0, Score(rig));
                RunUntil(rig, t0, Parking.WateringWait + Parking.LevelEndingWaitTime + 0.1f);
                Assert.Equal(400, Score(rig));
                break;
            case "aid":
                var packs = board.PacksOf(argument);
                // The packs must start hidden, or the checks below could not tell a dropped pack
                // from one that was there from the beginning.
                Assert.All(packs, p => Assert.False(p!.ActiveSelf));
                rig.RideInto(Goal(rig, argument));
                t0 = rig.World.Time.LevelTime;
                Assert.True(packs[0]!.ActiveSelf);
                Assert.False(packs[1]!.ActiveSelf);
                // The first pack appears on arrival, the second at 4 seconds and the third at 7.
                // Each later drop is bracketed by a check 0.1 seconds before and after it.
                RunUntil(rig, t0, 3.9f);
                Assert.False(packs[1]!.ActiveSelf);
                RunUntil(rig, t0, 4.1f);
                Assert.True(packs[1]!.ActiveSelf);
                Assert.Same(MissionSounds.Drop, Sounds(rig).Last);
                RunUntil(rig, t0, 6.9f);
                Assert.False(packs[2]!.ActiveSelf);
                RunUntil(rig, t0, 7.1f);
                Assert.True(packs[2]!.ActiveSelf);
                // The mission lasts well beyond the third drop: the score stays 0 until 15 seconds
                // after arrival.
                RunUntil(rig, t0, 14.9f);
                Assert.Equal(1, rules.x);
                Assert.Equal(0, Score(rig));
                RunUntil(rig, t0, 15.1f);
                Assert.Equal(0, rules.x);
                Assert.Equal(400, Score(rig));
                break;
            default:
                // The drop-off is hidden until the container is picked up. The pick-up then swaps
                // the two volumes, showing this one and hiding the first destination.
                Assert.False(board.SecDestination[argument]!.ActiveSelf);
                rig.RideInto(Goal(rig, argument));
                Assert.Equal(1, Parking.secPosVal);
                Assert.True(board.SecDestination[argument]!.ActiveSelf);
                Assert.False(board.Destinations[argument]!.ActiveSelf);
                // Picking up makes the container a child of the bike's node, so it travels along
                // and its height below is measured in the bike's own space.
                Assert.Same(rig.Bike.Node, board.Container[argument]!.Node.Parent);
                Assert.Same(MissionSounds.PickUp, Sounds(rig).Last);
                rig.Run(1f);
                Assert.True(board.Container[argument]!.Node.LocalPosition.Y > 1.5f, "the container is not lifted under the rope");
                // This has to come after the pick-up: the delivery is accepted only once secPosVal
                // has become 1. The wait for the score starts here, not at the pick-up.
                rig.RideInto(board.SecDestination[argument]!.Node.Position);
                t0 = rig.World.Time.LevelTime;
                Assert.False(board.SecDestination[argument]!.ActiveSelf);
                RunUntil(rig, t0, Parking.DeliveredWait - 0.1f);
                Assert.Equal(0, Score(rig));
                RunUntil(rig, t0, Parking.DeliveredWait + 0.1f);
                Assert.Equal(400, Score(rig));
                Assert.False(board.Heli[2]!.ActiveSelf, "the helicopter stays after the delivery");
                break;
        }
        AssertRewarded(rig, coins);
        // Exactly one success, so a trigger that is still touched after the mission has ended must
        // not count again.
        Assert.Equal(1, rules.Successes);
        Assert.Equal("400", rules.totalscoreText!.text);
        Assert.True(rules.totalscoreText.IsDrawn, "the mission score is not on the success window");
        // Next leads on to the following level.
        rig.Click(rig.G.Pnl_Success, "Next");
        rig.Run(2.5f);
        // The level played is argument + 1, so the next is argument + 2: after argument 0, Level
        // 1, comes Level 2.
        Assert.Equal($"Level {argument + 2}", rig.Package.CurrentName);
    }

    /// <summary>
    /// Each case has its own rig in its own block, so one world is disposed before the next is
    /// built. The bike enters a volume that would count in another state or level, and the score
    /// must stay at 0 after some time.
    /// </summary>
    [Fact]
    public void Triggers_met_in_the_wrong_order_do_nothing()
    {
        // The parking bay before the checkpoints.
        using (var rig = Start(0))
        {
            rig.RideInto(Level1Layout.Parking);
            rig.Run(4f);
            Assert.False(MissionBoard.For(rig.World).AnimCamera!.ActiveSelf);
            Assert.Equal(0, Score(rig));
            Assert.False(rig.G.RunEnded);
        }
        // A help point in a watering level.
        using (var rig = Start(2))
        {
            // The volume is made by hand because a watering level is used to show that the tag
            // alone does not start an aid mission. It has the tag, the trigger flag and a size the
            // bike will hit.
            var help = rig.World.CreateObject("StrayHelpPoint");
            help.Tag = "DestinationHelp";
            help.Node.Position = new Vector3(0f, 1.5f, 20f);
            var box = help.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 3f, 4f);
            box.IsTrigger = true;
            rig.Step();
            rig.RideInto(new Vector3(0f, 0f, 20f));
            // Longer than the 15 seconds of a whole aid mission, so one started by mistake would
            // have shown its score by now.
            rig.Run(16f);
            Assert.Equal(0, Rules(rig).x);
            Assert.True(MissionBoard.For(rig.World).Destinations[2]!.ActiveSelf);
            Assert.Equal(0, Score(rig));
        }
        // A drop-off before the pick-up (even one left showing by the scene).
        using (var rig = Start(8))
        {
            var drop = MissionBoard.For(rig.World).SecDestination[8]!;
            // Shown by force, so that the refusal must come from the mission's state and not from
            // the volume being hidden.
            drop.SetActive(true);
            rig.Step();
            rig.RideInto(drop.Node.Position);
            rig.Run(3f);
            Assert.Equal(0, Parking.secPosVal);
            Assert.Equal(0, Score(rig));
            Assert.False(rig.G.RunEnded);
        }
    }

    /// <summary>
    /// Sounds are counted as a difference, so those played earlier do not matter. Exactly 5 in 5
    /// seconds fails both when a tick is missed and when one is repeated frame after frame.
    /// </summary>
    [Fact]
    public void The_last_five_seconds_tick_once_each()
    {
        using var rig = Start(4);
        var sounds = Sounds(rig);
        rig.Run(24.2f);
        int before = sounds.Played;
        rig.Run(5f);
        Assert.Equal(5, sounds.Played - before);
        Assert.Same(MissionSounds.Tick, sounds.Last);
    }

    [Fact]
    [ExpectLogError("Mission configuration error in level 3")]
    public void Arrays_too_short_for_the_level_are_reported_when_the_scene_is_built_and_never_fail_a_frame()
    {
        using var rig = new LevelRig();
        // SetCurrent chooses the level without playing its scene, so the world holds only what
        // this test creates and the arrays can be left too short.
        Assert.True(rig.Package.SetCurrent("Level 3")); // argument 2: a watering level
        var w = rig.World;
        var bike = w.CreateObject("Vehicle");
        bike.Node.Position = new Vector3(0f, 5f, -30f);
        var body = bike.AddComponent<RigidBody>();
        body.UseGravity = false;
        bike.AddComponent<BoxCollider>().Size = Vector3.One;
        var rules = bike.AddComponent<Parking>();
        // One entry means index 0 only, while the level asks for index 2.
        rules.Destinations = new SceneObject?[] { w.CreateObject("OnlyOne") };
        Purchase.nextVal = 3; // no water jet for bike 3 either
        var spot = w.CreateObject("Spot");
        spot.Tag = "Cylinder";
        spot.Node.Position = new Vector3(0f, 5f, 0f);
        var box = spot.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 4f, 4f);
        box.IsTrigger = true;
        // The first step sets the rules up and must report the gaps at once, before the bike
        // touches anything. One message names both the missing destination and the missing water
        // jet.
        rig.Step();
        Assert.Contains(rig.Errors, e => e.Contains("Mission configuration error in level 3") && e.Contains("no destination 2") && e.Contains("no water jet for bike 3"));
        // The body is put straight into the middle of the spot, whose box reaches 2 units to each
        // side. The mission then has to run through its waits with the missing objects left out.
        body.Position = new Vector3(0f, 5f, 0f);
        rig.Run(7f);
        Assert.DoesNotContain(rig.Errors, e => e.Contains("failed"));
        Assert.Equal(400, w.Settings.GetInt(SettingsKeys.db_score, 0)); // the mission still ends
    }
}

/// <summary>
/// A level's kind of mission comes from the level configuration, not from where its argument
/// falls: the same trigger volumes do what the configured kind says, and the sounds follow.
/// </summary>
public sealed class MissionKindTests
{
    /// <summary>
    /// No scene is registered under this name. Level only selects the level by SetCurrent and
    /// creates the objects itself.
    /// </summary>
    private const string Scene = "KindTest";

    /// <summary>A vehicle with the mission rules in a level of <paramref name="mission"/> with <paramref name="argument"/>, and one goal volume.</summary>
    private static (LevelRig rig, Parking rules, RigidBody body, SceneObject goal) Level(string mission, int argument, string tag)
    {
        var rig = new LevelRig();
        // Two earlier levels of other kinds, so the level is the first of its own kind only by the configuration.
        var config = LevelConfig.Parse($$"""
            {"levels": [
              {"name":"W","order":1,"kind":"level","group":"G","argument":"{{argument + 1}}","scene":"{{Scene}}","mission":"{{(mission == "watering" ? "aid" : "watering")}}"},
              {"name":"K","order":2,"kind":"level","group":"G","argument":"{{argument}}","scene":"{{Scene}}","mission":"{{mission}}"}
            ]}
            """, "kinds");
        // The configuration has to be in use before "K" can be selected. For a container level
        // with argument 3 it holds "W", a watering level with argument 4, and then "K" with
        // argument 3.
        LevelPackage.Use(rig.World, config);
        Assert.True(rig.Package.SetCurrent("K"));
        var w = rig.World;
        var bike = w.CreateObject("Vehicle");
        // The start is 30 units from the goal at the same height, and gravity is off below, so the
        // bike touches nothing until a test moves its body.
        bike.Node.Position = new Vector3(0f, 5f, -30f);
        var body = bike.AddComponent<RigidBody>();
        body.UseGravity = false;
        bike.AddComponent<BoxCollider>().Size = Vector3.One;
        var rules = bike.AddComponent<Parking>();
        bike.AddComponent<MissionAudio>();
        var goal = w.CreateObject("Goal");
        goal.Tag = tag;
        goal.Node.Position = new Vector3(0f, 5f, 0f);
        var box = goal.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 4f, 4f);
        box.IsTrigger = true;
        // Only the entry at the level's own argument is filled: argument 3 gives 5 places with
        // index 3 set. Reading any other index would find null.
        var destinations = new SceneObject?[argument + 2];
        destinations[argument] = w.CreateObject("Destination");
        rules.Destinations = destinations;
        var fires = new SceneObject?[argument + 2];
        fires[argument] = w.CreateObject("Fire");
        rules.Fire = fires;
        // A single water object, which serves bike 0.
        rules.Water = new SceneObject?[] { w.CreateObject("Water") };
        return (rig, rules, body, goal);
    }

    [Theory]
    [InlineData(3)]   // shipped as a watering level
    [InlineData(0)]   // shipped as the parking level
    public void A_container_level_is_whatever_argument_the_configuration_gives_it(int argument)
    {
        var (rig, rules, body, _) = Level("container", argument, "Container");
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the rig at the end of the test.
        using var _r = rig;
        var container = rig.World.CreateObject("Box");
        var drop = rig.World.CreateObject("Drop");
        // One container is enough for both arguments, since it is looked up by the slot among
        // container levels and not by the argument.
        rules.Container = new SceneObject?[] { container };
        rules.SecDestination1 = drop;
        rules.Rope = rig.World.CreateObject("Rope");
        rules.Heli = new SceneObject?[] { rig.World.CreateObject("Heli") };
        // Heli has one entry, so the bike in play must be 0. It is set before the first step, in
        // which the mission is set up.
        Purchase.nextVal = 0;
        rig.Step();
        Assert.Equal(MissionKind.Container, rules.Mission!.Value.Kind);
        // Slot 0 because "K" is the first container level of the configuration; Destinations is
        // still indexed by the argument, 3 or 0.
        Assert.Equal(0, rules.Mission!.Value.Slot);
        Assert.False(drop.ActiveSelf);
        Assert.Empty(rules.ConfigurationErrors);

        body.Position = new Vector3(0f, 5f, 0f);
        rig.Step(3);
        Assert.Equal(1, Parking.secPosVal);
        Assert.Same(rules.Node, container.Node.Parent);
        Assert.True(drop.ActiveSelf, "the level's drop-off is not shown");
        Assert.False(rules.Destinations[argument]!.ActiveSelf);
        Assert.Same(MissionSounds.PickUp, rules.GetComponent<MissionAudio>()!.Last);
        // The rope ends up under the helicopter of the bike in play.
        Assert.Same(rules.Rope!.Node.Parent, rules.Heli[0]!.Node);
    }

    /// <summary>
    /// Both rows use the same argument and the same help point, so the configured mission is the
    /// one thing that can make the results differ.
    /// </summary>
    [Theory]
    [InlineData("aid", 9, 1)]        // shipped as a container level: now the packs drop and the bike is held
    [InlineData("watering", 9, 0)]   // the same help point in a watering level does nothing
    public void A_help_point_drops_packs_only_in_a_level_the_configuration_makes_an_aid_level(string mission, int argument, int held)
    {
        var (rig, rules, body, _) = Level(mission, argument, "DestinationHelp");
        using var _r = rig;
        var packs = new SceneObject?[] { rig.World.CreateObject("P0"), rig.World.CreateObject("P1"), rig.World.CreateObject("P2") };
        var hold = rig.World.CreateObject("Hold");
        // One unit away from the goal's centre, so the distance check below passes only if the
        // bike was really moved to the hold position.
        hold.Node.Position = new Vector3(0f, 5f, 1f);
        rules.FoodPacks = packs;
        rules.AidDistributionPos5 = hold;
        rules.WateringPosition2 = hold;
        rig.Step();
        Assert.All(packs, p => Assert.False(p!.ActiveSelf));

        body.Position = new Vector3(0f, 5f, 0f);
        rig.Step(3);
        Assert.Equal(held, rules.x);
        Assert.Equal(held == 1, packs[0]!.ActiveSelf);
        // Just past the second drop at 4 seconds. In the watering level the packs must still be
        // hidden after the same time.
        rig.Run(4.2f);
        Assert.Equal(held == 1, packs[1]!.ActiveSelf);
        if (held == 1)
        {
            Assert.True(Vector3.Distance(rules.Node.Position, hold.Node.Position) < 0.05f, "not held at the aid level's hold position");
            Assert.Same(MissionSounds.Drop, rules.GetComponent<MissionAudio>()!.Last);
        }
    }

    /// <summary>
    /// Level 2's layout builds a watering mission while the configuration here says aid. The
    /// mismatch must be logged and cost only that level, not the scene.
    /// </summary>
    [Fact]
    [ExpectLogError("Level configuration error: Level argument 1")]
    public void A_layout_building_another_mission_than_its_level_is_given_is_reported_and_left_out()
    {
        using var rig = new LevelRig();
        LevelPackage.Use(rig.World, LevelConfig.Parse("""
            {"levels": [
              {"name":"Level 1","order":1,"kind":"level","group":"G","argument":"0","scene":"GamePlay","mission":"parking"},
              {"name":"Level 2","order":2,"kind":"level","group":"G","argument":"1","scene":"GamePlay","mission":"aid"},
              {"name":"Level 3","order":3,"kind":"level","group":"G","argument":"2","scene":"GamePlay","mission":"watering"}
            ]}
            """, "mismatch"));
        rig.Play("Level 3");
        Assert.Contains(rig.Errors, e => e.Contains("builds a watering mission, but the level configuration gives it the mission \"aid\""));
        // Levels are indexed and named by argument, so index 1 and "Level_1" both belong to Level
        // 2.
        Assert.Null(rig.G.level[1]);
        Assert.Null(rig.World.Find("Level_1"));
        // The other levels are built and play: the watering level's own spot is there.
        var board = MissionBoard.For(rig.World);
        // Three places for the arguments 0 to 2: leaving Level 2 out does not shift Level 3, whose
        // destination stays at index 2.
        Assert.Equal(3, board.Destinations.Length);
        Assert.NotNull(board.Destinations[2]);
        Assert.Empty(Rules(rig).ConfigurationErrors);
    }

    private static Parking Rules(LevelRig rig) => rig.Bike.GetComponent<Parking>()!;
}
