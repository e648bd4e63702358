/*
 * Rides a bike up to speed with a follow camera behind it, then switches the boost on, holds it
 * and lets go, measuring the camera gap and the exhaust flames along the way. The stages depend on
 * one another: the boost comes after the speed is built up, and the kick can be measured only from
 * a camera already settled at its distance.
 */
using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Game.Level;

namespace Velbrano.Tests.Bike;

/// <summary>What a boost looks like from the follow camera: the kick back and the exhaust flames.</summary>
public sealed class BoostLookTests : IDisposable
{
    /// <summary>
    /// The followed slot is a static index, so it is put back for tests that run later.
    /// </summary>
    public void Dispose() => gameplay.playerIndex = 0;

    [Fact]
    public void A_boost_throws_the_follow_camera_back_then_it_settles_and_the_flames_burn_while_boosting()
    {
        var ride = new RideKit();
        BikeCamera follow;
        using (ride.World.Batch())
        {
            var o = ride.World.CreateObject("Main Camera");
            o.AddComponent<Camera>();
            follow = new BikeCamera { target = new Node?[] { ride.Bike.Node } };
            o.AddComponent(follow);
        }
        var flames = ride.Bike.GetComponentsInChildren<BoostFlame>().ToList();
        Assert.Equal(2, flames.Count);
        float Gap() => Vector3.Distance(follow.Node.Position, ride.Bike.Node.Position + new Vector3(0f, follow.height, 0f));
        bool FlameShown() => flames.All(f => f.Object.GetComponentsInChildren<MeshRenderer>().Any(r => r.Enabled));

        ride.Throttle = 1f;
        ride.Run(8f); // past speed 50 in a high enough gear
        Assert.True(ride.Control.speed > 55f, $"speed {ride.Control.speed}");
        float before = Gap();
        Assert.InRange(before, follow.distance - 0.05f, follow.distance + 0.05f);
        Assert.False(FlameShown());

        ride.Boost = true;
        float widest = 0f;
        bool flamed = false;
        // Sampled in each frame, because one look at the end could miss the peak of the kick.
        ride.Run(0.4f, () => { widest = MathF.Max(widest, Gap()); flamed |= FlameShown(); });
        Assert.True(widest > follow.distance + BikeCamera.KickDistance * 0.5f, $"widest gap {widest}");
        Assert.True(flamed, "the exhaust flames should show while boosting");
        // Held boost: the kick dies away and the camera is back at its distance.
        ride.Run(0.6f);
        Assert.InRange(Gap(), follow.distance - 0.05f, follow.distance + 0.05f);

        ride.Boost = false;
        ride.Run(1f);
        Assert.False(FlameShown());
    }
}
