/*
 * Plays the on-foot village with simulated keys and fixed frames, then checks the prompt in front
 * of Tomas, the closed ways out, and the ground where monsters stand or return. The first two
 * tests begin from Village(), which gives a loaded scene with an immortal player; the monster test
 * builds its own world because it also runs on the crypt. Movement comes either from
 * OnFootRig.WalkTo or from holding W while the follow camera's yaw is set before each frame. Key
 * state lives in the world's Input, so a key set down stays down until the test lets it go.
 */
using Velbrano.Game.Action;
using Velbrano.Game.Content.OnFoot;
using Velbrano.Game.Platform.Kit;
using Velbrano.Tests.OnFoot;

namespace Velbrano.Tests.Quest;

public class VillageTests
{
    /// <summary>
    /// The scene runs 20 frames before the caller gets it, and the player is looked up only after
    /// the load because it belongs to the scene. The caller owns the world and must dispose it.
    /// </summary>
    private static World Village()
    {
        var w = OnFootRig.World();
        w.LoadSceneNow(OnFootScenes.Level1);
        OnFootRig.Frames(w, 20);
        OnFootRig.Player(w).GetComponent<CharacterStatus>()!.immortal = true;
        return w;
    }

    /// <summary>
    /// Distance on the ground plane only: height is dropped, so a difference in Y between the two
    /// positions does not change the measured prompt range.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void The_check_prompt_shows_from_about_two_and_a_half_metres_in_front_of_Tomas()
    {
        using var w = Village();
        var player = OnFootRig.Player(w);
        var look = player.GetComponentInChildren<PlayerActivateEvent>()!;
        var tomas = w.Find("Villager")!;
        // Six metres ahead, reached to within 0.3 m, leaves the player at least 5.7 m away, well
        // outside the 2.9 m upper limit, so the prompt must still be hidden.
        var start = tomas.Node.Position + tomas.Node.Forward * 6f;
        OnFootRig.WalkTo(w, start, within: 0.3f);
        Assert.False(look.showUi);

        // Walk slowly straight at him, as a player lining up to talk does.
        var cam = AttackTrigger.mainCam!.Object.GetComponent<FollowCamera>()!;
        // Stays at -1 until the prompt first shows. If it never does, the range check after the
        // loop fails on -1.
        float shownFrom = -1f;
        w.Input.SetKey(Key.W, true);
        // Ends 1.2 m from him, or after 600 frames (10 seconds) if the player gets stuck.
        for (int f = 0; f < 600 && Flat(player.Node.Position, tomas.Node.Position) > 1.2f; f++)
        {
            var d = tomas.Node.Position - player.Node.Position;
            // Yaw 0 looks along +Z, hence Atan2 takes X first: an offset of (0, -3) gives 180
            // degrees. It is worked out again each frame so that W keeps leading to him even if
            // the player drifts sideways.
            cam.Yaw = MathF.Atan2(d.X, d.Z) * Rotations.Rad2Deg;
            w.Frame(1f / 60f);
            if (look.showUi && shownFrom < 0f) shownFrom = Flat(player.Node.Position, tomas.Node.Position);
            // Once seen, the prompt has to hold on every later frame of the approach; a flicker
            // fails here with the distance at which it happened.
            if (shownFrom > 0f) Assert.True(look.showUi, $"the prompt went away at {Flat(player.Node.Position, tomas.Node.Position)} m");
        }
        w.Input.SetKey(Key.W, false);
        OnFootRig.Frames(w, 20);
        Assert.InRange(shownFrom, 2.3f, 2.9f);
        Assert.True(look.showUi);
        Assert.Contains(w.Gui.Commands, c => c.Kind == Gui.Kind.Label && c.Text == "[e] Check");
    }

    [Theory]
    [InlineData("walk into the south gate")]
    [InlineData("jump at the south gate")]
    [InlineData("ride at the south gate")]
    [InlineData("walk to the north gate")]
    [InlineData("walk out through the old gap in the west wall")]
    public void Until_Tomas_has_talked_no_way_leads_out_of_the_village(string how)
    {
        using var w = Village();
        var player = OnFootRig.Player(w);
        // The case text steers the test. "ride at the south gate" matches here and again at the
        // "south" branch, so the horse is mounted first and then ridden at the gate.
        if (how.StartsWith("ride"))
        {
            var horse = w.Find(QuestLayer.Horse)!;
            OnFootRig.WalkTo(w, horse.Node.Position, within: 1.6f);
            w.Input.TapKey(Key.F);
            OnFootRig.Frames(w, 3);
            Assert.Same(player, horse.GetComponent<Mount>()!.rider);
        }
        var cam = AttackTrigger.mainCam!.Object.GetComponent<FollowCamera>()!;
        if (how.Contains("south"))
        {
            // Lines the player up just inside the gate; the limit checked at the end is z -25.7,
            // little more than a metre further on.
            OnFootRig.WalkTo(w, new Vector3(0f, 0f, -24.5f), within: 0.4f);
            w.Input.SetKey(Key.W, true);
            w.Input.SetKey(Key.LeftShift, true);
            for (int f = 0; f < 180; f++)
            {
                cam.Yaw = 180f;
                // Jumps at frames 10, 50, 90, 130 and 170, so the three-second push meets the gate
                // at several points of a jump.
                if (how.StartsWith("jump") && f % 40 == 10) w.Input.TapKey(Key.Space);
                w.Frame(1f / 60f);
            }
            w.Input.SetKey(Key.W, false);
            w.Input.SetKey(Key.LeftShift, false);
            // One more second without keys, so a jump begun late in the push has time to finish
            // before the position is read.
            OnFootRig.Frames(w, 60);
        }
        else if (how.Contains("north"))
        {
            Assert.Null(w.Find("Teleporter"));
            OnFootRig.WalkTo(w, new Vector3(0f, 0f, 29f), maxSeconds: 20f, run: true, within: 0.3f);
            // The target lies beyond the 31.7 limit, so a closed gate means this walk runs out its
            // three seconds short of it. The west branch does the same with x -34 against -23.7.
            OnFootRig.WalkTo(w, new Vector3(0f, 0f, 40f), maxSeconds: 3f, run: true, within: 0.3f);
        }
        else
        {
            OnFootRig.WalkTo(w, new Vector3(-21f, 0f, 8.5f), maxSeconds: 20f, run: true, within: 0.4f);
            OnFootRig.WalkTo(w, new Vector3(-34f, 0f, 8.5f), maxSeconds: 4f, run: true, within: 0.4f);
        }
        // Checked before the position, since coordinates in another scene would say nothing about
        // the village walls.
        Assert.Equal(OnFootScenes.Level1, w.CurrentScene!.Name);
        var p = player.Node.Position;
        Assert.True(p.Z > -25.7f && p.Z < 31.7f && p.X > -23.7f && p.X < 23.7f, $"the hero got out of the village to {p}");
        Assert.Equal(0, GlobalConditionC.eventVar[QuestLayer.GateVar]);
        Assert.NotNull(w.Find("SouthGateBar"));
    }

    [Theory]
    [InlineData(OnFootScenes.Level1)]
    [InlineData(OnFootScenes.Crypt)]
    public void Monsters_come_back_on_open_ground_inside_the_walls(string scene)
    {
        using var w = OnFootRig.World();
        w.LoadSceneNow(scene);
        OnFootRig.Frames(w, 5);
        float spread = w.FindObjectOfType<MonsterReturn>()!.randomPoint;
        var area = PlayArea.Of(w)!;
        var found = new List<Collider>();
        var points = w.FindAllWithTag("SpawnPoint");
        // Without this, a scene with no spawn points would pass the loop below untested.
        Assert.NotEmpty(points);
        foreach (var p in points)
        {
            // Every place a monster can come back at (the point plus up to the spread along x and z),
            // with a goblin's body round it, is clear of walls, houses and trees.
            for (float dx = 0f; dx <= spread + 1e-3f; dx += 0.25f)
                for (float dz = 0f; dz <= spread + 1e-3f; dz += 0.25f)
                {
                    // Offsets run only in the positive direction, from the point itself up to the
                    // spread in quarter-metre steps. A spread of 1 gives 5 by 5, or 25 spots for
                    // each point; the small tolerance keeps the last step from being lost to
                    // rounding.
                    var at = p.Node.Position + new Vector3(dx, 0f, dz);
                    Assert.True(area.Contains(at), $"{scene}: a monster can come back at {at}, outside the play area");
                    w.Physics.OverlapCapsule(at + new Vector3(0f, 0.4f, 0f), at + new Vector3(0f, 1.3f, 0f), 0.3f, found, hitTriggers: false);
                    // Characters and the ground are expected to touch the capsule and are passed
                    // over; the first other collider found is what blocks the spot.
                    var solid = found.FirstOrDefault(c => c.Object.GetComponent<CharacterController>() == null && c.Object.Name != "Ground");
                    Assert.True(solid == null, $"{scene}: a monster can come back at {at}, inside '{solid?.Object.Name}'");
                }
        }
        // And the ones the scene starts with stand clear too.
        foreach (var e in w.FindAllWithTag("Enemy"))
        {
            var at = e.Node.Position;
            w.Physics.OverlapCapsule(at + new Vector3(0f, 0.4f, 0f), at + new Vector3(0f, 1.3f, 0f), 0.3f, found, hitTriggers: false);
            var solid = found.FirstOrDefault(c => c.Object.GetComponent<CharacterController>() == null && c.Object.Name != "Ground");
            Assert.True(solid == null, $"{scene}: {e.Name} starts at {at}, inside '{solid?.Object.Name}'");
            Assert.True(area.Contains(at));
        }
    }
}
