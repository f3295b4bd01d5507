namespace Holdout.Engine.Core;

/// <summary>
/// The 32 object layers. Layer 2 is the built-in layer that ray casts ignore; layer 3 holds small effect
/// bodies (spent casings, debris) that default ray casts ignore too.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Effects = 3;
    public const int Water = 4;
    public const int UI = 5;

    private static readonly string[] s_names = new string[32];

    static Layers()
    {
        s_names[Default] = "Default";
        s_names[TransparentFX] = "TransparentFX";
        s_names[IgnoreRaycast] = "Ignore Raycast";
        s_names[Effects] = "Effects";
        s_names[Water] = "Water";
        s_names[UI] = "UI";
    }

    /// <summary>Gives a name to a free layer slot (game content defines its layers at start-up).</summary>
    public static void Define(int index, string name)
    {
        if ((uint)index >= 32) throw new ArgumentOutOfRangeException(nameof(index));
        s_names[index] = name;
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? s_names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int AllLayers = ~0;

    /// <summary>Every layer except the ignore-ray-cast and effects layers (the default for queries).</summary>
    public const int DefaultRaycastLayers = ~((1 << IgnoreRaycast) | (1 << Effects));
}

/// <summary>A set of layers as a bit mask.</summary>
public struct LayerMask
{
    public int value;
    public LayerMask(int v) { value = v; }
    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);
    public readonly bool Contains(int layer) => (value & (1 << layer)) != 0;
    public static int GetMask(params string[] names) => Layers.GetMask(names);
    public static int NameToLayer(string name) => Layers.NameToLayer(name);
}
