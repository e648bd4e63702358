using Velbrano.Game.Bike;
using Velbrano.Tests.Engine;

namespace Velbrano.Tests.Bike;

/// <summary>
/// A complete bike without a model: the nodes, six sounds, two exhausts, brake lights and an
/// optional ground-effect template that <see cref="BikeControl"/> needs, built in one batch so
/// the set-up sees the tuning. Steps are driven directly so a test decides what the wheels report.
/// </summary>
public sealed class BikeRig
{
    public World World = null!;
    public SceneObject Root = null!;
    public BikeControl Bike = null!;
    public RigidBody Body = null!;
    public Node Steer = null!, MainBody = null!, WheelFront = null!, WheelBack = null!, AxleFront = null!, AxleBack = null!;
    public AudioSource[] Sounds = null!;
    public LensFlare[] Flares = null!;
    public AudioClip Clip = null!;

    public const float Dt = Time.FixedStep;

    public WheelCollider Front => Bike.wheels[0].collider!;
    public WheelCollider Back => Bike.wheels[1].collider!;

    public static BikeRig Create(Action<BikeControl>? tune = null, bool groundEffects = true, World? world = null)
    {
        var r = new BikeRig { World = world ?? TestWorld.Create() };
        var w = r.World;
        r.Clip = AudioClip.FromSamples("tone", new float[4410], 44100);
        Template? dust = null;
        if (groundEffects)
            dust = new Template("dust", wo =>
            {
                var o = wo.CreateObject("Dust");
                o.AddComponent<ParticleSystem>().Emitting = false;
                return o;
            });
        using (w.Batch())
        {
            r.Root = w.CreateObject("Bike");
            r.Root.Node.Position = new Vector3(0f, 1f, 0f);
            r.Body = r.Root.AddComponent<RigidBody>();
            r.Body.Mass = 300f;
            r.Body.UseGravity = false; // the rig floats: a test decides what the wheels touch
            r.MainBody = w.CreateObject("Body", r.Root.Node).Node;
            r.Steer = w.CreateObject("Handlebar", r.MainBody).Node;
            r.Steer.LocalPosition = new Vector3(0f, 0.9f, 0.5f);
            r.AxleFront = w.CreateObject("AxleFront", r.Root.Node).Node;
            r.AxleFront.LocalPosition = new Vector3(0.05f, -0.2f, 0.7f);
            r.WheelFront = w.CreateObject("WheelFront", r.AxleFront).Node;
            r.AxleBack = w.CreateObject("AxleBack", r.Root.Node).Node;
            r.AxleBack.LocalPosition = new Vector3(-0.05f, -0.2f, -0.7f);
            r.WheelBack = w.CreateObject("WheelBack", r.AxleBack).Node;
            r.Sounds = new AudioSource[6];
            string[] names = { "Idle", "Low", "High", "Crash", "Nitro", "Gear" };
            for (int i = 0; i < 6; i++)
            {
                var s = w.CreateObject(names[i], r.Root.Node).AddComponent<AudioSource>();
                s.Clip = r.Clip;
                s.Loop = true;
                r.Sounds[i] = s;
            }
            var ex1 = w.CreateObject("Exhaust1", r.MainBody).AddComponent<ParticleSystem>();
            var ex2 = w.CreateObject("Exhaust2", r.MainBody).AddComponent<ParticleSystem>();
            ex1.EmissionRate = 0f; ex2.EmissionRate = 0f;
            r.Flares = new[]
            {
                w.CreateObject("BrakeLightL", r.MainBody).AddComponent<LensFlare>(),
                w.CreateObject("BrakeLightR", r.MainBody).AddComponent<LensFlare>(),
            };
            foreach (var f in r.Flares) f.Brightness = 0f;

            var b = r.Root.AddComponent<BikeControl>();
            r.Bike = b;
            b.bikeWheels.wheels.wheelFront = r.WheelFront;
            b.bikeWheels.wheels.wheelBack = r.WheelBack;
            b.bikeWheels.wheels.AxleFront = r.AxleFront;
            b.bikeWheels.wheels.AxleBack = r.AxleBack;
            b.bikeSetting.MainBody = r.MainBody;
            b.bikeSetting.bikeSteer = r.Steer;
            b.bikeSounds.IdleEngine = r.Sounds[0];
            b.bikeSounds.LowEngine = r.Sounds[1];
            b.bikeSounds.HighEngine = r.Sounds[2];
            b.bikeSounds.lowCrash = r.Sounds[3];
            b.bikeSounds.nitro = r.Sounds[4];
            b.bikeSounds.switchGear = r.Sounds[5];
            b.bikeParticles.shiftParticle1 = ex1;
            b.bikeParticles.shiftParticle2 = ex2;
            b.bikeParticles.brakeParticleTemplate = dust;
            b.bikeLights.brakeLights = r.Flares;
            b.bikeSetting.hitGround = new[]
            {
                new HitGround { tag = "street", grounded = false, brakeSound = r.Clip, groundSound = r.Clip, brakeColor = new Color(0.2f, 0.2f, 0.2f, 0.5f) },
                new HitGround { tag = "dirt", grounded = true, brakeSound = AudioClip.FromSamples("skid", new float[441], 44100),
                    groundSound = AudioClip.FromSamples("roll", new float[441], 44100), brakeColor = new Color(0.5f, 0.4f, 0.3f, 0.8f) },
            };
            b.activeControl = true;
            tune?.Invoke(b);
        }
        return r;
    }

    /// <summary>A static ground collider with a tag, for wheel hits.</summary>
    public Collider Ground(string tag)
    {
        var g = World.CreateObject("Ground_" + tag);
        g.Tag = tag;
        g.Node.Position = new Vector3(0f, -5f, 0f);
        return g.AddComponent<BoxCollider>();
    }

    /// <summary>Makes a wheel report ground contact at a point below its node (or none).</summary>
    public static void SetContact(WheelCollider c, Collider? ground, Vector3 point = default, float sidewaysSlip = 0f)
    {
        c.Grounded = ground != null;
        c.Hit = ground == null ? default : new WheelHit { point = point, normal = Vector3.UnitY, collider = ground, sidewaysSlip = sidewaysSlip };
    }

    /// <summary>Sets the body's speed so that the bike's <c>speed</c> reads <paramref name="speed"/> on the next step.</summary>
    public void SetSpeed(float speed) => Body.Velocity = new Vector3(0f, 0f, speed / 2.7f);

    /// <summary>Sets a wheel's spin so that its rpm reads <paramref name="rpm"/>.</summary>
    public static void SetRpm(WheelCollider c, float rpm) => c.SpinRate = rpm * 2f * MathF.PI / 60f;

    /// <summary>Runs frames with the bike switched off, so only time passes.</summary>
    public void PassTime(float seconds)
    {
        bool was = Bike.Enabled;
        Bike.Enabled = false;
        HeadlessHost.Run(World, seconds);
        Bike.Enabled = was;
    }

    /// <summary>Steps the bike once with these controls (bypassing the input devices).</summary>
    public void StepWith(float accel, bool brake = false, bool shift = false, float steer = 0f)
    {
        World.Input.SetVirtualAxis("Vertical", accel);
        World.Input.SetVirtualAxis("Horizontal", steer);
        World.Input.SetVirtualButton("Jump", brake);
        World.Input.SetKey(Key.LeftShift, shift);
        Bike.Step(Dt);
    }
}
