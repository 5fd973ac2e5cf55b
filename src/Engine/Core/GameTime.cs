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
    /// <summary>Frame rate the host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while a step runs (between Advance and EndFrame).</summary>
    internal bool InFrame { get; private set; }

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
