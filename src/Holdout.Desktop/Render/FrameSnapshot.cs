using System.Numerics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;

namespace Holdout.Desktop.Render;

/// <summary>
/// Everything one frame's drawing needs, taken from the world while the simulation stands still: the cameras and
/// what each of them sees (batches of instance matrices, in drawing order), the lighting, fog and grading, the
/// particles, stains, world texts and the UI list. Drawing reads only this, so the next frame can be simulated
/// while this one is drawn. The arrays only grow, so a frame like the one before takes nothing new.
/// </summary>
internal sealed class FrameSnapshot
{
    /// <summary>One camera's view and where its batches lie in <see cref="items"/>.</summary>
    public struct View
    {
        public CameraClearFlags clearFlags;
        public Color background;
        public Vector3 position;
        public Quaternion rotation;
        public float fieldOfView, aspect, near, far;
        /// <summary>The camera draws the world layer (particles and stains belong to it).</summary>
        public bool world;
        /// <summary>Opaque batches nearest first, then the transparent ones in the order they were met.</summary>
        public int opaqueFirst, opaqueCount, transparentFirst, transparentCount;
    }

    /// <summary>How a material looks when drawn, copied so that a material changed later draws as it was.</summary>
    public struct Look
    {
        public Color color, emission;
        public bool unlit;
        public SurfaceTexture texture;
        public float textureScale, fill;
    }

    /// <summary>A batch: one mesh in one look, drawn once for every instance matrix in its range.</summary>
    public struct Item
    {
        public StagedMesh mesh;
        public Look look;
        public bool transparent, small;
        public int first, count;
    }

    /// <summary>A world text placed on the screen (pixels, y down), with its rim.</summary>
    public struct Text
    {
        public string text;
        public Vector2 at;
        public float px, rimOffset;
        public bool bold;
        public Color color, rim;
    }

    /// <summary>The frame this was taken in (<c>Time.frameCount</c>).</summary>
    public int frame;
    public int width = 1, height = 1;
    public Color skyColor, ambient, groundAmbient, fogColor;
    /// <summary>Fog start and end (0, 0: no fog).</summary>
    public Vector2 fog;
    public Vector3 sunDirection, sunColor;
    public ColorGradingParams grading;

    public View[] views = new View[4];
    public int viewCount;
    public Item[] items = new Item[512];
    public int itemCount;
    public Matrix4x4[] instances = new Matrix4x4[8192];
    public int instanceCount;
    public Particle[] particles = new Particle[1024];
    public int particleCount;
    public Decal[] decals = new Decal[256];
    public int decalCount;
    public Text[] texts = new Text[64];
    public int textCount;
    public UiDrawCommand[] ui = new UiDrawCommand[512];
    public int uiCount;
    /// <summary>Where to save this frame as a PNG once it is drawn (null: nowhere).</summary>
    public string? screenshot;

    public void Clear()
    {
        viewCount = 0; itemCount = 0; instanceCount = 0; particleCount = 0; decalCount = 0; textCount = 0;
        // the UI commands hold strings: let the ones of an older frame go
        Array.Clear(ui, 0, uiCount);
        uiCount = 0;
        Array.Clear(texts, 0, textCount);
        Array.Clear(items, 0, itemCount);
    }

    /// <summary>Room for <paramref name="more"/> instance matrices; returns where they go.</summary>
    public int TakeInstances(int more)
    {
        int at = instanceCount;
        if (at + more > instances.Length) Array.Resize(ref instances, Math.Max(at + more, instances.Length * 2));
        instanceCount += more;
        return at;
    }

    public ref Item AddItem()
    {
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        return ref items[itemCount++];
    }

    public ref View AddView()
    {
        if (viewCount == views.Length) Array.Resize(ref views, views.Length * 2);
        return ref views[viewCount++];
    }

    public ref Text AddText()
    {
        if (textCount == texts.Length) Array.Resize(ref texts, texts.Length * 2);
        return ref texts[textCount++];
    }

    public static void CopyInto<T>(ReadOnlySpan<T> from, ref T[] into, ref int count)
    {
        if (into.Length < from.Length) into = new T[Math.Max(from.Length, into.Length * 2)];
        from.CopyTo(into);
        count = from.Length;
    }
}

/// <summary>
/// A mesh as it was when a frame was taken: the arrays copied once for each version of the mesh, so that drawing
/// (and the upload it may start) never reads a mesh the simulation is changing. Never changed once made.
/// </summary>
internal sealed class StagedMesh
{
    /// <summary>The simulation's mesh: the key its GPU copy is kept under (only its identity is used while drawing).</summary>
    public readonly Mesh source;
    public readonly string name;
    public readonly int version;
    public readonly Vector3[] vertices, normals;
    public readonly Vector2[] uv;
    public readonly Color[] colors;
    public readonly int[] triangles;
    public bool painted => colors.Length > 0;

    public StagedMesh(Mesh mesh)
    {
        source = mesh;
        name = mesh.name;
        version = mesh.version;
        vertices = (Vector3[])mesh.vertices.Clone();
        normals = (Vector3[])mesh.normals.Clone();
        uv = (Vector2[])mesh.uv.Clone();
        colors = (Color[])mesh.colors.Clone();
        triangles = (int[])mesh.triangles.Clone();
    }
}

/// <summary>
/// The drawing side's copy of each mesh, taken on the simulation's side: a mesh is copied when it is first drawn
/// and again each time its version changes, and otherwise handed over as the copy taken before.
/// </summary>
internal sealed class MeshStage
{
    private readonly Dictionary<Mesh, StagedMesh> m_staged = new();

    public int Count => m_staged.Count;

    public StagedMesh Take(Mesh mesh)
    {
        if (m_staged.TryGetValue(mesh, out var staged) && staged.version == mesh.version) return staged;
        staged = new StagedMesh(mesh);
        m_staged[mesh] = staged;
        return staged;
    }
}
