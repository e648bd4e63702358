using Velbrano.Game.Platform.Kit;

namespace Velbrano.Game.Action;

/// <summary>
/// Sits on a summoning skill's projectile: it replaces the shooter's companion by a new one, ties
/// it to its master and, optionally, scales its statistics to the master's level. It lives for
/// one frame.
/// </summary>
public sealed class SpawnPetC : Component
{
    public Template? petTemplate;
    /// <summary>Height added to the spawner's position for the companion.</summary>
    public float additionY = 0.3f;
    /// <summary>Compute the companion's statistics from the master's level.</summary>
    public bool autoSetLvStatus;
    public int currentLv = 1;
    /// <summary>The level at which the companion has <see cref="maxStatus"/>.</summary>
    public int maxLevel = 100;
    public StatusParam minStatus = new();
    public StatusParam maxStatus = new();
    /// <summary>The level-1 share of the statistic computed last.</summary>
    public int min;
    /// <summary>The top-level share of the statistic computed last.</summary>
    public int max;

    protected override void OnFirstRun()
    {
        try { Summon(); }
        finally { World.Destroy(Object); }
    }

    private void Summon()
    {
        var shooter = GetComponent<BulletStatus>()?.shooter;
        if (shooter is not { IsAlive: true })
        {
            World.Log.Warning($"SpawnPetC on '{Object.Name}' has no live shooter: nothing is summoned.");
            return;
        }
        var attack = shooter.GetComponent<AttackTrigger>();
        // The old companion dies first; one that is already gone is simply replaced.
        var old = attack?.pet;
        if (old is { IsAlive: true }) old.GetComponent<CharacterStatus>()?.Death();
        if (petTemplate == null)
        {
            World.Log.Error($"SpawnPetC on '{Object.Name}' has no companion template.");
            return;
        }
        var pet = World.Instantiate(petTemplate, Node.Position + new Vector3(0f, additionY, 0f), shooter.Node.Rotation);
        var ally = pet.GetComponent<AllyAI>();
        if (ally != null) ally.master = shooter.Node;
        if (attack != null) attack.pet = pet;
        if (autoSetLvStatus)
        {
            currentLv = shooter.GetComponent<CharacterStatus>()?.level ?? currentLv;
            CalculateStatLv(pet);
        }
    }

    /// <summary>
    /// Writes the companion's statistics for <see cref="currentLv"/>, in a straight line from
    /// <see cref="minStatus"/> at level 1 to <see cref="maxStatus"/> at <see cref="maxLevel"/>.
    /// A top level of 1 or less has no line: the companion gets <see cref="maxStatus"/>.
    /// </summary>
    public void CalculateStatLv(SceneObject pet)
    {
        var st = pet.GetComponent<CharacterStatus>();
        if (st == null) return;
        st.atk = Scale(minStatus.atk, maxStatus.atk);
        st.def = Scale(minStatus.def, maxStatus.def);
        st.matk = Scale(minStatus.matk, maxStatus.matk);
        st.mdef = Scale(minStatus.mdef, maxStatus.mdef);
        int hp = Scale(minStatus.maxHealth, maxStatus.maxHealth);
        st.health = hp; st.maxHealth = hp;
        int mp = Scale(minStatus.maxMana, maxStatus.maxMana);
        st.mana = mp; st.maxMana = mp;
    }

    private int Scale(int lo, int hi)
    {
        int m = maxLevel, l = currentLv;
        if (m <= 1)
        {
            min = 0; max = hi;
            return hi;
        }
        min = (m - l) * lo / (m - 1);
        max = hi * (l - 1) / (m - 1);
        return min + max;
    }
}
