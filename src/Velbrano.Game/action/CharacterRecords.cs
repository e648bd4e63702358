namespace Velbrano.Game.Action;

// Characters: who can be chosen, how they are described, how they fall and ride.

/// <summary>Up to four lines of text about a character.</summary>
public sealed class TextDialogue
{
    public string textLine1 = "", textLine2 = "", textLine3 = "", textLine4 = "";
}

/// <summary>A character the player can choose.</summary>
public sealed class PlayerData
{
    public string playerName = "";
    public Template? playerTemplate;
    public SceneObject? characterSelectModel;
    public TextDialogue description = new();
    public Texture2D? guiDescription;
}

/// <summary>Damage from long falls.</summary>
public sealed class FallDamage
{
    public bool enable;
    public float minSurviveFall = 0.45f;
    public int damageForSeconds = 30;
    public CharacterController? controller;
    public float surviveHeight = 0.3f;
    public Template? hitEffect;
}

/// <summary>The clips of a ridden animal.</summary>
public sealed class MountLegacyC
{
    public AnimationClip? idleAnimation, movingAnimation, getOnAnimation, getOffAnimation, ridingAnimation;
}
