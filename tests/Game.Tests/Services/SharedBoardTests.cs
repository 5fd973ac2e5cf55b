/*
 * Runs the game against an in-memory shared board and checks both directions: what runs report to
 * it, and what the leaderboard panel shows from its answers. SharedBoard forwards the local part
 * to a MemoryLeaderboard and records each call; a test sets Standing, Replay or RenameAnswer and
 * then reads the recorded lists. It answers through World.Post, so a callback arrives in a later
 * step and never inside the call that asked. The usual path is Session to register the board,
 * OpenPanel to fetch and settle, then Shown to read the visible rows. The device language is
 * static, so Session sets it for each test.
 */
using Spindrome.Engine;
using Spindrome.Game.Tests.Session;

namespace Spindrome.Game.Tests.Services;

using Spindrome.Game.Localisation;
using Spindrome.Game.Replay;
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
        /// <summary>
        /// Filled directly by tests that need scores of this computer; Submit, Top and Latest of
        /// the shared board all end up here, so both views read the same entries.
        /// </summary>
        public readonly MemoryLeaderboard Local = new();
        public GlobalStanding? Standing;
        public string? Name = "Driver-ab12";
        public int Started, Fetches;
        /// <summary>The seed the board deals each run of its own (null: none).</summary>
        public int? Deal;
        public readonly List<string?> Dailies = new();
        public readonly List<RunResult> Ended = new();
        /// <summary>What a watched run's fetch gives, and the fetches asked for.</summary>
        public byte[]? Replay;
        public readonly List<(string Board, string Player)> Watched = new();
        public readonly List<string> Renames = new();
        /// <summary>
        /// Decides both the answer and whether Name changes. Set it before the rename is confirmed,
        /// as Rename copies it at that moment.
        /// </summary>
        public RenameOutcome RenameAnswer = RenameOutcome.Done;

        /// <summary>
        /// Subscriptions pass straight to the local board, because Initialize is forwarded there
        /// and that board raises the notice.
        /// </summary>
        public event Action? InitializeCompleted { add => Local.InitializeCompleted += value; remove => Local.InitializeCompleted -= value; }
        public void Initialize(World world, bool cloudSave, bool autoSignIn, bool autoCloudLoad) => Local.Initialize(world, cloudSave, autoSignIn, autoCloudLoad);
        public void Submit(string board, long score, Action<bool>? onDone = null) => Local.Submit(board, score, onDone);
        public IReadOnlyList<LeaderboardEntry> Top(string board, int count) => Local.Top(board, count);
        public LeaderboardEntry? Latest(string board) => Local.Latest(board);

        public bool IsGlobal => true;
        /// <summary>
        /// Derived from Standing, so one assignment switches the board online or offline and the
        /// two cannot disagree.
        /// </summary>
        public bool IsOnline => Standing != null;
        public string? PlayerName => Name;
        public string? PlayerId => "me";
        /// <summary>
        /// Records the start and returns the seed the run should use. A daily run gets null
        /// whatever Deal holds, since its road comes from the day and not from the board.
        /// </summary>
        public int? RunStarted(string? dailyBoard = null)
        {
            Started++;
            Dailies.Add(dailyBoard);
            return dailyBoard is null ? Deal : null;
        }
        public void FetchReplay(World world, string board, string playerId, Action<byte[]?> onDone)
        {
            Watched.Add((board, playerId));
            // Copied before posting, so a test that changes Replay afterwards does not alter an
            // answer already on its way.
            var bytes = Replay;
            world.Post(() => onDone(bytes));
        }
        public event Action? UpdateNeeded;
        public void RaiseUpdateNeeded() => UpdateNeeded?.Invoke();
        public void RunEnded(RunResult run) => Ended.Add(run);
        public void FetchStanding(World world, string board, int top, int around, Action<GlobalStanding?> onDone)
        {
            // Counted before the board name is checked, so each request shows in Fetches; a
            // request for any board but the all-time one fails the test. A null standing is still
            // answered, as the panel learns from it that it is offline.
            Fetches++;
            Assert.Equal(ServerBoards.AllTime, board);
            var s = Standing;
            world.Post(() => onDone(s));
        }
        public void Rename(World world, string name, Action<RenameOutcome> onDone)
        {
            Renames.Add(name);
            // The name changes at once but the answer comes later, and on any other outcome it
            // stays, which lets a test tell a refused rename from an accepted one.
            if (RenameAnswer == RenameOutcome.Done) Name = name;
            var answer = RenameAnswer;
            world.Post(() => onDone(answer));
        }
    }

    /// <summary>
    /// Registers the board before the scene loads, so the game's components find it in place of the
    /// fixture's own leaderboard.
    /// </summary>
    static SessionFixture Session(SharedBoard board, string language = "en") => new(beforeLoad: f =>
    {
        LocalisationSystem.deviceLanguage = language;
        f.World.Services.Set<ILeaderboard>(board);
    });

    /// <summary>
    /// Without an id the entry gets "p-" and its name, so "Racer" becomes "p-Racer". Pass "me", the
    /// board's PlayerId, for the player's own row.
    /// </summary>
    static GlobalEntry Entry(int rank, string name, long score, string? id = null) => new(rank, id ?? "p-" + name, name, score, new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc));

    static LeaderboardPanel OpenPanel(SessionFixture f)
    {
        var panel = f.World.FindComponent<LeaderboardPanel>()!;
        panel.Open();
        f.Step(2); // the fetch's answer, and the labels that just came out localise themselves
        return panel;
    }

    /// <summary>
    /// Reads only the active rows and joins rank, name and score as displayed, for example "1 Racer
    /// 500m"; hidden rows may still hold old text.
    /// </summary>
    static string[] Shown(GlobalRow[] rows) => rows.Where(r => r.root.ActiveSelf).Select(r => $"{r.rank.Value} {r.name.Value} {r.score.Value}").ToArray();

    [Fact]
    public void ARunTellsTheBoardItsStartAndItsEndWithTheGameTimePlayedAndNotThePause()
    {
        var board = new SharedBoard { Deal = 424242 };
        var f = Session(board);
        f.StartRun();
        Assert.Equal(1, board.Started);
        Assert.Null(Assert.Single(board.Dailies));
        Assert.Equal(424242, f.Gm.runStart!.Seed); // the road the board dealt
        // Two seconds here and two after the pause give about 4. Had the 3 paused seconds counted,
        // the total would be near 7 and outside the 3.5 to 4.6 allowed below.
        f.Seconds(2f);
        var pause = f.World.Find("PauseMenu")!.GetComponent<PauseMenu>()!;
        pause.PauseGame();
        f.Seconds(3f); // paused: no game time passes
        pause.ResumeGame();
        f.Seconds(2f);
        f.Gm.addCoin(7);
        f.Crash();
        f.Step();

        // Single also proves that the crash reports the run's end once, not again in the step that
        // follows.
        var run = Assert.Single(board.Ended);
        Assert.Equal(f.Gm.score, run.Score);
        // About 4 s of game time (the ramp back from the pause counts in part), never the 3 s paused.
        Assert.InRange(run.Played.TotalSeconds, 3.5, 4.6);
        Assert.Equal(1, run.Level);
        Assert.Equal(7, run.Coins);
        // What scores at most 20 points a second of game time fits the server's plausibility rule.
        Assert.True(run.Score <= run.Played.TotalSeconds * 20 + 1, $"{run.Score} in {run.Played.TotalSeconds} s");
        // Its recording goes with it: the run on the dealt road, with its score (the test's crash is no input, so
        // the recording does not play to it again).
        var file = ReplayFile.Decode(run.Replay!());
        // Replay is a delegate, so the recording is encoded only when called. Its start must hold
        // the dealt seed, or the run would be replayed on another road.
        Assert.Equal(424242, RunStart.Decode(file.Start).Seed);
        Assert.Equal(run.Score, RunSummary.Decode(file.Summary).Score);
    }

    [Fact]
    public void TheDailyRunNamesItsDaysBoardAndKeepsTheDaysRoad()
    {
        // A seed is dealt on purpose: the daily run must ignore it and use the one derived from
        // its date.
        var board = new SharedBoard { Deal = 424242 };
        var f = Session(board);
        f.Gm.ButtonDaily();
        f.Seconds(0.5f);
        Assert.Equal("daily-2026-03-14", Assert.Single(board.Dailies));
        Assert.Equal(DailyRun.SeedOf("2026-03-14"), f.Gm.runStart!.Seed);
    }

    [Theory]
    [InlineData("en", "The leaderboard plays another version of the game: update it to have your scores verified.")]
    [InlineData("fr", "Le classement joue une autre version du jeu : mets-le à jour pour faire vérifier tes scores.")]
    [InlineData("es", "La clasificación juega otra versión del juego: actualízalo para que se verifiquen tus puntuaciones.")]
    public void ABoardOfAnotherBuildSaysThatAnUpdateIsNeeded(string language, string says)
    {
        var board = new SharedBoard();
        var f = Session(board, language);
        // Raised by hand once the session is loaded, as the event has no effect before the game
        // has subscribed.
        board.RaiseUpdateNeeded();
        f.Step();
        var notice = f.World.FindComponent<ScreenNotice>()!;
        Assert.True(notice.IsShowing);
        Assert.Equal(says, notice.label!.Value);
    }

    /// <summary>A viewer that keeps what it was asked to show.</summary>
    sealed class Viewer : IWorldViewer
    {
        public readonly List<IWorldView> Shown = new();
        public void Show(IWorldView view) => Shown.Add(view);
    }

    [Theory]
    // What the board gives for the watched run -> what the player sees.
    [InlineData("the run", null)]
    [InlineData("nothing", "That run cannot be fetched now: try again later.")]
    [InlineData("another build's run", "That run was recorded by another version of the game.")]
    [InlineData("damaged bytes", "That recording is damaged and cannot be played.")]
    public void AVerifiedRunIsMarkedAndWatchPlaysItOrSaysWhyNot(string given, string? notice)
    {
        var board = new SharedBoard();
        var viewer = new Viewer();
        // Built without Session because a viewer must be registered beside the board before
        // loading.
        var f = new SessionFixture(beforeLoad: x =>
        {
            LocalisationSystem.deviceLanguage = "en";
            x.World.Services.Set<ILeaderboard>(board);
            x.World.Services.Set<IWorldViewer>(viewer);
        });
        f.PlayRun();
        // A real recording from a played run is the starting point, so each bad case differs from
        // a valid one in a single respect.
        var run = board.Ended.Single().Replay!();
        var file = ReplayFile.Decode(run);
        // The other build's file keeps start, summary and frames and changes only Build; the
        // damaged one loses its last 3 bytes; "nothing" falls to the default and gives null.
        board.Replay = given switch
        {
            "the run" => run,
            "another build's run" => new ReplayFile { Build = "0123456789abcdef", Start = file.Start, Summary = file.Summary, Frames = file.Frames, FrameCount = file.FrameCount }.Encode(),
            "damaged bytes" => run[..^3],
            _ => null,
        };
        // Only ranks 1 and 3 are verified. The player's own verified entry is also passed as the
        // surrounding list, to give the rows around the player the chance to show a Watch button
        // they must not have.
        board.Standing = new GlobalStanding(ServerBoards.AllTime,
            [Entry(1, "Racer", 500) with { Verified = true }, Entry(2, "Rider", 400), Entry(3, "Driver-ab12", 300, "me") with { Verified = true }],
            Entry(3, "Driver-ab12", 300, "me") with { Verified = true }, [Entry(3, "Driver-ab12", 300, "me") with { Verified = true }]);
        var panel = OpenPanel(f);

        // The mark beside a verified score, and Watch on the verified rows of the top only.
        Assert.Equal(new[] { true, false, true }, panel.topRows.Take(3).Select(r => r.verified.ActiveSelf));
        Assert.Equal(new[] { true, false, true }, panel.topRows.Take(3).Select(r => r.watch!.SceneObject.ActiveSelf));
        Assert.All(panel.aroundRows, r => Assert.Null(r.watch));

        Assert.True(panel.topRows[0].watch!.Click());
        f.Step(2);
        // The fetch must name the board and the id of the row clicked, not the displayed name.
        Assert.Equal((ServerBoards.AllTime, "p-Racer"), Assert.Single(board.Watched));
        var shown = f.World.FindComponent<ScreenNotice>()!;
        if (notice is null)
        {
            // A good recording opens the viewer and leaves the notice hidden; each failure does
            // the reverse, so the player never gets both or neither.
            Assert.IsType<ReplayViewer>(Assert.Single(viewer.Shown));
            Assert.False(shown.IsShowing);
        }
        else
        {
            Assert.Empty(viewer.Shown);
            Assert.True(shown.IsShowing);
            Assert.Equal(notice, shown.label!.Value);
        }
    }

    [Theory]
    // The player's rank -> the rows shown around it (none when the top shows it), and which row is the player's.
    [InlineData(3, 0, 2, -1)]
    [InlineData(25, 3, -1, 1)]
    [InlineData(0, 0, -1, -1)] // no score yet
    public void EveryoneShowsTheTopAndThePlayersPlaceWithTheirRowHighlighted(int myRank, int aroundRows, int ownTop, int ownAround)
    {
        // Scores fall by 10 a rank, from 990 for Racer1 to 900 for Racer10, so the list is already
        // in rank order.
        var top = Enumerable.Range(1, 10).Select(i => Entry(i, "Racer" + i, 1000 - 10 * i)).ToList();
        // A player within the top ten takes over that row and its score: rank 3 becomes index 2
        // with 970.
        if (myRank is > 0 and <= 10) top[myRank - 1] = Entry(myRank, "Driver-ab12", top[myRank - 1].Score, "me");
        GlobalEntry? me = myRank > 0 ? Entry(myRank, "Driver-ab12", 100, "me") : null;
        // Rank 25 gets neighbours 24 and 26. Rank 3 still gets a list holding the player alone,
        // and the panel must not show it, since the top already does. Rank 0 stands for no score
        // and gets an empty list.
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
        // The gap separates the top from the rows around the player, so it may appear only
        // together with them.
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
        // Submitted lowest first, so the expected order of 90 before 40 shows that the list is
        // sorted and not merely in order of arrival.
        foreach (var s in new long[] { 40, 90 }) board.Local.Submit(ScoreManager.BoardId, s);
        var f = Session(board, language);
        var panel = OpenPanel(f);

        Assert.Equal(offline, panel.status!.Value);
        Assert.True(panel.status.SceneObject.ActiveSelf);
        // Renaming needs the server, so the name row is hidden while offline.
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
        // One fetch came from opening the panel and one from returning to Everyone; the tab of
        // this computer adds none.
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
        // While the panel is the typing target, keys belong to the name and not to the game's
        // shortcuts.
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
        // The emoji is two UTF-16 units, yet one Backspace removes it whole; taking a single unit
        // would leave half a surrogate pair in the name.
        Assert.Equal("  Kai Ré", panel.Draft);
        Assert.Equal("  Kai Ré_", panel.nameText.Value);
        Assert.Null(f.World.PendingScreenshot);
        input.Type(new string('z', 30));
        f.Step();
        // The draft holds 8 characters and 30 more are typed, so the limit must cut the input
        // short and not refuse it.
        Assert.Equal(PlayerNames.MaxLength, panel.Draft.Length);
        input.SetKey("escape", true);
        f.Step();
        // Each key is released and stepped before the next use, so a later press counts as a new
        // one.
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
        // Three spaces are nothing once trimmed, so the edit stays open with a note and no rename
        // reaches the board.
        panel.nameOk!.Click();
        Assert.True(panel.IsEditing);
        Assert.True(panel.nameNote!.SceneObject.ActiveSelf);
        Assert.Equal("1 to 20 letters, digits or signs", panel.nameNote.Value);
        // Added to the three spaces still in the draft, this makes "   Kai  ", which is sent as
        // "Kai".
        input.Type("Kai  ");
        input.SetKey("enter", true);
        f.Step();
        input.SetKey("enter", false);
        // One of these steps also delivers the posted answer, without which the panel would not
        // yet have accepted the name.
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
        // The draft "2" was sent, but the answer was Offline, so the label returns to the last
        // accepted name and the note gives the reason.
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
        // Holds a key for one step and releases it for another, so two calls in a row are two
        // separate presses.
        void Press(string key) { input.SetKey(key, true); f.Step(); input.SetKey(key, false); f.Step(); }

        // Tabs until the name button has the focus, so the test does not depend on its place in
        // the order; the limit of 20 ends the search if it is never reached.
        for (int i = 0; i < 20 && f.World.Ui.Focus.Focused != panel.nameButton; i++) Press(KeyNames.Tab);
        Assert.Same(panel.nameButton, f.World.Ui.Focus.Focused);
        Press(KeyNames.Enter);
        Assert.True(panel.IsEditing);
        // The Enter that opened the edit must neither be typed nor confirm it in the same press; a
        // confirmed empty draft would have shown the note checked next.
        Assert.Equal("", panel.Draft);
        Assert.False(panel.nameNote!.SceneObject.ActiveSelf);

        // Space and Tab while typing: a character and nothing, never a click or a move of the focus.
        input.SetKey(KeyNames.Space, true);
        // A real space bar gives both a key press and a character, so both are fed in; only the
        // character may have an effect, though the focused button would otherwise take the key as
        // a click.
        input.Type(" ");
        f.Step();
        input.SetKey(KeyNames.Space, false);
        Press(KeyNames.Tab);
        input.Type("Jo");
        f.Step();
        Assert.Equal(" Jo", panel.Draft);
        Assert.True(panel.IsOpen);
        // Tab moved the focus in the search above but must not do so while typing.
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
        // Without a shared board there is no name to change, so the call has to leave the panel
        // out of editing rather than throw.
        panel.BeginEdit();
        Assert.False(panel.IsEditing);
    }
}
