using Velbrano.Game.Action;

// The character kit of the on-foot scenes: the components that make a character live, fight, die,
// follow, be followed and be saved. It stands in for the platform's character package and promises
// what the action components need of it: a status with damage, death, experience and statistics,
// projectile settings, an attack component, ally and enemy AI, the follow camera, the player rig,
// and the title and game-over screens.
namespace Velbrano.Game.Platform.Kit;

/// <summary>
/// A character's status: level and experience, the four fighting statistics, health and mana,
/// the spawn point it uses when it enters a scene, damage and death. Equipment and buffs add to
/// the statistics through the <c>add</c> fields; the totals are what fights use.
/// </summary>
public sealed class CharacterStatus : Component, Velbrano.Game.Effects.IMainModelSource
{
    public string characterName = "";
    /// <summary>The object that carries the character's model and its clip player (effects such as the upper-body mix use it).</summary>
    public SceneObject? mainModel;
    public int level = 1;
    public int exp;
    /// <summary>Experience needed for the next level.</summary>
    public int maxExp = 100;
    public int atk = 10, def = 5, matk = 10, mdef = 5;
    public int addAtk, addDef, addMatk, addMdef;
    public int health = 100, maxHealth = 100, addHealth;
    public int mana = 100, maxMana = 100, addMana;
    /// <summary>Name of the scene object where this character is placed when it enters a scene.</summary>
    public string spawnPointName = "PlayerSpawn1";
    /// <summary>Damage taken in percent, by element (0 is neutral).</summary>
    public int[] elementEffective = { 100, 100, 100, 100, 100, 100, 100, 100, 100, 100 };
    /// <summary>Experience given to the player when this character dies (enemies).</summary>
    public int expGive;
    /// <summary>Takes no damage.</summary>
    public bool immortal;
    /// <summary>Seconds a dead enemy or companion lies before it is removed (the player stays).</summary>
    public float corpseTime = 3f;
    public bool dead;

    /// <summary>Raised after damage was taken: the amount lost and the text shown.</summary>
    public event System.Action<int, string>? Damaged;
    /// <summary>Raised once when the character dies.</summary>
    public event System.Action? Died;
    /// <summary>Raised when the character reaches a new level.</summary>
    public event System.Action<int>? LevelUp;

    // Where this character is listed in its world's registry of fighters (null: not listed).
    internal string? RegisteredSide;
    internal int RegistryIndex = -1;

    // Listed while running, so fighters find it without looking through the world's objects.
    protected override void OnEnable() => FighterRegistry.Of(World).Add(this);

    protected override void OnDisable() => FighterRegistry.Of(World).Remove(this);

    SceneObject? Velbrano.Game.Effects.IMainModelSource.mainModel => mainModel;

    public int TotalAtk => atk + addAtk;
    public int TotalDef => def + addDef;
    public int TotalMatk => matk + addMatk;
    public int TotalMdef => mdef + addMdef;
    /// <summary>Maximum health with bonuses; never below 1.</summary>
    public int TotalMaxHealth => Math.Max(1, maxHealth + addHealth);
    /// <summary>Maximum mana with bonuses; never below 1.</summary>
    public int TotalMaxMana => Math.Max(1, maxMana + addMana);

    /// <summary>
    /// Physical damage: <paramref name="amount"/> less the total defence (at least 1), scaled by
    /// the element's effect. Returns the text to show ("" when nothing was taken).
    /// </summary>
    public string OnDamage(int amount, int element) => TakeDamage(amount, element, TotalDef);

    /// <summary>Magic damage: as <see cref="OnDamage"/> against the magic defence.</summary>
    public string OnMagicDamage(int amount, int element) => TakeDamage(amount, element, TotalMdef);

    private string TakeDamage(int amount, int element, int defence)
    {
        if (dead || immortal || !IsAlive) return "";
        int dmg = Math.Max(1, amount - defence);
        if (element >= 0 && element < elementEffective.Length) dmg = dmg * Math.Max(0, elementEffective[element]) / 100;
        if (dmg <= 0) return "Immune";
        health = Math.Max(0, health - dmg);
        string text = DamageText(dmg);
        Damaged?.Invoke(dmg, text);
        DamageNumbers.Show(Object, text);
        if (health <= 0) Death();
        return text;
    }

    private static readonly string?[] s_numbers = new string?[1000];

    /// <summary>The shown text of a damage amount; small amounts come from a table, so a fight makes no strings.</summary>
    public static string DamageText(int amount)
    {
        if (amount < 0 || amount >= s_numbers.Length) return amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s_numbers[amount] ??= amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Heals health and mana, never above the totals.</summary>
    public void Heal(int hp, int mp)
    {
        if (dead) return;
        health = Math.Clamp(health + hp, 0, TotalMaxHealth);
        mana = Math.Clamp(mana + mp, 0, TotalMaxMana);
    }

    /// <summary>Spends mana; false (and nothing spent) when there is not enough.</summary>
    public bool UseMana(int cost)
    {
        if (cost <= 0) return true;
        if (mana < cost) return false;
        mana -= cost;
        return true;
    }

    /// <summary>
    /// The kit's death: the character stops, plays its death, and an enemy gives its experience to
    /// the player. Enemies and companions are removed after <see cref="corpseTime"/>; the player
    /// stays for the game-over screen. Dying twice does nothing.
    /// </summary>
    public void Death()
    {
        if (dead || !IsAlive) return;
        dead = true;
        health = 0;
        var controller = GetComponent<CharacterController>();
        Died?.Invoke();
        if (Object.CompareTag("Enemy") && expGive > 0)
        {
            var player = GlobalConditionC.mainPlayer;
            if (player is { IsAlive: true }) player.GetComponent<CharacterStatus>()?.GainEXP(expGive);
        }
        if (!Object.CompareTag("Player"))
        {
            // Its capsule stops blocking and being hit at once.
            if (controller?.Collider != null) controller.Collider.Enabled = false;
            World.Destroy(Object.Node.Root.Object, corpseTime);
        }
    }

    /// <summary>Back on its feet with full health and mana (the game-over screen's revive).</summary>
    public void Revive()
    {
        dead = false;
        health = TotalMaxHealth;
        mana = TotalMaxMana;
    }

    /// <summary>Adds experience; each time it reaches the level's need the character levels up.</summary>
    public void GainEXP(int gain)
    {
        if (gain <= 0 || dead) return;
        exp += gain;
        while (exp >= maxExp && maxExp > 0)
        {
            exp -= maxExp;
            level++;
            maxExp = maxExp + maxExp / 4 + 25;
            maxHealth += 10;
            maxMana += 5;
            atk += 2; def += 1; matk += 2; mdef += 1;
            health = TotalMaxHealth;
            mana = TotalMaxMana;
            LevelUp?.Invoke(level);
        }
    }
}
