namespace Spindrome.Game.Session;

using System.Globalization;

/// <summary>The developer switches that change how a run plays (off unless set): SPINDROME_FIRST_LEVEL=Ice starts runs on
/// that level, the others following in order; SPINDROME_POWER_AT=2 starts the power mode two seconds into every drive.
/// Read once from the environment into a world service, and carried in a run's recording, so its replay plays the
/// same wherever it runs.</summary>
public sealed record DevSwitches(string? FirstLevel, float? PowerAt)
{
    public static DevSwitches None { get; } = new(null, null);

    public static DevSwitches FromEnvironment()
    {
        var first = Environment.GetEnvironmentVariable("SPINDROME_FIRST_LEVEL");
        float? powerAt = float.TryParse(Environment.GetEnvironmentVariable("SPINDROME_POWER_AT"), NumberStyles.Float,
            CultureInfo.InvariantCulture, out var at) && at >= 0f ? at : null;
        return new DevSwitches(string.IsNullOrEmpty(first) ? null : first, powerAt);
    }
}
