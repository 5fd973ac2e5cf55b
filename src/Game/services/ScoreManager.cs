using Spindrome.Engine;

/// <summary>Publishes the best score on the high-score board.</summary>
public class ScoreManager : Component
{
    public static ILeaderboard board = new MemoryLeaderboard();
    public static void SubmitHighscore(int score) => board.Submit("HighscoreLeaderboard", score);
}
