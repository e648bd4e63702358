using Velbrano.Game.Action;
using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Platform.Kit;

namespace Velbrano.Tests.OnFoot;

/// <summary>The walls of the on-foot world hold whatever is driven at them, and saves never hold a place off the ground.</summary>
public class WorldEdgeTests
{
    // The east stretch of the village's ring wall (x = 24, 0.6 thick) and the palisade round the
    // village (inner face at x = 40).
    private const float RingFace = 24f - 0.3f, PalisadeFace = 40f;

    /// <summary>The farthest any drawn part of <paramref name="o"/> reaches along +x.</summary>
    private static float Reach(SceneObject o)
    {
        float most = float.NegativeInfinity;
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } m) continue;
            for (int i = 0; i < 8; i++)
            {
                var c = new Vector3((i & 1) == 0 ? m.BoundsMin.X : m.BoundsMax.X, (i & 2) == 0 ? m.BoundsMin.Y : m.BoundsMax.Y, (i & 4) == 0 ? m.BoundsMin.Z : m.BoundsMax.Z);
                most = MathF.Max(most, r.Node.TransformPoint(c).X);
            }
        }
        return most;
    }

    private static World Village(bool gateOpen)
    {
        var w = OnFootRig.World();
        // A game saved after the talk has the south gate open; the walls are the same either way.
        if (gateOpen) GlobalConditionC.eventVar[QuestLayer.GateVar] = 1;
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 20);
        OnFootRig.Player(w).GetComponent<CharacterStatus>()!.immortal = true;
        return w;
    }

    /// <summary>Holds W with the camera turned to <paramref name="yaw"/> for a while, checking after every frame.</summary>
    private static void Push(World w, float yaw, float seconds, Action check)
    {
        var cam = AttackTrigger.mainCam!.Object.GetComponent<FollowCamera>()!;
        w.Input.SetKey(Key.W, true);
        for (int f = 0; f < seconds * 60; f++)
        {
            cam.Yaw = yaw;
            w.Frame(1f / 60f);
            check();
        }
        w.Input.SetKey(Key.W, false);
        OnFootRig.Frames(w, 20);
        check();
    }

    private static Mount GetOnTheHorse(World w)
    {
        var horse = w.Find(QuestLayer.Horse)!;
        OnFootRig.WalkTo(w, horse.Node.Position, within: 1.6f);
        w.Input.TapKey(Key.F);
        OnFootRig.Frames(w, 3);
        var mount = horse.GetComponent<Mount>()!;
        Assert.Same(OnFootRig.Player(w), mount.rider);
        return mount;
    }

    [Theory]
    [InlineData("ring", 0f)]
    [InlineData("ring", 30f)]
    [InlineData("ring", 60f)]
    [InlineData("palisade", 0f)]
    [InlineData("palisade", 45f)]
    public void A_horse_driven_at_a_wall_stays_inside_head_and_tail(string wall, float angle)
    {
        using var w = Village(gateOpen: true);
        var mount = GetOnTheHorse(w);
        float face;
        if (wall == "ring")
        {
            OnFootRig.WalkTo(w, new Vector3(16f, 0f, -17f), within: 0.8f);
            face = RingFace;
        }
        else
        {
            // Out through the south gate, round the gate of light, along the outside of the ring.
            OnFootRig.WalkTo(w, new Vector3(0f, 0f, -29f), within: 0.8f);
            OnFootRig.WalkTo(w, new Vector3(30f, 0f, -31f), within: 0.8f);
            face = PalisadeFace;
        }
        Assert.Same(OnFootRig.Player(w), mount.rider);
        float worst = float.NegativeInfinity;
        // East, turned off the wall's normal by the angle; the walk keys steer it as a rider does.
        Push(w, 90f - angle, 3f, () => worst = MathF.Max(worst, Reach(mount.Object)));
        Assert.True(worst <= face + 0.02f, $"the horse reached x = {worst}, through the wall face at {face}");
        Assert.True(worst > face - 1.5f, $"the horse never came to the wall (reached x = {worst})");
        Assert.True(mount.Node.Position.Y > -0.1f, "the horse fell");
        Assert.Same(OnFootRig.Player(w), mount.rider);

        // Back the other way: it turns round off the wall and rides away, never stuck on it.
        var cam = AttackTrigger.mainCam!.Object.GetComponent<FollowCamera>()!;
        w.Input.SetKey(Key.S, true);
        for (int f = 0; f < 90; f++)
        {
            cam.Yaw = 90f - angle;
            w.Frame(1f / 60f);
            worst = MathF.Max(worst, Reach(mount.Object));
        }
        w.Input.SetKey(Key.S, false);
        OnFootRig.Frames(w, 10);
        Assert.True(worst <= face + 0.02f, $"turning round, the horse reached x = {worst}, through the wall face at {face}");
        Assert.True(Reach(mount.Object) < face - 3f, $"the horse did not get away from the wall (reaches x = {Reach(mount.Object)})");
        Assert.True(mount.Node.Forward.X < -0.5f, $"the horse did not turn round (faces {mount.Node.Forward})");
    }

    [Theory]
    [InlineData("hero")]
    [InlineData("goblin")]
    [InlineData("fire bolt")]
    [InlineData("fire bolt pressed against the wall")]
    [InlineData("golem catching up")]
    [InlineData("bomb blast")]
    public void Nothing_crosses_the_village_wall(string what)
    {
        using var w = Village(gateOpen: false);
        var player = OnFootRig.Player(w);
        OnFootRig.WalkTo(w, new Vector3(18f, 0f, -16f), within: 0.6f);
        switch (what)
        {
            case "hero":
            {
                float most = float.NegativeInfinity;
                Push(w, 90f, 3f, () => most = MathF.Max(most, player.Node.Position.X + 0.35f));
                Assert.InRange(most, RingFace - 0.3f, RingFace + 0.02f);
                break;
            }
            case "goblin":
            {
                // A goblin outside the wall sees the hero inside and comes for it: along the wall
                // towards a way in (it plans round the wall), never through it.
                var goblin = w.Instantiate(OnFootContent.Goblin, new Vector3(28f, 0f, -16f), Rotations.Euler(0f, 270f, 0f));
                var cc = goblin.GetComponent<CharacterController>()!;
                float least = float.PositiveInfinity;
                var from = goblin.Node.Position;
                for (int f = 0; f < 240; f++)
                {
                    w.Frame(1f / 60f);
                    least = MathF.Min(least, goblin.Node.Position.X - cc.Radius);
                }
                Assert.True(least >= 24.3f - 0.02f, $"the goblin reached x = {least}, through the wall face at 24.3");
                Assert.True(Vector3.Distance(from, goblin.Node.Position) > 3f, "the goblin never came for the hero");
                break;
            }
            case "bomb blast":
            {
                // Two goblins within the blast's reach of the wall: one outside it, one inside beside the hero's line.
                var outside = w.Instantiate(OnFootContent.Goblin, new Vector3(25.5f, 0f, -16f), Quaternion.Identity);
                var inside = w.Instantiate(OnFootContent.Goblin, new Vector3(21.5f, 0f, -18f), Quaternion.Identity);
                foreach (var g in new[] { outside, inside }) g.GetComponent<EnemyAI>()!.Enabled = false;
                var cam = AttackTrigger.mainCam!.Object.GetComponent<FollowCamera>()!;
                cam.Yaw = 90f;
                OnFootRig.Frames(w, 2);
                int full = outside.GetComponent<CharacterStatus>()!.health;
                w.Input.TapKey(Key.Digit2);
                OnFootRig.Seconds(w, 2.5f);
                Assert.True(inside.GetComponent<CharacterStatus>()!.health < full, "the blast hurt nothing on its own side");
                Assert.Equal(full, outside.GetComponent<CharacterStatus>()!.health);
                break;
            }
            case "golem catching up":
            {
                // A village cleared of goblins, so the golem has nothing to fight and follows.
                foreach (var e in w.FindAllWithTag("Enemy")) w.Destroy(e);
                w.Input.TapKey(Key.Digit3);
                OnFootRig.Seconds(w, 1.2f);
                var golem = player.GetComponent<AttackTrigger>()!.pet!;
                var gc = golem.GetComponent<CharacterController>()!;
                // The hero stands with its back to the wall: into it, then a step away.
                Push(w, 90f, 1.5f, () => { });
                var cam = AttackTrigger.mainCam!.Object.GetComponent<FollowCamera>()!;
                w.Input.SetKey(Key.S, true);
                OnFootRig.Frames(w, 10);
                w.Input.SetKey(Key.S, false);
                OnFootRig.Frames(w, 20);
                Assert.True(player.Node.Forward.X < -0.9f && player.Node.Position.X > 22f, $"the hero at {player.Node.Position} faces {player.Node.Forward}");
                // The golem was left far behind (on the other side of the village); it catches up at once.
                gc.Teleport(new Vector3(-15f, 0f, -16f));
                float most = float.NegativeInfinity;
                for (int f = 0; f < 60; f++)
                {
                    w.Frame(1f / 60f);
                    most = MathF.Max(most, golem.Node.Position.X + gc.Radius);
                }
                Assert.True(Vector3.Distance(golem.Node.Position, player.Node.Position) < 4f, $"the golem did not catch up: at {golem.Node.Position}, the hero at {player.Node.Position}, target {golem.GetComponent<AllyAI>()!.target?.Name}");
                Assert.True(most <= RingFace + 0.02f, $"the golem came down at x = {most}, past the wall face at {RingFace}");
                break;
            }
            default:
            {
                var cam = AttackTrigger.mainCam!.Object.GetComponent<FollowCamera>()!;
                if (what.Contains("pressed")) Push(w, 90f, 1.5f, () => { });
                cam.Yaw = 90f;
                OnFootRig.Frames(w, 2);
                var before = w.Objects.Where(o => o.Name == OnFootContent.FireBolt && o.ActiveInHierarchy).ToHashSet();
                w.Input.TapKey(Key.Digit1);
                SceneObject? bolt = null;
                float most = float.NegativeInfinity;
                for (int f = 0; f < 90; f++)
                {
                    w.Frame(1f / 60f);
                    bolt ??= w.Objects.FirstOrDefault(o => o.Name == OnFootContent.FireBolt && o.ActiveInHierarchy && !before.Contains(o));
                    if (bolt is { ActiveInHierarchy: true }) most = MathF.Max(most, bolt.Node.Position.X);
                }
                Assert.NotNull(bolt);
                Assert.False(bolt!.ActiveInHierarchy, "the bolt was still flying");
                Assert.InRange(most, 18f, 24.3f);
                break;
            }
        }
    }

    /// <summary>Escape (save and title), then "Load game" with the mouse; the loaded player after it has stood a second.</summary>
    private static SceneObject SaveToTitleAndLoad(World w)
    {
        w.Input.TapKey(Key.Escape);
        OnFootRig.Frames(w, 3);
        Assert.Equal(OnFootScenes.Title, w.CurrentScene!.Name);
        // What was written is a place on the ground inside the walls, whatever the hero was doing.
        Assert.True(PlayerSave.TryRead(w, out var data, out var error), error);
        Assert.InRange(data!.Position.Y, -0.05f, 0.1f);
        OnFootRig.Click(w, w.FindObjectOfType<TitleScreen>()!.loadGame!);
        OnFootRig.Seconds(w, 1f);
        Assert.Equal(OnFootScenes.Level1, w.CurrentScene!.Name);
        return OnFootRig.Player(w);
    }

    private static void AssertOnTheGround(World w, SceneObject player)
    {
        var p = player.Node.Position;
        Assert.True(player.GetComponent<CharacterController>()!.IsGrounded, $"the loaded hero is not on the ground at {p}");
        Assert.InRange(p.Y, -0.05f, 0.1f);
        Assert.True(PlayArea.Of(w)!.Contains(p), $"the loaded hero is outside the play area at {p}");
    }

    [Theory]
    [InlineData("standing at the palisade", "F5")]
    [InlineData("in a jump at the palisade", "F5")]
    [InlineData("in a jump at the palisade", "Escape")]
    [InlineData("on the horse at the palisade", "Escape")]
    public void A_save_made_at_the_edge_loads_onto_the_ground_there(string how, string key)
    {
        using var w = Village(gateOpen: true);
        var player = OnFootRig.Player(w);
        if (how.Contains("horse")) GetOnTheHorse(w);
        OnFootRig.WalkTo(w, new Vector3(0f, 0f, -29f), maxSeconds: 12f, run: true, within: 0.8f);
        OnFootRig.WalkTo(w, new Vector3(-37f, 0f, -36f), maxSeconds: 12f, run: true, within: 0.8f);
        // Pressed against the palisade to the west.
        Push(w, -90f, 1.5f, () => { });
        var edge = player.Node.Position;
        Assert.True(edge.X < -38f, $"never reached the palisade ({edge})");
        if (how.Contains("jump"))
        {
            w.Input.TapKey(Key.Space);
            OnFootRig.Frames(w, 18);
            Assert.True(player.Node.Position.Y > 1f, "no jump");
        }
        if (key == "F5")
        {
            w.Input.TapKey(Key.F5);
            OnFootRig.Frames(w, 2);
        }
        var loaded = SaveToTitleAndLoad(w);
        AssertOnTheGround(w, loaded);
        var d = loaded.Node.Position - edge;
        Assert.True(new Vector2(d.X, d.Z).Length() < 1f, $"saved at {edge}, loaded at {loaded.Node.Position}");
    }

    [Theory]
    [InlineData(-3.2f, -8.5f, 50.9f)] // fallen out beyond the old north gap
    [InlineData(60f, 0f, 0f)]         // past the palisade, on no ground
    [InlineData(0f, 40f, 0f)]         // high in the air over the square
    [InlineData(24f, 0f, 0f)]         // inside the ring wall
    public void A_save_that_would_load_into_a_fall_or_a_wall_starts_at_its_spawn_point(float x, float y, float z)
    {
        using var w = Village(gateOpen: false);
        var player = OnFootRig.Player(w);
        OnFootRig.WalkTo(w, new Vector3(6f, 0f, -18f));
        PlayerSave.Save(w, player);
        // A save written where no one can stand (by an older game, or by hand).
        w.Settings.SetString(PlayerSave.KeyPos, FormattableString.Invariant($"{x},{y},{z}"));
        var warnings = new List<string>();
        w.Log.Logged += (level, line) => { if (level == LogLevel.Warning) warnings.Add(line); };
        w.LoadScene(OnFootScenes.Title);
        OnFootRig.Frames(w, 3);
        OnFootRig.Click(w, w.FindObjectOfType<TitleScreen>()!.loadGame!);
        OnFootRig.Seconds(w, 1f);
        var loaded = OnFootRig.Player(w);
        AssertOnTheGround(w, loaded);
        var spawn = w.Find("PlayerSpawn1")!.Node.Position;
        Assert.True(Vector3.Distance(spawn, loaded.Node.Position) < 0.2f, $"loaded at {loaded.Node.Position}, not at the spawn point {spawn}");
        Assert.Contains(warnings, l => l.Contains("no ground to stand on"));
        // Arriving saved the repaired place, so the next load needs no repair.
        Assert.True(PlayerSave.TryRead(w, out var data, out var error), error);
        Assert.True(Vector3.Distance(spawn, data!.Position) < 0.2f, $"the store still holds {data.Position}");
    }

    [Fact]
    public void A_hero_that_falls_out_of_the_world_is_put_back_where_it_last_stood_and_a_save_in_the_fall_keeps_that_place()
    {
        using var w = OnFootRig.World();
        // A ledge with nothing round it: the play area is larger than the ground, as a scene whose walls had a gap.
        w.Scenes.Add("Ledge", world =>
        {
            var g = world.CreateObject("Ground");
            g.Node.Position = new Vector3(0f, -0.5f, 0f);
            g.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
            var cam = world.CreateObject("MainCamera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>();
            cam.AddComponent<FollowCamera>();
            world.CreateObject("SpawnPlayer").AddComponent<SpawnPlayerC>().player = world.Templates.Get(OnFootContent.Player);
            world.CreateObject("PlayArea").AddComponent<PlayArea>().halfSize = new Vector2(30f, 30f);
        });
        w.LoadSceneNow("Ledge");
        OnFootRig.Frames(w, 10);
        var player = OnFootRig.Player(w);
        OnFootRig.WalkTo(w, new Vector3(4f, 0f, 0f), within: 0.2f);
        var stood = player.Node.Position;
        var cam = AttackTrigger.mainCam!.Object.GetComponent<FollowCamera>()!;
        cam.Yaw = 90f;
        w.Input.SetKey(Key.W, true);
        bool saved = false;
        float lowest = 0f;
        for (int f = 0; f < 240; f++)
        {
            w.Frame(1f / 60f);
            lowest = MathF.Min(lowest, player.Node.Position.Y);
            if (!saved && player.Node.Position.Y < -2f)
            {
                w.Input.SetKey(Key.W, false);
                w.Input.TapKey(Key.F5);
                saved = true;
            }
        }
        Assert.True(saved && lowest < -5f, "the hero never fell");
        var back = player.Node.Position;
        Assert.True(back.Y > -0.1f && MathF.Abs(back.X) < 5f, $"the hero is at {back}, not back on the ledge");
        Assert.True(PlayerSave.TryRead(w, out var data, out var error), error);
        Assert.True(data!.Position.Y > -0.1f && data.Position.X < 5.2f && data.Position.X > stood.X - 0.5f, $"the save in the fall holds {data.Position}");
    }
}
