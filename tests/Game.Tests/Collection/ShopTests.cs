/*
 * Drives the shop scene through its widgets, keys and public methods on simulated time, with the
 * selection, coins and owned cars seeded in the settings store. Browsing changes selectedIndex and
 * rebuilds the car on show, but car_id in the store stays as it was until the middle button drives
 * an owned car. An exit first sets IsClosing, which blocks further input, and the next scene loads
 * once the wipe has come in, between 0.1 and 0.25 seconds later. Tests that go on to the main
 * scene step once after the load before they read its objects.
 */
using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Tests.Collection.ShowroomFixture;

namespace Spindrome.Game.Tests.Collection;

using Spindrome.Game.Cars;
using Spindrome.Game.Localisation;

/// <summary>The shop through its real scene: browsing, the panel, the middle button, the exits and the keys.</summary>
[Collection("global")]
public sealed class ShopTests
{
    const string Shop = "ShopScene";

    static int Last(ShowroomFixture f) => f.Cars.carList.Count - 1;
    /// <summary>
    /// Found by position: the victim's spot has to stay the first child of carAnchor, or the child
    /// counts below would look at another object.
    /// </summary>
    static SceneObject Spot(ShopManager shop) => shop.carAnchor.Transform.GetChild(0).SceneObject;
    static string? Shown(ShopManager shop) => CarUnder(shop.carInstance)?.carName;
    /// <summary>No turn left over (a whole turn's quaternion is the identity's negative).</summary>
    static bool Upright(Quaternion q) => MathF.Abs(Quaternion.Dot(q, Quaternion.Identity)) > 0.9999f;

    [Fact]
    public void A_one_car_catalogue_shows_the_same_car_again_both_ways_with_its_victim()
    {
        // The full catalogue is built first and one car is lifted out of it, the police car at
        // index 2. The small catalogue gets the same store, so both read and write the same
        // settings.
        var f = new ShowroomFixture(Shop, catalogue: store =>
        {
            var full = CarContent.Build(store);
            var only = new Cars { store = store };
            only.carList.Add(full.carList[2]);
            return only;
        });
        var shop = f.Shop;
        Assert.Null(shop.chickenInstance);
        var first = shop.carInstance!;

        // With a single car both directions wrap from index 0 to index 0. The car must still be
        // rebuilt, and its victim, which the opening leaves out, must appear.
        foreach (var browse in new Action[] { shop.nextCar, shop.prevCar })
        {
            var before = shop.carInstance!;
            browse();
            Assert.Equal(0, shop.selectedIndex);
            Assert.NotSame(before, shop.carInstance);
            Assert.Equal("com.quorvex.spindrome.police", Shown(shop));
            Assert.NotNull(shop.chickenInstance);
            // The anchor pops in again from 0.8.
            Assert.True(shop.carAnchor.Transform.LocalScale.X < 0.85f);
            f.Step();
            // The old car is looked at after a step, which gives its removal time to finish. One
            // child on the spot then means that the previous victim has gone and a single new one
            // has come.
            Assert.True(before.IsDestroyed);
            Assert.Equal(1, Spot(shop).Transform.ChildCount);
        }
        Assert.True(first.IsDestroyed);
    }

    [Theory]
    [InlineData(0, "prev", -1)]   // left of the first car: the last
    [InlineData(-1, "next", 0)]   // right of the last car: the first
    [InlineData(3, "next", 4)]
    [InlineData(3, "prev", 2)]
    public void Browsing_wraps_around_both_ways(int stored, string way, int expected)
    {
        // The attribute rows cannot know the catalogue's length, so -1 stands for the last index
        // and is resolved from a separate catalogue on an empty store. With 12 cars, the first row
        // would expect index 11.
        var probe = CarContent.Build(new MemorySettingsStore());
        int last = probe.carList.Count - 1;
        if (stored < 0) stored = last;
        if (expected < 0) expected = last;
        var f = new ShowroomFixture(Shop, s => s.SetInt("car_id", stored));
        var shop = f.Shop;
        Assert.Equal(stored, shop.selectedIndex);
        if (way == "next") f.Tap(f.Widget("NextButton")); else f.Tap(f.Widget("PrevButton"));
        Assert.Equal(expected, shop.selectedIndex);
        var model = f.Cars.Model(expected);
        Assert.Equal(model.carName, Shown(shop));
        Assert.Equal(model.carDisplayName, shop.carText.GetComponent<Text>()!.Value);
        Assert.False(string.IsNullOrEmpty(model.carDisplayName));
        // Browsing does not change the stored selection.
        Assert.Equal(stored, f.Store.GetInt("car_id", 0));
    }

    [Fact]
    public void Opening_shows_the_stored_car_alone_and_browsing_back_brings_its_victim()
    {
        var f = new ShowroomFixture(Shop, s => s.SetInt("car_id", 2));
        var shop = f.Shop;
        var victim = f.Cars.Model(2).chickenTemplate!;
        Assert.Equal("com.quorvex.spindrome.police", Shown(shop));
        Assert.Null(shop.chickenInstance);
        // Opening places no victim even though this car has one; browsing away and back is what
        // brings it.
        Assert.Equal(0, Spot(shop).Transform.ChildCount);

        shop.nextCar();
        f.Step();
        shop.prevCar();
        f.Step();
        Assert.Equal(2, shop.selectedIndex);
        Assert.NotNull(shop.chickenInstance);
        Assert.Equal(victim.Name, shop.chickenInstance!.Name);
        Assert.Same(Spot(shop).Transform, shop.chickenInstance.Transform.Parent);

        // The thank-you car has no victim model: the last one goes and none comes.
        shop.prevCar(); shop.prevCar(); shop.prevCar();
        // Three steps back from index 2 pass 1 and 0 and wrap to the end, so the thank-you car is
        // the last in the catalogue.
        Assert.Equal(CarContent.ThankYouCar, Shown(shop));
        Assert.Null(shop.chickenInstance);
        f.Step();
        Assert.Equal(0, Spot(shop).Transform.ChildCount);
    }

    [Fact]
    public void The_panel_follows_each_cars_state()
    {
        var f = new ShowroomFixture(Shop, s => s.SetInt(CarContent.ThankYouCar, 1));
        var shop = f.Shop;
        string? devText = LocalisationSystem.GetLocalisedValue("dev_car_desc");
        Assert.False(string.IsNullOrEmpty(devText));
        // nextCar wraps, so as many steps as there are cars visit each of them once, whichever one
        // the shop opened on.
        for (int i = 0; i <= Last(f); i++)
        {
            var m = f.Cars.Model(shop.selectedIndex);
            f.Step();
            string why = m.carName;
            Assert.Equal(m.carName == CarContent.ThankYouCar ? devText : "", shop.description.Value);
            // The simple car is the exception: it may be outside the loot box and still shows no
            // notice.
            Assert.Equal(!m.lootable && m.carName != CarContent.SimpleCar, shop.notLootableText.ActiveSelf);
            Assert.True(m.isOwned == shop.playImage.ActiveSelf, why);
            Assert.True(m.isOwned == !f.World.Find("MiddleButton")!.Transform.Find("Icon")!.SceneObject.ActiveSelf, why + ": the lock shows for a car not owned");
            // World.Find gives null for the hint while it is hidden, so its absence is the check
            // for an owned car.
            Assert.True(!m.isOwned == (f.World.Find("WinHint") != null), why + ": the win hint shows for a car not owned");
            shop.nextCar();
        }
        // The convertible is never in the loot box: owned from the start, with the notice.
        int convertible = f.Cars.carList.FindIndex(c => c.Name == "com.quorvex.spindrome.convertible");
        Assert.True(f.Cars.Model(convertible).isOwned);
    }

    [Fact]
    public void The_play_icon_spins_one_whole_turn_in_for_an_owned_car()
    {
        var f = new ShowroomFixture(Shop);
        var icon = f.Shop.playImage.Transform;
        f.Seconds(0.15f);
        float z = MathX.ToEuler(icon.LocalRotation).Z;
        // An angle near 0 or near 360 looks upright, so the range cuts off both ends and proves
        // that the icon is in mid-turn.
        Assert.InRange(z, 10f, 350f);
        f.Seconds(0.3f);
        Assert.True(Upright(icon.LocalRotation));
    }

    [Fact]
    public void Quick_browsing_leaves_nothing_stretched_or_tilted()
    {
        var f = new ShowroomFixture(Shop);
        var shop = f.Shop;
        // Four steps are about 0.07 seconds, so each browse cuts into the animations of the one
        // before. A pop that took the scale it found as its goal would end too small, and a
        // cut-off spin would stay tilted.
        for (int i = 0; i < 6; i++)
        {
            shop.nextCar();
            f.Step(4);
        }
        f.Seconds(1f);
        Assert.True(Near(Vector3.One, shop.carAnchor.Transform.LocalScale));
        Assert.True(Near(Vector3.One, shop.leftRightButton.Transform.LocalScale));
        Assert.True(Near(Vector3.One, shop.carText.Transform.LocalScale));
        // The car shown last has the anchor's size: one car length, not one enlarged by the pop it was made in.
        Assert.True(Near(Vector3.One, shop.carInstance!.Transform.LossyScale));
        Assert.True(Upright(shop.playImage.Transform.LocalRotation));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_middle_button_drives_an_owned_car_and_ignores_one_not_owned(bool owned)
    {
        const string taxi = "com.quorvex.spindrome.taxi";
        var f = new ShowroomFixture(Shop, s => { if (owned) s.SetInt(taxi, 1); });
        f.Tap(f.Widget("NextButton"));
        Assert.Equal(taxi, Shown(f.Shop));
        f.Tap(f.Widget("MiddleButton"));
        f.Seconds(0.1f);
        // The wipe is still coming in at 0.1 seconds, so even an owned car has not changed the
        // scene yet.
        Assert.Equal(Shop, f.World.CurrentScene);
        f.Seconds(0.2f);
        if (!owned)
        {
            Assert.Equal(Shop, f.World.CurrentScene);
            Assert.Equal(0, f.Store.GetInt("car_id", 0));
            Assert.False(f.Shop.IsClosing);
            return;
        }
        // Driving is what stores the browsed car: index 1, the taxi, replaces the default of 0.
        Assert.Equal(1, f.Store.GetInt("car_id", 0));
        Assert.Equal("SampleScene", f.World.CurrentScene);
        f.Step();
        // A fresh main scene: the title's turntable and the next run show the car.
        var gm = f.Gm!;
        // The car is checked in two places, first on the title's turntable and then, after
        // ButtonStart, under the player, because a stored index alone would not prove that either
        // one shows it.
        Assert.Equal(taxi, CarUnder(gm.titleSceneInstance!.FindInChildren("Turntable"))?.carName);
        gm.ButtonStart();
        f.Seconds(0.5f);
        Assert.Equal(taxi, CarUnder(gm.player)?.carName);
    }

    [Theory]
    [InlineData("CloseButton", "SampleScene")]
    [InlineData("LootBoxButton", "LootBoxScene")]
    [InlineData("escape", "SampleScene")]
    public void Every_exit_waits_for_the_wipe_and_keeps_the_selection(string control, string scene)
    {
        var f = new ShowroomFixture(Shop, s => s.SetInt("car_id", 4));
        f.Seconds(0.5f);
        // The control name doubles as the widget's name, except for escape, which is a key press.
        if (control == "escape") f.Press("escape"); else f.Tap(f.Widget(control));
        Assert.True(f.Shop.IsClosing);
        // Nothing more is taken while the wipe comes in: not a browse, not the middle button.
        f.Shop.nextCar();
        f.Shop.middleButton();
        Assert.Equal(4, f.Shop.selectedIndex);
        f.Seconds(0.1f);
        // The two waits bracket the wipe: the shop is still loaded after 0.1 seconds, and the next
        // scene has replaced it by 0.25.
        Assert.Equal(Shop, f.World.CurrentScene);
        f.Seconds(0.15f);
        Assert.Equal(scene, f.World.CurrentScene);
        Assert.Equal(4, f.Store.GetInt("car_id", 0));
    }

    [Theory]
    [InlineData("CloseButton", "SampleScene")]
    [InlineData("LootBoxButton", "LootBoxScene")]
    [InlineData("escape", "SampleScene")]
    public void Browsing_to_a_car_not_owned_and_leaving_keeps_the_stored_car(string control, string scene)
    {
        var f = new ShowroomFixture(Shop, s => s.SetInt("car_id", 0));
        f.Tap(f.Widget("NextButton"));
        f.Tap(f.Widget("NextButton"));
        Assert.False(f.Cars.Model(f.Shop.selectedIndex).isOwned);
        if (control == "escape") f.Press("escape"); else f.Tap(f.Widget(control));
        f.Seconds(0.3f);
        Assert.Equal(scene, f.World.CurrentScene);
        // The default of -1 makes sure that the key really holds 0 and was not removed.
        Assert.Equal(0, f.Store.GetInt("car_id", -1));
    }

    [Fact]
    public void Two_exits_in_one_frame_load_the_first_ones_scene_once()
    {
        var f = new ShowroomFixture(Shop);
        var loads = new List<string>();
        // Subscribed after the fixture has loaded the shop, so the list holds later loads alone.
        // Comparing the whole list checks both the scene and that it loaded once.
        f.World.SceneLoaded += loads.Add;
        // No step runs between the two calls, so the second exit meets a shop that is already
        // closing and must not replace the first one's target.
        f.Shop.LootBoxButton();
        f.Shop.ButtonCloseShop();
        f.Seconds(0.5f);
        Assert.Equal(["LootBoxScene"], loads);
    }

    [Fact]
    public void Desktop_keys_browse_and_drive()
    {
        var f = new ShowroomFixture(Shop);
        var shop = f.Shop;
        f.Press("right");
        f.Press("right");
        // The index starts at 0 and follows the keys: two rights give 2, one left gives 1 (the
        // taxi), and the last left returns to 0.
        Assert.Equal(2, shop.selectedIndex);
        f.Press("left");
        Assert.Equal(1, shop.selectedIndex);
        // The taxi is not owned: Enter does nothing; the first car is owned: Space drives it.
        f.Press("enter");
        Assert.False(shop.IsClosing);
        f.Press("left");
        f.Press("space");
        Assert.True(shop.IsClosing);
        f.Seconds(0.3f);
        Assert.Equal("SampleScene", f.World.CurrentScene);
    }

    [Fact]
    public void The_title_garage_button_opens_the_shop_on_the_stored_car_with_the_balance()
    {
        var f = new ShowroomFixture("SampleScene", s => { s.SetInt("coinCount", 640); s.SetInt("car_id", 8); });
        f.Seconds(1f);
        f.Tap(f.Gm!.uiGM.shopButton);
        f.Seconds(0.3f);
        Assert.Equal(Shop, f.World.CurrentScene);
        f.Step();
        Assert.Equal(8, f.Shop.selectedIndex);
        Assert.Equal("640", f.Shop.coinCounter.GetComponentInChildren<Text>()!.Value);
        // The wipe opens.
        f.Seconds(0.3f);
        // The wipe is a cover that works by its scale: close to 0 it has shrunk away and the shop
        // is in view.
        Assert.True(f.Shop.transition.Transform.LocalScale.X < 0.01f);
    }
}
