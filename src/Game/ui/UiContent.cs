namespace Spindrome.Game.Ui;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Content;
using Spindrome.Game.Replay;
using Spindrome.Game.Services;
using Spindrome.Game.Session;
using static Spindrome.Game.Ui.UiKit;

/// <summary>The main scene's canvas: HUD, title and end screens, wipe, pause menu and settings panel,
/// with its buttons wired to the session controller.</summary>
public static partial class UiContent
{
    // Palette: bold and friendly, with a dark navy for panels so white text reads over any scenery.
    public static readonly Color Navy = Color.Hex("#1b1f3b");
    public static readonly Color Cream = Color.Hex("#fff8ec");
    public static readonly Color Orange = Color.Hex("#ff6b35");
    public static readonly Color Amber = Color.Hex("#ffb703");
    public static readonly Color Gold = Color.Hex("#ffd166");
    public static readonly Color Pink = Color.Hex("#ff4d8d");
    public static readonly Color Purple = Color.Hex("#7b2cbf");
    public static readonly Color Violet = Color.Hex("#5e60ce");
    public static readonly Color Mint = Color.Hex("#06d6a0");
    public static readonly Color Blue = Color.Hex("#3a86ff");

    /// <summary>Y of each offer bar below the end score's strip, which sits at two thirds of the canvas's height, so
    /// the bars follow it on a taller window instead of running into it.</summary>
    private const float ScoreLine = 2f / 3f, FirstBarY = -210f, BarSpacing = 130f;
    /// <summary>How far each bar's row reaches past the right edge, so that its text at x = 300 is off screen
    /// and at x = -474 ends 40 units inside it.</summary>
    private const float BarOverhang = 434f;
    /// <summary>A bar's text is as wide as it can be while its start at x = 300 keeps it wholly off screen (a hair
    /// narrower, so rounding never leaves a sliver on it).</summary>
    private const float BarTextWidth = BarOverhang + UserInterfaceHandler.BarTextStartX - 4f;
    /// <summary>The landscape design is one 1920 units wide, which an ultra-wide window centres: its HUD corners stand
    /// this far either side of the window's middle (so the groups stay together), its menus in a column centred this
    /// far left of it, beside the 3D view.</summary>
    private const float WideHalf = 960f, WideColumnX = -440f;
    /// <summary>In the landscape design the offers stand beside the menu column: the right end of their bars this far
    /// right of the window's middle.</summary>
    private const float WideOffersRight = 970f;
    private static readonly Vector2 TopMiddle = new(0.5f, 1f), BottomMiddle = new(0.5f, 0f);
    /// <summary>The gauge's tab: its width on screen and how far it reaches past the gauge's pivot. Gauge in at
    /// x = -40, the tab ends on the window's edge; out at x = 50, it starts there. The pivot sits so that the column
    /// stands under the tab's middle.</summary>
    private const float GaugeTabWidth = 90f, GaugeTabReach = 40f, GaugePivot = 0.6f;

    public static Overlay BuildOverlay(World world, GameManager gameManager, DirectionalLight? mainLight = null)
    {
        var canvas = Canvas("Canvas");
        var ui = canvas.AddComponent<UserInterfaceHandler>();

        BuildSteeringHint(canvas, ui);

        var evidence = Stretch(canvas, "Evidence");
        ui.evidence = Img(evidence, Color.Black.WithAlpha(0f));

        BuildScore(canvas, ui);
        BuildGauge(canvas, ui);
        BuildCounters(canvas, ui);
        BuildBanner(canvas, ui);
        BuildLogo(canvas, ui);
        BuildBars(canvas, ui, gameManager);
        BuildMenuButtons(canvas, ui, gameManager, world);
        var settings = BuildSettingsPanel(canvas, mainLight);
        var leaderboard = BuildLeaderboardPanel(canvas, ui);
        canvas.AddComponent(new EscapeClosesPanels { leaderboard = leaderboard, settings = settings.GetComponent<UIDeactivator>() });
        var pause = BuildPauseMenu(canvas);
        BuildPauseButton(canvas, ui, pause);
        BuildNotice(canvas);

        // The wipe goes last so it covers everything, and starts covering: the first frame opens it.
        var wipe = Stretch(canvas, "TransitionCircle");
        wipe.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 0.5f);
        var wipeImage = Img(wipe, Violet);
        wipeImage.BlocksInput = true;
        ui.transitionCircle = wipe;
        BuildRewardedVideo(canvas);

        ClickSound.AddToAll(canvas, UiSounds.Of(world).Click);
        world.Add(canvas);
        return new Overlay(ui, settings, pause);
    }

    // ------------------------------------------------------------------ HUD

    private static void BuildSteeringHint(SceneObject canvas, UserInterfaceHandler ui)
    {
        var hint = Stretch(canvas, "LeftRight");
        hint.SetActive(false);
        ui.leftSide = HintHalf(hint, "LeftSide", new Vector2(0f, 0f), new Vector2(0.5f, 0.62f), "arrow-left");
        ui.rightSide = HintHalf(hint, "RightSide", new Vector2(0.5f, 0f), new Vector2(1f, 0.62f), "arrow-right");
        ui.leftRight = hint;
    }

    private static SceneObject HintHalf(SceneObject parent, string name, Vector2 min, Vector2 max, string arrow)
    {
        var half = parent.CreateChild(name);
        var rt = half.AddComponent<RectTransform>();
        rt.AnchorMin = min; rt.AnchorMax = max; rt.SizeDelta = new Vector2(-24f, -24f); rt.AnchoredPosition = new Vector2(0, 12f);
        var img = Img(half, Blue.WithAlpha(0f), radius: 48f);
        _ = img;
        var icon = Node(half, "Arrow", Centre, Vector2.Zero, new Vector2(260, 260));
        Img(icon, Color.White.WithAlpha(0f), arrow);
        return half;
    }

    private static void BuildScore(SceneObject canvas, UserInterfaceHandler ui)
    {
        var back = canvas.CreateChild("BackScore");
        var brt = back.AddComponent<RectTransform>();
        brt.AnchorMin = new Vector2(0f, ScoreLine); brt.AnchorMax = new Vector2(1f, ScoreLine);
        brt.SizeDelta = new Vector2(-80f, 310f); brt.AnchoredPosition = new Vector2(0, 10f);
        Img(back, Navy.WithAlpha(0.82f), radius: 60f);
        back.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        // A wide window keeps the strip a little narrower than the portrait's, centred under the score and clear of
        // the retry button below it.
        var strip = new Vector2(0.5f, ScoreLine);
        back.AddComponent(new ShapeLayout { wide = new Placement(strip, strip, Size: new Vector2(900f, 280f)) });
        ui.backScoreRect = back;

        var score = Node(canvas, "Score", Top, new Vector2(0, UserInterfaceHandler.RunScoreY), new Vector2(760, 220));
        var caption = Node(score, "Caption", Centre, new Vector2(0, 125), new Vector2(500, 56));
        // A fitted strip behind it: gold alone vanishes against a pale sky.
        Localised(caption, "hud_score", 42, Gold).Backing = Navy.WithAlpha(0.62f);
        var number = Node(score, "ScoreText", Centre, new Vector2(0, -10), new Vector2(760, 160));
        Label(number, "0m", 128, Color.White);
        score.SetActive(false);
        ui.scoreText = score;
    }

    private static void BuildGauge(SceneObject canvas, UserInterfaceHandler ui)
    {
        // A slim column near the right edge, wholly off screen at x = 50.
        var gauge = Node(canvas, "ChickenBar", new Vector2(1f, 0.5f), new Vector2(UserInterfaceHandler.BarOutX, 60f), new Vector2(46, 600), new Vector2(GaugePivot, 0.5f));
        Img(gauge, Navy.WithAlpha(0.7f), radius: 23f);
        var frame = gauge.CreateChild("Frame");
        var frt = frame.AddComponent<RectTransform>().Stretch();
        frt.SizeDelta = new Vector2(-12f, -12f);
        Img(frame, Color.Hex("#0e1024").WithAlpha(0.8f), radius: 17f);
        var fill = frame.CreateChild("Fill");
        fill.AddComponent<RectTransform>().Stretch();
        var fillImage = Img(fill, Amber, radius: 17f);
        fillImage.FillMethod = FillMethod.Vertical;
        fillImage.FillAmount = 0f;
        // Ten cells, one a chicken: the count reads off the fill at a glance.
        for (int i = 1; i < GaugeCount.Full; i++)
        {
            var tick = frame.CreateChild("Tick");
            var trt = tick.AddComponent<RectTransform>();
            trt.AnchorMin = new Vector2(0f, i / (float)GaugeCount.Full); trt.AnchorMax = new Vector2(1f, i / (float)GaugeCount.Full);
            trt.SizeDelta = new Vector2(0f, 5f);
            Img(tick, Color.Hex("#0e1024").WithAlpha(0.85f));
        }

        // A tab over the column, from 50 before the gauge's pivot to 40 past it: flush with the window's edge while the
        // gauge is in, wholly past it while the gauge is out. Its ground runs on off screen, so only its left corners
        // show round.
        var tab = Node(gauge, "Badge", new Vector2(GaugePivot, 1f), new Vector2(GaugeTabReach + 40f, 14f), new Vector2(GaugeTabWidth + 40f, 176f), new Vector2(1f, 0f));
        Img(tab, Navy.WithAlpha(0.7f), radius: 34f);
        float middle = GaugeTabWidth * 0.5f;
        var icon = Node(tab, "ChickenIcon", new Vector2(0f, 1f), new Vector2(middle - 2f, -56f), new Vector2(80, 80));
        Glyph(icon, "chicken", Color.White);
        var count = Node(tab, "Count", new Vector2(0f, 1f), new Vector2(middle, -132f), new Vector2(GaugeTabWidth - 8f, 48f));
        var countText = Label(count, "0/10", 38, Color.White);
        countText.ShrinkToFit = true;
        gauge.AddComponent(new GaugeCount { fill = fillImage, label = countText });
        // Landscape: shorter and lower, its tab clear of the coin and best pills above it (its x belongs to its tweens).
        var low = new Vector2(1f, 0.28f);
        gauge.AddComponent(new ShapeLayout { wide = new Placement(low, low, Size: new Vector2(46, 480)) });
        ui.chickenBar = gauge;
    }

    private static void BuildCounters(SceneObject canvas, UserInterfaceHandler ui)
    {
        var coins = Node(canvas, "CoinCounter", Placement.At(new Vector2(1f, 1f), new Vector2(-170, -100), new Vector2(270, 100)),
            Placement.At(TopMiddle, new Vector2(WideHalf - 170, -100), new Vector2(270, 100)));
        CoinPill(coins);
        ui.coinCounter = coins;

        var best = Node(canvas, "Best", Placement.At(new Vector2(1f, 1f), new Vector2(-170, -214), new Vector2(270, 84)),
            Placement.At(TopMiddle, new Vector2(WideHalf - 170, -214), new Vector2(270, 84)));
        Img(best, Navy.WithAlpha(0.45f), radius: 42f);
        var label = Node(best, "BestLabel", new Vector2(0f, 0.5f), new Vector2(72, 0), new Vector2(120, 60));
        Localised(label, "hud_best", 30, Gold);
        var value = best.CreateChild("BestText");
        var vrt = value.AddComponent<RectTransform>().Stretch();
        vrt.SizeDelta = new Vector2(-150f, 0f); vrt.AnchoredPosition = new Vector2(51f, 0f);
        ui.highscoreText = Label(value, "0", 46, Color.White, TextAlign.Right);
    }

    private static void BuildBanner(SceneObject canvas, UserInterfaceHandler ui)
    {
        var banner = Node(canvas, "PopUpTop", Top, new Vector2(0, -440), new Vector2(900, 160));
        var pill = Img(banner, Pink, radius: 80f);
        var stars = new List<SceneObject>();
        foreach (var x in new[] { -380f, 380f })
        {
            var star = Node(banner, "Star", Centre, new Vector2(x, 0), new Vector2(70, 70));
            Img(star, Gold, "star");
            stars.Add(star);
        }
        var text = banner.CreateChild("Text");
        var rt = text.AddComponent<RectTransform>().Stretch();
        rt.SizeDelta = new Vector2(-200f, -16f);
        var label = Label(text, "", 62, Color.White);

        // The power mode's countdown in the banner's place: big outlined digits on a round badge, to read at a glance
        // over any level's colours.
        var badge = Node(banner, "Countdown", Centre, Vector2.Zero, new Vector2(300, 300));
        Img(Node(badge, "Shadow", Centre, new Vector2(0, -16), new Vector2(300, 300)), Color.Black.WithAlpha(0.3f), "circle");
        Img(Node(badge, "Ring", Centre, Vector2.Zero, new Vector2(300, 300)), Color.White, "circle");
        Img(Node(badge, "Face", Centre, Vector2.Zero, new Vector2(262, 262)), Orange, "circle");
        var digits = Label(Node(badge, "Digits", Centre, new Vector2(0, -6), new Vector2(230, 230)), "", 210, Color.White);
        digits.OutlineWidth = 14f;
        digits.ShrinkToFit = true;
        badge.SetActive(false);
        banner.AddComponent(new PopUpLook { pill = pill, stars = stars.ToArray(), label = label, countdown = badge, digits = digits });

        banner.Transform.LocalScale = Vector3.Zero;
        ui.popUpTop = banner;
    }

    private static void BuildLogo(SceneObject canvas, UserInterfaceHandler ui)
    {
        var logo = Node(canvas, "LogoCompact", Top, new Vector2(0, -520), new Vector2(900, 460));
        var badge = Node(logo, "Badge", Centre, new Vector2(0, 20), new Vector2(820, 240));
        badge.Transform.LocalRotation = MathX.Euler(0, 0, 4f);
        Img(badge, Orange, radius: 80f);
        badge.AddComponent<LogoAnimation>();
        var stripe = Node(badge, "Stripe", new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(700, 14));
        Img(stripe, Gold, radius: 7f);
        var title = badge.CreateChild("Title");
        title.AddComponent<RectTransform>().Stretch();
        Label(title, "Spindrome", 158, Color.White);

        // The mascot sits on the badge's corner and bounces from its feet.
        var mascot = Node(logo, "Mascot", Centre, new Vector2(330, 110), new Vector2(150, 150), new Vector2(0.5f, 0f));
        mascot.Transform.LocalRotation = MathX.Euler(0, 0, -8f);
        Glyph(mascot, "chicken", Color.White);
        mascot.AddComponent<TitleAnimation>();

        var tagline = Node(logo, "Tagline", Centre, new Vector2(0, -170), new Vector2(900, 70));
        Localised(tagline, "title_tagline", 52, Gold).OutlineWidth = 5.5f;
        // Landscape: at the top of the menu column, its mascot just under the window's top.
        logo.AddComponent(new ShapeLayout { wide = new Placement(TopMiddle, TopMiddle, Position: new Vector2(WideColumnX, -280)) });
        ui.logoCompact = logo;
    }

    // ------------------------------------------------------------------ end screen

    private static void BuildBars(SceneObject canvas, UserInterfaceHandler ui, GameManager gm)
    {
        var offers = Stretch(canvas, "Offers");
        // Landscape: the bars stand beside the menu column, their right ends at the design's frame, a little low so
        // that in a 16:9 window the third bar sits wholly under the retry button's row and the fourth beside the row
        // of buttons (keyboard focus then reads the rows apart).
        offers.AddComponent(new ShapeLayout
        {
            wide = Placement.Between(BottomMiddle, TopMiddle, new Vector2(WideOffersRight - 425f, -24f), new Vector2(850f, 0f)),
        });
        var (rewardText, rewardBack) = Bar(offers, "RewardBar", 0, "bar_reward", "video", Pink, () => RewardBar.Click(gm.World));
        ui.giftText = rewardText; ui.backVideoRect = rewardBack;

        var rate = new RateBar();
        var (rateText, rateBack) = Bar(offers, "RateBar", 1, "bar_rate", "star", Amber, rate.RateButton);
        rateBack.AddComponent(rate);
        ui.rateText = rateText; ui.backRateRect = rateBack;

        var (freeText, freeBack) = Bar(offers, "FreeCoinsBar", 2, "bar_free_coins", "coin", Mint, () => gm.FreeCoinButton(4));
        // The free-coins bar never activates its background, so the background starts active.
        freeBack.SetActive(true);
        ui.freeCoinsText = freeText; ui.freeCoinsBar = freeBack;

        var (giftText, giftBack) = Bar(offers, "GiftBar", 3, "bar_gift", "gift", Purple, gm.OpenGiftButton);
        ui.openGiftCarText = giftText; ui.openGiftCar = giftBack;
    }

    /// <summary>An offer bar: a row (the text's parent) reaching past the right edge, a strip that grows from
    /// the right with an icon and the button, and the text, anchored and pivoted at the row's right end. The text
    /// starts just after the icon and keeps to one line, shrinking if a language runs long.</summary>
    private static (SceneObject Text, SceneObject Back) Bar(SceneObject parent, string name, int index, string key, string icon, Color color, Action onClick)
    {
        var row = parent.CreateChild(name);
        var rrt = row.AddComponent<RectTransform>();
        rrt.AnchorMin = new Vector2(0f, ScoreLine); rrt.AnchorMax = new Vector2(1f, ScoreLine); rrt.Pivot = new Vector2(0f, 0.5f);
        rrt.SizeDelta = new Vector2(BarOverhang, 116f);
        rrt.AnchoredPosition = new Vector2(0f, FirstBarY - index * BarSpacing);
        row.SetActive(false);

        // The strip reaches 60 past the right edge and starts where the icon leaves room before the text.
        var back = Node(row, "Back", new Vector2(1f, 0.5f), new Vector2(-BarOverhang + 60f, 0f), new Vector2(BarTextWidth + 230f, 112), new Vector2(1f, 0.5f));
        Img(back, color, radius: 60f);
        back.AddComponent<Button>().AddListener(onClick);
        back.Transform.LocalScale = new Vector3(0f, 1f, 1f);
        var disc = Node(back, "IconDisc", new Vector2(0f, 0.5f), new Vector2(58, 0), new Vector2(92, 92));
        Img(disc, Color.White.WithAlpha(0.25f), "circle");
        var glyph = Node(disc, "Icon", Centre, Vector2.Zero, new Vector2(64, 64));
        Glyph(glyph, icon, Color.White);
        back.SetActive(false);

        var text = Node(row, "Text", new Vector2(1f, 0.5f), new Vector2(UserInterfaceHandler.BarTextStartX, 0f), new Vector2(BarTextWidth, 116), new Vector2(1f, 0.5f));
        Localised(text, key, 48, Color.White, TextAlign.Left).ShrinkToFit = true;
        text.Transform.LocalScale = Vector3.Zero;
        return (text, back);
    }

    /// <summary>The row of round buttons under the play/retry button. A button added to it takes the next place and
    /// the row closes up to fit the design's width.</summary>
    public const string MenuRowName = "MenuRow";

    private static void BuildMenuButtons(SceneObject canvas, UserInterfaceHandler ui, GameManager gm, World world)
    {
        var bottom = new Vector2(0.5f, 0f);
        // The play/retry button over the row of buttons: the whole canvas in portrait, a column left of the 3D view
        // in a wide window.
        var menu = Stretch(canvas, "Menu");
        menu.AddComponent(new ShapeLayout
        {
            wide = new Placement(bottom, bottom, bottom, new Vector2(WideColumnX, -15f), new Vector2(1080f, 1080f)),
        });

        var retry = Node(menu, "RetryButton", bottom, new Vector2(0, 445), new Vector2(280, 280));
        // The button's own image carries the play/retry sprite for the code; the visible glyph is drawn over a disc.
        Img(retry, Color.White.WithAlpha(0f), "play");
        Disc(retry, 280, Mint, drop: 12f);
        var icon = Node(retry, "Icon", Centre, new Vector2(6, 0), new Vector2(140, 140));
        var iconImage = Img(icon, Color.White, "play");
        retry.AddComponent(new PlayButtonSprite { playSprite = "play", retrySprite = "retry", icon = iconImage });
        retry.AddComponent<Button>().AddListener(gm.ButtonStart);
        // The title's and the end screen's first confirm plays.
        retry.AddComponent<FocusDefault>();
        retry.Transform.LocalScale = Vector3.Zero;
        ui.retryButton = retry;

        BuildDailyButton(canvas, ui, gm);
        // Beside the retry button on the end screen: the last run and the best one, played again. As tall as it, caption
        // and all, so the three read as one row.
        ui.watchLastButton = MenuButton(menu, "WatchLastButton", "video", Violet, "button_watch_last", () => Watch(gm, RunRecorder.Last), size: 150, height: 280);
        ui.watchBestButton = MenuButton(menu, "WatchBestButton", "trophy", Gold, "button_watch_best", () => Watch(gm, RunRecorder.Best), size: 150, height: 280);
        ui.watchLastButton.GetComponent<RectTransform>()!.At(bottom, new Vector2(-340, 445), new Vector2(150, 280));
        ui.watchBestButton.GetComponent<RectTransform>()!.At(bottom, new Vector2(340, 445), new Vector2(150, 280));
        ui.watchLastButton.SetActive(false);
        ui.watchBestButton.SetActive(false);

        // Captions included, each button takes 196 units: a fifth button closes the row up to its 980 units, still
        // clear of each other and of the offers beside the column.
        var row = Node(menu, MenuRowName, bottom, new Vector2(0, 200), new Vector2(980, 180));
        row.AddComponent(new GridArrange { columns = 12, pitch = new Vector2(248f, 0f) });
        ui.shopButton = MenuButton(row, "ShopButton", "cart", Orange, "button_shop", gm.OpenShopButton);
        ui.settingsButton = MenuButton(row, "SettingsButton", "gear", Purple, "button_settings", gm.ShowSettings);
        // Its handlers come with the leaderboard panel.
        ui.leaderboardButton = MenuButton(row, "LeaderboardButton", "trophy", Amber, "button_leaderboard", static () => { });
        var share = new ShareButton();
        ui.shareButton = MenuButton(row, "ShareButton", "share", Blue, "button_share", share.ClicShare);
        ui.shareButton.AddComponent(share);
    }

    /// <summary>A round menu button with its caption under it, centred where it is put: a row places it (or the
    /// caller moves it); <paramref name="height"/> makes it taller than its disc, caption included.</summary>
    public static SceneObject MenuButton(SceneObject parent, string name, string sprite, Color color, string key, Action onClick,
        float size = 180, float? height = null)
    {
        var b = Node(parent, name, Centre, Vector2.Zero, new Vector2(size, height ?? size));
        Img(b, Color.White.WithAlpha(0f));
        Disc(b, size, color, sprite, glyphScale: 96f / 180f, drop: 12f * size / 180f);
        // Narrower than the buttons' spacing, strip included, so neighbours' strips never touch.
        var caption = Node(b, "Caption", Centre, new Vector2(0, -size * 0.5f - 34), new Vector2(196, 52));
        Caption(caption, key, 36);
        b.AddComponent<Button>().AddListener(onClick);
        b.Transform.LocalScale = Vector3.Zero;
        return b;
    }

    /// <summary>The title's "Daily run": a pill in the top left corner, across from the coins, the day's best score under
    /// its name, so the car on its turntable stays in view; in a wide window, where the logo tops the menu column, under
    /// the coins and the best score in the design's top right corner.</summary>
    private static void BuildDailyButton(SceneObject canvas, UserInterfaceHandler ui, GameManager gm)
    {
        var daily = Node(canvas, "DailyButton", Placement.At(new Vector2(0f, 1f), new Vector2(240, -110), new Vector2(420, 130)),
            Placement.At(TopMiddle, new Vector2(WideHalf - 230, -370), new Vector2(420, 130)));
        Img(daily, Color.White.WithAlpha(0f));
        Img(Node(daily, "Shadow", Centre, new Vector2(0, -9), new Vector2(420, 130)), Color.Black.WithAlpha(0.28f), radius: 65f);
        Img(Node(daily, "Face", Centre, Vector2.Zero, new Vector2(420, 130)), Amber, radius: 65f);
        Glyph(Node(daily, "Icon", new Vector2(0f, 0.5f), new Vector2(70, 0), new Vector2(76, 76)), "star", Color.White);
        var title = Node(daily, "Title", Centre, new Vector2(40, 18), new Vector2(300, 62));
        Localised(title, "button_daily", 52, Color.White).ShrinkToFit = true;
        var best = Node(daily, "Best", Centre, new Vector2(40, -34), new Vector2(300, 40));
        ui.dailyBestText = Label(best, "", 30, Navy);
        ui.dailyBestText.Outline = false;
        ui.dailyBestText.ShrinkToFit = true;
        daily.AddComponent<Button>().AddListener(gm.ButtonDaily);
        daily.Transform.LocalScale = Vector3.Zero;
        daily.SetActive(false);
        ui.dailyButton = daily;
    }

    /// <summary>Plays a kept recording in the window, in place of the game until it is left.</summary>
    private static void Watch(GameManager gm, string which) => gm.SceneObject.GetComponent<RunRecorder>()?.Watch(which);

    // ------------------------------------------------------------------ settings and pause

    /// <summary>The settings panel (the object the settings button shows and hides) inside an always-active holder
    /// carrying <see cref="Settings"/>, so the stored switches apply at start, before the panel is ever opened.</summary>
    private static SceneObject BuildSettingsPanel(SceneObject canvas, DirectionalLight? mainLight)
    {
        var holder = Stretch(canvas, "SettingsMenu");
        var settings = Stretch(holder, "Settings");
        Img(settings, Navy.WithAlpha(0.6f)).BlocksInput = true;
        var closer = settings.AddComponent<UIDeactivator>();
        var links = settings.AddComponent<PrivacyButton>();
        // Portrait: a card of one column of switches; landscape: a wider card of two columns, with the links either
        // side of the close button.
        var panel = Node(settings, "Panel", Placement.At(Centre, Vector2.Zero, new Vector2(880, 1240)),
            Placement.At(Centre, Vector2.Zero, new Vector2(1640, 860)));
        Img(panel, Cream, radius: 64f);
        var header = Node(panel, "Header", Top, new Vector2(0, -90), new Vector2(880, 180), new Vector2(0.5f, 0.5f));
        var title = Node(header, "Title", Centre, new Vector2(0, 0), new Vector2(700, 100));
        Localised(title, "settings_title", 80, Navy).Outline = false;
        var gear = Node(header, "Gear", Centre, new Vector2(-330, 0), new Vector2(80, 80));
        Img(gear, Purple, "gear");

        var switches = Node(panel, SwitchesName, Placement.At(Centre, new Vector2(0, 70), new Vector2(760, 740)),
            Placement.At(Centre, Vector2.Zero, new Vector2(1560, 450)));
        switches.AddComponent(new GridArrange { columns = 1, pitch = new Vector2(0f, 150f), wideColumns = 2, widePitch = new Vector2(800f, 150f) });
        var component = new Settings
        {
            mainLight = mainLight,
            soundToggle = SwitchRow(switches, "SoundToggle", "settings_sound", "sound-on", offIcon: "sound-off"),
            shadowToggle = SwitchRow(switches, "ShadowToggle", "settings_shadows", "shadows"),
            ppToggle = SwitchRow(switches, "PPToggle", "settings_pp", "graphics"),
            batteryToggle = SwitchRow(switches, "BatteryToggle", "settings_battery", "battery"),
            fullscreenToggle = SwitchRow(switches, "FullscreenToggle", "settings_fullscreen", "fullscreen"),
        };
        holder.AddComponent(component);

        // The links stand out past the close button's ends, so the arrows reach them from it sideways.
        LinkButton(panel, "PrivacyLink", new Vector2(-250, -360), new Vector2(-560, -320), "settings_privacy", links.OpenQuorvexPrivacy);
        LinkButton(panel, "CreditsLink", new Vector2(250, -360), new Vector2(560, -320), "settings_credits", links.OpenQuorvexCredits);

        var close = Node(panel, "CloseButton", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(300, 128));
        Img(close, Pink, radius: 64f);
        var closeText = close.CreateChild("Text");
        closeText.AddComponent<RectTransform>().Stretch();
        Localised(closeText, "settings_close", 56, Color.White);
        close.AddComponent<Button>().AddListener(closer.DeactivateComponent);
        close.AddComponent<FocusDefault>();
        settings.SetActive(false);
        return settings;
    }

    /// <summary>The settings card's list of switch rows. A row added to it takes the next place (a sixth fits in
    /// either design).</summary>
    public const string SwitchesName = "Switches";

    /// <summary>A switch row, placed by its list; the switch starts in whatever state the settings component gives it.
    /// The whole row takes the tap. With an <paramref name="offIcon"/>, the row's icon follows the switch.</summary>
    public static Toggle SwitchRow(SceneObject list, string name, string key, string icon, string? offIcon = null)
    {
        var row = Node(list, name + "Row", Centre, Vector2.Zero, new Vector2(760, 120));
        Img(row, Navy.WithAlpha(0.06f), radius: 30f);
        var glyph = Node(row, "Icon", new Vector2(0f, 0.5f), new Vector2(64, 0), new Vector2(76, 76));
        var iconImage = Img(glyph, Violet, icon);
        var label = Node(row, "Label", new Vector2(0f, 0.5f), new Vector2(120, 0), new Vector2(430, 100), new Vector2(0f, 0.5f));
        Localised(label, key, 50, Navy, TextAlign.Left).Outline = false;

        var sw = Stretch(row, name);
        var toggle = sw.AddComponent<Toggle>();
        var track = Node(sw, "Track", new Vector2(1f, 0.5f), new Vector2(-110, 0), new Vector2(150, 80));
        var trackImage = Img(track, Mint, radius: 40f);
        var knob = Node(track, "Knob", Centre, Vector2.Zero, new Vector2(64, 64));
        Img(knob, Color.White, "circle");
        sw.AddComponent(new ToggleLook { track = trackImage, knob = knob.GetComponent<RectTransform>(), icon = offIcon is null ? null : iconImage, onIcon = icon, offIcon = offIcon });
        return toggle;
    }

    /// <summary>A quiet text link on the settings panel, under the switches (landscape: beside the close button).</summary>
    private static void LinkButton(SceneObject panel, string name, Vector2 tall, Vector2 wide, string key, Action onClick)
    {
        var link = Node(panel, name, Placement.At(Centre, tall, new Vector2(340, 100)), Placement.At(Centre, wide, new Vector2(340, 100)));
        Img(link, Violet.WithAlpha(0.12f), radius: 45f);
        var text = link.CreateChild("Text");
        text.AddComponent<RectTransform>().Stretch();
        Localised(text, key, 40, Violet).Outline = false;
        link.AddComponent<Button>().AddListener(onClick);
    }

    /// <summary>A short notice near the top (where a shared picture went), hidden until shown.</summary>
    private static void BuildNotice(SceneObject canvas)
    {
        var notice = Node(canvas, "Notice", Top, new Vector2(0, -400), new Vector2(960, 150));
        var back = Img(notice, Navy.WithAlpha(0f), radius: 40f);
        var text = notice.CreateChild("Text");
        var rt = text.AddComponent<RectTransform>().Stretch();
        rt.SizeDelta = new Vector2(-60f, -20f);
        var label = Label(text, "", 36, Color.White);
        label.Outline = false;
        notice.AddComponent(new ScreenNotice { background = back, label = label });
    }

    private static PauseMenu BuildPauseMenu(SceneObject canvas)
    {
        var holder = Stretch(canvas, "PauseMenu");
        var pause = holder.AddComponent<PauseMenu>();
        var overlay = Stretch(holder, "PauseMenuUI");
        Img(overlay, Navy.WithAlpha(0.72f)).BlocksInput = true;
        var panel = Node(overlay, "Panel", Centre, new Vector2(0, 40), new Vector2(780, 660));
        Img(panel, Cream, radius: 64f);
        var title = Node(panel, "Title", Top, new Vector2(0, -110), new Vector2(700, 120));
        Localised(title, "pause_title", 96, Navy).Outline = false;
        var hint = Node(panel, "Hint", Centre, new Vector2(0, 40), new Vector2(640, 130));
        Localised(hint, "pause_hint", 42, Color.Hex("#5a5f7a")).Outline = false;

        var resume = Node(panel, "ResumeButton", new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(500, 150));
        Img(resume, Mint, radius: 75f);
        var glyph = Node(resume, "Icon", new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(72, 72));
        Img(glyph, Color.White, "play");
        var text = Node(resume, "Text", Centre, new Vector2(40, 0), new Vector2(360, 120));
        Localised(text, "pause_resume", 60, Color.White);
        resume.AddComponent<Button>().AddListener(pause.ResumeGame);
        resume.AddComponent<FocusDefault>();

        overlay.SetActive(false);
        pause.pauseMenuUI = overlay;
        return pause;
    }

    private static void BuildPauseButton(SceneObject canvas, UserInterfaceHandler ui, PauseMenu pause)
    {
        var button = Node(canvas, "PauseButton", Placement.At(new Vector2(0f, 1f), new Vector2(100, -100), new Vector2(112, 112)),
            Placement.At(TopMiddle, new Vector2(100 - WideHalf, -100), new Vector2(112, 112)));
        Img(button, Navy.WithAlpha(0.6f), "circle");
        var glyph = Node(button, "Icon", Centre, Vector2.Zero, new Vector2(56, 56));
        Img(glyph, Color.White, "pause");
        button.AddComponent<Button>().AddListener(pause.PauseGame);
        button.SetActive(false);
        ui.pauseButton = button;
    }
}
