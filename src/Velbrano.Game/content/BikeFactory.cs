using Velbrano.Game.Bike;

namespace Velbrano.Game.Content;

/// <summary>Builds the bikes' templates from their tunings: body, wheels, controller, sounds, views and rider.</summary>
public static partial class Bikes
{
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
        body.InertiaTensor = t.Inertia ?? InertiaPerKg * t.Mass;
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
        control.efficiencyTable = (float[])(t.Torque ?? TorqueCurve).Clone();

        RiderModel.AttachToBike(root, rider, points, probe, crash);
        AddWheelSpin(world, root, mb, control, audio);

        if (t.Police) AddPoliceLights(world, kit, root, mb, R, audio);
        return root;
    }

    /// <summary>Tyre smoke and a squeal at the back wheel's contact (the visual body's origin) while the wheel spins on the spot.</summary>
    private static void AddWheelSpin(World world, SceneObject root, Node mb, BikeControl control, BikesAudio audio)
    {
        var o = world.CreateObject("WheelSpin", mb);
        o.Node.LocalPosition = new Vector3(0f, 0.1f, -0.1f);
        var puffs = world.CreateObject("Smoke", o.Node);
        puffs.Node.LocalRotation = Rotations.Euler(-90f, 0f, 0f); // the cone around +Z points up
        var ps = puffs.AddComponent<ParticleSystem>();
        ps.Emitting = false;
        ps.EmissionRate = 45f;
        ps.StartLifetime = 1.6f;
        ps.StartSpeed = 1.2f;
        ps.StartSize = 0.45f;
        ps.EndSizeFactor = 4f;
        ps.ShapeAngle = 35f;
        ps.ShapeRadius = 0.12f;
        ps.GravityModifier = -0.03f;
        ps.SimulationSpace = ParticleSpace.World;
        ps.MaxParticles = 120;
        ps.StartColor = new Color(0.9f, 0.9f, 0.92f, 0.55f);
        ps.EndColor = new Color(1f, 1f, 1f, 0f);
        var squeal = o.AddComponent<AudioSource>();
        squeal.Clip = audio.Skid;
        squeal.Loop = true;
        squeal.Volume = 0f;
        squeal.PlayOnAwake = false;
        squeal.SpatialBlend = 1f;
        squeal.MinDistance = EngineNearDistance;
        squeal.MaxDistance = EngineFarDistance;
        root.AddComponent(new WheelSpin { bike = control, smoke = ps, squeal = squeal });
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
}
