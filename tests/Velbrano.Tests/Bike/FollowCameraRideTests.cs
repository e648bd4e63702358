/*
 * Rides a bike by holding and releasing keys through KeyRide, and samples the bike's and the
 * camera's headings or positions as the ride runs. Each test keeps the sampled turns or the worst
 * values, writes the figures to the test output before asserting, so a failed run still shows
 * them, and then compares them with limits. Checks that the bike really turned, jumped or reached
 * the wall guard against a ride in which nothing happened.
 */
using Velbrano.Game.Content;
using Xunit.Abstractions;

namespace Velbrano.Tests.Bike;

/// <summary>
/// The riding scenes' follow camera on real rides by the keys, on every bike: it turns with the
/// bike a moment behind it without swinging past, stays behind a bike that lands a jump twisted,
/// and never backs into the rider when the bike reverses into a wall.
/// </summary>
public class FollowCameraRideTests(ITestOutputHelper output)
{
    public static TheoryData<string> EveryBike => BikeRideTests.EveryBike;

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void The_camera_reaches_half_the_bikes_turn_within_0_15_s_of_the_bike_and_settles_without_swinging_past(string bike)
    {
        var r = new KeyRide(bike);
        r.Reach(110f);
        float h0 = r.Heading;
        var bikeTurn = new List<float>();
        var cameraTurn = new List<float>();
        // Both turns are measured from the bike's heading at the start, so the two lists share a
        // zero and can be compared index by index.
        void Record() { bikeTurn.Add(RideFeel.Turned(h0, r.Heading)); cameraTurn.Add(RideFeel.Turned(h0, r.CameraHeading)); }
        r.Hold(Key.Right);
        r.Run(0.6f, Record);
        r.Release(Key.Right);
        r.Run(2f, Record);
        // The end of the turn is the last sample, taken 2 s after the key is let go, when the bike
        // has straightened out.
        float final = bikeTurn[^1];
        int bikeHalf = bikeTurn.FindIndex(v => MathF.Abs(v) >= MathF.Abs(final) / 2f);
        int cameraHalf = cameraTurn.FindIndex(v => MathF.Abs(v) >= MathF.Abs(final) / 2f);
        // The difference in samples becomes seconds: a bike at half its turn in sample 30 and a
        // camera in sample 36 are 6 frames apart.
        float lag = (cameraHalf - bikeHalf) * RideKit.Frame;
        // Multiplying by the sign makes either direction count as positive: a final turn of -40
        // and a camera reaching -40.3 give 0.3 degrees past.
        float past = cameraTurn.Max(v => MathF.Sign(final) * v) - MathF.Abs(final);
        output.WriteLine($"{bike}: turned {final:0.0} degrees; the camera reached half of it {lag:0.00} s after the bike and went {past:0.00} degrees past the end");
        Assert.True(MathF.Abs(final) > 10f, "the bike turns");
        // FindIndex gives -1 if the camera never gets that far, which would make the lag negative
        // and pass, so the index is checked as well.
        Assert.True(cameraHalf >= 0 && lag <= 0.15f, $"camera {lag:0.00} s behind");
        Assert.True(past <= 0.5f, $"the camera swung {past:0.0} degrees past the bike's heading");
        Assert.InRange(RideFeel.Turned(r.Heading, r.CameraHeading), -1f, 1f);
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void After_a_jump_landed_twisted_the_camera_stays_behind_the_bike_and_settles_within_a_second(string bike)
    {
        var concrete = new Material("Concrete", Color.Gray);
        var r = new KeyRide(bike, w => BikeTestSceneBuilder.Ramp(w, "Ramp", concrete, new Vector3(0f, 0f, 120f), 1.5f, 8f, 5f));
        r.Reach(60f);
        // Steer as the bike leaves the ramp, so that it flies and lands turned.
        bool off = false, landed = false;
        float worst = 0f, landedFor = 0f, t = 0f, settledAfter = float.PositiveInfinity;
        r.Run(0.1f);
        while (t < 10f && landedFor < 1.5f)
        {
            r.Run(RideKit.Frame);
            t += RideKit.Frame;
            // One wheel on the ground is enough to end the flight.
            bool air = !r.Control.wheels[0].collider!.IsGrounded && !r.Control.wheels[1].collider!.IsGrounded;
            if (r.Ride.Position.Z > 112f && !off) r.Hold(Key.Right);
            // Only air time beyond z 118 counts as the jump, so a hop on the way up the ramp does
            // not.
            if (air && r.Ride.Position.Z > 118f) off = true;
            if (off && !air && r.Ride.BothWheelsDown) landed = true;
            // Frames in which the bike bounces clear again are left out of both the landed time
            // and the gap.
            if (landed && !air)
            {
                r.Release(Key.Right);
                landedFor += RideKit.Frame;
                float gap = MathF.Abs(RideFeel.Turned(r.Heading, r.CameraHeading));
                worst = MathF.Max(worst, gap);
                // Leaving the 3 degree band wipes the settling time, so only the last entry
                // counts: in at 0.2 s, out at 0.4 and back at 0.6 gives 0.6. A camera that ends
                // outside stays at infinity and fails.
                if (gap > 3f) settledAfter = float.PositiveInfinity;
                else if (float.IsPositiveInfinity(settledAfter)) settledAfter = landedFor;
            }
        }
        output.WriteLine($"{bike}: flew {off}, landed {landed}; camera at most {worst:0.0} degrees off the bike's heading after landing, within 3 degrees for good {settledAfter:0.00} s after it");
        Assert.True(off && landed, "the bike jumps and lands");
        Assert.True(worst < 30f, $"the camera swung {worst:0} degrees to the side");
        Assert.True(settledAfter <= 1f, $"settled only {settledAfter:0.00} s after landing");
    }

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void Reversing_into_a_wall_at_full_speed_never_puts_the_camera_in_the_rider_nor_loses_the_bike(string bike)
    {
        var stone = new Material("Stone", Color.Gray);
        // A wall 12 m behind the start, across the road.
        var r = new KeyRide(bike, w => BikeTestSceneBuilder.Block(w, "Wall", stone, new Vector3(0f, 1.5f, -12f), new Vector3(30f, 3f, 0.6f)));
        // From a standstill the down key drives the bike backwards, towards negative z.
        r.Hold(Key.Down);
        var helmet = r.Control.bikeSetting.cameraSwitchView[0];
        float nearest = float.PositiveInfinity, top = 0f, furthest = 0f, offView = 0f;
        r.Run(4f, () =>
        {
            nearest = MathF.Min(nearest, Vector3.Distance(r.Camera.Node.Position, helmet.Position));
            // The bike stays in the picture: within half the field of view of where the camera looks.
            var toBike = Vector3.Normalize(r.Ride.Bike.Node.Position - r.Camera.Node.Position);
            // The angle comes from the dot product of two unit vectors. Rounding can push that
            // slightly above 1, where Acos returns NaN, hence the clamp.
            offView = MathF.Max(offView, MathF.Acos(Math.Clamp(Vector3.Dot(toBike, r.Camera.Node.Forward), -1f, 1f)) * Rotations.Rad2Deg);
            top = MathF.Max(top, r.Control.speed);
            furthest = MathF.Min(furthest, r.Ride.Position.Z);
        });
        output.WriteLine($"{bike}: reversed at up to {top * Game.Bike.RidingHud.KmhPerSpeedUnit:0} km/h to {furthest:0.0}; the camera came within {nearest:0.00} m of the helmet, the bike at most {offView:0.0} degrees off the middle of the view");
        // The wall's near face is at z -11.7, and the bike's own length stops its position short
        // of that.
        Assert.True(furthest < -9f, "the bike reached the wall");
        Assert.True(nearest >= 1f, $"camera {nearest:0.00} m from the helmet");
        Assert.True(offView < 25f, $"the bike went {offView:0} degrees off the middle of the view");
    }
}
