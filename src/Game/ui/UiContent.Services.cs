/*
 * Builds in code the scene objects of the leaderboard card and the rewarded-video screen, and
 * scales a card down on a low canvas. Each of the two panel builders puts a controlling component
 * on a full-size holder, creates the visible tree beneath it, and then writes the buttons, texts
 * and rectangles it made into that component's fields. Whatever changes later, such as row
 * contents, tabs, countdown or the moving road, is left to those components, so a new part they
 * should drive has to be assigned to a field here as well. FitToCanvas works on its own, every
 * frame.
 */
namespace Spindrome.Game.Ui;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Services;
using static Spindrome.Game.Ui.UiKit;

/// <summary>The overlay's panels for the platform services: the leaderboard and the rewarded video.</summary>
public static partial class UiContent
{
    private static readonly Color GoldGround = Color.Hex("#5e4715");
    private static readonly Color GoldRoad = Color.Hex("#8f7418");
    private static readonly Color GoldKerbA = Color.Hex("#ffd54f"), GoldKerbB = Color.Hex("#fff3cf");
    private static readonly Color ChestWood = Color.Hex("#a0552a");
    private static readonly Color CarRed = Color.Hex("#e63946");

    /// <summary>Design height of the leaderboard panel; it shrinks to fit a shorter canvas (taller with a shared board's tabs).</summary>
    public const float LeaderboardPanelHeight = LeaderboardPanel.LocalHeight;
    /// <summary>The leaderboard card's row of buttons at its foot (watch the best run, close, watch the last one). A
    /// button added to it takes the next place.</summary>
    public const string LeaderboardButtonsName = "Buttons";

    /// <summary>The leaderboard button's handlers (its own, which does nothing, then the panel) and the panel,
    /// a modal card like the settings panel.</summary>
    private static LeaderboardPanel BuildLeaderboardPanel(SceneObject canvas, UserInterfaceHandler ui)
    {
        // The LeaderboardPanel component sits on the holder while its panel field gets the
        // backdrop below, so the visible part can be switched off without switching off the
        // component that has to open it again.
        var holder = Stretch(canvas, "Leaderboard");
        var board = holder.AddComponent<LeaderboardPanel>();
        var backdrop = Stretch(holder, "LeaderboardUI");
        Img(backdrop, Navy.WithAlpha(0.72f)).BlocksInput = true;
        // Its size follows the board and the window's shape (see LeaderboardPanel.FitCard).
        var card = Node(backdrop, "Panel", Centre, Vector2.Zero, new Vector2(900, LeaderboardPanelHeight));
        Img(card, Cream, radius: 64f);
        // The 80 added to the card's height is its margin: on a low canvas the scale is worked out
        // for card plus margin, so a strip stays free above and below instead of the card touching
        // the edges.
        var fit = card.AddComponent(new FitToCanvas { designHeight = LeaderboardPanelHeight + 80f });

        var trophy = Node(card, "Trophy", Top, new Vector2(-300, -95), new Vector2(90, 90));
        Img(trophy, Amber, "trophy");
        var title = Node(card, "Title", Top, new Vector2(40, -95), new Vector2(620, 110));
        Localised(title, "button_leaderboard", 80, Navy).Outline = false;
        var subtitle = Node(card, "Subtitle", Top, new Vector2(0, -175), new Vector2(780, 56));
        Localised(subtitle, "leaderboard_subtitle", 38, Color.Hex("#5a5f7a")).Outline = false;

        var list = card.CreateChild("Rows");
        var lrt = list.AddComponent<RectTransform>().Stretch();
        // The list is stretched over the card, so these are differences from the card's size: 80
        // narrower and 430 shorter. Moved up by 10, it leaves 205 above for the title and
        // subtitle, whose lower edge is at 203, and 225 below for the buttons, whose upper edge is
        // at 174.
        lrt.SizeDelta = new Vector2(-80f, -430f);
        lrt.AnchoredPosition = new Vector2(0f, 10f);
        // One column of ten rows; in the landscape card two columns of five. The rows keep their places while empty,
        // best first down each column.
        var lines = Stretch(list, "Lines");
        // Pitch less cell is the gap: 87 - 77 = 10 between rows in one column; in two columns 112
        // - 100 = 12 between rows and 780 - 760 = 20 between the columns.
        lines.AddComponent(new GridArrange
        {
            columns = 1, pitch = new Vector2(0f, 87f), cell = new Vector2(820f, 77f),
            wideColumns = 2, widePitch = new Vector2(780f, 112f), wideCell = new Vector2(760f, 100f), keepSlots = true, byColumn = true,
        });
        // The rows are made once, each hidden, and handed to the panel as an array in board order,
        // index 0 being Row1 at the top.
        var rows = new LeaderboardRow[LeaderboardPanel.Shown];
        for (int i = 0; i < rows.Length; i++) rows[i] = LeaderboardLine(lines, i);

        var empty = Node(list, "Empty", Centre, new Vector2(0, 10), new Vector2(720, 200));
        Localised(empty, "leaderboard_empty", 50, Color.Hex("#5a5f7a")).Outline = false;
        BuildSharedBoard(card, board);

        var buttons = Node(card, LeaderboardButtonsName, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(820, 128));
        // Places follow the order of creation, so the close button must be made between the two
        // watch buttons to stand in the middle. With centres 335 apart, a 200 wide watch button
        // and the 380 wide close button leave 335 - 100 - 190 = 45 between them.
        buttons.AddComponent(new GridArrange { columns = 4, pitch = new Vector2(335f, 0f) });
        WatchButton(buttons, ui, "WatchBest", "button_watch_best", "trophy", Replay.RunRecorder.Best);
        var close = Node(buttons, "CloseButton", Centre, Vector2.Zero, new Vector2(380, 128));
        Img(close, Pink, radius: 64f);
        var closeText = close.CreateChild("Text");
        closeText.AddComponent<RectTransform>().Stretch();
        Localised(closeText, "settings_close", 56, Color.White);
        WatchButton(buttons, ui, "WatchLast", "button_watch_last", "video", Replay.RunRecorder.Last);

        board.panel = backdrop;
        // The panel gets both the card's rectangle and its FitToCanvas because the two go
        // together: a new card height needs a matching designHeight, or the scale would still be
        // worked out for the old one.
        board.card = card.GetComponent<RectTransform>();
        board.fit = fit;
        board.localList = lrt;
        board.subtitle = subtitle;
        board.rows = rows;
        board.emptyText = empty;
        board.closeButton = close.AddComponent<Button>();
        close.AddComponent<FocusDefault>();

        // The menu's button must already carry a Button, or the first AddListener below throws.
        // Call this once for each user interface: a second call would add another script and
        // another pair of listeners to the same button.
        var button = ui.leaderboardButton.GetComponent<Button>()!;
        var script = ui.leaderboardButton.AddComponent<LeaderboardScript>();
        button.AddListener(script.OnLeaderboardButtonPress);
        button.AddListener(board.Open);
        return board;
    }

    /// <summary>Either side of the panel's close button, placed by its row: the best and the last run, played again.</summary>
    private static void WatchButton(SceneObject row, UserInterfaceHandler ui, string name, string key, string icon, string which)
    {
        // Inside the 200 wide button the icon covers 16 to 60 and the text 72 to 188, which leaves
        // 12 between them and 12 at the right end. The text shrinks when a translation is longer
        // than its 116.
        var button = Node(row, name, Centre, Vector2.Zero, new Vector2(200, 110));
        Img(button, Violet, radius: 55f);
        Glyph(Node(button, "Icon", new Vector2(0f, 0.5f), new Vector2(38, 0), new Vector2(44, 44)), icon, Color.White);
        var text = Node(button, "Text", Centre, new Vector2(30, 0), new Vector2(116, 80));
        Localised(text, key, 36, Color.White).ShrinkToFit = true;
        // The recorder is looked up at each press, not while building, so it may be added to the
        // world later; with none there, the press does nothing.
        button.AddComponent<Button>().AddListener(() => ui.World.FindComponent<Replay.RunRecorder>()?.Watch(which));
    }

    /// <summary>The parts the panel shows only with a board many players share: the two tabs, and the Everyone tab's
    /// name entry, top ten and the rows around the player's own. Placed from the card's top for its taller height.</summary>
    private static void BuildSharedBoard(SceneObject card, LeaderboardPanel board)
    {
        var grey = Color.Hex("#5a5f7a");
        // The tabs cover 157 to 253 below the card's top and so cross the subtitle's band, 147 to
        // 203. They start hidden, and the panel is given both objects so that it can show one in
        // place of the other.
        var tabs = Node(card, "Tabs", Top, new Vector2(0, -205), new Vector2(800, 96));
        (board.everyoneTab, board.everyoneTabText) = TabButton(tabs, "EveryoneTab", -202f, "leaderboard_tab_everyone");
        (board.computerTab, board.computerTabText) = TabButton(tabs, "ComputerTab", 202f, "leaderboard_tab_computer");
        tabs.SetActive(false);

        var everyone = Stretch(card, "Everyone");
        // Across the 820 wide row the label takes 0 to 250, the name pill 260 to 720 and the round
        // confirm button 740 to 820. Widening one of them means moving its neighbours.
        var nameRow = Node(everyone, "NameRow", Top, new Vector2(0, -305), new Vector2(820, 84));
        var label = Node(nameRow, "Label", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(250, 70), new Vector2(0f, 0.5f));
        var labelText = Localised(label, "leaderboard_your_name", 38, grey, TextAlign.Left);
        labelText.Outline = false;
        labelText.ShrinkToFit = true;
        var pill = Node(nameRow, "NameButton", new Vector2(0f, 0.5f), new Vector2(260, 0), new Vector2(460, 80), new Vector2(0f, 0.5f));
        Img(pill, Violet.WithAlpha(0.12f), radius: 40f);
        var nameText = FillLabel(pill, "Text", 40, Navy, margin: new Vector2(40, 0));
        nameText.Outline = false;
        nameText.ShrinkToFit = true;
        var ok = Node(nameRow, "Ok", new Vector2(1f, 0.5f), new Vector2(-40, 0), new Vector2(80, 80));
        Img(ok, Mint, "circle");
        Img(Node(ok, "Icon", Centre, Vector2.Zero, new Vector2(44, 44)), Color.White, "check");
        ok.SetActive(false);
        var note = Node(everyone, "NameNote", Top, new Vector2(0, -370), new Vector2(800, 40));
        var noteText = Label(note, "", 30, Pink);
        noteText.Outline = false;
        // The panel receives this note as its Text, not as the object switched off here, so
        // writing the text alone does not show it: its object has to be made active too.
        note.SetActive(false);

        // Shares the name row's place at -305. Its text starts empty, so nothing is drawn over the
        // row until a message is set.
        var status = Node(everyone, "Status", Top, new Vector2(0, -305), new Vector2(800, 80));
        var statusText = Label(status, "", 40, grey);
        statusText.Outline = false;
        statusText.ShrinkToFit = true;

        var top = new GlobalRow[LeaderboardPanel.Shown];
        // Rows stand 76 apart and are 68 high, so 8 stays free between them. The tenth is centred
        // at -425 - 76 * 9 = -1109 and ends at -1143, just above the dots at -1170. The dots and
        // the rows after them have fixed places, so a larger Shown means moving both down. Passing
        // the board and the index is what gives these rows a watch button.
        for (int i = 0; i < top.Length; i++) top[i] = GlobalLine(everyone, "Top" + (i + 1), -425f - 76f * i, board, i);
        var gap = Node(everyone, "Gap", Top, new Vector2(0, -1170), new Vector2(200, 40));
        Label(gap, "• • •", 32, grey).Outline = false;
        gap.SetActive(false);
        // Room for the player's own row and AroundEach neighbours on either side; an AroundEach of
        // 3, for instance, would make 7 rows. They are built without a board to watch with, so
        // their watch field is null.
        var around = new GlobalRow[2 * LeaderboardPanel.AroundEach + 1];
        for (int i = 0; i < around.Length; i++) around[i] = GlobalLine(everyone, "Around" + (i + 1), -1215f - 76f * i);
        // Hiding the parent leaves the children's own states alone: when Everyone is shown, the
        // confirm button, note, dots and rows stay hidden until each is switched on itself.
        everyone.SetActive(false);

        board.tabs = tabs;
        board.everyone = everyone;
        board.nameRow = nameRow;
        board.nameButton = pill.AddComponent<Button>();
        board.nameText = nameText;
        board.nameOk = ok.AddComponent<Button>();
        board.nameNote = noteText;
        board.status = statusText;
        board.topRows = top;
        board.aroundGap = gap;
        board.aroundRows = around;
    }

    private static (Button, Text) TabButton(SceneObject tabs, string name, float x, string key)
    {
        // Centred at -202 and 202, two tabs of 390 leave 14 between them and fill 794 of the 800
        // wide row. No listener is added here; the Button is returned with its Text so that the
        // panel can hold both.
        var tab = Node(tabs, name, Centre, new Vector2(x, 0), new Vector2(390, 96));
        Img(tab, Violet.WithAlpha(0.12f), radius: 48f);
        var text = FillLabel(tab, "Text", 42, Violet, key, margin: new Vector2(30, 0));
        text.Outline = false;
        text.ShrinkToFit = true;
        return (tab.AddComponent<Button>(), text);
    }

    /// <summary>A line of the shared board: rank, name and score, the verified mark beside the score and, for a row of
    /// the top, the button that watches its run (both shown only for a verified run).</summary>
    private static GlobalRow GlobalLine(SceneObject parent, string name, float y, LeaderboardPanel? watching = null, int index = 0)
    {
        // The right-hand parts are measured from the row's right edge: the score ends 110 in,
        // which keeps the verified mark (centred 84 in) and the watch button (42 in) clear of its
        // digits. The score keeps that place in rows without a watch button, so scores line up in
        // both groups.
        var row = Node(parent, name, Top, new Vector2(0, y), new Vector2(820, 68));
        var background = Img(row, LeaderboardPanel.RowColor, radius: 24f);
        var rank = Node(row, "Rank", new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(100, 60));
        var rankText = Label(rank, "", 38, Violet);
        rankText.Outline = false;
        rankText.ShrinkToFit = true;
        var player = Node(row, "Name", new Vector2(0f, 0.5f), new Vector2(125, 0), new Vector2(440, 60), new Vector2(0f, 0.5f));
        var nameText = Label(player, "", 38, Navy, TextAlign.Left);
        nameText.Outline = false;
        nameText.ShrinkToFit = true;
        var score = Node(row, "Score", new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(210, 60), new Vector2(1f, 0.5f));
        var scoreText = Label(score, "", 42, Navy, TextAlign.Right);
        scoreText.Outline = false;
        var mark = Node(row, "Verified", new Vector2(1f, 0.5f), new Vector2(-84, 0), new Vector2(34, 34));
        Img(mark, Mint, "circle");
        Img(Node(mark, "Icon", Centre, Vector2.Zero, new Vector2(22, 22)), Color.White, "check");
        mark.SetActive(false);
        Button? watch = null;
        if (watching != null)
        {
            var button = Node(row, "Watch", new Vector2(1f, 0.5f), new Vector2(-42, 0), new Vector2(52, 52));
            Img(button, Violet, "circle");
            Glyph(Node(button, "Icon", Centre, new Vector2(3, 0), new Vector2(26, 26)), "play", Color.White);
            watch = button.AddComponent<Button>();
            // The listener holds the row's position among the top rows, not a particular run, so
            // it needs no rewiring when the row is filled with another player's score.
            watch.AddListener(() => watching.Watch(index));
            button.SetActive(false);
        }
        // The mark and the watch button were switched off separately above, so showing the row
        // does not show them; each has to be switched on for a verified run and off again when the
        // row is reused for another.
        row.SetActive(false);
        return new GlobalRow { root = row, background = background, rank = rankText, name = nameText, score = scoreText, verified = mark, watch = watch };
    }

    private static LeaderboardRow LeaderboardLine(SceneObject lines, int index)
    {
        // The row gets a bare RectTransform because the grid on its parent sets its place and
        // size. Its parts hang from the left edge, the right edge and the centre, so they keep
        // their margins when the cell changes from 820 to 760 wide.
        var row = lines.CreateChild("Row" + (index + 1));
        row.AddComponent<RectTransform>();
        var background = Img(row, LeaderboardPanel.RowColor, radius: 28f);

        var rank = Node(row, "Rank", new Vector2(0f, 0.5f), new Vector2(60, 0), new Vector2(90, 70));
        var rankText = Label(rank, "", 44, Violet);
        rankText.Outline = false;
        var score = Node(row, "Score", new Vector2(0f, 0.5f), new Vector2(130, 0), new Vector2(260, 80), new Vector2(0f, 0.5f));
        var scoreText = Label(score, "", 54, Navy, TextAlign.Left);
        scoreText.Outline = false;
        var date = Node(row, "Date", new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(380, 70), new Vector2(1f, 0.5f));
        var dateText = Label(date, "", 36, Color.Hex("#5a5f7a"), TextAlign.Right);
        dateText.Outline = false;
        var badge = Node(row, "Newest", new Vector2(0.5f, 0.5f), new Vector2(-20, 0), new Vector2(150, 54));
        Img(badge, Pink, radius: 27f);
        var badgeText = badge.CreateChild("Text");
        badgeText.AddComponent<RectTransform>().Stretch();
        Localised(badgeText, "leaderboard_newest", 30, Color.White);
        badge.SetActive(false);
        row.SetActive(false);
        return new LeaderboardRow { root = row, background = background, rank = rankText, score = scoreText, date = dateText, badge = badge };
    }

    /// <summary>The rewarded video's full-screen surface: it goes over everything, the wipe included.</summary>
    private static RewardedVideoPlayer BuildRewardedVideo(SceneObject canvas)
    {
        var holder = Stretch(canvas, "RewardedVideo");
        var player = holder.AddComponent<RewardedVideoPlayer>();
        var screen = Stretch(holder, "VideoScreen");
        // The gold level's own colours: a road of gold with checked kerbs through bronze ground.
        Img(screen, GoldGround).BlocksInput = true;
        var sparkles = new List<Image>();
        // The first two numbers are anchors, as fractions of the screen, and the third is the
        // size: the first star sits 12% across and 70% up whatever the window's shape.
        foreach (var (x, y, size) in new[] { (0.12f, 0.7f, 60f), (0.86f, 0.55f, 80f), (0.1f, 0.3f, 70f), (0.9f, 0.2f, 50f), (0.2f, 0.9f, 44f), (0.82f, 0.85f, 56f) })
        {
            var star = Node(screen, "Sparkle", new Vector2(x, y), Vector2.Zero, new Vector2(size, size));
            sparkles.Add(Img(star, Gold, "star"));
        }

        var road = screen.CreateChild("Road");
        var rrt = road.AddComponent<RectTransform>();
        // Both x anchors are 0.5, so 600 is the road's real width; the y anchors span the parent,
        // so a height difference of 0 means full height.
        rrt.AnchorMin = new Vector2(0.5f, 0f); rrt.AnchorMax = new Vector2(0.5f, 1f); rrt.SizeDelta = new Vector2(600f, 0f);
        Img(road, GoldRoad);
        // Road markings and kerb blocks scroll together; the player's own loop moves them.
        var stripes = new List<RectTransform>();
        // The markings are all created at the same spot, at the road's foot, and are told apart
        // only by their index in the list, which the player gets as one array: 0 to 5 are the
        // markings, then come 24 kerb blocks, left and right in turn. Code that spaces them by
        // index depends on this order and these counts.
        for (int i = 0; i < 6; i++)
        {
            var stripe = Node(road, "Stripe", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(22, 120));
            Img(stripe, Color.White.WithAlpha(0.9f), radius: 6f);
            stripes.Add(stripe.GetComponent<RectTransform>()!);
        }
        for (int i = 0; i < 12; i++)
            foreach (var x in new[] { -300f, 300f })
            {
                var kerb = Node(road, "Kerb", new Vector2(0.5f, 0f), new Vector2(x, 0f), new Vector2(40, 200));
                // Both sides of a pair share a colour and the next pair takes the other, so the
                // pattern alternates along the road. At x = -300 and 300 each 40 wide block
                // straddles the road's edge.
                Img(kerb, i % 2 == 0 ? GoldKerbA : GoldKerbB);
                stripes.Add(kerb.GetComponent<RectTransform>()!);
            }
        // Only the chest's own rectangle is handed over; bands and lid are its children and move
        // with it. All five start at the same point at the road's top, so they overlap until the
        // player places them.
        var chests = new RectTransform[5];
        for (int i = 0; i < chests.Length; i++)
        {
            var chest = Node(road, "Chest", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(130, 100));
            Img(chest, ChestWood, radius: 18f);
            foreach (var bx in new[] { -36f, 36f })
            {
                var band = Node(chest, "Band", Centre, new Vector2(bx, 0), new Vector2(16, 100));
                Img(band, Gold, radius: 4f);
            }
            var lid = Node(chest, "Lid", new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(130, 10));
            Img(lid, Color.Hex("#6b3a1c"));
            chests[i] = chest.GetComponent<RectTransform>()!;
        }
        // CarY is used as an anchor, a fraction of the road's height, and belongs to the player's
        // class so that the picture and the code moving the car can share one value.
        var car = Node(road, "Car", new Vector2(0.5f, RewardedVideoPlayer.CarY), Vector2.Zero, new Vector2(140, 220));
        Img(car, CarRed, radius: 40f);
        foreach (var (x, y) in new[] { (-74f, 60f), (74f, 60f), (-74f, -60f), (74f, -60f) })
        {
            // The body reaches 70 to each side and a wheel covers 60 to 88, so 18 of it shows
            // beyond the body.
            var wheel = Node(car, "Wheel", Centre, new Vector2(x, y), new Vector2(28, 62));
            Img(wheel, Navy, radius: 10f);
        }
        var roof = Node(car, "Roof", Centre, new Vector2(0, -14), new Vector2(104, 110));
        Img(roof, Color.Hex("#2b3a67"), radius: 28f);
        var windscreen = Node(car, "Windscreen", Centre, new Vector2(0, 52), new Vector2(100, 36));
        Img(windscreen, Color.Hex("#bfe6ff"), radius: 12f);

        var titleBack = Node(screen, "TitleCard", Top, new Vector2(0, -300), new Vector2(860, 260));
        Img(titleBack, Navy.WithAlpha(0.85f), radius: 60f);
        var title = Node(titleBack, "Title", Centre, new Vector2(0, 40), new Vector2(820, 140));
        Localised(title, "video_title", 120, Gold);
        var tagline = Node(titleBack, "Tagline", Centre, new Vector2(0, -70), new Vector2(820, 60));
        Localised(tagline, "popup_catchchest", 50, Color.White);

        var coins = Node(screen, "Coins", Top, new Vector2(0, -500), new Vector2(300, 90));
        Img(coins, Navy.WithAlpha(0.6f), radius: 45f);
        var coin = Node(coins, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(50, 0), new Vector2(66, 66));
        Glyph(coin, "coin", Gold);
        var coinText = Node(coins, "CoinText", Centre, new Vector2(36, 0), new Vector2(200, 80));
        var coinLabel = Label(coinText, "+0", 54, Color.White);

        var adBadge = Node(screen, "AdBadge", new Vector2(0f, 1f), new Vector2(110, -80), new Vector2(130, 64));
        Img(adBadge, Navy.WithAlpha(0.75f), radius: 20f);
        var adText = adBadge.CreateChild("Text");
        adText.AddComponent<RectTransform>().Stretch();
        Localised(adText, "video_ad", 36, Color.White);

        // The pivot is on the right, so the label covers 190 to 650 from the screen's right edge.
        // The close button covers 35 to 145 there, which leaves 45 between them, and both are
        // centred 90 below the top.
        var countdown = Node(screen, "Countdown", new Vector2(1f, 1f), new Vector2(-190, -90), new Vector2(460, 70), new Vector2(1f, 0.5f));
        Img(countdown, Navy.WithAlpha(0.75f), radius: 35f);
        var countdownText = countdown.CreateChild("Text");
        countdownText.AddComponent<RectTransform>().Stretch();
        var countdownLabel = Label(countdownText, "", 38, Color.White);

        var close = Node(screen, "CloseButton", new Vector2(1f, 1f), new Vector2(-90, -90), new Vector2(110, 110));
        Img(close, Navy.WithAlpha(0.85f), "circle");
        var cross = Node(close, "Icon", Centre, Vector2.Zero, new Vector2(56, 56));
        Img(cross, Color.White, "close");

        var bar = screen.CreateChild("Progress");
        var brt = bar.AddComponent<RectTransform>();
        // Stretched across the screen's foot, the bar is 120 narrower than the screen, 60 at each
        // side, and a real 30 high.
        brt.AnchorMin = new Vector2(0f, 0f); brt.AnchorMax = new Vector2(1f, 0f); brt.SizeDelta = new Vector2(-120f, 30f);
        brt.AnchoredPosition = new Vector2(0f, 80f);
        Img(bar, Navy.WithAlpha(0.6f), radius: 15f);
        var fill = bar.CreateChild("Fill");
        fill.AddComponent<RectTransform>().Stretch();
        var fillImage = Img(fill, Pink, radius: 15f);
        // Progress is shown by how much of the image is drawn, not by resizing it: 0 draws
        // nothing, 0.25 the left or right quarter, 1 the whole bar.
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;

        player.panel = screen;
        player.progressFill = fillImage;
        player.countdown = countdownLabel;
        player.closeButton = close.AddComponent<Button>();
        player.car = car.GetComponent<RectTransform>()!;
        player.stripes = stripes.ToArray();
        player.chests = chests;
        player.coinText = coinLabel;
        // The title is the whole card, not just its text, so an animation on this transform
        // carries the tagline along.
        player.title = titleBack.Transform;
        player.sparkles = sparkles.ToArray();
        return player;
    }
}

/// <summary>Shrinks a panel of a fixed design height to fit a shorter canvas (a landscape window), keeping its shape.</summary>
public class FitToCanvas : Component
{
    /// <summary>
    /// Height, in canvas units, below which the panel starts to shrink, margin included. It is read
    /// again each frame, so it may change while the panel is shown; it must be above zero because
    /// the canvas height is divided by it.
    /// </summary>
    public float designHeight = 1920f;

    protected override void LateUpdate()
    {
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        // Without a canvas, or while its rectangle is not available, the last scale stays and the
        // next frame tries again.
        if (canvas is null || !World.Ui.TryGetRect(canvas.SceneObject, out var rect)) return;
        // Capped at 1, so a high canvas does not enlarge the panel: with a design height of 1920,
        // a canvas 1080 high gives 0.5625 and one 2400 high gives 1.
        float k = MathF.Min(1f, rect.Size.Y / designHeight);
        // The scale is written only when x is off by more than 0.0001, which spares a write in
        // frames where nothing changed. Another animation of this object's x scale would be
        // overwritten here, so animate a child or a parent instead.
        if (MathF.Abs(Transform.LocalScale.X - k) > 1e-4f) Transform.LocalScale = new System.Numerics.Vector3(k, k, 1f);
    }
}
