using Spindrome.Engine;
using Spindrome.Game.Tests.Session;

namespace Spindrome.Game.Tests.Services;

using Spindrome.Game.Localisation;
using Spindrome.Game.Services;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;

/// <summary>The game with a board many players share: what a run tells it, and the leaderboard panel's two tabs,
/// the standing, offline and the name entry. The board is a stand-in the test fills (the real client is tested
/// against a server in the engine's tests).</summary>
[Collection("global")]
public class SharedBoardTests
{
    /// <summary>A shared board whose standing the test sets (null: offline), on a memory board of this computer.</summary>
    sealed class SharedBoard : ILeaderboard
    {
        public readonly MemoryLeaderboard Local = new();
        public GlobalStanding? Standing;
        public string? Name = "Driver-ab12";
        public int Started, Fetches;
        public readonly List<RunResult> Ended = new();
        public readonly List<string> Renames = new();
        public RenameOutcome RenameAnswer = RenameOutcome.Done;

        public event Action? InitializeCompleted { add => Local.InitializeCompleted += value; remove => Local.InitializeCompleted -= value; }
        public void Initialize(World world, bool cloudSave, bool autoSignIn, bool autoCloudLoad) => Local.Initialize(world, cloudSave, autoSignIn, autoCloudLoad);
        public void Submit(string board, long score, Action<bool>? onDone = null) => Local.Submit(board, score, onDone);
        public IReadOnlyList<LeaderboardEntry> Top(string board, int count) => Local.Top(board, count);
        public LeaderboardEntry? Latest(string board) => Local.Latest(board);

        public bool IsGlobal => true;
        public bool IsOnline => Standing != null;
        public string? PlayerName => Name;
        public string? PlayerId => "me";
        public void RunStarted() => Started++;
        public void RunEnded(RunResult run) => Ended.Add(run);
        public void FetchStanding(World world, string board, int top, int around, Action<GlobalStanding?> onDone)
        {
            Fetches++;
            Assert.Equal(ServerBoards.AllTime, board);
            var s = Standing;
            world.Post(() => onDone(s));
        }
        public void Rename(World world, string name, Action<RenameOutcome> onDone)
        {
            Renames.Add(name);
            if (RenameAnswer == RenameOutcome.Done) Name = name;
            var answer = RenameAnswer;
            world.Post(() => onDone(answer));
        }
    }

    static SessionFixture Session(SharedBoard board, string language = "en") => new(beforeLoad: f =>
    {
        LocalisationSystem.deviceLanguage = language;
        f.World.Services.Set<ILeaderboard>(board);
    });

    static GlobalEntry Entry(int rank, string name, long score, string? id = null) => new(rank, id ?? "p-" + name, name, score, new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));

    static LeaderboardPanel OpenPanel(SessionFixture f)
    {
        var panel = f.World.FindComponent<LeaderboardPanel>()!;
        panel.Open();
        f.Step(2); // the fetch's answer, and the labels that just came out localise themselves
        return panel;
    }

    static string[] Shown(GlobalRow[] rows) => rows.Where(r => r.root.ActiveSelf).Select(r => $"{r.rank.Value} {r.name.Value} {r.score.Value}").ToArray();

    [Fact]
    public void ARunTellsTheBoardItsStartAndItsEndWithTheGameTimePlayedAndNotThePause()
    {
        var board = new SharedBoard();
        var f = Session(board);
        f.StartRun();
        Assert.Equal(1, board.Started);
        f.Seconds(2f);
        var pause = f.World.Find("PauseMenu")!.GetComponent<PauseMenu>()!;
        pause.PauseGame();
        f.Seconds(3f); // paused: no game time passes
        pause.ResumeGame();
        f.Seconds(2f);
        f.Gm.addCoin(7);
        f.Crash();
        f.Step();

        var run = Assert.Single(board.Ended);
        Assert.Equal(f.Gm.score, run.Score);
        // About 4 s of game time (the ramp back from the pause counts in part), never the 3 s paused.
        Assert.InRange(run.Played.TotalSeconds, 3.5, 4.6);
        Assert.Equal(1, run.Level);
        Assert.Equal(7, run.Coins);
        // What scores at most 20 points a second of game time fits the server's plausibility rule.
        Assert.True(run.Score <= run.Played.TotalSeconds * 20 + 1, $"{run.Score} in {run.Played.TotalSeconds} s");
    }

    [Theory]
    // The player's rank -> the rows shown around it (none when the top shows it), and which row is the player's.
    [InlineData(3, 0, 2, -1)]
    [InlineData(25, 3, -1, 1)]
    [InlineData(0, 0, -1, -1)] // no score yet
    public void EveryoneShowsTheTopAndThePlayersPlaceWithTheirRowHighlighted(int myRank, int aroundRows, int ownTop, int ownAround)
    {
        var top = Enumerable.Range(1, 10).Select(i => Entry(i, "Racer" + i, 1000 - 10 * i)).ToList();
        if (myRank is > 0 and <= 10) top[myRank - 1] = Entry(myRank, "Driver-ab12", top[myRank - 1].Score, "me");
        GlobalEntry? me = myRank > 0 ? Entry(myRank, "Driver-ab12", 100, "me") : null;
        var around = myRank > 10 ? new List<GlobalEntry> { Entry(myRank - 1, "Ahead", 120), me!.Value, Entry(myRank + 1, "Behind", 90) }
            : me is { } m ? new List<GlobalEntry> { m } : new List<GlobalEntry>();
        var board = new SharedBoard { Standing = new GlobalStanding(ServerBoards.AllTime, top, me, around) };
        var f = Session(board);
        var panel = OpenPanel(f);

        Assert.True(panel.tabs!.ActiveSelf);
        Assert.Equal(LeaderboardPanel.Tab.Everyone, panel.CurrentTab);
        Assert.Equal(10, Shown(panel.topRows).Length);
        Assert.Equal("1 Racer1 990m", Shown(panel.topRows)[0]);
        Assert.Equal(aroundRows, Shown(panel.aroundRows).Length);
        Assert.Equal(aroundRows > 0, panel.aroundGap!.ActiveSelf);
        if (aroundRows > 0) Assert.Equal(new[] { "24 Ahead 120m", "25 Driver-ab12 100m", "26 Behind 90m" }, Shown(panel.aroundRows));
        Assert.Equal(ownTop, panel.OwnTopRow);
        Assert.Equal(ownAround, panel.OwnAroundRow);
        for (int i = 0; i < panel.topRows.Length; i++)
            Assert.Equal(i == ownTop ? LeaderboardPanel.NewestColor : LeaderboardPanel.RowColor, panel.topRows[i].background.Color);
        Assert.Equal("Driver-ab12", panel.nameText!.Value);
        Assert.False(panel.status!.SceneObject.ActiveSelf);
        Assert.False(panel.localList!.SceneObject.ActiveSelf);
        Assert.Equal(LeaderboardPanel.GlobalHeight, panel.card!.SizeDelta.Y);
    }

    [Theory]
    [InlineData("en", "Offline: the scores of this computer")]
    [InlineData("fr", "Hors ligne : les scores de cet ordinateur")]
    [InlineData("es", "Sin conexión: las puntuaciones de este ordenador")]
    public void OfflineEveryoneSaysSoAndShowsThisComputersBoardAsDoesItsOwnTab(string language, string offline)
    {
        var board = new SharedBoard();
        foreach (var s in new long[] { 40, 90 }) board.Local.Submit(ScoreManager.BoardId, s);
        var f = Session(board, language);
        var panel = OpenPanel(f);

        Assert.Equal(offline, panel.status!.Value);
        Assert.True(panel.status.SceneObject.ActiveSelf);
        Assert.False(panel.nameRow!.ActiveSelf);
        Assert.Empty(Shown(panel.topRows));
        Assert.True(panel.localList!.SceneObject.ActiveSelf);
        Assert.Equal(new[] { "90m", "40m" }, panel.rows.Where(r => r.root.ActiveSelf).Select(r => r.score.Value));

        // The tabs are buttons, and the other tab shows the same board under its own heading.
        Assert.True(panel.computerTab!.Click());
        f.Step();
        Assert.Equal(LeaderboardPanel.Tab.ThisComputer, panel.CurrentTab);
        Assert.False(panel.everyone!.ActiveSelf);
        Assert.True(panel.subtitle!.ActiveSelf);
        Assert.True(panel.localList.SceneObject.ActiveSelf);
        Assert.False(string.IsNullOrEmpty(panel.computerTabText!.Value));

        // Back online, Everyone asks again.
        board.Standing = new GlobalStanding(ServerBoards.AllTime, [Entry(1, "Racer", 500)], null, []);
        Assert.True(panel.everyoneTab!.Click());
        f.Step(2);
        Assert.Equal(2, board.Fetches);
        Assert.Equal(new[] { "1 Racer 500m" }, Shown(panel.topRows));
        Assert.False(panel.localList.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheNameIsTypedWithTheKeyboardSentTrimmedAndEscapeLeavesItAsItWas()
    {
        var board = new SharedBoard { Standing = new GlobalStanding(ServerBoards.AllTime, [Entry(1, "Racer", 500)], null, []) };
        var f = Session(board);
        var panel = OpenPanel(f);
        var input = f.World.Input;

        Assert.True(panel.nameButton!.Click());
        Assert.True(panel.IsEditing);
        Assert.Same(panel, input.TypingInto);
        Assert.Equal("_", panel.nameText!.Value); // a new name, typed from the start
        // Typed letters go on (a 'k' too, which is not a screenshot now), control characters never; Backspace takes
        // whole characters off.
        input.Type("  Kai\t Ré\u0007😀");
        f.Step();
        Assert.Equal("  Kai Ré😀", panel.Draft);
        input.SetKey("backspace", true);
        f.Step();
        input.SetKey("backspace", false);
        f.Step();
        Assert.Equal("  Kai Ré", panel.Draft);
        Assert.Equal("  Kai Ré_", panel.nameText.Value);
        Assert.Null(f.World.PendingScreenshot);
        input.Type(new string('z', 30));
        f.Step();
        Assert.Equal(PlayerNames.MaxLength, panel.Draft.Length);
        input.SetKey("escape", true);
        f.Step();
        input.SetKey("escape", false);
        f.Step();
        Assert.False(panel.IsEditing);
        Assert.True(panel.IsOpen); // Escape left the name, not the panel
        Assert.Null(input.TypingInto);
        Assert.Equal("Driver-ab12", panel.nameText.Value);
        Assert.Empty(board.Renames);

        // A blank name is refused on the spot; a good one goes trimmed with Enter.
        panel.BeginEdit();
        input.Type("   ");
        f.Step();
        panel.nameOk!.Click();
        Assert.True(panel.IsEditing);
        Assert.True(panel.nameNote!.SceneObject.ActiveSelf);
        Assert.Equal("1 to 20 letters, digits or signs", panel.nameNote.Value);
        input.Type("Kai  ");
        input.SetKey("enter", true);
        f.Step();
        input.SetKey("enter", false);
        f.Step(2);
        Assert.Equal(new[] { "Kai" }, board.Renames);
        Assert.False(panel.IsEditing);
        Assert.Equal("Kai", panel.nameText.Value);
        Assert.False(panel.nameNote.SceneObject.ActiveSelf);

        // The server can still say no.
        board.RenameAnswer = RenameOutcome.Offline;
        panel.BeginEdit();
        input.Type("2");
        f.Step();
        panel.ConfirmEdit();
        f.Step(2);
        Assert.Equal("Kai", panel.nameText.Value);
        Assert.Equal("Offline: try again later", panel.nameNote.Value);
    }

    [Fact]
    public void TheKeysThatOpenTheNameAreNotTypedAndWhatIsTypedClicksNothing()
    {
        var board = new SharedBoard { Standing = new GlobalStanding(ServerBoards.AllTime, [Entry(1, "Racer", 500)], null, []) };
        var f = Session(board);
        var panel = OpenPanel(f);
        var input = f.World.Input;
        void Press(string key) { input.SetKey(key, true); f.Step(); input.SetKey(key, false); f.Step(); }

        for (int i = 0; i < 20 && f.World.Ui.Focus.Focused != panel.nameButton; i++) Press(KeyNames.Tab);
        Assert.Same(panel.nameButton, f.World.Ui.Focus.Focused);
        Press(KeyNames.Enter);
        Assert.True(panel.IsEditing);
        Assert.Equal("", panel.Draft);
        Assert.False(panel.nameNote!.SceneObject.ActiveSelf);

        // Space and Tab while typing: a character and nothing, never a click or a move of the focus.
        input.SetKey(KeyNames.Space, true);
        input.Type(" ");
        f.Step();
        input.SetKey(KeyNames.Space, false);
        Press(KeyNames.Tab);
        input.Type("Jo");
        f.Step();
        Assert.Equal(" Jo", panel.Draft);
        Assert.True(panel.IsOpen);
        Assert.Same(panel.nameButton, f.World.Ui.Focus.Focused);
        Press(KeyNames.Enter);
        Assert.Equal(new[] { "Jo" }, board.Renames);
        Assert.False(panel.IsEditing);
    }

    [Fact]
    public void WithoutASharedBoardThePanelIsThisComputersAlone()
    {
        var f = new SessionFixture();
        var panel = OpenPanel(f);
        Assert.False(panel.tabs!.ActiveSelf);
        Assert.False(panel.everyone!.ActiveSelf);
        Assert.True(panel.subtitle!.ActiveSelf);
        Assert.Equal(LeaderboardPanel.LocalHeight, panel.card!.SizeDelta.Y);
        panel.BeginEdit();
        Assert.False(panel.IsEditing);
    }
}
