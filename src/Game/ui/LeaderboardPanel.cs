namespace Spindrome.Game.Ui;

using System.Globalization;
using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Localisation;
using Spindrome.Game.Replay;
using Spindrome.Game.Services;

/// <summary>The leaderboard button's panel: the ten best scores of the high-score board with their dates, the most
/// recent submission highlighted, in the current language. With a board many players share it has two tabs:
/// "Everyone" (the top ten, the player's rank and the players around it, the player's row highlighted, the name
/// editable with the keyboard; offline it says so and shows this computer's board) and "This computer".</summary>
public class LeaderboardPanel : Component
{
    public const int Shown = 10, AroundEach = 1;
    public const float LocalHeight = 1300f, GlobalHeight = 1640f;
    /// <summary>The card's width, and this computer's board in a wide window: a wider, lower card whose rows stand in
    /// two columns, so it keeps the portrait's size in a landscape window.</summary>
    public const float Width = 900f, WideWidth = 1640f, WideLocalHeight = 1000f;

    // Set in the scene.
    public SceneObject panel = null!;
    public LeaderboardRow[] rows = Array.Empty<LeaderboardRow>();
    public SceneObject emptyText = null!;
    public Button closeButton = null!;
    // The shared board's parts, shown only with one.
    public RectTransform? card;
    public FitToCanvas? fit;
    public RectTransform? localList;
    public SceneObject? subtitle, tabs, everyone, nameRow, aroundGap;
    public Button? everyoneTab, computerTab, nameButton, nameOk;
    public Text? everyoneTabText, computerTabText, nameText, nameNote, status;
    public GlobalRow[] topRows = Array.Empty<GlobalRow>(), aroundRows = Array.Empty<GlobalRow>();

    public static readonly Color RowColor = Color.Hex("#1b1f3b").WithAlpha(0.06f);
    public static readonly Color NewestColor = Color.Hex("#ffd166");
    static readonly Color TabOn = UiContent.Violet, TabOff = UiContent.Violet.WithAlpha(0.12f);

    public enum Tab { Everyone, ThisComputer }

    /// <summary>Rows filled at the last opening, and which of them is the newest (-1: none).</summary>
    public int FilledRows { get; private set; }
    public int NewestRow { get; private set; } = -1;

    /// <summary>The tab shown (with a shared board), the standing last fetched (null: none, or offline) and whether a
    /// fetch is on its way.</summary>
    public Tab CurrentTab { get; private set; }
    public GlobalStanding? Standing { get; private set; }
    public bool Loading { get; private set; }
    /// <summary>The row of the top (or of the rows around the player) that is the player's own, else -1.</summary>
    public int OwnTopRow { get; private set; } = -1;
    public int OwnAroundRow { get; private set; } = -1;
    /// <summary>The name being typed, while the entry is open.</summary>
    public bool IsEditing { get; private set; }
    public string Draft { get; private set; } = "";
    public bool Renaming { get; private set; }

    int _fetch;
    long _editFrom;
    Action? _close;

    protected override void Created()
    {
        _close = Close;
        closeButton.AddListener(_close);
        everyoneTab?.AddListener(() => ShowTab(Tab.Everyone));
        computerTab?.AddListener(() => ShowTab(Tab.ThisComputer));
        nameButton?.AddListener(BeginEdit);
        nameOk?.AddListener(ConfirmEdit);
        panel.SetActive(false);
    }

    public bool IsOpen => panel.ActiveSelf;

    static ILeaderboard Board => ScoreManager.board;
    bool Shared => Board.IsGlobal && tabs != null;

    public void Open()
    {
        FillLocal();
        bool shared = Shared;
        tabs?.SetActive(shared);
        everyone?.SetActive(false);
        FitCard();
        if (localList != null)
        {
            // Alone, the rows fill the card under the title; beside the tabs they start lower.
            localList.SizeDelta = new Vector2(-80f, shared ? -550f : -430f);
            localList.AnchoredPosition = new Vector2(0f, shared ? -75f : 10f);
        }
        if (subtitle != null) subtitle.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, shared ? -305f : -175f);
        panel.SetActive(true);
        if (shared) ShowTab(Tab.Everyone);
        else SetLocalShown(true);
    }

    // A window resized while the panel is open changes the card's shape too.
    protected override void LateUpdate()
    {
        if (IsOpen) FitCard();
    }

    void FitCard()
    {
        if (card is null) return;
        bool wide = !Shared && ShapeLayout.Wide(SceneObject.GetComponentInParent<Canvas>(), World.Screen.Width, World.Screen.Height);
        var size = wide ? new Vector2(WideWidth, WideLocalHeight) : new Vector2(Width, Shared ? GlobalHeight : LocalHeight);
        if (card.SizeDelta != size) card.SizeDelta = size;
        if (fit != null) fit.designHeight = size.Y + 80f;
    }

    public void Close()
    {
        EndEdit();
        _fetch++; // an answer still on its way is for a panel that has gone
        panel.SetActive(false);
    }

    /// <summary>Shows a tab; the Everyone tab fetches the board afresh.</summary>
    public void ShowTab(Tab tab)
    {
        if (!Shared) return;
        if (tab != Tab.Everyone) EndEdit();
        CurrentTab = tab;
        everyoneTab!.SceneObject.GetComponent<Image>()!.Color = tab == Tab.Everyone ? TabOn : TabOff;
        computerTab!.SceneObject.GetComponent<Image>()!.Color = tab == Tab.ThisComputer ? TabOn : TabOff;
        everyoneTabText!.Color = tab == Tab.Everyone ? Color.White : TabOn;
        computerTabText!.Color = tab == Tab.ThisComputer ? Color.White : TabOn;
        if (tab == Tab.Everyone) Fetch();
        ShowEveryone();
    }

    void Fetch()
    {
        int id = ++_fetch;
        Loading = true;
        Board.FetchStanding(World, ServerBoards.AllTime, Shown, AroundEach, standing =>
        {
            if (id != _fetch || IsDestroyed) return;
            Loading = false;
            Standing = standing;
            if (IsOpen && CurrentTab == Tab.Everyone) ShowEveryone();
        });
    }

    // ------------------------------------------------------------------ this computer's board

    void FillLocal()
    {
        var board = Board;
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
    }

    void SetLocalShown(bool shown)
    {
        localList?.SceneObject.SetActive(shown);
        emptyText.SetActive(shown && FilledRows == 0);
    }

    // ------------------------------------------------------------------ everyone's board

    /// <summary>Lays the current tab out from what is known: loading, offline (this computer's board instead), or the
    /// standing.</summary>
    void ShowEveryone()
    {
        bool onEveryone = CurrentTab == Tab.Everyone;
        var standing = Loading ? null : Standing;
        bool offline = onEveryone && !Loading && standing is null;
        everyone!.SetActive(onEveryone);
        subtitle?.SetActive(!onEveryone);
        SetLocalShown(!onEveryone || offline);
        if (!onEveryone) return;

        // Loading and offline say so at the top (this computer's board below); an empty board where its rows would be.
        bool empty = standing is { Top.Count: 0 };
        string? message = Loading ? "leaderboard_loading" : offline ? "leaderboard_offline" : empty ? "leaderboard_global_empty" : null;
        status!.SceneObject.SetActive(message != null);
        if (message != null) status.Value = LocalisationSystem.GetLocalisedValue(message);
        status.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, empty ? -640f : -305f);
        nameRow!.SetActive(standing != null);
        if (standing != null && !IsEditing) ShowName();

        var me = standing?.Me;
        var id = Board.PlayerId;
        OwnTopRow = Fill(topRows, standing?.Top, id);
        // The player's own place, when the top does not already show it.
        var around = standing is null || me is null || OwnTopRow >= 0 ? null
            : standing.Around.Where(e => !standing.Top.Any(t => t.PlayerId == e.PlayerId)).Take(aroundRows.Length).ToList();
        OwnAroundRow = Fill(aroundRows, around, id);
        aroundGap?.SetActive(around is { Count: > 0 });
    }

    static int Fill(GlobalRow[] into, IReadOnlyList<GlobalEntry>? entries, string? playerId)
    {
        int own = -1;
        for (int i = 0; i < into.Length; i++)
        {
            var row = into[i];
            bool filled = entries != null && i < entries.Count;
            row.root.SetActive(filled);
            if (!filled) continue;
            var e = entries![i];
            bool mine = playerId != null && e.PlayerId == playerId;
            if (mine && own < 0) own = i;
            row.rank.Value = e.Rank.ToString(CultureInfo.InvariantCulture);
            row.name.Value = e.Name;
            row.score.Value = e.Score.ToString(CultureInfo.InvariantCulture) + "m";
            row.background.Color = mine ? NewestColor : RowColor;
            row.verified.SetActive(e.Verified);
            row.watch?.SceneObject.SetActive(e.Verified);
        }
        return own;
    }

    /// <summary>Plays the verified run of the top's <paramref name="row"/>th entry: its recording is fetched from the board
    /// on a worker, then watched as a kept run is, or the screen says why it cannot be.</summary>
    public void Watch(int row)
    {
        if (Fetching || Standing is not { } standing || row >= standing.Top.Count || !standing.Top[row].Verified) return;
        var entry = standing.Top[row];
        Fetching = true;
        Board.FetchReplay(World, standing.Board, entry.PlayerId, bytes =>
        {
            Fetching = false;
            if (IsDestroyed) return;
            var recorder = World.FindComponent<RunRecorder>();
            if (bytes is null) World.FindComponent<ScreenNotice>()?.Show(LocalisationSystem.GetLocalisedValue("notice_replay_unavailable") ?? "");
            else recorder?.Watch(bytes);
        });
    }

    /// <summary>A watched run's recording is on its way.</summary>
    public bool Fetching { get; private set; }

    void ShowName()
    {
        nameText!.Value = Board.PlayerName ?? "…";
        nameOk?.SceneObject.SetActive(false);
    }

    // ------------------------------------------------------------------ the name entry

    /// <summary>Opens the name for typing a new one: letters, digits and signs add to it, Backspace takes the last one
    /// off, Enter (or the check button) sends it, Escape leaves the name as it was.</summary>
    public void BeginEdit()
    {
        if (IsEditing || Renaming || nameText is null || nameRow is not { ActiveInHierarchy: true }) return;
        IsEditing = true;
        // The key that opened the entry (Enter or Space on the focused name) is not typed into it.
        _editFrom = World.Time.FrameCount + (World.Time.InFrame ? 1 : 0);
        Draft = "";
        Input.TypingInto = this;
        nameOk?.SceneObject.SetActive(true);
        Note(null);
        ShowDraft();
    }

    protected override void Update()
    {
        if (!IsEditing || World.Time.FrameCount < _editFrom) return;
        var typed = Input.TypedText;
        if (typed.Length > 0)
        {
            foreach (var rune in typed.EnumerateRunes())
                if (PlayerNames.IsPrintable(rune) && Draft.EnumerateRunes().Count() < PlayerNames.MaxLength) Draft += rune.ToString();
            ShowDraft();
        }
        if (Input.GetKeyDown("backspace") && Draft.Length > 0)
        {
            // A whole character, even one outside the basic plane.
            int cut = Draft.Length >= 2 && char.IsSurrogatePair(Draft[^2], Draft[^1]) ? 2 : 1;
            Draft = Draft[..^cut];
            ShowDraft();
        }
        if (Input.GetKeyDown("enter")) ConfirmEdit();
    }

    void ShowDraft() => nameText!.Value = Draft + "_";

    /// <summary>Sends the typed name; a name that breaks the rule stays open with the rule shown.</summary>
    public void ConfirmEdit()
    {
        if (!IsEditing) return;
        var name = PlayerNames.Check(Draft);
        if (name is null)
        {
            Note("leaderboard_name_bad");
            return;
        }
        EndEdit();
        if (name == Board.PlayerName) return;
        Renaming = true;
        nameText!.Value = name + " …";
        Board.Rename(World, name, outcome =>
        {
            Renaming = false;
            if (IsDestroyed) return;
            Note(outcome switch
            {
                RenameOutcome.Done => null,
                RenameOutcome.BadName => "leaderboard_name_bad",
                RenameOutcome.Offline => "leaderboard_name_offline",
                _ => "leaderboard_name_failed",
            });
            if (outcome == RenameOutcome.Done && IsOpen && CurrentTab == Tab.Everyone) Fetch();
            ShowName();
        });
    }

    /// <summary>Leaves the name as it was.</summary>
    public void CancelEdit()
    {
        if (!IsEditing) return;
        EndEdit();
        Note(null);
    }

    void EndEdit()
    {
        if (!IsEditing) return;
        IsEditing = false;
        if (Input.TypingInto == this) Input.TypingInto = null;
        if (nameText != null) ShowName();
    }

    void Note(string? key)
    {
        if (nameNote is null) return;
        nameNote.SceneObject.SetActive(key != null);
        if (key != null) nameNote.Value = LocalisationSystem.GetLocalisedValue(key);
    }

    protected override void Destroyed()
    {
        if (Input.TypingInto == this) Input.TypingInto = null;
    }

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

/// <summary>One line of a board many players share: rank, name and score, the mark of a verified run and (in the top)
/// the button that watches it.</summary>
public sealed class GlobalRow
{
    public SceneObject root = null!;
    public Image background = null!;
    public Text rank = null!, name = null!, score = null!;
    public SceneObject verified = null!;
    public Button? watch;
}
