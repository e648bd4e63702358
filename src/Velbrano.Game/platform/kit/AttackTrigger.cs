using Velbrano.Game.Core;
using System.Collections;
using Velbrano.Game.Action;

namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// The player's attacks: a melee combo on "Fire1" and the skills on the number keys 1 to 3, each
/// firing its projectile template. It remembers the player's current companion and holds the
/// reference to the camera that travels with the player.
/// </summary>
public sealed class AttackTrigger : Component
{
    // The values behind the statics below, one set per world (see WorldState).
    private sealed class Shared
    {
        public Node? mainCam;
        public static Shared Now => WorldState.Of<Shared>();
    }

    /// <summary>The main camera of the player rig (it travels with the player across scenes).</summary>
    public static Node? mainCam { get => Shared.Now.mainCam; set => Shared.Now.mainCam = value; }

    /// <summary>Where attacks and skills leave the character (a hand or the chest).</summary>
    public Node? attackPoint;
    /// <summary>The melee hit volume of one blow.</summary>
    public Template? attackPrefab;
    /// <summary>Blows in one combo.</summary>
    public int comboCount = 3;
    /// <summary>Seconds from the button to the blow.</summary>
    public float attackSpeed = 0.18f;
    /// <summary>Seconds after the blow before the next action.</summary>
    public float attackDelay = 0.12f;
    /// <summary>Seconds after a blow in which the next press continues the combo.</summary>
    public float comboWindow = 0.7f;
    public whileAtk whileAttack = whileAtk.MeleeFwd;
    /// <summary>The skills on keys 1, 2 and 3.</summary>
    public SkillSetting?[] skill = new SkillSetting?[3];
    /// <summary>The current companion, or null.</summary>
    public SceneObject? pet;
    /// <summary>True while an attack or a cast is under way (movement waits).</summary>
    public bool isCasting;
    /// <summary>The blow of the combo that comes next (0 based).</summary>
    public int c;
    /// <summary>The last message for the player ("Not enough mana", a skill's name); read by the HUD.</summary>
    public string message = "";

    private readonly float[] _cool = new float[3];
    private float _lastBlow = -10f;

    /// <summary>Seconds until skill <paramref name="i"/> can be used again.</summary>
    public float CoolDownLeft(int i) => i >= 0 && i < _cool.Length ? _cool[i] : 0f;

    protected override void OnFrame()
    {
        for (int i = 0; i < _cool.Length; i++) if (_cool[i] > 0f) _cool[i] = MathF.Max(0f, _cool[i] - Time.Delta);
        var status = GetComponent<CharacterStatus>();
        if (status == null || status.dead || isCasting || GlobalConditionC.PlayerFrozen || Time.Scale == 0f) return;
        var input = World.Input;
        if (input.GetButtonDown("Fire1")) { StartSequence(Blow(status)); return; }
        for (int i = 0; i < skill.Length && i < 3; i++)
            if (input.GetKeyDown(Key.Digit1 + i)) { UseSkill(i); return; }
    }

    /// <summary>A blow turns the player to a foe this close in any direction (metres).</summary>
    public float meleeAnyDirection = 2.2f;
    /// <summary>A blow turns the player to a foe this close that is in front (within 60° of where the camera looks or the player faces).</summary>
    public float meleeAssistRange = 3.5f;
    /// <summary>A skill turns the player to a foe this close within 25° of where the camera looks or the player faces.</summary>
    public float skillAssistRange = 14f;

    /// <summary>
    /// The player turns to where the camera looks before a blow or a cast, so the camera aims;
    /// a foe it plainly means is aimed at for it: for a blow the nearest enemy at arm's length, or
    /// one a little further in front; for a skill one close to the line of the aim. A player on
    /// the keyboard alone, who cannot turn the camera, aims by facing the foe.
    /// </summary>
    private void FaceAim(bool melee)
    {
        if (!Object.CompareTag("Player")) return;
        var facing = Node.Forward;
        facing.Y = 0f;
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : Vector3.UnitZ;
        var aim = facing;
        if (mainCam is { Object.IsAlive: true } cam)
        {
            var f = cam.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f) aim = Vector3.Normalize(f);
        }
        var foe = melee
            ? FighterRegistry.Of(World).NearestAhead("Enemy", Node.Position, meleeAssistRange, aim, facing, 0.5f, meleeAnyDirection)
            : FighterRegistry.Of(World).NearestAhead("Enemy", Node.Position, skillAssistRange, aim, facing, 0.906f, 0f);
        if (foe != null)
        {
            var to = foe.Node.Position - Node.Position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-4f) aim = Vector3.Normalize(to);
        }
        Node.Rotation = Rotations.Euler(0f, MathF.Atan2(aim.X, aim.Z) * Rotations.Rad2Deg, 0f);
    }

    private IEnumerator Blow(CharacterStatus status)
    {
        isCasting = true;
        FaceAim(melee: true);
        if (Time.GameTime - _lastBlow > comboWindow) c = 0;
        int blow = c;
        c = (c + 1) % Math.Max(1, comboCount);
        GetComponent<CharacterAnimation>()?.Act(CharacterAnimation.AttackClip(blow), attackSpeed + attackDelay + 0.1f);
        yield return Wait.Seconds(attackSpeed);
        if (whileAttack == whileAtk.MeleeFwd) GetComponent<CharacterController>()?.Move(Node.Forward * 0.3f);
        if (attackPrefab != null)
        {
            var at = attackPoint ?? Node;
            Fire(attackPrefab, at.Position, Node.Rotation, status.TotalAtk);
        }
        _lastBlow = Time.GameTime;
        yield return Wait.Seconds(attackDelay);
        isCasting = false;
    }

    /// <summary>Uses skill <paramref name="i"/> (the same as pressing its number key); false when it cannot be used now.</summary>
    public bool UseSkill(int i)
    {
        var status = GetComponent<CharacterStatus>();
        if (i < 0 || i >= skill.Length || skill[i] is not { } s || s.skillTemplate == null || status == null || status.dead || isCasting) return false;
        if (_cool[i] > 0f) return false;
        if (!status.UseMana(s.manaCost)) { message = "Not enough mana"; return false; }
        message = s.skillName;
        _cool[i] = s.coolDown;
        StartSequence(Cast(s, status));
        return true;
    }

    private IEnumerator Cast(SkillSetting s, CharacterStatus status)
    {
        isCasting = true;
        FaceAim(melee: false);
        GetComponent<CharacterAnimation>()?.Act("cast", s.castTime + 0.25f);
        if (s.castEffect != null) World.Spawn(s.castEffect, Node.Position, Node.Rotation);
        yield return Wait.Seconds(s.castTime);
        var at = SpawnPoint(s.skillSpawn);
        Fire(s.skillTemplate!, at, Node.Rotation, status.TotalMatk);
        foreach (var extra in s.multipleHit)
        {
            if (extra?.skillTemplate == null) continue;
            yield return Wait.Seconds(extra.castTime);
            Fire(extra.skillTemplate, SpawnPoint(s.skillSpawn), Node.Rotation, status.TotalMatk);
        }
        yield return Wait.Seconds(s.skillDelay);
        isCasting = false;
    }

    /// <summary>Where a skill's projectile appears: the attack point, or the ground under the screen's centre for skills aimed at the mouse.</summary>
    private Vector3 SpawnPoint(BSpawnType type)
    {
        var from = attackPoint ?? Node;
        if (type == BSpawnType.AtMouse && mainCam is { Object.IsAlive: true } cam)
        {
            var dir = cam.Forward;
            if (World.Physics.Raycast(cam.Position + dir * 2f, dir, out var hit, 40f) && Vector3.Distance(hit.Point, Node.Position) < 25f)
                return hit.Point;
            return Node.Position + Node.Forward * 6f;
        }
        return from.Position;
    }

    /// <summary>Creates a projectile of this character: its shooter, side and damage (its own power plus the character's).</summary>
    public SceneObject Fire(Template template, Vector3 position, Quaternion rotation, int power) =>
        BulletStatus.Spawn(World, Object, template, position, rotation, power);
}
