/*
 * Checks the shop and the loot box for layout and for translated labels. The layout test loads a
 * scene at a given window size, turns the visible buttons and named panels into pixel boxes with
 * ScreenBox, then tests each box against the window and against the others. The language test
 * switches the static LocalisationSystem and reloads the scene before it looks up the label keys;
 * that shared state is why the class belongs to the "global" collection, whose tests do not run in
 * parallel.
 */
using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Collection;

using Spindrome.Game.Cars;
using Spindrome.Game.Localisation;

/// <summary>Both screens on phone-like and landscape windows: every control on screen and clear of the others,
/// and every label filled in each language.</summary>
[Collection("global")]
public sealed class ScreenLayoutTests
{
    public static TheoryData<string, int, int> Windows() => new()
    {
        { "ShopScene", 540, 960 }, { "ShopScene", 1280, 720 }, { "ShopScene", 1000, 1000 },
        { "LootBoxScene", 540, 960 }, { "LootBoxScene", 1280, 720 }, { "LootBoxScene", 1000, 1000 },
    };

    /// <summary>Widgets that are not buttons but must stay clear of them (and of each other) when shown.</summary>
    static readonly string[] Panels = { "PopUpTop", "CarName", "Description", "NotLootable", "WinHint", "SelectedBadge", "CheapDrawHint", "DearDrawHint" };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_control_is_on_screen_and_clear_of_the_others(string scene, int width, int height)
    {
        var f = new ShowroomFixture(scene, s => { s.SetInt("coinCount", 99999); s.SetInt(CarContent.ThankYouCar, 1); s.SetInt("car_id", 9); }, width: width, height: height);
        f.Seconds(0.5f);
        // The loot box with a prize shows the most at once: the banner, the play button and both draws.
        if (scene == "LootBoxScene") { f.Box.LootButton(true); f.Seconds(3.8f); }
        var boxes = new List<(string Name, Vector2 Min, Vector2 Max)>();
        foreach (var root in f.World.Roots)
        {
            var widgets = new List<RectTransform>();
            root.GetComponentsInChildren(widgets);
            foreach (var rt in widgets)
            {
                var o = rt.SceneObject;
                if (o.GetComponent<Button>() is null && !Panels.Contains(o.Name)) continue;
                if (o.Name == "ChestTapZone") continue; // an invisible area over the chest, under the rest
                var (min, max) = ScreenBox(f.World, o);
                // Half a pixel of slack absorbs rounding when canvas units are scaled to the
                // window.
                Assert.True(min.X >= -0.5f && min.Y >= -0.5f && max.X <= width + 0.5f && max.Y <= height + 0.5f,
                    $"{scene} {width}x{height}: {o.Name} at {min}..{max} leaves the window");
                boxes.Add((o.Name, min, max));
            }
        }
        Assert.Contains(boxes, b => b.Name == (scene == "LootBoxScene" ? "PopUpTop" : "Description"));
        for (int i = 0; i < boxes.Count; i++)
        for (int j = i + 1; j < boxes.Count; j++)
        {
            var a = boxes[i]; var c = boxes[j];
            // The comparisons are strict, so boxes that merely touch pass: with a ending at x 100
            // and c starting there, 100 < 100 is false.
            bool overlap = a.Min.X < c.Max.X && c.Min.X < a.Max.X && a.Min.Y < c.Max.Y && c.Min.Y < a.Max.Y;
            Assert.False(overlap, $"{scene} {width}x{height}: {a.Name} overlaps {c.Name}");
        }
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    [InlineData("es")]
    public void Every_label_has_its_text_in_each_language(string language)
    {
        foreach (var scene in new[] { "ShopScene", "LootBoxScene" })
        {
            var f = new ShowroomFixture(scene);
            // The order matters: Init has to run after the language is set, and the scene is
            // loaded again so that its labels start under the new language.
            LocalisationSystem.deviceLanguage = language;
            LocalisationSystem.Init();
            f.World.LoadSceneNow(scene);
            f.Step(2);
            var labels = new List<TextLocaliserUI>();
            foreach (var root in f.World.Roots) root.GetComponentsInChildren(labels, includeInactive: true);
            Assert.NotEmpty(labels);
            foreach (var label in labels)
            {
                var key = label.localisedString.key;
                Assert.False(string.IsNullOrWhiteSpace(LocalisationSystem.GetLocalisedValue(key)), $"{language}: {key}");
            }
        }
    }

    /// <summary>An object's bounds in window pixels from the bottom-left.</summary>
    internal static (Vector2 Min, Vector2 Max) ScreenBox(World world, SceneObject o)
    {
        Assert.True(world.Ui.TryGetRect(o, out var r));
        var canvas = UiSystem.CanvasOf(o)!;
        float k = canvas.ScaleFactor(world.Screen.Width, world.Screen.Height);
        // The limits start at the opposite extremes, so the first corner replaces both. Taking all
        // four corners after the transform also covers turned widgets: a 100 by 100 square at 45
        // degrees gets a box about 141 wide.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in new[] { r.Min, r.Min + new Vector2(r.Size.X, 0), r.Min + r.Size, r.Min + new Vector2(0, r.Size.Y) })
        {
            var p = Vector2.Transform(corner, r.ToCanvas) * k;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}
