using Velbrano.Game.Action;

namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// The brain the enemies and the companions share: pick a target, walk up to it, wind up, strike
/// (with the setting's projectile, or a direct blow without one), recover, and flinch when hit.
/// It runs on timers, not timed sequences, so a crowd of fighters allocates nothing per frame.
/// </summary>
public abstract class FighterAI : Component
{
    /// <summary>How it approaches and attacks.</summary>
    public AiModeSet setting = new();
    /// <summary>How far it notices a target.</summary>
    public float detectRange = 12f;
    /// <summary>Seconds it flinches after taking damage.</summary>
    public float hitStun = 0.35f;
    /// <summary>The target it is after now (null: none).</summary>
    public SceneObject? target;

    private float _rethink, _stun, _windUp = -1f, _recover, _vy;
    private CharacterStatus? _status;
    private CharacterController? _cc;
    private CharacterAnimation? _anim;
    private NavigationAgent? _nav;
    private int _combo;
    private FighterRegistry? _fighters;

    protected CharacterStatus? Status => _status;

    protected override void OnCreate()
    {
        _status = GetComponent<CharacterStatus>();
        _cc = GetComponent<CharacterController>();
        _anim = GetComponent<CharacterAnimation>();
        _fighters = FighterRegistry.Of(World);
        if (_status != null) _status.Damaged += OnDamaged;
        // A walking fighter finds its way round walls: an agent that plans and steers, while the
        // character controller makes the moves.
        if (_cc != null)
        {
            _nav = GetComponent<NavigationAgent>() ?? Object.AddComponent<NavigationAgent>();
            _nav.updatePosition = false;
            _nav.radius = _cc.Radius;
            _nav.stoppingDistance = 0.1f;
        }
    }

    protected override void OnDestroy()
    {
        if (_status != null) _status.Damaged -= OnDamaged;
    }

    private void OnDamaged(int amount, string text)
    {
        if (_status is { dead: true }) return;
        _stun = hitStun;
        _windUp = -1f;
    }

    /// <summary>The target to fight now, or null.</summary>
    protected abstract SceneObject? ChooseTarget();

    /// <summary>Where to go when there is no target (null: stand still).</summary>
    protected virtual Vector3? IdleGoal() => null;

    /// <summary>The nearest live character of the side <paramref name="tag"/> within range of a point, from the world's registry of fighters.</summary>
    protected SceneObject? Nearest(string tag, Vector3 around, float range) => _fighters?.Nearest(tag, around, range)?.Object;

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        if (dt <= 0f) return;
        if (_status is { dead: true }) { Fall(Vector3.Zero, dt); return; }
        if (GlobalConditionC.freezeAll) { Fall(Vector3.Zero, dt); return; }
        _rethink -= dt;
        if (_rethink <= 0f || target is not { IsAlive: true })
        {
            _rethink = 0.25f;
            target = ChooseTarget();
        }
        if (_stun > 0f) { _stun -= dt; Fall(Vector3.Zero, dt); return; }
        if (_recover > 0f) _recover -= dt;

        var move = Vector3.Zero;
        Vector3? goal = target != null ? target.Node.Position : IdleGoal();
        if (goal is Vector3 g)
        {
            var to = g - Node.Position;
            to.Y = 0f;
            float dist = to.Length();
            if (_windUp >= 0f)
            {
                _windUp -= dt;
                if (_windUp < 0f) Strike();
            }
            else if (target != null && dist <= setting.approachDistance)
            {
                if (_recover <= 0f && _status != null)
                {
                    _windUp = setting.attackCast;
                    _anim?.Act(CharacterAnimation.AttackClip(_combo), setting.attackCast + 0.25f);
                }
            }
            else if (target != null || dist > 2.5f)
                move = Toward(g, to, dist);
            // It faces where it walks, and what it fights when it stands.
            var face = move.LengthSquared() > 1e-4f ? new Vector3(move.X, 0f, move.Z) : to;
            float fl = face.Length();
            if (fl > 1e-3f) Face(face / fl, dt);
        }
        else _nav?.ResetPath();
        Fall(move, dt);
    }

    /// <summary>The move towards a goal: along the agent's path round what stands between, else straight.</summary>
    private Vector3 Toward(Vector3 goal, Vector3 to, float dist)
    {
        var straight = to / MathF.Max(dist, 1e-3f) * setting.speed;
        if (_nav == null) return straight;
        _nav.speed = setting.speed;
        // A goal it cannot reach (up on something, walled in): as near as it can get.
        if (!_nav.SetDestination(goal) && !_nav.SetDestination(_nav.nearestReachable)) return Vector3.Zero;
        // While the scene's walkable area is still baking (its first moments) it goes straight,
        // as the controller's collisions allow; once planned it follows the path.
        if (!_nav.hasPath) return _nav.pathPending && World.Navigation.Grid != null ? Vector3.Zero : straight;
        return _nav.desiredVelocity;
    }

    private void Strike()
    {
        _recover = setting.attackDelay + (_combo % 3 == 2 ? setting.comboDelay : 0f);
        _combo++;
        if (target is not { IsAlive: true } || _status == null) return;
        if (setting.bulletTemplate != null)
        {
            var at = setting.attackPoint ?? Node;
            BulletStatus.Spawn(World, Object, setting.bulletTemplate, at.Position, Node.Rotation, _status.TotalAtk);
            return;
        }
        // A blow with no projectile lands on a target still within reach.
        var to = target.Node.Position - Node.Position;
        to.Y = 0f;
        if (to.Length() <= setting.approachDistance + 0.6f)
            target.GetComponent<CharacterStatus>()?.OnDamage(_status.TotalAtk, 0);
    }

    private void Face(Vector3 dir, float dt)
    {
        float want = MathF.Atan2(dir.X, dir.Z) * Rotations.Rad2Deg;
        float now = Node.EulerAngles.Y;
        float delta = ((want - now) % 360f + 540f) % 360f - 180f;
        float step = 540f * dt;
        Node.Rotation = Rotations.Euler(0f, now + Math.Clamp(delta, -step, step), 0f);
    }

    private void Fall(Vector3 move, float dt)
    {
        if (_cc != null)
        {
            if (_cc.IsGrounded && _vy < 0f) _vy = -1f;
            _vy += World.Physics.Gravity.Y * dt;
            _cc.Move(move * dt + new Vector3(0f, _vy * dt, 0f));
            if (_anim != null) _anim.speed = new Vector2(_cc.Velocity.X, _cc.Velocity.Z).Length();
        }
        else
        {
            Node.Position += move * dt;
            if (_anim != null) _anim.speed = move.Length();
        }
    }
}
