namespace Holdout.Engine.Core;

/// <summary>Game time. Scaled values stop at time scale 0; unscaled values always run.</summary>
public static class Time
{
    private static float s_timeScale = 1f;

    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of this frame; inside a physics step, the step length.</summary>
    public static float deltaTime => inFixedTimeStep ? fixedDeltaTime : frameDeltaTime;

    /// <summary>Scaled seconds of this frame, even inside a physics step.</summary>
    public static float frameDeltaTime { get; internal set; }

    public static float unscaledDeltaTime { get; internal set; }

    /// <summary>The physics step length (50 steps per scaled second).</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;

    public static float fixedUnscaledDeltaTime => timeScale > 0 ? fixedDeltaTime / timeScale : fixedDeltaTime;

    /// <summary>Scaled seconds since start; continues across scene loads.</summary>
    public static float time => (float)timeAsDouble;
    public static double timeAsDouble { get; internal set; }

    public static float unscaledTime => (float)unscaledTimeAsDouble;
    public static double unscaledTimeAsDouble { get; internal set; }

    public static float fixedTime => (float)fixedTimeAsDouble;
    public static double fixedTimeAsDouble { get; internal set; }

    /// <summary>Real seconds since start. The host may attach a wall clock; headless it follows unscaled time.</summary>
    public static float realtimeSinceStartup => RealClock is null ? unscaledTime : (float)RealClock();

    public static Func<double>? RealClock { get; set; }

    public static int frameCount { get; internal set; }

    internal static long fixedStepCount;

    public static bool inFixedTimeStep { get; internal set; }

    /// <summary>The longest frame the simulation catches up on; longer hitches are cut.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The frame rate the host aims for (-1: as fast as the display allows).</summary>
    public static int targetFrameRate { get; set; } = -1;

    internal static void Reset()
    {
        s_timeScale = 1f;
        frameDeltaTime = 0; unscaledDeltaTime = 0; fixedDeltaTime = 0.02f;
        timeAsDouble = 0; unscaledTimeAsDouble = 0; fixedTimeAsDouble = 0;
        frameCount = 0; fixedStepCount = 0; inFixedTimeStep = false;
        maximumDeltaTime = 1f / 3f; targetFrameRate = -1; RealClock = null;
    }
}
