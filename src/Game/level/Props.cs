namespace Spindrome.Game.Level;

using Spindrome.Engine;
using Spindrome.Game.Cars;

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

/// <summary>A chest's shine: the glow under it breathes and the sparkles twinkle until it is picked up (its
/// contact shrinks it away), then the sparkles stop.</summary>
public class ChestShine : Component
{
    public MeshRenderer? glow;
    public ParticleSystem? twinkle;

    private float _t;
    private float _alpha, _scale;
    private bool _taken;

    protected override void Created()
    {
        _alpha = glow?.Color.A ?? 0f;
        _scale = Transform.LocalScale.X;
    }

    protected override void LateUpdate()
    {
        if (_taken) return;
        if (Transform.LocalScale.X < _scale * 0.95f)
        {
            _taken = true;
            twinkle?.Stop();
            return;
        }
        _t += Time.DeltaTime;
        if (glow != null) glow.Color = glow.Color.WithAlpha(_alpha * (0.7f + 0.3f * DMath.Sin(_t * 4f)));
    }
}
