/*
 * Runs small effect components in headless worlds and reads back what they did to players, nodes
 * and agents. Each test builds its objects and sets the component's fields first, then advances
 * time with HeadlessHost or World.Update, because the effects appear only once frames run. The
 * animation tests share Model(), which gives a player with a chest and a leg beneath it. The
 * animal tests share Walk, which lays out trigger markers and a deer whose "next" index moves on
 * as it enters them. Whoever receives a world from either helper has to dispose it.
 */
using Velbrano.Game.Bike;
using Velbrano.Game.Effects;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Effects;

public class AnimationSetUpTests
{
    /// <summary>
    /// The curve turns the node from 0 to 90 degrees over one second, so a pose can be worked out
    /// from the time: 0.5 gives 45 degrees. Each call makes a new clip, so a component given
    /// Clip("run") can match the player's own "run" only by name.
    /// </summary>
    private static AnimationClip Clip(string name, string path = "Chest") =>
        new AnimationClip(name).SetCurve(path, ClipProperty.RotationX, AnimationCurve.Linear(0, 0, 1, 90));

    private static (World w, SceneObject model, AnimationPlayer player, Node chest) Model()
    {
        var w = TestWorld.Create();
        var model = w.CreateObject("Model");
        var player = model.AddComponent<AnimationPlayer>();
        var chest = w.CreateObject("Chest", model.Node).Node;
        w.CreateObject("Leg", model.Node);
        return (w, model, player, chest);
    }

    [Fact]
    public void SetAnimationSpeedC_sets_the_named_states_speed_and_asks_for_a_model()
    {
        var (w, model, player, _) = Model();
        using var _w = w;
        var lines = new List<string>();
        // Subscribed before the frame runs, since the complaint about the missing model is logged
        // during it.
        w.Log.Logged += (_, l) => lines.Add(l);
        player.AddClip(Clip("run"));
        player.AddClip(Clip("idle"));
        var s = w.CreateObject("Speed").AddComponent<SetAnimationSpeedC>();
        s.model = model;
        // The null slot must be passed over without an error, and "idle" is left out so that its
        // speed shows unlisted states are not touched.
        s.animations = [Clip("run"), null];
        w.CreateObject("Unset").AddComponent<SetAnimationSpeedC>();
        HeadlessHost.RunFrames(w, 1);
        // The test sets no speed, so 1.5 is the component's own value.
        Assert.Equal(1.5f, player["run"]!.Speed);
        Assert.Equal(1f, player["idle"]!.Speed);
        Assert.Contains("Please assign the model", lines);
    }

    [Fact]
    public void UpperBodyAnimationMixC_mixes_the_clips_up_to_the_first_empty_slot_using_the_status_model()
    {
        var (w, model, player, chest) = Model();
        using var _w = w;
        // Walk holds the leg at 30 and the chest at 10. These differ from the 45 that clip A gives
        // the chest below, so the angle read from a node tells which clip drives it.
        player.AddClip(new AnimationClip("walk").SetCurve("Leg", ClipProperty.RotationX, AnimationCurve.Constant(0, 1, 30)).SetCurve("Chest", ClipProperty.RotationX, AnimationCurve.Constant(0, 1, 10)));
        player.AddClip(Clip("A"));
        player.AddClip(Clip("B"));
        var holder = w.CreateObject("Hero");
        // The model is set on the status only. Finding it in mix.mainModel after the frame shows
        // that the mix took it from there.
        holder.AddComponent<Velbrano.Game.Platform.Kit.CharacterStatus>().mainModel = model;
        var mix = holder.AddComponent<UpperBodyAnimationMixC>();
        mix.upperBody = chest;
        // The empty slot ends the list: A before it gets mixed, while B after it must stay as it
        // was.
        mix.animationFile = [Clip("A"), null, Clip("B")];
        HeadlessHost.RunFrames(w, 1);
        Assert.Same(model, mix.mainModel);
        Assert.True(player["A"]!.HasMixingTransforms);
        Assert.Equal(1, player["A"]!.Layer);
        Assert.False(player["B"]!.HasMixingTransforms);

        // The mixed clip plays over the walk: the chest follows it, the leg keeps walking.
        player.Play("walk");
        player.Play("A");
        // Speed 0 freezes A at half its length, so the next frame cannot move the pose: halfway
        // from 0 to 90 is 45 degrees on the chest.
        player["A"]!.Speed = 0f;
        player["A"]!.NormalizedTime = 0.5f;
        HeadlessHost.RunFrames(w, 1);
        Assert.True(player.IsPlaying("walk"));
        Assert.Equal(45f, chest.LocalEulerAngles.X, 1);
        Assert.Equal(30f, model.Node.Find("Leg")!.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void On_the_hero_of_the_on_foot_scenes_the_mix_finds_the_model_its_status_names()
    {
        using var w = TestWorld.Create();
        Velbrano.Game.Content.OnFoot.OnFootContent.Register(w);
        var hero = w.Instantiate(Velbrano.Game.Content.OnFoot.OnFootContent.Player, Vector3.Zero, Quaternion.Identity);
        var status = hero.GetComponent<Velbrano.Game.Platform.Kit.CharacterStatus>()!;
        var model = Assert.IsType<SceneObject>(status.mainModel);
        var player = model.GetComponent<AnimationPlayer>()!;
        // Any state of the real hero will do, but there has to be one, as First throws on an empty
        // sequence.
        var state = player.States.First();
        var mix = hero.AddComponent<UpperBodyAnimationMixC>();
        mix.upperBody = model.Node.Find("Body");
        // A bare clip with no curves is enough, because only its name links it to the state on the
        // hero's player.
        mix.animationFile = [new AnimationClip(state.Name)];
        HeadlessHost.RunFrames(w, 1);
        Assert.Same(model, mix.mainModel);
        Assert.True(state.HasMixingTransforms, $"the hero's '{state.Name}' is not limited to the upper body");
    }

    [Fact]
    public void FlyOutEnded_plays_the_default_clip_and_removes_the_message_two_seconds_later()
    {
        using var w = TestWorld.Create();
        var msg = w.CreateObject("Message");
        var text = w.CreateObject("Label", msg.Node);
        var ui = text.AddComponent<Text>();
        var player = text.AddComponent<AnimationPlayer>();
        // With automatic play off, FlyOutEnded is the only thing left to start the clip. The three
        // frames before the call confirm that nothing else does.
        player.PlayAutomatically = false;
        player.Clip = new AnimationClip("flyout") { WrapMode = WrapMode.Once }.SetCurve("", ClipProperty.UiPositionY, AnimationCurve.Linear(0, 0, 1, -200));
        var fly = msg.AddComponent<SOMobileFXFlyOutGUI>();
        fly.animatedObject = text;
        HeadlessHost.RunFrames(w, 3, 0.1f);
        Assert.False(player.IsPlaying());
        fly.FlyOutEnded();
        HeadlessHost.RunFrames(w, 5, 0.1f);
        Assert.True(player.IsPlaying("flyout"));
        // Five frames of 0.1 s put the clip at 0.5 s, halfway from 0 to -200.
        Assert.Equal(-100f, ui.AnchoredPosition.Y, 2);
        HeadlessHost.RunFrames(w, 14, 0.1f); // 1.9 s
        Assert.True(msg.IsAlive);
        // These two frames bring the time since the call to 2.1 s. Checking at 1.9 and 2.1 s keeps
        // a frame's rounding from deciding the result.
        HeadlessHost.RunFrames(w, 2, 0.1f);
        Assert.False(msg.IsAlive);
    }
}

public class MoveAnimalTests
{
    /// <summary>
    /// Holds one deer on flat ground with up to four markers. The world is created by the field
    /// initialiser, before the constructor body uses it.
    /// </summary>
    private sealed class Walk
    {
        public readonly World World = TestWorld.Create();
        public readonly MoveAnimal Animal;
        public readonly Node[] Points;
        public readonly NavigationAgent Agent;

        public Walk(int waypoints, bool withClip = true)
        {
            using (World.Batch())
            {
                Physics.PhysicsKit.Ground(World);
                Points = new Node[waypoints];
                // Corners of an 8 m square. The last one is where the deer starts, so with four
                // waypoints it begins inside marker 3. More than four waypoints would run past
                // this array.
                var spots = new[] { new Vector3(8, 0, 0), new Vector3(8, 0, 8), new Vector3(0, 0, 8), new Vector3(0, 0, 0) };
                for (int i = 0; i < waypoints; i++)
                {
                    var p = World.CreateObject($"Nev {i}");
                    p.Tag = "Nev";
                    p.Node.Position = spots[i] + new Vector3(0, 0.5f, 0);
                    var c = p.AddComponent<SphereCollider>();
                    // With the deer's radius of 0.4 the two spheres touch at 1.4 m between
                    // centres, which is why the tests accept a marker change within 1.5 m.
                    c.Radius = 1f;
                    c.IsTrigger = true;
                    Points[i] = p.Node;
                }
                var deer = World.CreateObject("Deer");
                deer.Node.Position = new Vector3(0, 0.5f, 0);
                deer.AddComponent<SphereCollider>().Radius = 0.4f;
                deer.AddComponent<RigidBody>();
                Agent = deer.AddComponent<NavigationAgent>();
                Agent.baseOffset = 0.5f;
                if (withClip)
                {
                    var player = deer.AddComponent<AnimationPlayer>();
                    // A constant scale of 1 leaves the deer's shape alone, yet gives the player a
                    // "walk" state to report as playing.
                    player.AddClip(new AnimationClip("walk").SetCurve("", ClipProperty.ScaleY, AnimationCurve.Constant(0, 1, 1)));
                }
                Animal = deer.AddComponent<MoveAnimal>();
                Animal.waypoints = Points;
            }
        }
    }

    [Fact]
    public void The_animal_walks_its_waypoints_in_order_playing_walk()
    {
        var r = new Walk(4);
        using var _ = r.World;
        r.Animal.next = 0;
        // Each marker the animal enters moves "next" on by one; record where it was each time.
        var reached = new List<(int next, float distance)>();
        int last = r.Animal.next;
        HeadlessHost.Run(r.World, 12f, script: (_, _) =>
        {
            if (r.Animal.next == last) return;
            // Adding 3 modulo 4 steps back by one without going negative: next 2 gives waypoint 1,
            // and next 0 gives waypoint 3.
            int wp = (r.Animal.next + 3) % 4;
            var d = r.Points[wp].Position - r.Animal.Node.Position;
            d.Y = 0;
            reached.Add((r.Animal.next, d.Length()));
            last = r.Animal.next;
        });
        Assert.True(reached.Count >= 6, $"{reached.Count} markers in 12 s");
        // Each recorded index must follow the one before it, with 3 followed by 0, so a skipped
        // marker fails here. The count above also keeps these checks from passing on an empty
        // list.
        for (int i = 1; i < reached.Count; i++) Assert.Equal((reached[i - 1].next + 1) % 4, reached[i].next);
        // The first change comes from the marker it starts on (waypoint 3); every later one at the waypoint it headed for.
        Assert.All(reached.Skip(1), x => Assert.True(x.distance < 1.5f, $"the marker changed {x.distance} m from its waypoint"));
        Assert.True(r.Animal.anim!.IsPlaying("walk"));
        Assert.Equal(MoveAnimal.WalkSpeed, r.Agent.speed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void No_waypoint_or_a_single_one_with_the_default_next_does_not_throw(int count)
    {
        var r = new Walk(count);
        using var _ = r.World;
        var errors = new List<string>();
        // A failure inside a component is looked for in the error lines of the log, so the
        // listener is attached before any time passes.
        r.World.Log.Logged += (level, l) => { if (level == LogLevel.Error) errors.Add(l); };
        HeadlessHost.Run(r.World, 3f);
        Assert.Empty(errors);
        var pos = r.Animal.Node.Position;
        // Without waypoints the deer must not move at all. With one, it has to cover the 8 m to
        // that marker.
        if (count == 0) Assert.Equal(new Vector3(0, 0.5f, 0), pos);
        else Assert.True(Vector3.Distance(pos, r.Points[0].Position) < 1.5f, $"at {pos}");
    }

    [Fact]
    public void Entering_a_marker_with_three_waypoints_and_next_two_heads_for_two_and_wraps_next()
    {
        var r = new Walk(3);
        using var _ = r.World;
        HeadlessHost.RunFrames(r.World, 1);
        // No marker stands at the start when there are three waypoints, so this value holds until
        // the extra marker is entered. Then 2 + 1 reaches the count and wraps to 0.
        r.Animal.next = 2;
        // Drop a marker on the animal: the trigger event comes from the physics step.
        var marker = r.World.CreateObject("Nev extra");
        marker.Tag = "Nev";
        marker.Node.Position = r.Animal.Node.Position;
        var c = marker.AddComponent<SphereCollider>();
        c.Radius = 1f;
        c.IsTrigger = true;
        r.World.Update(0.02f); // one physics step, frame hooks after it
        Assert.Equal(0, r.Animal.next);
        Assert.Equal(r.Points[0].Position, r.Agent.destination); // the frame after the trigger heads on to waypoint next = 0
    }
}
