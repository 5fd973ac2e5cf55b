namespace Spindrome.Game.Cars;

using Spindrome.Engine;
using Spindrome.Game.Localisation;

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

    /// <summary>Every instance of a car (showcase, prize, the player's car) names itself in the current language.</summary>
    protected override void Created() => RefreshDisplayName();

    /// <summary>key := carName, carDisplayName := its localised value (empty when the table lacks it).</summary>
    public void RefreshDisplayName()
    {
        localisedString.key = carName;
        carDisplayName = localisedString.value ?? "";
    }

    public void unlock()
    {
        isOwned = true;
        var store = catalogue?.store ?? SceneObject?.World?.Store;
        store?.SetInt(carName, 1);
    }
}
