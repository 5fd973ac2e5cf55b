/*
 * Drives the car with simulated keys and touches and checks direction, trails, engine volume,
 * sideways movement and the states in which steering is ignored. Most tests build a
 * VehicleFixture, set input, step the world and read the player controller; many first write
 * values the code would not produce itself, so that an unwanted write shows up. The later tests
 * cover how the selected car is built, reported and shown in a showroom, and that steady driving
 * allocates no memory.
 */
using System.Numerics;
using Spindrome.Engine;

namespace Spindrome.Game.Tests.Vehicle;

using Spindrome.Game.Services;
using Spindrome.Game.Vehicle;

[Collection("global")] // the first frame reports the car to the class-wide statistics sink
public class SteeringTests
{
    // Screen 1080 x 1920: the halves split at x = 540, touches at y >= 1280 are ignored.
    private static readonly Vector2 RightLow = new(800, 300), LeftLow = new(200, 300);

    /// <summary>
    /// Keys light the trail on the side steered to, touches the opposite one. With exactly two
    /// touches the second decides, with three the first. An ignored touch differs from no input: it
    /// leaves direction, trails and volume as they were, while no input resets them outside the
    /// power mode. The centre line belongs to neither half, and the top-third line counts as
    /// ignored.
    /// </summary>
    public static TheoryData<string, string[], Vector2[], bool, float?, bool?, bool?, float?> Rows => new()
    {
        // name, keys, touches, invincible -> direction, left trail, right trail, engine volume (null: unchanged)
        { "key right", new[] { "right" }, new Vector2[0], false, 1f, false, true, 1f },
        { "key left", new[] { "left" }, new Vector2[0], false, -1f, true, false, 1f },
        { "both keys: right wins", new[] { "left", "right" }, new Vector2[0], false, 1f, false, true, 1f },
        { "key before touch", new[] { "right" }, new[] { LeftLow }, false, 1f, false, true, 1f },
        { "touch right half lights the left trail", new string[0], new[] { RightLow }, false, 1f, true, false, 1f },
        { "touch left half lights the right trail", new string[0], new[] { LeftLow }, false, -1f, false, true, 1f },
        { "two touches: the second decides", new string[0], new[] { LeftLow, RightLow }, false, 1f, true, false, 1f },
        { "three touches: the first decides", new string[0], new[] { LeftLow, RightLow, RightLow }, false, -1f, false, true, 1f },
        { "touch in the top third", new string[0], new[] { new Vector2(800, 1500) }, false, null, null, null, null },
        { "touch on the top-third line", new string[0], new[] { new Vector2(800, 1280) }, false, null, null, null, null },
        { "touch on the centre line", new string[0], new[] { new Vector2(540, 300) }, false, null, null, null, null },
        { "no input", new string[0], new Vector2[0], false, 0f, false, false, 0.35f },
        { "no input in power mode keeps trails and volume", new string[0], new Vector2[0], true, 0f, null, null, null },
        { "key in power mode still sets trails", new[] { "left" }, new Vector2[0], true, -1f, true, false, 1f },
        { "touch in power mode leaves trails", new string[0], new[] { RightLow }, true, 1f, null, null, 1f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void InputTable(string name, string[] keys, Vector2[] touches, bool invincible,
        float? direction, bool? left, bool? right, float? volume)
    {
        var f = new VehicleFixture();
        var input = f.World.Input;
        // Settle on an ignored touch: it starts no tweens, so the sentinels below stay put unless a row writes them.
        input.SetTouch(new Vector2(10, 1900));
        f.StepSeconds(0.4f);
        // Marker values: 0.5 is a direction no row expects, both trails are lit, and 0.6 lies
        // clear of the volume targets 0.35 and 1. A null in the table means the marker must
        // survive.
        f.Pc.direction = 0.5f;
        f.Pc.leftTL!.Emitting = true;
        f.Pc.rightTL!.Emitting = true;
        f.Source.Volume = 0.6f;
        f.Pc.invincible = invincible;

        // The settling touch must go first, or it would count as a touch in the row. For rows
        // without touches, SetTouches gets an empty array.
        input.ClearTouches();
        foreach (var k in keys) input.SetKey(k, true);
        var ts = new Touch[touches.Length];
        for (int i = 0; i < touches.Length; i++) ts[i] = new Touch(i, touches[i], TouchPhase.Stationary);
        input.SetTouches(ts);
        // A single step is enough for direction and trails, which are written at once; the volume
        // needs the longer run below.
        f.Step();

        Assert.Equal(direction ?? 0.5f, f.Pc.direction);
        Assert.Equal(left ?? true, f.Pc.leftTL.Emitting);
        Assert.Equal(right ?? true, f.Pc.rightTL.Emitting);
        // Restarted every frame, the volume tween eases toward its target like a smoothing filter.
        f.StepSeconds(1f);
        // The input is still held during that second, so the volume has time to come within two
        // decimals of its target.
        Assert.Equal(volume ?? 0.6f, f.Source.Volume, 2);
    }

    [Fact]
    public void SteeringMovesTheCarSidewaysWithinTheBandAndTiltsTheBody()
    {
        var f = new VehicleFixture();
        f.Pc.speedLat = 1000f; // far past any sensible value: the clamp alone must hold the aim
        f.World.Input.SetKey("right", true);
        // The peaks are taken after each step, because an overshoot that swings back would not
        // show in the final position.
        float maxAimX = 0, maxCarX = 0;
        for (int i = 0; i < 120; i++)
        {
            f.Step();
            maxAimX = MathF.Max(maxAimX, f.Pc.aim.Transform.Position.X);
            maxCarX = MathF.Max(maxCarX, f.CarPosition.X);
        }
        Assert.Equal(1.7f, f.Pc.aim.Transform.Position.X, 4);
        Assert.True(maxAimX <= 1.7f + 1e-4f);
        Assert.True(maxCarX <= 1.7f + 1e-3f, $"car x {maxCarX}");
        Assert.Equal(1.7f, f.CarPosition.X, 2);
        // Tilt pivot: +10 degrees about its x axis, body yawed -90 in its holder.
        var pivot = f.Pc.player.Transform.GetChild(0).GetChild(0).GetChild(0);
        // Euler angles read back between 0 and 360, so the yaw of -90 appears as 270 and, further
        // down, a tilt of -10 as 350.
        var e = pivot.LocalEulerAngles;
        Assert.Equal(10f, e.X, 1);
        Assert.Equal(270f, e.Y, 1);

        f.World.Input.SetKey("right", false);
        f.World.Input.SetKey("left", true);
        f.StepSeconds(2f);
        Assert.Equal(-1.7f, f.Pc.aim.Transform.Position.X, 4);
        Assert.Equal(-1.7f, f.CarPosition.X, 2);
        Assert.Equal(350f, pivot.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void TheBlockDrivesForwardAndTheCarFacesTheAim()
    {
        var f = new VehicleFixture();
        float z0 = f.Block.Transform.Position.Z;
        f.World.Input.SetKey("right", true);
        f.Step(9);
        // Nine steps of 1/60 s at speed 9 make 9 * 9 / 60 = 1.35 units.
        Assert.Equal(z0 + 9f * 9 / 60f, f.Block.Transform.Position.Z, 3);
        var toAim = Vector3.Normalize(f.Pc.aim.Transform.Position - f.CarPosition);
        // A dot product above 0.9999 allows less than one degree between the nose and the aim. The
        // next assertion rules out a trivial pass with both pointing straight ahead.
        Assert.True(Vector3.Dot(f.Pc.player.Transform.Forward, toAim) > 0.9999f);
        Assert.True(f.Pc.player.Transform.Forward.X > 0.05f, "steering right turns the nose right");
    }

    [Fact]
    public void StuckIgnoresSteeringButKeepsMovingByTheWrittenDirection()
    {
        var f = new VehicleFixture();
        f.Pc.isStuck = true;
        // The written direction opposes the key held below, so reading the key would flip it to
        // -1; the trails start dark so that lighting one would show too.
        f.Pc.direction = 1f; // as the steering hint writes it
        f.Pc.leftTL!.Emitting = false;
        f.Pc.rightTL!.Emitting = false;
        f.World.Input.SetKey("left", true);
        f.StepSeconds(0.1f);
        Assert.Equal(1f, f.Pc.direction);
        Assert.False(f.Pc.leftTL.Emitting);
        Assert.False(f.Pc.rightTL.Emitting);
        // Being stuck blocks only the input: the aim still moves to the right, following the
        // written direction.
        Assert.True(f.Pc.aim.Transform.Position.X > 0.5f);
    }

    [Fact]
    public void TheFirstRunEverStartsStuck()
    {
        var f = new VehicleFixture(firstGameEver: true);
        Assert.True(f.Pc.isStuck);
        f.World.Input.SetKey("right", true);
        f.StepSeconds(0.2f);
        // Nothing has written a direction here, so it stays 0 and the aim does not move, although
        // the key is held.
        Assert.Equal(0f, f.Pc.direction);
        Assert.Equal(0f, f.Pc.aim.Transform.Position.X);
        // A fixture built with the defaults is not stuck, so the state above comes from the
        // first-run flag.
        Assert.False(new VehicleFixture().Pc.isStuck);
    }

    [Fact]
    public void DeadOrFrozenNothingMoves()
    {
        var f = new VehicleFixture();
        f.Pc.isDead = true; // speed is still 9
        var before = f.Block.Transform.Position;
        f.World.Input.SetKey("right", true);
        f.StepSeconds(0.5f);
        Assert.Equal(before, f.Block.Transform.Position);
        Assert.Equal(0f, f.Pc.aim.Transform.Position.X);

        var g = new VehicleFixture();
        g.StepSeconds(0.5f); // every spawn-time tween has ended
        g.World.Time.TimeScale = 0f;
        var at = g.Block.Transform.Position;
        // With time stopped no tween can finish, so a tween started in each frame would pile up;
        // the count after a second of frozen steps must not exceed this one.
        int tweens = g.World.Tweens.ActiveCount;
        g.World.Input.SetKey("left", true);
        g.StepSeconds(1f);
        Assert.Equal(at, g.Block.Transform.Position);
        Assert.Equal(0f, g.CarPosition.X);
        Assert.True(g.World.Tweens.ActiveCount <= tweens, "a frozen frame piles up no tweens");
    }

    [Fact]
    public void FirstFrameBuildsTheSelectedCarAndAppliesTheSoundSetting()
    {
        // Car numbers start at 0, so 1 selects the second car.
        var f = new VehicleFixture(carId: 1, sound: 0);
        var model = f.Pc.playerModel.Transform;
        Assert.Equal(1, model.ChildCount);
        var car = model.GetChild(0);
        Assert.Equal("SecondCar", car.SceneObject.Name);
        Assert.Equal(model.Position, car.Position);
        Assert.True(Quaternion.Dot(Quaternion.Identity, car.Rotation) > 0.9999f, "the car faces the road");
        // The trails must be the very components under the car just built, not merely trails of
        // the same name elsewhere.
        Assert.Same(car.Find("LeftTrail")!.SceneObject.GetComponent<TrailRenderer>(), f.Pc.leftTL);
        Assert.Same(car.Find("RightTrail")!.SceneObject.GetComponent<TrailRenderer>(), f.Pc.rightTL);
        Assert.Equal(0f, f.World.Audio.ListenerVolume);
        Assert.Same(f.Gm, f.Pc.GameManagerRef);
        // On the 1080 x 1920 screen the split is 1080 / 2 = 540 and the top limit 1920 * 2 / 3 =
        // 1280.
        Assert.Equal(540f, f.Pc.TouchSplitX);
        Assert.Equal(1280f, f.Pc.TouchTopY);
        Assert.True(f.EngineLoopPlaying);

        Assert.Equal(1f, new VehicleFixture(sound: 1).World.Audio.ListenerVolume);
    }

    [Fact]
    public void ACarNumberOutsideTheCatalogueFallsBackToTheFirstCar()
    {
        var f = new VehicleFixture(carId: 7);
        Assert.Equal("FixtureCar", f.Pc.playerModel.Transform.GetChild(0).SceneObject.Name);
        // The fallback leaves a log line naming the rejected number, and the first car still gets
        // its trails connected.
        Assert.True(f.World.Log.Contains("car_id 7"));
        Assert.NotNull(f.Pc.leftTL);
    }

    [Fact]
    public void TheSelectedCarIsReported()
    {
        var sink = new MemoryStatistics();
        // The sink has to be in place before the fixture is built, because the car is reported on
        // the first frame. It is static, so the finally block resets it even when an assertion
        // fails; otherwise later tests would go on writing to this one.
        AnalyticsHandler.Use(sink);
        try
        {
            _ = new VehicleFixture(carId: 1);
            Assert.Contains(sink.Events, e => e.Name.StartsWith("car_played", StringComparison.Ordinal));
            Assert.Contains(sink.Events, e => e.Name == "car_played:car_second");
        }
        finally { AnalyticsHandler.Reset(); }
    }
}

/// <summary>
/// Checks the showroom component, which puts the selected car under its own object and logs which
/// one it chose; a number outside the catalogue, such as -3, gives the first car.
/// </summary>
public class GetPlayerModelTests
{
    [Theory]
    [InlineData(1, "SecondCar")]
    [InlineData(-3, "FixtureCar")]
    public void ShowsTheSelectedCarUnderItself(int carId, string expected)
    {
        var f = new VehicleFixture(carId: carId, spawn: false);
        var holder = new SceneObject("Showroom");
        // The holder is moved and turned so that a car left at the world origin or in its default
        // orientation fails the checks below.
        holder.Transform.LocalPosition = new System.Numerics.Vector3(2, 0, 5);
        holder.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        holder.AddComponent(new GetPlayerModel { cars = f.Cars });
        f.World.Add(holder);
        f.Step();
        var car = holder.Transform.GetChild(0);
        Assert.Equal(expected, car.SceneObject.Name);
        Assert.Equal(holder.Transform.Position, car.Position);
        Assert.True(System.Numerics.Quaternion.Dot(holder.Transform.Rotation, car.Rotation) > 0.9999f);
        Assert.True(f.World.Log.Contains(expected == "SecondCar" ? "car_second" : "car_fixture"));
    }
}

[Collection("global")]
public class SteadyFrameTests
{
    /// <summary>
    /// Guards the frame loop against garbage: after a warm-up, a repeating pattern of steering must
    /// allocate no bytes on this thread.
    /// </summary>
    [Fact]
    public void ASteadyDrivingFrameAllocatesNothing()
    {
        var f = new VehicleFixture();
        f.Pc.reactivity = 1f; // the longest follow a level sets: the most tweens alive at once
        // One cycle is 90 frames: right for 30, left for 30, then no key for 30, with a touch held
        // from phase 75 until phase 85. Frame 400, for example, has phase 40 and steers left.
        void Frame(int i)
        {
            int phase = i % 90; // right, left, let go
            f.World.Input.SetKey("right", phase < 30);
            f.World.Input.SetKey("left", phase >= 30 && phase < 60);
            if (phase == 75) f.World.Input.SetTouch(new System.Numerics.Vector2(900, 200));
            if (phase == 85) f.World.Input.ClearTouches();
            f.World.Step(VehicleFixture.Dt);
        }
        // More than four full cycles, so each input change has happened several times and one-time
        // costs, such as growing lists, are paid before counting starts.
        for (int i = 0; i < 400; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // 360 frames are exactly four cycles, so the measurement covers each phase and each change
        // between them.
        for (int i = 400; i < 760; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
