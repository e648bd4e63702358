using Velbrano.Game.Bike;
using Velbrano.Game.Content;

namespace Velbrano.Tests.Bike;

/// <summary>
/// A headless ride driven the way a player drives: keys held and released on the keyboard, read
/// through the named axes' bindings, with the follow camera behind the bike. Speed is held by
/// tapping the throttle key as a player would (on below the wanted speed, off above it).
/// </summary>
public sealed class KeyRide
{
    public readonly RideKit Ride;
    public readonly BikeCamera Camera;
    public World World => Ride.World;
    public BikeControl Control => Ride.Control;

    /// <summary>Speed the throttle key holds (game units); null leaves the throttle keys alone.</summary>
    public float? Cruise;
    private readonly HashSet<Key> _held = new();

    public KeyRide(string bike, Action<World>? scene = null, Vector3? start = null, float yaw = 0f)
        : this(Bikes.Get(bike), scene, start, yaw) { }

    public KeyRide(BikeTuning bike, Action<World>? scene = null, Vector3? start = null, float yaw = 0f)
    {
        Ride = new RideKit(bike, scene, start, yaw);
        // The follow camera every riding scene gets, looking through nothing but the default layer.
        using (World.Batch())
            Camera = RidingRig.FollowCamera(World, new RidingRigOptions { Bikes = new[] { Ride.Bike.Node }, BlockingLayers = RidingRigOptions.TownBlockingLayers });
        Ride.Run(RideKit.Frame);
    }

    public void Hold(Key key) => _held.Add(key);
    public void Release(Key key) => _held.Remove(key);

    /// <summary>Heading of the bike's nose over the ground (degrees, 0 along +z).</summary>
    public float Heading => HeadingOf(Ride.Bike.Node);
    /// <summary>Heading the camera looks along (degrees).</summary>
    public float CameraHeading => HeadingOf(Camera.Node);
    /// <summary>Yaw rate of the body (degrees per second, positive turning right).</summary>
    public float YawRate => Ride.Body.AngularVelocity.Y * Rotations.Rad2Deg;
    /// <summary>Ground speed in km/h.</summary>
    public float Kmh => Control.speed * RidingHud.KmhPerSpeedUnit;

    public static float HeadingOf(Node n)
    {
        var f = n.Forward;
        return MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
    }

    /// <summary>Runs for <paramref name="seconds"/> with the keys now held; <paramref name="each"/> sees every frame after it ran.</summary>
    public void Run(float seconds, Action? each = null)
    {
        int frames = (int)MathF.Round(seconds / RideKit.Frame);
        for (int i = 0; i < frames; i++)
        {
            Ride.Run(RideKit.Frame, () =>
            {
                if (Cruise is float c)
                {
                    bool on = Control.speed < c;
                    World.Input.SetKey(Key.Up, on);
                }
                for (var k = Key.A; k < Key.Count; k++)
                    if (k != Key.Up || Cruise == null) World.Input.SetKey(k, _held.Contains(k));
            });
            each?.Invoke();
        }
    }

    /// <summary>Rides straight up to <paramref name="kmh"/> on the throttle key and holds it there for a second.</summary>
    public void Reach(float kmh, float limit = 25f)
    {
        Cruise = kmh / RidingHud.KmhPerSpeedUnit;
        float t = 0f;
        while (Kmh < kmh - 1f && t < limit) { Run(0.1f); t += 0.1f; }
        Run(1f);
    }
}
