using Velbrano.Game.Bike;

namespace Velbrano.Game.Content;

/// <summary>How a bike looks: paint, trim and proportions.</summary>
public sealed class BikeLook
{
    public Color Paint = new(0.8f, 0.1f, 0.1f);
    public Color Trim = new(0.12f, 0.12f, 0.13f);
    public Color Seat = new(0.08f, 0.08f, 0.08f);
    public Color Rim = new(0.75f, 0.75f, 0.78f);
    public RiderLook Rider = new();
    /// <summary>Distance between the wheel centres (m).</summary>
    public float Wheelbase = 1.4f;
    /// <summary>Tyre tube radius (m).</summary>
    public float Tyre = 0.07f;
    /// <summary>Full fairing (sports and police bikes) instead of a naked frame.</summary>
    public bool Fairing;
    /// <summary>High mudguards and a number plate (dirt bike).</summary>
    public bool Offroad;
    /// <summary>Low seat, raised bars and long forks (cruiser).</summary>
    public bool Chopper;
}

/// <summary>One bike of the game: its template name, shop title, body, wheels, controller tuning and look.</summary>
public sealed class BikeTuning
{
    public required string Name { get; init; }
    public required string Title { get; init; }
    /// <summary>Rigid body mass (kg), bike and rider.</summary>
    public float Mass { get; init; } = 300f;
    /// <summary>Linear drag of the body (air and rolling resistance).</summary>
    public float Drag { get; init; } = 0.01f;
    /// <summary>Turning inertia of the body about its own axes (kg·m²; pitch, yaw, roll); null gives (3, 0.3, 0.4) × mass.</summary>
    public Vector3? Inertia { get; init; }
    /// <summary>Height of the body's origin above the wheel centres (m); the centre of mass sits <c>shiftCentre</c> below it.</summary>
    public float OriginHeight { get; init; } = 0.2f;
    /// <summary>Where the origin lies between the wheels: 0 over the back wheel, 1 over the front.</summary>
    public float OriginAlong { get; init; } = 0.45f;
    /// <summary>Firing frequency of the engine sound at idle (Hz).</summary>
    public int EngineHz { get; init; } = 40;
    public WheelSetting Wheels { get; init; } = new();
    /// <summary>Changes from the controller's defaults.</summary>
    public Action<BikeSetting> Setting { get; init; } = _ => { };
    public BikeLook Look { get; init; } = new();
    /// <summary>Carries a light bar with flashing lamps and a siren.</summary>
    public bool Police { get; init; }
}

/// <summary>
/// The five bikes as templates. Each is a rigid body with a frame collider and a
/// <see cref="BikeControl"/>, a procedural model (wheels with tyres and rims spun about x on axles
/// that show suspension travel, a handlebar, a body that leans and rears up), two brake-light
/// flares, two boost exhausts, a dust template, six sounds, camera view points, and a rider with
/// its <see cref="BikeAnimation"/>. The police bike also carries <see cref="PoliceLights"/>.
///
/// Tuning notes (checked by the headless ride and ride-feel tests):
/// - Mass: the controller's fixed forces are sized for a heavy body: the 3000 N·m engine brake on
///   both wheels when the throttle is released, the 2 × 10 kN push down in the air, the 500 kN
///   upright kick. On a body of a few hundred kilograms the engine brake alone stopped the bike as
///   hard as the brakes and a jump slammed it down, so the bodies weigh 3.8 to 6.3 t in the
///   simulation, with the springs, dampers, turning inertia, power and brakes scaled alike; the
///   handling (sag, bounce, grip against load, turning) stays what it was on the light body.
///   With it letting go coasts over three times as far as full braking (road bike: 181 m
///   against 50 m from speed 100).
/// - Wheels: 650 to 1000 kg each (spin inertia 0.5 · m · r²): the spin of both wheels adds half
///   their mass to what the engine brake and the brakes slow down, and what the engine spins up.
/// - Tyre grip: our wheel collider gives the friction curve's value times the load, and the curve
///   peaks at a slip of 0.4, so a base <c>stiffness</c> of 3.4 to 4 keeps the back wheel's slip
///   under 0.3 at full throttle after the first moments of a launch, and braking short of locking.
/// - Power and gears: <c>bikePower</c> about 300 with first gear 7 (6 on the sports bike) pulls
///   to speed 100 in 8 to 10 s without wheelspin; the engine speed climbs in each gear to the
///   shift point and drops at each shift, never reaching the limiter.
/// - Reverse: <c>LimitBackwardSpeed</c> about a fifth of the forward top speed (road bike: 33
///   against 165).
/// - Turning inertia (3, 0.3, 0.4) × mass (pitch, yaw, roll): a bike turns about its upright
///   axis easily (full lock at speed 30 circles in about 7 m), but a 0.1 s steering tap at speed
///   50 turns it by under 8 degrees; the heavy pitch inertia keeps it level off a ramp.
/// - Origin: 0.2 m above the wheel centres and 45 % of the wheelbase ahead of the back wheel, so the
///   centre of mass (<c>shiftCentre</c> (0, −0.6, 0) below it) sits near the ground and a little
///   towards the back: the body never rears or pitches over under drive or brakes; only the
///   visual body does its wheelie.
/// - The model is drawn with the wheels where they sit on loaded springs; the axle nodes start
///   one spring sag higher, so the visual suspension reads true at rest.
/// </summary>
public static class Bikes
{
    public const string Road = "Bike_Road", Dirt = "Bike_Dirt", Cruiser = "Bike_Cruiser", Sports = "Bike_Sports", PoliceBike = "Bike_Police";
    /// <summary>Near and far distances (m) of a bike's sounds: the follow camera, about 5.5 m from the bike, hears it at full volume.</summary>
    public const float EngineNearDistance = 6f, EngineFarDistance = 90f;

    /// <summary>Template of the wheels' dust and smoke.</summary>
    public const string DustTemplate = "BikeDust";

    /// <summary>Surface tags the bikes know, with their dust flags.</summary>
    public const string StreetTag = "street", DirtTag = "dirt", SandTag = "sand";

    /// <summary>The bikes in shop order (index = the shop's bike number).</summary>
    public static IReadOnlyList<BikeTuning> All { get; } = new[]
    {
        // The reference ride: the controller's steering, shift points and limits (see the tuning notes).
        new BikeTuning
        {
            Name = Road, Title = "Road bike", Mass = 5000f, Drag = 0.01f, EngineHz = 42,
            Wheels = new WheelSetting { Radius = 0.3f, Weight = 800f, Distance = 0.2f },
            Setting = s =>
            {
                s.springs = 580000f; s.dampers = 66000f; s.bikePower = 320f; s.shiftPower = 400f; s.brakePower = 12000f;
                s.stiffness = 3.5f; s.gears = new[] { -10f, 7f, 5f, 3.8f, 3f, 2.5f }; s.LimitBackwardSpeed = 32f;
            },
            Look = new BikeLook { Paint = new Color(0.1f, 0.32f, 0.75f), Wheelbase = 1.4f },
        },
        // Light and tall: long travel, soft springs, quick steering, short top speed.
        new BikeTuning
        {
            Name = Dirt, Title = "Dirt bike", Mass = 3800f, Drag = 0.015f, EngineHz = 55,
            Wheels = new WheelSetting { Radius = 0.33f, Weight = 650f, Distance = 0.28f },
            Setting = s =>
            {
                s.springs = 430000f; s.dampers = 53000f; s.bikePower = 280f; s.shiftPower = 360f; s.brakePower = 11000f;
                s.maxSteerAngle = 32f; s.maxTurn = 1.3f; s.stiffness = 3.6f; s.LimitForwardSpeed = 170f;
                s.maxWheelie = 45f; s.speedWheelie = 34f; s.gears = new[] { -10f, 7f, 5f, 3.8f, 3f, 2.5f }; s.LimitBackwardSpeed = 30f;
            },
            Look = new BikeLook { Paint = new Color(0.95f, 0.55f, 0.05f), Wheelbase = 1.35f, Tyre = 0.08f, Offroad = true,
                Rider = new RiderLook { Suit = new Color(0.2f, 0.22f, 0.25f), Helmet = new Color(0.95f, 0.9f, 0.1f) } },
        },
        // Heavy and long: more torque, a lazy lean, a low wheelie.
        new BikeTuning
        {
            Name = Cruiser, Title = "Cruiser", Mass = 6300f, Drag = 0.012f, EngineHz = 32,
            Wheels = new WheelSetting { Radius = 0.32f, Weight = 1000f, Distance = 0.18f },
            Setting = s =>
            {
                s.springs = 700000f; s.dampers = 80000f; s.bikePower = 373f; s.shiftPower = 440f; s.brakePower = 12000f;
                s.maxSteerAngle = 26f; s.maxTurn = 1.1f; s.maxWheelie = 22f; s.speedWheelie = 22f;
                s.LimitForwardSpeed = 190f; s.shiftUpRPM = 3600f; s.stiffness = 3.4f;
                s.gears = new[] { -10f, 7f, 5f, 3.8f, 3f, 2.5f }; s.LimitBackwardSpeed = 30f;
            },
            Look = new BikeLook { Paint = new Color(0.08f, 0.08f, 0.09f), Trim = new Color(0.7f, 0.7f, 0.72f), Wheelbase = 1.6f,
                Tyre = 0.085f, Chopper = true, Rider = new RiderLook { Suit = new Color(0.3f, 0.2f, 0.12f), Helmet = new Color(0.1f, 0.1f, 0.1f) } },
        },
        // Light, stiff and fast: revs higher, leans further, the highest top speed.
        new BikeTuning
        {
            Name = Sports, Title = "Sports bike", Mass = 4300f, Drag = 0.008f, EngineHz = 60,
            Wheels = new WheelSetting { Radius = 0.3f, Weight = 700f, Distance = 0.16f },
            Setting = s =>
            {
                s.springs = 670000f; s.dampers = 75000f; s.bikePower = 330f; s.shiftPower = 440f; s.brakePower = 11000f;
                s.maxSteerAngle = 28f; s.maxTurn = 1.8f; s.shiftUpRPM = 4400f; s.LimitForwardSpeed = 260f;
                s.stiffness = 4f; s.maxWheelie = 42f; s.gears = new[] { -10f, 6f, 4.6f, 3.6f, 2.9f, 2.4f }; s.LimitBackwardSpeed = 36f;
            },
            Look = new BikeLook { Paint = new Color(0.1f, 0.65f, 0.2f), Wheelbase = 1.38f, Fairing = true,
                Rider = new RiderLook { Suit = new Color(0.1f, 0.1f, 0.1f), Helmet = new Color(0.1f, 0.7f, 0.25f) } },
        },
        // A road bike in white with a light bar and a siren.
        new BikeTuning
        {
            Name = PoliceBike, Title = "Police bike", Mass = 5300f, Drag = 0.01f, EngineHz = 44, Police = true,
            Wheels = new WheelSetting { Radius = 0.3f, Weight = 850f, Distance = 0.2f },
            Setting = s =>
            {
                s.springs = 620000f; s.dampers = 70000f; s.bikePower = 333f; s.shiftPower = 400f; s.brakePower = 12000f;
                s.maxTurn = 1.4f; s.stiffness = 3.5f; s.gears = new[] { -10f, 7f, 5f, 3.8f, 3f, 2.5f }; s.LimitBackwardSpeed = 32f;
            },
            Look = new BikeLook { Paint = new Color(0.92f, 0.93f, 0.95f), Trim = new Color(0.05f, 0.1f, 0.35f), Wheelbase = 1.45f, Fairing = true,
                Rider = new RiderLook { Suit = new Color(0.05f, 0.08f, 0.25f), Helmet = new Color(0.95f, 0.95f, 0.95f) } },
        },
    };

    /// <summary>The tuning of a template name; an unknown name throws naming the known ones.</summary>
    public static BikeTuning Get(string name) =>
        All.FirstOrDefault(t => t.Name == name)
        ?? throw new KeyNotFoundException($"No bike named '{name}'; the bikes are {string.Join(", ", All.Select(t => t.Name))}.");

    /// <summary>Synthesizes every bike's sounds ahead of the first ride (safe on a worker thread; each clip is made once per run).</summary>
    public static void PrepareSounds()
    {
        foreach (var t in All) _ = new BikesAudio(t.EngineHz);
    }

    /// <summary>Adds the dust template and the five bike templates (once per world).</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Templates.Find(DustTemplate) == null) world.Templates.Add(DustTemplate, BuildDust);
        foreach (var t in All)
            if (world.Templates.Find(t.Name) == null)
            {
                var tuning = t;
                world.Templates.Add(t.Name, w => Build(w, tuning));
            }
    }

    /// <summary>Copies a bike into the scene with its wheels on the ground below <paramref name="groundPoint"/>, heading <paramref name="yaw"/> degrees.</summary>
    public static SceneObject Spawn(World world, string name, Vector3 groundPoint, float yaw = 0f)
    {
        Register(world);
        var t = Get(name);
        return world.Instantiate(name, groundPoint + new Vector3(0f, RideHeight(t), 0f), Rotations.Euler(0f, yaw, 0f));
    }

    /// <summary>Height of the wheel centres above the ground when the bike stands on its springs.</summary>
    public static float RideHeight(BikeTuning t) => t.Wheels.Radius + t.Wheels.Distance - SpringSag(t) + t.OriginHeight;

    /// <summary>How far each spring is pressed by half the bike's weight (m), at most the travel.</summary>
    internal static float SpringSag(BikeTuning t)
    {
        var s = new BikeSetting();
        t.Setting(s);
        return MathF.Min(t.Wheels.Distance, t.Mass * 9.81f * 0.5f / MathF.Max(1f, s.springs));
    }

    /// <summary>The wheels' dust and smoke: soft puffs rising from the contact, left behind in the world.</summary>
    internal static SceneObject BuildDust(World world)
    {
        var root = world.CreateObject("WheelDust");
        var emitter = world.CreateObject("Puffs", root.Node);
        emitter.Node.LocalRotation = Rotations.Euler(-90f, 0f, 0f); // the cone around +Z points up
        var ps = emitter.AddComponent<ParticleSystem>();
        ps.Emitting = false;
        ps.EmissionRate = 70f;
        ps.StartLifetime = 1.4f;
        ps.StartSpeed = 1.4f;
        ps.StartSize = 0.5f;
        ps.EndSizeFactor = 3f;
        ps.ShapeAngle = 40f;
        ps.ShapeRadius = 0.15f;
        ps.GravityModifier = -0.02f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.MaxParticles = 200;
        ps.StartColor = new Color(0.55f, 0.5f, 0.45f, 0.6f);
        ps.EndColor = new Color(1f, 1f, 1f, 0f);
        return root;
    }

    /// <summary>Builds one bike at the origin (wheel centres at height 0); <see cref="World.Instantiate(Template, Vector3, Quaternion, Node?)"/> places it.</summary>
    public static SceneObject Build(World world, BikeTuning t)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(t);
        Register(world);
        var audio = new BikesAudio(t.EngineHz);
        var look = t.Look;
        var kit = new Kit(look);
        float R = t.Wheels.Radius, WB = look.Wheelbase, H = t.OriginHeight, back = t.OriginAlong * WB;
        // The model is drawn with the wheels where they sit on the springs; the axles start that
        // much higher (the fully loaded, at-rest spring), so the visual travel reads true.
        float lift = t.Wheels.Distance - SpringSag(t);

        using var batch = world.Batch();
        var root = world.CreateObject(t.Name);
        root.Tag = "Player";
        var body = root.AddComponent<RigidBody>();
        body.Mass = t.Mass;
        body.Drag = t.Drag;
        body.AngularDrag = 10f;
        // A bike with its rider turns about its upright axis far more easily than a box of its
        // size would, and resists pitching (jumps, hard braking) more.
        body.InertiaTensor = t.Inertia ?? new Vector3(3f, 0.3f, 0.4f) * t.Mass;
        var frame = root.AddComponent<BoxCollider>();
        frame.Size = new Vector3(0.45f, 0.55f, WB + 0.25f);
        frame.Center = new Vector3(0f, 0.33f - H, WB / 2f - back);

        // The leaning, rearing body: origin at the back wheel's contact, so a wheelie pivots there.
        var mainBody = world.CreateObject("MainBody", root.Node);
        mainBody.Node.LocalPosition = new Vector3(0f, -R - lift - H, -back);
        var mb = mainBody.Node;

        var axleBack = Axle(world, kit, "AxleBack", mb, new Vector3(0f, R + lift, 0f), R, look, front: false);
        var axleFront = Axle(world, kit, "AxleFront", mb, new Vector3(0f, R + lift, WB), R, look, front: true);
        var wheelBack = axleBack.Node.GetChild(0);
        var wheelFront = axleFront.Node.GetChild(0);

        var handlebar = kit.Frame(world, mb, R, lift, WB);

        // Brake lights at the tail.
        var flares = new LensFlare[2];
        for (int i = 0; i < 2; i++)
        {
            var o = world.CreateObject(i == 0 ? "BrakeLight_L" : "BrakeLight_R", mb);
            o.Node.LocalPosition = new Vector3(i == 0 ? -0.07f : 0.07f, R + 0.5f, -0.2f);
            var f = o.AddComponent<LensFlare>();
            f.Color = new Color(1f, 0.08f, 0.05f);
            f.Size = 0.12f;
            f.Brightness = 0f;
            Primitives.CreateObject(world, "Lamp", kit.Lamp, kit.TailLamp, o.Node);
        }

        // Boost exhausts at the ends of the two pipes, blowing backwards.
        var exhausts = new ParticleSystem[2];
        for (int i = 0; i < 2; i++)
        {
            var o = world.CreateObject(i == 0 ? "Exhaust_L" : "Exhaust_R", mb);
            o.Node.LocalPosition = new Vector3(i == 0 ? -0.15f : 0.15f, R + 0.1f, -0.3f);
            o.Node.LocalRotation = Rotations.Euler(-8f, 180f, 0f);
            var ps = o.AddComponent<ParticleSystem>();
            ps.EmissionRate = 0f;
            ps.StartColor = new Color(0.55f, 0.75f, 1f, 1f);
            ps.EndColor = new Color(1f, 0.45f, 0.15f, 0f);
            ps.StartLifetime = 0.3f;
            ps.StartSpeed = 5f;
            ps.StartSize = 0.16f;
            ps.EndSizeFactor = 2.2f;
            ps.ShapeAngle = 8f;
            ps.ShapeRadius = 0.03f;
            ps.Additive = true;
            ps.SimulationSpace = ParticleSpace.World;
            ps.MaxParticles = 120;
            // The flame itself: a glowing cone that grows with the boost's exhaust stream.
            o.AddComponent<BoostFlame>().Exhaust = ps;
            exhausts[i] = ps;
        }

        // Six sounds, each on its own object.
        var soundRoot = world.CreateObject("Sounds", root.Node).Node;
        AudioSource Sound(string name, AudioClip clip, bool loop, float volume)
        {
            var s = world.CreateObject(name, soundRoot).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = loop;
            s.Volume = volume;
            s.PlayOnAwake = loop;
            // Heard from the camera: full within a few metres (the ridden bike), 6 dB quieter
            // with each doubling of the distance beyond, silent past the far distance.
            s.SpatialBlend = 1f;
            s.MinDistance = EngineNearDistance;
            s.MaxDistance = EngineFarDistance;
            return s;
        }
        var idle = Sound("IdleEngine", audio.Idle, true, 1f);
        var low = Sound("LowEngine", audio.Low, true, 0f);
        var high = Sound("HighEngine", audio.High, true, 0f);
        var crash = Sound("lowCrash", audio.Crash, false, 1f);
        var nitro = Sound("nitro", audio.Nitro, true, 0f);
        nitro.PlayOnAwake = false;
        var gear = Sound("switchGear", audio.Gear, false, 0.45f); // a clunk under the engine note, not over it

        // Camera view points: behind the helmet, beside the bike, ahead of it looking back.
        var views = new List<Node>();
        foreach (var (name, at, euler) in new[]
        {
            ("View_Helmet", new Vector3(0f, 1.25f, -0.05f), new Vector3(6f, 0f, 0f)),
            ("View_Side", new Vector3(2.6f, 0.8f, 0.1f), new Vector3(10f, -90f, 0f)),
            ("View_Front", new Vector3(0.4f, 0.9f, WB / 2f + 3.2f), new Vector3(8f, 180f, 0f)),
        })
        {
            var v = world.CreateObject(name, root.Node).Node;
            v.LocalPosition = at + new Vector3(0f, -H, WB / 2f - back);
            v.LocalRotation = Rotations.Euler(euler);
            views.Add(v);
        }

        // The crash probe looks ahead from the front wheel.
        var probe = world.CreateObject("CrashProbe", mb).Node;
        probe.LocalPosition = new Vector3(0f, R + 0.35f, WB + R + 0.1f);

        // Rider, with hands on the grips and feet on the pegs.
        // The hips sit on the seat's top (the pelvis is 0.2 m deep), over the seat's middle and
        // clear of the tank in front of it.
        float seatZ = look.Chopper ? WB * 0.28f : WB * 0.3f - 0.02f;
        float seatY = R + (look.Chopper ? 0.42f : look.Offroad ? 0.62f : 0.5f) + 0.09f;
        var rider = RiderModel.Build(mainBody, new Vector3(0f, seatY, seatZ), look.Rider);
        var points = new IKPointsClass
        {
            leftHand = Point(world, "Grip_L", handlebar, new Vector3(-0.3f, 0.02f, -0.04f)),
            rightHand = Point(world, "Grip_R", handlebar, new Vector3(0.3f, 0.02f, -0.04f)),
            leftFoot = Point(world, "Peg_L", mb, new Vector3(-0.2f, R + 0.05f, look.Chopper ? WB * 0.62f : WB * 0.33f)),
            rightFoot = Point(world, "Peg_R", mb, new Vector3(0.2f, R + 0.05f, look.Chopper ? WB * 0.62f : WB * 0.33f)),
        };

        var control = root.AddComponent<BikeControl>();
        control.bikeWheels.wheels = new ConnectWheel { wheelFront = wheelFront, wheelBack = wheelBack, AxleFront = axleFront.Node, AxleBack = axleBack.Node };
        control.bikeWheels.setting = new WheelSetting { Radius = t.Wheels.Radius, Weight = t.Wheels.Weight, Distance = t.Wheels.Distance };
        control.bikeLights.brakeLights = flares;
        control.bikeSounds = new BikeSounds { IdleEngine = idle, LowEngine = low, HighEngine = high, lowCrash = crash, nitro = nitro, switchGear = gear };
        control.bikeParticles = new BikeParticles
        {
            brakeParticleTemplate = world.Templates.Get(DustTemplate),
            shiftParticle1 = exhausts[0],
            shiftParticle2 = exhausts[1],
        };
        var s = control.bikeSetting;
        s.hitGround = new[]
        {
            new HitGround { tag = StreetTag, grounded = false, brakeSound = audio.Skid, groundSound = audio.RollRoad, brakeColor = new Color(0.85f, 0.85f, 0.85f, 0.55f) },
            new HitGround { tag = DirtTag, grounded = true, brakeSound = audio.RollDirt, groundSound = audio.RollDirt, brakeColor = new Color(0.86f, 0.74f, 0.56f, 0.85f) },
            new HitGround { tag = SandTag, grounded = true, brakeSound = audio.RollSand, groundSound = audio.RollSand, brakeColor = new Color(0.97f, 0.9f, 0.7f, 0.8f) },
        };
        s.bikerMan = rider.Hips;
        s.cameraSwitchView = views;
        s.MainBody = mb;
        s.bikeSteer = handlebar;
        t.Setting(s);

        RiderModel.AttachToBike(root, rider, points, probe, crash);

        if (t.Police) AddPoliceLights(world, kit, root, mb, R, audio);
        return root;
    }

    private static Node Point(World world, string name, Node parent, Vector3 at)
    {
        var n = world.CreateObject(name, parent).Node;
        n.LocalPosition = at;
        return n;
    }

    /// <summary>An axle node and its wheel: tyre, rim, spokes and hub, plus the wheel's own collider for a wrecked bike.</summary>
    private static SceneObject Axle(World world, Kit kit, string name, Node parent, Vector3 at, float radius, BikeLook look, bool front)
    {
        var axle = world.CreateObject(name, parent);
        axle.Node.LocalPosition = at;
        var wheel = world.CreateObject(front ? "WheelFront" : "WheelBack", axle.Node);
        // Tyre (the ring's axis turned onto x) and rim with spokes and hub: one mesh each.
        Primitives.CreateObject(world, "Tyre", Parts.Combine("Tyre", (kit.TyreMesh(radius), Parts.Pose(Vector3.Zero, new Vector3(0f, 0f, 90f)))), kit.Rubber, wheel.Node);
        var rim = new List<(Mesh, Matrix4x4)> { (kit.RimMesh(radius), Matrix4x4.Identity), (kit.Hub, Matrix4x4.Identity) };
        for (int i = 0; i < 5; i++) rim.Add((kit.SpokeMesh(radius), Parts.Pose(Vector3.Zero, new Vector3(i * 36f, 0f, 0f))));
        Primitives.CreateObject(world, "Rim", Parts.Combine("Rim", rim.ToArray()), kit.RimMaterial, wheel.Node);
        var c = wheel.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Enabled = false;
        // Suspension parts that ride on the axle: fork legs at the front, the shock and swing-arm end at the back.
        var parts = new Parts();
        if (front)
        {
            for (int side = -1; side <= 1; side += 2)
                parts.Add(kit.ForkLeg(look.Chopper), kit.Metal, new Vector3(side * 0.1f, look.Chopper ? 0.42f : 0.3f, look.Chopper ? -0.16f : -0.07f),
                    new Vector3(look.Chopper ? -26f : -18f, 0f, 0f));
            if (look.Offroad)
                parts.Add(Primitives.Box(new Vector3(0.14f, 0.025f, 0.5f)), kit.PaintMaterial, new Vector3(0f, radius + 0.12f, 0.02f));
        }
        else
        {
            for (int side = -1; side <= 1; side += 2)
                parts.Add(Primitives.Box(new Vector3(0.04f, 0.05f, 0.55f)), kit.TrimMaterial, new Vector3(side * 0.11f, 0.04f, 0.27f), new Vector3(-8f, 0f, 0f));
            parts.Add(Primitives.Cylinder(0.035f, 0.36f, 10), kit.Spring, new Vector3(0f, 0.22f, 0.25f), new Vector3(25f, 0f, 0f));
        }
        parts.Build(world, axle.Node, front ? "Fork" : "SwingArm");
        return axle;
    }

    private static void AddPoliceLights(World world, Kit kit, SceneObject root, Node mb, float R, BikesAudio audio)
    {
        var bar = Primitives.CreateObject(world, "LightBar", Primitives.Box(new Vector3(0.36f, 0.05f, 0.08f)), kit.TrimMaterial, mb);
        bar.Node.LocalPosition = new Vector3(0f, R + 0.95f, -0.12f);
        Light Lamp(string name, float x, Color c)
        {
            var o = world.CreateObject(name, bar.Node);
            o.Node.LocalPosition = new Vector3(x, 0.06f, 0f);
            Primitives.CreateObject(world, "Dome", kit.Lamp, new Material(name + "Glass", c) { Unlit = true }, o.Node);
            var l = o.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = c;
            l.Intensity = 2.5f;
            l.Range = 9f;
            l.Enabled = false;
            var f = o.AddComponent<LensFlare>();
            f.Color = c;
            f.Size = 0.35f;
            f.Brightness = 3f;
            f.Enabled = false;
            return l;
        }
        var red = new Color(1f, 0.05f, 0.05f);
        var blue = new Color(0.1f, 0.25f, 1f);
        var siren = world.CreateObject("Siren", root.Node).AddComponent<AudioSource>();
        siren.Loop = true;
        siren.Volume = 0.35f;
        // A siren carries further than an engine.
        siren.SpatialBlend = 1f;
        siren.MinDistance = 8f;
        siren.MaxDistance = 250f;
        var lights = new PoliceLights
        {
            RedLights = new[] { Lamp("Red_L", -0.14f, red), Lamp("Red_R", -0.06f, red) },
            BlueLights = new[] { Lamp("Blue_L", 0.06f, blue), Lamp("Blue_R", 0.14f, blue) },
            policeAudioSource = siren,
            policeAudioClips = new[] { audio.SirenWail, audio.SirenYelp },
        };
        root.AddComponent(lights);
    }

    /// <summary>Fixed parts gathered per material and merged into one mesh each.</summary>
    internal sealed class Parts
    {
        private readonly List<(Material material, List<(Mesh, Matrix4x4)> meshes)> _byMaterial = new();

        public static Matrix4x4 Pose(Vector3 at, Vector3 euler) =>
            Matrix4x4.CreateFromQuaternion(Rotations.Euler(euler)) * Matrix4x4.CreateTranslation(at);

        public void Add(Mesh mesh, Material material, Vector3 at, Vector3 euler = default) => Add(mesh, material, Pose(at, euler));

        public void Add(Mesh mesh, Material material, Matrix4x4 pose)
        {
            var slot = _byMaterial.FindIndex(e => ReferenceEquals(e.material, material));
            if (slot < 0) { _byMaterial.Add((material, new List<(Mesh, Matrix4x4)>())); slot = _byMaterial.Count - 1; }
            _byMaterial[slot].meshes.Add((mesh, pose));
        }

        /// <summary>One object per material under <paramref name="parent"/>, named after the group and the material.</summary>
        public void Build(World world, Node parent, string name)
        {
            foreach (var (material, meshes) in _byMaterial)
                Primitives.CreateObject(world, $"{name}_{material.Name}", Combine($"{name}_{material.Name}", meshes.ToArray()), material, parent);
        }

        /// <summary>The meshes moved by their poses into one mesh (positions, normals, texture coordinates).</summary>
        public static Mesh Combine(string name, params (Mesh mesh, Matrix4x4 pose)[] parts)
        {
            int nv = 0, nt = 0;
            foreach (var (m, _) in parts) { nv += m.Vertices.Length; nt += m.Triangles.Length; }
            var v = new Vector3[nv];
            var n = new Vector3[nv];
            var uv = new Vector2[nv];
            var t = new int[nt];
            int ov = 0, ot = 0;
            foreach (var (m, pose) in parts)
            {
                for (int i = 0; i < m.Vertices.Length; i++)
                {
                    v[ov + i] = Vector3.Transform(m.Vertices[i], pose);
                    if (i < m.Normals.Length) n[ov + i] = Vector3.Normalize(Vector3.TransformNormal(m.Normals[i], pose));
                    if (i < m.Uv.Length) uv[ov + i] = m.Uv[i];
                }
                for (int i = 0; i < m.Triangles.Length; i++) t[ot + i] = m.Triangles[i] + ov;
                ov += m.Vertices.Length;
                ot += m.Triangles.Length;
            }
            var mesh = new Mesh { Name = name, Vertices = v, Normals = n, Uv = uv, Triangles = t };
            mesh.MarkChanged();
            return mesh;
        }
    }

    /// <summary>Shared meshes and materials of one bike's model.</summary>
    private sealed class Kit
    {
        private readonly BikeLook _look;
        public readonly Material Rubber = new("Tyre", new Color(0.06f, 0.06f, 0.06f)) { Glossiness = 0.1f };
        public readonly Material Metal = new("Metal", new Color(0.62f, 0.63f, 0.66f)) { Glossiness = 0.8f };
        public readonly Material Spring = new("Spring", new Color(0.85f, 0.7f, 0.1f)) { Glossiness = 0.5f };
        public readonly Material Chrome = new("Chrome", new Color(0.85f, 0.86f, 0.9f)) { Glossiness = 0.95f };
        public readonly Material PipeMetal = new("PipeMetal", new Color(0.42f, 0.43f, 0.46f)) { Glossiness = 0.85f };
        public readonly Material TailLamp = new("TailLamp", new Color(0.9f, 0.05f, 0.04f)) { Unlit = true };
        public readonly Material HeadLamp = new("HeadLamp", new Color(1f, 0.97f, 0.85f)) { Unlit = true };
        public readonly Material PaintMaterial, TrimMaterial, SeatMaterial, RimMaterial;
        public readonly Mesh Hub = Primitives.Cylinder(0.06f, 0.16f, 12, Axis.X);
        public readonly Mesh Lamp = Primitives.Sphere(0.04f, 10, 8);

        public Kit(BikeLook look)
        {
            _look = look;
            PaintMaterial = new Material("Paint", look.Paint) { Glossiness = 0.75f };
            TrimMaterial = new Material("Trim", look.Trim) { Glossiness = 0.4f };
            SeatMaterial = new Material("Seat", look.Seat) { Glossiness = 0.2f };
            RimMaterial = new Material("Rim", look.Rim) { Glossiness = 0.85f };
        }

        public Mesh TyreMesh(float r) => Primitives.Torus(r - _look.Tyre, _look.Tyre, 28, 10);
        public Mesh RimMesh(float r) => Primitives.Cylinder(r - _look.Tyre * 1.6f, 0.04f, 24, Axis.X);
        public Mesh SpokeMesh(float r) => Primitives.Box(new Vector3(0.05f, 0.03f, 2f * (r - _look.Tyre * 1.7f)));
        public Mesh ForkLeg(bool chopper) => Primitives.Cylinder(0.028f, chopper ? 0.95f : 0.7f, 10);

        /// <summary>Frame, tank, seat, engine, pipes, lamps and fairing; returns the handlebar node.</summary>
        public Node Frame(World world, Node mb, float R, float lift, float WB)
        {
            var look = _look;
            // Every fixed part of the body is merged into one mesh per material (few draws per bike).
            var parts = new Parts();
            void Part(string name, Mesh mesh, Material m, Vector3 at, Vector3 euler = default) => parts.Add(mesh, m, at, euler);
            float top = look.Chopper ? 0.42f : look.Offroad ? 0.62f : 0.5f;
            // The engine low between the wheels: crankcase, gearbox, finned cylinders and heads.
            var ports = Engine(parts, R, WB);
            // Frame spine from the steering head down to the swing-arm pivot.
            float headY = R + top + (look.Chopper ? 0.35f : 0.22f), headZ = WB * 0.84f;
            var spine = new Vector3(0f, headY - 0.12f, headZ - 0.02f) - new Vector3(0f, R + 0.15f, WB * 0.28f);
            Part("FrameTube", Primitives.Box(new Vector3(0.07f, 0.07f, spine.Length())), TrimMaterial,
                new Vector3(0f, R + 0.15f, WB * 0.28f) + spine * 0.5f, new Vector3(-MathF.Atan2(spine.Y, spine.Z) * Rotations.Rad2Deg, 0f, 0f));
            // Tank and seat.
            if (look.Chopper)
            {
                Part("Tank", Primitives.Capsule(0.14f, 0.5f, 14, Axis.Z), PaintMaterial, new Vector3(0f, R + top + 0.16f, WB * 0.58f), new Vector3(-8f, 0f, 0f));
                Part("Seat", Primitives.Box(new Vector3(0.32f, 0.08f, 0.42f)), SeatMaterial, new Vector3(0f, R + top - 0.02f, WB * 0.3f));
                Part("Backrest", Primitives.Box(new Vector3(0.28f, 0.3f, 0.05f)), SeatMaterial, new Vector3(0f, R + top + 0.12f, WB * 0.12f));
            }
            else
            {
                Part("Tank", Primitives.Capsule(0.16f, 0.46f, 14, Axis.Z), PaintMaterial, new Vector3(0f, R + top + 0.02f, WB * 0.6f), new Vector3(-6f, 0f, 0f));
                Part("Seat", Primitives.Box(new Vector3(0.28f, 0.08f, look.Offroad ? 0.75f : 0.55f)), SeatMaterial, new Vector3(0f, R + top - 0.04f, WB * 0.3f));
            }
            // Tail with the number plate or the tail lamp housing.
            Part("Tail", Primitives.Box(new Vector3(0.2f, 0.1f, 0.35f)), PaintMaterial, new Vector3(0f, R + top - 0.02f, -0.04f), new Vector3(-10f, 0f, 0f));
            if (look.Offroad)
                Part("NumberPlate", Primitives.Box(new Vector3(0.25f, 0.2f, 0.02f)), new Material("Plate", new Color(0.95f, 0.95f, 0.92f)), new Vector3(0f, R + top + 0.1f, WB * 0.9f), new Vector3(-20f, 0f, 0f));
            // Two exhaust pipes along the sides.
            for (int side = -1; side <= 1; side += 2)
            {
                // The header leaves the cylinder head's front, bends down in front of the
                // crankcase, runs under it and rises back to a slim silencer under the tail.
                var port = ports[side < 0 ? 0 : 1];
                Tube(parts, PipeMetal, 0.024f,
                    port,
                    new Vector3(side * 0.08f, R + 0.1f, WB * 0.45f + 0.22f),
                    new Vector3(side * 0.1f, R - 0.19f, WB * 0.45f + 0.04f),
                    new Vector3(side * 0.15f, R - 0.06f, WB * 0.14f),
                    new Vector3(side * 0.15f, R + 0.055f, 0.04f));
                Part("Muffler", Primitives.Cylinder(0.042f, 0.3f, 12, Axis.Z), PipeMetal, new Vector3(side * 0.15f, R + 0.08f, -0.12f), new Vector3(-8f, 0f, 0f));
                Part("MufflerTip", Primitives.Cylinder(0.03f, 0.03f, 10, Axis.Z), TrimMaterial, new Vector3(side * 0.15f, R + 0.1f, -0.28f), new Vector3(-8f, 0f, 0f));
            }
            // Fairing and windscreen, or a bare headlamp.
            if (look.Fairing)
            {
                Part("Fairing", Primitives.Box(new Vector3(0.42f, 0.42f, 0.36f)), PaintMaterial, new Vector3(0f, headY - 0.12f, headZ + 0.08f), new Vector3(-22f, 0f, 0f));
                Part("Belly", Primitives.Box(new Vector3(0.36f, 0.2f, 0.6f)), PaintMaterial, new Vector3(0f, R + 0.02f, WB * 0.5f));
                Part("Screen", Primitives.Box(new Vector3(0.34f, 0.26f, 0.02f)), new Material("Screen", new Color(0.55f, 0.7f, 0.8f, 0.5f)) { Transparent = true },
                    new Vector3(0f, headY + 0.16f, headZ + 0.12f), new Vector3(-35f, 0f, 0f));
            }
            // A round headlamp: a shallow housing with the lit glass set in its face.
            Part("HeadlampShell", Primitives.Cylinder(0.075f, 0.08f, 16, Axis.Z), TrimMaterial, new Vector3(0f, headY - 0.05f, headZ + 0.2f));
            Part("Headlamp", Primitives.Cylinder(0.062f, 0.02f, 16, Axis.Z), HeadLamp, new Vector3(0f, headY - 0.05f, headZ + 0.245f));
            parts.Build(world, mb, "Body");
            // The handlebar turns about its own up axis at the steering head.
            var bar = world.CreateObject("Handlebar", mb).Node;
            bar.LocalPosition = new Vector3(0f, headY + (look.Chopper ? 0.28f : 0.06f), headZ - 0.05f);
            var barParts = new Parts();
            barParts.Add(Primitives.Cylinder(0.02f, 0.68f, 10, Axis.X), Chrome, Vector3.Zero);
            barParts.Add(Primitives.Box(new Vector3(0.16f, 0.06f, 0.08f)), TrimMaterial, new Vector3(0f, -0.05f, 0.03f));
            for (int side = -1; side <= 1; side += 2)
            {
                barParts.Add(Primitives.Cylinder(0.03f, 0.12f, 10, Axis.X), SeatMaterial, new Vector3(side * 0.3f, 0f, 0f));
                barParts.Add(Primitives.Box(new Vector3(0.08f, 0.05f, 0.015f)), Chrome, new Vector3(side * 0.26f, 0.17f, 0f));
            }
            barParts.Build(world, bar, "Bar");
            return bar;
        }

        /// <summary>
        /// The engine from round and finned shapes: a round crankcase with polished side covers and
        /// the gearbox behind it, and on top the cylinders with cooling fins and their heads: one
        /// round cylinder on the dirt bike, a V-twin on the cruiser, an upright inline block on the
        /// others. Returns where the left and right exhaust headers leave the heads.
        /// </summary>
        private Vector3[] Engine(Parts parts, float R, float WB)
        {
            var look = _look;
            float z = WB * 0.45f;
            var crank = new Vector3(0f, R - 0.02f, z);
            parts.Add(Primitives.Cylinder(0.15f, 0.24f, 18, Axis.X), Metal, crank);
            for (int side = -1; side <= 1; side += 2)
                parts.Add(Primitives.Cylinder(0.105f, 0.025f, 18, Axis.X), Chrome, crank + new Vector3(side * 0.125f, 0.01f, 0.01f));
            parts.Add(Primitives.Box(new Vector3(0.2f, 0.2f, 0.26f)), TrimMaterial, new Vector3(0f, R + 0.01f, z - 0.18f));
            parts.Add(Primitives.Cylinder(0.05f, 0.2f, 12, Axis.X), TrimMaterial, new Vector3(0f, R - 0.06f, z - 0.27f));

            var deck = new Vector3(0f, R + 0.1f, z + 0.02f);
            if (look.Chopper)
            {
                // Two round cylinders in a V across the bike's length.
                var front = RoundCylinder(parts, deck + new Vector3(0f, 0f, 0.05f), 28f, 0.072f, 0.2f);
                RoundCylinder(parts, deck - new Vector3(0f, 0f, 0.05f), -28f, 0.072f, 0.2f);
                return new[] { front + new Vector3(-0.03f, 0f, 0f), front + new Vector3(0.03f, 0f, 0f) };
            }
            if (look.Offroad)
            {
                var port = RoundCylinder(parts, deck, 12f, 0.07f, 0.19f);
                return new[] { port + new Vector3(-0.03f, 0f, 0f), port + new Vector3(0.03f, 0f, 0f) };
            }
            return InlineBlock(parts, deck, 18f);
        }

        /// <summary>A round finned cylinder leaning <paramref name="lean"/> degrees forwards from <paramref name="at"/>; returns its exhaust port.</summary>
        private Vector3 RoundCylinder(Parts parts, Vector3 at, float lean, float radius, float height)
        {
            var turn = Rotations.Euler(lean, 0f, 0f);
            var up = Vector3.Transform(Vector3.UnitY, turn);
            var ahead = Vector3.Transform(Vector3.UnitZ, turn) * MathF.Sign(lean == 0 ? 1 : lean);
            parts.Add(Primitives.Cylinder(radius, height, 14), TrimMaterial, at + up * (height * 0.5f), new Vector3(lean, 0f, 0f));
            const int fins = 5;
            for (int i = 0; i < fins; i++)
                parts.Add(Primitives.Cylinder(radius + 0.04f, 0.014f, 14), Metal, at + up * (height * (0.18f + 0.75f * i / (fins - 1))), new Vector3(lean, 0f, 0f));
            // The head: a squat rounded block with a polished rocker cover.
            parts.Add(Primitives.Cylinder(radius + 0.025f, 0.06f, 14), Metal, at + up * (height + 0.03f), new Vector3(lean, 0f, 0f));
            parts.Add(Primitives.Cylinder(radius * 0.7f, 0.03f, 12), Chrome, at + up * (height + 0.07f), new Vector3(lean, 0f, 0f));
            return at + up * (height - 0.01f) + ahead * (radius + 0.01f);
        }

        /// <summary>An inline block of cylinders under one finned barrel and head, leaning <paramref name="lean"/> degrees forwards.</summary>
        private Vector3[] InlineBlock(Parts parts, Vector3 at, float lean)
        {
            var turn = Rotations.Euler(lean, 0f, 0f);
            var up = Vector3.Transform(Vector3.UnitY, turn);
            var ahead = Vector3.Transform(Vector3.UnitZ, turn);
            var e = new Vector3(lean, 0f, 0f);
            const float height = 0.18f, width = 0.24f;
            parts.Add(Primitives.Box(new Vector3(width, height, 0.14f)), TrimMaterial, at + up * (height * 0.5f), e);
            const int fins = 5;
            for (int i = 0; i < fins; i++)
                parts.Add(Primitives.Box(new Vector3(width + 0.04f, 0.013f, 0.2f)), Metal, at + up * (height * (0.2f + 0.72f * i / (fins - 1))), e);
            parts.Add(Primitives.Box(new Vector3(width + 0.02f, 0.06f, 0.17f)), Metal, at + up * (height + 0.03f), e);
            parts.Add(Primitives.Capsule(0.045f, width - 0.02f, 6, Axis.X), Chrome, at + up * (height + 0.075f), e);
            // Spark-plug caps along the head's top, one per cylinder.
            for (int i = 0; i < 4; i++)
                parts.Add(Primitives.Cylinder(0.012f, 0.03f, 6), TrimMaterial, at + up * (height + 0.11f) + new Vector3(-0.09f + i * 0.06f, 0f, 0f) - ahead * 0.04f, e);
            var port = at + up * (height - 0.02f) + ahead * 0.08f;
            return new[] { port + new Vector3(-0.06f, 0f, 0f), port + new Vector3(0.06f, 0f, 0f) };
        }

        /// <summary>A bent pipe through <paramref name="points"/>: a straight length between each pair with a round joint at each bend.</summary>
        private static void Tube(Parts parts, Material material, float radius, params Vector3[] points)
        {
            for (int i = 0; i + 1 < points.Length; i++)
            {
                var a = points[i]; var b = points[i + 1];
                var d = b - a;
                float length = d.Length();
                if (length < 1e-4f) continue;
                parts.Add(Primitives.Cylinder(radius, length, 8), material, Matrix4x4.CreateFromQuaternion(FromUp(d / length)) * Matrix4x4.CreateTranslation((a + b) * 0.5f));
                if (i > 0) parts.Add(Primitives.Sphere(radius, 8, 4), material, Matrix4x4.CreateTranslation(a));
            }
        }

        /// <summary>The turn that takes +Y onto <paramref name="dir"/> (a unit vector).</summary>
        private static Quaternion FromUp(Vector3 dir)
        {
            float dot = Vector3.Dot(Vector3.UnitY, dir);
            if (dot > 0.99999f) return Quaternion.Identity;
            if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
            return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
        }
    }
}
