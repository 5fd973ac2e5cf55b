using Spindrome.Engine;

/// <summary>Publishes the best score on the high-score board.</summary>
public class ScoreManager : Component
{
    public const string BoardId = "HighscoreLeaderboard";

    public static ILeaderboard board = new MemoryLeaderboard();

    // The local board is ready at once; the notice is kept so a networked client can slot in.
    protected override void FirstFrame() => LeaderboardInitializeComplete();

    public void LeaderboardInitializeComplete() => Log.Info("Initialized");

    public static void SubmitHighscore(int score) => board.Submit(BoardId, (long)score);
}

/// <summary>The leaderboard button's own handler, which does nothing; the board is shown by the HUD.</summary>
public class LeaderboardScript : Component
{
    public void OnLeaderboardButtonPress() { }
}
