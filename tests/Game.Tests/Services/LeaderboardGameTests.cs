/*
 * Plays sessions against the leaderboard of this computer and checks the client's start, the score
 * a run submits and the panel that lists the best scores. Each test builds its own SessionFixture,
 * steps its world by hand, then reads the fixture's Board, the log and the LeaderboardPanel
 * component. Labels and panel contents are read only after a step, because text localises itself
 * during the world's update. The static device language is set before loading where a test depends
 * on it.
 */
using Spindrome.Engine;
using Spindrome.Game.Tests.Session;

namespace Spindrome.Game.Tests.Services;

using Spindrome.Game.Localisation;
using Spindrome.Game.Services;
using Spindrome.Game.Ui;

[Collection("global")]
public class LeaderboardGameTests
{
    /// <summary>
    /// Matches the end of a line from the closing bracket of its prefix, so "[x] Initialized"
    /// counts for "Initialized" while "[x] Not Initialized" does not. Only the lines still held in
    /// Recent are searched.
    /// </summary>
    static int Lines(SessionFixture f, string text) => f.World.Log.Recent.Count(l => l.EndsWith("] " + text, StringComparison.Ordinal));

    [Fact]
    public void TheClientIsStartedOnceAndItsNoticeHeardOnce()
    {
        var f = new SessionFixture();
        f.Step();
        Assert.Equal(1, f.Board.Initializations);
        Assert.Equal((false, true, true), f.Board.Switches);
        Assert.Equal(1, Lines(f, "Initialized"));
        // The handler took itself off the notice.
        f.Board.Initialize(f.World, false, true, true);
        f.Step();
        Assert.Equal(1, Lines(f, "Initialized"));
    }

    [Fact]
    public void TheFirstRunAboveZeroSubmitsItsScore()
    {
        var f = new SessionFixture();
        f.PlayRun(0.5f);
        Assert.True(f.Gm.score > 0);
        // Single fails on a second entry too, so this also proves that one run submits only once.
        var entry = Assert.Single(f.Board.Top(ScoreManager.BoardId, 10));
        Assert.Equal((long)f.Gm.score, entry.Score);
        Assert.Equal(f.Gm.score, f.Store.GetInt("highscore"));
    }

    [Fact]
    public void TheButtonsOwnHandlerChangesNothing()
    {
        var f = new SessionFixture();
        var script = f.Gm.uiGM.leaderboardButton.GetComponent<LeaderboardScript>()!;
        f.Step(2);
        int lines = f.World.Log.Recent.Count;
        // Calls the script's method directly instead of clicking the button, which keeps out
        // whatever else listens to the click; the panel test below shows that a real click does
        // open the panel.
        script.OnLeaderboardButtonPress();
        f.Step();
        Assert.Equal(lines, f.World.Log.Recent.Count);
        Assert.False(f.World.FindComponent<LeaderboardPanel>()!.IsOpen);
        Assert.Empty(f.Board.Top(ScoreManager.BoardId, 10));
    }

    [Theory]
    [InlineData("en", "14 Mar 2026  09:00")]
    [InlineData("fr", "14 mars 2026  09:00")]
    [InlineData("es", "14 mar 2026  09:00")]
    public void ThePanelShowsTheTenBestWithDatesAndTheNewestHighlighted(string language, string firstDate)
    {
        var f = new SessionFixture(beforeLoad: fx => LocalisationSystem.deviceLanguage = language);
        var when = new DateTime(2026, 3, 14, 9, 0, 0);
        // The lambda captures the variable, not its value, so each AddDays in the loop moves the
        // board's clock: 400 is dated 14 March, 120 the 15th, and 350, eleven days on, the 25th.
        f.Board.Now = () => when;
        // Twelve scores over twelve days; the last one (after a reset of the stored best) is only the third best.
        long[] scores = { 400, 120, 90, 300, 75, 510, 60, 220, 45, 30, 15, 350 };
        foreach (var s in scores)
        {
            f.Board.Submit(ScoreManager.BoardId, s);
            when = when.AddDays(1);
        }
        f.Gm.uiGM.ShowTitleScreen();
        f.Seconds(0.6f);
        Assert.True(f.Gm.uiGM.leaderboardButton.GetComponent<Button>()!.Click());
        f.Step(); // the labels that just came out localise themselves

        var panel = f.World.FindComponent<LeaderboardPanel>()!;
        Assert.True(panel.IsOpen);
        Assert.Equal(10, panel.FilledRows);
        var shown = panel.rows.Where(r => r.root.ActiveSelf).Select(r => r.score.Value).ToArray();
        // Twelve scores sorted downwards leave 30 and 15 beyond the ten rows.
        Assert.Equal(new[] { "510m", "400m", "350m", "300m", "220m", "120m", "90m", "75m", "60m", "45m" }, shown);
        Assert.Equal("1", panel.rows[0].rank.Value);
        Assert.Equal(firstDate, panel.rows[1].date.Value); // 400, the first submission
        // Rows count from zero: 350 was submitted last and ranks third, so its index is 2, and the
        // loop below expects the badge and highlight there and nowhere else.
        Assert.Equal(2, panel.NewestRow);
        for (int i = 0; i < panel.rows.Length; i++)
        {
            Assert.Equal(i == 2, panel.rows[i].badge.ActiveSelf);
            Assert.Equal(i == 2 ? LeaderboardPanel.NewestColor : LeaderboardPanel.RowColor, panel.rows[i].background.Color);
        }
        Assert.False(panel.emptyText.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(panel.rows[2].badge.GetComponentInChildren<Text>()!.Value));

        panel.closeButton.Click();
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void AnEmptyBoardSaysSo()
    {
        var f = new SessionFixture();
        var panel = f.World.FindComponent<LeaderboardPanel>()!;
        panel.Open();
        f.Step();
        Assert.Equal(0, panel.FilledRows);
        Assert.True(panel.emptyText.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(panel.emptyText.GetComponent<Text>()!.Value));
        // With no entries there is no newest row, which the panel tells with -1 rather than 0, a
        // valid index.
        Assert.Equal(-1, panel.NewestRow);
    }
}
