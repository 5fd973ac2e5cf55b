/*
 * Lays the overlay out in windows of many sizes and measures where its widgets end up. A test
 * builds an OverlayFixture or a bare world for one window, shows a screen, runs some frames and
 * only then reads the bounds. Position checks work in canvas units through Extent, AssertOnScreen,
 * AssertApart and AssertInside; size checks go through Screen and Shown, which gives window
 * pixels. The language and the score board are static state, so the constructor and Dispose reset
 * the one, and tests that use Screen put the other back in a finally block.
 */
using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests;

using Spindrome.Game.Localisation;
using Spindrome.Game.Services;
using Spindrome.Game.Ui;

/// <summary>The overlay's screens on windows of every shape: everything on screen with a margin, nothing on top of
/// anything else that shows at the same time, every control big enough for a finger, the landscape design at least
/// the portrait's size, and rows that take one more button.</summary>
[Collection("global")]
public sealed class WindowShapeTests : IDisposable
{
    const float Margin = 20f;

    public WindowShapeTests() => LocalisationSystem.Reset();
    public void Dispose() => LocalisationSystem.Reset();

    /// <summary>
    /// Window sizes in pixels. The first four take the portrait design, the square one included,
    /// and the last four the landscape design.
    /// </summary>
    public static TheoryData<int, int> Shapes => new()
    {
        { 540, 960 },   // the default portrait
        { 540, 1400 },  // very tall
        { 1080, 2400 },
        { 900, 900 },   // square
        { 1024, 768 },  // 4:3
        { 1280, 720 },  // landscape
        { 1920, 1200 },
        { 2560, 1080 }, // ultra-wide
    };

    /// <summary>Bounds of an object and its live descendants, in canvas units.</summary>
    static (Vector2 Min, Vector2 Max) Extent(OverlayFixture f, SceneObject o)
    {
        // Starts from the object's own box and grows it by each child's: a button from x 100 to
        // 200 whose label reaches 230 has an extent of 100 to 230.
        var (min, max) = f.Bounds(o);
        foreach (var child in o.Transform.Children)
        {
            var c = child.SceneObject;
            // A child that is switched off or has no RectTransform is left out together with
            // everything below it. The object passed in is not tested this way, so callers must
            // pass one that shows.
            if (!c.ActiveSelf || c.GetComponent<RectTransform>() is null) continue;
            var (cmin, cmax) = Extent(f, c);
            min = Vector2.Min(min, cmin);
            max = Vector2.Max(max, cmax);
        }
        return (min, max);
    }

    static void AssertOnScreen(OverlayFixture f, string name, (Vector2 Min, Vector2 Max) b, bool flushRight = false)
    {
        var size = f.CanvasSize;
        // An edge exactly on the margin passes: on a canvas 1000 wide, x may run from 20 to 980.
        // With flushRight the right edge is not compared at all, while the other three still keep
        // the margin.
        Assert.True(b.Min.X >= Margin && b.Min.Y >= Margin && b.Max.Y <= size.Y - Margin && (flushRight || b.Max.X <= size.X - Margin),
            $"{name} {b.Min}..{b.Max} leaves the {size} canvas or its margin");
    }

    static void AssertApart(Dictionary<string, (Vector2 Min, Vector2 Max)> shown)
    {
        var names = shown.Keys.ToList();
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
            {
                var (a, b) = (shown[names[i]], shown[names[j]]);
                // Boxes overlap only if they do so on both axes. The comparisons are strict, so
                // boxes that share an edge, such as x 0 to 100 and 100 to 200, count as apart.
                bool overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
                Assert.False(overlap, $"{names[i]} {a.Min}..{a.Max} overlaps {names[j]} {b.Min}..{b.Max}");
            }
    }

    /// <summary>
    /// Measures the menu at the moment of the call, so the screen must have been shown and run
    /// first. Each call returns a new dictionary, to which the tests add the widgets of their own
    /// screen before checking it.
    /// </summary>
    static Dictionary<string, (Vector2, Vector2)> Menu(OverlayFixture f) => new()
    {
        ["retry"] = Extent(f, f.Ui.retryButton),
        ["shop"] = Extent(f, f.Ui.shopButton),
        ["settings"] = Extent(f, f.Ui.settingsButton),
        ["leaderboard"] = Extent(f, f.Ui.leaderboardButton),
        ["share"] = Extent(f, f.Ui.shareButton),
        ["coins"] = Extent(f, f.Ui.coinCounter),
        ["best"] = Extent(f, f.Ui.highscoreText.SceneObject.Parent!),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheTitleFitsAndNothingOverlaps(int width, int height)
    {
        var f = new OverlayFixture(width, height);
        f.Ui.ShowTitleScreen();
        f.Run(0.7f);
        var shown = Menu(f);
        shown["logo"] = Extent(f, f.Ui.logoCompact);
        foreach (var (name, b) in shown) AssertOnScreen(f, name, b);
        AssertApart(shown);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheEndScreenWithEveryOfferFitsAndNothingOverlaps(int width, int height)
    {
        var f = new OverlayFixture(width, height);
        f.Ui.ShowScore();
        f.Ui.ShowEndScreen(true, true, true, true);
        f.Run(0.8f);
        var shown = Menu(f);
        // The strip counts with its own box alone, without its children. The score text is held to
        // the margin below but stays out of this dictionary, so AssertApart does not compare it
        // with anything.
        shown["score strip"] = f.Bounds(f.Ui.backScoreRect);
        foreach (var (name, b) in shown) AssertOnScreen(f, name, b);
        AssertOnScreen(f, "score", f.Bounds(f.Ui.scoreText));
        foreach (var text in new[] { f.Ui.giftText, f.Ui.rateText, f.Ui.freeCoinsText, f.Ui.openGiftCarText })
        {
            var bar = f.Bounds(text.Parent!.Transform.Find("Back")!.SceneObject);
            // The bars come in from the right edge and stay attached to it.
            AssertOnScreen(f, text.Parent!.Name, bar, flushRight: true);
            var words = f.Bounds(text);
            AssertOnScreen(f, text.Parent!.Name + " text", words);
            // The text starts just after the bar's icon and ends inside the bar.
            var icon = f.Bounds(text.Parent!.SceneObjectFind("IconDisc"));
            // An icon that ends at x 100 lets the text start anywhere from 100 to 140.
            Assert.InRange(words.Min.X - icon.Max.X, 0f, 40f);
            Assert.True(words.Max.X <= bar.Max.X, $"{text.Parent!.Name}: its text runs past its bar");
            shown[text.Parent!.Name] = bar;
        }
        AssertApart(shown);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheHudAndThePanelsFit(int width, int height)
    {
        var f = new OverlayFixture(width, height);
        f.Ui.ShowScore();
        f.Ui.pauseButton.SetActive(true);
        f.Ui.DisplayBar();
        f.Ui.PopUpTop("New best score!", 2f);
        f.Run(0.6f);
        var hud = new Dictionary<string, (Vector2, Vector2)>
        {
            ["pause"] = Extent(f, f.Ui.pauseButton),
            ["coins"] = Extent(f, f.Ui.coinCounter),
            ["gauge"] = Extent(f, f.Ui.chickenBar),
        };
        // The gauge's tab is attached to the right edge.
        foreach (var (name, b) in hud) AssertOnScreen(f, name, b, flushRight: name == "gauge");
        // The score's box is wide enough for six digits; the few it shows stay clear of the corners.
        AssertOnScreen(f, "score", f.Bounds(f.Ui.scoreText));
        AssertOnScreen(f, "banner", f.Bounds(f.Ui.popUpTop));
        AssertApart(hud);

        // Both panels are opened before the same step, so each is held to the margin by itself and
        // they are not compared with each other.
        f.Overlay.PauseMenu.PauseGame();
        f.Gm.ShowSettings();
        f.Step();
        AssertOnScreen(f, "pause panel", f.Bounds(f.Overlay.PauseMenu.pauseMenuUI.SceneObjectFind("Panel")));
        AssertOnScreen(f, "settings panel", f.Bounds(f.Overlay.SettingsPanel.SceneObjectFind("Panel")));
    }

    /// <summary>Every screen takes its landscape design, and its layouts their wide places, in any landscape window;
    /// a square one keeps the portrait design.</summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1000, 1000, false)]
    [InlineData(1001, 1000, true)]
    [InlineData(1400, 1000, true)]
    [InlineData(2560, 1080, true)]
    public void AWindowIsWideWhenItIsLandscape(int width, int height, bool wide)
    {
        var world = new World(new MemorySettingsStore(), seed: 1);
        world.Screen.Width = width;
        world.Screen.Height = height;
        var canvas = UiKit.Canvas("Canvas");
        // The node carries two placements, 100 x 100 for portrait and 200 x 50 for landscape, so
        // its size tells which of them was taken.
        var node = UiKit.Node(canvas, "Panel", Placement.At(UiKit.Centre, Vector2.Zero, new Vector2(100, 100)),
            Placement.At(UiKit.Centre, new Vector2(300, 0), new Vector2(200, 50)));
        world.Add(canvas);
        world.Step(1f / 60f);
        var rt = node.GetComponent<RectTransform>()!;
        // The layout and the canvas must change over at the same window: 1000 x 1000 is still
        // tall, 1001 x 1000 is already wide.
        Assert.Equal(wide, node.GetComponent<ShapeLayout>()!.IsWide);
        Assert.Equal(wide ? new Vector2(200, 50) : new Vector2(100, 100), rt.SizeDelta);
        Assert.Equal(wide ? UiKit.WideDesign : UiKit.TallDesign, canvas.GetComponent<Canvas>()!.ReferenceFor(width, height));
    }

    [Fact]
    public void GoingWideAndBackRestoresThePortraitDesign()
    {
        var f = new OverlayFixture(540, 960);
        f.Ui.ShowTitleScreen();
        f.Run(0.7f);
        // The comparison at the end has no tolerance, so the way back must give exactly these
        // floats, not merely close ones.
        var before = (Extent(f, f.Ui.logoCompact), Extent(f, f.Ui.retryButton));
        f.World.Screen.Width = 1280;
        f.World.Screen.Height = 720;
        f.Step();
        Assert.True(f.World.Ui.ScreenCenter(f.Ui.retryButton).X < 1280 * 0.4f, "the menus stand left in a wide window");
        f.World.Screen.Width = 540;
        f.World.Screen.Height = 960;
        f.Step();
        Assert.Equal(before, (Extent(f, f.Ui.logoCompact), Extent(f, f.Ui.retryButton)));
    }

    // ------------------------------------------------------------------ sizes

    /// <summary>The overlay's screens, each set up on a fixture: the title, the end screen with every offer, the HUD
    /// of a run with the gauge and a banner, and the three panels (the leaderboard full).</summary>
    public static TheoryData<string> Screens => new() { "title", "end", "hud", "settings", "pause", "leaderboard" };

    /// <summary>
    /// Builds the fixture, shows one screen and runs it so that it is ready to measure. The before
    /// callback comes between the first two, so whatever it adds to the overlay is there when the
    /// screen opens. The leaderboard case replaces the static ScoreManager.board, so callers must
    /// save the board first and restore it afterwards, even when an assertion fails.
    /// </summary>
    static OverlayFixture Screen(string screen, int width, int height, Action<OverlayFixture>? before = null)
    {
        var f = new OverlayFixture(width, height);
        before?.Invoke(f);
        switch (screen)
        {
            case "title": f.Ui.ShowTitleScreen(); break;
            case "end": f.Ui.ShowScore(); f.Ui.ShowEndScreen(true, true, true, true); break;
            case "hud": f.Ui.ShowScore(); f.Ui.pauseButton.SetActive(true); f.Ui.DisplayBar(); f.Ui.PopUpTop("New best score!", 2f); break;
            case "settings": f.Ui.ShowTitleScreen(); f.Gm.ShowSettings(); break;
            case "pause": f.Ui.ShowScore(); f.Overlay.PauseMenu.PauseGame(); break;
            case "leaderboard":
                f.Ui.ShowTitleScreen();
                var board = new MemoryLeaderboard();
                for (int i = 0; i < LeaderboardPanel.Shown; i++) board.Submit(ScoreManager.BoardId, 100 + 37 * i);
                ScoreManager.board = board;
                f.World.FindComponent<LeaderboardPanel>()!.Open();
                break;
        }
        f.Run(0.8f);
        return f;
    }

    /// <summary>Every widget that shows, keyed by its path in the canvas, with its smaller side in pixels and, for a
    /// label, its letters' height in pixels.</summary>
    static Dictionary<string, (float Side, float Font, bool Clickable)> Shown(OverlayFixture f)
    {
        var shown = new Dictionary<string, (float, float, bool)>();
        var canvas = f.World.Ui.Canvases[0];
        float k = canvas.ScaleFactor(f.World.Screen.Width, f.World.Screen.Height);
        void Visit(SceneObject o, string path)
        {
            if (!o.ActiveInHierarchy) return;
            // An object without a rectangle, or one scaled down to nothing, is not listed itself,
            // but its children are still visited. An inactive one, above, ends the walk for its
            // whole branch.
            if (f.World.Ui.TryGetRect(o, out var r) && MathF.Abs(r.ToCanvas.GetDeterminant()) > 1e-6f)
            {
                var m = r.ToCanvas;
                // The lengths of the matrix's two rows are the scale along each side whatever the
                // rotation, and k turns canvas units into window pixels. A 100 x 40 button at
                // scale 1 with k = 1.5 gets a Side of 60, and a font size of 24 gives 36.
                float sx = new Vector2(m.M11, m.M12).Length() * k, sy = new Vector2(m.M21, m.M22).Length() * k;
                var text = o.GetComponent<Text>();
                bool clickable = o.GetComponent<Button>() is { Interactable: true } || o.GetComponent<Toggle>() is { Interactable: true };
                // A label counts when it has characters and is not transparent; a control counts
                // even without a label.
                bool seen = (text != null && text.Color.A > 0.01f && !text.Chars.IsEmpty) || clickable;
                if (seen) shown[path] = (MathF.Min(r.Size.X * sx, r.Size.Y * sy), text is null ? 0f : text.FontSize * sy, clickable);
            }
            // The child's index keeps siblings of the same name apart. It also ties a path to the
            // order of the children, so widgets of two designs can be matched by path only where
            // that order is the same.
            for (int i = 0; i < o.Transform.ChildCount; i++)
                Visit(o.Transform.GetChild(i).SceneObject, path + "/" + i + o.Transform.GetChild(i).SceneObject.Name);
        }
        Visit(canvas.SceneObject, "");
        return shown;
    }

    public static TheoryData<string, int, int> ScreensAtEveryShape()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in Screens)
            foreach (var (w, h) in new[] { (540, 960), (1000, 1000), (1024, 768), (1280, 720), (2560, 1080) }) data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAtEveryShape))]
    public void EveryControlIsAFingerWide(string screen, int width, int height)
    {
        var saved = ScoreManager.board;
        try
        {
            var f = Screen(screen, width, height);
            var controls = Shown(f).Where(e => e.Value.Clickable).ToList();
            // The list must not be empty, or the loop would pass without checking anything. Side
            // is in window pixels, so the limit of 48 holds for the window itself and not for
            // canvas units.
            Assert.NotEmpty(controls);
            foreach (var (path, (side, _, _)) in controls)
                Assert.True(side >= 48f, $"{screen} at {width}x{height}: {path} is {side:0} pixels across");
        }
        finally { ScoreManager.board = saved; }
    }

    /// <summary>A 1920 x 1080 screen shows every label and control at least as large as a 1080 x 1920 one does.</summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void TheLandscapeDesignIsAtLeastThePortraitsSize(string screen)
    {
        var saved = ScoreManager.board;
        try
        {
            // Both windows have the same two side lengths, only swapped, so pixel sizes can be
            // compared directly.
            var tall = Shown(Screen(screen, 1080, 1920));
            var wide = Shown(Screen(screen, 1920, 1080));
            int compared = 0;
            foreach (var (path, portrait) in tall)
            {
                if (!wide.TryGetValue(path, out var landscape)) continue;
                compared++;
                // The factor leaves half a percent of slack: letters 40 pixels high in portrait
                // may come out at 39.8.
                if (portrait.Font > 0f) Assert.True(landscape.Font >= portrait.Font * 0.995f, $"{screen}: {path} reads at {landscape.Font:0} px, {portrait.Font:0} in portrait");
                if (portrait.Clickable) Assert.True(landscape.Side >= portrait.Side * 0.995f, $"{screen}: {path} is {landscape.Side:0} px, {portrait.Side:0} in portrait");
            }
            // Widgets that show only in portrait were passed over in the loop, so this keeps the
            // test from passing with hardly anything compared: of 20 widgets, 18 must be found in
            // both.
            Assert.True(compared >= tall.Count * 0.9f, $"{screen}: only {compared} of {tall.Count} widgets found in both designs");
        }
        finally { ScoreManager.board = saved; }
    }

    /// <summary>The rows that others add to take one more: a fifth menu button and a sixth switch fit at every shape,
    /// clear of each other and of what stands around them; so does the leaderboard's full foot.</summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheRowsTakeOneMoreButton(int width, int height)
    {
        var saved = ScoreManager.board;
        try
        {
            // The inner f is the fixture that Screen hands to the callback; the outer one has no
            // value until Screen returns. The extra button and switch go in before the end screen
            // is shown, so they are laid out along with the rest.
            var f = Screen("end", width, height, f =>
            {
                var row = f.Ui.retryButton.Parent!.SceneObjectFind(UiContent.MenuRowName);
                UiContent.MenuButton(row, "ExtraButton", "play", UiContent.Mint, "button_share", static () => { }).Transform.LocalScale = Vector3.One;
                var switches = f.Overlay.SettingsPanel.SceneObjectFind(UiContent.SwitchesName);
                UiContent.SwitchRow(switches, "ExtraToggle", "settings_sound", "graphics");
            });
            var menu = Menu(f);
            menu["extra"] = Extent(f, f.Ui.retryButton.Parent!.SceneObjectFind("ExtraButton"));
            foreach (var (name, b) in menu) AssertOnScreen(f, name, b);
            AssertApart(menu);

            f.Gm.ShowSettings();
            f.Step();
            var panel = f.Overlay.SettingsPanel.SceneObjectFind("Panel");
            var rows = new Dictionary<string, (Vector2, Vector2)>();
            // Names that end in Toggle are looked up with Row added, as in SoundToggleRow, so the
            // whole row is measured; the others are used as they stand.
            foreach (var name in new[] { "SoundToggle", "ShadowToggle", "PPToggle", "BatteryToggle", "FullscreenToggle", "ExtraToggle", "PrivacyLink", "CreditsLink", "CloseButton", "Header" })
                rows[name] = f.Bounds(panel.SceneObjectFind(name + (name.EndsWith("Toggle") ? "Row" : "")));
            AssertApart(rows);
            AssertInside(f.Bounds(panel), rows);
            f.Gm.ShowSettings();

            // The leaderboard's foot, full now: a watch button either side of the close button.
            var board = f.World.FindComponent<LeaderboardPanel>()!;
            board.Open();
            f.Step();
            var card = board.panel.SceneObjectFind("Panel");
            var foot = new Dictionary<string, (Vector2, Vector2)>
            {
                // The score rows are in this list too, so the three buttons must stay clear of
                // them as well as of each other.
                ["best"] = f.Bounds(card.SceneObjectFind("WatchBest")),
                ["close"] = f.Bounds(board.closeButton.SceneObject),
                ["last"] = f.Bounds(card.SceneObjectFind("WatchLast")),
                ["rows"] = f.Bounds(card.SceneObjectFind("Rows")),
            };
            AssertApart(foot);
            AssertInside(f.Bounds(card), foot);
        }
        finally { ScoreManager.board = saved; }
    }

    static void AssertInside((Vector2 Min, Vector2 Max) outer, Dictionary<string, (Vector2 Min, Vector2 Max)> parts)
    {
        // Edges may touch the outer box, since no margin is asked for here, unlike in
        // AssertOnScreen.
        foreach (var (name, b) in parts)
            Assert.True(b.Min.X >= outer.Min.X && b.Min.Y >= outer.Min.Y && b.Max.X <= outer.Max.X && b.Max.Y <= outer.Max.Y,
                $"{name} {b.Min}..{b.Max} leaves its panel {outer.Min}..{outer.Max}");
    }
}
