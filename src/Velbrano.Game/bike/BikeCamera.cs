using Velbrano.Game.Level;
using Velbrano.Game.Menu;
using static Velbrano.Game.Core.GameMath;

namespace Velbrano.Game.Bike;

/// <summary>
/// Follows the bike in play from behind at a fixed pitch, pulls in when something blocks the
/// view, widens the field of view with speed, switches to the bike's fixed view points on
/// request and watches the thrown rider after a crash. Keys: G reset the bike, R restart the
/// scene, E police lights, C next view.
/// </summary>
public sealed class BikeCamera : Component
{
    /// <summary>A panel kept with the camera; the camera does not use it.</summary>
    public SceneObject? pnl_scrShot;
    /// <summary>The bikes, indexed by bike number.</summary>
    public Node?[] target = Array.Empty<Node?>();
    /// <summary>The rider of the followed bike; looked at after a crash.</summary>
    public Node? BikerMan;
    /// <summary>Smoothing time of the yaw follow (seconds).</summary>
    public float smooth = 0.3f;
    /// <summary>Distance behind the look point.</summary>
    public float distance = 5f;
    /// <summary>Height of the look point above the bike's origin.</summary>
    public float height = 1f;
    /// <summary>Camera pitch (degrees, looking down).</summary>
    public float Angle = 20f;
    /// <summary>View points of the followed bike.</summary>
    public List<Node> cameraSwitchView = new();
    /// <summary>Layers that block the view (none by default).</summary>
    public int lineOfSightMask;
    internal float yVelocity;
    /// <summary>View: 0 follow; k ≥ 1 the view point cameraSwitchView[k − 1].</summary>
    public int Switch;
    /// <summary>Cool-down of the reset command.</summary>
    internal float restTime;
    internal RigidBody? myBody;
    internal BikeControl? bikeScript;
    /// <summary>Police-light switch state, 0 or 1.</summary>
    internal int PLValue;

    /// <summary>The followed bike's node, or null when the slot is empty or out of range.</summary>
    private Node? Followed => Slot(gameplay.playerIndex);

    /// <summary>The bike the camera follows now, or null when it has none.</summary>
    public Node? FollowedBike => Followed;

    /// <summary>The bike in slot <paramref name="i"/> of <see cref="target"/>, or null when it is empty or out of range.</summary>
    private Node? Slot(int i) => i >= 0 && i < target.Length ? target[i] : null;

    protected override void OnFirstRun()
    {
        var t = Followed;
        if (t == null) return;
        bikeScript = t.Object.GetComponent<BikeControl>();
        myBody = t.Object.GetComponent<RigidBody>();
        if (bikeScript != null)
        {
            cameraSwitchView = bikeScript.bikeSetting.cameraSwitchView;
            BikerMan = bikeScript.bikeSetting.bikerMan;
        }
    }

    protected override void OnFrame()
    {
        var t = Followed;
        if (t == null) return;
        bikeScript = t.Object.GetComponent<BikeControl>();
        myBody = t.Object.GetComponent<RigidBody>();
        var input = World.Input;
        if (input.GetKeyDown(Key.G)) RestBike();
        // In a level R is the level controller's restart (its own key component); elsewhere it reloads the scene.
        if (input.GetKeyDown(Key.R) && World.CurrentScene != null && World.FindObjectOfType<Content.Level.LevelRestartKey>() == null) World.LoadScene(World.CurrentScene.Name);
        if (input.GetKeyDown(Key.E)) PoliceLightSwitch();
        float dt = Time.Delta;
        if (restTime != 0f) restTime = stepTowards(restTime, 0f, dt);
        var bike = bikeScript ?? throw new InvalidOperationException($"BikeCamera on '{Object.Name}': the followed bike '{t.Object.Name}' has no BikeControl.");
        var camera = GetComponent<Camera>();
        if (camera != null) camera.FieldOfView = clamp(bike.speed / 10f + 60f, 60f, 90f);
        if (input.GetKeyDown(Key.C)) CameraSwitch();
        Place(t, bike, dt);
        Kick(t, bike, dt);
    }

    /// <summary>How far (m) the camera drops back at the start of a boost, and how fast the kick dies away (per second).</summary>
    public const float KickDistance = 0.7f, KickDecay = 2.5f;

    private float _kick;
    private bool _wasBoosting;

    /// <summary>Strength of the boost kick now, 1 when a boost starts and falling to 0.</summary>
    public float KickAmount => _kick;

    /// <summary>
    /// The boost kick: when a boost starts, the follow camera is thrown back a little behind the
    /// surging bike, with a short shake, and eases back to its place. Only in the follow view, and
    /// never through something that blocks the view.
    /// </summary>
    private void Kick(Node bike, BikeControl script, float dt)
    {
        bool boosting = script.shifting;
        if (boosting && !_wasBoosting) _kick = 1f;
        _wasBoosting = boosting;
        if (_kick <= 0f) return;
        _kick = stepTowards(_kick, 0f, dt * KickDecay);
        if (script.crash || Switch != 0) return;
        float ease = _kick * _kick;
        var back = Vector3.Transform(-Vector3.UnitZ, Node.Rotation);
        float extra = KickDistance * ease;
        if (World.Physics.Raycast(Node.Position, back, out RaycastHit hit, extra, lineOfSightMask)) extra = MathF.Max(0f, hit.Distance - 0.1f);
        float shake = MathF.Sin(Time.UnscaledTime * 47f) * 0.04f * ease;
        Node.Position += back * extra + new Vector3(0f, shake, 0f);
    }

    /// <summary>Puts the camera where the current view wants it.</summary>
    internal void Place(Node bike, BikeControl script, float dt)
    {
        if (script.crash)
        {
            var rider = BikerMan ?? throw new InvalidOperationException($"BikeCamera on '{Object.Name}' has no BikerMan to watch after the crash of '{bike.Object.Name}'.");
            Node.Rotation = Rotations.LookRotation(rider.Position - Node.Position, Vector3.UnitY);
            return;
        }
        // A view number the followed bike does not have (its list was swapped for a shorter one) falls back to following.
        if (Switch < 0 || Switch > cameraSwitchView.Count) Switch = 0;
        if (Switch != 0)
        {
            var v = cameraSwitchView[Switch - 1];
            Node.Position = v.Position;
            Node.Rotation = Quaternion.Normalize(Quaternion.Lerp(Node.Rotation, v.Rotation, clamp(dt * 5f, 0f, 1f)));
            return;
        }
        // The bike's heading over the ground, from where its nose points: unlike the Euler yaw it
        // does not jump when the body pitches steeply in a jump or lands twisted.
        _heading = HeadingOf(bike, _heading);
        float yaw = smoothDampAngle(Node.EulerAngles.Y, _heading, ref yVelocity, smooth, dt);
        Node.EulerAngles = new Vector3(Angle, yaw, 0f);
        Vector3 back = Vector3.Transform(-Vector3.UnitZ, Node.Rotation);
        Vector3 look = bike.Position + new Vector3(0f, height, 0f);
        float d = AdjustLineOfSight(look, back);
        // Pulled in by a wall, the camera stops short of it by the depth of a shop's awning, so
        // an awning over the pavement hangs behind the view instead of across it.
        if (d < distance) d = MathF.Max(0f, d - FacadeClearance);
        if (d >= MinDistance)
        {
            Node.Position = look + back * d;
            return;
        }
        // A wall close behind the bike: rather than sit in the rider's back, the camera climbs
        // above the rider as far as it was pulled in and looks down at the bike.
        float free = d;
        var up = Vector3.UnitY * (MinDistance - free) * ClimbPerMetre;
        var at = look + back * free + up;
        if (World.Physics.Raycast(look, Vector3.Normalize(at - look), out RaycastHit over, (at - look).Length(), lineOfSightMask))
            at = look + Vector3.Normalize(at - look) * MathF.Max(0f, over.Distance - WallMargin);
        Node.Position = at;
        // Looking down at a point on the bike a little ahead of its middle, so the view keeps its
        // heading even when the camera stands right over the look point.
        var ahead = new Vector3(-back.X, 0f, -back.Z);
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
        Node.Rotation = Rotations.LookRotation(bike.Position + ahead * LookAhead - at, Vector3.UnitY);
    }

    /// <summary>How far ahead of the bike the climbed camera looks (m).</summary>
    public const float LookAhead = 1f;

    /// <summary>The closest the follow view comes to the look point before it climbs over the rider instead (m).</summary>
    public const float MinDistance = 2.2f;
    /// <summary>How far in front of a wall that blocks the view the follow camera stops (m): clear of the awnings on the shop fronts.</summary>
    public const float FacadeClearance = 1.5f;
    /// <summary>How far the climbing camera stays in front of what blocks the view (m).</summary>
    public const float WallMargin = 0.25f;
    /// <summary>How far the camera climbs for each metre it is pulled in closer than <see cref="MinDistance"/>.</summary>
    public const float ClimbPerMetre = 1.2f;

    private float _heading = float.NaN;

    /// <summary>Heading (degrees) of a node's nose over the ground; <paramref name="last"/> while it points nearly straight up or down.</summary>
    public static float HeadingOf(Node node, float last)
    {
        var f = node.Forward;
        if (f.X * f.X + f.Z * f.Z < 0.01f) return float.IsNaN(last) ? node.EulerAngles.Y : last;
        return MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
    }

    /// <summary>The free distance from the look point along the view ray, up to <see cref="distance"/>.</summary>
    public float AdjustLineOfSight(Vector3 target, Vector3 direction)
    {
        if (World.Physics.Raycast(target, direction, out RaycastHit hit, distance, lineOfSightMask)) return hit.Distance;
        return distance;
    }

    /// <summary>Next view: the follow view, then each view point in turn.</summary>
    public void CameraSwitch()
    {
        Switch++;
        if (Switch > cameraSwitchView.Count) Switch = 0;
    }

    /// <summary>The reset command's lift (N, over one physics step) and the fastest it may lift the bike (m/s).</summary>
    public const float ResetForce = 500000f, ResetLiftSpeed = 5f;

    /// <summary>
    /// Lifts the followed bike and sets it upright at the camera's heading; ignored for 2 s after
    /// each use. A bike wedged against a wall, a building or a post is also stepped back from it and turned to
    /// face away from it, so the command frees it every time instead of lifting it in place.
    /// </summary>
    public void RestBike()
    {
        if (restTime != 0f || myBody == null) return;
        // A lift of 500,000 N over one physics step, but never faster than a hop of about a
        // metre: on a bike of a few hundred kilograms the full force would throw it tens of
        // metres up instead of freeing it to stand up.
        float lift = MathF.Min(ResetForce * Time.FixedDelta / myBody.Mass, ResetLiftSpeed);
        float yaw = Node.EulerAngles.Y;
        if (FindWall(myBody.Position, out var away, out float gap))
        {
            // Facing away: the heading mirrored off the wall (straight back when it hit head on).
            var heading = Flat(Vector3.Transform(Vector3.UnitZ, myBody.Rotation));
            float into = Vector3.Dot(heading, away);
            if (into < MinAwayFacing) heading = Vector3.Normalize(heading - 2f * MathF.Min(into, 0f) * away + away * MinAwayFacing);
            yaw = MathF.Atan2(heading.X, heading.Z) * Rotations.Rad2Deg;
            // The step back, as far as the ground behind is free.
            float step = RescueStep + MathF.Max(0f, WallReach - gap) * 0.5f;
            if (World.Physics.Raycast(myBody.Position, away, out RaycastHit behind, step + 1f)) step = MathF.Min(step, MathF.Max(0f, behind.Distance - 1f));
            myBody.MovePosition(myBody.Position + away * step);
            myBody.Velocity = Vector3.Zero;
            myBody.AngularVelocity = Vector3.Zero;
            Node.EulerAngles = new Vector3(Angle, yaw, 0f);
            yVelocity = 0f;
        }
        myBody.AddForce(new Vector3(0f, lift, 0f), ForceMode.VelocityChange);
        myBody.MoveRotation(Rotations.Euler(0f, yaw, 0f));
        restTime = 2f;
    }

    /// <summary>How far from the bike's middle a wall counts as wedging it (m).</summary>
    public const float WallReach = 1.7f;
    /// <summary>How far the reset steps a wedged bike back from what it is wedged against (m).</summary>
    public const float RescueStep = 1.3f;
    /// <summary>The least the rescued bike's heading points away from the wall (cosine from along the wall).</summary>
    private const float MinAwayFacing = 0.35f;

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>
    /// The nearest wall, post or other solid thing within <see cref="WallReach"/> around the bike,
    /// from rays in eight directions at the body's height and just above the ground: the way
    /// away from it (flat) and its distance. The bike's own colliders are not seen (the rays start
    /// inside them).
    /// </summary>
    private bool FindWall(Vector3 at, out Vector3 away, out float gap)
    {
        away = default;
        gap = float.PositiveInfinity;
        float ground = at.Y;
        if (World.Physics.Raycast(at, -Vector3.UnitY, out RaycastHit below, 3f)) ground = below.Point.Y;
        Span<float> heights = stackalloc float[] { at.Y, ground + 0.2f };
        foreach (float y in heights)
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                var from = new Vector3(at.X, y, at.Z);
                if (!World.Physics.Raycast(from, dir, out RaycastHit hit, WallReach)) continue;
                if (hit.RigidBody == myBody || MathF.Abs(hit.Normal.Y) > 0.7f || hit.Distance >= gap) continue;
                gap = hit.Distance;
                away = Flat(hit.Normal);
            }
        return gap < WallReach;
    }

    /// <summary>Toggles the police lights of the shop's chosen bike when it has them.</summary>
    public void PoliceLightSwitch()
    {
        var lights = Slot(Purchase.nextVal)?.Object.GetComponent<PoliceLights>();
        if (lights == null) return;
        PLValue++;
        if (PLValue > 1) PLValue = 0;
        if (PLValue == 1) lights.activeLight = true;
        if (PLValue == 0) lights.activeLight = false;
    }
}
