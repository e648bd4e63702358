using Velbrano.Game.Bike;
using Velbrano.Game.Level;

namespace Velbrano.Game.Content.Level;

/// <summary>
/// A scripted rider: steers the bike under control through a list of ground points with the
/// same controls a player has (the "Horizontal" and "Vertical" axes), slowing for corners and
/// letting go while the mission holds the bike or the run is over. The bot ride of the levels
/// and the mission demo scene use it.
/// </summary>
public sealed class RouteRider : Component
{
    public IReadOnlyList<Vector3> route = Array.Empty<Vector3>();
    /// <summary>Cruising speed on the straights (the bike's speed units).</summary>
    public float cruise = 95f;
    /// <summary>Speed for a right-angle corner.</summary>
    public float cornerSpeed = 22f;

    /// <summary>2 × deceleration × (speed units per m/s)², for the braking curve: speed² falls by this per metre.</summary>
    public float BrakingReach = 110f;

    /// <summary>Index of the point being ridden to.</summary>
    public int Next { get; private set; } = 1;
    public bool Finished => Next >= route.Count;

    protected override void OnFrame()
    {
        var input = World.Input;
        var g = gameplay.ins;
        var bike = g?.Bike;
        var control = bike?.GetComponent<BikeControl>();
        bool held = bike?.GetComponent<Parking>() is { x: 1 };
        if (bike == null || control == null || g!.RunEnded || held || Finished || (g.Instruction != null && g.Instruction.ActiveSelf))
        {
            input.SetVirtualAxis("Vertical", 0f);
            input.SetVirtualAxis("Horizontal", 0f);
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
            if (Finished) return;
            target = route[Next];
            to = new Vector2(target.X - pos.X, target.Z - pos.Z);
            dist = to.Length();
        }
        var fwd = bike.Node.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z) * Rotations.Rad2Deg;
        float bearing = MathF.Atan2(to.X, to.Y) * Rotations.Rad2Deg;
        float err = Wrap(bearing - heading);
        input.SetVirtualAxis("Horizontal", Math.Clamp(err / 28f, -1f, 1f));

        float desired = cruise;
        if (Next + 1 < route.Count)
        {
            var a = Flat(target - route[Next - 1]);
            var b = Flat(route[Next + 1] - target);
            float turn = a.LengthSquared() > 0 && b.LengthSquared() > 0
                ? MathF.Abs(Wrap(MathF.Atan2(b.X, b.Y) * Rotations.Rad2Deg - MathF.Atan2(a.X, a.Y) * Rotations.Rad2Deg)) : 0f;
            // Brakes as late as the tyres allow: the speed from which a firm stop (about 0.8 g)
            // comes down to the corner's speed over the distance left.
            float corner = cornerSpeed + (90f - MathF.Min(turn, 90f)) * 0.4f;
            if (turn > 25f) desired = MathF.Min(desired, MathF.Sqrt(corner * corner + BrakingReach * dist));
        }
        else desired = MathF.Min(desired, 22f + dist * 1.6f); // the last point is the goal: arrive steadily
        if (MathF.Abs(err) > 45f) desired = MathF.Min(desired, 16f);
        float v = control.speed;
        input.SetVirtualAxis("Vertical", v < desired ? 1f : v > desired + 3f ? -1f : 0f);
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
