using Holdout.Engine.Core;

namespace Holdout.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh? mesh;
    public Material? sharedMaterial;
    [NonSerialized] private Material? m_instance;
    /// <summary>Drawn after the opaque pass without writing depth (fills, flashes) when set.</summary>
    public bool castsNoDepth;

    /// <summary>
    /// Set on a small detail of a larger body (a finger, a tooth, a strip of torn cloth): the body is a sphere of
    /// <see cref="detailBodyRadius"/> metres round this transform, and the renderer leaves the detail out while that
    /// body is small on screen. Every detail of one body names the same transform, so a body loses them all at once.
    /// </summary>
    public Transform? detailOf;
    public float detailBodyRadius = 1f;
    /// <summary>
    /// The width (metres) a detail is judged by on screen, for one that reads only together with others (a row of
    /// ribs, each a thin line, that shows as a pattern as long as the chest it lies on does); 0: its own middle side.
    /// </summary>
    public float detailWidth;

    /// <summary>
    /// A plainer form of <see cref="mesh"/> with the same bounds (a round piece in fewer facets), drawn instead while
    /// the renderer's bounding sphere covers fewer than <see cref="plainBelowPixels"/> pixels of radius on screen,
    /// where the difference cannot be seen but the triangles still cost.
    /// </summary>
    public Mesh? plainMesh;
    public float plainBelowPixels;

    /// <summary>
    /// A form between <see cref="mesh"/> and <see cref="plainMesh"/>, with the same bounds, drawn while the bounding
    /// sphere covers fewer than <see cref="midBelowPixels"/> pixels of radius but not so few that the plainer one is:
    /// a hand whose fingers no longer show apart, that still reads as more than a block.
    /// </summary>
    public Mesh? midMesh;
    public float midBelowPixels;

    /// <summary>Kept by whatever draws the renderer, for its own use (what it worked out for this mesh and material).</summary>
    [NonSerialized] public object? drawCache;

    /// <summary>This renderer's own material: the first read makes a copy of the shared one, so changes touch only this renderer.</summary>
    public Material material
    {
        get
        {
            if (m_instance is not null && ReferenceEquals(sharedMaterial, m_instance)) return m_instance;
            m_instance = sharedMaterial is null ? new Material() : new Material(sharedMaterial);
            sharedMaterial = m_instance;
            return m_instance;
        }
        set { sharedMaterial = value; m_instance = value; }
    }

    /// <summary>The mesh's bounds in local space.</summary>
    public Bounds localBounds => mesh?.bounds ?? default;

    /// <summary>The mesh's bounds in world space.</summary>
    public Bounds bounds => localBounds.Transformed(transform.localToWorldMatrix);

    // where this renderer sits in its world's list of enabled renderers (-1: not listed)
    internal int registrySlot = -1;

    protected override void OnEnable() => RenderRegistry.Current.AddRenderer(this);
    protected override void OnDisable() => RenderRegistry.Current.RemoveRenderer(this);

    /// <summary>Adds a child object carrying a primitive with a material; the common way content builds shapes.</summary>
    public static MeshRenderer AddPrimitive(GameObject go, PrimitiveType kind, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Get(kind);
        r.sharedMaterial = material;
        return r;
    }
}
