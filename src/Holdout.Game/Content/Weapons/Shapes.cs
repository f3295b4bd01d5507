using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Game.Content.Weapons;

/// <summary>Small helpers to put primitives together into models.</summary>
internal static class Shapes
{
    /// <summary>The layer of the first-person arms and weapons, drawn by the weapon camera only.</summary>
    public const int ViewModelLayer = 8;

    public static Material Mat(string name, Color color, Color? emission = null, bool unlit = false)
        => new(name) { color = color, emission = emission ?? Color.black, unlit = unlit };

    /// <summary>A box of full size <paramref name="size"/> centred at <paramref name="at"/>.</summary>
    public static MeshRenderer Box(Transform parent, string name, Vector3 at, Vector3 size, Material m, Vector3 euler = default)
        => Part(parent, name, PrimitiveType.Box, at, size, m, euler);

    /// <summary>A cylinder along z, <paramref name="length"/> long and <paramref name="diameter"/> wide.</summary>
    public static MeshRenderer TubeZ(Transform parent, string name, Vector3 at, float length, float diameter, Material m)
        => Part(parent, name, PrimitiveType.Cylinder, at, new Vector3(diameter, length * 0.5f, diameter), m, new Vector3(90f, 0f, 0f));

    /// <summary>A capsule along z, <paramref name="length"/> long end to end.</summary>
    public static MeshRenderer CapsuleZ(Transform parent, string name, Vector3 at, float length, float diameter, Material m, Vector3 extraEuler = default)
        => Part(parent, name, PrimitiveType.Capsule, at, new Vector3(diameter, length * 0.5f, diameter), m, new Vector3(90f, 0f, 0f) + extraEuler);

    public static MeshRenderer Ball(Transform parent, string name, Vector3 at, float diameter, Material m)
        => Part(parent, name, PrimitiveType.Sphere, at, new Vector3(diameter), m);

    public static MeshRenderer Part(Transform parent, string name, PrimitiveType kind, Vector3 at, Vector3 scale, Material m, Vector3 euler = default)
    {
        var go = parent.gameObject.CreateChild(name);
        go.layer = parent.gameObject.layer;
        var t = go.transform;
        t.localPosition = at;
        t.localRotation = MathX.Euler(euler);
        t.localScale = scale;
        return MeshRenderer.AddPrimitive(go, kind, m);
    }

    public static GameObject Node(Transform parent, string name, Vector3 at, Vector3 euler = default)
    {
        var go = parent.gameObject.CreateChild(name);
        go.layer = parent.gameObject.layer;
        go.transform.localPosition = at;
        go.transform.localRotation = MathX.Euler(euler);
        return go;
    }
}
