/*
 * Tests the overlay without the game scene: OverlayFixture builds the real widgets around a
 * disabled GameManager and steps the world at 60 frames per second. Tests call the handler's show
 * and hide methods, run a set time and read positions, scales and colours, so many expected values
 * depend on tween lengths and canvas units. Several checks read a value with no step in between,
 * to prove that it is set at once. LocalisationSystem is static and is reset around each test. The
 * helper class at the end finds widgets by name.
 */
using System.Numerics;
using System.Reflection;
using Spindrome.Engine;

namespace Spindrome.Game.Tests;

using Spindrome.Game.Content;
using Spindrome.Game.Localisation;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;
using Spindrome.Game.Vehicle;

/// <summary>A world holding just the overlay and a bare, switched-off session controller.</summary>
internal sealed class OverlayFixture
{
    public readonly World World;
    public readonly GameManager Gm;
    public readonly Overlay Overlay;
    /// <summary>
    /// Records the addresses asked for instead of opening them, so a test can read what a click
    /// would have opened.
    /// </summary>
    public readonly RecordingUrlOpener Urls = new();
    public UserInterfaceHandler Ui => Overlay.Handler;

    public OverlayFixture(int width = 1080, int height = 1920)
    {
        World = new World(new MemorySettingsStore(), seed: 1);
        // The size is set before the overlay is built and before the first frame, so the first
        // layout already uses the window under test.
        World.Screen.Width = width;
        World.Screen.Height = height;
        World.Services.Set<IUrlOpener>(Urls);
        var gmObject = new SceneObject("GameManager") { Tag = "GameManager" };
        Gm = gmObject.AddComponent<GameManager>();
        Gm.Enabled = false; // its own start-up needs the whole scene; only its fields and handlers are used here
        Overlay = UiContent.BuildOverlay(World, Gm);
        // With the controller disabled, its links to the handler and the settings panel are made
        // by hand here; ShowSettings and the buttons rely on them.
        Gm.uiGM = Overlay.Handler;
        Gm.settings = Overlay.SettingsPanel;
        World.Add(gmObject);
        // One frame lets the components start, so that active labels hold their text before a test
        // reads them.
        Step();
    }

    public void Step() => World.Step(1f / 60f);

    public void Run(float seconds)
    {
        // Rounded, not cut: 0.0333 s is 1.998 frames and must count as 2. So 0.25 s is 15 frames
        // and 0.55 s is 33.
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) Step();
    }

    public RectTransform Rect(SceneObject o) => o.GetComponent<RectTransform>()!;

    /// <summary>The object's laid-out bounds in canvas units (x from the left edge, y from the bottom).</summary>
    public (Vector2 Min, Vector2 Max) Bounds(SceneObject o)
    {
        // Fails the test when the object has no laid-out rectangle, rather than comparing an empty
        // one.
        Assert.True(World.Ui.TryGetRect(o, out var r));
        // Two opposite corners are taken to canvas space and then sorted, since a transform may
        // swap which one is lower. This gives the true bounds for boxes that are not tilted.
        var a = Vector2.Transform(r.Min, r.ToCanvas);
        var b = Vector2.Transform(r.Min + r.Size, r.ToCanvas);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// Canvas units, not pixels: a window of 540 by 960 has a canvas of 1080 by 1920, so positions
    /// can be compared across window sizes.
    /// </summary>
    public Vector2 CanvasSize => World.Ui.Canvases[0].Size(World.Screen.Width, World.Screen.Height);

    /// <summary>
    /// A bar is the parent of its text. Showing or hiding a bar switches this parent, while the
    /// text and the background strip are animated on their own.
    /// </summary>
    public SceneObject Bar(SceneObject text) => text.Parent!;
}

/// <summary>The overlay's layout and wiring, and the handler's HUD, end-screen, wipe and pause behaviour.</summary>
[Collection("global")]
public sealed class UiHandlerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the static language tables are cleared before
    /// and after every one, and no test inherits another's language.
    /// </summary>
    public UiHandlerTests() => LocalisationSystem.Reset();
    public void Dispose() => LocalisationSystem.Reset();

    [Fact]
    public void Every_widget_of_the_handler_is_set()
    {
        var f = new OverlayFixture();
        // Reflection covers fields added later as well: a new public field that the overlay
        // builder does not fill fails here under its own name.
        foreach (var field in typeof(UserInterfaceHandler).GetFields(BindingFlags.Public | BindingFlags.Instance))
            Assert.True(field.GetValue(f.Ui) != null, field.Name);
        // These children are reached by name or by position, not through a field, so renaming or
        // reordering them breaks the lookups.
        Assert.NotNull(f.Ui.scoreText.Transform.Find("ScoreText")?.SceneObject.GetComponent<Text>());
        Assert.NotNull(f.Ui.chickenBar.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>());
        foreach (var text in new[] { f.Ui.giftText, f.Ui.rateText, f.Ui.freeCoinsText, f.Ui.openGiftCarText })
            Assert.NotNull(text.Parent);
        // The banner is hidden by a zero scale while its object stays active.
        Assert.Equal(Vector3.Zero, f.Ui.popUpTop.Transform.LocalScale);
        // The menu's object stays active and only the panel inside it is hidden.
        Assert.True(f.World.Find("PauseMenu")!.ActiveSelf);
        Assert.False(f.Overlay.PauseMenu.pauseMenuUI.ActiveSelf);
        Assert.False(f.Overlay.SettingsPanel.ActiveSelf);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Documented_positions_land_on_and_off_screen(int width, int height)
    {
        var f = new OverlayFixture(width, height);
        var size = f.CanvasSize;
        var gauge = f.Rect(f.Ui.chickenBar);
        var tab = f.Ui.chickenBar.SceneObjectFind("Badge");
        // The position is written directly, without a tween, so this checks the constants
        // themselves against the layout.
        gauge.AnchoredPosition = new Vector2(UserInterfaceHandler.BarOutX, gauge.AnchoredPosition.Y);
        Assert.True(f.Bounds(f.Ui.chickenBar).Min.X >= size.X, "gauge out");
        Assert.True(f.Bounds(tab).Min.X >= size.X - 0.01f, "the gauge's tab goes out with it");
        gauge.AnchoredPosition = new Vector2(UserInterfaceHandler.BarInX, gauge.AnchoredPosition.Y);
        var gIn = f.Bounds(f.Ui.chickenBar);
        Assert.True(gIn.Min.X > 0 && gIn.Max.X < size.X, "gauge in");
        var tIn = f.Bounds(tab);
        // The tab reaches further left than the gauge and touches the right edge of the canvas, so
        // it overlaps the gauge instead of standing beside it.
        Assert.True(tIn.Min.X < gIn.Min.X && tIn.Max.X >= size.X, "the tab stands over the gauge, flush with the edge");

        foreach (var text in new[] { f.Ui.giftText, f.Ui.rateText, f.Ui.freeCoinsText, f.Ui.openGiftCarText })
        {
            // Bars may be inactive or have their text at zero scale; both are undone first, as a
            // zero scale would shrink the bounds to a point.
            f.Bar(text).SetActive(true);
            text.Transform.LocalScale = Vector3.One;
            var rt = f.Rect(text);
            rt.AnchoredPosition = new Vector2(UserInterfaceHandler.BarTextStartX, 0);
            // In portrait the bars come in from the window's edge; in landscape they stand beside the menus and grow there.
            if (width <= height) Assert.True(f.Bounds(text).Min.X >= size.X, $"{text.Parent!.Name} text starts off screen");
            rt.AnchoredPosition = new Vector2(UserInterfaceHandler.BarTextShownX, 0);
            var on = f.Bounds(text);
            Assert.True(on.Min.X >= 0 && on.Max.X <= size.X, $"{text.Parent!.Name} text shown on screen");
        }

        f.Ui.transitionCircle.Transform.LocalScale = Vector3.One;
        var wipe = f.Bounds(f.Ui.transitionCircle);
        // At full scale the wipe must match the canvas exactly, from corner to corner; a gap would
        // show the scene behind it.
        Assert.Equal(Vector2.Zero, wipe.Min);
        Assert.Equal(size, wipe.Max);
        Assert.True(f.Ui.transitionCircle.GetComponent<Image>()!.BlocksInput);

        var score = f.Bounds(f.Ui.scoreText);
        Assert.True(score.Max.Y <= size.Y && score.Min.Y > size.Y * 0.6f, "run score near the top");
    }

    [Fact]
    public void Every_label_key_of_the_overlay_is_in_the_table()
    {
        var f = new OverlayFixture();
        var labels = new List<TextLocaliserUI>();
        // Includes the labels of closed panels, which have not filled themselves yet and would
        // otherwise show a missing key only when opened.
        f.World.Ui.Canvases[0].SceneObject.GetComponentsInChildren(labels, includeInactive: true);
        // Guards the loops below, which would pass without checking anything if no labels were
        // found.
        Assert.True(labels.Count > 15);
        LocalisationSystem.Init();
        foreach (var table in new[] { LocalisationSystem.localisedEN!, LocalisationSystem.localisedFR!, LocalisationSystem.localisedES! })
            foreach (var l in labels) Assert.True(table.ContainsKey(l.localisedString.key), l.localisedString.key);
        // Active labels filled themselves on the first frame.
        var tagline = f.Ui.logoCompact.Transform.Find("Tagline")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("Steer, smash, survive!", tagline.Value);
    }

    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, true, true)]
    public void Bars_show_and_hide_as_asked(bool reward, bool rate, bool free, bool gift)
    {
        var f = new OverlayFixture();
        var ui = f.Ui;
        var bars = new[] { (ui.giftText, ui.backVideoRect, reward), (ui.rateText, ui.backRateRect, rate),
                           (ui.freeCoinsText, ui.freeCoinsBar, free), (ui.openGiftCarText, ui.openGiftCar, gift) };
        ui.ShowEndScreen(reward, rate, free, gift);
        // The bars are in after 0.3 s; the darkening and the score take longer and are checked
        // after another 0.3 s.
        f.Run(0.3f);
        foreach (var (text, back, shown) in bars)
        {
            Assert.Equal(shown, f.Bar(text).ActiveSelf);
            if (!shown) continue;
            Assert.True(back.ActiveInHierarchy);
            Assert.Equal(UserInterfaceHandler.BarTextShownX, f.Rect(text).AnchoredPosition.X, 2);
            // The shown scale has a zero depth, so comparing with Vector3.One would fail.
            Assert.Equal(new Vector3(1, 1, 0), text.Transform.LocalScale);
            Assert.Equal(1f, back.Transform.LocalScale.X, 3);
        }
        f.Run(0.3f);
        Assert.Equal(0.7f, ui.evidence.Color.A, 3);
        Assert.Equal(-640f, f.Rect(ui.scoreText).AnchoredPosition.Y, 1);

        ui.HideEndScreen();
        f.Step();
        // The strips are at zero width one frame after the hide starts, well before the texts have
        // finished shrinking and the bars are switched off.
        foreach (var (_, back, _) in bars) Assert.Equal(0f, back.Transform.LocalScale.X);
        f.Run(0.6f);
        foreach (var (text, back, shown) in bars)
        {
            Assert.False(f.Bar(text).ActiveSelf);
            Assert.Equal(Vector3.Zero, text.Transform.LocalScale);
            // With reward and free asked for, the backgrounds of gift and free coins stay active
            // and the other two stay inactive. The free coins one is active even when its bar was
            // never shown.
            Assert.Equal(shown || back == ui.freeCoinsBar, back.ActiveSelf); // backgrounds are never deactivated
        }
        Assert.Equal(0f, ui.evidence.Color.A, 3);
        Assert.Equal(-180f, f.Rect(ui.scoreText).AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_repeated_end_screen_restarts_each_bar_from_off_screen()
    {
        var f = new OverlayFixture();
        f.Ui.ShowEndScreen(true, false, false, false);
        f.Run(0.3f);
        f.Ui.ShowEndScreen(true, false, false, false);
        // Read with no frame in between: the second call itself puts the text back at the start,
        // although the first had already brought it in.
        Assert.Equal(UserInterfaceHandler.BarTextStartX, f.Rect(f.Ui.giftText).AnchoredPosition.X);
    }

    [Fact]
    public void The_free_coins_bar_leaves_its_background_alone()
    {
        var f = new OverlayFixture();
        // Switched off beforehand to show that ShowFreeCoinsBar activates only the bar, so it
        // depends on the background being active already.
        f.Ui.freeCoinsBar.SetActive(false);
        f.Ui.ShowFreeCoinsBar();
        f.Run(0.3f);
        Assert.True(f.Bar(f.Ui.freeCoinsText).ActiveSelf);
        Assert.False(f.Ui.freeCoinsBar.ActiveSelf);
    }

    [Fact]
    public void Title_menu_pops_in_and_the_first_run_takes_it_away()
    {
        var f = new OverlayFixture();
        var ui = f.Ui;
        var others = new[] { ui.shopButton, ui.settingsButton, ui.leaderboardButton, ui.shareButton };
        ui.ShowTitleScreen();
        f.Run(0.6f);
        // The sprite depends on firstGame, which is still true here; once it is false the same
        // button shows "retry".
        Assert.Equal("play", ui.retryButton.GetComponent<Image>()!.Sprite);
        foreach (var b in others.Append(ui.retryButton))
        {
            Assert.True(b.ActiveSelf && b.GetComponent<Button>()!.Interactable);
            Assert.Equal(1f, b.Transform.LocalScale.X, 3);
        }
        ui.HideEndScreen();
        f.Run(0.6f);
        Assert.False(ui.retryButton.ActiveSelf);
        foreach (var b in others)
        {
            Assert.True(b.ActiveSelf);
            // Only the play button is deactivated. The others stay active at zero size, so
            // ActiveSelf does not tell whether they can be seen, and Interactable must be off to
            // refuse clicks.
            Assert.False(b.GetComponent<Button>()!.Interactable);
            Assert.Equal(new Vector3(0, 0, 1), b.Transform.LocalScale);
        }
        foreach (var text in new[] { ui.giftText, ui.rateText, ui.freeCoinsText, ui.openGiftCarText })
            Assert.False(f.Bar(text).ActiveSelf);

        f.Gm.firstGame = false;
        ui.ShowEndScreen(false, false, false, false);
        // Checked before a frame runs: the sprite has to be right from the moment the button
        // appears.
        Assert.Equal("retry", ui.retryButton.GetComponent<Image>()!.Sprite);
        Assert.Equal("retry", ui.retryButton.GetComponent<PlayButtonSprite>()!.icon!.Sprite);
    }

    /// <summary>
    /// Expected is minus a third of the canvas height. A window 540 wide is scaled by two to 1080,
    /// so 1400 pixels become 2800 units and the score goes to -933.3.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, -640f)]
    [InlineData(540, 960, -640f)]
    [InlineData(1280, 720, -360f)]  // the landscape design is 1080 high
    [InlineData(540, 1400, -933.3f)]
    public void The_end_score_moves_to_a_third_of_the_canvas_height(int width, int height, float expected)
    {
        var f = new OverlayFixture(width, height);
        f.Ui.ShowEndScore();
        f.Run(0.7f);
        Assert.Equal(expected, f.Rect(f.Ui.scoreText).AnchoredPosition.Y, 1);
        // The second child is enlarged, found by its position, so the order of the children under
        // scoreText matters.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), f.Ui.scoreText.Transform.GetChild(1).LocalScale);
        Assert.Equal(1f, f.Ui.backScoreRect.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Gauge_fill_follows_the_chickens()
    {
        var f = new OverlayFixture();
        var ui = f.Ui;
        var fill = ui.chickenBar.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>()!;
        ui.DisplayBar();
        f.Run(0.6f);
        Assert.Equal(-40f, f.Rect(ui.chickenBar).AnchoredPosition.X, 2);

        // The second chicken arrives while the first rise runs: it starts from the partly risen fill.
        ui.AddChickenInBar();
        // Three frames, too short for the first rise to finish.
        f.Run(0.05f);
        ui.AddChickenInBar();
        f.Run(0.2f);
        // Each chicken adds 0.1 to the fill as it stands, not to the target of the running rise.
        // If the first had reached 0.04, the second would end at 0.14, so the sum stays below 0.2.
        Assert.InRange(fill.FillAmount, 0.1f, 0.199f);

        // From 0.95 a further 0.1 would be 1.05; the fill must stop at exactly 1.
        fill.FillAmount = 0.95f;
        ui.AddChickenInBar();
        f.Run(0.2f);
        Assert.Equal(1f, fill.FillAmount);

        // A duration of zero is allowed and must end with an empty gauge.
        ui.EmptyBarInSeconds(0);
        ui.HideBar();
        f.Run(0.6f);
        Assert.Equal(0f, fill.FillAmount);
        Assert.Equal(50f, f.Rect(ui.chickenBar).AnchoredPosition.X, 2);
    }

    [Fact]
    public void The_gauge_counts_the_chickens_it_shows()
    {
        var f = new OverlayFixture();
        var count = f.Ui.chickenBar.SceneObjectFind("Count").GetComponent<Text>()!;
        // Takes the part before the slash, so "7/10" reads as 7.
        int Shown() => int.Parse(count.Value!.Split('/')[0]);
        f.Ui.DisplayBar();
        f.Step();
        Assert.Equal("0/10", count.Value);
        // The 0.2 s wait lets each rise end before the next chicken; arriving sooner, it would add
        // to a partial fill and the count would fall short.
        for (int i = 1; i <= 3; i++) { f.Ui.AddChickenInBar(); f.Run(0.2f); }
        Assert.Equal("3/10", count.Value);
        for (int i = 4; i <= 10; i++) { f.Ui.AddChickenInBar(); f.Run(0.2f); }
        Assert.Equal("10/10", count.Value);

        // The power mode drains the gauge: the count falls with the fill, to nothing when it slides out.
        f.Ui.EmptyBarInSeconds(5f);
        f.Run(2.5f);
        // Half of the five seconds have passed. A range is used, since only a partly drained gauge
        // matters here, not the exact curve.
        Assert.InRange(Shown(), 1, 9);
        f.Ui.HideBar();
        f.Step();
        // Hiding empties the gauge at once, although the drain had about half its time left.
        Assert.Equal("0/10", count.Value);
    }

    [Fact]
    public void The_countdown_shows_as_big_digits_and_the_banner_comes_back_after_it()
    {
        var f = new OverlayFixture();
        var look = f.Ui.popUpTop.GetComponent<PopUpLook>()!;
        // The step is needed because PopUpLook chooses between banner and digits after the text
        // has changed, not inside PopUpTop.
        void Pop(string text) { f.Ui.PopUpTop(text, 1f); f.Step(); }
        void AssertBanner(string text)
        {
            Assert.False(look.countdown.ActiveSelf, text);
            Assert.True(look.pill.Enabled && look.label.SceneObject.ActiveSelf, text);
            Assert.Equal(text, look.label.Value);
        }

        Pop("SMASH EVERYTHING!");
        AssertBanner("SMASH EVERYTHING!");
        foreach (var step in new[] { "3", "2", "1", "0!" })
        {
            Pop(step);
            Assert.True(look.countdown.ActiveSelf, step);
            Assert.Equal(step, look.digits.Value);
            // Both parts of the ordinary banner must be off, or the pill would be drawn behind the
            // digits. The last step "0!" counts as a digit too, despite its exclamation mark.
            Assert.False(look.pill.Enabled || look.label.SceneObject.ActiveSelf, step);
        }
        Pop("New best score!");
        AssertBanner("New best score!");
    }

    [Fact]
    public void Counters_show_plain_numbers()
    {
        var f = new OverlayFixture();
        f.Ui.DisplayScore(0);
        Assert.Equal("0m", f.Ui.scoreText.Transform.Find("ScoreText")!.SceneObject.GetComponent<Text>()!.Value);
        f.Ui.DisplayScore(1234);
        Assert.Equal("1234m", f.Ui.scoreText.Transform.Find("ScoreText")!.SceneObject.GetComponent<Text>()!.Value);
        f.Ui.DiplayCoinCount(1234567);
        f.Step();
        // One frame in, the counter is in the middle of its pulse; 0.2 s later it must be back at
        // exactly full size, or repeated coins would leave it distorted.
        Assert.NotEqual(Vector3.One, f.Ui.coinCounter.Transform.LocalScale);
        f.Run(0.2f);
        Assert.Equal("1234567", f.Ui.coinCounter.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(Vector3.One, f.Ui.coinCounter.Transform.LocalScale);
    }

    /// <summary>A widget's show or hide, then, 0.1 s later (while the first still runs), the opposite one;
    /// checked once both have long ended.</summary>
    private static readonly Dictionary<string, (Action<UserInterfaceHandler> First, Action<UserInterfaceHandler> Then, Action<OverlayFixture> Check)> QuickSwaps = new()
    {
        ["end screen shown again"] = (ui => ui.HideEndScreen(), ui => ui.ShowEndScreen(true, true, true, true), f =>
        {
            foreach (var b in new[] { f.Ui.retryButton, f.Ui.shopButton, f.Ui.settingsButton, f.Ui.leaderboardButton, f.Ui.shareButton })
            {
                Assert.True(b.ActiveSelf && b.GetComponent<Button>()!.Interactable, b.Name);
                Assert.Equal(Vector3.One, b.Transform.LocalScale);
            }
            // Compares the cosine, because an upright button may be reported as 0 or as nearly 360
            // degrees, and both give 1.
            Assert.Equal(1f, MathF.Cos(MathX.ToEuler(f.Ui.retryButton.Transform.LocalRotation).Z * MathX.Deg2Rad), 4); // upright
            foreach (var (text, back) in BarParts(f.Ui))
            {
                Assert.True(f.Bar(text).ActiveSelf, f.Bar(text).Name);
                Assert.Equal(new Vector3(1, 1, 0), text.Transform.LocalScale);
                Assert.Equal(1f, back.Transform.LocalScale.X);
            }
            Assert.Equal(-640f, f.Rect(f.Ui.scoreText).AnchoredPosition.Y, 1);
            Assert.Equal(1f, f.Ui.backScoreRect.Transform.LocalScale.X);
        }),
        ["end screen hidden again"] = (ui => ui.ShowEndScreen(true, true, true, true), ui => ui.HideEndScreen(), f =>
        {
            Assert.False(f.Ui.retryButton.ActiveSelf);
            foreach (var (text, back) in BarParts(f.Ui))
            {
                Assert.False(f.Bar(text).ActiveSelf, f.Bar(text).Name);
                Assert.Equal(0f, back.Transform.LocalScale.X); // a strip left at full width would show with the next bar at once
            }
            Assert.Equal(0f, f.Ui.backScoreRect.Transform.LocalScale.X); // would stay across the run's screen
        }),
        ["settings button shown during the menu's shrink"] = (ui => ui.HideEndScreen(), ui => ui.ShowSettingsButton(),
            f => Assert.Equal(Vector3.One, f.Ui.settingsButton.Transform.LocalScale)),
        ["banner popped again before the first one's shrink"] = (ui => ui.PopUpTop("first", 0.2f), ui => ui.PopUpTop("second", 3f),
            f => Assert.Equal(Vector3.One, f.Ui.popUpTop.Transform.LocalScale)),
        ["gauge slid in during its slide out"] = (ui => ui.HideBar(), ui => ui.DisplayBar(),
            f => Assert.Equal(UserInterfaceHandler.BarInX, f.Rect(f.Ui.chickenBar).AnchoredPosition.X, 1)),
        ["gauge hidden while it empties"] = (ui => { GaugeFill(ui).FillAmount = 1f; ui.EmptyBarInSeconds(5f); }, ui => ui.HideBar(),
            f => Assert.Equal(0f, GaugeFill(f.Ui).FillAmount)),
        ["wipe brought during its removal"] = (ui => ui.removeCircle(), ui => ui.bringCircle(),
            f => Assert.Equal(1f, f.Ui.transitionCircle.Transform.LocalScale.X)),
    };

    /// <summary>
    /// Only the name travels through the theory; the test looks up the three delegates with it, so
    /// a new entry in the dictionary becomes a new case.
    /// </summary>
    public static TheoryData<string> QuickSwapNames => new(QuickSwaps.Keys);

    /// <summary>
    /// The fill image is the first child of the gauge's first child, a path that the layout must
    /// keep.
    /// </summary>
    private static Image GaugeFill(UserInterfaceHandler ui) => ui.chickenBar.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>()!;

    private static (SceneObject Text, SceneObject Back)[] BarParts(UserInterfaceHandler ui) =>
        new[] { (ui.giftText, ui.backVideoRect), (ui.rateText, ui.backRateRect), (ui.freeCoinsText, ui.freeCoinsBar), (ui.openGiftCarText, ui.openGiftCar) };

    [Theory]
    [MemberData(nameof(QuickSwapNames))]
    public void The_latest_show_or_hide_of_a_widget_decides(string swap)
    {
        var f = new OverlayFixture();
        f.Gm.firstGame = false;
        var (first, then, check) = QuickSwaps[swap];
        first(f.Ui);
        f.Run(0.1f);
        then(f.Ui);
        // The check comes at 1.1 s. By then the first banner's 0.2 s are long over while the
        // second's 3 s are not, and the five-second drain would still be running if hiding had not
        // stopped it.
        f.Run(1f);
        check(f);
    }

    [Fact]
    public void Pop_up_is_in_after_a_fifth_of_a_second_and_gone_after_its_time_plus_that()
    {
        var f = new OverlayFixture();
        var banner = f.Ui.popUpTop.Transform;
        f.Ui.PopUpTop("New best score!", 1f);
        Assert.Equal("New best score!", f.Ui.popUpTop.GetComponentInChildren<Text>()!.Value);
        // The pop-in takes 0.2 s, so at 0.25 s the banner must stand at full size and upright.
        f.Run(0.25f);
        Assert.Equal(Vector3.One, banner.LocalScale);
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(banner.LocalRotation, Quaternion.Identity)) > 0.9999f);
        f.Run(0.7f); // 0.95 s
        Assert.Equal(Vector3.One, banner.LocalScale);
        f.Run(0.2f); // 1.15 s: shrinking
        // The shrink starts when the requested second is over and lasts 0.2 s, so 1.15 s falls
        // inside it and 1.25 s after it.
        Assert.InRange(banner.LocalScale.X, 0.01f, 0.99f);
        f.Run(0.1f); // 1.25 s
        Assert.Equal(Vector3.Zero, banner.LocalScale);
        Assert.Equal(90f, banner.LocalEulerAngles.Z, 1);
        Assert.True(f.Ui.popUpTop.ActiveSelf);
    }

    [Fact]
    public void Paused_game_freezes_the_banner_and_the_gauge()
    {
        var f = new OverlayFixture();
        f.Ui.PopUpTop("x", 1f);
        f.Ui.DisplayBar();
        // Stops while both the pop-in and the slide are under way, so a tween running on real time
        // would visibly move on during the next two seconds.
        f.Run(0.1f);
        var scale = f.Ui.popUpTop.Transform.LocalScale;
        var x = f.Rect(f.Ui.chickenBar).AnchoredPosition.X;
        // The world is still stepped at a time scale of zero; only scaled time stands still.
        f.World.Time.TimeScale = 0f;
        f.Run(2f);
        Assert.Equal(scale, f.Ui.popUpTop.Transform.LocalScale);
        Assert.Equal(x, f.Rect(f.Ui.chickenBar).AnchoredPosition.X);
    }

    [Fact]
    public void The_wipe_covers_from_the_right_and_uncovers_to_the_left()
    {
        var f = new OverlayFixture();
        var wipe = f.Ui.transitionCircle;
        f.Ui.removeCircle();
        f.Run(0.25f);
        Assert.Equal(0f, wipe.Transform.LocalScale.X);
        Assert.True(wipe.ActiveSelf);

        // Switched off by hand to show that bringCircle activates the wipe itself.
        wipe.SetActive(false);
        f.Ui.bringCircle();
        Assert.True(wipe.ActiveSelf);
        // The pivot decides the direction: scaling about the right edge makes the cover grow
        // leftwards from there.
        Assert.Equal(new Vector2(1f, 0.5f), f.Rect(wipe).Pivot);
        f.Run(0.1f);
        // Half way through the cover (out-quint): nearly covering, anchored at the right edge.
        var half = f.Bounds(wipe);
        // 0.1 s is half of the 0.2 s cover, so the scale is 1 - 0.5^5 = 0.96875, which leaves a
        // gap of about 34 units on the left of a canvas 1080 wide.
        Assert.Equal(1f - MathF.Pow(0.5f, 5), wipe.Transform.LocalScale.X, 3);
        Assert.Equal(f.CanvasSize.X, half.Max.X, 2);
        Assert.True(half.Min.X > 0);
        f.Run(0.15f);
        Assert.Equal(1f, wipe.Transform.LocalScale.X);
        f.Ui.bringCircle();
        f.Run(0.1f);
        // Asking again while the screen is covered must not restart from zero, which would flash
        // the scene.
        Assert.Equal(1f, wipe.Transform.LocalScale.X);

        f.Ui.removeCircle();
        // For the removal the pivot moves to the left edge, so the wipe shrinks towards it and its
        // left side stays at zero.
        Assert.Equal(new Vector2(0f, 0.5f), f.Rect(wipe).Pivot);
        f.Run(0.1f);
        Assert.Equal(0f, f.Bounds(wipe).Min.X, 2);
        f.Run(0.15f);
        Assert.Equal(0f, wipe.Transform.LocalScale.X);
    }

    [Fact]
    public void Steering_hint_steers_right_then_left_and_leaves_the_car_stuck()
    {
        var f = new OverlayFixture();
        var player = new SceneObject("PlayerBlock");
        var pc = player.AddComponent<PlayerController>();
        // Disabled before it joins the world, so the controller's own behaviour cannot change the
        // direction and stuck flags that the hint writes.
        pc.Enabled = false;
        f.World.Add(player);
        f.Gm.player = player;
        var right = f.Ui.rightSide.GetComponent<Image>()!;
        var rightArrow = f.Ui.rightSide.Transform.GetChild(0).SceneObject.GetComponent<Image>()!;
        var left = f.Ui.leftSide.GetComponent<Image>()!;

        f.Ui.leftRightShow();
        Assert.True(pc.isStuck);
        // The car is held and turned right at once, before a frame runs; the image only fades in
        // afterwards.
        Assert.Equal(1f, pc.direction);
        Assert.True(f.Ui.leftRight.ActiveSelf);
        f.Run(0.55f);
        Assert.Equal(0.5f, right.Color.A, 3);
        Assert.Equal(0.5f, rightArrow.Color.A, 3);
        f.Run(0.5f); // 1.05 s
        // The direction turns just after one second, while the right-hand image has yet to fade
        // out.
        Assert.Equal(-1f, pc.direction);
        f.Run(0.5f); // 1.55 s
        Assert.Equal(0f, right.Color.A, 3);
        Assert.Equal(0.5f, left.Color.A, 3);
        f.Run(1f); // 2.55 s
        Assert.False(f.Ui.leftRight.ActiveSelf);
        Assert.Equal(-1f, pc.direction);
        // The hint hides itself but leaves the car held and steering left, so releasing it is up
        // to the caller.
        Assert.True(pc.isStuck);
    }

    [Fact]
    public void Pause_freezes_time_and_resume_ramps_it_back_on_real_time()
    {
        var f = new OverlayFixture();
        var pause = f.Overlay.PauseMenu;
        // Shown by hand, since no run has started here to bring the button in.
        f.Ui.pauseButton.SetActive(true);
        Assert.True(f.Ui.pauseButton.GetComponent<Button>()!.Click());
        Assert.True(pause.pauseMenuUI.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.False(f.Ui.pauseButton.ActiveSelf);

        var resume = pause.pauseMenuUI.SceneObjectFind("ResumeButton").GetComponent<Button>()!;
        Assert.True(resume.Click());
        Assert.False(pause.pauseMenuUI.ActiveSelf);
        f.Run(0.45f);
        // Half of the 0.9 s ramp gives 0.75, that is 1 - 0.5 * 0.5: quick at first, then slowing.
        // It has to use real time, because scaled time stands still at the start.
        Assert.Equal(0.75f, f.World.Time.TimeScale, 2);
        Assert.False(f.Ui.pauseButton.ActiveSelf);
        // 27 frames and 26 more make 53, just short of the 54 in 0.9 s; the two frames below bring
        // it to 55.
        f.Run(0.4333f); // 0.883 s: still ramping, the button still away
        Assert.True(f.World.Time.TimeScale < 1f);
        Assert.False(f.Ui.pauseButton.ActiveSelf);
        f.Run(0.0333f); // 0.9 s and one frame: full speed and the button back
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(f.Ui.pauseButton.ActiveSelf);
    }

    [Fact]
    public void Pausing_during_the_resume_ramp_stops_it()
    {
        var f = new OverlayFixture();
        var pause = f.Overlay.PauseMenu;
        pause.PauseGame();
        pause.ResumeGame();
        f.Run(0.3f);
        pause.PauseGame();
        // Runs well past the end of the first ramp: left alive, it would set the time scale to 1
        // and bring the pause button back under the open menu.
        f.Run(1f);
        Assert.Equal(0f, f.World.Time.TimeScale);
        Assert.True(pause.pauseMenuUI.ActiveSelf);
        Assert.False(f.Ui.pauseButton.ActiveSelf);
    }

    [Fact]
    public void Buttons_reach_their_handlers()
    {
        var f = new OverlayFixture();
        f.Ui.ShowTitleScreen();
        // Waits until the title buttons have popped in before clicking one.
        f.Run(0.6f);
        // Click on the component skips hit testing, so it works under the closed wipe. ClickAt,
        // used further down, goes through whatever lies on top at that point.
        Assert.True(f.Ui.settingsButton.GetComponent<Button>()!.Click());
        Assert.True(f.Overlay.SettingsPanel.ActiveSelf);
        f.Step();
        var close = f.Overlay.SettingsPanel.SceneObjectFind("CloseButton").GetComponent<Button>()!;
        Assert.True(close.Click());
        Assert.False(f.Overlay.SettingsPanel.ActiveSelf);

        Assert.True(f.Ui.leaderboardButton.GetComponent<Button>()!.Click());
        var board = f.World.FindComponent<LeaderboardPanel>()!;
        Assert.True(board.IsOpen);
        board.closeButton.Click();
        Assert.False(board.IsOpen);

        // Clicks land where the widgets are drawn, once the wipe (which starts covering the screen) is open.
        Assert.False(f.World.Ui.ClickAt(f.World.Ui.ScreenCenter(f.Ui.settingsButton)));
        f.Ui.removeCircle();
        // 0.25 s is just longer than the 0.2 s removal; the button under the wipe takes clicks
        // once it is gone.
        f.Run(0.25f);
        Assert.True(f.World.Ui.ClickAt(f.World.Ui.ScreenCenter(f.Ui.settingsButton)));
        Assert.True(f.Overlay.SettingsPanel.ActiveSelf);
        var sound = f.Overlay.SettingsPanel.SceneObjectFind("SoundToggle");
        var knob = sound.SceneObjectFind("Knob").GetComponent<RectTransform>()!;
        Assert.True(sound.GetComponent<Toggle>()!.IsOn);
        float onX = knob.AnchoredPosition.X;
        Assert.True(f.World.Ui.ClickAt(f.World.Ui.ScreenCenter(sound)));
        Assert.False(sound.GetComponent<Toggle>()!.IsOn);
        // The knob's two positions mirror each other around the middle of the toggle, so off is
        // the negative of on.
        Assert.Equal(-onX, knob.AnchoredPosition.X);
        Assert.False(f.Overlay.SettingsPanel.SceneObjectFind("BatteryToggle").GetComponent<Toggle>()!.IsOn);

        f.Ui.showRateBar();
        f.Run(0.3f);
        f.Gm.ShowSettings(); // the open panel is modal: close it so the bar takes the click
        Assert.True(f.World.Ui.ClickAt(f.World.Ui.ScreenCenter(f.Ui.backRateRect)));
        Assert.Equal("https://play.example.com/store/apps/details?id=com.Quorvex.Spindrome", Assert.Single(f.Urls.Opened));
    }

    [Theory]
    [InlineData("https://play.example.com", "https://play.example.com/store/apps/details?id=com.Quorvex.Spindrome")]
    [InlineData("https://store.test:8443/", "https://store.test:8443/store/apps/details?id=com.Quorvex.Spindrome")]
    [InlineData("http://shop.test/some/path?x=1", "http://shop.test/store/apps/details?id=com.Quorvex.Spindrome")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("https://user:pw@evil.test", null)]
    [InlineData("", null)]
    [InlineData("store.example.com", null)]
    public void The_store_link_is_built_from_a_web_host_only(string host, string? expected)
    {
        // Only scheme, host and port are taken from the setting: port 8443 survives, while a path
        // and query are dropped. Other schemes, a user name with password, an empty text or a bare
        // host name give null instead of a link.
        Assert.Equal(expected, RateBar.StoreUrl(host));
    }

    [Fact]
    public void Title_animations_loop_and_follow_the_time_scale()
    {
        var f = new OverlayFixture();
        var badge = f.Ui.logoCompact.Transform.Find("Badge")!;
        var mascot = f.Ui.logoCompact.Transform.Find("Mascot")!;
        // The badge peaks at 1.05 after half a second and is back at 1 after a full one, when the
        // mascot is at its flattest, 0.8.
        f.Run(0.5f);
        Assert.Equal(1.05f, badge.LocalScale.X, 2);
        f.Run(0.5f);
        Assert.Equal(0.8f, mascot.LocalScale.Y, 2);
        Assert.Equal(1f, badge.LocalScale.X, 2);
        // Ten more seconds show that the animations loop: had they ended, the last check would
        // find nothing moving.
        f.Run(10f);
        f.World.Time.TimeScale = 0f;
        var frozen = (badge.LocalScale, mascot.LocalScale);
        f.Run(1f);
        Assert.Equal(frozen, (badge.LocalScale, mascot.LocalScale));
        f.World.Time.TimeScale = 1f;
        f.Run(0.25f);
        Assert.NotEqual(frozen, (badge.LocalScale, mascot.LocalScale));
    }

    [Fact]
    public void Scene_transition_plays_its_sound_and_wipes()
    {
        // A world of its own with just a canvas and a wipe, as Transition works without the
        // overlay and its handler.
        var world = new World(new MemorySettingsStore(), seed: 1);
        world.Screen.Width = 1080; world.Screen.Height = 1920;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var wipe = canvas.CreateChild("Wipe");
        wipe.AddComponent<RectTransform>().Stretch();
        var transition = wipe.AddComponent(new Transition { sound = new AudioClip("whoosh", new float[4410]) });
        world.Add(canvas);
        // The source must not play by itself when the scene loads, since the count at the end
        // allows one sound for each wipe.
        Assert.False(transition.source.PlayOnAwake);
        transition.removeCircle();
        for (int i = 0; i < 15; i++) world.Step(1f / 60f);
        Assert.Equal(0f, wipe.Transform.LocalScale.X);
        transition.bringCircle();
        for (int i = 0; i < 15; i++) world.Step(1f / 60f);
        Assert.Equal(1f, wipe.Transform.LocalScale.X);
        Assert.Equal(new Vector2(1f, 0.5f), wipe.GetComponent<RectTransform>()!.Pivot);
        // Two wipes, two sounds: the removal and the cover each play the clip once.
        Assert.Equal(2, world.Audio.History.Count(h => h.ClipName == "whoosh"));
    }
}

internal static class OverlayTestExtensions
{

    /// <summary>
    /// Throws with both names when the child is missing, so a renamed widget fails at the lookup
    /// and not later as a null reference. The settings tests use it too.
    /// </summary>
    public static SceneObject SceneObjectFind(this SceneObject root, string name) =>
        root.FindInChildren(name) ?? throw new InvalidOperationException($"no '{name}' under '{root.Name}'");
}
