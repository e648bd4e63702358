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
    /// <summary>The sports bike's own frame: twin aluminium beams, a sculpted tank, a stepped seat under a raised tail, a pointed nose with twin lamps and a low bubble screen.</summary>
    public bool Sport;
    /// <summary>The police tourer's own frame: a steel cradle with crash bars, a broad fairing with leg shields and a tall screen, a flat seat, panniers and a top box.</summary>
    public bool Tourer;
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
    /// <summary>Turning inertia of the body about its own axes (kg·m²; pitch, yaw, roll); null gives <see cref="Bikes.InertiaPerKg"/> × mass.</summary>
    public Vector3? Inertia { get; init; }
    /// <summary>Height of the body's origin above the wheel centres (m); the centre of mass sits <c>shiftCentre</c> below it.</summary>
    public float OriginHeight { get; init; } = 0.2f;
    /// <summary>Where the origin lies between the wheels: 0 over the back wheel, 1 over the front.</summary>
    public float OriginAlong { get; init; } = 0.35f;
    /// <summary>Firing frequency of the engine sound at idle (Hz).</summary>
    public int EngineHz { get; init; } = 40;
    public WheelSetting Wheels { get; init; } = new();
    /// <summary>Changes from the controller's defaults.</summary>
    public System.Action<BikeSetting> Setting { get; init; } = _ => { };
    public BikeLook Look { get; init; } = new();
    /// <summary>Engine torque over engine speed, one entry per 250 rpm; null gives <see cref="Bikes.TorqueCurve"/>.</summary>
    public float[]? Torque { get; init; }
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
///   With it letting go coasts over three times as far as full braking (road bike: 186 m
///   against 55 m from speed 100).
/// - Wheels: 1000 to 1300 kg each (spin inertia 0.5 · m · r²): the spin of both wheels adds half
///   their mass to what the engine brake and the brakes slow down, and what the engine spins up,
///   so letting go coasts far and the brakes stay short of locking.
/// - Tyre grip: our wheel collider gives the friction curve's value times the load, and the
///   sideways curve slides at 0.75 of its peak, so a base <c>stiffness</c> of 1.6 holds a bike at
///   full lock at 110 km/h to about 1.2 g sideways (a real tyre's grip) instead of the 4 g of a
///   stiffer tyre that turned a short tap into a swerve off the road. The same grip drives and
///   brakes: the power, gears and brakes are sized so the back wheel's slip stays under 0.3 at
///   full throttle and the brakes stop short of locking (beyond that a locked wheel slides and
///   stops later).
/// - Power and gears: <c>bikePower</c> about 300 through close gears (first 4 to 4.6) with the
///   nearly flat <see cref="TorqueCurve"/> and shifts at about 2,850 rpm pulls to speed 100 in
///   about 10 s without wheelspin; the engine speed climbs in each gear to the shift point and
///   drops at each shift, never reaching the limiter.
/// - Reverse: <c>LimitBackwardSpeed</c> 21.5, so reverse tops out under 40 km/h and near a
///   sixth of the forward top speed.
/// - Steering: <c>maxSteerAngle</c> 23 to 26 gives full lock below speed 24 (a circle of under 5 m
///   at 15 km/h) and, shrinking with speed, about 5° at 110 km/h, where the tyres' grip sets the
///   turn. <c>maxTurn</c> scales the drawn lean so the lean at speed stays what it was.
/// - Turning inertia <see cref="InertiaPerKg"/> × mass (pitch, yaw, roll): light enough about the
///   upright axis for the body to answer the bars within a tenth of a second, heavy enough that a
///   0.3 s tap at 110 km/h turns it 9 to 12° and not twice that; the heavy pitch inertia keeps it
///   level off a ramp.
/// - Origin: 0.2 m above the wheel centres and 35 % of the wheelbase ahead of the back wheel, so the
///   centre of mass (<c>shiftCentre</c> (0, −0.6, 0) below it) sits near the ground and towards the
///   back, loading the driven wheel: the body never rears or pitches over under drive or brakes;
///   only the visual body does its wheelie.
/// - The model is drawn with the wheels where they sit on loaded springs; the axle nodes start
///   one spring sag higher, so the visual suspension reads true at rest.
/// </summary>
public static partial class Bikes
{
    public const string Road = "Bike_Road", Dirt = "Bike_Dirt", Cruiser = "Bike_Cruiser", Sports = "Bike_Sports", PoliceBike = "Bike_Police";
    /// <summary>Near and far distances (m) of a bike's sounds: the follow camera, about 5.5 m from the bike, hears it at full volume.</summary>
    public const float EngineNearDistance = 6f, EngineFarDistance = 90f;

    /// <summary>
    /// The engines' torque over engine speed (one entry per 250 rpm): a surge below 500 rpm, so a
    /// bike held by a wall breaks its back wheel loose and spins it instead of stalling against the
    /// tyre's grip; nearly flat from there to the shift points, so a bike pulls away as hard as its
    /// back tyre allows and not only at 2,000 rpm; falling off above 2,500 rpm towards the limiter.
    /// </summary>
    public static readonly float[] TorqueCurve =
    {
        1.5f, 1.25f, 0.91f, 0.94f, 0.97f, 1f, 1f, 1f, 1f, 0.95f, 0.85f,
        0.75f, 0.65f, 0.55f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f,
    };

    /// <summary>Turning inertia per kilogram of body (pitch, yaw, roll) unless a tuning gives its own.</summary>
    public static readonly Vector3 InertiaPerKg = new(3f, 0.22f, 0.4f);

    /// <summary>Template of the wheels' dust and smoke.</summary>
    public const string DustTemplate = "BikeDust";

    /// <summary>Surface tags the bikes know, with their dust flags.</summary>
    public const string StreetTag = "street", DirtTag = "dirt", SandTag = "sand";

    /// <summary>The bikes in shop order (index = the shop's bike number).</summary>
    public static IReadOnlyList<BikeTuning> All { get; } = new[]
    {
        // The reference ride: the controller's forward speed limit (see the tuning notes).
        new BikeTuning
        {
            Name = Road, Title = "Road bike", Mass = 5000f, Drag = 0.01f, EngineHz = 42,
            Wheels = new WheelSetting { Radius = 0.3f, Weight = 1000f, Distance = 0.2f },
            Setting = s =>
            {
                s.springs = 810000f; s.dampers = 92000f; s.bikePower = 308f; s.shiftPower = 370f; s.brakePower = 17000f;
                s.stiffness = 1.6f; s.shiftUpRPM = 2850f; s.shiftDownRPM = 1300f; s.gears = new[] { -10f, 4f, 3f, 2.4f, 1.95f, 1.6f }; s.LimitBackwardSpeed = 21.5f;
                s.maxSteerAngle = 24f; s.maxTurn = 1.9f;
            },
            Look = new BikeLook { Paint = new Color(0.1f, 0.32f, 0.75f), Wheelbase = 1.4f },
        },
        // Light and tall: long travel, soft springs, quick steering, short top speed.
        new BikeTuning
        {
            Name = Dirt, Title = "Dirt bike", Mass = 3800f, Drag = 0.008f, EngineHz = 55,
            // A bigger surge off idle: the tall bike pitches onto its back wheel against a wall.
            Torque = new[] { 2.0f, 0.95f, 0.91f, 0.94f, 0.97f, 1f, 1f, 1f, 1f, 0.95f, 0.85f, 0.75f, 0.65f, 0.55f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f },
            Wheels = new WheelSetting { Radius = 0.33f, Weight = 1300f, Distance = 0.28f },
            Setting = s =>
            {
                s.springs = 430000f; s.dampers = 53000f; s.bikePower = 228f; s.shiftPower = 275f; s.brakePower = 13600f;
                s.maxSteerAngle = 23f; s.maxTurn = 1.8f; s.stiffness = 1.6f; s.LimitForwardSpeed = 170f;
                s.maxWheelie = 45f; s.speedWheelie = 34f; s.shiftUpRPM = 2850f; s.shiftDownRPM = 1300f; s.gears = new[] { -10f, 4.4f, 3.15f, 2.45f, 1.95f, 1.6f }; s.LimitBackwardSpeed = 21.5f;
            },
            Look = new BikeLook { Paint = new Color(0.95f, 0.55f, 0.05f), Wheelbase = 1.35f, Tyre = 0.08f, Offroad = true,
                Rider = new RiderLook { Suit = new Color(0.2f, 0.22f, 0.25f), Helmet = new Color(0.95f, 0.9f, 0.1f) } },
        },
        // Heavy and long: more torque, a lazy lean, a low wheelie.
        new BikeTuning
        {
            Name = Cruiser, Title = "Cruiser", Mass = 6300f, Drag = 0.012f, EngineHz = 32, Inertia = new Vector3(3f, 0.27f, 0.4f) * 6300f,
            Wheels = new WheelSetting { Radius = 0.32f, Weight = 1200f, Distance = 0.18f },
            Setting = s =>
            {
                s.springs = 700000f; s.dampers = 80000f; s.bikePower = 353f; s.shiftPower = 420f; s.brakePower = 21700f;
                s.maxSteerAngle = 26f; s.maxTurn = 1.1f; s.maxWheelie = 22f; s.speedWheelie = 22f;
                s.LimitForwardSpeed = 190f; s.shiftUpRPM = 2600f; s.shiftDownRPM = 1250f; s.stiffness = 1.6f;
                s.gears = new[] { -10f, 4.4f, 3.15f, 2.45f, 1.95f, 1.6f }; s.LimitBackwardSpeed = 21.5f;
            },
            Look = new BikeLook { Paint = new Color(0.08f, 0.08f, 0.09f), Trim = new Color(0.7f, 0.7f, 0.72f), Wheelbase = 1.6f,
                Tyre = 0.085f, Chopper = true, Rider = new RiderLook { Suit = new Color(0.3f, 0.2f, 0.12f), Helmet = new Color(0.1f, 0.1f, 0.1f) } },
        },
        // Light, stiff and fast: revs higher, leans further, the highest top speed.
        new BikeTuning
        {
            Name = Sports, Title = "Sports bike", Mass = 4300f, Drag = 0.008f, EngineHz = 60, Inertia = new Vector3(3f, 0.36f, 0.4f) * 4300f,
            Wheels = new WheelSetting { Radius = 0.3f, Weight = 1000f, Distance = 0.16f },
            Setting = s =>
            {
                s.springs = 940000f; s.dampers = 105000f; s.bikePower = 252f; s.shiftPower = 315f; s.brakePower = 14800f;
                s.maxSteerAngle = 24f; s.maxTurn = 2.1f; s.shiftUpRPM = 3300f; s.shiftDownRPM = 1500f; s.LimitForwardSpeed = 260f;
                s.stiffness = 1.6f; s.maxWheelie = 42f; s.gears = new[] { -10f, 4.3f, 3.4f, 2.75f, 2.25f, 1.85f }; s.LimitBackwardSpeed = 21.5f;
            },
            Look = new BikeLook { Paint = new Color(0.1f, 0.65f, 0.2f), Wheelbase = 1.38f, Fairing = true, Sport = true,
                Rider = new RiderLook { Suit = new Color(0.1f, 0.1f, 0.1f), Helmet = new Color(0.1f, 0.7f, 0.25f) } },
        },
        // A road bike in white with a light bar and a siren.
        new BikeTuning
        {
            Name = PoliceBike, Title = "Police bike", Mass = 5300f, Drag = 0.01f, EngineHz = 44, Police = true,
            Wheels = new WheelSetting { Radius = 0.3f, Weight = 1050f, Distance = 0.2f },
            Setting = s =>
            {
                s.springs = 870000f; s.dampers = 98000f; s.bikePower = 297f; s.shiftPower = 360f; s.brakePower = 18000f;
                s.maxSteerAngle = 24f; s.maxTurn = 1.75f; s.stiffness = 1.6f; s.shiftUpRPM = 2850f; s.shiftDownRPM = 1300f; s.gears = new[] { -10f, 4.4f, 3.15f, 2.45f, 1.95f, 1.6f }; s.LimitBackwardSpeed = 21.5f;
            },
            Look = new BikeLook { Paint = new Color(0.92f, 0.93f, 0.95f), Trim = new Color(0.05f, 0.1f, 0.35f), Wheelbase = 1.45f, Fairing = true, Tourer = true,
                Rider = new RiderLook { Suit = new Color(0.05f, 0.08f, 0.25f), Helmet = new Color(0.95f, 0.95f, 0.95f) } },
        },
    };

    /// <summary>The tuning of a template name; an unknown name throws naming the known ones.</summary>
    public static BikeTuning Get(string name) =>
        All.FirstOrDefault(t => t.Name == name)
        ?? throw new KeyNotFoundException($"No bike named '{name}'; the bikes are {string.Join(", ", All.Select(t => t.Name))}.");

}
