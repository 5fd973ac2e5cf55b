using System.Text.Json;
using Spindrome.Engine;

namespace Spindrome;

using Spindrome.Game.Services;

/// <summary>
/// The local ad, statistics, leaderboard and remote-configuration services of a desktop run, registered on the
/// world; disposing writes what the statistics and the leaderboard still hold. Their identifiers and keys come
/// from services.json beside the executable, each overridable by an environment variable (SPINDROME_ and the
/// key in capitals: SPINDROME_EVENTLOG_API_KEY, SPINDROME_ADS_GAME_ID, SPINDROME_SERVER). With a game server
/// (--server, or "server" in services.json) the leaderboard also reaches the server's boards, the statistics are
/// uploaded in the background and the remote settings come from the server (unless --remote-config names another
/// source); the local services stay what the game plays on while the server does not answer.
/// </summary>
internal sealed class PlatformServices : IDisposable
{
    public const string SettingsFileName = "services.json";
    /// <summary>How long the rewarded video lasts and how long the next one takes to load.</summary>
    public const float VideoSeconds = 15f, PreloadSeconds = 1.5f;

    private PlatformServices(LocalAdService ads, LocalStatistics statistics, LocalLeaderboard leaderboard, IRemoteConfig remote)
    {
        Ads = ads;
        Statistics = statistics;
        Leaderboard = leaderboard;
        Remote = remote;
    }

    public LocalAdService Ads { get; }
    public LocalStatistics Statistics { get; }
    public LocalLeaderboard Leaderboard { get; }
    public IRemoteConfig Remote { get; }
    /// <summary>With a game server: its client, the leaderboard that reaches it and the statistics' uploader.</summary>
    public ServerClient? Server { get; private init; }
    public OnlineLeaderboard? Online { get; private init; }
    public EventUploader? Events { get; private init; }

    /// <param name="settingsFile">services.json as <see cref="StartLoadingSettings"/> reads it on a worker.</param>
    /// <param name="server">--server's address, which wins over services.json's.</param>
    public static PlatformServices Register(World world, Log log, string dataDir, string? remoteConfig, AdMode ads, Task<ServiceSettings> settingsFile,
        Uri? server = null)
    {
        var settings = WaitForSettings(settingsFile, log);
        server ??= ServerFromSettings(settings, log);
        var statistics = new LocalStatistics(dataDir, log);
        var leaderboard = new LocalLeaderboard(dataDir, log);
        var client = server is null ? null : new ServerClient(server, log);
        // The remote settings asked for by name win; else the server's, fetched with their ETag.
        remoteConfig ??= client is null ? null : new Uri(client.Address, "v1/config").AbsoluteUri;
        var s = new PlatformServices(
            new LocalAdService(ads, AdManager.RewardedPlacement, log, PreloadSeconds, VideoSeconds),
            statistics, leaderboard,
            remoteConfig is null ? new EmptyRemoteConfig() : new LocalRemoteConfig(remoteConfig, dataDir, log))
        {
            Server = client,
            Online = client is null ? null : new OnlineLeaderboard(leaderboard, client, log),
            Events = client is null ? null : new EventUploader(client, statistics.Writer, LocalStatistics.Uploads, log),
        };
        world.Services.Set(settings);
        world.Services.Set<IAdService>(s.Ads);
        world.Services.Set<IBuiltInStatistics>(s.Statistics);
        world.Services.Set<IEventLogStatistics>(s.Statistics);
        world.Services.Set<IDesignStatistics>(s.Statistics);
        world.Services.Set<ILeaderboard>(s.Online is null ? s.Leaderboard : s.Online);
        world.Services.Set<IRemoteConfig>(s.Remote);
        if (client != null)
        {
            log.Info($"server: {client.Address}; scores and statistics are kept here and sent in the background");
            // On the main loop at the first frame: the install id and the session live in the settings store.
            world.Post(() =>
            {
                client.Start(world);
                s.Online!.Start();
                s.Events!.Start();
            });
        }
        return s;
    }

    private static Uri? ServerFromSettings(ServiceSettings settings, Log log)
    {
        var text = settings.Get(ServiceSettingKeys.Server);
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (ServerClient.TryParseAddress(text, out var address)) return address;
        log.Warn($"{SettingsFileName}: \"{ServiceSettingKeys.Server}\" is not an http or https address; playing offline");
        return null;
    }

    /// <summary>A developer's check of the crash reports: SPINDROME_CRASH_AT_FRAME=N throws an unhandled
    /// exception after frame N, in the main loop or (SPINDROME_CRASH_ON_THREAD=1) on a thread of its own.</summary>
    private long _crashAtFrame = long.TryParse(Environment.GetEnvironmentVariable("SPINDROME_CRASH_AT_FRAME"), out var n) && n > 0 ? n : 0;
    private readonly bool _crashOnThread = Environment.GetEnvironmentVariable("SPINDROME_CRASH_ON_THREAD") == "1";

    public void AfterStep(World world)
    {
        if (_crashAtFrame > 0 && world.Time.FrameCount >= _crashAtFrame) Crash(world.Time.FrameCount);
    }

    // Apart from the per-frame check: a lambda's captures are allocated on entry to the method that declares them,
    // which would cost every frame an object.
    private void Crash(long frame)
    {
        var crash = new InvalidOperationException($"crash asked for by SPINDROME_CRASH_AT_FRAME at frame {frame}");
        if (!_crashOnThread) throw crash;
        _crashAtFrame = 0;
        new Thread(() => throw crash) { IsBackground = true, Name = "crash on purpose" }.Start();
    }

    /// <summary>The services' figures for the --stats report.</summary>
    public void Publish(Dictionary<string, object> report)
    {
        report["adsShown"] = Ads.Shown;
        report["adsFinished"] = Ads.Finished;
        report["analyticsEvents"] = Statistics.Events;
        report["leaderboardSubmissions"] = Leaderboard.Submissions;
        if (Online is null || Events is null) return;
        report["serverScoresSent"] = Online.Sent;
        report["serverEventsSent"] = Events.Sent;
    }

    /// <summary>The settings file's cap: a few identifiers and keys.</summary>
    public const int MaxSettingsBytes = 64 * 1024;
    /// <summary>How long the services wait for the settings file before they start without it.</summary>
    public static readonly TimeSpan SettingsWait = TimeSpan.FromSeconds(2);

    /// <summary>Reads services.json beside the executable on a worker, so a slow or planted file never holds up the window.</summary>
    public static Task<ServiceSettings> StartLoadingSettings(Log log)
    {
        var path = Path.Combine(AppContext.BaseDirectory, SettingsFileName);
        return Task.Run(() => LoadSettings(path, Environment.GetEnvironmentVariable, log));
    }

    /// <summary>The settings read by <see cref="StartLoadingSettings"/>, waited for at most <see cref="SettingsWait"/>;
    /// after that the services start with the environment's settings alone.</summary>
    public static ServiceSettings WaitForSettings(Task<ServiceSettings> loading, Log log)
    {
        if (loading.Wait(SettingsWait)) return loading.Result;
        log.Warn($"{SettingsFileName} was not read within {SettingsWait.TotalSeconds:0} s; the services start without its settings");
        return LoadSettings(null, Environment.GetEnvironmentVariable, log);
    }

    /// <summary>String settings from a JSON object in a file (when <paramref name="path"/> is given), then from the
    /// environment (SPINDROME_ + the key in capitals with '_' between words). A missing file is fine; a bad one (not
    /// JSON, not a regular file, too big) is logged and ignored. Blocks on the disk: call it on a worker.</summary>
    public static ServiceSettings LoadSettings(string? path, Func<string, string?> environment, Log log)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (path is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(BoundedFile.ReadAllText(path, MaxSettingsBytes));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
            }
            catch (FileNotFoundException)
            {
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                log.Warn($"{Path.GetFileName(path)} could not be read ({e.Message}); the services start without their settings");
            }
        }
        foreach (var key in new[] { ServiceSettingKeys.EventLogApiKey, ServiceSettingKeys.AdsGameId, ServiceSettingKeys.Server })
        {
            var fromEnvironment = environment(EnvironmentName(key));
            if (!string.IsNullOrEmpty(fromEnvironment)) values[key] = fromEnvironment;
        }
        return new ServiceSettings(values);
    }

    /// <summary>"eventlogApiKey" as SPINDROME_EVENTLOG_API_KEY.</summary>
    public static string EnvironmentName(string key) => "SPINDROME_" + SqliteEventWriter.SnakeCase(key).ToUpperInvariant();

    public void Dispose()
    {
        if (Events != null)
        {
            // The last events go out while the file is still open, if the server is there to take them.
            Statistics.Writer.Flush(TimeSpan.FromSeconds(2));
            Events.Drain(TimeSpan.FromSeconds(2));
            Events.Dispose();
        }
        Statistics.Dispose();
        if (Online != null) Online.Dispose(); // closes the local board too
        else Leaderboard.Dispose();
        Server?.Dispose();
        (Remote as IDisposable)?.Dispose();
    }
}
