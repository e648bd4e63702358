namespace Velbrano.Game.Action;

/// <summary>The characters of the character-selection screen.</summary>
public sealed class CharacterDataC : Component
{
    public PlayerData[] player = new PlayerData[3];
}
