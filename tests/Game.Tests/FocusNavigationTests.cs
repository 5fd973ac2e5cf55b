using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests;

using Spindrome.Game.Cars;
using Spindrome.Game.Localisation;
using Spindrome.Game.Tests.Collection;
using Spindrome.Game.Tests.Session;
using Spindrome.Game.Ui;

/// <summary>Every screen with the keyboard or a gamepad alone, on a tall and a wide window: every button and switch can
/// be reached from where the focus starts, the keys move it the way the screen is laid out, and confirming does what a
/// tap does. The expectations come from the live rectangles, not from lists of buttons, so a new layout or a new button
/// is checked as it is.</summary>
[Collection("global")]
public sealed class FocusNavigationTests : IDisposable
{
    const float Frame = 1f / 60f;

    public FocusNavigationTests() => LocalisationSystem.Reset();
    public void Dispose() => LocalisationSystem.Reset();

    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "title", "end", "settings", "leaderboard", "pause", "video", "shop", "lootbox", "lootbox-won" })
        foreach (var (w, h) in new[] { (540, 960), (1280, 720) })
            data.Add(screen, w, h);
        return data;
    }

    /// <summary>The screen in a headless world, as a player reaches it, with the time for it to come in.</summary>
    static World Open(string screen, int width, int height)
    {
        switch (screen)
        {
            case "shop":
            case "lootbox":
            case "lootbox-won":
            {
                var f = new ShowroomFixture(screen == "shop" ? "ShopScene" : "LootBoxScene", s => s.SetInt("coinCount", 99999), width: width, height: height);
                f.Seconds(0.5f);
                if (screen == "lootbox-won") { f.Box.LootButton(true); f.Seconds(3.8f); }
                return f.World;
            }
        }
        var s = new SessionFixture(st => st.SetInt("first_ever", 0), width: width, height: height);
        s.Seconds(1f);
        switch (screen)
        {
            case "end":
                s.PlayRun();
                // Every offer at once: the most crowded end screen.
                s.Gm.uiGM.ShowEndScreen(true, true, true, true);
                s.Seconds(1f);
                break;
            case "settings": s.Gm.ShowSettings(); s.Step(); break;
            case "leaderboard":
                s.PlayRun();
                s.Seconds(1f);
                s.World.FindComponent<LeaderboardPanel>()!.Open();
                s.Step();
                break;
            case "pause":
                s.StartRun();
                Press(s.World, "escape");
                break;
            case "video":
                s.PlayRun();
                s.Seconds(SessionFixture.AdPreload + 0.05f);
                s.TapRewardBar();
                s.Step();
                Assert.NotNull(s.Video.Playback);
                break;
        }
        return s.World;
    }

    static void Press(World w, string key)
    {
        w.Input.SetKey(key, true);
        w.Step(Frame);
        w.Input.SetKey(key, false);
        w.Step(Frame);
    }

    static List<Component> Focusable(World w)
    {
        var list = new List<Component>();
        w.Ui.Focus.CollectFocusable(list);
        return list;
    }

    static (Vector2 Min, Vector2 Max) Box(World w, Component c) => ScreenLayoutTests.ScreenBox(w, c.SceneObject);

    static Vector2 Centre(World w, Component c)
    {
        var (min, max) = Box(w, c);
        return (min + max) * 0.5f;
    }

    static string Name(Component? c) => c?.SceneObject.Name ?? "(none)";

    static readonly (string Key, Vector2 Way)[] Directions =
    {
        ("up", Vector2.UnitY), ("down", -Vector2.UnitY), ("left", -Vector2.UnitX), ("right", Vector2.UnitX),
    };

    /// <summary>The direction keys the screen leaves to the focus (a screen may keep some for its own shortcuts).</summary>
    static (string Key, Vector2 Way)[] FreeDirections(World w)
    {
        var claimed = w.Ui.Canvases.Where(c => c.IsActiveAndEnabled)
            .SelectMany(c => c.SceneObject.GetComponent<FocusClaims>()?.Keys ?? Array.Empty<string>()).ToHashSet();
        return Directions.Where(d => !claimed.Contains(d.Key)).ToArray();
    }

    /// <summary>Where the focus starts: the first key shows it without moving it.</summary>
    static Component Start(World w)
    {
        Press(w, "tab");
        var start = w.Ui.Focus.Focused;
        Assert.NotNull(start);
        Assert.True(w.Ui.Focus.RingVisible);
        return start!;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_is_reached_from_the_start_by_tab_and_by_the_directions(string screen, int width, int height)
    {
        var w = Open(screen, width, height);
        var all = Focusable(w);
        Assert.NotEmpty(all);
        var start = Start(w);

        var byTab = new List<Component> { start };
        for (int i = 0; i < all.Count; i++)
        {
            Press(w, "tab");
            byTab.Add(w.Ui.Focus.Focused!);
        }
        Assert.Same(start, byTab[^1]); // round once, then back where it started
        Assert.Equal(all.ToHashSet(), byTab.ToHashSet());

        // The directions: every control the focus can reach by them from the start, one key after another.
        var free = FreeDirections(w);
        var reached = new HashSet<Component> { start };
        var queue = new Queue<Component>(reached);
        while (queue.Count > 0)
        {
            var from = queue.Dequeue();
            foreach (var (key, _) in free)
            {
                Assert.True(w.Ui.Focus.MoveTo(from));
                Press(w, key);
                var to = w.Ui.Focus.Focused!;
                if (reached.Add(to)) queue.Enqueue(to);
            }
        }
        if (free.Length == Directions.Length)
            Assert.True(all.All(reached.Contains), $"{screen} {width}x{height}: not reached by the arrows: {string.Join(", ", all.Where(c => !reached.Contains(c)).Select(Name))}");
        else
        {
            // Where Left and Right are the screen's own (the shop's browsing), Up and Down still reach every row.
            foreach (var c in all.Where(c => !reached.Contains(c)))
            {
                var (min, max) = Box(w, c);
                Assert.Contains(reached, r => { var (rmin, rmax) = Box(w, r); return rmin.Y < max.Y && min.Y < rmax.Y; });
            }
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_keys_move_the_focus_the_way_the_screen_is_laid_out(string screen, int width, int height)
    {
        var w = Open(screen, width, height);
        var all = Focusable(w);
        foreach (var from in all)
        {
            var (fmin, fmax) = Box(w, from);
            var f = Centre(w, from);
            foreach (var (key, way) in FreeDirections(w))
            {
                Assert.True(w.Ui.Focus.MoveTo(from));
                Press(w, key);
                var to = w.Ui.Focus.Focused!;
                if (to != from)
                {
                    float along = Vector2.Dot(Centre(w, to) - f, way);
                    Assert.True(along > 0, $"{screen} {width}x{height}: {key} from {Name(from)} went to {Name(to)}, which is not that way");
                    continue;
                }
                // Staying put is right only when nothing lies wholly that way.
                var beyond = all.Where(c => c != from).Where(c =>
                {
                    var (min, max) = Box(w, c);
                    return key switch
                    {
                        "up" => min.Y >= fmax.Y,
                        "down" => max.Y <= fmin.Y,
                        "left" => max.X <= fmin.X,
                        _ => min.X >= fmax.X,
                    };
                }).Select(Name).ToList();
                Assert.True(beyond.Count == 0, $"{screen} {width}x{height}: {key} from {Name(from)} stayed, but {string.Join(", ", beyond)} lie that way");
            }
        }

        // Tab reads the screen: each next control is lower, or level with the last and to its right (then round again).
        Assert.True(w.Ui.Focus.MoveTo(all[0]));
        for (int i = 1; i < all.Count; i++)
        {
            var before = w.Ui.Focus.Focused!;
            Press(w, "tab");
            var next = w.Ui.Focus.Focused!;
            var (bmin, bmax) = Box(w, before);
            var (nmin, nmax) = Box(w, next);
            bool sameRow = nmin.Y < bmax.Y && bmin.Y < nmax.Y;
            Assert.True(sameRow ? Centre(w, next).X > Centre(w, before).X : nmax.Y <= bmax.Y,
                $"{screen} {width}x{height}: tab from {Name(before)} to {Name(next)} does not read on");
        }
    }

    [Theory]
    // confirm, pause, back: the keyboard's and a gamepad's
    [InlineData("enter", "escape", "escape")]
    [InlineData("pad-a", "pad-start", "pad-b")]
    public void The_keys_alone_play_steer_pause_and_go_back(string confirm, string pause, string back)
    {
        var f = new SessionFixture(st => st.SetInt("first_ever", 0));
        var w = f.World;
        var focus = w.Ui.Focus;
        f.Seconds(1f);
        Press(w, confirm);                 // the title's first confirm plays
        f.Seconds(0.5f);
        Assert.True(f.Gm.inRun);
        f.Ghost();

        // While the car is driven the arrows steer, and nothing else hears them.
        var car = f.Gm.player!.GetComponent<Spindrome.Game.Vehicle.PlayerController>()!;
        w.Input.SetKey("left", true);
        f.Seconds(0.3f);
        w.Input.SetKey("left", false);
        Assert.True(car.aim.Transform.Position.X < -0.1f);
        Press(w, "down");
        Press(w, "tab");
        Assert.False(focus.RingVisible);
        Assert.Null(focus.Focused);

        var menu = w.Find("PauseMenu")!.GetComponent<PauseMenu>()!;
        Press(w, pause);
        Assert.True(menu.pauseMenuUI.ActiveSelf);
        Press(w, "down");                  // the ring shows on the pause menu's one button
        Assert.Equal("ResumeButton", Name(focus.Focused));
        Press(w, confirm);
        Assert.False(menu.pauseMenuUI.ActiveSelf);
        f.Seconds(1f);
        Press(w, pause);
        Press(w, back == "pad-b" ? back : pause); // B resumes as Escape and Start do
        Assert.False(menu.pauseMenuUI.ActiveSelf);

        f.Crash();
        f.Seconds(1f);
        // Tab round to the settings button, open the panel, close it with the back key: the focus comes back.
        var settingsButton = f.Gm.uiGM.settingsButton.GetComponent<Button>()!;
        for (int i = 0; i < 8 && focus.Focused != settingsButton; i++) Press(w, "tab");
        Assert.Same(settingsButton, focus.Focused);
        Press(w, confirm);
        Assert.True(f.Gm.settings.ActiveSelf);
        Assert.Equal("CloseButton", Name(focus.Focused));
        Press(w, "up");
        Press(w, back);
        Assert.False(f.Gm.settings.ActiveSelf);
        Assert.Same(settingsButton, focus.Focused);

        // The rewarded video's close control is the back key too: closed early, it is skipped.
        f.Seconds(SessionFixture.AdPreload + 0.05f);
        f.TapRewardBar();
        f.Step();
        Assert.NotNull(f.Video.Playback);
        Press(w, back);
        Assert.Null(f.Video.Playback);
    }

    [Fact]
    public void In_the_shop_left_and_right_browse_while_the_focus_moves_up_and_down()
    {
        var f = new ShowroomFixture("ShopScene");
        var w = f.World;
        f.Seconds(0.5f);
        Press(w, "down");
        Assert.Equal("MiddleButton", Name(w.Ui.Focus.Focused));
        Press(w, "down");
        Assert.Equal("LootBoxButton", Name(w.Ui.Focus.Focused));
        Press(w, "right");
        Assert.Equal(1, f.Shop.selectedIndex);
        Assert.Equal("LootBoxButton", Name(w.Ui.Focus.Focused));
        Press(w, "enter");
        f.Seconds(0.3f);
        Assert.Equal("LootBoxScene", w.CurrentScene);
    }

    [Fact]
    public void In_the_loot_box_the_first_confirm_buys_nothing_and_after_a_win_it_drives()
    {
        var f = new ShowroomFixture("LootBoxScene", s => s.SetInt("coinCount", 1000));
        var w = f.World;
        f.Seconds(0.5f);
        Press(w, "enter");
        Assert.Equal(LootBox.State.Idle, f.Box.state);
        Assert.Equal(1000, f.Store.GetInt("coinCount", 0));
        Assert.True(w.Ui.Focus.RingVisible);

        f.Tap(f.Widget("CheapDrawButton"));  // the mouse hides the ring
        f.Seconds(4f);
        Assert.Equal(LootBox.State.Won, f.Box.state);
        Press(w, "enter");
        f.Seconds(0.3f);
        Assert.Equal("SampleScene", w.CurrentScene);
        Assert.Equal(500, f.Store.GetInt("coinCount", 0));
    }
}
