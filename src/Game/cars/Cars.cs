using Spindrome.Engine;

/// <summary>The car catalogue: ordered car templates, each with one CarModel. Shared by every scene.</summary>
public class Cars
{
    public List<SceneObject> carList = new();
    /// <summary>The settings store that ownership is written to.</summary>
    public ISettingsStore? store;

    public CarModel Model(int index) => carList[index].GetComponent<CarModel>()!;
    public void ResetOwnership() { }
}
