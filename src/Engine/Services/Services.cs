namespace Spindrome.Engine;

/// <summary>Opens a web address in the system's browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Asks whether the internet can be reached; the answer arrives later on the main loop.</summary>
public interface IConnectivityProbe
{
    void Check(World world, Action<bool> onDone);
}

/// <summary>Typed values by key with defaults, fetched on request; completion is delivered on the main loop.</summary>
public interface IRemoteConfig
{
    event Action? FetchCompleted;
    void Fetch(World world);
    float GetFloat(string key, float defaultValue);
    int GetInt(string key, int defaultValue);
}

/// <summary>Records usage-statistics events.</summary>
public interface IStatistics
{
    void Event(string service, string name, IReadOnlyDictionary<string, object>? values = null, float? number = null);
}

/// <summary>A high-score board.</summary>
public interface ILeaderboard
{
    void Submit(string board, long score);
    IReadOnlyList<(string Name, long Score, DateTime When)> Top(string board, int count);
}

/// <summary>Hands a file to the system (opens it or its folder) with a subject and a text.</summary>
public interface IShareSheet
{
    void Share(string filePath, string subject, string text);
}

/// <summary>A typed registry of the world's platform services, with do-nothing defaults so headless runs need no set-up.</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? TryGet<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class => TryGet<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} service is set");
}

/// <summary>Opens nothing; remembers what it was asked to open.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string url) => Opened.Add(url);
}

/// <summary>A probe with a fixed answer, delivered on the next frame.</summary>
public sealed class FixedConnectivityProbe : IConnectivityProbe
{
    public FixedConnectivityProbe(bool connected) { Connected = connected; }
    public bool Connected { get; set; }
    public int Checks { get; private set; }
    public void Check(World world, Action<bool> onDone)
    {
        Checks++;
        bool answer = Connected;
        world.Post(() => onDone(answer));
    }
}

/// <summary>Remote configuration with no values: every read returns its default; fetches complete on the next frame.</summary>
public sealed class EmptyRemoteConfig : IRemoteConfig
{
    public event Action? FetchCompleted;
    public Dictionary<string, float> Floats { get; } = new();
    public Dictionary<string, int> Ints { get; } = new();
    public int Fetches { get; private set; }
    public void Fetch(World world) { Fetches++; world.Post(() => FetchCompleted?.Invoke()); }
    public float GetFloat(string key, float defaultValue) => Floats.TryGetValue(key, out var v) ? v : defaultValue;
    public int GetInt(string key, int defaultValue) => Ints.TryGetValue(key, out var v) ? v : defaultValue;
}

/// <summary>Keeps statistics events in memory.</summary>
public sealed class MemoryStatistics : IStatistics
{
    public List<(string Service, string Name, IReadOnlyDictionary<string, object>? Values, float? Number)> Events { get; } = new();
    public void Event(string service, string name, IReadOnlyDictionary<string, object>? values = null, float? number = null) =>
        Events.Add((service, name, values, number));
}

/// <summary>Keeps scores in memory.</summary>
public sealed class MemoryLeaderboard : ILeaderboard
{
    private readonly List<(string Board, string Name, long Score, DateTime When)> _scores = new();
    public void Submit(string board, long score) => _scores.Add((board, Environment.UserName, score, DateTime.Now));
    public IReadOnlyList<(string Name, long Score, DateTime When)> Top(string board, int count) =>
        _scores.Where(s => s.Board == board).OrderByDescending(s => s.Score).Take(count).Select(s => (s.Name, s.Score, s.When)).ToList();
}
