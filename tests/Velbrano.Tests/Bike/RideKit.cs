using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Bike;

/// <summary>
/// Headless rides: one content bike on a large asphalt field (optionally with a ramp), driven
/// by scripted controls through the named axes, with the physics world doing the riding.
/// </summary>
public sealed class RideKit
{
    public readonly World World;
    public readonly SceneObject Bike;
    public readonly BikeControl Control;
    public readonly RigidBody Body;
    public const float Frame = 1f / 60f;

    public float Throttle, Steer;
    public bool Brake, Boost;

    public RideKit(string bike = Bikes.Road, Action<World>? scene = null, Vector3? start = null, float yaw = 0f)
        : this(Bikes.Get(bike), scene, start, yaw) { }

    public RideKit(BikeTuning tuning, Action<World>? scene = null, Vector3? start = null, float yaw = 0f)
    {
        World = TestWorld.Create();
        using (World.Batch())
        {
            var asphalt = new Material("Asphalt", Color.Gray);
            BikeTestSceneBuilder.Slab(World, "Asphalt", Bikes.StreetTag, asphalt, new Vector3(0f, 0f, 900f), new Vector2(1200f, 2000f), 0f);
            scene?.Invoke(World);
        }
        using (World.Batch())
        {
            Bike = Bikes.Build(World, tuning);
            Bike.Node.Position = (start ?? Vector3.Zero) + new Vector3(0f, Bikes.RideHeight(tuning), 0f);
            Bike.Node.Rotation = Rotations.Euler(0f, yaw, 0f);
        }
        Control = Bike.GetComponent<BikeControl>()!;
        Control.activeControl = true;
        Body = Bike.GetComponent<RigidBody>()!;
        // Let it settle on its springs.
        Run(1f);
    }

    public Vector3 Position => Body.Position;
    public float Yaw => Bike.Node.EulerAngles.Y;

    /// <summary>Runs for <paramref name="seconds"/> with the current controls; <paramref name="each"/> sees every frame.</summary>
    public void Run(float seconds, Action? each = null)
    {
        HeadlessHost.Run(World, seconds, Frame, (w, _) =>
        {
            w.Input.SetVirtualAxis("Vertical", Throttle);
            w.Input.SetVirtualAxis("Horizontal", Steer);
            w.Input.SetVirtualButton("Jump", Brake);
            w.Input.SetKey(Key.LeftShift, Boost);
            each?.Invoke();
        });
    }

    /// <summary>Runs until <paramref name="done"/> holds or <paramref name="limit"/> seconds pass; returns the time taken (or the limit).</summary>
    public float RunUntil(Func<bool> done, float limit, Action? each = null)
    {
        float t = 0f;
        while (t < limit && !done())
        {
            Run(Frame, each);
            t += Frame;
        }
        return t;
    }

    /// <summary>Roll of the bike's body from upright (degrees, −180 to 180).</summary>
    public float Roll
    {
        get
        {
            var up = Bike.Node.Up;
            return MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * Rotations.Rad2Deg;
        }
    }

    /// <summary>Both wheel colliders touch the ground.</summary>
    public bool BothWheelsDown => Control.wheels[0].collider!.IsGrounded && Control.wheels[1].collider!.IsGrounded;

    public string Telemetry() =>
        $"pos ({Position.X:0.0},{Position.Y:0.00},{Position.Z:0.0}) speed {Control.speed:0.0} gear {Control.currentGear} rpm {Control.motorRPM:0} " +
        $"wheelie {Control.Wheelie:0.0} tilt {Roll:0.0} yaw {Yaw:0.0} boost {Control.powerShift:0.0} grounded {Control.grounded} " +
        $"f {Control.wheels[0].collider!.IsGrounded} b {Control.wheels[1].collider!.IsGrounded} brpm {Control.wheels[1].collider!.Rpm:0}";
}
