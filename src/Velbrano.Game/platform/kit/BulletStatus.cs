using Velbrano.Game.Action;

namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// A projectile's settings: who fired it, how much damage it deals, which side it belongs to,
/// its impact effect and its bomb setting. It deals its damage itself when it meets a character
/// of the other side (by trigger, or by the sweep of its motion component), and sets off the
/// area explosion when asked.
/// </summary>
public sealed class BulletStatus : Component
{
    private const int MaxHits = 16;
    private readonly SceneObject?[] _hit = new SceneObject?[MaxHits];
    private int _hitCount;
    // Lists a blast fills and empties again, one pair per world: no allocation per blast, and two
    // worlds blasting on two threads never share them.
    private sealed class BlastLists
    {
        public readonly List<Collider> Overlap = new(64);
        public readonly List<CharacterStatus> Damaged = new(64);
    }

    /// <summary>The character that fired it.</summary>
    public SceneObject? shooter;
    /// <summary>Damage dealt to each character it meets.</summary>
    public int totalDamage = 10;
    /// <summary>Side: "Player" hits enemies, "Enemy" hits the player and its companions.</summary>
    public string shooterTag = "Player";
    /// <summary>Element of the damage (0 neutral).</summary>
    public int element;
    /// <summary>Magic damage (against magic defence) instead of physical.</summary>
    public bool magic;
    /// <summary>Keeps flying after it hit a character (a sweep of a blade hits everyone in reach).</summary>
    public bool penetrate;
    /// <summary>The impact effect, created where the projectile meets a wall or a character.</summary>
    public Template? hitEffect;
    /// <summary>The bomb setting.</summary>
    public BombHit bombHitSetting = new();
    /// <summary>The text the last hit showed ("" before any).</summary>
    public string lastShownText = "";

    // The template's own damage and side, put back when a reused copy starts again.
    private int _authoredDamage;
    private string _authoredTag = "Player";
    private bool _authoredKept;

    /// <summary>
    /// Creates a projectile fired by <paramref name="shooter"/>: its settings get the shooter, the
    /// shooter's side and the template's damage plus <paramref name="power"/>, all before any of
    /// the projectile's components runs. A reusable template gives a copy back to its pool at the
    /// end instead of building one each time.
    /// </summary>
    public static SceneObject Spawn(World world, SceneObject shooter, Template template, Vector3 position, Quaternion rotation, int power)
    {
        SceneObject shot;
        using (world.Batch())
        {
            shot = world.Spawn(template, position, rotation);
            var bs = shot.GetComponent<BulletStatus>();
            if (bs != null)
            {
                bs.KeepAuthored();
                bs.shooter = shooter;
                bs.shooterTag = shooter.CompareTag("Enemy") ? "Enemy" : "Player";
                bs.totalDamage = bs._authoredDamage + power;
            }
        }
        return shot;
    }

    /// <summary>
    /// Creates an effect of this projectile (its impact, a burst). An effect that inherits the
    /// damage (<see cref="Action.BulletChildGetDamageC"/>) gets this projectile as its master
    /// while it is being created.
    /// </summary>
    public SceneObject SpawnEffect(Template effect, Vector3 position, Quaternion rotation)
    {
        SceneObject fx;
        using (World.Batch())
        {
            fx = World.Spawn(effect, position, rotation);
            var child = fx.GetComponent<Action.BulletChildGetDamageC>();
            if (child != null && child.master == null) child.master = Object;
        }
        return fx;
    }

    /// <summary>True when <paramref name="target"/> is a live character this projectile may hurt.</summary>
    public bool IsTarget(SceneObject target) => Opposes(shooterTag, target) && target.GetComponent<CharacterStatus>() is { dead: false };

    /// <summary>The side rule: the player's side hits enemies; the enemies hit the player and its companions.</summary>
    public static bool Opposes(string side, SceneObject target) => side == "Enemy"
        ? target.CompareTag("Player") || target.CompareTag("Ally")
        : target.CompareTag("Enemy");

    protected override void OnTriggerEnter(Collider other) => HitCharacter(other.Object);

    protected override void OnCreate() => KeepAuthored();

    /// <summary>Remembers the template's damage and side before a use changes them (once).</summary>
    internal void KeepAuthored()
    {
        if (_authoredKept) return;
        _authoredKept = true;
        _authoredDamage = totalDamage;
        _authoredTag = shooterTag;
    }

    protected override void OnReuse()
    {
        Array.Clear(_hit);
        _hitCount = 0;
        lastShownText = "";
        shooter = null;
        if (!_authoredKept) return;
        totalDamage = _authoredDamage;
        shooterTag = _authoredTag;
    }

    /// <summary>Deals the damage to a character of the other side (once per character); false when it is none.</summary>
    public bool HitCharacter(SceneObject target)
    {
        if (!IsAlive || target == shooter || !IsTarget(target)) return false;
        for (int i = 0; i < _hitCount; i++) if (_hit[i] == target) return false;
        if (_hitCount < MaxHits) _hit[_hitCount++] = target;
        var status = target.GetComponent<CharacterStatus>()!;
        lastShownText = magic ? status.OnMagicDamage(totalDamage, element) : status.OnDamage(totalDamage, element);
        if (hitEffect != null) SpawnEffect(hitEffect, target.Node.Position + new Vector3(0f, 1.1f, 0f), Node.Rotation);
        if (!penetrate)
        {
            // A bomb also goes off on the character it meets.
            if (bombHitSetting.enable) ExplosionDamage();
            World.Recycle(Object);
        }
        return true;
    }

    /// <summary>True when a wall stands between the blast at <paramref name="at"/> and the middle of <paramref name="target"/>: the blast stops at walls as the shots do.</summary>
    private bool BehindWall(Vector3 at, SceneObject target)
    {
        var mid = target.Node.Position + new Vector3(0f, 1f, 0f);
        var d = mid - at;
        float len = d.Length();
        if (len < 1e-3f) return false;
        return World.Physics.Raycast(at, d / len, out var hit, len) && hit.Collider is { } c && c.Object.CompareTag("Wall");
    }

    /// <summary>
    /// The area explosion: creates the bomb effect here and damages every character of the other
    /// side within the bomb radius that no wall shields, each once. Shakes the main camera.
    /// </summary>
    public void ExplosionDamage()
    {
        var b = bombHitSetting;
        var at = Node.Position;
        if (b.bombEffect != null) World.Spawn(b.bombEffect, at, Quaternion.Identity);
        if (b.bombRadius > 0f)
        {
            var lists = World.Service<BlastLists>();
            var overlap = lists.Overlap;
            var damaged = lists.Damaged;
            damaged.Clear();
            World.Physics.OverlapSphere(at, b.bombRadius, overlap, PhysicsWorld.AllLayers, hitTriggers: false);
            for (int i = 0; i < overlap.Count; i++)
            {
                var o = overlap[i].Object;
                var st = o.GetComponent<CharacterStatus>();
                if (st == null || st.dead || !Opposes(shooterTag, o) || damaged.Contains(st) || BehindWall(at, o)) continue;
                damaged.Add(st);
            }
            // Damage after the search: a death removes colliders.
            for (int i = 0; i < damaged.Count; i++)
                lastShownText = magic ? damaged[i].OnMagicDamage(totalDamage, element) : damaged[i].OnDamage(totalDamage, element);
            damaged.Clear();
            overlap.Clear();
        }
        AttackTrigger.mainCam?.Object.GetComponent<FollowCamera>()?.Shake(0.35f, 0.5f);
    }
}
