namespace ScoopKitchen.Engine;

/// <summary>A source of resources by path (relative to the resource folder, without extension).</summary>
public interface IResourceProvider
{
    /// <summary>The resource of the kind at the path, or null when there is none.</summary>
    object? Load(string path, Type kind);

    /// <summary>Paths of every resource of the kind under the folder ("" is the whole folder), in ordinal order.</summary>
    IReadOnlyList<string> List(string folder, Type kind);
}

/// <summary>
/// Resources by path, cached per path and kind. A path that finds nothing gives null, never an
/// exception; a file that is there but cannot be read is logged once, naming it, and remembered
/// in <see cref="Damaged"/> so that a scene using it is not started. Kinds: <see cref="Sprite"/>, <see cref="AudioClip"/>, <see cref="Template"/>, <see cref="SceneFile"/>.
/// Safe to call from several threads (the window reads a coming scene's sprites on a worker).
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<(Type, string), object?> _cache = new();
    private readonly Dictionary<(Type, string), string> _damaged = new();
    private readonly GameLog _log;

    public IResourceProvider Provider { get; set; }

    public ResourceStore(IResourceProvider provider, GameLog log)
    {
        Provider = provider;
        _log = log;
    }

    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public object? Load(string? path, Type kind)
    {
        if (path is null) return null;
        lock (_cache)
            if (_cache.TryGetValue((kind, path), out var hit)) return hit;
        object? value;
        try { value = Provider.Load(path, kind); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var file = (Provider as FolderResources)?.FileOf(path, kind) ?? path;
            var problem = e.Message.StartsWith(path + ":", StringComparison.Ordinal) ? e.Message[(path.Length + 1)..].Trim() : e.Message;
            lock (_cache) _damaged[(kind, path)] = problem;
            _log.Warning($"Resource {path} is damaged and was not loaded: {file}: {problem}");
            value = null;
        }
        lock (_cache)
        {
            // Two threads may have read it at once: the first one stored is the one everybody gets.
            if (_cache.TryGetValue((kind, path), out var first)) return first;
            _cache[(kind, path)] = value;
        }
        return value;
    }

    /// <summary>All resources of the kind under the folder, in path order.</summary>
    public List<T> LoadAll<T>(string folder) where T : class
    {
        var list = new List<T>();
        foreach (var p in Provider.List(folder, typeof(T)))
            if (Load<T>(p) is T t) list.Add(t);
        return list;
    }

    public bool Exists(string path, Type kind) => Load(path, kind) != null;

    /// <summary>Why the resource at the path could not be read; null when it loaded or is simply not there.</summary>
    public string? Damaged(string path, Type kind)
    {
        Load(path, kind);
        lock (_cache) return _damaged.TryGetValue((kind, path), out var why) ? why : null;
    }

    public void ClearCache()
    {
        lock (_cache)
        {
            _cache.Clear();
            _damaged.Clear();
        }
    }
}

/// <summary>Resources held in memory, for tests and for things made in code.</summary>
public sealed class MemoryResources : IResourceProvider
{
    private readonly Dictionary<(Type, string), Func<object>> _items = new();

    public MemoryResources Add<T>(string path, T value) where T : class
    {
        _items[(typeof(T), path)] = () => value;
        return this;
    }

    public MemoryResources Add<T>(string path, Func<T> make) where T : class
    {
        _items[(typeof(T), path)] = make;
        return this;
    }

    public object? Load(string path, Type kind) => _items.TryGetValue((kind, path), out var make) ? make() : null;

    public IReadOnlyList<string> List(string folder, Type kind)
    {
        var prefix = folder.Length == 0 ? "" : folder.TrimEnd('/') + "/";
        return _items.Keys.Where(k => k.Item1 == kind && k.Item2.StartsWith(prefix, StringComparison.Ordinal))
            .Select(k => k.Item2).OrderBy(p => p, StringComparer.Ordinal).ToList();
    }
}
