namespace Spindrome.Engine.Tests.Online;

/// <summary>The small rules under the online services: the wait after failures, players' names, board and server names.</summary>
public sealed class OnlineRulesTests
{
    [Theory]
    // failures so far, Retry-After (s, -1 for none) -> the wait lies between these (s)
    [InlineData(1, -1, 1.0, 2.0)]
    [InlineData(2, -1, 2.0, 4.0)]
    [InlineData(4, -1, 8.0, 16.0)]
    [InlineData(12, -1, 30.0, 60.0)] // capped
    [InlineData(1, 45, 45.0, 45.0)] // the server's word wins over a shorter wait
    [InlineData(1, 999999, 3600.0, 3600.0)] // but not beyond an hour
    public void TheWaitDoublesWithJitterUpToItsCapAndNeverUndercutsRetryAfter(int failures, int retryAfter, double min, double max)
    {
        for (int seed = 0; seed < 20; seed++)
        {
            var backoff = new Backoff(TimeSpan.FromSeconds(2), TimeSpan.FromMinutes(1), new Random(seed));
            TimeSpan wait = default;
            for (int i = 0; i < failures; i++) wait = backoff.Failed(i == failures - 1 && retryAfter >= 0 ? TimeSpan.FromSeconds(retryAfter) : null);
            Assert.InRange(wait.TotalSeconds, min, max);
        }
        var b = new Backoff(TimeSpan.FromSeconds(2), TimeSpan.FromMinutes(1));
        b.Failed();
        b.Succeeded();
        Assert.InRange(b.Failed().TotalSeconds, 1.0, 2.0);
    }

    [Theory]
    [InlineData("  Zoé  ", "Zoé")]
    [InlineData("12345678901234567890", "12345678901234567890")]
    [InlineData("123456789012345678901", null)]
    [InlineData("   ", null)]
    [InlineData("", null)]
    [InlineData("tab\there", null)]
    [InlineData("zero\u200Bwidth", null)]
    [InlineData("😀 x", "😀 x")] // one character, two UTF-16 units
    public void ANameIsOneToTwentyPrintableCharactersOnceTrimmed(string name, string? expected) =>
        Assert.Equal(expected, PlayerNames.Check(name));

    [Theory]
    [InlineData("2026-01-01", "weekly-2026-W01")]
    [InlineData("2027-01-01", "weekly-2026-W53")] // the ISO year, not the calendar's
    [InlineData("2026-12-28", "weekly-2026-W53")]
    public void TheWeeklyBoardIsNamedByTheIsoWeek(string day, string board) =>
        Assert.Equal(board, ServerBoards.Weekly(DateTime.Parse(day, System.Globalization.CultureInfo.InvariantCulture)));

    [Theory]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    [InlineData("https://game.example/api/", "https://game.example/api/")]
    [InlineData("https://game.example/api", "https://game.example/api/")]
    [InlineData("ftp://game.example/", null)]
    [InlineData("http://game.example/?x=1", null)]
    [InlineData("http://user:pw@game.example/", null)]
    [InlineData("127.0.0.1:8080", null)]
    public void AServerAddressIsAnHttpOrHttpsBase(string text, string? expected)
    {
        bool ok = ServerClient.TryParseAddress(text, out var address);
        Assert.Equal(expected, ok ? address.AbsoluteUri : null);
    }
}
