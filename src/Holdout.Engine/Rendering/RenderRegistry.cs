using Holdout.Engine.Core;

namespace Holdout.Engine.Rendering;

/// <summary>What a renderer reads each frame: the enabled renderers, cameras, lights and world texts of the world.</summary>
public sealed class RenderRegistry
{
    public readonly List<MeshRenderer> renderers = new(512);
    public readonly List<Camera> cameras = new(4);
    public readonly List<Light> lights = new(4);
    public readonly List<WorldText> texts = new(64);
    private readonly List<Camera> m_sorted = new(4);
    private bool m_camerasDirty = true;

    public static RenderRegistry Current => World.Current.GetService<RenderRegistry>();

    internal static void Add<T>(List<T> list, T item) where T : class { if (!list.Contains(item)) list.Add(item); }

    internal static void Remove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    // Renderers come and go by the hundred when a zombie is dressed or a pooled copy wakes; each one keeps
    // its place in the list, so adding and removing costs the same however many are enabled.
    internal void AddRenderer(MeshRenderer r)
    {
        if (IsListed(r)) return;
        r.registrySlot = renderers.Count;
        renderers.Add(r);
    }

    internal void RemoveRenderer(MeshRenderer r)
    {
        if (!IsListed(r)) return;
        int i = r.registrySlot, last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[i] = moved;
        moved.registrySlot = i;
        renderers.RemoveAt(last);
        r.registrySlot = -1;
    }

    private bool IsListed(MeshRenderer r) =>
        r.registrySlot >= 0 && r.registrySlot < renderers.Count && ReferenceEquals(renderers[r.registrySlot], r);

    internal void CamerasChanged() => m_camerasDirty = true;

    /// <summary>Enabled cameras, lowest depth first (drawn first); equal depths keep the order they were enabled in.</summary>
    public List<Camera> CamerasByDepth()
    {
        if (m_camerasDirty)
        {
            m_sorted.Clear();
            m_sorted.AddRange(cameras);
            // insertion sort: stable, and no allocation
            for (int i = 1; i < m_sorted.Count; i++)
            {
                var c = m_sorted[i]; int j = i - 1;
                while (j >= 0 && m_sorted[j].depth > c.depth) { m_sorted[j + 1] = m_sorted[j]; j--; }
                m_sorted[j + 1] = c;
            }
            m_camerasDirty = false;
        }
        return m_sorted;
    }

    /// <summary>The first enabled directional light, or null.</summary>
    public Light? sun => lights.Count > 0 ? lights[0] : null;
}
