namespace Spindrome.Engine;

/// <summary>Frame clock: scaled game time and unscaled real time, with the global time scale.</summary>
public sealed class GameTime
{
    /// <summary>Scaled duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real duration of the current frame in seconds, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Global time scale; 0 freezes game time, scaled sequences and tweens.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Scaled seconds since the world started.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }
    /// <summary>Frames stepped so far.</summary>
    public long FrameCount { get; private set; }
    /// <summary>Frame rate the game asks for, counted as on a 60 Hz display: the host runs 60 at the display's own
    /// refresh rate and 30 at half of it (see <see cref="FrameCap"/>).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The frames per second a host aims for when the game asks for <paramref name="targetFrameRate"/> on a
    /// display refreshing <paramref name="refreshHz"/> times a second (0 or nonsense: unknown, taken as 60 Hz).
    /// Never faster than the display.</summary>
    public static int FrameCap(int targetFrameRate, int refreshHz)
    {
        int display = refreshHz is > 0 and <= 1000 ? refreshHz : 60;
        int target = targetFrameRate > 0 ? Math.Min(targetFrameRate, 60) : 60;
        return Math.Max(1, (int)Math.Round(display * target / 60.0));
    }

    /// <summary>True while a step runs (between Advance and EndFrame).</summary>
    public bool InFrame { get; private set; }

    private ClockState _frameStart;

    /// <summary>The clocks as they stood before the current step advanced them (between steps: as they stand now).</summary>
    public ClockState FrameStart => InFrame ? _frameStart : new ClockState(Time, UnscaledTime, FrameCount, TimeScale);

    internal void Advance(float unscaledDt)
    {
        _frameStart = new ClockState(Time, UnscaledTime, FrameCount, TimeScale);
        InFrame = true;
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * MathF.Max(0f, TimeScale);
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
    }

    internal void EndFrame() { FrameCount++; InFrame = false; }

    /// <summary>Sets the clocks to where another world's stood (a replay takes up the recorded run's times, so every
    /// wait of the run rounds as it did there).</summary>
    public void Restore(ClockState state)
    {
        if (InFrame) throw new InvalidOperationException("the clocks cannot be set during a step");
        (Time, UnscaledTime, FrameCount, TimeScale) = (state.Time, state.UnscaledTime, state.FrameCount, state.TimeScale);
    }
}

/// <summary>A world's clocks at one moment: scaled and real seconds, frames stepped and the time scale.</summary>
public readonly record struct ClockState(double Time, double UnscaledTime, long FrameCount, float TimeScale);

/// <summary>Source of the local date and time, injectable so tests can move it.</summary>
public interface IClock
{
    DateTime Now { get; }
    /// <summary>The same moment in UTC (the daily run's day is the same everywhere).</summary>
    DateTime UtcNow => Now.Kind == DateTimeKind.Utc ? Now : Now.ToUniversalTime();
}

/// <summary>The machine's local date and time.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) { Now = now; }
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}
