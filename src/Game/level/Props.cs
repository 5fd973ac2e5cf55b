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
}

/// <summary>A chicken: its model follows the selected car.</summary>
public class Chicken : Component
{
    public AudioSource? sqweak;
    public LowPassFilter? audioLowPassFilter;
    public CarModel? carModel;
    public Cars? cars;
    public SceneObject? defaultChicken;
    public List<SceneObject> chickens = new();

    public void playSqweak() { }
    public void GetPigeons() { }
}
