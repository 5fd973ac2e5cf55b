/*
 * Defines the JSON shapes the API answers with and the time format they use. Web defaults turn
 * PlayerId into playerId, and null members are written out rather than dropped. Times travel as
 * strings, so ApiTime rather than the serializer decides their form.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Spindrome.Server;

public sealed record ProblemBody(string Type, string Title, int Status, string Detail);
public sealed record StatusBody(string Status);
public sealed record SessionBody(Guid PlayerId, string Token, string Name);
public sealed record PlayerBody(Guid PlayerId, string Name);
public sealed record RunBody(Guid RunId, string IssuedAt, string ExpiresAt, int Seed);
/// <summary>
/// Needs no JsonSerializable entry of its own, because the generator reaches it through SubmitBody.
/// </summary>
public sealed record BestBody(int Score, long Rank, string AchievedAt);
public sealed record SubmitBody(bool Improved, bool Verified, BestBody Best);
public sealed record EntryBody(long Rank, Guid PlayerId, string Name, int Score, string AchievedAt, bool Verified);
public sealed record TopBody(IReadOnlyList<EntryBody> Entries, string? NextCursor);
public sealed record AroundBody(IReadOnlyList<EntryBody> Entries, EntryBody? Me);
public sealed record BatchBody(int Accepted, int Duplicates);

/// <summary>The API's bodies, serialised without reflection.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(ProblemBody))]
[JsonSerializable(typeof(StatusBody))]
[JsonSerializable(typeof(SessionBody))]
[JsonSerializable(typeof(PlayerBody))]
[JsonSerializable(typeof(RunBody))]
[JsonSerializable(typeof(SubmitBody))]
[JsonSerializable(typeof(EntryBody))]
[JsonSerializable(typeof(TopBody))]
[JsonSerializable(typeof(AroundBody))]
[JsonSerializable(typeof(BatchBody))]
public sealed partial class ApiJson : JsonSerializerContext;

/// <summary>Times as the API writes them: UTC, milliseconds, a Z.</summary>
public static class ApiTime
{
    /// <summary>
    /// A value of unspecified kind is taken as local time and shifted, so pass UTC kinds. Digits
    /// past the millisecond are cut, not rounded.
    /// </summary>
    public static string Format(DateTime utc) => utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Drops the remainder: 12:00:05.900 becomes 12:00:05.000. The result is labelled UTC without
    /// conversion, so the input must already be UTC.
    /// </summary>
    public static DateTime TruncateToSeconds(DateTime utc) => new(utc.Ticks - utc.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
    public static DateTime TruncateToMilliseconds(DateTime utc) => new(utc.Ticks - utc.Ticks % TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
}
