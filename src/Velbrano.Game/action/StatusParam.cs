namespace Velbrano.Game.Action;

/// <summary>Six statistics of a character: the level-1 and top-level values a summoned companion scales between.</summary>
public sealed class StatusParam
{
    public int atk = 5;
    public int def = 5;
    public int matk = 5;
    public int mdef = 5;
    public int maxHealth = 100;
    public int maxMana = 100;
}
