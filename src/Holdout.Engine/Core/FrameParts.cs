using System.Diagnostics;

namespace Holdout.Engine.Core;

/// <summary>
/// Where a frame's time goes, part by part, for the benchmarks: off by default, and then each part costs one
/// flag test. Parts nest (the fixed steps hold the fixed updates and the physics step's own parts).
/// </summary>
public static class FrameParts
{
    public enum Part
    {
        Input, FixedSteps, FixedUpdates, PhysicsPlace, PhysicsSweep, PhysicsSolve, PhysicsWriteBack, PhysicsContacts, PhysicsDispatch,
        Updates, Routines, Navigation, Animators, AfterUpdate, Lates, Render, Destroys,
    }

    public static readonly int Count = Enum.GetValues<Part>().Length;

    /// <summary>Set to start counting (only on the simulation's own thread).</summary>
    public static bool enabled;

    private static readonly long[] s_ticks = new long[Count];

    public static long Stamp() => enabled ? Stopwatch.GetTimestamp() : 0;

    public static void Add(Part part, long since)
    {
        if (enabled) s_ticks[(int)part] += Stopwatch.GetTimestamp() - since;
    }

    public static void Clear() => Array.Clear(s_ticks);

    /// <summary>Milliseconds counted for a part since the last <see cref="Clear"/>.</summary>
    public static double Milliseconds(Part part) => s_ticks[(int)part] * 1000.0 / Stopwatch.Frequency;
}
