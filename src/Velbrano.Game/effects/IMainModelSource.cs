namespace Velbrano.Game.Effects;

/// <summary>
/// What the effects need of a character's status component: the object that carries the
/// character's model and clip player. The character kit's status component implements it;
/// <see cref="UpperBodyAnimationMixC"/> looks for it on its own object.
/// </summary>
public interface IMainModelSource
{
    SceneObject? mainModel { get; }
}
