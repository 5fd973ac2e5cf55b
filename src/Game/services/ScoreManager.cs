namespace Spindrome.Game.Services;

using Spindrome.Engine;
using Spindrome.Game.Localisation;
using Spindrome.Game.Ui;

/// <summary>Starts the leaderboard client when its scene starts and publishes the best score on the high-score board.</summary>
public class ScoreManager : Component
{
    public const string BoardId = "HighscoreLeaderboard";

    /// <summary>The leaderboard client; the world's, once a ScoreManager has been created in it.</summary>
    public static ILeaderboard board = new MemoryLeaderboard();

    private Action? _onInitialized, _onUpdateNeeded;

    protected override void Created()
    {
        if (World.Services.TryGet<ILeaderboard>() is { } b) board = b;
    }

    protected override void FirstFrame()
    {
        if (World.IsReplay) return; // the board is the live game's: a replay neither opens nor feeds it
        _onInitialized = LeaderboardInitializeComplete;
        board.InitializeCompleted += _onInitialized;
        _onUpdateNeeded = UpdateNeeded;
        board.UpdateNeeded += _onUpdateNeeded;
        board.Initialize(World, cloudSave: false, autoSignIn: true, autoCloudLoad: true);
    }

    // The shared board plays another version of the game: its scores are no longer verified until this one is updated.
    void UpdateNeeded() => World.FindComponent<ScreenNotice>()?.Show(LocalisationSystem.GetLocalisedValue("notice_update_needed") ?? "", 6f);

    /// <summary>Runs once per registration: it takes itself off the notice.</summary>
    public void LeaderboardInitializeComplete()
    {
        if (_onInitialized != null) board.InitializeCompleted -= _onInitialized;
        _onInitialized = null;
        Log.Info("Initialized");
    }

    // A scene that goes before the client answers must not be called back.
    protected override void Destroyed()
    {
        if (_onInitialized != null) board.InitializeCompleted -= _onInitialized;
        _onInitialized = null;
        if (_onUpdateNeeded != null) board.UpdateNeeded -= _onUpdateNeeded;
        _onUpdateNeeded = null;
    }

    public static void SubmitHighscore(int score) => board.Submit(BoardId, (long)score);

    /// <summary>A run starts (<paramref name="dailyBoard"/>: the day's board, for the daily run): a board many players
    /// share gets ready for its score, in the background. The seed of the road it dealt for the run, or null.</summary>
    public static int? RunStarted(string? dailyBoard) => board.RunStarted(dailyBoard);

    /// <summary>A run ended with <paramref name="score"/> after <paramref name="played"/> of game time, on its
    /// <paramref name="level"/>th level, with <paramref name="coins"/> coins picked up; its recording goes with it.</summary>
    public static void RunEnded(int score, TimeSpan played, int level, int coins, Func<byte[]>? replay) =>
        board.RunEnded(new RunResult(score, played, level, coins, replay));
}

/// <summary>The leaderboard button's own handler, which does nothing; the board panel opens from the button itself.</summary>
public class LeaderboardScript : Component
{
    public void OnLeaderboardButtonPress() { }
}
