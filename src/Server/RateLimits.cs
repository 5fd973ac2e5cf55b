using System.Threading.RateLimiting;

namespace Spindrome.Server;

/// <summary>The limits of one copy of the server: writes and event batches per player, requests per address, each a
/// fixed window of a minute (a setting, so tests can hold one window for their whole run). Over a limit the answer is 429 rate_limited with Retry-After.</summary>
public sealed class RateLimits(ServerSettings settings) : IDisposable
{
    readonly PartitionedRateLimiter<string> _address = Limiter(settings.RequestsPerAddressPerMinute, settings.LimitWindow);
    readonly PartitionedRateLimiter<string> _writes = Limiter(settings.WritesPerPlayerPerMinute, settings.LimitWindow);
    readonly PartitionedRateLimiter<string> _batches = Limiter(settings.BatchesPerPlayerPerMinute, settings.LimitWindow);

    static PartitionedRateLimiter<string> Limiter(int permits, TimeSpan window) => PartitionedRateLimiter.Create<string, string>(key =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0, AutoReplenishment = true,
        }));

    public void Address(string address) => Take(_address, address, "this address");
    public void Write(Guid player) => Take(_writes, player.ToString(), "this player's writes");
    public void Batch(Guid player) => Take(_batches, player.ToString(), "this player's event batches");

    static void Take(PartitionedRateLimiter<string> limiter, string key, string what)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired) return;
        int seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? Math.Max(1, (int)Math.Ceiling(after.TotalSeconds)) : 60;
        throw new ApiProblem(429, "rate_limited", $"too many requests from {what}; try again in {seconds} s", seconds);
    }

    public void Dispose()
    {
        _address.Dispose();
        _writes.Dispose();
        _batches.Dispose();
    }
}

/// <summary>What the server reads from appsettings.json and the environment (SPINDROME_ prefix, or the plain
/// ASP.NET names).</summary>
public sealed class ServerSettings
{
    public string ConnectionString { get; init; } = "";
    public string? Redis { get; init; }
    public string RedisPrefix { get; init; } = "spindrome:";
    public int RequestsPerAddressPerMinute { get; init; } = 300;
    public int WritesPerPlayerPerMinute { get; init; } = 60;
    public int BatchesPerPlayerPerMinute { get; init; } = 30;
    /// <summary>The limits' window: a minute, unless a test needs one window to outlast it.</summary>
    public TimeSpan LimitWindow { get; init; } = TimeSpan.FromMinutes(1);
    public int EventWriters { get; init; } = 4;
    public int EventQueue { get; init; } = 8;
    /// <summary>The replay pool: its threads, the replays that may wait for one, and each replay's time limit.</summary>
    public int ReplayWorkers { get; init; } = 4;
    public int ReplayQueue { get; init; } = 32;
    public TimeSpan ReplayTimeLimit { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Addresses of load balancers whose X-Forwarded-For names the client.</summary>
    public string[] TrustedProxies { get; init; } = [];

    public static ServerSettings From(Microsoft.Extensions.Configuration.IConfiguration c)
    {
        int Int(string key, int fallback) => int.TryParse(c[key], out int v) ? v : fallback;
        return new ServerSettings
        {
            ConnectionString = c.GetConnectionString("Spindrome") ?? c["Database"] ?? "",
            Redis = string.IsNullOrWhiteSpace(c["Redis"]) ? null : c["Redis"],
            RedisPrefix = c["RedisPrefix"] ?? "spindrome:",
            RequestsPerAddressPerMinute = Int("Limits:RequestsPerAddressPerMinute", 300),
            WritesPerPlayerPerMinute = Int("Limits:WritesPerPlayerPerMinute", 60),
            BatchesPerPlayerPerMinute = Int("Limits:BatchesPerPlayerPerMinute", 30),
            LimitWindow = TimeSpan.FromSeconds(Math.Max(1, Int("Limits:WindowSeconds", 60))),
            EventWriters = Math.Max(1, Int("Events:Writers", 4)),
            EventQueue = Math.Max(0, Int("Events:Queue", 8)),
            ReplayWorkers = Math.Max(1, Int("Replays:Workers", 4)),
            ReplayQueue = Math.Max(1, Int("Replays:Queue", 32)),
            ReplayTimeLimit = TimeSpan.FromSeconds(Math.Max(1, Int("Replays:SecondsEach", 30))),
            TrustedProxies = (c["TrustedProxies"] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        };
    }
}
