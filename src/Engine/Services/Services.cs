namespace Spindrome.Engine;

/// <summary>The game's window, for the settings: whether it fills the screen. The host answers on the main loop and
/// raises <see cref="FullscreenChanged"/> there whenever the state changes, whoever changed it (a setting, F11).</summary>
public interface IWindowService
{
    bool Fullscreen { get; }
    void SetFullscreen(bool on);
    event Action<bool>? FullscreenChanged;
}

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

// ------------------------------------------------------------------ usage statistics

/// <summary>The engine's built-in statistics: custom events of named values, and the standard ad-start event.</summary>
public interface IBuiltInStatistics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object> values);
    void AdStart(bool rewarded, string network, string? placementId = null, IReadOnlyDictionary<string, object>? values = null);
}

/// <summary>How verbose a statistics client is about its own work.</summary>
public enum StatisticsLogLevel { None, Error, Warning, Info, Verbose }

/// <summary>What the event-log client does besides recording events.</summary>
public readonly record struct EventLogOptions(bool CrashReporting, bool Logging, StatisticsLogLevel LogLevel);

/// <summary>The event-log statistics client: configured, then started with an API key; events of named text
/// values; with crash reporting on, an unhandled exception is recorded before the process ends.</summary>
public interface IEventLogStatistics
{
    void Configure(EventLogOptions options);
    void Start(string apiKey);
    void LogEvent(string name, IReadOnlyDictionary<string, string> values);
}

public enum AdAction { Clicked, Show, FailedShow, RewardReceived, Request, Loaded }
public enum AdType { Video, RewardedVideo, Playable, Interstitial, OfferWall, Banner }

/// <summary>The design-event statistics client: ids of parts joined by ':' with an optional number, and ad events.</summary>
public interface IDesignStatistics
{
    void Initialize();
    void DesignEvent(string eventId);
    void DesignEvent(string eventId, double value);
    void AdEvent(AdAction action, AdType type, string sdkName, string placement, long durationMs);
}

/// <summary>One recorded statistics event, in whichever form its service takes.</summary>
public sealed record StatEvent(string Service, string Form, string Name, IReadOnlyDictionary<string, object>? Values = null, double? Number = null);

/// <summary>Keeps the events of all three statistics clients in memory, in the order they came (tests, headless runs).</summary>
public sealed class MemoryStatistics : IBuiltInStatistics, IEventLogStatistics, IDesignStatistics
{
    public const string BuiltIn = "builtin", EventLog = "eventlog", Design = "design";

    public List<StatEvent> Events { get; } = new();
    public EventLogOptions? EventLogConfiguration { get; private set; }
    public string? EventLogKey { get; private set; }
    public int DesignStarts { get; private set; }

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> values) =>
        Events.Add(new StatEvent(BuiltIn, "custom", name, Copy(values)));

    public void AdStart(bool rewarded, string network, string? placementId = null, IReadOnlyDictionary<string, object>? values = null)
    {
        var v = new Dictionary<string, object> { ["rewarded"] = rewarded, ["network"] = network };
        if (placementId != null) v["placement"] = placementId;
        if (values != null) foreach (var (k, x) in values) v[k] = x;
        Events.Add(new StatEvent(BuiltIn, "adStart", "ad_start", v));
    }

    public void Configure(EventLogOptions options) => EventLogConfiguration = options;
    public void Start(string apiKey) => EventLogKey = apiKey;

    public void LogEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        var v = new Dictionary<string, object>();
        foreach (var (k, x) in values) v[k] = x;
        Events.Add(new StatEvent(EventLog, "event", name, v));
    }

    public void Initialize() => DesignStarts++;
    public void DesignEvent(string eventId) => Events.Add(new StatEvent(Design, "design", eventId));
    public void DesignEvent(string eventId, double value) => Events.Add(new StatEvent(Design, "design", eventId, null, value));

    public void AdEvent(AdAction action, AdType type, string sdkName, string placement, long durationMs) =>
        Events.Add(new StatEvent(Design, "ad", "ad", new Dictionary<string, object>
        {
            ["action"] = action, ["type"] = type, ["sdk"] = sdkName, ["placement"] = placement, ["duration"] = durationMs,
        }));

    private static Dictionary<string, object> Copy(IReadOnlyDictionary<string, object> values) => new(values);
}

/// <summary>Statistics clients that drop everything (the reporter's default before a world provides real ones).</summary>
public sealed class NullStatistics : IBuiltInStatistics, IEventLogStatistics, IDesignStatistics
{
    public static readonly NullStatistics Instance = new();
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> values) { }
    public void AdStart(bool rewarded, string network, string? placementId = null, IReadOnlyDictionary<string, object>? values = null) { }
    public void Configure(EventLogOptions options) { }
    public void Start(string apiKey) { }
    public void LogEvent(string name, IReadOnlyDictionary<string, string> values) { }
    public void Initialize() { }
    public void DesignEvent(string eventId) { }
    public void DesignEvent(string eventId, double value) { }
    public void AdEvent(AdAction action, AdType type, string sdkName, string placement, long durationMs) { }
}

// ------------------------------------------------------------------ leaderboard

/// <summary>One score on a board, with when it was submitted (local time).</summary>
public readonly record struct LeaderboardEntry(long Score, DateTime When);

/// <summary>One row of a board many players share: its competition rank (equal scores share one), the player, the
/// name shown, the score, when it was reached (UTC), and whether the board played the run again and found the score
/// (its replay can then be watched).</summary>
public readonly record struct GlobalEntry(int Rank, string PlayerId, string Name, long Score, DateTime AchievedAt, bool Verified = false);

/// <summary>A shared board as it was just fetched: its best entries, the player's own (null before a first score) and
/// the entries around the player's, the player's included.</summary>
public sealed record GlobalStanding(string Board, IReadOnlyList<GlobalEntry> Top, GlobalEntry? Me, IReadOnlyList<GlobalEntry> Around);

/// <summary>A finished run, as a shared board judges its score: the time played, the level reached, what it collected,
/// and its recording's bytes (made when first asked for, off the main loop; null when the run was not recorded), which
/// let the board play the run again.</summary>
public readonly record struct RunResult(long Score, TimeSpan Played, int Level, int Coins, Func<byte[]>? Replay = null);

/// <summary>How a change of the player's name on a shared board ended.</summary>
public enum RenameOutcome { Done, BadName, Offline, Failed }

/// <summary>A high-score board client: an initialisation with its completion notice, submissions, and the best scores.
/// A client that also reaches a board many players share (a server) says so with <see cref="IsGlobal"/>; the default
/// members are those of a board that lives on this machine only.</summary>
public interface ILeaderboard
{
    event Action? InitializeCompleted;
    void Initialize(World world, bool cloudSave, bool autoSignIn, bool autoCloudLoad);
    void Submit(string board, long score, Action<bool>? onDone = null);
    /// <summary>The best scores of a board, highest first (the earlier of two equal scores first).</summary>
    IReadOnlyList<LeaderboardEntry> Top(string board, int count);
    /// <summary>The most recent submission to a board, or null.</summary>
    LeaderboardEntry? Latest(string board);

    /// <summary>Whether scores also go to a board many players share.</summary>
    bool IsGlobal => false;
    /// <summary>Whether the shared board answered the last time it was asked.</summary>
    bool IsOnline => false;
    /// <summary>The player's name and id on the shared board, once known.</summary>
    string? PlayerName => null;
    string? PlayerId => null;
    /// <summary>A run begins: the shared board prepares, in the background, what it takes to accept the run's score
    /// (<paramref name="dailyBoard"/>: the day's board, for the road of the day). Returns the seed of a road the board
    /// dealt for the run, which the run is then played on so that its score can be proven, or null: the game picks one.</summary>
    int? RunStarted(string? dailyBoard = null) => null;
    /// <summary>The run that began last has ended: its score is kept on disk and sent when the shared board answers.</summary>
    void RunEnded(RunResult run) { }
    /// <summary>Asks the shared board for its <paramref name="top"/> best and the <paramref name="around"/> entries each
    /// side of the player's; the answer arrives on the main loop, null when the board could not be reached.</summary>
    void FetchStanding(World world, string board, int top, int around, Action<GlobalStanding?> onDone) => world.Post(() => onDone(null));
    /// <summary>Fetches the recording of a player's verified best on a shared board; the bytes arrive on the main loop,
    /// null when the board has none or could not be reached.</summary>
    void FetchReplay(World world, string board, string playerId, Action<byte[]?> onDone) => world.Post(() => onDone(null));
    /// <summary>Raised on the main loop, once, when the shared board refuses this build's recordings: the board plays
    /// another build of the game, and an update is needed for scores to be verified.</summary>
    event Action? UpdateNeeded { add { } remove { } }
    /// <summary>Changes the name the player is shown by (1-20 printable characters after trimming); the outcome
    /// arrives on the main loop.</summary>
    void Rename(World world, string name, Action<RenameOutcome> onDone) => world.Post(() => onDone(RenameOutcome.Offline));
}

/// <summary>The rule for a player's name: 1 to 20 printable characters once trimmed.</summary>
public static class PlayerNames
{
    public const int MaxLength = 20;

    /// <summary>The name trimmed, or null when it breaks the rule.</summary>
    public static string? Check(string? name)
    {
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed)) return null;
        int count = 0;
        foreach (var rune in trimmed.EnumerateRunes())
        {
            if (++count > MaxLength || !IsPrintable(rune)) return null;
        }
        return trimmed;
    }

    /// <summary>A character that shows: not a control, format, private-use or unassigned one, nor a line break.</summary>
    public static bool IsPrintable(System.Text.Rune rune) => System.Text.Rune.GetUnicodeCategory(rune) is not (
        System.Globalization.UnicodeCategory.Control or System.Globalization.UnicodeCategory.Format
        or System.Globalization.UnicodeCategory.Surrogate or System.Globalization.UnicodeCategory.PrivateUse
        or System.Globalization.UnicodeCategory.OtherNotAssigned or System.Globalization.UnicodeCategory.LineSeparator
        or System.Globalization.UnicodeCategory.ParagraphSeparator);
}

/// <summary>Keeps scores in memory; initialisation completes on the next frame.</summary>
public sealed class MemoryLeaderboard : ILeaderboard
{
    private readonly LeaderboardScores _scores = new();
    public event Action? InitializeCompleted;
    public int Initializations { get; private set; }
    public (bool CloudSave, bool AutoSignIn, bool AutoCloudLoad) Switches { get; private set; }
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public void Initialize(World world, bool cloudSave, bool autoSignIn, bool autoCloudLoad)
    {
        Initializations++;
        Switches = (cloudSave, autoSignIn, autoCloudLoad);
        world.Post(() => InitializeCompleted?.Invoke());
    }

    public void Submit(string board, long score, Action<bool>? onDone = null)
    {
        _scores.Add(board, new LeaderboardEntry(score, Now()));
        onDone?.Invoke(true);
    }

    public IReadOnlyList<LeaderboardEntry> Top(string board, int count) => _scores.Top(board, count);
    public LeaderboardEntry? Latest(string board) => _scores.Latest(board);
}

/// <summary>Scores by board in submission order, shared by the memory and the local boards.</summary>
public sealed class LeaderboardScores
{
    private readonly Dictionary<string, List<LeaderboardEntry>> _boards = new(StringComparer.Ordinal);

    public int Count(string board) => _boards.TryGetValue(board, out var l) ? l.Count : 0;

    public void Add(string board, LeaderboardEntry entry)
    {
        if (!_boards.TryGetValue(board, out var list)) _boards[board] = list = new List<LeaderboardEntry>();
        list.Add(entry);
    }

    public IReadOnlyList<LeaderboardEntry> Top(string board, int count)
    {
        if (count <= 0 || !_boards.TryGetValue(board, out var list)) return Array.Empty<LeaderboardEntry>();
        // A stable sort keeps the earlier of two equal scores first: it reached that score first.
        return list.Select((e, i) => (e, i)).OrderByDescending(x => x.e.Score).ThenBy(x => x.i).Take(count).Select(x => x.e).ToList();
    }

    public LeaderboardEntry? Latest(string board) =>
        _boards.TryGetValue(board, out var list) && list.Count > 0 ? list[^1] : null;
}

// ------------------------------------------------------------------ rewarded ads

/// <summary>How a show ended.</summary>
public enum ShowResult { Failed = 0, Skipped = 1, Finished = 2 }

/// <summary>Receives an ad service's reports, on the main loop.</summary>
public interface IAdListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStarted(string placementId);
    void OnAdFinished(string placementId, ShowResult result);
}

/// <summary>An advertising client: listeners, initialisation with the game's identifier, readiness, shows.</summary>
public interface IAdService
{
    void AddListener(IAdListener listener);
    void RemoveListener(IAdListener listener);
    void Initialize(World world, string gameId);
    bool IsReady(string placementId);
    void Show(string placementId);
}

/// <summary>A full-screen surface on which a local ad service's video is drawn by the game; set in the world's
/// services by whoever draws it.</summary>
public interface IAdSurface
{
    /// <summary>Starts drawing a playback; the surface advances it and closes it when the viewer asks.</summary>
    void Present(AdPlayback playback);
}

/// <summary>One video being played: its length, how far it has got, and how it ended.</summary>
public sealed class AdPlayback
{
    private readonly Action<AdPlayback, ShowResult> _ended;

    internal AdPlayback(string placementId, float seconds, Action<AdPlayback, ShowResult> ended)
    {
        PlacementId = placementId;
        Duration = seconds;
        _ended = ended;
    }

    public string PlacementId { get; }
    public float Duration { get; }
    public float Elapsed { get; private set; }
    public float Progress => Duration > 0f ? Math.Clamp(Elapsed / Duration, 0f, 1f) : 1f;
    public float Remaining => MathF.Max(0f, Duration - Elapsed);
    /// <summary>Null while it plays.</summary>
    public ShowResult? Result { get; private set; }
    public bool IsOver => Result.HasValue;

    /// <summary>Moves the video on; reaching its end finishes it.</summary>
    public void Advance(float seconds)
    {
        if (IsOver || !(seconds > 0f)) return;
        Elapsed = MathF.Min(Duration, Elapsed + seconds);
        if (Elapsed >= Duration) End(ShowResult.Finished);
    }

    /// <summary>The viewer closed it: skipped, unless it had already ended.</summary>
    public void Close() => End(ShowResult.Skipped);

    /// <summary>The surface could not go on drawing it (it was taken down).</summary>
    public void Fail() => End(ShowResult.Failed);

    private void End(ShowResult result)
    {
        if (IsOver) return;
        Result = result;
        _ended(this, result);
    }
}

/// <summary>The values the game's service components are set up with (identifiers, keys), supplied by the
/// executable from its configuration rather than written into the code.</summary>
public sealed class ServiceSettings
{
    private readonly Dictionary<string, string> _values;

    public ServiceSettings(IReadOnlyDictionary<string, string>? values = null) =>
        _values = values is null ? new(StringComparer.Ordinal) : new(values, StringComparer.Ordinal);

    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public IReadOnlyCollection<string> Keys => _values.Keys;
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

    /// <summary>Removes a service, only if it is still the one set (a newer one stays).</summary>
    public void Remove<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s) && ReferenceEquals(s, service)) _services.Remove(typeof(T));
    }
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

/// <summary>Names of the service settings the game reads.</summary>
public static class ServiceSettingKeys
{
    public const string EventLogApiKey = "eventlogApiKey";
    public const string AdsGameId = "adsGameId";
    /// <summary>The game server's address (http or https); empty for none: the services stay on this machine.</summary>
    public const string Server = "server";
}
