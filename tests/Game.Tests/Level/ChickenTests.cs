/*
 * Checks which victim model a spawned Chicken shows for the car id in the store, and how its
 * squeak is wired and played. A test builds a fresh world, writes "car_id" if it needs one, and
 * then calls Spawn. The id must be stored first, because the model is already in place when Spawn
 * returns, without a world step. The victim templates are static and compared by reference, so
 * tests must leave them unaltered.
 */
using System.Numerics;
using Spindrome.Engine;
using static Spindrome.Game.Tests.Level.LevelFixtures;

namespace Spindrome.Game.Tests.Level;

using Spindrome.Game.Cars;
using Spindrome.Game.Level;

public class ChickenTests
{
    private static SceneObject Model(string name, bool withSqueak = true)
    {
        var m = new SceneObject(name);
        m.AddComponent(new MeshRenderer());
        if (withSqueak)
        {
            m.AddComponent(new AudioSource { Clip = new AudioClip(name + "-squeak", new float[10]), PlayOnAwake = false });
            m.AddComponent(new LowPassFilter { Enabled = false });
        }
        return m;
    }

    private static SceneObject Car(string carName, SceneObject? victim)
    {
        var car = new SceneObject(carName);
        car.AddComponent(new CarModel { carName = carName, chickenTemplate = victim });
        return car;
    }

    /// <summary>
    /// Catalogue() hands out these same instances each time, which lets a test compare the
    /// chicken's list with Hen and Duck directly.
    /// </summary>
    private static readonly SceneObject Hen = Model("Hen"), Duck = Model("Duck"), Fallback = Model("DefaultChicken");

    /// <summary>
    /// The position in the list is the car id. Ids 1 and 3 carry no victim, and Hen appears twice
    /// so that dropped duplicates would show.
    /// </summary>
    private static Cars Catalogue() => new()
    {
        carList =
        {
            Car("car0", Hen),
            Car(Chicken.ThankYouCar, null),
            Car("car2", Duck),
            Car("car3", null),
            Car("car4", Hen),
        },
    };

    /// <summary>
    /// The scale goes on the template's root before instantiation, so the model is attached to a
    /// chicken that is already scaled.
    /// </summary>
    private static Chicken Spawn(World world, Cars? cars, Vector3 at = default, float scale = 1f)
    {
        var t = new SceneObject("Chicken");
        t.Transform.LocalScale = new Vector3(scale);
        t.AddComponent(new Chicken { cars = cars, defaultChicken = Fallback });
        t.CreateChild("Body").Tag = "Chicken";
        return world.Instantiate(t, at, Quaternion.Identity).GetComponent<Chicken>()!;
    }

    /// <summary>
    /// The model is the last child, because Body is created on the template first and the model is
    /// appended after it.
    /// </summary>
    private static string ModelName(Chicken c) => c.Transform.GetChild(c.Transform.ChildCount - 1).SceneObject.Name;

    [Theory]
    [InlineData(0, "Hen")]
    [InlineData(2, "Duck")]
    [InlineData(3, "DefaultChicken")]
    [InlineData(99, "Hen")]   // an id past the catalogue falls back to the first car
    [InlineData(-1, "Hen")]
    public void TheModelFollowsTheSelectedCar(int carId, string expected)
    {
        var world = NewWorld();
        world.Store.SetInt("car_id", carId);
        var chicken = Spawn(world, Catalogue(), new Vector3(1, 0, 12), scale: 2f);
        Assert.Equal(expected, ModelName(chicken));
        var model = chicken.Transform.GetChild(chicken.Transform.ChildCount - 1);
        Assert.Equal(new Vector3(1, 0, 12), model.Position);
        Assert.Equal(Vector3.One, model.LocalScale);         // the chicken's own scale ...
        Assert.Equal(new Vector3(2f), model.LossyScale);     // ... and its size kept
        Assert.Same(model.SceneObject.GetComponent<AudioSource>(), chicken.sqweak);
        Assert.Same(model.SceneObject.GetComponent<LowPassFilter>(), chicken.audioLowPassFilter);
    }

    [Fact]
    public void TheThankYouCarShowsAnyCarsVictim()
    {
        var world = NewWorld();
        world.Store.SetInt("car_id", 1);
        var seen = new HashSet<string>();
        // Forty spawns give both victims room to turn up. The set drops repeats, and a single
        // DefaultChicken would fail the comparison.
        for (int i = 0; i < 40; i++) seen.Add(ModelName(Spawn(world, Catalogue())));
        Assert.Equal(new HashSet<string> { "Hen", "Duck" }, seen);
    }

    [Fact]
    public void GetPigeonsListsEachCarsVictimInOrder()
    {
        var world = NewWorld();
        var chicken = Spawn(world, Catalogue());
        // Five cars give three entries: the two without a victim are skipped, and the second Hen
        // is kept.
        Assert.Equal(new[] { Hen, Duck, Hen }, chicken.chickens);
        // A second call on an empty catalogue must clear the old three entries, not add to them.
        chicken.cars = new Cars();
        chicken.GetPigeons();
        Assert.Empty(chicken.chickens);
    }

    [Fact]
    public void WithoutACatalogueTheDefaultChickenShows()
    {
        var world = NewWorld();
        Assert.Equal("DefaultChicken", ModelName(Spawn(world, null)));
        Assert.Equal("DefaultChicken", ModelName(Spawn(world, new Cars())));
    }

    [Fact]
    public void PlaySqweakPlaysAtARandomPitch()
    {
        var world = NewWorld();
        var chicken = Spawn(world, Catalogue());
        var pitches = new HashSet<float>();
        for (int i = 0; i < 20; i++)
        {
            chicken.playSqweak();
            Assert.InRange(chicken.sqweak!.Pitch, 0.9f, 1.1f);
            pitches.Add(chicken.sqweak.Pitch);
        }
        Assert.True(pitches.Count > 1);
        Assert.Contains(world.Audio.History, r => r.ClipName == "Hen-squeak");

        // A chicken without any sound stays quiet instead of failing.
        var t = new SceneObject("Mute");
        // No catalogue is set, so the silent default model is used and sqweak stays null. The call
        // below passes by not throwing.
        t.AddComponent(new Chicken { defaultChicken = Model("Plain", withSqueak: false) });
        var mute = world.Instantiate(t, Vector3.Zero, Quaternion.Identity).GetComponent<Chicken>()!;
        Assert.Null(mute.sqweak);
        mute.playSqweak();
    }
}
