using System.Numerics;
using Spindrome.Engine;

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

        var cameraObject = root.CreateChild("camera", new Vector3(0, 4.5f, -6.5f));
        cameraObject.Transform.LocalRotation = MathX.Euler(22, 0, 0);
        var camera = cameraObject.AddComponent(new Camera { FieldOfView = 55f, Priority = 10, PostProcessing = true, Far = 200f });
        ScreenCameras.Fit(cameraObject, 55f);

        var forceField = player.CreateChild("forceField", new Vector3(0, 0.1f, 0));
        forceField.AddComponent(new MeshRenderer
        {
            Mesh = ForceFieldMesh,
            Color = new Color(0.35f, 0.85f, 1f, 0.32f),
            Emission = 0.8f,
            Transparent = true,
            CastShadows = false,
        });
        forceField.SetActive(false);

        var dead = player.CreateChild("ps_dead", new Vector3(0, 0.3f, 0)).AddComponent(new ParticleSystem
        {
            MaxParticles = 160,
            Burst = 110,
            Duration = 0.2f,
            LifetimeMin = 0.45f,
            LifetimeMax = 1.1f,
            SpeedMin = 4f,
            SpeedMax = 11f,
            SizeStart = 0.55f,
            SizeEnd = 0.15f,
            // White-hot to orange flame; it fades out before it could darken into smoke.
            ColorStart = new Color(1f, 0.97f, 0.6f),
            ColorEnd = new Color(1f, 0.32f, 0.04f, 0f),
            Gravity = new Vector3(0, -3f, 0),
            Direction = Vector3.UnitY,
            Spread = 110f,
            ShapeRadius = 0.4f,
        });

        var ambient = player.CreateChild("ps_ambient", new Vector3(0, 0.3f, 0)).AddComponent(new ParticleSystem
        {
            MaxParticles = 96,
            Burst = 10,
            RatePerSecond = 45f,
            Duration = 0f,
            Looping = true,
            LifetimeMin = 0.35f,
            LifetimeMax = 0.8f,
            SpeedMin = 0.4f,
            SpeedMax = 1.8f,
            SizeStart = 0.22f,
            SizeEnd = 0f,
            ColorStart = new Color(0.75f, 0.95f, 1f),
            ColorEnd = new Color(1f, 0.5f, 1f, 0f),
            Gravity = new Vector3(0, 1.5f, 0),
            ShapeRadius = 1.1f,
        });

        var coins = player.CreateChild("ps_obstacleCoins", new Vector3(0, 0.6f, 1.2f)).AddComponent(new ParticleSystem
        {
            MaxParticles = 64,
            Burst = 28,
            Duration = 0.1f,
            LifetimeMin = 0.5f,
            LifetimeMax = 0.9f,
            SpeedMin = 4f,
            SpeedMax = 7.5f,
            SizeStart = 0.32f,
            SizeEnd = 0.18f,
            ColorStart = new Color(1f, 0.84f, 0.15f),
            ColorEnd = new Color(1f, 0.65f, 0.05f, 0f),
            Gravity = new Vector3(0, -16f, 0),
            Direction = Vector3.UnitY,
            Spread = 45f,
        });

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

    private static readonly Lazy<Mesh> ForceFieldMeshLazy = new(() =>
        new MeshBuilder().Sphere(Vector3.Zero, 0.5f, 14, Color.White).Build("forceField"));

    private static Mesh ForceFieldMesh => ForceFieldMeshLazy.Value;
}
