/*
 * Builds a bike with a rider by hand and lets a test drive the rider's animation one step at a
 * time. Create works in order of dependence: body and nodes, then the BikeControl that refers to
 * them, then the rider, and last the BikeAnimation that ties rider, grips and probe together.
 * Frame then supplies a made-up probe result and advances the animation without stepping the
 * world. RagdollOn and RagdollOff read back which state the rider is in.
 */
using Velbrano.Game.Bike;
using Velbrano.Game.Content;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Bike;

/// <summary>
/// A small bike for the rider, camera and selection tests: a body, a BikeControl with the nodes
/// its set-up needs (silent sounds and still exhausts included), a seat, a rider with its BikeAnimation and a probe node at the front. The
/// BikeControl is switched off so the tests set its speed, steering and ground state by hand.
/// </summary>
public sealed class RiderRig
{
    public required World World { get; init; }
    public required SceneObject Bike { get; init; }
    public required BikeControl Control { get; init; }
    public required RigidBody Body { get; init; }
    public required Node Seat { get; init; }
    public required Rider Rider { get; init; }
    public required BikeAnimation Animation { get; init; }
    public required IKPointsClass Points { get; init; }
    public required Collider BodyCollider { get; init; }

    public const float Dt = 0.02f;

    public static RiderRig Create(World? world = null, string name = "Bike", Vector3? at = null, float yaw = 0f)
    {
        world ??= TestWorld.Create();
        using (world.Batch())
        {
            var bike = world.CreateObject(name);
            bike.Node.Position = at ?? Vector3.Zero;
            bike.Node.Rotation = Rotations.Euler(0f, yaw, 0f);
            var body = bike.AddComponent<RigidBody>();
            body.Mass = 200f;
            var shape = bike.AddComponent<BoxCollider>();
            shape.Size = new Vector3(0.4f, 0.6f, 1.6f);

            // Positions are local to the parent, which is the bike itself unless another is given.
            // The handlebar, 0.45 above a main body at 0.6, therefore stands 1.05 above the bike's
            // origin.
            Node Child(string n, Vector3 p, Node? parent = null)
            {
                var o = world.CreateObject(n, parent ?? bike.Node);
                o.Node.LocalPosition = p;
                return o.Node;
            }
            var mainBody = Child("MainBody", new Vector3(0f, 0.6f, 0f));
            var steer = Child("Handlebar", new Vector3(0f, 0.45f, 0.45f), mainBody);
            var axleF = Child("AxleFront", new Vector3(0f, 0.3f, 0.7f));
            var axleB = Child("AxleBack", new Vector3(0f, 0.3f, -0.7f));
            var wheelF = Child("WheelFront", Vector3.Zero, axleF);
            var wheelB = Child("WheelBack", Vector3.Zero, axleB);
            var probe = Child("EventPoint", new Vector3(0f, 0.5f, 1f));

            // Created detached and added to the bike only after its settings are filled in, so
            // that nothing run on adding it finds a missing node, sound or exhaust.
            var control = new BikeControl();
            control.bikeSetting.MainBody = mainBody;
            control.bikeSetting.bikeSteer = steer;
            control.bikeWheels.wheels.wheelFront = wheelF;
            control.bikeWheels.wheels.wheelBack = wheelB;
            control.bikeWheels.wheels.AxleFront = axleF;
            control.bikeWheels.wheels.AxleBack = axleB;
            // The sounds and exhausts the set-up asks for, silent and still.
            var tone = AudioClip.FromSamples("tone", new float[441], 44100);
            // All six engine sources share one clip of 441 zero samples, 10 ms at 44100 Hz.
            AudioSource Sound(string n)
            {
                var s = world.CreateObject(n, bike.Node).AddComponent<AudioSource>();
                s.Clip = tone;
                return s;
            }
            control.bikeSounds.IdleEngine = Sound("Idle");
            control.bikeSounds.LowEngine = Sound("Low");
            control.bikeSounds.HighEngine = Sound("High");
            control.bikeSounds.lowCrash = Sound("Crash");
            control.bikeSounds.nitro = Sound("Nitro");
            control.bikeSounds.switchGear = Sound("Gear");
            ParticleSystem Exhaust(string n)
            {
                var p = world.CreateObject(n, mainBody).AddComponent<ParticleSystem>();
                // With no emission, the exhausts exist for the control to refer to but give off no
                // particles of their own.
                p.EmissionRate = 0f;
                return p;
            }
            control.bikeParticles.shiftParticle1 = Exhaust("Exhaust1");
            control.bikeParticles.shiftParticle2 = Exhaust("Exhaust2");
            bike.AddComponent(control);
            control.Enabled = false;

            var rider = RiderModel.Build(mainBody.Object, new Vector3(0f, 0.1f, -0.15f));
            // The control is given the hips bone, not the rider's root object.
            control.bikeSetting.bikerMan = rider.Hips;
            // The grips hang from the handlebar and so turn with it, taking the hands' targets
            // along; the pegs are fixed to the main body.
            var points = new IKPointsClass
            {
                leftHand = Child("GripLeft", new Vector3(-0.3f, 0f, 0f), steer),
                rightHand = Child("GripRight", new Vector3(0.3f, 0f, 0f), steer),
                leftFoot = Child("PegLeft", new Vector3(-0.2f, -0.3f, 0.1f), mainBody),
                rightFoot = Child("PegRight", new Vector3(0.2f, -0.3f, 0.1f), mainBody),
            };
            var crash = bike.AddComponent<AudioSource>();
            crash.Clip = AudioClip.FromSamples("crash", new float[4410], 44100);
            var anim = RiderModel.AttachToBike(bike, rider, points, probe, crash);
            // Seat is the main body node, the same one the rider was built on.
            return new RiderRig
            {
                World = world, Bike = bike, Control = control, Body = body, Seat = mainBody,
                Rider = rider, Animation = anim, Points = points, BodyCollider = shape,
            };
        }
    }

    /// <summary>A wall of its own, outside the bike's hierarchy.</summary>
    public Collider Wall()
    {
        var wall = World.CreateObject("Wall");
        // The offset is along the world's axes and does not turn with the bike's yaw. For an
        // unrotated bike, the wall's centre is 0.5 ahead of the probe node, which agrees with the
        // distance Frame reports.
        wall.Node.Position = Bike.Node.Position + new Vector3(0f, 0.5f, 1.5f);
        return wall.AddComponent<BoxCollider>();
    }

    /// <summary>One rider frame with the probe reporting a hit on <paramref name="other"/> (or nothing).</summary>
    public void Frame(Collider? other, float dt = Dt)
    {
        // The hit is rewritten on each call, so one from an earlier frame cannot linger when the
        // probe now finds nothing. The point is simply the collider's centre node, and the normal
        // faces back along Z.
        Animation.hit = other == null ? default : new RaycastHit { Collider = other, Point = other.Node.Position, Normal = -Vector3.UnitZ, Distance = 0.5f };
        Animation.Advance(dt, other != null);
    }

    /// <summary>
    /// Needs every segment free and every collider enabled. A ragdoll switched only halfway makes
    /// both this and RagdollOff false, so a test should assert the one it means and not the
    /// negation of the other.
    /// </summary>
    public bool RagdollOn =>
        Rider.Segments.All(static b => !b.IsKinematic) &&
        Rider.Root.GetComponentsInChildren<Collider>().All(static c => c.Enabled);

    public bool RagdollOff =>
        Rider.Segments.All(static b => b.IsKinematic) &&
        Rider.Root.GetComponentsInChildren<Collider>().All(static c => !c.Enabled);
}
