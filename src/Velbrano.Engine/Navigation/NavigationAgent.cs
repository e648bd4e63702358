namespace Velbrano.Engine.Navigation;

/// <summary>
/// Takes its object to a destination along a planned path: over the scene's walkable grid, or
/// over the agent's own <see cref="planner"/> (a town's roads). <see cref="SetDestination"/>
/// answers at once whether the point can be reached (and <see cref="nearestReachable"/> says
/// where the agent could get instead); the path itself is planned at the end of the frame (or a
/// later one when many agents ask at once, or while the scene's grid is still baking, when the
/// agent heads straight for the point), with <see cref="pathPending"/> true meanwhile. A destination that keeps moving is followed: the end
/// of the path moves with it while the last stretch stays clear, and the path is planned again
/// when it has moved more than <see cref="repathDistance"/>, at most every <see cref="repathInterval"/>.
///
/// The agent moves its object at <see cref="speed"/>, turning at <see cref="angularSpeed"/> (or,
/// with a <see cref="turningRadius"/>, driving forward like a car), follows the ground, keeps
/// apart from other agents and stops <see cref="stoppingDistance"/> short. With
/// <see cref="updatePosition"/> off it only steers: <see cref="desiredVelocity"/> is the move for
/// a character controller to make. A rigid body on the object is made kinematic when it first runs.
/// </summary>
public sealed class NavigationAgent : Component
{
    /// <summary>Travel speed (m/s).</summary>
    public float speed = 3.5f;
    /// <summary>Turn rate (degrees per second).</summary>
    public float angularSpeed = 120f;
    /// <summary>Distance from the destination at which the agent stops (m).</summary>
    public float stoppingDistance = 0.5f;
    /// <summary>Height of the object's origin above the ground it stands on (m).</summary>
    public float baseOffset;
    /// <summary>Layers the agent stands on.</summary>
    public int groundMask = PhysicsWorld.DefaultRaycastLayers;
    /// <summary>How far the agent keeps its middle from walls and from other agents (m).</summary>
    public float radius = 0.4f;
    /// <summary>Tightest circle the agent turns on (m); 0 turns on the spot. A car drives forward only, steering onto its path.</summary>
    public float turningRadius;
    /// <summary>True: the agent moves its object. False: it only steers (read <see cref="desiredVelocity"/>).</summary>
    public bool updatePosition = true;
    /// <summary>How fast a car (an agent with a <see cref="turningRadius"/>) gains speed (m/s²); it brakes twice as hard.</summary>
    public float acceleration = 12f;
    /// <summary>How far the destination may move before the path is planned again (m).</summary>
    public float repathDistance = 1f;
    /// <summary>Shortest time between two plans of this agent (s).</summary>
    public float repathInterval = 0.5f;
    /// <summary>How strongly the agent steps aside from agents closer than their two radii (0: not at all).</summary>
    public float separation = 1f;
    /// <summary>Plans the agent's paths instead of the scene's walkable grid (null: the grid).</summary>
    public INavPlanner? planner;

    private readonly NavPath _path = new();
    private int _corner;
    private Vector3 _destination, _plannedFor, _unreachableAt;
    private bool _wantsPlan, _queued, _hasUnreachable;
    private double _lastPlan = double.NegativeInfinity, _unreachableTime = double.NegativeInfinity;
    private float _carSpeed;
    private bool _reversing;
    private Vector3 _lastSteer;
    private long _steerFrame = -1;

    /// <summary>Where the agent is going (setting it is <see cref="SetDestination"/>).</summary>
    public Vector3 destination { get => _destination; set => SetDestination(value); }
    /// <summary>The agent has a path it follows (false while the first one is pending, when it arrived or cannot get there).</summary>
    public bool hasPath { get; private set; }
    /// <summary>A path is being found.</summary>
    public bool pathPending { get; private set; }
    /// <summary>What the current path reaches.</summary>
    public NavPathStatus pathStatus { get; private set; } = NavPathStatus.Invalid;
    /// <summary>Ground distance left along the path (0 without one).</summary>
    public float remainingDistance { get; private set; }
    /// <summary>The reachable point nearest the last destination asked for (the destination itself when it can be reached).</summary>
    public Vector3 nearestReachable { get; private set; }
    /// <summary>Velocity the agent moved at in the last frame (m/s).</summary>
    public Vector3 velocity { get; private set; }
    /// <summary>Corners of the current path.</summary>
    public NavPath path => _path;
    /// <summary>Index of the corner the agent is heading for.</summary>
    public int currentCorner => _corner;

    /// <summary>
    /// Asks the agent to go to a point. False when it cannot be reached: the agent then stands,
    /// and <see cref="nearestReachable"/> is the closest it could get. While the scene's grid is
    /// still baking the answer is true and the agent heads straight for the point until its path
    /// is planned on the grid.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!(float.IsFinite(target.X) && float.IsFinite(target.Y) && float.IsFinite(target.Z))) return false;
        if (!IsAlive) return false;
        var nav = World.Navigation;
        var p = nav.PlannerFor(this);
        bool following = hasPath || pathPending;
        if (following && Flat(target - _plannedFor) <= repathDistance)
        {
            // A small move: the end of the path follows it while the last stretch is clear.
            _destination = target;
            if (hasPath && _path.Count > 0 && p is NavGridPlanner gp)
            {
                var from = _path.Count > 1 ? _path[_path.Count - 2] : Node.Position;
                if (gp.Grid.LineClear(from, target, radius)) _path[_path.Count - 1] = target;
                else _wantsPlan = true;
            }
            else if (hasPath && _path.Count > 0 && planner == null) _path[_path.Count - 1] = target;
            return true;
        }
        if (p == null)
        {
            // The grid is still baking (the scene's first moments): head straight for the point,
            // as agents did before they could plan, until the planned path replaces the line.
            _destination = target;
            _plannedFor = target;
            nearestReachable = target;
            _path.Clear();
            _path.Add(target);
            _corner = 0;
            hasPath = true;
            pathStatus = NavPathStatus.Partial;
            Ask();
            return true;
        }
        if (_hasUnreachable && Flat(target - _unreachableAt) <= repathDistance && Time.GameTime - _unreachableTime < repathInterval)
        {
            _destination = target;
            return false;
        }
        if (!p.CanReach(Node.Position, target, radius, out var near))
        {
            _destination = target;
            nearestReachable = near;
            _hasUnreachable = true; _unreachableAt = target; _unreachableTime = Time.GameTime;
            Stand();
            pathStatus = NavPathStatus.Invalid;
            return false;
        }
        _hasUnreachable = false;
        _destination = target;
        nearestReachable = near;
        Ask();
        return true;
    }

    /// <summary>Stops travelling and forgets the path.</summary>
    public void ResetPath() => Stand();

    private void Stand()
    {
        hasPath = false;
        pathPending = false;
        _wantsPlan = false;
        _path.Clear();
        _corner = 0;
        remainingDistance = 0f;
        velocity = Vector3.Zero;
        _carSpeed = 0f;
    }

    /// <summary>Queues a plan now, or as soon as the agent's interval allows.</summary>
    private void Ask()
    {
        pathPending = true;
        _wantsPlan = true;
        if (Time.GameTime - _lastPlan >= repathInterval || !hasPath) Queue();
    }

    private void Queue()
    {
        _wantsPlan = false;
        if (_queued) return;
        _queued = true;
        World.Navigation.Request(this);
    }

    /// <summary>Dropped from the navigation system's queue without a plan.</summary>
    internal void Unqueued() => _queued = false;

    /// <summary>Plans the path now (the navigation system calls this for the agents in its queue).</summary>
    internal void Plan()
    {
        _queued = false;
        var p = World.Navigation.PlannerFor(this);
        if (p == null) { World.Navigation.Request(this); _queued = true; return; }
        _lastPlan = Time.GameTime;
        _plannedFor = _destination;
        pathPending = false;
        var status = p.Plan(Node.Position, Forward, _destination, radius, _path);
        pathStatus = status;
        _corner = 0;
        if (status == NavPathStatus.Invalid || _path.Count == 0) { Stand(); pathStatus = NavPathStatus.Invalid; return; }
        hasPath = true;
        remainingDistance = _path.LengthFrom(Node.Position, 0);
    }

    /// <summary>How far above a point the agent looks for the ground under it, and how far down (m).</summary>
    public const float GroundSearchUp = 2f, GroundSearchDown = 10f;

    /// <summary>The height of the ground under a point, looking past the agent's own colliders.</summary>
    internal bool GroundUnder(Vector3 at, out float height)
    {
        Vector3 from = at + Vector3.UnitY * GroundSearchUp;
        float left = GroundSearchUp + GroundSearchDown;
        for (int tries = 0; tries < 8 && left > 0f; tries++)
        {
            if (!World.Physics.Raycast(from, -Vector3.UnitY, out RaycastHit hit, left, groundMask)) break;
            if (!hit.Collider.Node.IsChildOf(Node)) { height = hit.Point.Y; return true; }
            // Our own collider: go on from just below it.
            float below = MathF.Min(hit.Point.Y, hit.Collider.Bounds.Min.Y) - 0.01f;
            left -= from.Y - below;
            from.Y = below;
        }
        height = 0f;
        return false;
    }

    private Vector3 Forward
    {
        get
        {
            var f = Vector3.Transform(Vector3.UnitZ, Node.Rotation);
            f.Y = 0f;
            float l = f.Length();
            return l > 1e-5f ? f / l : Vector3.UnitZ;
        }
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Makes a rigid body on the object kinematic when the agent moves the object itself.</summary>
    protected override void OnFirstRun()
    {
        // The agent moves its object itself; a simulated body on it would fall and be pushed
        // against that, so it is driven as a kinematic body.
        if (!updatePosition) return;
        var body = GetComponent<RigidBody>();
        if (body != null) body.IsKinematic = true;
    }

    /// <summary>Joins the world's agents (for planning and keeping apart); the first one in a scene without a grid has it baked.</summary>
    protected override void OnEnable() => World.Navigation.AgentEnabled(this);

    /// <summary>Leaves the world's agents and stops waiting for a plan.</summary>
    protected override void OnDisable()
    {
        World.Navigation.Agents.Remove(this);
        _queued = false;
        if (pathPending && !hasPath) pathPending = false;
    }

    /// <summary>
    /// The move the agent wants this frame (m/s) along its path, apart from other agents; zero
    /// when it has arrived or has no path. With <see cref="updatePosition"/> off, the caller makes the move.
    /// </summary>
    public Vector3 desiredVelocity
    {
        get
        {
            if (_steerFrame == Time.FrameCount) return _lastSteer;
            _steerFrame = Time.FrameCount;
            _lastSteer = Steer(Node.Position);
            return _lastSteer;
        }
    }

    private Vector3 Steer(Vector3 pos)
    {
        if (_wantsPlan && !_queued && Time.GameTime - _lastPlan >= repathInterval) { pathPending = true; Queue(); }
        // Standing, it still steps out of another agent's way.
        if (!hasPath || _path.Count == 0) { remainingDistance = hasPath ? 0f : remainingDistance; return Apart(pos) * (speed * 0.5f); }
        // Corners passed (or close enough) give way to the next.
        while (_corner < _path.Count - 1 && Flat(_path[_corner] - pos) < MathF.Max(0.25f, radius * 0.5f)) _corner++;
        remainingDistance = _path.LengthFrom(pos, _corner);
        if (remainingDistance <= stoppingDistance && _corner == _path.Count - 1 && pathStatus != NavPathStatus.Invalid)
        {
            hasPath = false;
            remainingDistance = Flat(_path[_path.Count - 1] - pos);
            return Vector3.Zero;
        }
        var apart = Apart(pos);
        // Into a crowd at the destination: close enough, the others stand where it would.
        if (_corner == _path.Count - 1 && apart != Vector3.Zero && remainingDistance <= stoppingDistance + 3f * radius)
        {
            hasPath = false;
            return apart * speed;
        }
        var to = _path[_corner] - pos;
        to.Y = 0f;
        float d = to.Length();
        var dir = d > 1e-4f ? to / d : Vector3.Zero;
        float v = speed;
        // Slow into the stopping point rather than overshooting it in one frame.
        float dt = MathF.Max(Time.Delta, 1e-4f);
        if (_corner == _path.Count - 1) v = MathF.Min(v, MathF.Max(0f, remainingDistance - stoppingDistance) / dt);
        var want = dir * v + apart * speed;
        float len = want.Length();
        if (len > speed) want *= speed / len;
        return want;
    }

    /// <summary>A push away from agents closer than the two radii (and a margin), scaled by how close.</summary>
    private Vector3 Apart(Vector3 pos)
    {
        if (separation <= 0f || turningRadius > 0f) return Vector3.Zero;
        var agents = World.Navigation.Agents;
        Vector3 push = Vector3.Zero;
        for (int i = 0; i < agents.Count; i++)
        {
            var o = agents[i];
            if (o == this || o.turningRadius > 0f) continue;
            var off = pos - o.Node.Position;
            off.Y = 0f;
            float want = radius + o.radius + 0.2f;
            float d2 = off.LengthSquared();
            if (d2 >= want * want) continue;
            float d = MathF.Sqrt(d2);
            // Two agents on one spot part along a direction of their own.
            var away = d > 1e-4f ? off / d : new Vector3(MathF.Cos(GetHashCode()), 0f, MathF.Sin(GetHashCode()));
            push += away * ((want - d) / want);
        }
        return push * separation;
    }

    /// <summary>With <see cref="updatePosition"/> on: moves the object by this frame's velocity, onto the ground, and turns it towards its move.</summary>
    protected override void OnFrame()
    {
        if (!updatePosition) return;
        float dt = Time.Delta;
        if (dt <= 0f) return;
        var pos = Node.Position;
        Vector3 move;
        if (turningRadius > 0f) move = Drive(pos, dt);
        else
        {
            move = desiredVelocity;
            // A step aside that leaves the walkable area is not taken.
            if (move != Vector3.Zero && World.Navigation.Grid is { IsOpen: false } g && planner == null)
            {
                var next = pos + move * dt;
                if (!g.Walkable(next, radius) && g.Walkable(pos, radius) && _corner < _path.Count)
                {
                    var to = _path[_corner] - pos; to.Y = 0f;
                    float l = to.Length();
                    move = l > 1e-4f ? to / l * MathF.Min(speed, move.Length()) : Vector3.Zero;
                }
            }
        }
        velocity = move;
        if (move == Vector3.Zero) return;
        var nextPos = pos + move * dt;
        bool found = GroundUnder(nextPos, out float ground);
        // The baked ground catches a low step the ray missed while looking past the agent's own body.
        if (World.Navigation.Grid is { IsOpen: false } baked && baked.TryCell(nextPos, out int cell) && baked.ClearanceOf(cell) >= 0f
            && (!found || baked.HeightOf(cell) > ground) && baked.HeightOf(cell) <= pos.Y - baseOffset + baked.Climb + 0.01f)
        {
            ground = baked.HeightOf(cell);
            found = true;
        }
        if (found) nextPos.Y = ground + baseOffset;
        Node.Position = nextPos;
        if (turningRadius > 0f) return;
        var flat = new Vector3(move.X, 0f, move.Z);
        float fl = flat.Length();
        if (fl < 1e-4f) return;
        var wantRot = Rotations.LookRotation(flat / fl, Vector3.UnitY);
        float angle = Rotations.Angle(Node.Rotation, wantRot);
        float t = angle <= 1e-3f ? 1f : MathF.Min(1f, angularSpeed * dt / angle);
        Node.Rotation = Quaternion.Slerp(Node.Rotation, wantRot, t);
    }

    /// <summary>
    /// Car driving: forward along the heading, which turns towards a point ahead on the path no
    /// faster than the turning circle allows; slower through sharp turns and into the stop.
    /// </summary>
    private Vector3 Drive(Vector3 pos, float dt)
    {
        if (_wantsPlan && !_queued && Time.GameTime - _lastPlan >= repathInterval) { pathPending = true; Queue(); }
        if (!hasPath || _path.Count == 0) { _carSpeed = 0f; remainingDistance = 0f; return Vector3.Zero; }
        var fwd = Forward;
        // Start the turn onto the next leg a turning radius before the corner.
        while (_corner < _path.Count - 1 && Flat(_path[_corner] - pos) < MathF.Max(1.5f, turningRadius))
            _corner++;
        remainingDistance = _path.LengthFrom(pos, _corner);
        if (remainingDistance <= stoppingDistance && _corner == _path.Count - 1)
        {
            hasPath = false;
            _carSpeed = 0f;
            return Vector3.Zero;
        }
        var to = _path[_corner] - pos;
        to.Y = 0f;
        float d = to.Length();
        float angle = d > 1e-4f ? SignedAngle(fwd, to / d) : 0f;
        // The last point inside the turning circle, off to the side: back up while turning
        // towards it, then drive on (a car cannot reach it going forward).
        bool last = _corner == _path.Count - 1;
        if (last && (_reversing ? MathF.Abs(angle) > 0.35f : MathF.Abs(angle) > 1.1f && d < 2f * turningRadius))
        {
            _reversing = true;
            _carSpeed = -MathF.Min(2.5f, speed);
            float turn = MathF.Sign(angle) * (-_carSpeed / turningRadius) * dt;
            Node.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * Node.Rotation);
            return Forward * _carSpeed;
        }
        if (_reversing) { _reversing = false; _carSpeed = 0f; }
        float want = speed * (MathF.Abs(angle) > 0.6f ? 0.45f : MathF.Abs(angle) > 0.25f ? 0.7f : 1f);
        if (last) want = MathF.Min(want, MathF.Max(3f, (remainingDistance - stoppingDistance) * 2f));
        // Accelerate and brake at a car's pace.
        float accel = acceleration;
        _carSpeed = _carSpeed < want ? MathF.Min(want, _carSpeed + accel * dt) : MathF.Max(want, _carSpeed - 2f * accel * dt);
        float maxYaw = _carSpeed / turningRadius;              // rad/s on the turning circle
        float yaw = Math.Clamp(angle * 3f, -maxYaw, maxYaw) * dt;
        Node.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw) * Node.Rotation);
        return Forward * _carSpeed;
    }

    /// <summary>The angle from a to b about +Y (radians; turning +Z towards +X is positive).</summary>
    private static float SignedAngle(Vector3 a, Vector3 b)
    {
        float cross = a.Z * b.X - a.X * b.Z;
        float dot = a.X * b.X + a.Z * b.Z;
        return MathF.Atan2(cross, dot);
    }

    /// <summary>Draws the rest of the path as yellow lines and corner rings when navigation shows in inspect mode.</summary>
    protected override void OnDrawEditorAids(EditorDraw draw)
    {
        if (!World.Navigation.ShowInInspect || _path.Count == 0) return;
        var old = draw.Color;
        draw.Color = new Color(1f, 0.85f, 0.2f);
        var p = Node.Position + Vector3.UnitY * 0.3f;
        for (int i = _corner; i < _path.Count; i++)
        {
            var c = _path[i] + Vector3.UnitY * 0.3f;
            draw.Line(p, c);
            draw.WireSphere(c, 0.2f);
            p = c;
        }
        draw.Color = old;
    }
}
