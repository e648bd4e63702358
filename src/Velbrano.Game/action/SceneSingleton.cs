namespace Velbrano.Game.Action;

/// <summary>
/// A component with one instance per scene, reached through <see cref="Instance"/>: the slot when
/// it holds a live one, else the first found in the scene, else a new hidden object made for it.
/// The slot belongs to the world (see <see cref="Singletons"/>).
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    public static T Instance => Singletons.FindOrMake<T>();
}
