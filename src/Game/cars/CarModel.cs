using Spindrome.Engine;

/// <summary>One car's record.</summary>
public class CarModel : Component
{
    public string carDisplayName = "car_display_name";
    public int carID;
    public string carName = "car_name";
    public bool isOwned;
    public SceneObject? chickenTemplate;
    public bool comesDefault;
    public bool lootable = true;
    public string description = "";
    public LocalisedString localisedString;
    /// <summary>The catalogue the record belongs to (for its store).</summary>
    public Cars? catalogue;

    /// <summary>Owned from the start and never reset.</summary>
    public bool IsDefaultCar => comesDefault || !lootable;
    public void unlock() { }
}
