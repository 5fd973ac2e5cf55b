/*
 * Plays the loot box scene on simulated time: a ShowroomFixture takes the starting coins and cars
 * through a callback on the settings store, a test taps widgets or calls LootBox directly, steps
 * the clock, then compares widgets, store and catalogue. A draw takes the box from Idle through
 * Opening to Won, and a draw from Won starts the round again. Coins and ownership reach the store
 * at the tap, but the prize object appears about 3.5 seconds later, and the waits follow that
 * timeline. LootButton(true) costs 500 and may give an owned car; LootButton(false) costs 5000 and
 * picks a car not owned.
 */
using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Tests.Collection.ShowroomFixture;

namespace Spindrome.Game.Tests.Collection;

using Spindrome.Game.Cars;
using Spindrome.Game.Localisation;

/// <summary>The loot box through its real scene: prices and button states, the opening step by step, the prize and
/// its card, second draws, and leaving (never while the chest opens).</summary>
[Collection("global")]
public sealed class LootBoxTests
{
    const string Loot = "LootBoxScene";

    static int Owned(ShowroomFixture f) => f.Cars.carList.Count(c => c.GetComponent<CarModel>()!.isOwned);
    /// <summary>
    /// Null until the chest has opened, because the holder stands empty during the shake and the
    /// shrink.
    /// </summary>
    static CarModel? Prize(LootBox box) => CarUnder(box.carHolder);
    static bool Played(ShowroomFixture f, AudioClip? clip) => f.World.Audio.History.Any(p => p.ClipName == clip!.Name);
    /// <summary>
    /// The angle between two rotations is twice the arc cosine of their dot product. The absolute
    /// value makes q and -q, the same rotation, compare as equal, and the clamp keeps a rounding
    /// result just above 1 from giving NaN. A quarter turn has a dot of 0.7071, so 45 degrees
    /// doubled gives 90.
    /// </summary>
    static float Degrees(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * MathX.Rad2Deg;

    /// <summary>
    /// The rows sit on both sides of the two prices: 499 and 500 for the cheap draw, 4999 and 5000
    /// for the dear one. A balance equal to the price is enough.
    /// </summary>
    [Theory]
    [InlineData(499, false, false)]
    [InlineData(500, true, false)]
    [InlineData(4999, true, false)]
    [InlineData(5000, true, true)]
    public void Each_draw_is_enabled_exactly_when_the_balance_covers_its_price(int coins, bool cheap, bool dear)
    {
        var f = new ShowroomFixture(Loot, s => s.SetInt("coinCount", coins));
        var box = f.Box;
        Assert.Equal(cheap, box.doubleButton.Interactable);
        Assert.Equal(dear, box.noDoubleButton.Interactable);
        Assert.Equal(coins.ToString(), box.coinText.Value);
        Assert.Equal(LootBox.State.Idle, box.state);
        Assert.False(box.playButton.ActiveSelf);
        f.Step();
        string? notEnough = LocalisationSystem.GetLocalisedValue("lootbox_not_enough");
        Assert.Equal(cheap ? "" : notEnough, f.Widget("CheapDrawHint").GetComponent<Text>()!.Value);
        Assert.Equal(dear ? "" : notEnough, f.Widget("DearDrawHint").GetComponent<Text>()!.Value);

        // A disabled draw taps to nothing, and a stray call takes nothing either.
        f.Tap(f.Widget("DearDrawButton"));
        if (!dear)
        {
            box.LootButton(false);
            Assert.Equal(coins, f.Store.GetInt("coinCount", 0));
            Assert.Equal(LootBox.State.Idle, box.state);
        }
        else Assert.Equal(LootBox.State.Opening, box.state);
    }

    [Theory]
    [InlineData(5000)]
    [InlineData(250000)]
    public void With_every_car_owned_the_dear_draw_is_off_from_the_first_frame_and_takes_nothing(int coins)
    {
        // No car is left out here, so the dear draw has no candidate. Both balances cover its
        // price, which leaves the full collection as the reason for the disabled button.
        var f = new ShowroomFixture(Loot, s => { OwnAllBut(s); s.SetInt("coinCount", coins); });
        var box = f.Box;
        Assert.False(box.noDoubleButton.Interactable);
        Assert.True(box.doubleButton.Interactable);
        f.Tap(f.Widget("DearDrawButton"));
        box.LootButton(false);
        Assert.Equal(coins, f.Store.GetInt("coinCount", 0));
        Assert.Equal(LootBox.State.Idle, box.state);
        f.Step();
        Assert.Equal(LocalisationSystem.GetLocalisedValue("lootbox_all_owned"), f.Widget("DearDrawHint").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_second_draw_during_the_opening_takes_nothing()
    {
        // The first draw leaves 5500, enough for either price, so the repeated calls at 0.5, 1 and
        // 1.5 seconds are turned away by the Opening state and not by the balance.
        var f = new ShowroomFixture(Loot, s => s.SetInt("coinCount", 6000));
        var box = f.Box;
        int ownedBefore = Owned(f);
        f.Tap(f.Widget("CheapDrawButton"));
        for (int i = 0; i < 3; i++)
        {
            f.Seconds(0.5f);
            box.LootButton(true);
            box.LootButton(false);
        }
        Assert.Equal(5500, f.Store.GetInt("coinCount", 0));
        f.Seconds(3f);
        Assert.Equal(LootBox.State.Won, box.state);
        Assert.Equal(5500, f.Store.GetInt("coinCount", 0));
        Assert.Equal(1, box.carHolder.Transform.ChildCount);
        // The cheap draw can land on a car already owned, so the count grows by one or stays.
        Assert.InRange(Owned(f), ownedBefore, ownedBefore + 1);
    }

    [Fact]
    public void The_opening_runs_step_by_step_and_ends_with_the_prize_selected()
    {
        // 1200 minus 500 leaves 700, still enough for a cheap draw: its button is off during the
        // opening because of the state, and comes back on at the end.
        var f = new ShowroomFixture(Loot, s => s.SetInt("coinCount", 1200));
        var box = f.Box;
        int ownedBefore = Owned(f);
        var chest = box.chest.Transform;
        var rest = chest.LocalRotation;
        f.Tap(f.Widget("CheapDrawButton"));

        // Paid at once, both draws off, the shake heard, and the prize already the player's.
        Assert.Equal(700, f.Store.GetInt("coinCount", 0));
        Assert.Equal("700", box.coinText.Value);
        Assert.False(box.doubleButton.Interactable);
        Assert.False(box.noDoubleButton.Interactable);
        Assert.True(Played(f, box.shakeSound));
        Assert.False(Played(f, box.lootBoxOpenSound));
        Assert.Equal(LootBox.State.Opening, box.state);

        // The shake builds round by round, to a swing one sees at the chest's size, while the lid's glow grows; it
        // leaves the chest upright and whole for the shrink.
        var widest = new float[LootBox.ShakeRounds];
        var glow = new float[LootBox.ShakeRounds];
        for (int frame = 0; frame < LootBox.ShakeRounds * 60 - 1; frame++)
        {
            f.Step();
            // A swing passes back through the rest pose, so the round's widest angle is kept. The
            // glow is simply overwritten and ends as its value at the round's last frame.
            widest[frame / 60] = MathF.Max(widest[frame / 60], Degrees(chest.LocalRotation, rest));
            glow[frame / 60] = box.glow!.Strength;
            Assert.True(Near(Vector3.One, chest.LocalScale));
        }
        Assert.True(widest[0] > 1f && widest[0] < widest[1] && widest[1] < widest[2], $"swings {string.Join(", ", widest)}");
        Assert.True(widest[2] > 12f, $"the last round swings only {widest[2]} degrees");
        Assert.True(glow[0] < glow[1] && glow[1] < glow[2] && glow[2] > 0.95f, $"glow {string.Join(", ", glow)}");
        Assert.True(Degrees(chest.LocalRotation, rest) < 3f, "the shake dies out by its end");
        f.Seconds(0.2f);                      // 3.2 s: shrinking
        Assert.InRange(chest.LocalScale.X, 0.05f, 1.2f);
        Assert.Null(Prize(box));
        f.Seconds(0.35f);                     // 3.55 s: open
        Assert.True(Near(Vector3.Zero, chest.LocalScale));
        Assert.True(Played(f, box.lootBoxOpenSound));
        Assert.True(box.ps.ParticleCount > 0);
        Assert.All(box.ps.Transform.Children, c => Assert.True(c.SceneObject.GetComponent<ParticleSystem>()!.ParticleCount > 0));
        var prize = Prize(box)!;
        Assert.NotNull(prize);
        // IndexOf ties the car in the holder to its place in the catalogue. The store keeps that
        // index under car_id, while ownership is a 1 under the car's own name.
        int index = f.Cars.IndexOf(prize);
        Assert.Equal(index, f.Store.GetInt("car_id", -1));
        Assert.Equal(1, f.Store.GetInt(prize.carName, 0));
        Assert.True(f.Cars.Model(index).isOwned);
        Assert.Equal(f.Cars.Model(index).carDisplayName, box.popUpTop.GetComponentInChildren<Text>()!.Value);
        Assert.True(box.playButton.ActiveSelf);

        f.Seconds(0.35f);
        Assert.True(Near(Vector3.One, prize.Transform.LocalScale));
        Assert.True(Near(Vector3.One, box.playButton.Transform.LocalScale));
        Assert.True(Near(Vector3.One, box.popUpTop.Transform.LocalScale));
        Assert.Equal(LootBox.State.Won, box.state);
        Assert.True(box.doubleButton.Interactable);      // 700 still pays for one more
        Assert.False(box.noDoubleButton.Interactable);
        Assert.True(Owned(f) - ownedBefore <= 1);
        Assert.Equal(0f, box.glow!.Strength);
        // The card stays until the player moves on: the ribbon upright, the rays open, the tag only for a new car.
        f.Seconds(2.1f);
        Assert.True(Near(Vector3.One, box.popUpTop.Transform.LocalScale));
        Assert.Equal(Quaternion.Identity, box.popUpTop.Transform.LocalRotation);
        Assert.True(Near(Vector3.One, box.rays!.Transform.LocalScale));
        // The draw is random, so the tag is compared with the box's own verdict; a new car and an
        // owned one are both valid here.
        Assert.Equal(box.LastPrizeIsNew, box.newTag!.ActiveSelf);
    }

    [Fact]
    public void The_card_tags_a_new_car_and_goes_with_the_next_draw()
    {
        // The taxi is the one car missing, so the dear draw must give it. 5500 pays for that draw
        // and leaves 500, exactly one cheap draw for the second half.
        var f = new ShowroomFixture(Loot, s => { OwnAllBut(s, "com.quorvex.spindrome.taxi"); s.SetInt("coinCount", 5500); });
        var box = f.Box;
        Assert.Equal(Vector3.Zero, box.popUpTop.Transform.LocalScale);
        Assert.False(box.newTag!.ActiveSelf);
        f.Tap(f.Widget("DearDrawButton"));
        f.Seconds(4.5f);
        Assert.True(box.LastPrizeIsNew);
        Assert.True(box.newTag.ActiveSelf && Near(Vector3.One, box.newTag.Transform.LocalScale, 0.05f));

        // Another draw: every car is owned now, so its prize is not new; the card goes while the chest shakes.
        f.Tap(f.Widget("CheapDrawButton"));
        f.Seconds(0.5f);
        Assert.True(box.popUpTop.Transform.LocalScale.X < 0.01f && box.rays!.Transform.LocalScale.X < 0.01f);
        f.Seconds(4f);
        Assert.False(box.LastPrizeIsNew);
        Assert.False(box.newTag.ActiveSelf);
        Assert.True(Near(Vector3.One, box.popUpTop.Transform.LocalScale));
    }

    [Fact]
    public void The_last_car_not_owned_is_always_won_by_the_dear_draw_which_then_turns_off()
    {
        const string racer = "com.quorvex.spindrome.racer";
        var f = new ShowroomFixture(Loot, s => { OwnAllBut(s, racer); s.SetInt("coinCount", 6000); });
        var box = f.Box;
        f.Step();
        Assert.True(box.noDoubleButton.Interactable);
        f.Tap(f.Widget("DearDrawButton"));
        f.Seconds(4f);
        Assert.Equal(racer, Prize(box)!.carName);
        Assert.Equal(f.Cars.carList.FindIndex(c => c.Name == racer), f.Store.GetInt("car_id", -1));
        Assert.Equal(1000, f.Store.GetInt("coinCount", 0));
        Assert.False(box.noDoubleButton.Interactable);
        Assert.True(box.doubleButton.Interactable);
        f.Step();
        // With 1000 left the balance alone would turn the dear draw off too. The hint tells the
        // two reasons apart: a full collection is named ahead of missing coins.
        Assert.Equal(LocalisationSystem.GetLocalisedValue("lootbox_all_owned"), f.Widget("DearDrawHint").GetComponent<Text>()!.Value);

        // A second draw from the won state: the prize goes, the chest comes back and shakes again, and an
        // owned car still becomes the selected one.
        var first = box.carHolder.Transform.GetChild(0).SceneObject;
        f.Tap(f.Widget("CheapDrawButton"));
        Assert.Equal(500, f.Store.GetInt("coinCount", 0));
        Assert.False(box.playButton.ActiveSelf);
        Assert.True(first.IsDestroyed);
        f.Seconds(0.6f);
        Assert.True(Near(Vector3.One, box.chest.Transform.LocalScale, 0.01f));
        f.Seconds(3.3f);
        // The second prize may be the same model as the first, so the scene objects are compared
        // and not the names.
        var second = Prize(box)!;
        Assert.NotSame(first, second.SceneObject);
        Assert.Equal(1, box.carHolder.Transform.ChildCount);
        Assert.Equal(f.Cars.IndexOf(second), f.Store.GetInt("car_id", -1));
        Assert.Equal(LootBox.State.Won, box.state);
    }

    [Fact]
    public void Every_draw_awards_a_candidate_at_the_even_odds_of_its_list()
    {
        var f = new ShowroomFixture(Loot);
        var box = f.Box;
        box.FillList(true);
        // FillList leaves its result in lootableCars, so the names are copied before the second
        // call replaces them. True lists the lootable cars, owned or not; false drops the owned
        // ones.
        var all = box.lootableCars.Select(c => c.Name).ToList();
        box.FillList(false);
        var fresh = box.lootableCars.Select(c => c.Name).ToList();
        Assert.Equal(f.Cars.carList.Where(c => c.GetComponent<CarModel>()!.lootable).Select(c => c.Name), all);
        Assert.Equal(f.Cars.carList.Where(c => c.GetComponent<CarModel>() is { lootable: true, isOwned: false }).Select(c => c.Name), fresh);
        Assert.DoesNotContain("com.quorvex.spindrome.convertible", all);

        var seen = new Dictionary<string, int>();
        // Loot is called directly, so no draw is paid for or waited out. With nine cars in the
        // list, 900 draws give each a mean of 100 and a standard deviation of about 9.4 (the root
        // of 900 x 1/9 x 8/9), which puts the limits of 60 and 140 more than four deviations away.
        for (int i = 0; i < 900; i++)
        {
            var prize = box.Loot(true)!;
            seen[prize.Name] = seen.GetValueOrDefault(prize.Name) + 1;
        }
        Assert.Equal(all.Count, seen.Count);
        Assert.All(seen.Values, n => Assert.InRange(n, 60, 140));  // 100 each on average
        // Every lootable car is owned now: the dear draw has nothing left.
        Assert.Null(box.Loot(false));
    }

    [Fact]
    public void Play_after_a_win_returns_to_the_game_with_the_prize()
    {
        // The bus is the single car missing and 5000 the exact price, so the win is certain and
        // the game must start with 0 coins.
        var f = new ShowroomFixture(Loot, s => { OwnAllBut(s, "com.quorvex.spindrome.bus"); s.SetInt("coinCount", 5000); s.SetInt("first_ever", 0); });
        f.Tap(f.Widget("DearDrawButton"));
        f.Seconds(4f);
        var prize = Prize(f.Box)!.carName;
        f.Tap(f.Box.playButton);
        f.Seconds(0.3f);
        Assert.Equal("SampleScene", f.World.CurrentScene);
        f.Step();
        var gm = f.Gm!;
        Assert.Equal(0, gm.coinCount);
        Assert.Equal(prize, CarUnder(gm.titleSceneInstance!.FindInChildren("Turntable"))?.carName);
        gm.ButtonStart();
        f.Seconds(0.5f);
        Assert.Equal(prize, CarUnder(gm.player)?.carName);
        Assert.True(f.Cars.Model(f.Store.GetInt("car_id", -1)).isOwned);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("close")]
    public void Leaving_is_refused_while_the_chest_opens_and_the_car_always_arrives(string how)
    {
        // 500 is left after the draw, so the call refused at the end is turned away by the closing
        // wipe and not by the price.
        var f = new ShowroomFixture(Loot, s => s.SetInt("coinCount", 1000));
        var box = f.Box;
        int ownedBefore = Owned(f);
        f.Tap(f.Widget("CheapDrawButton"));
        Assert.False(box.closeButton!.Interactable);
        for (int i = 0; i < 3; i++)
        {
            f.Seconds(1f);
            // The disabled button already swallows the tap; the direct call checks that
            // ButtonCloseLootBox itself refuses while the chest opens.
            if (how == "escape") f.Press("escape"); else { f.Tap(f.Widget("CloseButton")); box.ButtonCloseLootBox(); }
        }
        Assert.Equal(Loot, f.World.CurrentScene);
        Assert.False(box.IsClosing);
        f.Seconds(1f);
        Assert.Equal(LootBox.State.Won, box.state);
        Assert.NotNull(Prize(box));
        Assert.Equal(500, f.Store.GetInt("coinCount", -1));
        Assert.True(Owned(f) >= ownedBefore);
        Assert.Equal(f.Cars.IndexOf(Prize(box)!), f.Store.GetInt("car_id", -1));

        // Once the prize is out, the same control leaves for the shop.
        Assert.True(box.closeButton.Interactable);
        if (how == "escape") f.Press("escape"); else f.Tap(f.Widget("CloseButton"));
        // And no draw starts while the wipe comes in.
        box.LootButton(true);
        Assert.Equal(LootBox.State.Won, box.state);
        Assert.Equal(500, f.Store.GetInt("coinCount", -1));
        f.Seconds(0.3f);
        Assert.Equal("ShopScene", f.World.CurrentScene);
    }

    [Fact]
    public void The_prize_is_the_players_from_the_moment_the_coins_are_paid()
    {
        var f = new ShowroomFixture(Loot, s => { OwnAllBut(s, "com.quorvex.spindrome.taxi"); s.SetInt("coinCount", 5000); });
        f.Tap(f.Widget("DearDrawButton"));
        // Whatever ends the screen now (a quit, a crash), the store already holds the car with the coins taken.
        Assert.Equal(0, f.Store.GetInt("coinCount", -1));
        Assert.Equal(1, f.Store.GetInt("com.quorvex.spindrome.taxi", 0));
        // Nothing is in the holder yet: the car is awarded before it is shown.
        Assert.Null(Prize(f.Box));
    }

    [Fact]
    public void Tapping_the_idle_chest_wiggles_it_once_and_leaves_it_upright()
    {
        var f = new ShowroomFixture(Loot, s => s.SetInt("coinCount", 500));
        var chest = f.Box.chest.Transform;
        var rest = chest.LocalRotation;
        var zone = f.World.Find("ChestTapZone")!;
        f.Tap(zone);
        f.Seconds(0.3f);
        Assert.True(Degrees(chest.LocalRotation, rest) > 0.01f);
        // More taps during the wiggle add no shake of their own: it never swings past one shake's strength.
        f.Tap(zone);
        f.Tap(zone);
        float widest = 0f;
        // Three seconds, at 60 steps a second, outlast the wiggle. The widest angle has to stay
        // within 12 degrees, a mark that the last round of a real opening must pass.
        for (int i = 0; i < 180; i++) { f.Step(); widest = MathF.Max(widest, Degrees(chest.LocalRotation, rest)); }
        Assert.InRange(widest, 0.5f, 12f);
        Assert.True(Degrees(chest.LocalRotation, rest) < 0.01f);
        // While a draw opens the chest the zone is gone.
        f.Tap(f.Widget("CheapDrawButton"));
        f.Step();
        Assert.Null(f.World.Find("ChestTapZone"));
    }
}
