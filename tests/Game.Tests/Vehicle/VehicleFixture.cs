using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Vehicle;

using Spindrome.Game.Cars;
using Spindrome.Game.Level;
using Spindrome.Game.Session;
using Spindrome.Game.Ui;
using Spindrome.Game.Vehicle;

/// <summary>A small world around one player block: a session controller (its own steps off, so only what the
/// vehicle calls on it runs), the overlay, a level object with a post-processing volume, and a catalogue of two
/// fixture cars with their trails.</summary>
public sealed class VehicleFixture
{
    public const float Dt = 1f / 60f;

    public World World { get; }
    public GameManager Gm { get; }
    public Cars Cars { get; }
    public SceneObject Template { get; }
    public SceneObject Block { get; private set; } = null!;
    public PlayerController Pc { get; private set; } = null!;
    public SoundPlayer Sound => Block.GetComponent<SoundPlayer>()!;
    public AudioSource Source => Sound.source;
    public ChromaticAberration Aberration { get; }
    public ColorAdjustments Colour { get; }
    public PostProcessVolume Volume { get; }
    public SceneObject PauseButton { get; }

    /// <param name="cars">A catalogue to drive instead of the two fixture cars (the real one, for their looks).</param>
    public VehicleFixture(bool firstGameEver = false, int? carId = null, int? sound = null, bool postEffects = true, bool spawn = true, Cars? cars = null)
    {
        World = new World(new MemorySettingsStore(), seed: 1);
        World.Screen.Width = 1080;
        World.Screen.Height = 1920;
        if (carId is int id) World.Store.SetInt("car_id", id);
        if (sound is int s) World.Store.SetInt("sound", s);

        var gmObject = new SceneObject("GameManager") { Tag = "GameManager" };
        // Its start-up needs the whole main scene; the vehicle only calls into it.
        Gm = gmObject.AddComponent(new GameManager { Enabled = false });
        World.Add(gmObject);
        Gm.uiGM = UiContent.BuildOverlay(World, Gm).Handler;
        PauseButton = Gm.uiGM.pauseButton ?? World.CreateObject("pauseButton");
        Gm.uiGM.pauseButton = PauseButton;
        Gm.firstGameEver = firstGameEver;
        Gm.inRun = true;

        var level = new SceneObject("Level");
        Gm.selectedLevel = level.AddComponent(new LevelGenerator { Enabled = false, levelName = "Fixture" });
        var post = level.CreateChild("Post");
        Volume = post.AddComponent(new PostProcessVolume());
        World.Add(level);
        if (postEffects)
        {
            Aberration = Volume.Profile.Add(new ChromaticAberration { Active = false });
            Colour = Volume.Profile.Add(new ColorAdjustments());
        }
        else { Aberration = null!; Colour = null!; }

        if (cars is null)
        {
            Cars = new Cars();
            Cars.carList.Add(Car("FixtureCar", "car_fixture"));
            Cars.carList.Add(Car("SecondCar", "car_second"));
        }
        else Cars = cars;
        Template = VehicleContent.BuildPlayerBlock(Cars);
        if (spawn) Spawn();
    }

    /// <summary>Instantiates the block where the session controller puts it and runs its first frame.</summary>
    public void Spawn()
    {
        Block = World.Instantiate(Template, new Vector3(0, 0.5f, 7), Quaternion.Identity);
        Pc = Block.GetComponent<PlayerController>()!;
        Gm.player = Block;
        Step();
    }

    private static SceneObject Car(string name, string displayName)
    {
        var car = new SceneObject(name);
        car.AddComponent(new CarModel { carDisplayName = displayName, carName = name });
        car.AddComponent(new MeshRenderer());
        car.CreateChild("LeftTrail", new Vector3(-0.4f, 0, -0.8f)).AddComponent(new TrailRenderer());
        car.CreateChild("RightTrail", new Vector3(0.4f, 0, -0.8f)).AddComponent(new TrailRenderer());
        return car;
    }

    public void Step(int frames = 1, float dt = Dt)
    {
        for (int i = 0; i < frames; i++) World.Step(dt);
    }

    public void StepSeconds(float seconds, float dt = Dt)
    {
        int frames = (int)MathF.Round(seconds / dt);
        Step(frames, dt);
    }

    public Vector3 CarPosition => Pc.player.Transform.Position;

    /// <summary>A trigger volume of the world with a tag, placed on the car so the next frame touches it.</summary>
    public SceneObject Touchable(string tag, string name = "Thing", Vector3? at = null, SceneObject? parent = null)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.AddComponent(new BoxVolume { Size = new Vector3(1f, 1f, 1f) });
        var pos = at ?? CarPosition + new Vector3(0, 0.3f, 0);
        if (parent != null)
        {
            o.Transform.SetParent(parent.Transform, worldPositionStays: false);
            o.Transform.Position = pos;
        }
        else
        {
            o.Transform.LocalPosition = pos;
            World.Add(o);
        }
        return o;
    }

    public int Played(string clip)
    {
        int n = 0;
        foreach (var r in World.Audio.History) if (r.ClipName == clip) n++;
        return n;
    }

    public bool EngineLoopPlaying => World.Audio.IsPlayingClip(Source, VehicleSounds.Engine);
}
