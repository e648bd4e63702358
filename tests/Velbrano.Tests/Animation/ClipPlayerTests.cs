/*
 * Checks clip playback by posing small node trees frame by frame and reading back local
 * transforms, then checks mesh copying and event dispatch. The pose tests build a Rig, add clips
 * to its player, start them and step the world, mostly in 0.1 s frames, so an expected number is
 * the curve's value at the summed clip time. Tests that need their own log, two players or a UI
 * element create a World themselves. ClipEventProbe and Hider are reached through clip events that
 * carry a method's name, not through direct calls.
 */
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Animation;

/// <summary>Receives a clip's events.</summary>
internal sealed class ClipEventProbe : Component
{
    public List<string> Heard = new();
    /// <summary>
    /// Found by the name given to AddEvent, so renaming it breaks the event test without a compile
    /// error.
    /// </summary>
    private void Step() => Heard.Add("Step");
    /// <summary>
    /// Throws before anything is recorded, so a failed event leaves no entry in Heard.
    /// </summary>
    private void Boom() => throw new InvalidOperationException("boom");
}

public class ClipPlayerTests
{
    /// <summary>A body with two legs and a chest with an arm, under a player.</summary>
    private sealed class Rig
    {
        public readonly World World = TestWorld.Create();
        public readonly AnimationPlayer Player;
        public readonly Node Body, LegL, Chest, Arm;

        public Rig()
        {
            // The name is part of the log error the event test expects. Clip paths are relative to
            // this node, so they begin at "Body" and leave "Deer" out.
            var root = World.CreateObject("Deer");
            Player = root.AddComponent<AnimationPlayer>();
            Body = World.CreateObject("Body", root.Node).Node;
            LegL = World.CreateObject("LegL", Body).Node;
            Chest = World.CreateObject("Chest", Body).Node;
            Arm = World.CreateObject("Arm", Chest).Node;
            // A rest height other than zero tells replacing from adding: a curve value of 3 must
            // give y = 3, not 4.
            Body.LocalPosition = new Vector3(0, 1, 0);
        }

        public void Frames(int n, float dt = 0.1f) => HeadlessHost.RunFrames(World, n, dt);
    }

    /// <summary>Rises linearly from 0 to 10 over one second (y of the body, or an angle).</summary>
    private static AnimationCurve Ramp(float to = 10f) => AnimationCurve.Linear(0, 0, 1, to);

    private static AnimationClip Clip(string name, string path, ClipProperty p, AnimationCurve c, WrapMode wrap = WrapMode.Loop) =>
        new AnimationClip(name) { WrapMode = wrap }.SetCurve(path, p, c);

    [Fact]
    public void Curves_listed_in_any_order_each_drive_their_own_node_and_axis()
    {
        // The clip names its curves interleaved across two nodes and their axes, so the player
        // has to group them by node and property itself.
        var r = new Rig();
        // Each ramp ends at a different value, so a curve applied to the wrong node or axis shows
        // up as a wrong number below. At half time a ramp to 20 gives 10, and the scale from 1 to
        // 3 gives 2.
        var clip = new AnimationClip("mixed") { WrapMode = WrapMode.Loop }
            .SetCurve("Body", ClipProperty.PositionX, Ramp(10f))
            .SetCurve("Body/Chest/Arm", ClipProperty.PositionY, Ramp(4f))
            .SetCurve("Body/Chest", ClipProperty.RotationY, Ramp(60f))
            .SetCurve("Body", ClipProperty.PositionY, Ramp(20f))
            .SetCurve("Body/Chest/Arm", ClipProperty.PositionX, Ramp(2f))
            .SetCurve("Body", ClipProperty.ScaleX, AnimationCurve.Linear(0, 1, 1, 3));
        r.Player.AddClip(clip);
        Assert.True(r.Player.Play("mixed"));
        r.Frames(5); // 0.5 s

        Assert.Equal(5f, r.Body.LocalPosition.X, 3);
        Assert.Equal(10f, r.Body.LocalPosition.Y, 3);
        Assert.Equal(0f, r.Body.LocalPosition.Z, 3);
        Assert.Equal(2f, r.Body.LocalScale.X, 3);
        Assert.Equal(1f, r.Arm.LocalPosition.X, 3);
        Assert.Equal(2f, r.Arm.LocalPosition.Y, 3);
        Assert.Equal(30f, r.Chest.LocalEulerAngles.Y, 1);
    }

    [Fact]
    public void Play_moves_the_node_along_the_curve_at_the_state_speed_and_loops()
    {
        var r = new Rig();
        r.Player.AddClip(Clip("rise", "Body", ClipProperty.PositionY, Ramp()));
        Assert.True(r.Player.Play("rise"));
        r.Frames(3); // 0.3 s
        Assert.Equal(3f, r.Body.LocalPosition.Y, 3);
        Assert.Equal(0f, r.Body.LocalPosition.X); // axes without a curve keep the rest pose

        // Speed affects only the time still to come: the 0.3 s already played stays, and two
        // frames add 2 × 0.1 × 2 = 0.4 s.
        r.Player["rise"]!.Speed = 2f;
        r.Frames(2); // +0.4 s of clip time → 0.7
        Assert.Equal(7f, r.Body.LocalPosition.Y, 3);
        r.Frames(4); // +0.8 → 1.5 wraps to 0.5
        Assert.Equal(5f, r.Body.LocalPosition.Y, 3);
        Assert.True(r.Player.IsPlaying("rise"));

        // Play on a state that is already playing continues instead of restarting.
        r.Player.Play("rise");
        // From 0.5 the doubled speed leads to 0.7, so y = 7. A restart would have given 0.2 and y
        // = 2.
        r.Frames(1);
        Assert.Equal(7f, r.Body.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_clip_played_once_holds_its_last_pose_and_stops_while_clamp_forever_keeps_playing()
    {
        var r = new Rig();
        r.Player.AddClip(Clip("once", "Body", ClipProperty.PositionY, Ramp(), WrapMode.Once));
        // The separate layer matters: on a shared one, starting "hold" would itself stop "once",
        // and the check that "once" ended by itself would prove nothing.
        r.Player.AddClip(Clip("hold", "Body/Chest", ClipProperty.PositionY, Ramp(4), WrapMode.ClampForever)).Layer = 1;
        r.Player.Play("once");
        r.Player.Play("hold");
        // Half a second past the end of both clips. A looping clip would have the body at 5 here
        // instead of 10.
        r.Frames(15); // 1.5 s
        Assert.Equal(10f, r.Body.LocalPosition.Y, 3);
        Assert.False(r.Player.IsPlaying("once"));
        Assert.Equal(4f, r.Chest.LocalPosition.Y, 3);
        Assert.True(r.Player.IsPlaying("hold"));
    }

    [Fact]
    public void Play_stops_the_other_states_on_its_layer_only()
    {
        var r = new Rig();
        r.Player.AddClip(Clip("a", "Body", ClipProperty.PositionY, Ramp()));
        r.Player.AddClip(Clip("b", "Body", ClipProperty.PositionX, Ramp()));
        r.Player.AddClip(Clip("top", "Body/Chest/Arm", ClipProperty.RotationX, Ramp(90))).Layer = 1;
        r.Player.Play("a");
        r.Player.Play("top");
        // "a" and "b" drive different axes, so "a" is stopped because it shares the layer, not
        // because the curves collide.
        r.Player.Play("b");
        Assert.False(r.Player.IsPlaying("a"));
        Assert.True(r.Player.IsPlaying("b"));
        Assert.True(r.Player.IsPlaying("top"));
        // Without a name, Stop reaches both layers: "b" and "top" are still playing at this point.
        r.Player.Stop();
        Assert.False(r.Player.IsPlaying());
    }

    [Fact]
    public void Crossfade_blends_from_the_old_clip_to_the_new_and_stops_the_old_one()
    {
        var r = new Rig();
        // With constant curves at 0 and 10 the height reads out the blend directly: y is ten times
        // the weight of "high".
        r.Player.AddClip(Clip("low", "Body", ClipProperty.PositionY, AnimationCurve.Constant(0, 1, 0)));
        r.Player.AddClip(Clip("high", "Body", ClipProperty.PositionY, AnimationCurve.Constant(0, 1, 10)));
        r.Player.Play("low");
        r.Frames(1);
        Assert.Equal(0f, r.Body.LocalPosition.Y, 3);

        Assert.True(r.Player.CrossFade("high", 0.4f));
        r.Frames(1); // a quarter of the fade
        // 0.1 s of a 0.4 s fade gives 0.75 × 0 + 0.25 × 10 = 2.5. The rest height of 1 has no
        // share in the blend.
        Assert.Equal(2.5f, r.Body.LocalPosition.Y, 3);
        Assert.Equal(0.25f, r.Player["high"]!.Weight, 3);
        Assert.True(r.Player.IsPlaying("low"));
        r.Frames(1);
        Assert.Equal(5f, r.Body.LocalPosition.Y, 3);
        // Completes the four frames of the fade. Only now may "low" stop, as it still contributed
        // half the pose one check earlier.
        r.Frames(2);
        Assert.Equal(10f, r.Body.LocalPosition.Y, 3);
        Assert.False(r.Player.IsPlaying("low"));
        Assert.True(r.Player.IsPlaying("high"));
    }

    [Fact]
    public void Upper_body_mix_drives_the_chest_and_its_children_over_the_walk_and_leaves_the_legs()
    {
        var r = new Rig();
        var walk = new AnimationClip("walk")
            .SetCurve("Body/LegL", ClipProperty.RotationX, AnimationCurve.Constant(0, 1, 30))
            .SetCurve("Body/Chest", ClipProperty.RotationX, AnimationCurve.Constant(0, 1, 5))
            .SetCurve("Body/Chest/Arm", ClipProperty.RotationX, AnimationCurve.Constant(0, 1, 10));
        // The leg curve is there to be ignored: it lies outside the chest branch, and -45 would
        // show at once if the mix let it through.
        var wave = new AnimationClip("wave")
            .SetCurve("Body/LegL", ClipProperty.RotationX, AnimationCurve.Constant(0, 1, -45))
            .SetCurve("Body/Chest/Arm", ClipProperty.RotationZ, AnimationCurve.Constant(0, 1, 80));
        r.Player.AddClip(walk);
        var upper = r.Player.AddClip(wave);
        upper.Layer = 1;
        // Limits the wave to the chest and the nodes below it. The layer alone would let it
        // override the leg too.
        upper.AddMixingTransform(r.Chest);
        r.Player.Play("walk");
        r.Player.Play("wave");
        r.Frames(2);

        Assert.True(r.Player.IsPlaying("walk"));
        Assert.Equal(30f, r.LegL.LocalEulerAngles.X, 2);           // the leg keeps the walk: wave may not touch it
        Assert.Equal(5f, r.Chest.LocalEulerAngles.X, 2);           // wave has no chest curve; the walk's shows
        var arm = r.Arm.LocalEulerAngles;
        Assert.Equal(80f, arm.Z, 2);                               // the arm follows the wave...
        // Shifting by 180 before wrapping brings angles near a full turn close to zero: 359.99
        // becomes 539.99, wraps to 179.99 and ends as -0.01.
        Assert.Equal(0f, Rotations.Wrap360(arm.X + 180) - 180, 2); // ...which overrides the walk's swing on that node

        // At half weight the arm's swing is half the walk's, half the wave's (rest of x for the wave).
        upper.Weight = 0.5f;
        // The new weight shows only once a frame has posed the nodes again.
        r.Frames(1);
        // For two rotations at equal weight, the normalised sum is the exact midpoint between
        // them.
        var q = Quaternion.Normalize(Rotations.Euler(10, 0, 0) * 0.5f + Rotations.Euler(0, 0, 80) * 0.5f);
        Assert.True(Rotations.Angle(q, r.Arm.LocalRotation) < 0.1f);
    }

    [Fact]
    [ExpectLogError("Animation event 'Boom' on 'Deer' failed")]
    public void Default_clip_plays_on_first_run_and_events_reach_the_object_once_per_pass()
    {
        var r = new Rig();
        var probe = r.Player.Object.AddComponent<ClipEventProbe>();
        // The events are added out of time order on purpose of the check: "Boom" at 0.2 s throws
        // first, so a later "Step" shows that a failing event does not end playback.
        var clip = Clip("idle", "Body", ClipProperty.PositionY, Ramp()).AddEvent(0.45f, "Step").AddEvent(0.2f, "Boom");
        // Play is not called here; assigning the default clip has to be enough for the first frame
        // to start it.
        r.Player.Clip = clip;
        r.Frames(4); // 0.4 s, the step at 0.45 is still ahead
        Assert.True(r.Player.IsPlaying("idle"));
        Assert.Empty(probe.Heard);
        r.Frames(1);
        Assert.Equal(["Step"], probe.Heard);
        // Runs from 0.5 s to 1.5 s, across the loop point and past 0.45 just once more.
        r.Frames(10); // one more pass
        Assert.Equal(["Step", "Step"], probe.Heard);
    }

    /// <summary>Hides the other object when its clip's event fires.</summary>
    private sealed class Hider : Component
    {
        public SceneObject? other;
        /// <summary>
        /// Switches off both objects while the players are being updated, the other one first, so
        /// the set of active players changes during its own pass.
        /// </summary>
        private void Hide() { other?.SetActive(false); Object.SetActive(false); }
    }

    [Fact]
    public void A_clip_event_that_hides_players_mid_pass_stops_them_this_very_pass_and_they_come_back_when_shown()
    {
        using var world = TestWorld.Create();
        SceneObject Player(string name, bool hides)
        {
            var o = world.CreateObject(name);
            var body = world.CreateObject("Body", o.Node);
            var clip = Clip("rise", "Body", ClipProperty.PositionY, Ramp());
            if (hides) clip.AddEvent(0.25f, "Hide");
            o.AddComponent<AnimationPlayer>().Clip = clip;
            return o;
        }
        // Creation order matters: the hiding player must be updated before the second one, which
        // would otherwise already stand at 3 when the event fires.
        var first = Player("first", hides: true);
        var second = Player("second", hides: false);
        first.AddComponent<Hider>().other = second;
        // Stops at 0.2 s, just short of the event at 0.25 s, with both bodies at y = 2.
        HeadlessHost.RunFrames(world, 2, 0.1f);
        Assert.Equal(2, world.ClipPlayerCount);
        HeadlessHost.RunFrames(world, 1, 0.1f); // the event fires in the first player's pass
        Assert.Equal(0, world.ClipPlayerCount);
        float y = second.Node.Find("Body")!.LocalPosition.Y;
        Assert.Equal(2f, y, 2); // the hidden second player was not posed after the event
        second.SetActive(true);
        HeadlessHost.RunFrames(world, 1, 0.1f);
        Assert.Equal(1, world.ClipPlayerCount);
        // Compared with the height before hiding, so a clip restarted from zero, at y = 1 after
        // one frame, would fail.
        Assert.True(second.Node.Find("Body")!.LocalPosition.Y > y);
    }

    [Fact]
    public void Unknown_names_and_missing_nodes_are_refused_with_a_warning_not_a_crash()
    {
        var log = new Log(console: false);
        var lines = new List<string>();
        log.Logged += (level, line) => { if (level == LogLevel.Warning) lines.Add(line); };
        using var world = new World(new WorldOptions { Log = log });
        var p = world.CreateObject("x").AddComponent<AnimationPlayer>();
        p.AddClip(Clip("ghost", "No/Such", ClipProperty.PositionY, Ramp()));
        Assert.False(p.Play("walk"));
        Assert.False(p.CrossFade("walk"));
        // Playing succeeds because the clip's name is known; its unresolved node path only leads
        // to a warning.
        Assert.True(p.Play("ghost"));
        HeadlessHost.RunFrames(world, 3, 0.1f);
        var warnings = lines.Where(l => l.Contains("walk") || l.Contains("No/Such")).ToList();
        // One warning for "walk", though both Play and CrossFade asked for it, and one for the
        // missing path, though three frames ran.
        Assert.Equal(2, warnings.Count); // each once
        Assert.Throws<ArgumentOutOfRangeException>(() => p["ghost"]!.Speed = float.NaN);
    }

    [Fact]
    public void A_playing_clip_writes_a_ui_element_position()
    {
        using var world = TestWorld.Create();
        var o = world.CreateObject("msg");
        var img = o.AddComponent<Image>();
        img.AnchoredPosition = new Vector2(5, 7);
        var p = o.AddComponent<AnimationPlayer>();
        p.AddClip(Clip("fly", "", ClipProperty.UiPositionY, AnimationCurve.Linear(0, 0, 1, -300), WrapMode.Once));
        p.Play("fly");
        HeadlessHost.RunFrames(world, 5, 0.1f);
        // Half of -300 replaces the starting y of 7, while x has no curve and keeps its 5.
        Assert.Equal(new Vector2(5, -150), img.AnchoredPosition);
    }
}

public class MeshCopyAndEventTests
{
    [Fact]
    public void Own_mesh_is_a_copy_so_changing_it_leaves_the_shared_mesh_alone()
    {
        using var world = TestWorld.Create();
        var shared = Primitives.Cube();
        var a = world.CreateObject("a").AddComponent<MeshRenderer>();
        var b = world.CreateObject("b").AddComponent<MeshRenderer>();
        a.Mesh = b.Mesh = shared;
        // A snapshot is needed because comparing the shared array with itself would pass even
        // after a change.
        var before = shared.Uv.ToArray();

        // Reading OwnMesh has a side effect: it makes the copy and puts it in Mesh for this
        // renderer.
        var own = a.OwnMesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Mesh);
        Assert.Same(own, a.OwnMesh); // copied once
        own.Uv[0] += new Vector2(0.5f, 0.5f);
        Assert.Equal(before, shared.Uv);
        Assert.Same(shared, b.Mesh);
        Assert.Equal(shared.Triangles, own.Triangles);
        // Equal contents in a different array show that the copy goes down to the index data.
        Assert.NotSame(shared.Triangles, own.Triangles);
    }

    [Fact]
    public void Event_calls_listeners_in_order_survives_a_failing_one_and_honours_removal()
    {
        var ev = new GameEvent<int>();
        var heard = new List<string>();
        void A(int x) => heard.Add($"a{x}");
        void Bad(int x) => throw new InvalidOperationException("bad");
        // Removes itself while the event is still calling its listeners, so the list changes
        // during the call.
        void C(int x) { heard.Add($"c{x}"); ev.RemoveListener(C); }
        ev.AddListener(A);
        // Placed between the other two, so that "c1" in the list proves the calls go on after the
        // exception.
        ev.AddListener(Bad);
        ev.AddListener(C);
        // The exception reaches the caller only after the remaining listeners have run, with its
        // type and message unchanged.
        var e = Assert.Throws<InvalidOperationException>(() => ev.Invoke(1));
        Assert.Equal("bad", e.Message);
        Assert.Equal(["a1", "c1"], heard);
        ev.RemoveListener(Bad);
        // Returns normally now that the throwing listener is gone. "c2" must not appear, because C
        // left during the first call.
        ev.Invoke(2);
        Assert.Equal(["a1", "c1", "a2"], heard);
        Assert.Equal(1, ev.ListenerCount);
    }
}
