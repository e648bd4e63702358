namespace Velbrano.Engine;

public sealed partial class World
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>
    /// This world's one <typeparamref name="T"/>, made on first use and kept for the world's life
    /// (across scene loads): the place for state that several components of one world share, so
    /// it is neither a static nor a table keyed by world, and two worlds never see each other's.
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            _services.Add(typeof(T), s);
        }
        return (T)s;
    }
}
