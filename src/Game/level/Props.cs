using Spindrome.Engine;

/// <summary>Marks a region's root; a region marked keepLoaded is never switched off.</summary>
public class RegionScript : Component
{
    public bool keepLoaded;
}

/// <summary>A coin chest.</summary>
public class Chest : Component
{
    public int coinAmount = 5;
    public bool isRandomAmount = true;
    public int minAmount = 5;
    public int maxAmount = 10;

    protected override void Created()
    {
        if (!isRandomAmount) return;
        // maxAmount is inclusive; at int.MaxValue the +1 would wrap, so that one value is left out.
        coinAmount = Random.Range(minAmount, maxAmount < int.MaxValue ? maxAmount + 1 : maxAmount);
    }
}

/// <summary>A chicken: its model follows the selected car.</summary>
public class Chicken : Component
{
    /// <summary>The catalogue name of the car whose chickens are any car's victim model.</summary>
    public const string ThankYouCar = "com.quorvex.spindrome.thankyou";

    public AudioSource? sqweak;
    public LowPassFilter? audioLowPassFilter;
    public CarModel? carModel;
    public Cars? cars;
    public SceneObject? defaultChicken;
    public List<SceneObject> chickens = new();

    /// <summary>The victim model shown by this chicken, once created.</summary>
    public SceneObject? Model { get; private set; }

    protected override void Created()
    {
        GetPigeons();
        carModel = SelectedCar();
        var model = carModel?.chickenTemplate;
        if (model is null && carModel?.carName == ThankYouCar && chickens.Count > 0)
            model = chickens[Random.Range(0, chickens.Count)];
        model ??= defaultChicken;
        if (model is not null)
        {
            var copy = World.Instantiate(model, Transform.Position, Transform.Rotation);
            copy.Transform.LocalScale = Transform.LocalScale;
            copy.Transform.SetParent(Transform, worldPositionStays: true);
            Model = copy;
        }
        sqweak = SceneObject.GetComponentInChildren<AudioSource>();
        audioLowPassFilter = SceneObject.GetComponentInChildren<LowPassFilter>();
    }

    /// <summary>Plays the squeak at a slightly random pitch.</summary>
    public void playSqweak()
    {
        if (sqweak is null) return;
        sqweak.Pitch = Random.Range(0.9f, 1.1f);
        sqweak.Play();
    }

    /// <summary>Collects every car's victim model, in catalogue order (a shared model is listed once per car).</summary>
    public void GetPigeons()
    {
        chickens.Clear();
        if (cars is null) return;
        foreach (var car in cars.carList)
        {
            var template = car.GetComponent<CarModel>()?.chickenTemplate;
            if (template is not null) chickens.Add(template);
        }
    }

    // "car_id" out of range (an old store, a shrunk catalogue) falls back to the first car.
    private CarModel? SelectedCar()
    {
        if (cars is null || cars.carList.Count == 0) return null;
        return cars.carList[cars.SafeIndex(Store.GetInt("car_id", 0))].GetComponent<CarModel>();
    }
}
