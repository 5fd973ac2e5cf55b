namespace Spindrome.Engine;

/// <summary>Named scene builders. Loading one replaces the current scene at the end of the frame.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<World> builder) => _builders[name] = builder;
    public bool Contains(string name) => _builders.ContainsKey(name);
    /// <summary>Forgets a scene; returns whether it was registered.</summary>
    public bool Remove(string name) => _builders.Remove(name);
    internal bool TryGet(string name, out Action<World> builder) => _builders.TryGetValue(name, out builder!);
    public IEnumerable<string> Names => _builders.Keys;
}

/// <summary>Data shared by every scene for the whole life of the process (the car catalogue).</summary>
public sealed class SharedAssets
{
    private readonly Dictionary<Type, object> _byType = new();

    public void Set<T>(T asset) where T : class => _byType[typeof(T)] = asset;
    public T? TryGet<T>() where T : class => _byType.TryGetValue(typeof(T), out var a) ? (T)a : null;
    public T Get<T>() where T : class => TryGet<T>() ?? throw new InvalidOperationException($"no shared {typeof(T).Name} is loaded");

    /// <summary>Returns the asset of a kind, making it once if it is not loaded yet.</summary>
    public T GetOrCreate<T>(Func<T> make) where T : class
    {
        var a = TryGet<T>();
        if (a is null) { a = make(); Set(a); }
        return a;
    }
}
