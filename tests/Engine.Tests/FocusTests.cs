using System.Numerics;

namespace Spindrome.Engine.Tests;

/// <summary>Keyboard and gamepad focus over small screens of buttons: where the keys take it, what can take it, and
/// what it does when its control goes away.</summary>
public class FocusTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A 1080 x 1920 window over a canvas of the same size (one canvas unit is one pixel), with buttons that
    /// write their name into <see cref="Clicks"/>.</summary>
    private sealed class Screen
    {
        public readonly World World = new();
        public readonly SceneObject Canvas;
        public readonly List<string> Clicks = new();
        public readonly Dictionary<string, SceneObject> Named = new();

        public Screen()
        {
            World.Screen.Width = 1080;
            World.Screen.Height = 1920;
            Canvas = NewCanvas(0);
        }

        public SceneObject NewCanvas(int sortOrder)
        {
            var o = new SceneObject("canvas" + sortOrder);
            o.AddComponent(new Canvas { SortOrder = sortOrder });
            o.AddComponent<RectTransform>().Stretch();
            World.Add(o);
            return o;
        }

        /// <summary>A button centred at (x, y) from the bottom-left.</summary>
        public Button Button(string name, float x, float y, float w = 160, float h = 120, SceneObject? parent = null)
        {
            var o = (parent ?? Canvas).CreateChild(name);
            o.AddComponent<RectTransform>().At(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
            var b = o.AddComponent<Button>();
            b.AddListener(() => Clicks.Add(name));
            Named[name] = o;
            return b;
        }

        /// <summary>A panel over the whole canvas that takes the taps under it, as a modal panel's backdrop does.</summary>
        public SceneObject Panel(string name)
        {
            var o = Canvas.CreateChild(name);
            o.AddComponent<RectTransform>().Stretch();
            o.AddComponent(new Image { Color = Color.Black.WithAlpha(0.5f), BlocksInput = true });
            return o;
        }

        public string? Focused => World.Ui.Focus.Focused?.SceneObject.Name;

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Step(Frame);
        }

        public void Press(string key)
        {
            World.Input.SetKey(key, true);
            Step();
            World.Input.SetKey(key, false);
            Step();
        }

        public void Press(params string[] keys)
        {
            foreach (var k in keys) Press(k);
        }

        public List<string> Focusable()
        {
            var list = new List<Component>();
            World.Ui.Focus.CollectFocusable(list);
            return list.Select(c => c.SceneObject.Name).ToList();
        }
    }

    /// <summary>
    ///   A(200,1500)            B(880,1560)
    ///              C(540,1100)
    ///   D(200,500)  E(560,520)  F(900,480)
    /// </summary>
    private static Screen Grid()
    {
        var s = new Screen();
        s.Button("A", 200, 1500);
        s.Button("B", 880, 1560);
        s.Button("C", 540, 1100, w: 300);
        s.Button("D", 200, 500);
        s.Button("E", 560, 520);
        s.Button("F", 900, 480);
        return s;
    }

    [Theory]
    [InlineData("A", "down", "D")]   // straight below beats C, nearer but further to the side than a button is wide
    [InlineData("C", "down", "E")]
    [InlineData("D", "up", "A")]
    [InlineData("E", "up", "C")]     // C, a little to the side, beats B further up and far to the side
    [InlineData("C", "up", "A")]     // A and B are as far sideways; A is nearer
    [InlineData("A", "right", "B")]  // B is higher than A, and C nearer but lower by more than B is
    [InlineData("D", "right", "E")]
    [InlineData("E", "right", "F")]
    [InlineData("F", "left", "E")]
    [InlineData("C", "left", "A")]
    [InlineData("A", "up", "A")]     // nothing above: the focus stays
    [InlineData("F", "right", "F")]
    public void ADirectionGoesToTheNearestControlLyingThatWay(string from, string key, string expected)
    {
        var s = Grid();
        Assert.True(s.World.Ui.Focus.MoveTo(s.Named[from].GetComponent<Button>()!));
        s.Press(key);
        Assert.Equal(expected, s.Focused);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void TabGoesInReadingOrderByRowsAndShiftTabComesBack()
    {
        var s = new Screen();
        // A row whose buttons sit at slightly different heights, a tall button reaching into both rows below it, and
        // a last row: rows are what overlaps vertically, each read left to right.
        s.Button("row1-right", 800, 1610);
        s.Button("row1-left", 200, 1580);
        s.Button("row1-middle", 500, 1640, h: 80);
        s.Button("tall", 540, 1100, h: 500);
        s.Button("row2-left", 150, 1000);
        s.Button("row3", 540, 300);
        Assert.Equal(new[] { "row1-left", "row1-middle", "row1-right", "row2-left", "tall", "row3" }, s.Focusable());

        s.World.Ui.Focus.MoveTo(s.Named["row1-left"].GetComponent<Button>()!);
        var seen = new List<string?>();
        for (int i = 0; i < 6; i++) { s.Press("tab"); seen.Add(s.Focused); }
        Assert.Equal(new[] { "row1-middle", "row1-right", "row2-left", "tall", "row3", "row1-left" }, seen);

        s.World.Input.SetKey("shift", true);
        s.Press("tab");
        Assert.Equal("row3", s.Focused);
        s.Press("tab");
        Assert.Equal("tall", s.Focused);
    }

    [Fact]
    public void OnlyWhatATapAtItsCentreWouldReachTakesTheFocus()
    {
        var s = new Screen();
        s.Button("plain", 540, 1700);
        s.Button("off", 540, 1500).Interactable = false;
        s.Button("hidden", 540, 1300).SceneObject.SetActive(false);
        s.Button("shrunk", 540, 1100).Transform.LocalScale = new Vector3(0f, 1f, 1f);
        s.Button("outside", 1300, 900);
        s.Button("half-out", 1060, 700);       // its centre is still on screen
        var under = s.Button("under", 300, 500);
        s.Button("over", 340, 520, w: 200, h: 200); // drawn later, covering the other's centre
        Assert.Equal(new[] { "plain", "half-out", "over" }, s.Focusable());

        // A modal panel: only what is drawn over its backdrop can be focused, whatever lies under it.
        var panel = s.Panel("panel");
        s.Button("panel-ok", 540, 960, parent: panel);
        Assert.Equal(new[] { "panel-ok" }, s.Focusable());
        panel.GetComponent<Image>()!.Color = Color.Clear; // a see-through backdrop blocks nothing
        Assert.Contains("plain", s.Focusable());
        panel.SetActive(false);

        // A canvas sorted in front covers the whole window (the wipe).
        var wipe = s.NewCanvas(5);
        wipe.AddComponent(new Image { Color = Color.Black, BlocksInput = true });
        Assert.Empty(s.Focusable());
        wipe.SetActive(false);
        Assert.Equal(3, s.Focusable().Count);
        Assert.False(s.World.Ui.Focus.MoveTo(under));
    }

    [Fact]
    public void ConfirmClicksTheFocusedControlAsATapDoes()
    {
        var s = Grid();
        s.World.DestroyImmediate(s.Named["E"].GetComponent<Button>());
        var toggle = s.Named["E"].AddComponent<Toggle>();
        var changes = new List<bool>();
        toggle.AddListener(changes.Add);
        toggle.AddClickListener(() => changes.Add(true));

        s.Named["A"].AddComponent<FocusDefault>();
        s.Press("down");            // the first key shows the ring on the default, without moving it
        Assert.Equal("A", s.Focused);
        Assert.True(s.World.Ui.Focus.RingVisible);
        s.Press("down", "right");   // A -> D -> E
        Assert.Equal("E", s.Focused);
        s.Press("enter");
        s.Press("pad-a");
        Assert.Equal(new[] { true, true, false, true }, changes); // each confirm: the change, then the tap's own handlers
        s.Press("left", "space");
        Assert.Equal(new[] { "D" }, s.Clicks);
    }

    [Fact]
    public void WithTheRingHiddenConfirmClicksTheDefaultOrOnlyShowsTheRing()
    {
        var s = Grid();
        s.Press("enter");
        Assert.Empty(s.Clicks);     // no default: the first confirm shows where the focus is
        Assert.True(s.World.Ui.Focus.RingVisible);
        Assert.Equal("A", s.Focused);

        var t = Grid();
        t.Named["F"].AddComponent<FocusDefault>();
        t.Named["E"].AddComponent(new FocusDefault { Priority = 2 });
        t.Press("enter");
        Assert.Equal(new[] { "E" }, t.Clicks);
        Assert.False(t.World.Ui.Focus.RingVisible);
        t.Named["E"].GetComponent<Button>()!.Interactable = false;
        t.Press("enter");
        Assert.Equal(new[] { "E", "F" }, t.Clicks);
    }

    [Fact]
    public void TheRingHidesWhenTheMouseMovesOrClicksAndComesBackWithTheKeys()
    {
        var s = Grid();
        s.Press("right");
        Assert.True(s.World.Ui.Focus.RingVisible);
        s.World.Input.SetMouseMoved();
        s.Step();
        Assert.False(s.World.Ui.Focus.RingVisible);

        s.Press("right");           // shows it again where it was
        Assert.Equal("A", s.Focused);
        Assert.True(s.World.Ui.Focus.RingVisible);
        s.World.Input.SetTouch(new Vector2(5, 5), TouchPhase.Began);
        s.Step();
        Assert.False(s.World.Ui.Focus.RingVisible);
    }

    [Fact]
    public void AControlThatGoesAwayHandsTheFocusToTheNearestOne()
    {
        var s = Grid();
        s.World.Ui.Focus.MoveTo(s.Named["E"].GetComponent<Button>()!);
        s.Named["E"].SetActive(false);
        s.Step();
        Assert.Equal("F", s.Focused);
        s.Named["F"].GetComponent<Button>()!.Interactable = false;
        s.Step();
        Assert.Equal("D", s.Focused);
        s.World.Destroy(s.Named["D"]);
        s.Step(2);
        Assert.Equal("C", s.Focused);
    }

    [Fact]
    public void APanelTakesTheFocusToItsDefaultAndGivesItBackWhenItCloses()
    {
        var s = Grid();
        var panel = s.Panel("panel");
        s.Button("panel-first", 540, 1200, parent: panel);
        s.Button("panel-close", 540, 700, parent: panel).SceneObject.AddComponent<FocusDefault>();
        panel.SetActive(false);
        s.World.Ui.Focus.MoveTo(s.Named["F"].GetComponent<Button>()!);

        panel.SetActive(true);
        s.Step();
        Assert.Equal("panel-close", s.Focused);
        s.Press("up");
        Assert.Equal("panel-first", s.Focused);
        panel.SetActive(false);
        s.Step();
        Assert.Equal("F", s.Focused);
    }

    [Fact]
    public void WhileSuspendedTheKeysDoNothingAndAfterwardsTheDefaultHasTheFocus()
    {
        var s = Grid();
        s.Named["C"].AddComponent<FocusDefault>();
        s.World.Ui.Focus.MoveTo(s.Named["F"].GetComponent<Button>()!);
        s.World.Ui.Focus.Suspended = true;
        s.Press("left", "tab", "enter");
        Assert.Empty(s.Clicks);
        Assert.False(s.World.Ui.Focus.RingVisible);

        s.World.Ui.Focus.Suspended = false;
        s.Step();
        Assert.Equal("C", s.Focused);
        Assert.True(s.World.Ui.Focus.RingVisible); // the keys were navigating before
    }

    [Fact]
    public void KeysClaimedByAnActiveCanvasAreLeftToTheScreen()
    {
        var s = Grid();
        var claims = s.Canvas.AddComponent(new FocusClaims { Keys = new[] { "left", "right", "space" } });
        s.World.Ui.Focus.MoveTo(s.Named["E"].GetComponent<Button>()!);
        s.Press("left", "right", "space");
        Assert.Equal("E", s.Focused);
        Assert.Empty(s.Clicks);
        s.Press("up", "enter");
        Assert.Equal(new[] { "C" }, s.Clicks);
        claims.SceneObject.SetActive(false);
        claims.SceneObject.SetActive(true);
        claims.Keys = Array.Empty<string>();
        s.Press("right");
        Assert.NotEqual("C", s.Focused);
    }

    [Theory]
    // held for (seconds): moves made along a row of eight
    [InlineData(0.2f, 1)]
    [InlineData(0.45f, 2)]
    [InlineData(0.62f, 4)]
    public void AHeldDirectionRepeatsAfterAPause(float seconds, int moves)
    {
        var s = new Screen();
        for (int i = 0; i < 8; i++) s.Button("b" + i, 80 + i * 130, 960, w: 110);
        s.World.Ui.Focus.MoveTo(s.Named["b0"].GetComponent<Button>()!);
        s.World.Input.SetKey("right", true);
        s.Step((int)MathF.Round(seconds / Frame));
        s.World.Input.SetKey("right", false);
        s.Step(30);
        Assert.Equal("b" + moves, s.Focused);
    }
}
