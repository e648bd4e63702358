using Velbrano.Game.Action;

namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// An animal the player can ride (tagged "Mount"). Near it, "f" gets on: the player's own
/// controls stop (<see cref="GlobalConditionC.freezePlayer"/>) and the mount carries it, steered
/// with the walk keys relative to the camera, faster than on foot. "f" again gets off beside it.
/// The message "DestroySelf" (sent by teleporters) puts the rider down and removes the mount.
/// </summary>
public sealed class Mount : Component
{
    public string getOnKey = "f";
    /// <summary>How close the player must stand to get on.</summary>
    public float getOnDistance = 2.6f;
    public float speed = 9f;
    /// <summary>Degrees a second the mount turns towards where it goes.</summary>
    public float turnSpeed = 360f;
    /// <summary>How far the rider's body sits above the ground.</summary>
    public float seatHeight = 0.75f;
    /// <summary>The mount's body for walls: a capsule along its spine from this far behind the saddle to this far ahead of it (metres), at <see cref="bodyHeight"/>, of <see cref="bodyRadius"/>.</summary>
    public float bodyBack = 1.0f, bodyFront = 1.45f;
    /// <summary>Height of the spine above the feet, and the body's thickness (metres).</summary>
    public float bodyHeight = 1.2f, bodyRadius = 0.36f;
    public GuiStyle promptStyle = new() { FontSize = 24, Bold = true, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1f, 0.85f, 0.4f) };

    /// <summary>The player riding, or null.</summary>
    public SceneObject? rider { get; private set; }
    /// <summary>The player stands close enough to get on (the prompt shows).</summary>
    public bool inReach { get; private set; }

    private Key _key;
    private string _prompt = "";
    private float _vy;
    private Node? _riderModel;
    private readonly List<Collider> _overlap = new(16);
    private const float Skin = 0.03f;

    protected override void OnFirstRun()
    {
        _key = Input.ParseKey(getOnKey);
        _prompt = "[" + getOnKey + "] Ride";
        if (!Object.CompareTag("Mount")) Object.Tag = "Mount";
    }

    protected override void OnFrame()
    {
        var input = World.Input;
        if (rider == null)
        {
            var p = GlobalConditionC.mainPlayer;
            inReach = p is { IsAlive: true } && !GlobalConditionC.PlayerFrozen && p.GetComponent<CharacterStatus>() is not { dead: true }
                && Flat(p.Node.Position - Node.Position) <= getOnDistance;
            if (inReach && input.GetKeyDown(_key)) GetOn(p!);
            return;
        }
        inReach = false;
        if (!rider.IsAlive || rider.GetComponent<CharacterStatus>() is { dead: true }) { GetOff(); return; }
        if (input.GetKeyDown(_key) && !GlobalConditionC.freezeAll) { GetOff(); return; }
        Ride(input);
    }

    private static float Flat(Vector3 d) => new Vector2(d.X, d.Z).Length();

    /// <summary>The player gets on.</summary>
    public void GetOn(SceneObject player)
    {
        if (rider != null) return;
        rider = player;
        GlobalConditionC.freezePlayer = true;
        var body = GetComponent<Collider>();
        if (body != null) body.Enabled = false;
        player.GetComponent<CharacterController>()?.Teleport(new Vector3(Node.Position.X, player.Node.Position.Y, Node.Position.Z));
        player.Node.Rotation = Node.Rotation;
        _riderModel = player.Node.Find("Model");
        if (_riderModel != null) _riderModel.LocalPosition += new Vector3(0f, seatHeight, 0f);
        var anim = player.GetComponent<CharacterAnimation>();
        if (anim != null) anim.speed = 0f;
        _vy = 0f;
    }

    /// <summary>The rider gets off beside the mount; its controls come back.</summary>
    public void GetOff()
    {
        var p = rider;
        rider = null;
        GlobalConditionC.freezePlayer = false;
        if (_riderModel is { Object.IsAlive: true }) _riderModel.LocalPosition -= new Vector3(0f, seatHeight, 0f);
        _riderModel = null;
        if (p is { IsAlive: true })
        {
            var cc = p.GetComponent<CharacterController>();
            // Step off to the side, then the mount blocks again.
            cc?.Move(Node.Right * 1.2f);
        }
        var body = GetComponent<Collider>();
        if (body != null) body.Enabled = true;
    }

    /// <summary>Sent by teleporters: the rider is put down and the mount goes.</summary>
    public void DestroySelf()
    {
        if (rider != null) GetOff();
        World.Destroy(Object);
    }

    protected override void OnDestroy()
    {
        if (rider != null) GetOff();
    }

    private void Ride(Input input)
    {
        var cc = rider!.GetComponent<CharacterController>();
        float dt = Time.Delta;
        if (cc == null || dt <= 0f) return;
        var move = Vector3.Zero;
        if (!GlobalConditionC.freezeAll)
        {
            float h = input.GetAxis("Horizontal"), v = input.GetAxis("Vertical");
            var cam = AttackTrigger.mainCam;
            var fwd = cam is { Object.IsAlive: true } ? cam.Forward : Node.Forward;
            fwd.Y = 0f;
            fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
            var right = new Vector3(fwd.Z, 0f, -fwd.X);
            move = fwd * v + right * h;
            if (move.LengthSquared() > 1f) move = Vector3.Normalize(move);
            move *= speed;
            if (move.LengthSquared() > 0.01f)
            {
                float target = MathF.Atan2(move.X, move.Z) * Rotations.Rad2Deg;
                float now = Node.EulerAngles.Y;
                float delta = ((target - now) % 360f + 540f) % 360f - 180f;
                var turned = Rotations.Euler(0f, now + Math.Clamp(delta, -turnSpeed * dt, turnSpeed * dt), 0f);
                // It turns only where its head and tail have room, so at a wall it cannot swing its body into
                // the stones (a body that already stands in something may turn, to get out of it).
                if (!Blocked(Node.Position, turned, cc) || Blocked(Node.Position, Node.Rotation, cc)) Node.Rotation = turned;
            }
            move = Sweep(Node.Position, Node.Rotation, move * dt, cc) / dt;
        }
        if (cc.IsGrounded && _vy < 0f) _vy = -1f;
        _vy += World.Physics.Gravity.Y * dt;
        cc.Move(move * dt + new Vector3(0f, _vy * dt, 0f));
        // The mount stands where the rider's feet are; the rider faces where the mount faces.
        var at = rider.Node.Position;
        Node.Position = at;
        rider.Node.Rotation = Node.Rotation;
    }

    /// <summary>The two ends of the body's capsule for the mount standing at <paramref name="at"/> turned by <paramref name="rot"/>.</summary>
    private (Vector3 back, Vector3 front) Spine(Vector3 at, Quaternion rot)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var mid = at + new Vector3(0f, bodyHeight, 0f);
        return (mid - fwd * (bodyBack - bodyRadius), mid + fwd * (bodyFront - bodyRadius));
    }

    // What the body runs into: solid scene colliders (walls, houses, trees); characters give way.
    private static bool Solid(Collider c) => !c.IsTrigger && c.Enabled && c.Object.GetComponent<CharacterController>() == null;

    private bool Blocked(Vector3 at, Quaternion rot, CharacterController cc)
    {
        var (a, b) = Spine(at, rot);
        World.Physics.OverlapCapsule(a, b, bodyRadius, _overlap, cc.CollisionMask, hitTriggers: false, cc.Body);
        bool blocked = false;
        for (int i = 0; i < _overlap.Count && !blocked; i++) blocked = Solid(_overlap[i]);
        _overlap.Clear();
        return blocked;
    }

    /// <summary>
    /// The part of this frame's ground motion the body can make: swept along its spine, it stops
    /// short of a wall and slides along it, so neither its head nor its tail ever goes through.
    /// </summary>
    private Vector3 Sweep(Vector3 at, Quaternion rot, Vector3 motion, CharacterController cc)
    {
        motion.Y = 0f;
        var done = Vector3.Zero;
        for (int i = 0; i < 3; i++)
        {
            float len = motion.Length();
            if (len < 1e-5f) break;
            var dir = motion / len;
            var (a, b) = Spine(at + done, rot);
            if (!World.Physics.CapsuleCast(a, b, bodyRadius, dir, out var hit, len + Skin, cc.CollisionMask, false, cc.Body) || !Solid(hit.Collider!))
            {
                done += motion;
                break;
            }
            float free = MathF.Max(0f, hit.Distance - Skin);
            done += dir * free;
            var n = hit.Normal;
            n.Y = 0f;
            if (n.LengthSquared() < 1e-8f) break;
            n = Vector3.Normalize(n);
            var rest = motion - dir * free;
            rest -= n * Vector3.Dot(rest, n);
            motion = rest;
        }
        return done;
    }

    protected override void OnGui()
    {
        if (rider != null || !inReach || GlobalConditionC.PlayerFrozen) return;
        var gui = World.Gui;
        gui.Label(new Rect(gui.ScreenWidth / 2 - 60, gui.ScreenHeight - 115, 120, 50), _prompt, promptStyle);
    }
}
