using Velbrano.Game.Bike;
using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// A scripted rider: rides the bike under control through a list of ground points by pressing
/// and letting go of the riding keys as a player does (the keys the controls page gives
/// throttle, brake, left and right), slowing for corners and letting go while the mission holds
/// the bike or the run is over. It moves nothing itself: what the keys do is the bike's own
/// input, gearbox and physics. The bot ride of the levels and the mission demo scene use it.
/// </summary>
public sealed class RouteRider : Component
{
    public IReadOnlyList<Vector3> route = Array.Empty<Vector3>();
    /// <summary>Cruising speed on the straights (the bike's speed units).</summary>
    public float cruise = 95f;
    /// <summary>Speed for a right-angle corner.</summary>
    public float cornerSpeed = 16f;

    /// <summary>2 × deceleration × (speed units per m/s)², for the braking curve: speed² falls by this per metre.</summary>
    public float BrakingReach = 70f;

    /// <summary>Index of the point being ridden to.</summary>
    public int Next { get; private set; } = 1;
    public bool Finished => Next >= route.Count;

    /// <summary>Heading error (degrees) that a steering key is pressed for; within it the keys are let go.</summary>
    public float steerDeadband = 3f;
    /// <summary>Seconds of the bike's present turning that the rider allows for before pressing (so it lets go in time).</summary>
    public float steerLead = 0.25f;

    private Key _throttle = Key.Up, _brake = Key.Down, _left = Key.Left, _right = Key.Right;
    private bool _keysRead;

    /// <summary>The keys held at the moment, for tools and tests.</summary>
    public bool Throttle { get; private set; }
    public bool Brake { get; private set; }
    public int Steer { get; private set; }

    protected override void OnFrame()
    {
        if (!_keysRead) ReadKeys();
        var g = gameplay.ins;
        var bike = g?.Bike;
        var control = bike?.GetComponent<BikeControl>();
        bool held = bike?.GetComponent<Parking>() is { x: 1 };
        if (bike == null || control == null || g!.RunEnded || held || Finished || (g.Instruction != null && g.Instruction.ActiveSelf))
        {
            Press(false, false, 0);
            return;
        }
        var pos = bike.Node.Position;
        var target = route[Next];
        var to = new Vector2(target.X - pos.X, target.Z - pos.Z);
        float dist = to.Length();
        // Move on when close, or when the point has been passed (it lies behind the bike).
        var ahead = Flat(bike.Node.Forward);
        if (dist < 2.5f || (dist < 8f && Vector2.Dot(to, ahead) < 0f))
        {
            Next++;
            if (Finished) { Press(false, false, 0); return; }
            target = route[Next];
            to = new Vector2(target.X - pos.X, target.Z - pos.Z);
            dist = to.Length();
        }
        var fwd = bike.Node.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z) * Rotations.Rad2Deg;
        float bearing = MathF.Atan2(to.X, to.Y) * Rotations.Rad2Deg;
        float err = Wrap(bearing - heading);
        // Allow for the turn already under way, as a rider lets go of the key before the line.
        float yawRate = (bike.GetComponent<RigidBody>()?.AngularVelocity.Y ?? 0f) * Rotations.Rad2Deg;
        float lead = err - yawRate * steerLead;
        int steer = lead > steerDeadband ? 1 : lead < -steerDeadband ? -1 : 0;

        float desired = cruise;
        if (Next + 1 < route.Count)
        {
            float turn = TurnAt(Next);
            // Two bends close together ride as one: a corner cut in two points is still a corner.
            if (Next + 2 < route.Count && Vector3.Distance(route[Next], route[Next + 1]) < 15f) turn += TurnAt(Next + 1);
            if (Next >= 2 && Vector3.Distance(route[Next - 1], route[Next]) < 15f) turn += TurnAt(Next - 1);
            // Brakes as late as the tyres allow: the speed from which a firm stop (about 0.8 g)
            // comes down to the corner's speed over the distance left.
            float corner = cornerSpeed + (90f - MathF.Min(turn, 90f)) * 0.4f;
            if (turn > 25f) desired = MathF.Min(desired, MathF.Sqrt(corner * corner + BrakingReach * dist));
        }
        else desired = MathF.Min(desired, 22f + dist * 1.6f); // the last point is the goal: arrive steadily
        if (MathF.Abs(err) > 45f) desired = MathF.Min(desired, 16f);
        float v = control.speed;
        Press(v < desired, v > desired + 3f, steer);
    }

    /// <summary>The player's keys for the four riding controls, as the controls page has them.</summary>
    private void ReadKeys()
    {
        _keysRead = true;
        var st = World.Settings;
        _throttle = Platform.ControlBindings.KeyOf(st, Platform.ControlBindings.Find("throttle"));
        _brake = Platform.ControlBindings.KeyOf(st, Platform.ControlBindings.Find("brake"));
        _left = Platform.ControlBindings.KeyOf(st, Platform.ControlBindings.Find("left"));
        _right = Platform.ControlBindings.KeyOf(st, Platform.ControlBindings.Find("right"));
    }

    private void Press(bool throttle, bool brake, int steer)
    {
        // Held as a virtual key, which reads exactly like the keyboard's own (the window's
        // keyboard writes the real keys every frame, so a script cannot hold those there).
        var input = World.Input;
        if (throttle != Throttle) input.SetVirtualKey(_throttle, throttle);
        if (brake != Brake) input.SetVirtualKey(_brake, brake);
        if (steer != Steer)
        {
            input.SetVirtualKey(_left, steer < 0);
            input.SetVirtualKey(_right, steer > 0);
        }
        (Throttle, Brake, Steer) = (throttle, brake, steer);
    }

    protected override void OnDisable() => Press(false, false, 0);

    /// <summary>How far the route turns at point <paramref name="i"/>, in degrees.</summary>
    private float TurnAt(int i)
    {
        if (i <= 0 || i + 1 >= route.Count) return 0f;
        var a = Flat(route[i] - route[i - 1]);
        var b = Flat(route[i + 1] - route[i]);
        if (a.LengthSquared() <= 0 || b.LengthSquared() <= 0) return 0f;
        return MathF.Abs(Wrap(MathF.Atan2(b.X, b.Y) * Rotations.Rad2Deg - MathF.Atan2(a.X, a.Y) * Rotations.Rad2Deg));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
