using System.Text.Json;
using Spindrome.Engine;

namespace Spindrome;

using Spindrome.Game.Services;

/// <summary>
/// The local ad, statistics, leaderboard and remote-configuration services of a desktop run, registered on the
/// world; disposing writes what the statistics and the leaderboard still hold. Their identifiers and keys come
/// from services.json beside the executable, each overridable by an environment variable (SPINDROME_ and the
/// key in capitals: SPINDROME_EVENTLOG_API_KEY, SPINDROME_ADS_GAME_ID).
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

    /// <summary>The services' settings are set on the world separately (<see cref="WaitForSettings"/>), once the window
    /// is up: their file is read on a worker meanwhile.</summary>
    public static PlatformServices Register(World world, Log log, string dataDir, string? remoteConfig, AdMode ads)
    {
        var s = new PlatformServices(
            new LocalAdService(ads, AdManager.RewardedPlacement, log, PreloadSeconds, VideoSeconds),
            new LocalStatistics(dataDir, log),
            new LocalLeaderboard(dataDir, log),
            remoteConfig is null ? new EmptyRemoteConfig() : new LocalRemoteConfig(remoteConfig, dataDir, log));
        world.Services.Set<IAdService>(s.Ads);
        world.Services.Set<IBuiltInStatistics>(s.Statistics);
        world.Services.Set<IEventLogStatistics>(s.Statistics);
        world.Services.Set<IDesignStatistics>(s.Statistics);
        world.Services.Set<ILeaderboard>(s.Leaderboard);
        world.Services.Set<IRemoteConfig>(s.Remote);
        return s;
    }

    /// <summary>A developer's check of the crash reports: SPINDROME_CRASH_AT_FRAME=N throws an unhandled
    /// exception after frame N, in the main loop or (SPINDROME_CRASH_ON_THREAD=1) on a thread of its own.</summary>
    private long _crashAtFrame = long.TryParse(Environment.GetEnvironmentVariable("SPINDROME_CRASH_AT_FRAME"), out var n) && n > 0 ? n : 0;
    private readonly bool _crashOnThread = Environment.GetEnvironmentVariable("SPINDROME_CRASH_ON_THREAD") == "1";

    public void AfterStep(World world)
    {
        if (_crashAtFrame <= 0 || world.Time.FrameCount < _crashAtFrame) return;
        var crash = new InvalidOperationException($"crash asked for by SPINDROME_CRASH_AT_FRAME at frame {world.Time.FrameCount}");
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
    }

    /// <summary>The settings file's cap: a few identifiers and keys.</summary>
    public const int MaxSettingsBytes = 64 * 1024;
    /// <summary>How long the first scene waits for the settings file before the services start without it.</summary>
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
        foreach (var key in new[] { ServiceSettingKeys.EventLogApiKey, ServiceSettingKeys.AdsGameId })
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
        Statistics.Dispose();
        Leaderboard.Dispose();
        (Remote as IDisposable)?.Dispose();
    }
}
