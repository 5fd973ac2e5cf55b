namespace Spindrome.Game.Ui;

using System.Globalization;
using Spindrome.Engine;
using Spindrome.Game.Localisation;
using Spindrome.Game.Services;

/// <summary>The leaderboard button's panel: the ten best scores of the high-score board with their dates, the most
/// recent submission highlighted, in the current language.</summary>
public class LeaderboardPanel : Component
{
    public const int Shown = 10;

    // Set in the scene.
    public SceneObject panel = null!;
    public LeaderboardRow[] rows = Array.Empty<LeaderboardRow>();
    public SceneObject emptyText = null!;
    public Button closeButton = null!;

    public static readonly Color RowColor = Color.Hex("#1b1f3b").WithAlpha(0.06f);
    public static readonly Color NewestColor = Color.Hex("#ffd166");

    /// <summary>Rows filled at the last opening, and which of them is the newest (-1: none).</summary>
    public int FilledRows { get; private set; }
    public int NewestRow { get; private set; } = -1;

    protected override void Created()
    {
        closeButton.AddListener(Close);
        panel.SetActive(false);
    }

    public bool IsOpen => panel.ActiveSelf;

    public void Open()
    {
        var board = ScoreManager.board;
        var top = board.Top(ScoreManager.BoardId, Shown);
        var newest = board.Latest(ScoreManager.BoardId);
        var culture = Culture();
        NewestRow = -1;
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            bool filled = i < top.Count;
            row.root.SetActive(filled);
            if (!filled) continue;
            var e = top[i];
            bool isNewest = NewestRow < 0 && newest is { } n && n == e;
            if (isNewest) NewestRow = i;
            row.rank.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
            row.score.Value = e.Score.ToString(CultureInfo.InvariantCulture) + "m";
            row.date.Value = e.When.ToString("d MMM yyyy  HH:mm", culture);
            row.background.Color = isNewest ? NewestColor : RowColor;
            row.badge.SetActive(isNewest);
        }
        FilledRows = Math.Min(top.Count, rows.Length);
        emptyText.SetActive(FilledRows == 0);
        panel.SetActive(true);
    }

    public void Close() => panel.SetActive(false);

    private static CultureInfo Culture()
    {
        _ = LocalisationSystem.GetLocalisedValue("button_leaderboard"); // makes sure the language is chosen
        return LocalisationSystem.language switch
        {
            LocalisationSystem.Language.French => CultureInfo.GetCultureInfo("fr-FR"),
            LocalisationSystem.Language.Spanish => CultureInfo.GetCultureInfo("es-ES"),
            _ => CultureInfo.GetCultureInfo("en-GB"),
        };
    }
}

/// <summary>One line of the leaderboard panel.</summary>
public sealed class LeaderboardRow
{
    public SceneObject root = null!;
    public Image background = null!;
    public Text rank = null!, score = null!, date = null!;
    public SceneObject badge = null!;
}
