namespace Spindrome.Game.Vehicle;

using Spindrome.Engine;
using Spindrome.Game.Cars;

/// <summary>Shows the selected car wherever a scene places it: instantiates its template under this object.</summary>
public class GetPlayerModel : Component
{
    public Cars cars = null!;

    protected override void FirstFrame()
    {
        if (cars is null || cars.carList.Count == 0) { Log.Warn("GetPlayerModel: no car catalogue"); return; }
        int car_id = PlayerController.ValidCarId(cars, Store.GetInt("car_id", 0), Log);
        var template = cars.carList[car_id];
        var instance = World.Instantiate(template, Transform.Position, Transform.Rotation);
        instance.Transform.SetParent(Transform, worldPositionStays: true);
        Log.Info(template.GetComponent<CarModel>()?.carDisplayName ?? template.Name);
    }
}
