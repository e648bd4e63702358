namespace Velbrano.Game.Action;

/// <summary>How a character moves while it attacks or casts.</summary>
public enum whileAtk { MeleeFwd, Immobile, WalkFree }

/// <summary>Where a skill's projectile appears: at the caster's attack point or at the point under the mouse.</summary>
public enum BSpawnType { FromPlayer, AtMouse }

/// <summary>One further hit of a skill that strikes several times.</summary>
public sealed class SkillAdditionHit
{
    public Template? skillTemplate;
    public AnimationClip? skillAnimation;
    public string animatorTriggerName = "";
    public float castTime = 0.5f;
    public float skillDelay = 0.3f;
    public AudioClip? soundEffect;
}

/// <summary>A skill on a number key: what it fires, what it costs and how long it takes.</summary>
public sealed class SkillSetting
{
    public string skillName = "";
    public Texture2D? icon;
    public Sprite? iconSprite;
    /// <summary>The projectile the skill fires (it carries the projectile settings).</summary>
    public Template? skillTemplate;
    public AnimationClip? skillAnimation;
    public string animatorTriggerName = "";
    public int manaCost = 10;
    /// <summary>Seconds from the key to the projectile.</summary>
    public float castTime = 0.5f;
    /// <summary>Seconds after the projectile before the caster acts again.</summary>
    public float skillDelay = 0.3f;
    /// <summary>Seconds before the skill can be used again.</summary>
    public int coolDown = 1;
    public string description = "";
    /// <summary>An effect shown at the caster when the cast starts.</summary>
    public Template? castEffect;
    public string sendMsg = "";
    public whileAtk whileAttack = whileAtk.Immobile;
    public BSpawnType skillSpawn;
    public AudioClip? soundEffect;
    public bool requireWeapon;
    public int requireWeaponType;
    public SkillAdditionHit[] multipleHit = Array.Empty<SkillAdditionHit>();
}

/// <summary>How an enemy or a companion fights: how close it goes, how fast, and its attack.</summary>
public sealed class AiModeSet
{
    public float approachDistance = 2f;
    public float speed = 4f;
    public AnimationClip?[] attackAnimation = new AnimationClip?[1];
    /// <summary>The projectile (or short hit volume) of its attack.</summary>
    public Template? bulletTemplate;
    public Node? attackPoint;
    public float attackCast = 0.3f;
    public float comboDelay = 0.3f;
    public float attackDelay = 0.5f;
    public AudioClip? attackVoice;
}

/// <summary>Resistances to bad states, in percent.</summary>
public sealed class Resist
{
    public int poisonResist, silenceResist, webResist, stunResist;
}

/// <summary>Abilities that equipment may grant.</summary>
public sealed class HiddenStat
{
    public bool doubleJump;
    public int drainTouch, autoGuard, mpReduce;
}
