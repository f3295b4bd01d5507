namespace Holdout.Engine.Core;

/// <summary>The engine's entry points for hosts and tests.</summary>
public static class EngineLoop
{
    public static World World => World.Current;

    /// <summary>Starts a fresh, empty world with the given random seed. Strict worlds let handler exceptions through.</summary>
    public static void Reset(int seed = 1, bool strict = true) => World.Reset(seed, strict);

    /// <summary>Runs one frame.</summary>
    public static void Frame(float unscaledDelta, Action? render = null) => World.Current.Frame(unscaledDelta, render);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public static void RunFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) World.Current.Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public static void RunSeconds(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        RunFrames(n, dt);
    }

    /// <summary>Runs frames until the condition holds or the time runs out; returns whether it held.</summary>
    public static bool RunUntil(Func<bool> condition, float maxSeconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(maxSeconds / dt);
        for (int i = 0; i < n; i++)
        {
            if (condition()) return true;
            World.Current.Frame(dt);
        }
        return condition();
    }

    public static void AddSystem(EnginePhase phase, int order, Action tick) => World.Current.AddSystem(phase, order, tick);

    public static T GetService<T>() where T : class, new() => World.Current.GetService<T>();
}
