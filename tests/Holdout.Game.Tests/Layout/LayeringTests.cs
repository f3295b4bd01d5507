/*
 * Guards the layer order of the game's folders from two sides. One test asks Dependencies which
 * rooms refer to each other and compares their positions in Rooms; the other reads the sources and
 * checks that namespaces match folders, which is what lets a namespace stand for a room in the
 * first. Dependencies goes through each type's members and instructions and groups what it finds
 * by pairs of rooms. Both tests collect their findings before asserting, so one run lists them
 * together.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Layout;

/// <summary>
/// The game's folders are layered: each one may use the folders below it and none above. Read from the
/// compiled assembly (signatures and method bodies), so a reference through a full name or an implied
/// namespace counts as much as one through a <c>using</c> line.
/// </summary>
public sealed class LayeringTests
{
    /// <summary>The rooms of the game, bottom first (the README's layering section says what each holds).</summary>
    public static readonly string[] Rooms =
    {
        "Frame", "Services", "Economy", "AimAssist", "Enemies", "Player", "Allies", "Loot", "Hud", "Motion",
        "Levels", "Screens", "Demo", "Bot", "Content",
    };

    [Fact]
    public void NoRoomUsesARoomAboveIt()
    {
        // WorldStatic only serves to reach the assembly that holds it.
        var edges = Dependencies.Of(typeof(WorldStatic<>).Assembly);
        var wrong = new List<string>();
        foreach (var ((from, to), examples) in edges)
        {
            int a = Array.IndexOf(Rooms, from), b = Array.IndexOf(Rooms, to);
            // An unknown room has index -1, which would make every known target look higher, so it
            // is reported by name and skipped.
            if (a < 0) { wrong.Add($"{from}: not a room of the layout (types {string.Join(", ", examples.Take(3))})"); continue; }
            if (b < 0) continue; // reported from its own side
            // A larger index is a higher layer: Economy (2) may use Frame (0), but Frame using
            // Economy is an error.
            if (b > a) wrong.Add($"{from} -> {to}: {string.Join("; ", examples.Take(4))}");
        }
        Assert.True(wrong.Count == 0, "references that go up the layers:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void EveryFilesNamespaceIsItsFolder()
    {
        var root = Path.Combine(RepoRoot(), "src", "Holdout.Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file);
            // Build folders can hold generated sources whose namespaces do not follow the folder
            // rule.
            if (rel.StartsWith("obj" + Path.DirectorySeparatorChar) || rel.StartsWith("bin" + Path.DirectorySeparatorChar)) continue;
            var folder = Path.GetDirectoryName(rel) ?? "";
            // A file in Hud/Parts must declare Holdout.Game.Hud.Parts, and one directly in the
            // root Holdout.Game.
            var expected = "Holdout.Game" + (folder.Length > 0 ? "." + folder.Replace(Path.DirectorySeparatorChar, '.') : "");
            // Multiline lets the pattern match at the start of any line, so several namespaces in
            // one file are each checked; a file with none adds nothing here.
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline))
                if (m.Groups[1].Value != expected) wrong.Add($"{rel}: namespace {m.Groups[1].Value}, expected {expected}");
            // Splitting an empty path gives one empty string, so a file in the root is caught by
            // the length test. Data is accepted as a folder though it has no place in the layer
            // order.
            var top = folder.Split(Path.DirectorySeparatorChar)[0];
            if (top.Length == 0) wrong.Add($"{rel}: sits outside every room");
            else if (Array.IndexOf(Rooms, top) < 0 && top != "Data") wrong.Add($"{rel}: {top} is not a room of the layout");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// Tests run from a build output folder, so the search climbs through the parents until it
    /// meets the solution file, and throws when it reaches the top.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Holdout.sln"))) return d.FullName;
        throw new InvalidOperationException("Holdout.sln not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>Which room of an assembly refers to which, with a few type pairs as examples.</summary>
internal static class Dependencies
{
    private const string Prefix = "Holdout.Game.";

    /// <summary>
    /// Drops references to other assemblies and those within one room, so a pair is present only
    /// when it has at least one example.
    /// </summary>
    public static Dictionary<(string from, string to), List<string>> Of(Assembly assembly)
    {
        var edges = new Dictionary<(string, string), List<string>>();
        foreach (var type in assembly.GetTypes())
        {
            var from = RoomOf(type);
            if (from is null) continue;
            foreach (var used in Used(type))
            {
                if (used.Assembly != assembly) continue;
                var to = RoomOf(used);
                if (to is null || to == from) continue;
                if (!edges.TryGetValue((from, to), out var list)) edges[(from, to)] = list = new List<string>();
                var example = $"{Outer(type).Name} uses {Outer(used).Name}";
                // Several nested types of one class can give the same pair of outer names, which
                // is listed once.
                if (!list.Contains(example)) list.Add(example);
            }
        }
        return edges;
    }

    private static Type Outer(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// Takes the first part after the prefix: Holdout.Game.Hud.Parts gives Hud, Holdout.Game itself
    /// gives (root), and anything else gives null, which leaves the type out.
    /// </summary>
    private static string? RoomOf(Type t)
    {
        var ns = Outer(t).Namespace ?? "";
        if (!ns.StartsWith(Prefix, StringComparison.Ordinal)) return ns == "Holdout.Game" ? "(root)" : null;
        var rest = ns[Prefix.Length..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>
    /// DeclaredOnly leaves out inherited members, so a reference is charged to the type that
    /// declares it and not to its subclasses.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> Used(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null) return;
            // Arrays, pointers and by-ref types have no room of their own, so the element type is
            // taken instead.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericParameter) return;
            // A constructed generic is split up: a List of ZombieHealth adds both ZombieHealth and
            // List<>, and the recursion handles deeper nesting.
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                Add(t.GetGenericTypeDefinition());
                return;
            }
            found.Add(t);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            MethodBody? body;
            // Abstract methods have no body and give null, and a failure is treated alike; the
            // signature types have been added by then.
            try { body = m.GetMethodBody(); } catch { body = null; }
            if (body is null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var t in TypesInIl(m, body.GetILAsByteArray())) Add(t);
        }
        return found;
    }

    /// <summary>
    /// Opcodes looked up by their byte in the instruction stream; two-byte ones start with 0xfe and
    /// are indexed by the second byte.
    /// </summary>
    private static readonly OpCode[] OneByte = new OpCode[256], TwoByte = new OpCode[256];

    static Dependencies()
    {
        foreach (var f in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var op = (OpCode)f.GetValue(null)!;
            // Value is a signed short, so two-byte opcodes are negative until cast; ceq becomes
            // 0xfe01 and goes to TwoByte[1].
            ushort v = (ushort)op.Value;
            if (v < 0x100) OneByte[v] = op;
            else if ((v & 0xff00) == 0xfe00) TwoByte[v & 0xff] = op;
        }
    }

    /// <summary>
    /// Steps through the instructions one by one. Each operand size must be exact, or operand bytes
    /// would be read as opcodes from there on.
    /// </summary>
    private static IEnumerable<Type> TypesInIl(MethodBase method, byte[]? il)
    {
        if (il is null) yield break;
        var module = method.Module;
        // Tokens inside generic code can refer to type parameters, which ResolveMember needs these
        // arguments to resolve.
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            OpCode op;
            if (il[i] == 0xfe) { op = TwoByte[il[i + 1]]; i += 2; }
            else { op = OneByte[il[i]]; i += 1; }
            // A switch operand is a 4-byte count followed by one 4-byte target per case, so three
            // cases take 16 bytes.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok)
            {
                int token = BitConverter.ToInt32(il, i);
                Type? t = null;
                try
                {
                    var member = module.ResolveMember(token, typeArgs, methodArgs);
                    // A method or field counts as a use of its declaring type. Type has to be
                    // tested first, because it is a MemberInfo too and would otherwise yield its
                    // own declaring type, null unless nested.
                    t = member switch
                    {
                        Type ty => ty,
                        MemberInfo mi => mi.DeclaringType,
                        _ => null,
                    };
                }
                catch (ArgumentException) { }
                // A token that could not be resolved leaves null and is passed over, while the
                // position still advances past its operand.
                if (t != null) yield return t;
            }
            i += size;
        }
    }
}
