/*
 * Checks the rider of a spawned bike in three situations: seated, thrown off at speed, and put
 * back after a crash. Ride builds the scene for all of them: flat ground, a bike under control, a
 * hidden failure panel, and some frames to settle. Two of the tests then call ThrowRider directly,
 * without needing a collision, and step the world by 0.02 s a frame, so the times they check are
 * really counts of frames. The crash rules depend on a static mode flag, which is reset around
 * each test.
 */
using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Menu;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Bike;

/// <summary>A crash of a real bike from the game's bike list, on flat ground, with the rider thrown off and put back.</summary>
public sealed class RiderCrashTests : IDisposable
{
    /// <summary>
    /// freeMode is static and outlives a test. xUnit builds a new instance for each case, so the
    /// constructor and Dispose together start every case in level mode and leave nothing behind for
    /// other classes.
    /// </summary>
    public RiderCrashTests() { mainmenu.freeMode = false; }
    public void Dispose() { mainmenu.freeMode = false; }

    private static (World world, SceneObject bike, BikeControl control, BikeAnimation rider, SceneObject failure) Ride(string name)
    {
        var world = TestWorld.Create();
        var ground = world.CreateObject("Ground");
        // The box is 1 m high, so a centre at -0.5 puts its top at y = 0, the height at which the
        // bike is spawned.
        ground.Node.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var bike = Bikes.Spawn(world, name, Vector3.Zero);
        var control = bike.GetComponent<BikeControl>()!;
        var failure = world.CreateObject("FailurePanel");
        failure.SetActive(false);
        control.pnl_failure = failure;
        control.activeControl = true;
        // 30 frames of 0.02 s give bike and rider 0.6 s to settle before a test measures anything.
        for (int i = 0; i < 30; i++) world.Frame(0.02f);
        return (world, bike, control, bike.GetComponent<BikeAnimation>()!, failure);
    }

    [Theory]
    [MemberData(nameof(BikeContentTests.BikeNames), MemberType = typeof(BikeContentTests))]
    public void Every_bike_carries_a_rider_held_on_its_grips_and_pegs(string name)
    {
        var (_, bike, control, rider, _) = Ride(name);
        Assert.NotNull(rider.player);
        Assert.Same(control.bikeSetting.MainBody, rider.player!.Parent);
        Assert.True(rider.ikActive);
        var model = rider.player.Object;
        var animator = model.GetComponent<Animator>()!;
        foreach (var (goal, point) in new[]
                 {
                     (AvatarIKGoal.LeftHand, rider.IKPoints.leftHand), (AvatarIKGoal.RightHand, rider.IKPoints.rightHand),
                     (AvatarIKGoal.LeftFoot, rider.IKPoints.leftFoot), (AvatarIKGoal.RightFoot, rider.IKPoints.rightFoot),
                 })
        {
            Assert.NotNull(point);
            // A controller that is not a RiderPose gives null here, so the next assert reports a
            // wrong controller as well as a missing chain end.
            var end = animator.Controller is RiderPose pose ? pose.Chain(goal).end : null;
            Assert.NotNull(end);
            Assert.True(Vector3.Distance(point!.Position, end!.Position) < 0.03f,
                $"{name}: {end.Object.Name} is {Vector3.Distance(point.Position, end.Position):0.000} m from its point");
        }
        Assert.True(bike.Node.Up.Y > 0.95f, $"{name} stands upright");
    }

    [Theory]
    [MemberData(nameof(BikeContentTests.BikeNames), MemberType = typeof(BikeContentTests))]
    public void A_rider_thrown_at_speed_stays_in_one_piece(string name)
    {
        var (world, bike, _, rider, _) = Ride(name);
        bike.GetComponent<RigidBody>()!.Velocity = bike.Node.Forward * 14f + new Vector3(0f, 2f, 0f);
        world.Frame(0.02f);
        rider.ThrowRider();
        var joints = rider.player!.Object.GetComponentsInChildren<BallJoint>();
        float gap = 0f;
        string worst = "";
        for (int i = 0; i < 120; i++)
        {
            world.Frame(0.02f);
            foreach (var j in joints)
            {
                Assert.True(j.IsHolding, $"{j.Object.Name} let go");
                if (j.Separation > gap) { gap = j.Separation; worst = j.Object.Name; }
            }
        }
        // A limb caught under the body or the bike stretches its joint and bends past its limit
        // for a moment; a lost or misplaced joint would be tens of centimetres out, all the time.
        Assert.True(gap < 0.2f, $"{name}: {worst} came {gap:0.000} m apart");
        // Average throws on an empty sequence, so a rider without joints fails here, although the
        // loop above would let it through.
        float apart = joints.Average(static j => j.Separation);
        // A joint within its limit counts as 0, so it cannot offset another's excess: one 10 under
        // and one 6 over average 3, not -2.
        float past = joints.Average(static j => MathF.Max(0f, j.Swing - j.SwingLimit));
        float mostPast = joints.Max(static j => j.Swing - j.SwingLimit);
        Assert.True(apart < 0.03f, $"{name}: after the fall the joints are {apart:0.000} m apart on average");
        Assert.True(past < 5f && mostPast < 30f, $"{name}: after the fall the joints are {past:0.0} degrees past their limits on average, at most {mostPast:0.0}");
        Assert.True(float.IsFinite(rider.player.Object.Node.FindDeep("HipsSegment")!.Position.Length()));
    }

    [Fact]
    public void In_level_mode_the_run_ends_at_2_5_s_and_the_rider_is_back_at_5_s()
    {
        var (world, bike, control, rider, failure) = Ride(Bikes.Road);
        rider.ThrowRider();
        Assert.True(control.crash);
        var thrownRoot = rider.player!;
        Assert.Null(thrownRoot.Parent);

        // This frame is not logged, so the logged times run 0.02 s behind the time since the
        // throw.
        world.Frame(0.02f);
        var log = new List<(float t, bool failure, bool crash, bool onBike)>();
        for (int i = 1; i <= 300; i++)
        {
            world.Frame(0.02f);
            log.Add((i * 0.02f, failure.ActiveSelf, control.crash, thrownRoot.Parent != null));
        }
        (float t, bool failure, bool crash, bool onBike) At(float t) => log.First(e => e.t >= t - 1e-3f);
        // At takes the first entry at or after the asked time, with 1 ms of slack for rounding in
        // i * 0.02f. The checks keep 0.1 to 0.2 s away from 2.5 s and 5 s, so a shift of one frame
        // does not decide them.
        Assert.False(At(2.3f).failure);
        Assert.True(At(2.6f).failure);
        // Read after all 6 s have run: the rider is back on the bike by then, yet control has not
        // been returned.
        Assert.False(control.activeControl);
        Assert.True(At(4.8f).crash);
        Assert.False(At(4.8f).onBike);
        Assert.False(At(5.1f).crash);
        Assert.True(At(5.1f).onBike);
        // Back on the bike, which has been set upright.
        for (int i = 0; i < 60; i++) world.Frame(0.02f);
        Assert.True(bike.Node.Up.Y > 0.9f);
    }
}
