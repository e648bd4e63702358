namespace Velbrano.Game.Action;

/// <summary>
/// A component with one instance per scene, reached through <see cref="Instance"/>: the slot when
/// it holds a live one, else the first found in the scene, else a new hidden object made for it.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    private static T? s_instance;

    static SceneSingleton() => Singletons.Resetting += () => s_instance = null;

    public static T Instance => Singletons.FindOrMake(ref s_instance);

    protected override void OnCreate() => Singletons.world ??= World;
}
