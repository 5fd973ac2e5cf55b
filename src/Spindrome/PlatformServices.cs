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

    public static PlatformServices Register(World world, Log log, string dataDir, string? remoteConfig, AdMode ads)
    {
        var settings = LoadSettings(Path.Combine(AppContext.BaseDirectory, SettingsFileName), Environment.GetEnvironmentVariable, log);
        var s = new PlatformServices(
            new LocalAdService(ads, AdManager.RewardedPlacement, log, PreloadSeconds, VideoSeconds),
            new LocalStatistics(dataDir, log),
            new LocalLeaderboard(dataDir, log),
            remoteConfig is null ? new EmptyRemoteConfig() : new LocalRemoteConfig(remoteConfig, dataDir, log));
        world.Services.Set(settings);
        world.Services.Set<IAdService>(s.Ads);
        world.Services.Set<IBuiltInStatistics>(s.Statistics);
        world.Services.Set<IEventLogStatistics>(s.Statistics);
        world.Services.Set<IDesignStatistics>(s.Statistics);
        world.Services.Set<ILeaderboard>(s.Leaderboard);
        world.Services.Set<IRemoteConfig>(s.Remote);
        return s;
    }

    /// <summary>A developer's check of the crash reports: SPINDROME_CRASH_AT_FRAME=N throws an unhandled
    /// exception after frame N.</summary>
    public long CrashAtFrame { get; init; } = long.TryParse(Environment.GetEnvironmentVariable("SPINDROME_CRASH_AT_FRAME"), out var n) && n > 0 ? n : 0;

    public void AfterStep(World world)
    {
        if (CrashAtFrame > 0 && world.Time.FrameCount >= CrashAtFrame)
            throw new InvalidOperationException($"crash asked for by SPINDROME_CRASH_AT_FRAME at frame {world.Time.FrameCount}");
    }

    /// <summary>The services' figures for the --stats report.</summary>
    public void Publish(Dictionary<string, object> report)
    {
        report["adsShown"] = Ads.Shown;
        report["adsFinished"] = Ads.Finished;
        report["analyticsEvents"] = Statistics.Events;
        report["leaderboardSubmissions"] = Leaderboard.Submissions;
    }

    /// <summary>String settings from a JSON object in a file, then from the environment (SPINDROME_ + the key in
    /// capitals with '_' between words). A missing file is fine; a bad one is logged and ignored.</summary>
    public static ServiceSettings LoadSettings(string path, Func<string, string?> environment, Log log)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
                foreach (var p in doc.RootElement.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
            {
                log.Warn($"{path} could not be read ({e.Message}); the services start without their settings");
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
