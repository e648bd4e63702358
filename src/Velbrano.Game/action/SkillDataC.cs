namespace Velbrano.Game.Action;

/// <summary>The game's skill list.</summary>
public sealed class SkillDataC : Component
{
    public SkillSetting[] skill = new SkillSetting[3];
}
