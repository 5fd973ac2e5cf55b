namespace Spindrome.Game.Cars;

using Spindrome.Engine;

/// <summary>The car catalogue: ordered car templates, each with one CarModel. Shared by every scene.</summary>
public class Cars
{
    /// <summary>Settings key of the selected car's number.</summary>
    public const string CarIdKey = "car_id";

    public List<SceneObject> carList = new();
    /// <summary>The settings store that ownership is written to.</summary>
    public ISettingsStore? store;

    public CarModel Model(int index) => carList[index].GetComponent<CarModel>()!;

    /// <summary>A stored car number that is still in the catalogue, else 0 (a later version may have shortened the list).</summary>
    public int SafeIndex(int index) => index >= 0 && index < carList.Count ? index : 0;

    /// <summary>The selected car's number from "car_id", kept inside the catalogue.</summary>
    public int SelectedIndex(ISettingsStore settings) => SafeIndex(settings.GetInt(CarIdKey, 0));

    /// <summary>Start-up ownership load: owned when the store holds exactly 1 under carName, when already owned,
    /// or for a default car. Never clears a flag.</summary>
    public void LoadOwnership(ISettingsStore? settings = null)
    {
        var s = settings ?? store;
        foreach (var entry in carList)
        {
            var m = entry.GetComponent<CarModel>()!;
            if ((s != null && s.GetInt(m.carName, 0) == 1) || m.isOwned || m.IsDefaultCar) m.isOwned = true;
        }
    }

    /// <summary>Forgets every won car: non-default cars become unowned, and 0 is stored for each.</summary>
    public void ResetOwnership()
    {
        foreach (var entry in carList)
        {
            var m = entry.GetComponent<CarModel>()!;
            if (m.IsDefaultCar) continue;
            m.isOwned = false;
            store?.SetInt(m.carName, 0);
        }
    }

    /// <summary>Number of the first entry with this record's carName, or -1.</summary>
    public int IndexOf(CarModel model)
    {
        for (int i = 0; i < carList.Count; i++)
            if (carList[i].GetComponent<CarModel>()!.carName == model.carName) return i;
        return -1;
    }
}
