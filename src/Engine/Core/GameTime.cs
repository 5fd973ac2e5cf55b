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

    internal void Advance(float unscaledDt)
    {
        InFrame = true;
        if (unscaledDt < 0 || float.IsNaN(unscaledDt)) unscaledDt = 0;
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * MathF.Max(0f, TimeScale);
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
    }

    internal void EndFrame() { FrameCount++; InFrame = false; }

    /// <summary>Sets the clocks to where another world's stood (a replay takes up the recorded run's times, so every
    /// wait and tween of the run rounds as it did there).</summary>
    public void Restore(double time, double unscaledTime, long frameCount, float timeScale)
    {
        if (InFrame) throw new InvalidOperationException("the clocks cannot be set during a step");
        Time = time; UnscaledTime = unscaledTime; FrameCount = frameCount; TimeScale = timeScale;
    }
}

/// <summary>Source of the local date and time, injectable so tests can move it.</summary>
public interface IClock
{
    DateTime Now { get; }
}

/// <summary>The machine's local date and time.</summary>
public sealed class SystemClock : IClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) { Now = now; }
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}
