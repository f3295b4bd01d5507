using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Serialization;

namespace Holdout.Game.Frame;

/// <summary>
/// The values a number of a data file may take, written on its field: the loader refuses anything outside.
/// On a 2- or 3-vector it bounds each coordinate; on a list of numbers, each entry.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DataRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;
    public double Max { get; } = max;
    /// <summary>What the number counts ("seconds", "metres"), for the error message.</summary>
    public string Unit { get; init; } = "";
}

/// <summary>How many entries a list of a data file may hold.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DataCountAttribute(int min, int max) : Attribute
{
    public int Min { get; } = min;
    public int Max { get; } = max;
}

/// <summary>
/// Checks every number of a data record against the range written on its field, through nested records and
/// lists. A number or list without a range is a mistake in the code, and is reported as one.
/// </summary>
internal static class DataRanges
{
    private enum Shape { Number, Vector2, Vector3, Record, List, Skip }

    private sealed record FieldRule(FieldInfo field, Shape shape, DataRangeAttribute? range, DataCountAttribute? count, Shape itemShape);

    private static readonly Dictionary<Type, FieldRule[]> s_rules = new();

    /// <summary>Every public field of <paramref name="type"/> that holds a number or a list and has no range written on it.</summary>
    public static IEnumerable<string> Undocumented(Type type)
    {
        var seen = new HashSet<Type>();
        var pending = new Stack<Type>();
        pending.Push(type);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (!seen.Add(t)) continue;
            foreach (var f in DataFields(t))
            {
                var s = ShapeOf(f.FieldType);
                bool needsRange = s is Shape.Number or Shape.Vector2 or Shape.Vector3;
                if (s == Shape.List)
                {
                    if (f.GetCustomAttribute<DataCountAttribute>() is null) yield return $"{t.Name}.{f.Name} (count)";
                    var item = ItemType(f.FieldType);
                    var itemShape = ShapeOf(item);
                    if (itemShape == Shape.Record) pending.Push(item);
                    needsRange = itemShape is Shape.Number or Shape.Vector2 or Shape.Vector3;
                }
                else if (s == Shape.Record) pending.Push(Nullable.GetUnderlyingType(f.FieldType) ?? f.FieldType);
                if (needsRange && f.GetCustomAttribute<DataRangeAttribute>() is null) yield return $"{t.Name}.{f.Name}";
            }
        }
    }

    /// <summary>Refuses the first number of <paramref name="record"/> outside its range, naming its field.</summary>
    public static void Check(DataCheck c, object record, string path = "")
    {
        // the parts first: a total out of range is most often the sum of a part that is
        foreach (var rule in RulesOf(record.GetType()).OrderBy(r => r.shape is Shape.Record or Shape.List ? 0 : 1))
        {
            var value = rule.field.GetValue(record);
            if (value is null) continue;
            string name = path.Length == 0 ? rule.field.Name : path + "." + rule.field.Name;
            switch (rule.shape)
            {
                case Shape.Record:
                    Check(c, value, name);
                    break;
                case Shape.List:
                    var list = (IList)value;
                    var count = rule.count ?? throw Undocumented(record.GetType(), rule.field);
                    if (list.Count < count.Min || list.Count > count.Max)
                        c.Fail(name, $"must hold {count.Min} to {count.Max} entries, found {list.Count}");
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (list[i] is not { } item) continue;
                        if (rule.itemShape == Shape.Record) Check(c, item, $"{name}[{i}]");
                        else if (rule.itemShape != Shape.Skip) Value(c, rule.range ?? throw Undocumented(record.GetType(), rule.field), item, $"{name}[{i}]");
                    }
                    break;
                case Shape.Skip:
                    break;
                default:
                    Value(c, rule.range ?? throw Undocumented(record.GetType(), rule.field), value, name);
                    break;
            }
        }
    }

    private static InvalidOperationException Undocumented(Type t, FieldInfo f)
        => new($"{t.Name}.{f.Name} holds data without a range: write [DataRange] or [DataCount] on it");

    private static void Value(DataCheck c, DataRangeAttribute r, object value, string name)
    {
        switch (value)
        {
            case Vector2 v:
                Number(c, r, v.X, name + "[0]");
                Number(c, r, v.Y, name + "[1]");
                break;
            case Vector3 v:
                Number(c, r, v.X, name + "[0]");
                Number(c, r, v.Y, name + "[1]");
                Number(c, r, v.Z, name + "[2]");
                break;
            default:
                Number(c, r, Convert.ToDouble(value, CultureInfo.InvariantCulture), name);
                break;
        }
    }

    private static void Number(DataCheck c, DataRangeAttribute r, double v, string name)
    {
        if (v >= r.Min && v <= r.Max) return;
        string unit = r.Unit.Length > 0 ? " " + r.Unit : "";
        c.Fail(name, $"must be {Num(r.Min)} to {Num(r.Max)}{unit}, found {Num(v)}");
    }

    private static string Num(double d) => d.ToString("0.####", CultureInfo.InvariantCulture);

    private static FieldRule[] RulesOf(Type t)
    {
        lock (s_rules)
        {
            if (s_rules.TryGetValue(t, out var rules)) return rules;
            rules = DataFields(t).Select(f =>
            {
                var shape = ShapeOf(f.FieldType);
                var item = shape == Shape.List ? ShapeOf(ItemType(f.FieldType)) : Shape.Skip;
                return new FieldRule(f, shape, f.GetCustomAttribute<DataRangeAttribute>(), f.GetCustomAttribute<DataCountAttribute>(), item);
            }).ToArray();
            s_rules[t] = rules;
            return rules;
        }
    }

    private static IEnumerable<FieldInfo> DataFields(Type t)
        => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.GetCustomAttribute<JsonIgnoreAttribute>() is null);

    private static Type ItemType(Type list) => list.GetGenericArguments()[0];

    private static Shape ShapeOf(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)) return Shape.Number;
        if (t == typeof(Vector2)) return Shape.Vector2;
        if (t == typeof(Vector3)) return Shape.Vector3;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Shape.List;
        if (t.IsClass && t != typeof(string) && t.Namespace?.StartsWith("Holdout.Game", StringComparison.Ordinal) == true) return Shape.Record;
        return Shape.Skip;
    }
}
