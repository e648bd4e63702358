namespace Velbrano.Engine;

public sealed partial class World
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>
    /// This world's one <typeparamref name="T"/>, made on first use and kept for the world's life
    /// (across scene loads): the place for state that several components of one world share, so
    /// it is neither a static nor a table keyed by world, and two worlds never see each other's.
    /// </summary>
    public T Service<T>() where T : class, new() => Service(static _ => new T());

    /// <summary>This world's one <typeparamref name="T"/>, made by <paramref name="make"/> on first use (see <see cref="Service{T}()"/>).</summary>
    public T Service<T>(Func<World, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        // Locked: a worker's callback may ask for a service while the main thread makes another.
        lock (_services)
        {
            if (!_services.TryGetValue(typeof(T), out var s))
            {
                s = make(this) ?? throw new InvalidOperationException($"The maker of the {typeof(T).Name} service returned nothing.");
                _services.Add(typeof(T), s);
            }
            return (T)s;
        }
    }

    /// <summary>Puts <paramref name="service"/> in the place of this world's <typeparamref name="T"/> (a test's or a tool's own).</summary>
    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_services) _services[typeof(T)] = service;
    }

    /// <summary>This world's <typeparamref name="T"/> when one was made, without making one.</summary>
    public bool TryGetService<T>(out T service) where T : class
    {
        lock (_services)
        {
            if (_services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        }
        service = null!;
        return false;
    }
}
