namespace Velbrano.Engine;

public sealed partial class World
{
    private readonly Dictionary<Type, object> _services = new();
    // The services again, by a number each service type gets once per process: read without the
    // lock, so the game's static access points (read many times a frame) cost an array index.
    private object?[] _byId = new object?[16];
    private static int s_lastServiceId = -1;

    private static class ServiceId<T>
    {
        public static readonly int Value = Interlocked.Increment(ref s_lastServiceId);
    }

    // Under the lock: the array grows by a copy, so a reader without the lock sees the old array or the new one, whole.
    private void Remember<T>(object service)
    {
        int id = ServiceId<T>.Value;
        var slots = _byId;
        if (id >= slots.Length)
        {
            var grown = new object?[Math.Max(id + 1, slots.Length * 2)];
            Array.Copy(slots, grown, slots.Length);
            grown[id] = service;
            Volatile.Write(ref _byId, grown);
        }
        else Volatile.Write(ref slots[id], service);
    }

    /// <summary>
    /// This world's one <typeparamref name="T"/>, made on first use and kept for the world's life
    /// (across scene loads): the place for state that several components of one world share, so
    /// it is neither a static nor a table keyed by world, and two worlds never see each other's.
    /// </summary>
    public T Service<T>() where T : class, new() => Known<T>() ?? Service(static _ => new T());

    // The service when it was made, read without the lock; null sends the caller the locked way.
    private T? Known<T>() where T : class
    {
        var slots = Volatile.Read(ref _byId);
        int id = ServiceId<T>.Value;
        return id < slots.Length ? Volatile.Read(ref slots[id]) as T : null;
    }

    /// <summary>This world's one <typeparamref name="T"/>, made by <paramref name="make"/> on first use (see <see cref="Service{T}()"/>).</summary>
    public T Service<T>(Func<World, T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (Known<T>() is { } known) return known;
        // Locked: a worker's callback may ask for a service while the main thread makes another.
        lock (_services)
        {
            if (!_services.TryGetValue(typeof(T), out var s))
            {
                s = make(this) ?? throw new InvalidOperationException($"The maker of the {typeof(T).Name} service returned nothing.");
                _services.Add(typeof(T), s);
                Remember<T>(s);
            }
            return (T)s;
        }
    }

    /// <summary>Puts <paramref name="service"/> in the place of this world's <typeparamref name="T"/> (a test's or a tool's own).</summary>
    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_services)
        {
            _services[typeof(T)] = service;
            Remember<T>(service);
        }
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

    // Each disposable service once; one that fails is logged and the others still go.
    private void DisposeServices()
    {
        object[] services;
        lock (_services) { services = _services.Values.ToArray(); _services.Clear(); _byId = new object?[_byId.Length]; }
        foreach (var s in services)
        {
            if (s is not IDisposable d) continue;
            try { d.Dispose(); }
            catch (Exception e) { Log.Error($"Closing the {s.GetType().Name} service failed: {e.Message}"); }
        }
    }
}
