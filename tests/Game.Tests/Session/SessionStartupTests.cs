/*
 * Checks what the controller holds right after the main scene loads, and how it reacts to the
 * application pausing and to remote settings arriving. SessionFixture seeds the store and the
 * remote values, loads the scene and steps one frame, so most tests can assert straight away. The
 * ownership test instead builds a small catalogue by hand and calls the loading step directly.
 * Remote values reach the controller only when a fetch completes, which takes a stepped frame.
 */
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Session;

using Spindrome.Game.Cars;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;

[Collection("global")]
public class SessionStartupTests
{
    [Fact]
    public void FreshInstallStartsOnTheTitleWithNothingOwnedButTheDefaults()
    {
        var f = new SessionFixture();
        var gm = f.Gm;

        Assert.Equal(0, gm.coinCount);
        Assert.True(gm.firstGame);
        Assert.True(gm.firstGameEver);
        Assert.False(gm.inRun);
        Assert.True(gm.offline);
        Assert.Equal("0", gm.uiGM.highscoreText.Value);

        Assert.NotNull(gm.titleSceneInstance);
        Assert.False(gm.titleSceneInstance!.IsDestroyed);
        var level = gm.selectedLevel!;
        Assert.False(level.IsDestroyed);
        Assert.Equal(0, gm.levelIndex);
        Assert.Equal(0, level.regionObject.Transform.ChildCount); // instantiated, not generated
        Assert.False(gm.uiGM.pauseButton.ActiveSelf);

        // With an empty store, ownership has to match the default flag in both directions: no
        // default car missing and no other car given away.
        foreach (var entry in gm.cars.carList)
        {
            var car = entry.GetComponent<CarModel>()!;
            Assert.Equal(car.IsDefaultCar, car.isOwned);
        }
        // The audio source is added silent: nothing played on start-up from the controller.
        Assert.DoesNotContain(f.World.Audio.History, p => p.ObjectName == "GameManager");
        Assert.Empty(f.World.FindAllTagged("PlayerBlock"));
    }

    [Fact]
    public void ReturningPlayerGetsCoinsAndFlagFromTheStore()
    {
        // Seeded before the scene loads, because the controller and the best text take these
        // values at start-up.
        var f = new SessionFixture(s => { s.SetInt("first_ever", 0); s.SetInt("coinCount", 1200); s.SetInt("highscore", 345); });
        Assert.False(f.Gm.firstGameEver);
        Assert.Equal(1200, f.Gm.coinCount);
        Assert.Equal("345", f.Gm.uiGM.highscoreText.Value);
    }

    [Fact]
    public void OwnershipLoadOnlyAddsOwnership()
    {
        var world = new World(new MemorySettingsStore());
        var cars = new Cars { store = world.Store };
        // Uses one name for both the object and carName, which is also the key its ownership is
        // stored under, and enters the car in the shared catalogue.
        CarModel Entry(string name, bool owned = false, bool isDefault = false)
        {
            var o = new SceneObject(name);
            var m = o.AddComponent(new CarModel { carName = name, isOwned = owned, comesDefault = isDefault, catalogue = cars });
            cars.carList.Add(o);
            return m;
        }
        var bought = Entry("bought");
        var keptOwned = Entry("kept", owned: true);
        var two = Entry("two");
        var minusOne = Entry("minus");
        var starter = Entry("starter", isDefault: true);
        world.Store.SetInt("bought", 1);
        world.Store.SetInt("kept", 0);
        world.Store.SetInt("two", 2);
        world.Store.SetInt("minus", -1);

        var o = new SceneObject("GameManager");
        // Added disabled, and the world is never stepped, so the explicit UpdateAllOwned call
        // below is what the assertions test.
        var gm = o.AddComponent(new GameManager { cars = cars, Enabled = false });
        world.Add(o);
        gm.UpdateAllOwned();

        // Only a stored 1 grants a car. A stored 0 doesn't take away one already owned, 2 and -1
        // count as not bought, and the starter is owned with no stored value.
        Assert.True(bought.isOwned);
        Assert.True(keptOwned.isOwned);
        Assert.False(two.isOwned);
        Assert.False(minusOne.isOwned);
        Assert.True(starter.isOwned);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void ApplicationPauseOpensThePauseMenuOnlyDuringARun(bool duringRun, bool expectPaused)
    {
        var f = new SessionFixture();
        if (duringRun) f.StartRun();
        f.World.SetApplicationPaused(true);
        f.Step();
        // Time scale and menu are checked together, since a frozen game without its menu would
        // leave the player stuck.
        Assert.Equal(expectPaused, f.World.Time.TimeScale == 0f);
        Assert.Equal(expectPaused, f.World.Find("PauseMenu")!.GetComponent<PauseMenu>()!.pauseMenuUI.ActiveSelf);
    }

    [Fact]
    public void PauseOnTheEndScreenDoesNothing()
    {
        var f = new SessionFixture();
        // The run is already over here, so the pause must not freeze the end screen.
        f.PlayRun(0.3f);
        f.World.SetApplicationPaused(true);
        f.Step();
        Assert.Equal(1f, f.World.Time.TimeScale);
    }

    [Fact]
    public void RemoteSettingsApplyOnEachCompletionAndStopWithTheController()
    {
        // Set through beforeLoad because the first request goes out while the constructor loads
        // the scene; values set afterwards would miss it.
        var f = new SessionFixture(beforeLoad: fx =>
        {
            fx.Remote.Floats["randomLevelLoopCoef"] = 0.2f;
            fx.Remote.Floats["randomIceOffset"] = 0.5f;
        });
        var gm = f.Gm;
        f.Step();
        // One request on creation, one on the first frame after the reset of the coefficients.
        Assert.Equal(2, f.Remote.Fetches);
        Assert.Equal(0.2f, gm.randomLevelLoopCoef);
        // Keys the remote side doesn't supply keep their built-in values, so one answer can change
        // some settings and leave the others.
        Assert.Equal(0.08f, gm.randomLevelIndexCoef);
        Assert.Equal(3.3f, gm.randomLevelRadiusOrigin);
        Assert.Equal(2.4f, gm.randomLevelRadiusMin);
        Assert.Equal(0.5f, gm.randomIceOffset);
        foreach (var level in gm.levels) Assert.Equal(25, gm.SizeOf(level));

        // A reload builds a new controller; the old one no longer listens.
        f.World.LoadSceneNow("SampleScene");
        f.Step(2);
        f.Remote.Floats["randomLevelLoopCoef"] = 0.3f;
        f.Remote.Fetch(f.World);
        f.Step();
        // The old controller is still held in gm: it keeps 0.2 from before the reload, while the
        // new one takes 0.3 from the same fetch.
        Assert.Equal(0.2f, gm.randomLevelLoopCoef);
        Assert.Equal(0.3f, f.Gm.randomLevelLoopCoef);
    }

    [Fact]
    public void SizeKeyOfOneLevelSetsOnlyThatLevel()
    {
        var f = new SessionFixture();
        var gm = f.Gm;
        var target = gm.levels[^1];
        // The key is the level's name followed by Size, so a renamed level would no longer match
        // its remote value.
        f.Remote.Ints[target.levelName + "Size"] = 40;
        f.Remote.Fetch(f.World);
        f.Step();
        // SizeOf gives the size in force, 40 for the target and 25 for the rest, while levelSize
        // on the template stays at 25. Code that needs the remote size has to ask SizeOf.
        foreach (var level in gm.levels) Assert.Equal(level == target ? 40 : 25, gm.SizeOf(level));
        // The templates stay as built: the worlds that play recordings share them.
        Assert.All(gm.levels, l => Assert.Equal(25, l.levelSize));
    }
}
