namespace Velbrano.Game.Bike;

/// <summary>The nodes of a bike's model that the controller moves.</summary>
public sealed class ConnectWheel
{
    /// <summary>Visual front wheel; spun about its local x axis; its position places the front wheel collider.</summary>
    public Node? wheelFront;
    /// <summary>Visual back wheel; same roles for the back wheel.</summary>
    public Node? wheelBack;
    /// <summary>Front suspension node; moved along its local y to show suspension travel.</summary>
    public Node? AxleFront;
    /// <summary>Back suspension node; same for the back.</summary>
    public Node? AxleBack;
}

/// <summary>Wheel values shared by both wheels.</summary>
public sealed class WheelSetting
{
    /// <summary>Wheel collider radius (m).</summary>
    public float Radius = 0.3f;
    /// <summary>Wheel collider mass.</summary>
    public float Weight = 1000f;
    /// <summary>Suspension travel (m); also the half-range of the visual axle movement.</summary>
    public float Distance = 0.2f;
}

/// <summary>Wheel nodes and the wheel setting.</summary>
public sealed class BikeWheels
{
    /// <summary>The wheel and axle nodes of the model.</summary>
    public ConnectWheel wheels = new();
    /// <summary>Radius, mass and suspension travel of both wheels.</summary>
    public WheelSetting setting = new();
}

/// <summary>The bike's brake lights.</summary>
public sealed class BikeLights
{
    /// <summary>Brake-light flares (any number, may be none).</summary>
    public LensFlare[] brakeLights = Array.Empty<LensFlare>();
}

/// <summary>The six sound sources of a bike.</summary>
public sealed class BikeSounds
{
    /// <summary>Engine at idle.</summary>
    public AudioSource? IdleEngine;
    /// <summary>Engine under low load.</summary>
    public AudioSource? LowEngine;
    /// <summary>Engine under high load.</summary>
    public AudioSource? HighEngine;
    /// <summary>Played on any body contact.</summary>
    public AudioSource? lowCrash;
    /// <summary>Boost.</summary>
    public AudioSource? nitro;
    /// <summary>Gear change.</summary>
    public AudioSource? switchGear;
}

/// <summary>The bike's particle effects.</summary>
public sealed class BikeParticles
{
    /// <summary>Copied once per wheel at run time for the wheel's dust or smoke; null switches ground effects off.</summary>
    public Template? brakeParticleTemplate;
    /// <summary>Boost exhaust, left.</summary>
    public ParticleSystem? shiftParticle1;
    /// <summary>Boost exhaust, right.</summary>
    public ParticleSystem? shiftParticle2;
}

/// <summary>How one kind of ground looks and sounds under a wheel.</summary>
public sealed class HitGround
{
    /// <summary>Tag of the ground colliders this record describes.</summary>
    public string tag = "street";
    /// <summary>Rolling on this surface at speed makes continuous dust.</summary>
    public bool grounded;
    /// <summary>Sound of a wheel skidding or braking here.</summary>
    public AudioClip? brakeSound;
    /// <summary>Sound of a wheel rolling here.</summary>
    public AudioClip? groundSound;
    /// <summary>Start colour of new particles of the wheel's effect here.</summary>
    public Color brakeColor = new(0f, 0f, 0f, 0f);
}

/// <summary>The tuning of one bike.</summary>
public sealed class BikeSetting
{
    /// <summary>Draw the editor aid (nominal volume and centre of mass).</summary>
    public bool showNormalGizmos;
    /// <summary>Surface kinds, searched in order.</summary>
    public HitGround[] hitGround = Array.Empty<HitGround>();
    /// <summary>The rider's model root; read by the bike camera.</summary>
    public Node? bikerMan;
    /// <summary>Camera view points; read by the bike camera.</summary>
    public List<Node> cameraSwitchView = new();
    /// <summary>The visual body that leans and rears up.</summary>
    public Node? MainBody;
    /// <summary>The handlebar node, turned with the front wheel.</summary>
    public Node? bikeSteer;
    /// <summary>Upper bound of the wheelie angle (degrees).</summary>
    public float maxWheelie = 40f;
    /// <summary>Rate at which the wheelie angle rises while boosting and falls otherwise.</summary>
    public float speedWheelie = 30f;
    /// <summary>Slip factor the back wheel approaches in a burnout.</summary>
    public float slipBrake = 3f;
    /// <summary>Suspension spring rate of both wheel colliders.</summary>
    public float springs = 35000f;
    /// <summary>Suspension damper rate of both wheel colliders.</summary>
    public float dampers = 4000f;
    /// <summary>Engine torque factor without boost.</summary>
    public float bikePower = 120f;
    /// <summary>Engine torque factor while boost charge remains.</summary>
    public float shiftPower = 150f;
    /// <summary>Brake torque applied while braking.</summary>
    public float brakePower = 8000f;
    /// <summary>Centre of mass of the body while not crashed (local).</summary>
    public Vector3 shiftCentre = new(0f, -0.6f, 0f);
    /// <summary>Front wheel steering lock (degrees); also the divisor and bound of the steering reduction and the scale of the lean.</summary>
    public float maxSteerAngle = 30f;
    /// <summary>Scale of the visual lean.</summary>
    public float maxTurn = 1.5f;
    /// <summary>Automatic gearbox: shift down below this engine speed.</summary>
    public float shiftDownRPM = 1500f;
    /// <summary>Automatic gearbox: shift up above this engine speed; top of the engine-pitch scale.</summary>
    public float shiftUpRPM = 4000f;
    /// <summary>Idle engine speed.</summary>
    public float idleRPM = 700f;
    /// <summary>Base friction stiffness of both wheel colliders.</summary>
    public float stiffness = 1f;
    /// <summary>Automatic gearbox when true, manual (keys) when false.</summary>
    public bool automaticGear = true;
    /// <summary>Gear ratios: index 0 is reverse, 1 to 5 the forward gears.</summary>
    public float[] gears = { -10f, 9f, 6f, 4.5f, 3f, 2.5f };
    /// <summary>No drive torque in reverse at or above this speed.</summary>
    public float LimitBackwardSpeed = 60f;
    /// <summary>No drive torque in a forward gear at or above this speed.</summary>
    public float LimitForwardSpeed = 220f;
}

/// <summary>The run-time record of one wheel, built by <see cref="BikeControl.SetWheelComponent"/>.</summary>
public sealed class WheelComponent
{
    /// <summary>The visual wheel node.</summary>
    public Node? wheel;
    /// <summary>The suspension node.</summary>
    public Node? axle;
    /// <summary>The wheel collider created for this wheel.</summary>
    public WheelCollider? collider;
    /// <summary>Local position of the axle at set-up: the rest position of the visual suspension.</summary>
    public Vector3 startPos;
    /// <summary>Current visual spin angle (degrees, 0 to 360).</summary>
    public float rotation;
    /// <summary>Steering lock of this wheel (degrees); 0 for the back wheel.</summary>
    public float maxSteer;
    /// <summary>Engine torque goes to this wheel.</summary>
    public bool drive;
    /// <summary>Local height of the collider holder at set-up.</summary>
    public float pos_y;
}
