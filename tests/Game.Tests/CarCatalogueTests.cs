/*
 * Checks the car catalogue that CarContent.Build makes over a settings store: its content, which
 * cars are owned, the selected car and the translated names, along with the turntable component.
 * Ownership lives in the store under each car's carName and reaches the models through
 * LoadOwnership, so tests write to the store first and load afterwards. Building a second
 * catalogue over the same store stands for a restart. Language is static state, reset before and
 * after each test.
 */
using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests;

using Spindrome.Game.Cars;
using Spindrome.Game.Localisation;

/// <summary>The catalogue's content, ownership rules and the small car components.</summary>
[Collection("global")]
public sealed class CarCatalogueTests : IDisposable
{
    public CarCatalogueTests() => LocalisationSystem.Reset();
    public void Dispose() => LocalisationSystem.Reset();

    private static IEnumerable<CarModel> Models(Cars cars) => cars.carList.Select(c => c.GetComponent<CarModel>()!);

    [Fact]
    public void Content_has_a_valid_shape()
    {
        var cars = CarContent.Build(new MemorySettingsStore());
        var models = Models(cars).ToList();
        Assert.True(models.Count >= 8);
        Assert.Equal(CarContent.SimpleCar, models[0].carName);
        Assert.True(models[0].IsDefaultCar);
        var thanks = Assert.Single(models, m => m.carName == CarContent.ThankYouCar);
        Assert.Null(thanks.chickenTemplate);
        Assert.Contains(models, m => m.IsDefaultCar && m.lootable == false);
        Assert.True(models.Count(m => !m.IsDefaultCar) >= 5);
        // Names must be unique because each is also the car's key in the store; two cars sharing
        // one would share ownership.
        Assert.Equal(models.Count, models.Select(m => m.carName).Distinct().Count());
        Assert.True(models.Where(m => m.chickenTemplate != null).Select(m => m.chickenTemplate).Distinct().Count() >= 3);

        for (int i = 0; i < models.Count; i++)
        {
            var m = models[i];
            Assert.Same(cars, m.catalogue);
            // The ID must equal the position in the list, so reordering cars changes their IDs and
            // also which car the tests below get from Model(1) to Model(4).
            Assert.Equal(i, m.carID);
            var car = cars.carList[i];
            Assert.Single(car.GetComponentsAll<MeshRenderer>());
            foreach (var name in new[] { "LeftTrail", "RightTrail" })
            {
                var trail = car.Transform.Find(name)?.SceneObject.GetComponent<TrailRenderer>();
                Assert.NotNull(trail);
                Assert.False(trail!.Emitting);
                Assert.True(trail.Transform.LocalPosition.Z < -0.4f, $"{m.carName} {name} sits at the rear");
            }
            var mesh = car.GetComponent<MeshRenderer>()!.Mesh;
            // The mesh must rest on y = 0, about 1 unit wide and 2 long, so a car placed at ground
            // height neither floats nor sinks.
            Assert.InRange(mesh.BoundsMin.Y, -0.01f, 0.01f);
            Assert.InRange(mesh.BoundsMax.X - mesh.BoundsMin.X, 0.9f, 1.1f);
            Assert.InRange(mesh.BoundsMax.Z - mesh.BoundsMin.Z, 1.8f, 2.15f);
            Assert.InRange(mesh.BoundsMax.Y, 0.45f, 1.25f);
        }
    }

    [Fact]
    public void Victim_models_squeak_muffle_and_squash()
    {
        var cars = CarContent.Build(new MemorySettingsStore());
        var world = new World(new MemorySettingsStore(), seed: 1);
        // OfType drops the null template of the car that has none, and Distinct avoids repeating a
        // victim shared by several cars.
        foreach (var template in Models(cars).Select(m => m.chickenTemplate).OfType<SceneObject>().Distinct())
        {
            var mesh = template.GetComponent<MeshRenderer>()!.Mesh;
            Assert.InRange(mesh.BoundsMax.Y - mesh.BoundsMin.Y, 0.35f, 0.65f);
            var source = template.GetComponent<AudioSource>()!;
            Assert.False(source.PlayOnAwake);
            Assert.NotNull(source.Clip);
            Assert.False(template.GetComponent<LowPassFilter>()!.Enabled);

            var victim = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            victim.GetComponent<Animator>()!.SetTrigger("Squash");
            // Half a second of frames lets the animation flatten the victim: y below half its
            // scale, x and z widened past 1.2.
            for (int i = 0; i < 30; i++) world.Step(1f / 60f);
            var s = victim.Transform.LocalScale;
            Assert.True(s.Y < 0.5f && s.X > 1.2f && s.Z > 1.2f, $"{template.Name} squashed to {s}");
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Only_a_stored_1_makes_a_lootable_car_owned(int stored, bool owned)
    {
        var store = new MemorySettingsStore();
        var cars = CarContent.Build(store);
        var taxi = cars.Model(1);
        // Guards the test itself: a default car is owned whatever is stored, so the 0, 2 and -1
        // rows would fail for the wrong reason.
        Assert.False(taxi.IsDefaultCar);
        store.SetInt(taxi.carName, stored);
        cars.LoadOwnership();
        Assert.Equal(owned, taxi.isOwned);
    }

    [Fact]
    public void A_fresh_install_owns_the_default_cars_and_those_authored_as_owned()
    {
        var store = new MemorySettingsStore();
        var cars = CarContent.Build(store);
        // Nothing is stored for this car, so LoadOwnership has to keep the value already on the
        // model rather than clear it.
        cars.Model(2).isOwned = true;
        store.SetInt(cars.Model(0).carName, 0); // a default car stays owned whatever is stored
        cars.LoadOwnership();
        var owned = Models(cars).Where(m => m.isOwned).Select(m => m.carName).ToHashSet();
        var expected = Models(cars).Where(m => m.IsDefaultCar).Select(m => m.carName).Append(cars.Model(2).carName).ToHashSet();
        Assert.Equal(expected, owned);
    }

    [Fact]
    public void Unlock_and_reset_write_through_to_the_store_and_survive_a_restart()
    {
        var store = new MemorySettingsStore();
        var cars = CarContent.Build(store);
        var racer = cars.Model(4);
        racer.unlock();
        Assert.True(racer.isOwned);
        Assert.Equal(1, store.GetInt(racer.carName));

        var restarted = CarContent.Build(store);
        restarted.LoadOwnership();
        Assert.True(restarted.Model(4).isOwned);

        restarted.ResetOwnership();
        foreach (var m in Models(restarted))
        {
            Assert.Equal(m.IsDefaultCar, m.isOwned);
            // The fallback of -5 tells a stored 0 from a missing key: a reset must write 0, not
            // merely leave the entry out.
            if (!m.IsDefaultCar) Assert.Equal(0, store.GetInt(m.carName, -5));
        }
        var again = CarContent.Build(store);
        again.LoadOwnership();
        Assert.All(Models(again), m => Assert.Equal(m.IsDefaultCar, m.isOwned));
    }

    [Fact]
    public void Unlocking_a_car_instance_writes_to_the_catalogue_store()
    {
        var store = new MemorySettingsStore();
        var cars = CarContent.Build(store);
        // The world gets a store of its own, so the 1 read back below proves that the instance
        // writes to its catalogue's store and not the world's.
        var world = new World(new MemorySettingsStore(), seed: 1);
        var prize = world.Instantiate(cars.carList[3], Vector3.Zero, Quaternion.Identity);
        prize.GetComponent<CarModel>()!.unlock();
        Assert.Equal(1, store.GetInt(cars.Model(3).carName));
        Assert.Equal(3, cars.IndexOf(prize.GetComponent<CarModel>()!));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 9)]
    [InlineData(10, 0)]
    [InlineData(999, 0)]
    [InlineData(-1, 0)]
    public void A_stored_car_number_outside_the_catalogue_falls_back_to_the_first_car(int stored, int expected)
    {
        var store = new MemorySettingsStore();
        var cars = CarContent.Build(store);
        // Pins the last valid index at 9, which the rows 9 and 10 straddle. Adding or removing a
        // car means changing those rows as well.
        Assert.Equal(10, cars.carList.Count);
        store.SetInt("car_id", stored);
        Assert.Equal(expected, cars.SelectedIndex(store));
    }

    [Fact]
    public void Instances_and_the_prefetcher_name_cars_in_the_current_language()
    {
        LocalisationSystem.deviceLanguage = "es";
        var cars = CarContent.Build(new MemorySettingsStore());
        // The catalogue's own model still holds a placeholder here. Instantiating translates the
        // copy at once, without a step, using carName as the key.
        Assert.Equal("car_display_name", cars.Model(1).carDisplayName);
        var world = new World(new MemorySettingsStore(), seed: 1);
        var taxi = world.Instantiate(cars.carList[1], Vector3.Zero, Quaternion.Identity).GetComponent<CarModel>()!;
        Assert.Equal("Taxi Amarillo", taxi.carDisplayName);
        Assert.Equal(taxi.carName, taxi.localisedString.key);

        var fetcher = new SceneObject("PreFetcher");
        fetcher.AddComponent<PreFetcher>().cars = cars;
        world.Add(fetcher);
        // One step is enough for the prefetcher to write translated names into the catalogue's
        // models themselves, so cars must be set before it.
        world.Step(1f / 60f);
        Assert.Equal("Pequeño Bólido", cars.Model(0).carDisplayName);
        Assert.All(Models(cars), m => Assert.False(string.IsNullOrEmpty(m.carDisplayName)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-90f)]
    public void The_turntable_turns_by_speed_times_frame_time(float speed)
    {
        var world = new World(new MemorySettingsStore(), seed: 1);
        var o = new SceneObject("Turntable");
        o.AddComponent<CarRotator>().rotateSpeed = speed;
        world.Add(o);
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        // The first step already updates: 30 frames of 1/60 s at `speed` degrees per second.
        var expected = MathX.Euler(0, speed * 30f / 60f, 0);
        // The absolute value is needed because q and -q are the same rotation. At 90 degrees per
        // second the expected turn is 45 degrees, and 0.9999 allows about 1.6 degrees of error.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, o.Transform.LocalRotation)) > 0.9999f, $"{o.Transform.LocalEulerAngles}");
    }
}

internal static class SceneObjectTestExtensions
{
    /// <summary>
    /// Searches the object itself and its children, inactive ones included, so asserting a single
    /// MeshRenderer covers the whole car and not just its root.
    /// </summary>
    public static List<T> GetComponentsAll<T>(this SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
