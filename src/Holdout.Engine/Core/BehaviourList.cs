/*
 * Calls the update, late or fixed handler of registered behaviours, with the kind chosen once per
 * list. Each behaviour stores its own index for each kind, so Add and Remove need no search, and
 * -1 means not listed. Run compacts first, then calls every started behaviour directly or through
 * RunTraced when tracing is on.
 */
namespace Holdout.Engine.Core;

internal enum ListKind { Update, Late, Fixed }

/// <summary>
/// Dense list of components that receive one handler. Removal leaves a hole that is closed before the next
/// pass, so the order is the order of registration and a pass never shifts entries under its feet.
/// </summary>
internal sealed class BehaviourList
{
    private Behaviour?[] m_items = new Behaviour?[256];
    private int m_count;
    private int m_holes;
    private readonly ListKind m_kind;

    public BehaviourList(ListKind kind) { m_kind = kind; }

    public int Count => m_count - m_holes;

    /// <summary>
    /// Returns the field by reference, so Add, Remove and Compact write the new index straight into
    /// the behaviour.
    /// </summary>
    private ref int Slot(Behaviour b)
    {
        switch (m_kind)
        {
            case ListKind.Update: return ref b.m_updateSlot;
            case ListKind.Late: return ref b.m_lateSlot;
            default: return ref b.m_fixedSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref Slot(b);
        // A second Add is ignored, so a behaviour keeps its place and is not called twice in a
        // pass.
        if (slot >= 0) return;
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        m_items[m_count] = b;
        slot = m_count++;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref Slot(b);
        if (slot < 0) return;
        m_items[slot] = null;
        slot = -1;
        m_holes++;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < m_count; r++)
        {
            var b = m_items[r];
            if (b is null) continue;
            // Slots must follow the move: [A, null, C] becomes [A, C], and C's slot drops from 2
            // to 1.
            if (w != r) { m_items[w] = b; Slot(b) = w; }
            w++;
        }
        for (int i = w; i < m_count; i++) m_items[i] = null;
        m_count = w;
        m_holes = 0;
    }

    public void Run(World world)
    {
        if (m_holes > 0) Compact();
        // Fixes the end of the pass, so a behaviour that a handler adds waits for the next one.
        int n = m_count;
        var items = m_items;
        bool strict = world.Strict;
        if (FrameTrace.enabled) { RunTraced(world, items, n); return; }
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null || !b.m_started) continue;
            if (strict) Invoke(b);
            else
            {
                try { Invoke(b); }
                catch (Exception e) { world.Report(e, b); }
            }
        }
    }

    private void RunTraced(World world, Behaviour?[] items, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b is null || !b.m_started) continue;
            FrameTrace.BeginHandler(b, m_kind);
            // In strict mode the filter lets the exception escape, yet finally still closes the
            // trace entry.
            try { Invoke(b); }
            catch (Exception e) when (!world.Strict) { world.Report(e, b); }
            finally { FrameTrace.End(); }
        }
    }

    private void Invoke(Behaviour b)
    {
        switch (m_kind)
        {
            case ListKind.Update: b.CallUpdate(); break;
            case ListKind.Late: b.CallLateUpdate(); break;
            default: b.CallFixedUpdate(); break;
        }
    }

    public void Clear()
    {
        Array.Clear(m_items);
        m_count = 0;
        m_holes = 0;
    }
}
