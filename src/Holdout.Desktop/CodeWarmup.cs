using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Holdout.Desktop;

/// <summary>
/// Compiles the game's, the engine's and the physics library's methods once at start, spread over the
/// cores, so no frame of play stops to compile code on its first call.
/// </summary>
public static class CodeWarmup
{
    private static readonly string[] s_assemblies = { "Holdout.Engine", "Holdout.Game", "Jitter2", "Holdout" };

    /// <summary>Milliseconds the last warm-up took.</summary>
    public static double LastMs { get; private set; }

    /// <summary>How many methods the last warm-up compiled.</summary>
    public static int LastCount { get; private set; }

    public static void Run()
    {
        var clock = Stopwatch.StartNew();
        var methods = new List<RuntimeMethodHandle>(16384);
        foreach (var name in s_assemblies)
        {
            Assembly asm;
            try { asm = Assembly.Load(name); }
            catch (Exception) { continue; }
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
            {
                if (t is null || t.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
                foreach (var m in t.GetMethods(all)) if (Compilable(m)) methods.Add(m.MethodHandle);
                foreach (var c in t.GetConstructors(all)) if (Compilable(c)) methods.Add(c.MethodHandle);
            }
        }
        int compiled = 0;
        Parallel.ForEach(methods, h =>
        {
            try { RuntimeHelpers.PrepareMethod(h); Interlocked.Increment(ref compiled); }
            catch (Exception) { /* a method the runtime cannot compile ahead: it compiles on its first call */ }
        });
        LastCount = compiled;
        LastMs = clock.Elapsed.TotalMilliseconds;
    }

    private static bool Compilable(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return false;
        var impl = m.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        return (m.Attributes & MethodAttributes.PinvokeImpl) == 0;
    }
}
