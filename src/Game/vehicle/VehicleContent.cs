namespace Spindrome.Game.Vehicle;

using System.Numerics;
using Spindrome.Engine;
using Spindrome.Game.Cars;
using Spindrome.Game.Content;
using Spindrome.Game.Ui;

/// <summary>The player block template.</summary>
public static partial class VehicleContent
{
    /// <summary>Where the aim point sits ahead of the car holder.</summary>
    public const float AimAhead = 3f;

    /// <summary>Lateral speed of the aim point. A lane band is 3.4 units wide, so a crossing takes under half a
    /// second; at the bare default of 0.2 units per second the car could not dodge anything.</summary>
    public const float TemplateSpeedLat = 8f;

    public static SceneObject BuildPlayerBlock(Cars cars)
    {
        var root = new SceneObject("PlayerBlock") { Tag = "PlayerBlock" };
        var controller = root.AddComponent(new PlayerController
        {
            speed = 9f,
            normalSpeed = 9f,
            boostSpeed = 13f,
            speedLat = TemplateSpeedLat,
            cars = cars,
        });
        root.AddComponent(new SoundPlayer
        {
            explosion = VehicleSounds.Explosion,
            tireScreech = VehicleSounds.TireScreech,
            engineSound = VehicleSounds.Engine,
            boostWoosh = VehicleSounds.BoostWoosh,
            impact = VehicleSounds.Impact,
        });
        // The one source of every vehicle sound; it starts at the idle volume the steering tweens from.
        root.AddComponent(new AudioSource { PlayOnAwake = false, Volume = 0.35f });
        root.AddComponent<ContactBody>();

        // Car holder with the car's collider; its first child three times over is the tilt pivot.
        var player = root.CreateChild("player");
        // A little smaller than the body: near misses that look clear should count as clear.
        player.AddComponent(new BoxVolume { Center = new Vector3(0, 0.1f, 0), Size = new Vector3(0.8f, 0.9f, 1.8f) });
        var body = player.CreateChild("body");
        var suspension = body.CreateChild("suspension");
        var tilt = suspension.CreateChild("tilt");
        // The body's rest yaw within its holder; the car is instantiated facing the road and keeps that.
        tilt.Transform.LocalRotation = MathX.Euler(0, -90, 0);
        // The block rides half a unit above the road; the car's wheels sit on it.
        var playerModel = tilt.CreateChild("playerModel", new Vector3(0, -0.5f, 0));

        var aim = root.CreateChild("aim", new Vector3(0, 0, AimAhead));

        var forceField = player.CreateChild("forceField", new Vector3(0, 0.1f, 0));
        var cameraObject = root.CreateChild("camera", new Vector3(0, 4.5f, -6.5f));
        cameraObject.Transform.LocalRotation = MathX.Euler(22, 0, 0);
        var camera = cameraObject.AddComponent(new Camera { FieldOfView = 55f, Priority = 10, PostProcessing = true, Far = 200f });
        // Wide enough across for the whole lane band at the car's depth, the camera's follow allowed for.
        float depth = Vector3.Dot(forceField.Transform.LocalPosition - cameraObject.Transform.LocalPosition,
            Vector3.Transform(Vector3.UnitZ, cameraObject.Transform.LocalRotation));
        float band = LaneFraming.HorizontalFoV(controller.movementAmplitude, CarHalfWidth(cars), EffectContent.ForceFieldReach * PlayerController.ShieldScale, depth);
        ScreenCameras.Fit(cameraObject, 55f, band);
        cameraObject.AddComponent(new CameraFollow { target = player.Transform });

        EffectContent.ForceField(forceField, aboveRoad: 0.6f, view: cameraObject.Transform.LocalPosition - forceField.Transform.LocalPosition);
        forceField.SetActive(false);

        // The block rides half a unit above the road: the crash sits 0.8 above it.
        var dead = EffectContent.Crash(player.CreateChild("ps_dead", new Vector3(0, 0.3f, 0)), playerModel, aboveRoad: 0.8f);
        // Ahead of the block, not the car, so the streaks run along the road however the car turns.
        var ambient = EffectContent.SpeedStreaks(root.CreateChild("ps_ambient", new Vector3(0, 1.1f, 7f)), car: new Vector3(0, -0.6f, -7f), aboveRoad: 1.6f);
        // Coins keep most of the car's speed, so the spray arcs around it instead of vanishing behind.
        var coins = EffectContent.CoinSpray(player.CreateChild("ps_obstacleCoins", new Vector3(0, 0.6f, 1.2f)),
            coins: 14, speedMin: 4f, speedMax: 8f, spread: 55f, inheritVelocity: 0.9f, floorY: 0f);

        controller.player = player;
        controller.aim = aim;
        controller.playerModel = playerModel;
        controller.camera = camera;
        controller.forceField = forceField;
        controller.ps_dead = dead;
        controller.ps_ambient = ambient;
        controller.ps_obstacleCoins = coins;
        return root;
    }

    /// <summary>Half the width of the widest car of the catalogue (a little more than the usual half unit when none has a mesh).</summary>
    static float CarHalfWidth(Cars cars)
    {
        float half = 0.55f;
        foreach (var car in cars.carList)
            if (car.GetComponent<MeshRenderer>()?.Mesh is { } mesh)
                half = MathF.Max(half, MathF.Max(mesh.BoundsMax.X, -mesh.BoundsMin.X));
        return half;
    }
}
