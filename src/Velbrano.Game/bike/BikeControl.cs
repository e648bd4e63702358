using Velbrano.Game.Core;
using System.Collections;
using Velbrano.Game.Menu;
using static Velbrano.Game.Core.GameMath;

namespace Velbrano.Game.Bike;

/// <summary>
/// Makes one motorbike rideable: builds its two wheel colliders, reads the rider's controls,
/// runs the gearbox and engine, drives the body and wheels every physics step and animates the
/// visual body (lean, wheelie) every frame. Wheel 0 is the front wheel (steered), wheel 1 the
/// back wheel (driven).
///
/// Internal members are the controller's working state (input read, gear, engine speed), shared
/// with the game's other bike components.
/// </summary>
public sealed class BikeControl : Component
{
    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public bool crashed;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>The run has ended (2.5 s after a crash, or on time-up); cleared when a bike first runs.</summary>
    public static bool crashed { get => Shared.Now.crashed; set => Shared.Now.crashed = value; }

    /// <summary>The level-failure panel, shown when a crash ends the run.</summary>
    public SceneObject? pnl_failure;
    /// <summary>The bike takes player input.</summary>
    public bool activeControl;
    /// <summary>
    /// The bike is the one under control but ignores the riding keys for now: a window that is
    /// read with the arrow keys (a level's instruction) is open over it.
    /// </summary>
    public bool holdInput;
    public BikeWheels bikeWheels = new();
    public BikeLights bikeLights = new();
    public BikeSounds bikeSounds = new();
    public BikeParticles bikeParticles = new();
    /// <summary>Per-wheel copies of the ground-effect template, made on first ground contact; slot i is wheel i.</summary>
    internal SceneObject?[] Particle = new SceneObject?[4];
    public BikeSetting bikeSetting = new();
    /// <summary>Rest local rotation of the handlebar.</summary>
    internal Quaternion SteerRotation = Quaternion.Identity;
    /// <summary>The back wheel was on the ground in the last physics step.</summary>
    public bool grounded = true;
    /// <summary>Visual lean angle (degrees).</summary>
    internal float MotorRotation;
    /// <summary>The rider has come off (set and cleared by the rider animation).</summary>
    public bool crash;
    /// <summary>Steering input, −1 to 1.</summary>
    public float steer;
    /// <summary>Brake button held.</summary>
    public bool brake;
    /// <summary>Back-wheel slip factor; its friction stiffness is divided by it.</summary>
    internal float slip;
    /// <summary>(Nearly) stopped in reverse gear: the throttle is inverted.</summary>
    public bool Backward;
    /// <summary>Smoothed steering angle (degrees, opposite in sign to <see cref="steer"/>).</summary>
    public float steer2;
    /// <summary>Throttle input, −1 to 1 (negative brakes or reverses).</summary>
    internal float accel;
    /// <summary>Boost is armed.</summary>
    internal bool shifmotor;
    /// <summary>Current engine torque factor.</summary>
    public float curTorque = 100f;
    /// <summary>Boost charge, 0 to 100.</summary>
    public float powerShift = 100f;
    /// <summary>Boost key held.</summary>
    public bool shift;
    /// <summary>180 while upside down, else 0.</summary>
    internal float flipRotate;
    /// <summary>Speed in game units: body speed (m/s) × <see cref="SpeedPerMetrePerSecond"/>.</summary>
    public float speed;
    /// <summary>Engine torque curve; entry i covers engine speeds 250·i to 250·(i+1).</summary>
    internal float[] efficiencyTable =
    {
        0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f,
        0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f,
    };
    internal float efficiencyTableStep = 250f;
    /// <summary>Level time before which no further gear change is accepted.</summary>
    internal float shiftDelay;
    internal float Pitch;
    internal float PitchDelay;
    /// <summary>Gear-change cue: 1 after shifting up, 2 after shifting down, decaying to 0.</summary>
    internal float shiftTime;
    /// <summary>Index into the gear ratios (0 = reverse).</summary>
    public int currentGear;
    /// <summary>Manual gearbox is in neutral.</summary>
    public bool NeutralGear = true;
    /// <summary>Engine speed.</summary>
    public float motorRPM;
    /// <summary>Smoothed target wheel speed from the throttle.</summary>
    internal float wantedRPM;
    /// <summary>Wheel spin angle held while braking.</summary>
    internal float w_rotate;
    internal RigidBody? myBody;
    /// <summary>Boost applied in the last physics step; drives the wheelie.</summary>
    internal bool shifting;
    /// <summary>Wheelie angle (degrees).</summary>
    internal float Wheelie;
    internal Quaternion deltaRotation1 = Quaternion.Identity;
    internal Quaternion deltaRotation2 = Quaternion.Identity;
    /// <summary>[0] front, [1] back; made at set-up.</summary>
    internal WheelComponent[] wheels = Array.Empty<WheelComponent>();

    /// <summary>Drive torque from the engine speed of this step, applied in the second wheel pass.</summary>
    internal float driveTorque;

    // Set-up finished; a bike whose set-up failed does nothing.
    private bool _ready;
    // The particle system and audio source of each ground-effect object, kept so the step does
    // no searching.
    private readonly ParticleSystem?[] _particleSystems = new ParticleSystem?[4];
    private readonly AudioSource?[] _particleSources = new AudioSource?[4];

    /// <summary>Smallest slip the back wheel's grip is divided by.</summary>
    internal const float MinSlip = 1e-3f;

    /// <summary>Game speed units per m/s of body speed.</summary>
    public const float SpeedPerMetrePerSecond = 2.7f;
    /// <summary>Engine speed at which the limiter cuts in, and where it drops the engine back to.</summary>
    public const float LimiterRpm = 5500f, LimiterCutRpm = 5200f;
    /// <summary>Wheel speed the full throttle asks for (the throttle target's scale).</summary>
    public const float ThrottleTargetRpm = 5500f;
    /// <summary>Brake torque on both wheels with the throttle released (engine braking).</summary>
    public const float EngineBrakeTorque = 3000f;
    /// <summary>Brake torque on the drive wheel over the gear's speed limit.</summary>
    public const float OverLimitBrakeTorque = 2000f;
    /// <summary>Speed above which boost works, and the speed the wheelie's rise is scaled by.</summary>
    public const float BoostSpeed = 50f;
    /// <summary>Exhaust particles per second while boost charge lasts.</summary>
    public const float BoostExhaustRate = 50f;
    /// <summary>
    /// The most the steering value moves in one physics step: lock to straight in two steps, so
    /// the bars follow the rider's hands instead of trailing them by a fifth of a second.
    /// </summary>
    public const float SteerStep = 0.5f;
    /// <summary>
    /// Rates (per second) at which the drawn steering angle and the drawn lean follow the bars:
    /// the lean is seen within about a tenth of a second of the turn, not 0.4 s after it.
    /// </summary>
    public const float BarsSmoothing = 20f, LeanSmoothing = 14f;

    private static readonly Vector3 AirCentre = new(0f, 0.2f, 0f);
    private static readonly Vector3 AirPush = new(0f, -10000f, 0f);

    /// <summary>The body ready to drive, read by the camera and the rider.</summary>
    public RigidBody? Body => myBody;

    /// <summary>The front-wheel steering lock in effect at the current speed (degrees).</summary>
    public float SteerLock(float maxSteer) => maxSteer / clamp(speed / bikeSetting.maxSteerAngle, 1f, bikeSetting.maxSteerAngle);

    // ------------------------------------------------------------------ set-up

    protected override void OnCreate()
    {
        try { SetUp(); }
        catch
        {
            // A bike that cannot be set up stays switched off instead of failing every step.
            Enabled = false;
            throw;
        }
    }

    private void SetUp()
    {
        var s = bikeSetting ?? throw Missing("bikeSetting");
        if (s.automaticGear) NeutralGear = false;
        myBody = GetComponent<RigidBody>() ?? throw Missing("a RigidBody on the bike's object");
        var steerNode = s.bikeSteer ?? throw Missing("bikeSetting.bikeSteer");
        SteerRotation = steerNode.LocalRotation;
        var cw = bikeWheels?.wheels ?? throw Missing("bikeWheels.wheels");
        var front = cw.wheelFront ?? throw Missing("bikeWheels.wheels.wheelFront");
        var back = cw.wheelBack ?? throw Missing("bikeWheels.wheels.wheelBack");
        var axleF = cw.AxleFront ?? throw Missing("bikeWheels.wheels.AxleFront");
        var axleB = cw.AxleBack ?? throw Missing("bikeWheels.wheels.AxleBack");
        var ws = bikeWheels.setting ?? throw Missing("bikeWheels.setting");
        CheckSetting(s, ws);
        CheckParts();
        wheels = new WheelComponent[2];
        wheels[0] = SetWheelComponent(front, axleF, false, s.maxSteerAngle, axleF.LocalPosition.Y);
        wheels[1] = SetWheelComponent(back, axleB, true, 0f, axleB.LocalPosition.Y);
        foreach (var w in wheels)
        {
            var holder = w.collider!.Node;
            var lp = holder.LocalPosition;
            holder.LocalPosition = new Vector3(0f, lp.Y, lp.Z);
        }
        foreach (var w in wheels)
        {
            var c = w.collider!;
            c.SuspensionDistance = ws.Distance;
            var spring = c.SuspensionSpring;
            spring.spring = s.springs;
            spring.damper = s.dampers;
            c.SuspensionSpring = spring;
            c.Radius = ws.Radius;
            c.Mass = ws.Weight;
            var f = c.ForwardFriction;
            f.extremumSlip = 0.4f; f.asymptoteSlip = 0.8f; f.asymptoteValue = 0.5f; f.stiffness = s.stiffness;
            c.ForwardFriction = f;
            var sw = c.SidewaysFriction;
            sw.extremumSlip = 0.2f; sw.asymptoteSlip = 0.5f; sw.asymptoteValue = 0.75f; sw.stiffness = s.stiffness;
            c.SidewaysFriction = sw;
        }
        _ready = true;
    }

    /// <summary>
    /// Tuning values that would otherwise surface later as a division by zero, a value that is
    /// not a number or an index out of range in the middle of a ride.
    /// </summary>
    private void CheckSetting(BikeSetting s, WheelSetting ws)
    {
        if (s.gears == null || s.gears.Length < 2)
            throw Bad("bikeSetting.gears needs a reverse ratio and at least one forward gear");
        foreach (var g in s.gears)
            if (!float.IsFinite(g)) throw Bad($"bikeSetting.gears holds {g}; every ratio must be a finite number");
        if (!(s.gears[0] < 0f)) throw Bad($"bikeSetting.gears[0] is the reverse ratio and must be negative, not {s.gears[0]}");
        if (!(s.maxSteerAngle > 0f) || !float.IsFinite(s.maxSteerAngle))
            throw Bad($"bikeSetting.maxSteerAngle must be a positive number of degrees, not {s.maxSteerAngle}");
        if (!(s.shiftUpRPM > s.idleRPM) || !float.IsFinite(s.shiftUpRPM - s.idleRPM))
            throw Bad($"bikeSetting.shiftUpRPM ({s.shiftUpRPM}) must lie above idleRPM ({s.idleRPM})");
        if (!(s.slipBrake > 0f) || !float.IsFinite(s.slipBrake))
            throw Bad($"bikeSetting.slipBrake must be a positive number, not {s.slipBrake}");
        if (!(s.stiffness >= 0f) || !float.IsFinite(s.stiffness))
            throw Bad($"bikeSetting.stiffness must be a finite number of at least 0, not {s.stiffness}");
        float[] finite = { s.maxWheelie, s.speedWheelie, s.bikePower, s.shiftPower, s.brakePower, s.maxTurn, s.shiftDownRPM,
            s.LimitBackwardSpeed, s.LimitForwardSpeed, s.shiftCentre.X, s.shiftCentre.Y, s.shiftCentre.Z };
        foreach (var v in finite)
            if (!float.IsFinite(v)) throw Bad($"bikeSetting holds {v}; its tuning values must be finite numbers");
        if (s.brakePower < 0f) throw Bad($"bikeSetting.brakePower must be at least 0, not {s.brakePower}");
        // No surface records is the same as an empty list: no wheel matches a surface.
        s.hitGround ??= Array.Empty<HitGround>();
        for (int i = 0; i < s.hitGround.Length; i++)
            if (s.hitGround[i] == null || s.hitGround[i].tag == null) throw Bad($"bikeSetting.hitGround[{i}] needs a record with a tag");
        if (!(ws.Distance >= 0f) || !float.IsFinite(ws.Distance)) throw Bad($"bikeWheels.setting.Distance must be at least 0, not {ws.Distance}");
    }

    /// <summary>The parts the steps use on every call: the six sounds, the body node and both exhausts.</summary>
    private void CheckParts()
    {
        var snd = bikeSounds ?? throw Missing("bikeSounds");
        _ = snd.IdleEngine ?? throw Missing("bikeSounds.IdleEngine");
        _ = snd.LowEngine ?? throw Missing("bikeSounds.LowEngine");
        _ = snd.HighEngine ?? throw Missing("bikeSounds.HighEngine");
        _ = snd.lowCrash ?? throw Missing("bikeSounds.lowCrash");
        _ = snd.nitro ?? throw Missing("bikeSounds.nitro");
        _ = snd.switchGear ?? throw Missing("bikeSounds.switchGear");
        _ = bikeSetting.MainBody ?? throw Missing("bikeSetting.MainBody");
        var fx = bikeParticles ?? throw Missing("bikeParticles");
        _ = fx.shiftParticle1 ?? throw Missing("bikeParticles.shiftParticle1");
        _ = fx.shiftParticle2 ?? throw Missing("bikeParticles.shiftParticle2");
        bikeLights ??= new BikeLights();
        bikeLights.brakeLights ??= Array.Empty<LensFlare>();
    }

    private ArgumentException Bad(string what) =>
        new($"BikeControl on '{Object.Name}': {what}; the bike cannot be set up.");

    private InvalidOperationException Missing(string what) =>
        new($"BikeControl on '{Object.Name}' is missing {what}; the bike cannot be set up.");

    /// <summary>Creates the wheel collider holder for a visual wheel and returns the wheel's run-time record.</summary>
    public WheelComponent SetWheelComponent(Node wheel, Node axle, bool drive, float maxSteer, float pos_y)
    {
        ArgumentNullException.ThrowIfNull(wheel);
        ArgumentNullException.ThrowIfNull(axle);
        var result = new WheelComponent();
        var holder = World.CreateObject(wheel.Object.Name + "WheelCollider");
        holder.Node.SetParent(Node, keepWorld: false);
        holder.Node.Position = wheel.Position;
        holder.Node.Rotation = Node.Rotation;
        pos_y = holder.Node.LocalPosition.Y;
        var collider = holder.AddComponent<WheelCollider>();
        result.wheel = wheel;
        result.drive = drive;
        result.axle = axle;
        result.pos_y = pos_y;
        result.collider = collider;
        result.maxSteer = maxSteer;
        result.startPos = axle.LocalPosition;
        return result;
    }

    protected override void OnFirstRun() => crashed = false;

    // ------------------------------------------------------------------ gearbox

    /// <summary>One gear up; refused in top gear and within 1 s of an up-shift or 0.1 s of a down-shift.</summary>
    public void ShiftUp()
    {
        float t = Time.LevelTime;
        if (t < shiftDelay || currentGear >= bikeSetting.gears.Length - 1) return;
        PlayOnObjectOf(bikeSounds.switchGear);
        if (bikeSetting.automaticGear || currentGear != 0) currentGear++;
        else if (NeutralGear) { NeutralGear = false; currentGear = 1; }
        else NeutralGear = true;
        shiftTime = 1f;
        shiftDelay = t + 1f;
    }

    /// <summary>One gear down; refused in reverse and within the delay of the last change.</summary>
    public void ShiftDown()
    {
        float t = Time.LevelTime;
        if (t < shiftDelay || (currentGear <= 0 && !NeutralGear)) return;
        PlayOnObjectOf(bikeSounds.switchGear);
        if (bikeSetting.automaticGear) currentGear--;
        else if (currentGear == 0) NeutralGear = false;
        else if (currentGear == 1)
        {
            if (!NeutralGear) { NeutralGear = true; currentGear = 0; }
        }
        else currentGear--;
        shiftTime = 2f;
        shiftDelay = t + 0.1f;
    }

    /// <summary>Plays the audio source found on the scene object that carries <paramref name="source"/>.</summary>
    private static void PlayOnObjectOf(AudioSource? source)
    {
        if (source == null || !source.IsAlive) return;
        source.Object.GetComponent<AudioSource>()?.Play();
    }

    /// <summary>Gear choice of the automatic gearbox: the first rule that applies.</summary>
    internal void AutomaticGear()
    {
        var s = bikeSetting;
        if (currentGear == 1 && accel < 0f) { if (speed < 1f) ShiftDown(); }
        else if (currentGear == 0 && accel > 0f) { if (speed < 5f) ShiftUp(); }
        else if (motorRPM > s.shiftUpRPM && accel > 0f && speed > 10f && !brake) ShiftUp();
        else if (motorRPM < s.shiftDownRPM && currentGear >= 2) ShiftDown();
    }

    /// <summary>In reverse at (near) rest, pulling the throttle back drives backwards.</summary>
    internal void ReverseHandling()
    {
        if (speed < 1f) Backward = true;
        if (currentGear != 0) Backward = false;
        else if (Backward && speed < bikeSetting.gears[0] * -10f) accel = -accel;
    }

    // ------------------------------------------------------------------ engine

    /// <summary>The engine sample of a drive wheel for this step.</summary>
    internal float EngineSample(float wheelRpm)
    {
        if (NeutralGear) return bikeSetting.idleRPM * 2f * accel;
        if (brake && currentGear < 2) return accel * bikeSetting.idleRPM;
        return wheelRpm;
    }

    /// <summary>Engine speed from the samples of the wheel pass, the limiter, and the drive torque it yields.</summary>
    internal void EngineSpeed(float sum, int count)
    {
        float avg = count >= 2 ? sum / count : sum;
        float ratio = bikeSetting.gears[currentGear];
        motorRPM = 0.95f * motorRPM + 0.05f * MathF.Abs(avg * ratio);
        if (motorRPM > LimiterRpm) motorRPM = LimiterCutRpm;
        driveTorque = curTorque * ratio * Efficiency(motorRPM);
    }

    /// <summary>The torque curve's entry for an engine speed.</summary>
    internal float Efficiency(float rpm)
    {
        int i = clamp((int)(rpm / efficiencyTableStep), 0, efficiencyTable.Length - 1);
        return efficiencyTable[i];
    }

    /// <summary>Engine pitch and the mix of the idle, low- and high-load sounds.</summary>
    internal void EngineSound()
    {
        var s = bikeSetting;
        Pitch = clamp((motorRPM - s.idleRPM) / (s.shiftUpRPM - s.idleRPM) + 1.2f, 1f, 10f);
        shiftTime = stepTowards(shiftTime, 0f, 0.1f);
        var idle = bikeSounds.IdleEngine!;
        var low = bikeSounds.LowEngine!;
        var high = bikeSounds.HighEngine!;
        if (Pitch == 1f || currentGear == 0)
        {
            idle.Volume = interpolate(idle.Volume, 1f, 0.1f);
            low.Volume = interpolate(low.Volume, 0.5f, 0.1f);
            high.Volume = interpolate(high.Volume, 0f, 0.1f);
            return;
        }
        idle.Volume = interpolate(idle.Volume, 1.8f - Pitch, 0.1f);
        if ((Pitch > PitchDelay || accel > 0f) && shiftTime == 0f)
        {
            low.Volume = interpolate(low.Volume, 0f, 0.2f);
            high.Volume = interpolate(high.Volume, 1f, 0.2f);
        }
        else
        {
            low.Volume = interpolate(low.Volume, 1f, 0.2f);
            high.Volume = interpolate(high.Volume, 0f, 0.2f);
        }
        high.Pitch = Pitch;
        low.Pitch = Pitch;
        PitchDelay = Pitch;
    }

    // ------------------------------------------------------------------ physics step

    protected override void OnPhysicsStep()
    {
        if (_ready) Step(Time.Delta);
    }

    /// <summary>One physics step of the bike, in its fixed order.</summary>
    internal void Step(float dt)
    {
        var body = myBody!;
        speed = body.Velocity.Length() * SpeedPerMetrePerSecond;
        if (crash)
        {
            body.Constraints = RigidbodyConstraints.None;
            body.CenterOfMass = Vector3.Zero;
        }
        else
        {
            body.Constraints = RigidbodyConstraints.FreezeRotationZ;
            body.CenterOfMass = bikeSetting.shiftCentre;
        }
        ReadInput();
        BrakeLights();
        if (bikeSetting.automaticGear) AutomaticGear();
        ReverseHandling();
        wantedRPM = accel * ThrottleTargetRpm * 0.1f + wantedRPM * 0.9f;

        float sum = 0f;
        int count = 0;
        for (int i = 0; i < wheels.Length; i++) FirstWheelPass(i, body, dt, ref sum, ref count);
        EngineSpeed(sum, count);
        for (int i = 0; i < wheels.Length; i++) SecondWheelPass(wheels[i]);
        EngineSound();
    }

    /// <summary>Reads steering, throttle, brake and boost from the named controls.</summary>
    internal void ReadInput()
    {
        accel = 0f;
        if (activeControl && !holdInput)
        {
            brake = false;
            shift = false;
            if (crash) steer = 0f;
            else
            {
                var input = World.Input;
                steer = stepTowards(steer, input.GetAxis("Horizontal"), SteerStep);
                accel = input.GetAxis("Vertical");
                brake = input.GetButton("Jump");
                shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            }
        }
        else
        {
            shift = false;
            steer = 0f;
            brake = false;
        }
    }

    /// <summary>Brake lights glow while the throttle is pulled back and while the bike stands.</summary>
    internal void BrakeLights()
    {
        float target = accel < 0f || speed < 1f ? 8f : 0f;
        foreach (var flare in bikeLights.brakeLights)
            if (flare != null) flare.Brightness = interpolate(flare.Brightness, target, 0.1f);
    }

    private void FirstWheelPass(int i, RigidBody body, float dt, ref float sum, ref int count)
    {
        var w = wheels[i];
        var c = w.collider!;
        bool back = i == 1;
        if (w.drive) { sum += EngineSample(c.Rpm); count++; }

        // Looked up every step: the visual wheel's collider may be added or replaced during the ride.
        var wheelCollider = w.wheel!.Object.GetComponent<Collider>();
        if (crash)
        {
            c.Enabled = false;
            if (wheelCollider != null) wheelCollider.Enabled = true;
        }
        else
        {
            c.Enabled = true;
            if (wheelCollider != null) wheelCollider.Enabled = false;
        }

        BrakesAndSlip(w, back);

        if (back)
        {
            // slip starts at 0 and a feather-light burnout keeps it near 0: a floor keeps the grip finite.
            float k = bikeSetting.stiffness / MathF.Max(slip, MinSlip);
            var f = c.ForwardFriction; f.stiffness = k; c.ForwardFriction = f;
            var s = c.SidewaysFriction; s.stiffness = k; c.SidewaysFriction = s;
        }

        Boost(dt);

        w.rotation = wrapValue(w.rotation + dt * c.Rpm * 360f / 60f, 360f);
        w.wheel!.LocalRotation = Rotations.Euler(w.rotation, 0f, 0f);

        var axle = w.axle!;
        Vector3 p = axle.LocalPosition;
        float distance = bikeWheels.setting.Distance;
        bool hasHit = c.GetGroundHit(out WheelHit hit);
        float y;
        var skid = c.Object.GetComponent<WheelSkidmarks>();
        if (hasHit && (back || Wheelie == 0f))
        {
            if (bikeParticles.brakeParticleTemplate != null) GroundEffects(i, w, hit, dt);
            float d = Vector3.Dot(w.wheel.Position - hit.point, Node.TransformDirection(Vector3.UnitY));
            y = clamp(p.Y - (d - c.Radius), w.startPos.Y - distance, w.startPos.Y + distance);
            body.AngularDrag = crash ? 0f : 10f;
            grounded = true;
            if (skid != null) skid.Enabled = true;
        }
        else
        {
            grounded = false;
            if (skid != null) skid.Enabled = false;
            var ps = Particle[i] != null ? _particleSystems[i] : null;
            if (ps != null) ps.Emitting = false;
            y = w.startPos.Y - distance;
            if (!wheels[0].collider!.IsGrounded && !wheels[1].collider!.IsGrounded)
            {
                body.CenterOfMass = AirCentre;
                body.AngularDrag = 1f;
                body.AddForce(AirPush, ForceMode.Force);
            }
        }
        axle.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    /// <summary>The brake, rolling and front-wheel-with-brake-button cases of one wheel.</summary>
    internal void BrakesAndSlip(WheelComponent w, bool back)
    {
        var c = w.collider!;
        if (accel < 0f || (brake && back))
        {
            if (brake && accel > 0f) slip = interpolate(slip, bikeSetting.slipBrake, accel * 0.01f);
            else if (speed > 1f) slip = interpolate(slip, 1f, 0.002f);
            else slip = interpolate(slip, 1f, 0.02f);
            wantedRPM = 0f;
            c.BrakeTorque = bikeSetting.brakePower;
            w.rotation = w_rotate;
        }
        else if (!brake && accel >= 0f)
        {
            c.BrakeTorque = accel == 0f ? EngineBrakeTorque : 0f;
            slip = interpolate(slip, 1f, 0.02f);
            w_rotate = w.rotation;
        }
    }

    /// <summary>Boost charge, torque factor, nitro sound and exhaust; runs once per wheel.</summary>
    internal void Boost(float dt)
    {
        var nitro = bikeSounds.nitro;
        var ex1 = bikeParticles.shiftParticle1;
        var ex2 = bikeParticles.shiftParticle2;
        if (shift && currentGear >= 2 && speed > BoostSpeed && shifmotor)
        {
            shifting = true;
            if (powerShift == 0f) shifmotor = false;
            powerShift = stepTowards(powerShift, 0f, dt * 10f);
            if (nitro != null)
            {
                nitro.Volume = interpolate(nitro.Volume, 1f, dt * 10f);
                if (!nitro.IsPlaying) PlayOnObjectOf(nitro);
            }
            curTorque = powerShift > 0f ? bikeSetting.shiftPower : bikeSetting.bikePower;
            float target = powerShift > 0f ? BoostExhaustRate : 0f;
            if (ex1 != null) ex1.EmissionRate = interpolate(ex1.EmissionRate, target, dt * 10f);
            if (ex2 != null) ex2.EmissionRate = interpolate(ex2.EmissionRate, target, dt * 10f);
        }
        else
        {
            shifting = false;
            if (powerShift > 20f) shifmotor = true;
            if (nitro != null)
            {
                nitro.Volume = stepTowards(nitro.Volume, 0f, dt * 2f);
                if (nitro.Volume == 0f) nitro.Stop();
            }
            powerShift = stepTowards(powerShift, 100f, dt * 5f);
            curTorque = bikeSetting.bikePower;
            if (ex1 != null) ex1.EmissionRate = interpolate(ex1.EmissionRate, 0f, dt * 10f);
            if (ex2 != null) ex2.EmissionRate = interpolate(ex2.EmissionRate, 0f, dt * 10f);
        }
    }

    /// <summary>Dust or smoke and the rolling or skid sound of a wheel on the ground.</summary>
    internal void GroundEffects(int i, WheelComponent w, in WheelHit hit, float dt)
    {
        var slot = Particle[i];
        if (slot == null)
        {
            slot = World.Instantiate(bikeParticles.brakeParticleTemplate!, w.wheel!.Position, Quaternion.Identity);
            slot.Name = "WheelParticle";
            slot.Node.SetParent(Node, keepWorld: true);
            var source = slot.AddComponent<AudioSource>();
            // The wheel's rolling and skid sounds carry as far as the bike's engine does.
            var engine = bikeSounds.IdleEngine!;
            source.SpatialBlend = engine.SpatialBlend;
            source.MinDistance = engine.MinDistance;
            source.MaxDistance = engine.MaxDistance;
            source.RolloffMode = engine.RolloffMode;
            _particleSources[i] = source;
            _particleSystems[i] = slot.GetComponentInChildren<ParticleSystem>();
            Particle[i] = slot;
        }
        var src = _particleSources[i] ??= slot.GetComponent<AudioSource>() ?? slot.AddComponent<AudioSource>();
        var ps = _particleSystems[i];
        bool dust = false;
        float sideSlip = MathF.Abs(hit.sidewaysSlip);
        var ground = hit.collider?.Object;
        foreach (var h in bikeSetting.hitGround)
        {
            if (ground == null || !ground.CompareTag(h.tag)) continue;
            dust = h.grounded;
            if ((brake || sideSlip > 0.5f) && speed > 1f) src.Clip = h.brakeSound;
            else if (src.Clip != h.groundSound && !src.IsPlaying) src.Clip = h.groundSound;
            if (ps != null) ps.StartColor = h.brakeColor;
        }
        if (dust && speed > 5f && !brake)
        {
            if (ps != null) ps.Emitting = true;
            src.Volume = 0.5f;
            if (!src.IsPlaying) src.Play();
        }
        else if ((brake || sideSlip > 0.6f) && speed > 1f)
        {
            if (accel < 0f || i == 1)
            {
                if (!src.IsPlaying) src.Play();
                if (ps != null) ps.Emitting = true;
                src.Volume = clamp(speed / 60f, 0f, 1f);
            }
        }
        else
        {
            if (ps != null) ps.Emitting = false;
            src.Volume = interpolate(src.Volume, 0f, dt * 10f);
        }
    }

    private void SecondWheelPass(WheelComponent w)
    {
        var c = w.collider!;
        var s = bikeSetting;
        if (w.drive)
        {
            if (MathF.Abs(c.Rpm) > MathF.Abs(wantedRPM)) c.MotorTorque = 0f;
            else
            {
                float prev = c.MotorTorque;
                if (brake || accel == 0f || NeutralGear) c.MotorTorque = 0f;
                else if ((speed < s.LimitForwardSpeed && currentGear > 0) || (speed < s.LimitBackwardSpeed && currentGear == 0))
                    c.MotorTorque = driveTorque + prev * 0.9f;
                else
                {
                    c.MotorTorque = 0f;
                    c.BrakeTorque = OverLimitBrakeTorque;
                }
            }
        }
        c.SteerAngle = steer * SteerLock(w.maxSteer);
    }

    // ------------------------------------------------------------------ every frame

    protected override void OnFrame()
    {
        if (_ready) FrameWork(Time.Delta);
    }

    /// <summary>The per-frame work: gear keys, handlebar, lean, wheelie, roll correction and the crash timer.</summary>
    internal void FrameWork(float dt)
    {
        var s = bikeSetting;
        if (activeControl && !s.automaticGear)
        {
            if (World.Input.GetKeyDown(Key.PageUp)) ShiftUp();
            if (World.Input.GetKeyDown(Key.PageDown)) ShiftDown();
        }
        steer2 = interpolateAngle(steer2, -(steer * s.maxSteerAngle), dt * BarsSmoothing);
        MotorRotation = interpolateAngle(MotorRotation, steer2 * s.maxTurn * clamp(speed / 100f, 0f, 1f), dt * LeanSmoothing);
        if (s.bikeSteer != null && wheels.Length > 0)
            s.bikeSteer.LocalRotation = SteerRotation * Rotations.Euler(0f, wheels[0].collider!.SteerAngle, 0f);

        var body = s.MainBody!;
        if (crash)
        {
            body.LocalRotation = Quaternion.Identity;
            Wheelie = 0f;
            // A new timer in every crash frame: the first one ends the run 2.5 s after the crash
            // began, and the later ones keep the outcome in place until 2.5 s after it is over.
            wait();
            return;
        }
        float zWorld = Node.EulerAngles.Z;
        flipRotate = zWorld > 90f && zWorld < 270f ? 180f : 0f;
        Wheelie = clamp(Wheelie, 0f, s.maxWheelie);
        // Boost needs speed above 50, so the divisor is at least 1; the floor only keeps a speed
        // reset by another component (the level controller sets 0) from making the angle infinite.
        if (shifting) Wheelie += s.speedWheelie * dt / MathF.Max(speed / BoostSpeed, 1f);
        else Wheelie = stepTowards(Wheelie, 0f, s.speedWheelie * 2f * dt * 1.3f);
        float z = Node.LocalEulerAngles.Z;
        deltaRotation1 = Rotations.Euler(-Wheelie, 0f, flipRotate - z + MotorRotation);
        z = Node.LocalEulerAngles.Z;
        deltaRotation2 = Rotations.Euler(0f, 0f, flipRotate - z);
        if (myBody != null) myBody.MoveRotation(myBody.Rotation * deltaRotation2);
        body.LocalRotation = deltaRotation1;
    }

    /// <summary>Starts the crash timer: 2.5 s later the run ends (in level mode control is removed and the failure panel shown).</summary>
    public void wait() => StartSequence(CrashTimer());

    private IEnumerator CrashTimer()
    {
        yield return Wait.Seconds(2.5f);
        crashed = true;
        if (!mainmenu.freeMode)
        {
            var control = Object.GetComponent<BikeControl>();
            if (control != null) control.activeControl = false;
            pnl_failure?.SetActive(true);
        }
    }

    protected override void OnCollisionEnter(Collision collision) => ContactBegan();

    /// <summary>A contact of the body with another collider began: the crash sound plays from the start.</summary>
    internal void ContactBegan()
    {
        var s = bikeSounds.lowCrash;
        if (s == null) return;
        s.Stop();
        s.Play();
    }

    protected override void OnDrawEditorAids(EditorDraw draw)
    {
        if (World.IsPlaying || !bikeSetting.showNormalGizmos) return;
        draw.Color = new Color(1f, 0f, 0f, 0.5f);
        var at = Node.Position;
        var rot = Node.Rotation;
        draw.Box(at + Vector3.Transform(Vector3.UnitY / 1.6f, rot), new Vector3(0.5f, 1f, 2.5f), rot);
        draw.Sphere(at + Vector3.Transform(bikeSetting.shiftCentre, rot), 0.2f);
    }
}
