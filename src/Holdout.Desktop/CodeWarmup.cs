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
        var methods = new List<(RuntimeMethodHandle method, RuntimeTypeHandle[]? of)>(16384);
        // collections and other generic types the code keeps in fields, each closed over its own arguments
        var generics = new HashSet<Type>();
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
                foreach (var m in t.GetMethods(all)) if (Compilable(m)) methods.Add((m.MethodHandle, null));
                foreach (var c in t.GetConstructors(all)) if (Compilable(c)) methods.Add((c.MethodHandle, null));
                foreach (var f in t.GetFields(all)) AddGeneric(f.FieldType, generics);
                if (t.BaseType is { } b) AddGeneric(b, generics);
            }
        }
        foreach (var g in generics)
        {
            var of = Array.ConvertAll(g.GetGenericArguments(), a => a.TypeHandle);
            const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
            try
            {
                foreach (var m in g.GetMethods(all)) if (Compilable(m)) methods.Add((m.MethodHandle, of));
                foreach (var c in g.GetConstructors(all)) if (Compilable(c)) methods.Add((c.MethodHandle, of));
            }
            catch (Exception) { /* a type reflection cannot list: its code compiles on first use */ }
        }
        int compiled = 0;
        Parallel.ForEach(methods, h =>
        {
            try
            {
                if (h.of is null)
                {
                    // without an entry point asked for first, the code compiled for a method that implements an
                    // interface is not the code an interface call reaches, and that call compiles it again
                    h.method.GetFunctionPointer();
                    RuntimeHelpers.PrepareMethod(h.method);
                }
                else RuntimeHelpers.PrepareMethod(h.method, h.of);
                Interlocked.Increment(ref compiled);
            }
            catch (Exception) { /* a method the runtime cannot compile ahead: it compiles on its first call */ }
        });
        LastCount = compiled;
        LastMs = clock.Elapsed.TotalMilliseconds;
    }

    private static void AddGeneric(Type t, HashSet<Type> into)
    {
        while (t.HasElementType) t = t.GetElementType()!;
        if (!t.IsConstructedGenericType || t.ContainsGenericParameters || !into.Add(t)) return;
        foreach (var a in t.GetGenericArguments()) AddGeneric(a, into);
    }

    private static bool Compilable(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return false;
        var impl = m.MethodImplementationFlags;
        if ((impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        return (m.Attributes & MethodAttributes.PinvokeImpl) == 0;
    }
}
