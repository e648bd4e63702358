/*
 * Checks the follow camera's placement, turning, view points, crash view, resets and key commands
 * in a small simulated world. CameraRig.Create builds a bike with physics motion switched off,
 * hangs optional view points on it, then adds a camera whose target array points at the bike.
 * Tests change the bike or the camera's fields by hand, step the world in fixed frames and read
 * back positions, angles or queued velocity changes. The static gameplay.playerIndex and
 * Purchase.nextVal affect which slot is used, so CameraTests zeroes both before and after a test
 * case.
 */
using Velbrano.Game.Bike;
using Velbrano.Game.Level;
using Velbrano.Game.Menu;
using Velbrano.Tests.Engine;
using static Velbrano.Game.Core.GameMath;

namespace Velbrano.Tests.Bike;

/// <summary>A followed bike and the camera that follows it.</summary>
public sealed class CameraRig
{
    public required RiderRig Bike { get; init; }
    public required BikeCamera Follow { get; init; }
    public required Camera Camera { get; init; }
    public World World => Bike.World;

    /// <summary>
    /// Frame counts in the tests turn into time through this step: 50 frames are 1 s, so the
    /// 150-frame loop below covers 3 s.
    /// </summary>
    public const float Dt = 1f / 50f;

    /// <summary>
    /// View points are added to the bike before the camera exists. The slot sets where the bike
    /// sits in the target array, and it must agree with gameplay.playerIndex for the camera to find
    /// the bike.
    /// </summary>
    public static CameraRig Create(Vector3? at = null, float bikeYaw = 0f, float cameraYaw = 0f, int views = 0, int slot = 0)
    {
        var bike = RiderRig.Create(at: at, yaw: bikeYaw);
        // The tests move the bike by hand.
        bike.Body.IsKinematic = true;
        bike.Body.UseGravity = false;
        var world = bike.World;
        for (int i = 0; i < views; i++)
        {
            // View points are children of the bike and move with it. Each has its own offset and
            // pitch, so a mix-up shows: index 1 sits at local (2, 2, -3), pitched 10 degrees and
            // yawed 90.
            var v = world.CreateObject("View" + i, bike.Bike.Node);
            v.Node.LocalPosition = new Vector3(i + 1f, 2f, -3f);
            v.Node.LocalRotation = Rotations.Euler(10f * i, 90f, 0f);
            bike.Control.bikeSetting.cameraSwitchView.Add(v.Node);
        }
        BikeCamera follow;
        Camera cam;
        using (world.Batch())
        {
            var o = world.CreateObject("Main Camera");
            o.Node.Rotation = Rotations.Euler(20f, cameraYaw, 0f);
            cam = o.AddComponent<Camera>();
            // The array is just long enough to hold the slot, with null in the places below it.
            // Slot 0 gives one entry; slot 2 would give null, null, bike.
            var targets = new Node?[slot + 1];
            targets[slot] = bike.Bike.Node;
            follow = new BikeCamera { target = targets };
            o.AddComponent(follow);
        }
        return new CameraRig { Bike = bike, Follow = follow, Camera = cam };
    }

    public void Frame() => World.Frame(Dt);

    /// <summary>
    /// The key is down for one frame and up for the next, so a second call with the same key counts
    /// as a new press. One call therefore advances the world by 0.04 s.
    /// </summary>
    public void Press(Key key)
    {
        World.Input.SetKey(key, true);
        Frame();
        World.Input.SetKey(key, false);
        Frame();
    }

    /// <summary>
    /// Computed afresh on each read, so it moves with the bike. The height is added along the
    /// world's up axis, which keeps the point above a bike that leans or lies down.
    /// </summary>
    public Vector3 Look => Bike.Bike.Node.Position + new Vector3(0f, Follow.height, 0f);
}

public sealed class CameraTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before it and Dispose after it.
    /// A slot left at 1 would otherwise leak into tests that expect the bike in slot 0.
    /// </summary>
    public CameraTests() { gameplay.playerIndex = 0; Purchase.nextVal = 0; }
    public void Dispose() { gameplay.playerIndex = 0; Purchase.nextVal = 0; }

    /// <summary>
    /// Adding 180 before the wrap and taking it off afterwards gives the shorter signed turn. From
    /// 10 to 350: 340 + 180 = 520 wraps to 160, and 160 - 180 = -20, a turn of 20 degrees
    /// downwards.
    /// </summary>
    private static float SignedYawGap(float from, float to) => wrapValue(to - from + 180f, 360f) - 180f;

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 0f, -4f)]
    [InlineData(-3f, 2f, 7f)]
    public void Following_puts_the_camera_distance_behind_the_look_point_looking_down_at_it(float x, float y, float z)
    {
        var rig = CameraRig.Create(at: new Vector3(x, y, z));
        rig.Frame();
        var n = rig.Follow.Node;
        // Pitch 20 degrees down, at the full distance (no layer blocks the view by default).
        Vector3 expected = rig.Look + new Vector3(0f, MathF.Sin(20f * Rotations.Deg2Rad), -MathF.Cos(20f * Rotations.Deg2Rad)) * 5f;
        // The offset is 5 sin 20 = 1.71 up and 5 cos 20 = 4.70 back, so a bike at the origin, with
        // its look point at height 1, puts the camera near (0, 2.71, -4.70).
        Assert.True(Vector3.Distance(expected, n.Position) < 1e-3f, $"camera at {n.Position}, expected {expected}");
        // The position alone would also match a camera facing elsewhere, so the view direction is
        // compared too.
        Assert.True(Vector3.Distance(Vector3.Normalize(rig.Look - n.Position), n.Forward) < 1e-3f);
        Assert.Equal(20f, n.EulerAngles.X, 2);
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(10f, 350f)]    // the shorter way is down through 0, not up through 180
    [InlineData(350f, 20f)]
    [InlineData(200f, 100f)]
    public void The_camera_turns_after_the_bike_the_shorter_way_without_overshooting(float cameraYaw, float bikeYaw)
    {
        var rig = CameraRig.Create(bikeYaw: bikeYaw, cameraYaw: cameraYaw);
        // The sign of the starting gap gives the right way round: 90, -20, 30 and -100 degrees for
        // the four cases.
        float gap = SignedYawGap(cameraYaw, bikeYaw);
        float previous = cameraYaw;
        for (int i = 0; i < 150; i++)
        {
            rig.Frame();
            float yaw = rig.Follow.Node.EulerAngles.Y;
            float moved = SignedYawGap(previous, yaw);
            // A product of two turns is positive when they go the same way. The small negative
            // allowance covers rounding on frames where the camera hardly moves.
            Assert.True(moved * gap >= -1e-3f, $"frame {i}: turned {moved} against a gap of {gap}");
            // What is left to turn must keep the sign of the starting gap; a flipped sign means
            // the camera went past. With a gap of 90 the allowance is under a thousandth of a
            // degree.
            Assert.True(SignedYawGap(yaw, bikeYaw) * gap >= -0.05f, $"frame {i}: overshot to {yaw}");
            previous = yaw;
        }
        Assert.True(MathF.Abs(SignedYawGap(previous, bikeYaw)) < 0.5f, $"after 3 s the camera is at {previous}");
        // Once aligned it sits straight behind the bike.
        Vector3 behind = Vector3.Normalize(rig.Follow.Node.Position - rig.Look);
        Vector3 bikeBack = -rig.Bike.Bike.Node.Forward;
        // Dropping Y leaves the vector about cos 20 = 0.94 long, which is the dot product when the
        // camera is exactly behind. The check is on the side, not on the exact angle.
        Assert.True(Vector3.Dot(new Vector3(behind.X, 0f, behind.Z), bikeBack) > 0.3f);
    }

    [Fact]
    public void The_follow_smoothing_is_neither_instant_nor_stuck()
    {
        var rig = CameraRig.Create(bikeYaw: 90f, cameraYaw: 0f);
        rig.Frame();
        float first = rig.Follow.Node.EulerAngles.Y;
        // The lower bound rules out a camera that stands still, the upper one a camera that jumps
        // to 90 degrees at once.
        Assert.InRange(first, 0.01f, 45f);
        for (int i = 0; i < 14; i++) rig.Frame();
        // After 0.3 s (the smoothing time) most of the gap is closed, but not all of it.
        Assert.InRange(rig.Follow.Node.EulerAngles.Y, 45f, 89.9f);
    }

    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(-80f, 60f)]
    [InlineData(100f, 70f)]
    [InlineData(250f, 85f)]
    [InlineData(300f, 90f)]
    [InlineData(1000f, 90f)]
    public void The_field_of_view_widens_with_speed(float speed, float fov)
    {
        var rig = CameraRig.Create();
        // The expected angle is 60 plus a tenth of the speed, held between 60 and 90: 250 gives
        // 85, -80 stays at 60 and 1000 stops at 90.
        rig.Bike.Control.speed = speed;
        rig.Frame();
        Assert.Equal(fov, rig.Camera.FieldOfView, 3);
    }

    [Fact]
    public void Pressing_C_cycles_the_follow_view_and_each_view_point()
    {
        var rig = CameraRig.Create(views: 3);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            rig.Press(Key.C);
            seen.Add(rig.Follow.Switch);
        }
        // Zero is the follow view and 1 to 3 are the view points, so the fourth press comes back
        // to following.
        Assert.Equal(new[] { 1, 2, 3, 0 }, seen);
    }

    [Theory]
    [InlineData(0, new[] { 0, 0 })]
    [InlineData(1, new[] { 1, 0 })]
    [InlineData(2, new[] { 1, 2, 0 })]
    public void CameraSwitch_wraps_after_the_last_view_point(int views, int[] expected)
    {
        var rig = CameraRig.Create(views: views);
        rig.Frame();
        var seen = new List<int>();
        // Calls the switch directly, without the key, once per expected value. With no view points
        // it has nowhere to go and stays at 0.
        foreach (var _ in expected) { rig.Follow.CameraSwitch(); seen.Add(rig.Follow.Switch); }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_view_point_places_the_camera_there_and_eases_it_into_the_view_s_rotation()
    {
        var rig = CameraRig.Create(views: 2);
        rig.Frame();
        rig.Follow.Switch = 2;
        // Switch counts from 1 because 0 means following, so view 2 is the list's index 1.
        var view = rig.Bike.Control.bikeSetting.cameraSwitchView[1];
        float before = Rotations.Angle(rig.Follow.Node.Rotation, view.Rotation);
        rig.Frame();
        // The position is taken over within the one frame; only the rotation is eased.
        Assert.True(Vector3.Distance(view.Position, rig.Follow.Node.Position) < 1e-4f);
        float after = Rotations.Angle(rig.Follow.Node.Rotation, view.Rotation);
        // One frame closes about dt × 5 of the gap.
        Assert.InRange(after, before * 0.8f, before * 0.95f);
        for (int i = 0; i < 200; i++) rig.Frame();
        Assert.True(Rotations.Angle(rig.Follow.Node.Rotation, view.Rotation) < 0.5f);
    }

    [Fact]
    public void A_view_number_the_bike_no_longer_has_falls_back_to_following()
    {
        var rig = CameraRig.Create(views: 3);
        rig.Frame();
        rig.Follow.Switch = 3;
        // Only the camera's own list is replaced by a shorter one. Switch 3 then exceeds its
        // single entry, and the next frame has to drop back to 0 instead of indexing past the end.
        rig.Follow.cameraSwitchView = new List<Node>(rig.Follow.cameraSwitchView.Take(1));
        rig.Frame();
        Assert.Equal(0, rig.Follow.Switch);
    }

    [Fact]
    public void During_a_crash_the_camera_stays_and_watches_the_rider_then_follows_again()
    {
        var rig = CameraRig.Create();
        rig.Frame();
        Vector3 placed = rig.Follow.Node.Position;
        // The high speed makes the wall contact count as a crash. The assertion below confirms it,
        // since without a crash the loop would only be watching ordinary following.
        rig.Bike.Control.speed = 6000f;
        rig.Bike.Frame(rig.Bike.Wall());
        rig.Bike.Control.speed = 0f;
        Assert.True(rig.Bike.Control.crash);
        // The rider has landed off to the side (held still there) while the bike slides on.
        rig.Bike.Rider.Root.Node.Position = new Vector3(6f, 0.5f, 8f);
        foreach (var b in rig.Bike.Rider.Segments) b.IsKinematic = true;
        // A camera still following would leave its place with the bike, now 12 m along, so an
        // unchanged position shows that it stays put.
        rig.Bike.Bike.Node.Position = new Vector3(0f, 0f, 12f);
        for (int i = 0; i < 10; i++)
        {
            rig.Frame();
            Assert.Equal(placed, rig.Follow.Node.Position);
            Vector3 toRider = Vector3.Normalize(rig.Bike.Rider.Hips.Position - rig.Follow.Node.Position);
            Assert.True(Vector3.Distance(toRider, rig.Follow.Node.Forward) < 1e-3f);
        }

        // The rest time runs out: the rider is put back, the crash cleared and following resumes.
        rig.Bike.Animation.timer = 0.001f;
        // The timer holds 0.001 s and the frame lasts 0.02 s, so this one frame ends the crash and
        // also puts the camera back at its 5 m distance.
        rig.Frame();
        Assert.False(rig.Bike.Control.crash);
        Assert.Equal(5f, Vector3.Distance(rig.Look, rig.Follow.Node.Position), 2);
    }

    // The test bike weighs 200 kg: 500,000 N over 0.02 s would be 50 m/s; the lift stops at 5 m/s.
    private static readonly Vector3 Lift = new(0f, 5f, 0f);

    [Theory]
    [InlineData(200f, 5f)]
    [InlineData(2000f, 5f)]
    [InlineData(4000f, 2.5f)]     // heavy enough for the plain force to lift it gently
    [InlineData(10000f, 1f)]
    public void The_reset_lifts_the_bike_by_the_force_but_never_more_than_a_hop(float mass, float lift)
    {
        var rig = CameraRig.Create();
        rig.Frame();
        rig.Bike.Body.Mass = mass;
        // Drops whatever the frame queued, so that PendingDv afterwards holds the reset's push
        // alone. It is read before another frame can use it up.
        rig.Bike.Body.ClearPending();
        rig.Follow.RestBike();
        // The force gives 500,000 × 0.02 / mass: 50 m/s at 200 kg, capped to 5; exactly 5 at 2,000
        // kg; 2.5 at 4,000 kg and 1 at 10,000 kg.
        Assert.Equal(lift, rig.Bike.Body.PendingDv.Y, 4);
        Assert.Equal(0f, rig.Bike.Body.PendingDv.X);
        Assert.Equal(0f, rig.Bike.Body.PendingDv.Z);
    }

    [Fact]
    public void A_reset_bike_hops_up_and_stands_upright_at_the_camera_heading()
    {
        var rig = CameraRig.Create(cameraYaw: 0f, bikeYaw: 0f);
        var ground = rig.World.CreateObject("Ground");
        ground.Node.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        var body = rig.Bike.Body;
        // The rig makes the bike kinematic without gravity; here it has to fall, settle and hop,
        // so both are switched back.
        body.IsKinematic = false;
        body.UseGravity = true;
        rig.Bike.Bike.Node.Position = new Vector3(0f, 0.3f, 0f);
        rig.Bike.Bike.Node.Rotation = Rotations.Euler(0f, 0f, 80f);   // lying on its side
        // Gives the bike 0.6 s to come to rest, so that the hop is measured from its resting
        // height.
        for (int i = 0; i < 30; i++) rig.Frame();
        float before = rig.Bike.Bike.Node.Position.Y;
        float top = before;
        rig.Follow.RestBike();
        for (int i = 0; i < 50; i++) { rig.Frame(); top = MathF.Max(top, rig.Bike.Bike.Node.Position.Y); }
        Assert.InRange(top - before, 0.5f, 2f);
        // Up.Y is the cosine of the tilt: above 0.9 is within about 26 degrees of upright, while
        // the 80 degree start gives 0.17.
        Assert.True(rig.Bike.Bike.Node.Up.Y > 0.9f, $"up is {rig.Bike.Bike.Node.Up}");
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.9f, false)]
    [InlineData(2.1f, true)]
    [InlineData(3f, true)]
    public void The_reset_command_is_ignored_for_two_seconds_after_each_use(float wait, bool acceptedAgain)
    {
        // The headings differ so that the reset rotation can be told apart: it must take the
        // camera's yaw, not the bike's 40 degrees.
        var rig = CameraRig.Create(cameraYaw: 0f, bikeYaw: 40f);
        rig.Frame();
        var body = rig.Bike.Body;
        body.ClearPending();
        rig.Follow.RestBike();
        Assert.Equal(Lift, body.PendingDv);
        float yaw = rig.Follow.Node.EulerAngles.Y;
        Assert.True(Rotations.Angle(Rotations.Euler(0f, yaw, 0f), body.PendingRotation!.Value) < 0.05f);

        // Rounding keeps a quotient that falls just short of a whole number from losing a frame:
        // 1.9 s is 95 frames and 2.1 s is 105.
        int frames = (int)MathF.Round(wait / CameraRig.Dt);
        for (int i = 0; i < frames; i++) rig.Frame();
        // With the queue emptied, a refused reset shows as a zero velocity change and no rotation.
        body.ClearPending();
        rig.Follow.RestBike();
        Assert.Equal(acceptedAgain ? Lift : Vector3.Zero, body.PendingDv);
        Assert.Equal(acceptedAgain, body.PendingRotation.HasValue);
    }

    [Fact]
    public void Key_G_resets_the_bike()
    {
        var rig = CameraRig.Create();
        rig.Frame();
        rig.Bike.Body.ClearPending();
        rig.World.Input.SetKey(Key.G, true);
        rig.Frame();
        // The reset starts the wait at 2 s and the same frame already counts down one step,
        // leaving 1.98.
        Assert.Equal(2f - CameraRig.Dt, rig.Follow.restTime, 4);
    }

    [Fact]
    public void Key_R_loads_the_current_scene_again()
    {
        var world = TestWorld.Create();
        int builds = 0;
        // The builder runs on each load of the scene, so the counter tells a real reload from a
        // scene that was merely kept.
        world.Scenes.Add("CameraYard", w =>
        {
            builds++;
            var bike = RiderRig.Create(w);
            var o = w.CreateObject("Main Camera");
            o.AddComponent<Camera>();
            o.AddComponent(new BikeCamera { target = new Node?[] { bike.Bike.Node } });
        });
        world.LoadSceneNow("CameraYard");
        var first = world.FindObjectOfType<BikeCamera>()!;
        world.Frame(0.02f);
        Assert.Equal(1, builds);

        world.Input.SetKey(Key.R, true);
        world.Frame(0.02f);

        Assert.Equal(2, builds);
        // The old camera must be gone as well; otherwise two of them would answer the keys after a
        // reload.
        Assert.False(first.IsAlive);
        var second = world.FindObjectOfType<BikeCamera>();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal("CameraYard", world.CurrentScene!.Name);
    }

    [Fact]
    public void Police_lights_switch_only_on_a_bike_that_has_them()
    {
        var rig = CameraRig.Create();
        rig.Press(Key.E);
        Assert.Equal(0, rig.Follow.PLValue);

        // The lights are added after the camera has already run, and the next press of E finds
        // them.
        var lights = rig.Bike.Bike.AddComponent<PoliceLights>();
        var states = new List<(int, bool)>();
        for (int i = 0; i < 3; i++)
        {
            rig.Press(Key.E);
            states.Add((rig.Follow.PLValue, lights.activeLight));
        }
        Assert.Equal(new[] { (1, true), (0, false), (1, true) }, states);
    }

    [Fact]
    public void Police_lights_belong_to_the_shop_s_chosen_bike_slot()
    {
        var rig = CameraRig.Create();
        // The shop's slot becomes 1 while playerIndex stays 0, so the followed bike and the chosen
        // bike are two different ones.
        Purchase.nextVal = 1;
        var other = RiderRig.Create(rig.World, "Police", new Vector3(5f, 0f, 0f));
        var lights = other.Bike.AddComponent<PoliceLights>();
        rig.Follow.target = new[] { rig.Bike.Bike.Node, other.Bike.Node };
        rig.Follow.PoliceLightSwitch();
        rig.Follow.PoliceLightSwitch();
        Assert.False(lights.activeLight);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 1)]
    [InlineData(-1, 1)]
    public void Without_a_bike_in_the_followed_slot_the_camera_does_nothing(int playerIndex, int slots)
    {
        var rig = CameraRig.Create();
        // The array holds only null, and the player index lies past its end or below zero, so
        // neither the lookup nor the entry yields a bike.
        rig.Follow.target = new Node?[slots];
        gameplay.playerIndex = playerIndex;
        Vector3 before = rig.Follow.Node.Position;
        // C is held so that a camera still handling input would change Switch.
        rig.World.Input.SetKey(Key.C, true);
        rig.Frame();
        Assert.Equal(before, rig.Follow.Node.Position);
        Assert.Equal(0, rig.Follow.Switch);
        Assert.Equal(60f, rig.Camera.FieldOfView);
    }

    [Theory]
    [InlineData(0, false)]                    // the default: no layer blocks the view
    [InlineData(1 << Layers.Default, true)]   // the wall's layer: the camera comes in front of it
    [InlineData(1 << 8, false)]               // another layer
    public void Only_the_masked_layers_pull_the_camera_in(int mask, bool pulledIn)
    {
        var rig = CameraRig.Create();
        var wall = rig.World.CreateObject("Wall");
        // The wall spans z -2.75 to -2.25, between the look point at z 0 and the camera's
        // unblocked place near z -4.70.
        wall.Node.Position = new Vector3(0f, 1f, -2.5f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.5f);
        rig.Follow.lineOfSightMask = mask;
        rig.Frame();
        var at = rig.Follow.Node.Position;
        // From the look point (0, 1, 0) back and up at 20 degrees, the wall's face at z = −2.25 is 2.25 / cos 20 away.
        float free = rig.Follow.AdjustLineOfSight(rig.Look, Vector3.Normalize(new Vector3(0f, MathF.Sin(20f * Rotations.Deg2Rad), -MathF.Cos(20f * Rotations.Deg2Rad))));
        // An unmasked wall leaves the full 5 m, both in the line-of-sight result and in the placed
        // camera.
        if (!pulledIn)
        {
            Assert.Equal(5f, free, 2);
            Assert.Equal(5f, Vector3.Distance(rig.Look, at), 2);
            return;
        }
        // The distance runs along the tilted line, not along z: 2.25 / 0.9397 = 2.394.
        Assert.Equal(2.394f, free, 2);
        // In front of the wall by the depth of an awning, and climbed over the rider rather than in its back.
        Assert.True(at.Z >= -2.25f + BikeCamera.FacadeClearance - 0.6f, $"camera at z {at.Z:0.00}");
        Assert.True(at.Y > rig.Look.Y + 0.5f, $"camera at height {at.Y:0.00}");
        Assert.True(Vector3.Distance(rig.Look, at) >= 1f);
        Assert.True(Vector3.Dot(rig.Follow.Node.Forward, rig.Look - at) > 0f, "it looks at the bike");
    }
}
