namespace Velbrano.Game.Action;

// Skills: the tree's slots and the shortcut bar (a skill's own settings are with the fighting records).

/// <summary>A slot in the skill tree: what it unlocks, when, and what it costs.</summary>
public sealed class SkillSlot
{
    public string skillName = "";
    public int skillId;
    public int[] unlockConditionId = Array.Empty<int>();
    public int unlockLevel = 1;
    public int skPointUse = 1;
    public bool learned;
    public bool locked;
}

/// <summary>The pieces of a skill shortcut on the screen.</summary>
public sealed class SkillShortCutUI
{
    public Image? skillIcon;
    public SceneObject? coolDownBackground;
    public Text? coolDownText;
}
