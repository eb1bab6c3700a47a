namespace ScoopKitchen.Engine;

/// <summary>
/// The services one engine holds for the game running on it (the game's audio service, host
/// bridge, host), one per type. The game fills it when it boots and as its services are created;
/// two engines in one process never see each other's services.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>The service registered for the type, or null.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Registers the service for its type, replacing any earlier one.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _services[typeof(T)] = service;
    }

    /// <summary>Registers the service unless one of the type is there already; true when it was registered.</summary>
    public bool TryAdd<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        return _services.TryAdd(typeof(T), service);
    }

    /// <summary>The service of the type, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<T> create) where T : class
    {
        if (Get<T>() is { } s) return s;
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }

    /// <summary>Removes the registration of the type if it is this very service.</summary>
    public void Remove<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }
}
