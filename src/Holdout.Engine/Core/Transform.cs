using System.Numerics;

namespace Holdout.Engine.Core;

/// <summary>Placement of a scene object: local values relative to the parent, world values derived on demand.</summary>
public sealed class Transform : Component
{
    private Vector3 m_localPosition;
    private Quaternion m_localRotation = Quaternion.Identity;
    private Vector3 m_localScale = Vector3.One;
    internal Transform? m_parent;
    internal readonly List<Transform> m_children = new();

    // cached world values; if a node is dirty, all its descendants are dirty too
    private bool m_dirty = true;
    // the children cleaned since this node was last marked: marking it walks only these, not every child (a
    // zombie's bones carry dozens of parts nothing reads, and looking at each one costs a trip to memory).
    // A clean child is always listed here (or m_scanAll is set when the slots ran out); m_listedIn names the
    // parent a child listed itself with, so one moved to another parent lists itself again there.
    private Transform? m_clean0, m_clean1, m_clean2, m_clean3;
    private bool m_scanAll;
    private Transform? m_listedIn;
    private Matrix4x4 m_world;
    private Quaternion m_worldRotation;
    private Vector3 m_lossyScale;

    public Transform? parent
    {
        get => m_parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_parent is not null) t = t.m_parent;
            return t;
        }
    }

    public int childCount => m_children.Count;

    /// <summary>Makes room for <paramref name="count"/> children now, so that parenting that many later allocates nothing.</summary>
    public void EnsureChildCapacity(int count) => m_children.EnsureCapacity(count);
    public Transform GetChild(int index) => m_children[index];
    public IReadOnlyList<Transform> children => m_children;

    public int GetSiblingIndex() => m_parent is null ? gameObject.RootIndex() : m_parent.m_children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (m_parent is null) return;
        var list = m_parent.m_children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string childName)
    {
        foreach (var c in m_children) if (c.gameObject.name == childName) return c;
        return null;
    }

    /// <summary>Depth-first search of the whole subtree for a child with the given name.</summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in m_children)
        {
            if (c.gameObject.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.m_parent) if (ReferenceEquals(t, other)) return true;
        return false;
    }

    // ---- local ----
    public Vector3 localPosition
    {
        get => m_localPosition;
        set
        {
            // the same value again (a zombie that turns to a target that has not moved) leaves the subtree clean
            if (Same(m_localPosition, value)) return;
            m_localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion localRotation
    {
        get => m_localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(m_localRotation, q)) return;
            m_localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => m_localScale;
        set
        {
            if (Same(m_localScale, value)) return;
            m_localScale = value;
            MarkDirty();
        }
    }

    public Vector3 localEulerAngles
    {
        get => MathX.ToEuler(m_localRotation);
        set => localRotation = MathX.Euler(value);
    }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        var q = Quaternion.Normalize(r);
        if (Same(m_localPosition, p) && Same(m_localRotation, q)) return;
        m_localPosition = p;
        m_localRotation = q;
        MarkDirty();
    }

    // bit for bit: a value equal but for the sign of a zero still counts as a change
    private static bool Same(Vector3 a, Vector3 b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
           && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
           && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
           && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
           && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    // ---- world ----
    public Vector3 position
    {
        get { Refresh(); return m_world.Translation; }
        set
        {
            if (m_parent is null) localPosition = value;
            else localPosition = m_parent.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return m_worldRotation; }
        set
        {
            if (m_parent is null) localRotation = value;
            else localRotation = Quaternion.Inverse(m_parent.rotation) * value;
        }
    }

    public Vector3 eulerAngles
    {
        get => MathX.ToEuler(rotation);
        set => rotation = MathX.Euler(value);
    }

    public Vector3 lossyScale
    {
        get { Refresh(); return m_lossyScale; }
    }

    public void SetPositionAndRotation(Vector3 p, Quaternion r)
    {
        position = p;
        rotation = r;
    }

    /// <summary>Local-to-world matrix in row-vector form (v * M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return m_world; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(localToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 forward
    {
        get => MathX.Rotate(rotation, MathX.Forward);
        set => rotation = MathX.LookRotation(value, MathX.Up);
    }

    public Vector3 right
    {
        get => MathX.Rotate(rotation, MathX.Right);
        set => rotation = MathX.FromToRotation(MathX.Right, value);
    }

    public Vector3 up
    {
        get => MathX.Rotate(rotation, MathX.Up);
        set => rotation = MathX.FromToRotation(MathX.Up, value);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // exact for rotation and scale without skew
        Refresh();
        var d = MathX.Rotate(Quaternion.Inverse(m_worldRotation), p - m_world.Translation);
        var s = m_lossyScale;
        return new Vector3(s.X != 0 ? d.X / s.X : 0, s.Y != 0 ? d.Y / s.Y : 0, s.Z != 0 ? d.Z / s.Z : 0);
    }

    /// <summary>Direction from local to world space (rotation only, unaffected by scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => MathX.Rotate(rotation, d);

    public Vector3 InverseTransformDirection(Vector3 d) => MathX.Rotate(Quaternion.Inverse(rotation), d);

    /// <summary>Vector from local to world space (rotation and scale).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false)
        => position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulers, bool worldSpace = false)
    {
        var q = MathX.Euler(eulers);
        if (worldSpace) rotation = q * rotation;
        else localRotation = m_localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (worldSpace) rotation = q * rotation;
        else localRotation = m_localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = MathX.AngleAxis(degrees, axis);
        position = point + MathX.Rotate(q, position - point);
        rotation = q * rotation;
    }

    /// <summary>Turns the forward axis toward a world point, pitch included.</summary>
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, MathX.Up);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - position;
        if (d.LengthSquared() < 1e-12f) return;
        rotation = MathX.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    // ---- hierarchy ----
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, m_parent)) return;
        if (newParent is not null && newParent.IsChildOf(this)) return; // no cycles

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        gameObject.Reparent(m_parent, newParent);

        if (m_parent is not null) m_parent.m_children.Remove(this);
        m_parent = newParent;
        m_listedIn = null; // lists itself with the new parent when next cleaned
        newParent?.m_children.Add(this);

        if (worldPositionStays)
        {
            if (newParent is null) { m_localPosition = wp; m_localRotation = wr; m_localScale = ws; }
            else
            {
                m_localPosition = newParent.InverseTransformPoint(wp);
                m_localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScale;
                m_localScale = new Vector3(ps.X != 0 ? ws.X / ps.X : 0, ps.Y != 0 ? ws.Y / ps.Y : 0, ps.Z != 0 ? ws.Z / ps.Z : 0);
            }
        }
        MarkDirtyForce();
        gameObject.AfterReparent();
    }

    internal void CopyLocalFrom(Transform t)
    {
        m_localPosition = t.m_localPosition;
        m_localRotation = t.m_localRotation;
        m_localScale = t.m_localScale;
        MarkDirtyForce();
    }

    private void MarkDirty()
    {
        if (m_dirty) return;
        MarkDirtyForce();
    }

    private void MarkDirtyForce()
    {
        m_dirty = true;
        // a dirty transform's whole subtree is dirty already (a refresh cleans a node only with all its parents),
        // so the walk stops there: moving a root each frame touches only what was read since, not every bone
        if (m_scanAll)
        {
            m_scanAll = false;
            m_clean0 = m_clean1 = m_clean2 = m_clean3 = null;
            var ch = m_children;
            for (int i = 0; i < ch.Count; i++)
            {
                var c = ch[i];
                if (ReferenceEquals(c.m_listedIn, this)) c.m_listedIn = null;
                if (!c.m_dirty) c.MarkDirtyForce();
            }
            return;
        }
        Unlist(ref m_clean0);
        Unlist(ref m_clean1);
        Unlist(ref m_clean2);
        Unlist(ref m_clean3);
    }

    private void Unlist(ref Transform? slot)
    {
        var c = slot;
        if (c is null) return;
        slot = null;
        // a child moved elsewhere since it listed itself here is no longer ours to mark
        if (!ReferenceEquals(c.m_listedIn, this)) return;
        c.m_listedIn = null;
        if (!c.m_dirty && ReferenceEquals(c.m_parent, this)) c.MarkDirtyForce();
    }

    /// <summary>Lists this (about to be clean) node with its parent, once; safe while siblings do the same on other threads.</summary>
    private void ListWithParent(Transform parent)
    {
        var was = m_listedIn;
        if (ReferenceEquals(was, parent) || !ReferenceEquals(Interlocked.CompareExchange(ref m_listedIn, parent, was), was)) return;
        if (Interlocked.CompareExchange(ref parent.m_clean0, this, null) is null) return;
        if (Interlocked.CompareExchange(ref parent.m_clean1, this, null) is null) return;
        if (Interlocked.CompareExchange(ref parent.m_clean2, this, null) is null) return;
        if (Interlocked.CompareExchange(ref parent.m_clean3, this, null) is null) return;
        Volatile.Write(ref parent.m_scanAll, true);
    }

    /// <summary>
    /// Brings the cached world values up to date. Worker threads may refresh the same ancestor at once while
    /// nothing writes the hierarchy: each computes the same values from the same inputs, and the clean flag is
    /// published after them, so a reader that sees it clean sees them complete.
    /// </summary>
    internal void Refresh()
    {
        if (!Volatile.Read(ref m_dirty)) return;
        var local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation);
        local.Translation = m_localPosition;
        if (m_parent is null)
        {
            m_world = local;
            m_worldRotation = m_localRotation;
            m_lossyScale = m_localScale;
        }
        else
        {
            m_parent.Refresh();
            ListWithParent(m_parent);
            m_world = local * m_parent.m_world;
            m_worldRotation = Quaternion.Normalize(m_parent.m_worldRotation * m_localRotation);
            m_lossyScale = m_parent.m_lossyScale * m_localScale;
        }
        Volatile.Write(ref m_dirty, false);
    }
}
