/*
 * Exercises the UI layer: canvas scaling, rectangle layout, hit testing, and the button, toggle
 * and text components. The helpers build a small world; tests then click through w.Ui, or feed a
 * touch to w.Input and step the world, which is when the touch is acted on. Layout is in canvas
 * units but clicks and screen centres are in window pixels, with y growing upwards from the bottom
 * left in both.
 */
using System.Numerics;

namespace Spindrome.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// Fixes the window size in pixels, on which the canvas scale depends. 1080 x 1920 gives a
    /// scale of 1, so pixels and canvas units agree; 540 x 960 gives 0.5.
    /// </summary>
    private static World Screen(int width, int height)
    {
        var w = new World();
        w.Screen.Width = width;
        w.Screen.Height = height;
        return w;
    }

    private static SceneObject Canvas(World w, int sortOrder = 0)
    {
        var o = new SceneObject("canvas");
        o.AddComponent(new Canvas { SortOrder = sortOrder });
        o.AddComponent<RectTransform>().Stretch();
        w.Add(o);
        return o;
    }

    /// <summary>
    /// The anchor is a point in the parent, as fractions from 0 to 1, and pos is the pivot's offset
    /// from it. Without a pivot the tests expect a centred rect: anchor (0.5, 0.5), pos (100, 0)
    /// and size (100, 100) span x 590 to 690 on a canvas 1080 wide.
    /// </summary>
    private static SceneObject Widget(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().At(anchor, pos, size, pivot);
        return o;
    }

    /// <summary>
    /// Each click appends the button's name. One list passed to several buttons records the order
    /// across them; without one, the button gets its own.
    /// </summary>
    private static (SceneObject Obj, List<string> Clicks) Button(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, List<string>? clicks = null)
    {
        var o = Widget(parent, name, anchor, pos, size);
        clicks ??= new List<string>();
        var log = clicks;
        o.AddComponent<Button>().AddListener(() => log.Add(name));
        return (o, clicks);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(2160, 3840, 2f)]
    [InlineData(1080, 960, 0.70710678f)] // half way (in log terms) between matching the width (1) and the height (0.5)
    public void CanvasScaleBlendsWidthAndHeightMatch(int width, int height, float expected)
    {
        // Where both ratios are equal the blend changes nothing. Only the last row tells a log
        // average from a plain one, which would give 0.75.
        var c = new Canvas { ScaleMode = CanvasScaleMode.MatchWidthOrHeight };
        Assert.Equal(expected, c.ScaleFactor(width, height), 4);
    }

    [Theory]
    // window -> canvas size in units: the 1080 x 1920 design always fits whole, the other side grows
    [InlineData(540, 960, 1080f, 1920f)]
    [InlineData(1280, 720, 3413.33f, 1920f)]
    [InlineData(900, 900, 1920f, 1920f)]
    [InlineData(540, 1400, 1080f, 2800f)]
    [InlineData(2160, 3840, 1080f, 1920f)]
    public void TheDefaultCanvasKeepsTheWholeDesignOnScreen(int width, int height, float unitsWide, float unitsHigh)
    {
        // The smaller side ratio sets the scale. At 1280 x 720 the ratios are 1.185 and 0.375, so
        // the width becomes 1280 / 0.375 = 3413.33 units and the height stays 1920.
        var c = new Canvas();
        var size = c.Size(width, height);
        Assert.Equal(unitsWide, size.X, 1);
        Assert.Equal(unitsHigh, size.Y, 1);
        Assert.True(size.X >= 1080f - 0.01f && size.Y >= 1920f - 0.01f);
    }

    [Fact]
    public void AToggleTapRunsItsTapHandlersButCodeChangingItDoesNot()
    {
        var w = Screen(1080, 1920);
        var o = Widget(Canvas(w), "switch", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var t = o.AddComponent<Toggle>();
        var log = new List<string>();
        t.AddListener(on => log.Add(on ? "on" : "off"));
        t.AddClickListener(() => log.Add("tap"));

        // Setting IsOn logs only "on". The click flips it back and logs "off" before "tap", so
        // change listeners run ahead of tap handlers. The refused click must add nothing.
        t.IsOn = true;
        Assert.True(t.Click());
        t.Interactable = false;
        Assert.False(t.Click());

        Assert.Equal(new[] { "on", "off", "tap" }, log);
    }

    [Fact]
    public void AnAnchoredRectsScreenCentreFollowsAnchorPivotAndPosition()
    {
        var w = Screen(540, 960);
        var canvas = Canvas(w);
        // Top-right corner, pivot at its own top-right, 20 in from the right and 30 down: spans x 860..1060, y 1790..1890.
        var badge = Widget(canvas, "badge", new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100), pivot: new Vector2(1, 1));
        // In canvas units the centre is (960, 1840), which the scale of 0.5 turns into pixel (480,
        // 920). TryGetRect stays in canvas units, so its size is not halved.
        Assert.Equal(new Vector2(480, 920), w.Ui.ScreenCenter(badge));
        Assert.True(w.Ui.TryGetRect(badge, out var r));
        Assert.Equal(new Vector2(200, 100), r.Size);

        // Stretched with margins, and a child laid out inside it.
        var panel = canvas.CreateChild("panel");
        var prt = panel.AddComponent<RectTransform>().Stretch();
        // On a stretched rect this is added to the parent's size: 1080 - 100 = 980 and 1920 - 200
        // = 1720, leaving margins of 50 at the sides and 100 above and below.
        prt.SizeDelta = new Vector2(-100, -200);
        Assert.True(w.Ui.TryGetRect(panel, out var pr));
        Assert.Equal(new Vector2(980, 1720), pr.Size);
        Assert.Equal(new Vector2(270, 480), w.Ui.ScreenCenter(panel));
        // The panel's bottom-left corner is at (50, 100), so this child starts at (60, 110) and
        // has its centre at (70, 120), or pixel (35, 60).
        var corner = Widget(panel, "corner", Vector2.Zero, new Vector2(10, 10), new Vector2(20, 20), pivot: Vector2.Zero);
        Assert.Equal(new Vector2((50 + 20) * 0.5f, (100 + 20) * 0.5f), w.Ui.ScreenCenter(corner));
    }

    [Fact]
    public void ScaleAndRotationOfTheTransformShapeTheHitArea()
    {
        var w = Screen(1080, 1920);
        var canvas = Canvas(w);
        var (bar, clicks) = Button(canvas, "bar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        // The bar reaches 200 sideways but only 20 up, so a point 150 above its centre misses
        // until rotation swaps the two extents.
        Assert.False(w.Ui.ClickAt(new Vector2(540, 960 + 150)));
        bar.Transform.LocalRotation = MathX.Euler(0, 0, 90); // now upright
        Assert.True(w.Ui.ClickAt(new Vector2(540, 960 + 150)));
        Assert.False(w.Ui.ClickAt(new Vector2(540 + 150, 960)));
        bar.Transform.LocalRotation = Quaternion.Identity;
        // With the rotation undone, scale alone makes the bar 40 x 10 = 400 tall, reaching 200
        // above the centre.
        bar.Transform.LocalScale = new Vector3(1, 10, 1);
        Assert.True(w.Ui.ClickAt(new Vector2(540, 960 + 150)));
        Assert.Equal(2, clicks.Count);
    }

    [Fact]
    public void TheTopmostControlTakesTheClickAndBlockersStopIt()
    {
        var w = Screen(1080, 1920);
        var back = Canvas(w, sortOrder: 0);
        var front = Canvas(w, sortOrder: 5);
        var clicks = new List<string>();
        // In x, front spans 490 to 590, under 390 to 690 and over 590 to 690. Front is created
        // first, so creation order alone would leave it at the bottom; its canvas's SortOrder has
        // to lift it.
        Button(front, "front", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100), clicks);
        Button(back, "under", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300), clicks);
        Button(back, "over", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(100, 100), clicks); // later sibling draws on top
        var centre = new Vector2(540, 960);

        Assert.True(w.Ui.ClickAt(centre));             // front canvas beats the back one added later
        Assert.True(w.Ui.ClickAt(centre + new Vector2(100, 0)));
        Assert.True(w.Ui.ClickAt(centre + new Vector2(-120, 0)));
        Assert.Equal(new[] { "front", "over", "under" }, clicks);

        // A full-screen wipe blocks the clicks under it, unless it is see-through.
        var wipe = front.CreateChild("wipe");
        wipe.AddComponent<RectTransform>().Stretch();
        var img = wipe.AddComponent(new Image { BlocksInput = true, Color = Color.Black });
        Assert.False(w.Ui.ClickAt(centre));
        Assert.IsType<Image>(w.Ui.HitTest(centre));
        img.Color = Color.Clear;
        Assert.True(w.Ui.ClickAt(centre));
        // Opaque again, so only the deactivation can let the next click through.
        img.Color = Color.Black;
        wipe.SetActive(false);
        Assert.True(w.Ui.ClickAt(centre));
        Assert.Equal(5, clicks.Count);
    }

    [Fact]
    public void InactiveOrNonInteractableButtonsDoNotClick()
    {
        var w = Screen(1080, 1920);
        var canvas = Canvas(w);
        var (o, clicks) = Button(canvas, "b", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var centre = new Vector2(540, 960);
        o.GetComponent<Button>()!.Interactable = false;
        Assert.False(w.Ui.ClickAt(centre));
        // Restored before the canvas is switched off, so the second refusal can come only from the
        // inactive parent.
        o.GetComponent<Button>()!.Interactable = true;
        canvas.SetActive(false);
        Assert.False(w.Ui.ClickAt(centre));
        Assert.Empty(clicks);
    }

    [Theory]
    // where the touch begins and ends (0: on button A, 1: on button B, 2: on nothing), clicks expected
    [InlineData(0, 0, "A")]
    [InlineData(1, 1, "B")]
    [InlineData(0, 1, "")]
    [InlineData(0, 2, "")]
    [InlineData(2, 0, "")]
    public void ATouchClicksTheButtonItPressedAndReleasedOn(int began, int ended, string expected)
    {
        var w = Screen(540, 960);
        var canvas = Canvas(w);
        var clicks = new List<string>();
        var a = Button(canvas, "A", new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(300, 150), clicks).Obj;
        var b = Button(canvas, "B", new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(300, 150), clicks).Obj;
        // In pixels A is centred at (270, 240) and B at (270, 720), each 150 x 75, so (5, 480)
        // touches neither.
        Vector2 At(int where) => where switch { 0 => w.Ui.ScreenCenter(a), 1 => w.Ui.ScreenCenter(b), _ => new Vector2(5, 480) };

        w.Input.SetTouch(At(began), TouchPhase.Began);
        w.Step(1f / 60f);
        w.Input.SetTouch(At(began), TouchPhase.Moved);
        w.Step(1f / 60f);
        Assert.Empty(clicks); // nothing on press
        w.Input.SetTouch(At(ended), TouchPhase.Ended);
        w.Step(1f / 60f);
        // The extra step exposes a release handled twice: the names are concatenated, so a
        // repeated click would give "AA".
        w.Step(1f / 60f);
        Assert.Equal(expected, string.Concat(clicks));
    }

    [Fact]
    public void ToggleChangesFireFromCodeAndFromTaps()
    {
        var w = Screen(1080, 1920);
        var canvas = Canvas(w);
        var o = Widget(canvas, "sound", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var toggle = o.AddComponent<Toggle>();
        var seen = new List<bool>();
        toggle.AddListener(seen.Add);

        toggle.IsOn = true;
        toggle.IsOn = true; // no change, no event
        toggle.SetWithoutNotify(false);
        Assert.Equal(new[] { true }, seen);
        Assert.True(w.Ui.ClickAt(new Vector2(540, 960)));
        Assert.True(toggle.IsOn);
        Assert.Equal(new[] { true, true }, seen);

        w.Input.SetTouch(new Vector2(540, 960), TouchPhase.Began);
        w.Step(1f / 60f);
        w.Input.SetTouch(new Vector2(540, 960), TouchPhase.Ended);
        w.Step(1f / 60f);
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, true, false }, seen);

        // Like a button, a press that slides off does nothing.
        w.Input.SetTouch(new Vector2(540, 960), TouchPhase.Began);
        w.Step(1f / 60f);
        Assert.False(toggle.IsOn);
        w.Input.SetTouch(new Vector2(100, 100), TouchPhase.Ended);
        w.Step(1f / 60f);
        Assert.False(toggle.IsOn);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void ButtonListenersRunInOrderAndOneCanBeRemoved()
    {
        var w = Screen(1080, 1920);
        var o = Widget(Canvas(w), "b", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var button = o.AddComponent<Button>();
        var calls = new List<int>();
        // Kept in a variable because removal needs a delegate equal to the one added, and a second
        // lambda with the same body need not be.
        Action second = () => calls.Add(2);
        button.AddListener(() => calls.Add(1));
        button.AddListener(second);
        button.AddListener(() => calls.Add(3));
        Assert.True(button.Click());
        button.RemoveListener(second);
        button.Click();
        Assert.Equal(new[] { 1, 2, 3, 1, 3 }, calls);
    }

    [Theory]
    [InlineData(0L, null, "0")]
    [InlineData(1234L, "m", "1234m")]
    [InlineData(-56L, null, "-56")]
    [InlineData(long.MaxValue, " pts", "9223372036854775807 pts")]
    public void ANumberShowsInInvariantDigitsWithItsSuffix(long number, string? suffix, string expected)
    {
        var text = new Text { Value = "old" };
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // Formatting normally takes the negative sign from the current culture, so the -56 row can
        // reveal a culture leaking in. The finally restores the setting for whatever runs next on
        // this thread.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
        try { text.SetNumber(number, suffix); }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
        Assert.Equal(expected, text.Chars.ToString());
        Assert.Equal(expected, text.Value);
        // A string set afterwards wins over the number.
        text.Value = "later";
        Assert.Equal("later", text.Chars.ToString());
    }

    [Fact]
    public void NumbersSetEveryFrameAllocateNothingUntilSomeoneReadsTheString()
    {
        var text = new Text();
        // Takes one-time allocations out of the measurement. The loop then grows from one digit to
        // five, which must not allocate either.
        text.SetNumber(1, "m");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) text.SetNumber(i * 37, "m");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last pass sets 999 * 37 = 36963. Reading Value may build the string, so it waits
        // until after the measurement; a second read must return the same instance.
        Assert.Equal("36963m", text.Value);
        Assert.Same(text.Value, text.Value);
    }
}
