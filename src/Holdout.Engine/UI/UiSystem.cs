/*
 * Walks the canvas trees depth first into two flat lists, draw commands and raycast hits, then
 * uses the hits to deliver press, drag and click events. Walk is the shared core: RenderTick runs
 * it with drawing on and copies the result out, while PointerTick, Layout and RaycastNow run it
 * with drawing off and leave the renderer's list alone. Each separately sorted canvas becomes a
 * batch, a range of both lists, so one sort orders drawing and hits alike. Raycast reads the hits
 * of the latest Walk, so one must have run first. A PointerState carries the handlers found at the
 * press through to the release.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using InputDevices = Holdout.Engine.Input.Input;

namespace Holdout.Engine.UI;

/// <summary>
/// The per-world UI pass. In the render phase (order −100) it lays out every enabled canvas in sorting
/// order and fills <see cref="UiOutput.List"/>. In the input phase (order 100, after the devices) it routes
/// the fingers to the top-most raycast target; this runs whatever the time scale, so clicks work while
/// the game is paused.
/// </summary>
public sealed class UiSystem
{
    public static UiSystem Current => World.Current.GetService<UiSystem>();

    /// <summary>Pixels a finger must travel before a press turns into a drag.</summary>
    public float dragThreshold = 8f;

    private readonly List<Canvas> m_canvases = new();
    /// <summary>
    /// Only grows, so a canvas that is removed and registered again goes above the others of equal
    /// sorting order.
    /// </summary>
    private int m_seq;

    private readonly UiDrawList m_scratch = new();
    private readonly List<Batch> m_batches = new();
    private readonly List<Hit> m_hitsScratch = new(128);
    private readonly List<Hit> m_hits = new(128);
    private readonly List<Pending> m_pending = new();
    private readonly List<PointerState> m_pointers = new();
    private bool m_emit;
    private Batch m_current;

    /// <summary>
    /// Ranges into m_scratch and m_hitsScratch. If a root canvas emits 3 commands and a nested one
    /// then emits 2, their cmdStart and cmdCount are 0, 3 and 3, 2.
    /// </summary>
    private struct Batch { public int sort, seq, cmdStart, cmdCount, hitStart, hitCount; }
    /// <summary>
    /// Holds the rect and matrix as they were at layout, so a graphic that moves afterwards is
    /// still hit at its old place until the next Walk.
    /// </summary>
    internal readonly struct Hit
    {
        public readonly Graphic graphic;
        public readonly Rect rect;
        public readonly Matrix3x2 toPixels;
        public Hit(Graphic g, Rect r, Matrix3x2 m) { graphic = g; rect = r; toPixels = m; }
    }
    /// <summary>
    /// What a nested canvas inherits from its parents, saved because its own walk starts only after
    /// the enclosing batch is closed.
    /// </summary>
    private struct Pending
    {
        public Canvas canvas;
        public Rect parentRect;
        public Matrix3x2 parentToPixels;
        public float alpha;
        public bool blocks;
    }

    public UiSystem()
    {
        var w = World.Current;
        _ = w.GetService<InputSystem>(); // the devices are polled before the pointers are routed
        w.AddSystem(EnginePhase.Input, 100, PointerTick);
        w.AddSystem(EnginePhase.Render, -100, RenderTick);
    }

    internal void Register(Canvas c)
    {
        // A second registration is ignored, so a canvas is not walked twice and keeps its sequence
        // number.
        if (m_canvases.Contains(c)) return;
        c.m_enableSeq = ++m_seq;
        m_canvases.Add(c);
    }

    internal void Unregister(Canvas c) => m_canvases.Remove(c);

    /// <summary>The canvases drawn this frame, bottom first.</summary>
    public int canvasCount => m_canvases.Count;

    // ---- the pass ----
    private void RenderTick()
    {
        Walk(true);
        var output = World.Current.GetService<UiOutput>().List;
        output.Clear();
        // The scratch list is in walk order, so commands are copied batch by batch to reach sorted
        // order. Growing the output cannot invalidate this span, which lies over a different list.
        var src = m_scratch.Commands;
        foreach (var b in m_batches)
            for (int i = 0; i < b.cmdCount; i++)
            {
                ref var d = ref output.Add();
                d = src[b.cmdStart + i];
            }
    }

    /// <summary>Lays out every canvas without drawing.</summary>
    public void Layout() => Walk(false);

    private void Walk(bool emit)
    {
        m_emit = emit;
        m_scratch.Clear();
        m_batches.Clear();
        m_hitsScratch.Clear();
        m_pending.Clear();
        float screenH = Screen.height;
        for (int i = 0; i < m_canvases.Count; i++)
        {
            var c = m_canvases[i];
            // Nested canvases are skipped here because the walk of their root reaches them.
            if (!c || !c.isActiveAndEnabled || c.renderMode == RenderMode.WorldSpace || !c.isRootCanvas) continue;
            BeginBatch(c.sortingOrder, c.m_enableSeq);
            var r = c.CanvasRect();
            var m = c.RootToPixels();
            var rt = c.GetComponent<RectTransform>();
            // WalkNode takes the root's rect and matrix as given and does not call Place for it,
            // so its RectTransform is placed here.
            if (rt is not null) c.PlaceRoot(rt, 0);
            WalkNode(c.gameObject, r, m, 1f, true, screenH, true, r, m);
            EndBatch();
            // canvases nested below with their own sorting
            for (int p = 0; p < m_pending.Count; p++)
            {
                var n = m_pending[p];
                BeginBatch(n.canvas.sortingOrder, n.canvas.m_enableSeq);
                // The default root rect has zero width, which makes WalkNode place this canvas by
                // its own RectTransform inside the saved parent rect.
                WalkNode(n.canvas.gameObject, n.parentRect, n.parentToPixels, n.alpha, n.blocks, screenH, true, default, default);
                EndBatch();
            }
            m_pending.Clear();
        }
        // stable sort by sorting order, then by enable order
        for (int i = 1; i < m_batches.Count; i++)
        {
            var b = m_batches[i];
            int j = i - 1;
            while (j >= 0 && (m_batches[j].sort > b.sort || (m_batches[j].sort == b.sort && m_batches[j].seq > b.seq)))
            {
                m_batches[j + 1] = m_batches[j];
                j--;
            }
            m_batches[j + 1] = b;
        }
        // Hits follow the sorted batches, so the last entry is the top-most one; Raycast depends
        // on this.
        m_hits.Clear();
        foreach (var b in m_batches)
            for (int i = 0; i < b.hitCount; i++) m_hits.Add(m_hitsScratch[b.hitStart + i]);
    }

    private void BeginBatch(int sort, int seq)
        => m_current = new Batch { sort = sort, seq = seq, cmdStart = m_scratch.Count, hitStart = m_hitsScratch.Count };

    private void EndBatch()
    {
        m_current.cmdCount = m_scratch.Count - m_current.cmdStart;
        m_current.hitCount = m_hitsScratch.Count - m_current.hitStart;
        m_batches.Add(m_current);
    }

    /// <summary>
    /// Alpha and blocks are passed by value, so a group's change reaches this node and its
    /// descendants but not its siblings. batchRoot marks the node that opened the batch, which
    /// keeps a pending canvas from being deferred again.
    /// </summary>
    private void WalkNode(GameObject go, Rect parentRect, Matrix3x2 parentM, float alpha, bool blocks, float screenH,
        bool batchRoot, Rect rootRect, Matrix3x2 rootM)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.m_components;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is Canvas nested && !batchRoot)
            {
                // A disabled nested canvas hides its whole subtree.
                if (!nested.enabled) return;
                if (nested.overrideSorting)
                {
                    // Deferred rather than walked now, because its commands would otherwise land
                    // in the middle of the enclosing batch's range.
                    m_pending.Add(new Pending { canvas = nested, parentRect = parentRect, parentToPixels = parentM, alpha = alpha, blocks = blocks });
                    return;
                }
            }
            else if (comp is CanvasGroup g && g.isActiveAndEnabled)
            {
                // With an inherited alpha of 0.5 and a group alpha of 0.5, the node gets 0.25, or
                // 0.5 if the group ignores its parents.
                if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
            }
            else if (comp is RectTransform r) rt = r;
        }

        Rect myRect;
        Matrix3x2 myM;
        bool isRootCanvas = batchRoot && rootRect.width > 0;
        if (isRootCanvas) { myRect = rootRect; myM = rootM; }
        else if (rt is not null)
        {
            rt.Place(parentRect, parentM, 0);
            myRect = rt.m_rect;
            myM = rt.m_toPixels;
        }
        else { myRect = parentRect; myM = parentM; }

        // Runs once this node's rect is known and before its children are placed, so a layout
        // group can arrange them first; tints are refreshed before this node's graphics are
        // emitted.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case LayoutGroup lg when lg.isActiveAndEnabled: lg.Arrange(myRect); break;
                case Selectable s when s.isActiveAndEnabled: s.RefreshTint(); break;
            }
        }
        if (rt is not null)
        {
            var ctx = new DrawContext(myRect, myM, alpha, screenH);
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Graphic gr || !gr.isActiveAndEnabled) continue;
                if (m_emit) gr.Emit(m_scratch, ctx);
                // Recorded whether or not drawing is on, and whatever the alpha, so a fully faded
                // graphic still takes touches unless its group stops blocking.
                if (gr.raycastTarget && blocks) m_hitsScratch.Add(new Hit(gr, myRect, myM));
            }
        }
        // Children come after their parent and in list order, so later siblings are drawn, and
        // hit, on top.
        var ch = go.transform.m_children;
        for (int i = 0; i < ch.Count; i++)
            WalkNode(ch[i].gameObject, myRect, myM, alpha, blocks, screenH, false, default, default);
    }

    // ---- pointers ----
    /// <summary>The top-most raycast target under a point in window pixels (origin bottom-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        for (int i = m_hits.Count - 1; i >= 0; i--)
        {
            var h = m_hits[i];
            // A handler may have disabled or destroyed the graphic since the layout.
            if (!h.graphic || !h.graphic.isActiveAndEnabled) continue;
            // A matrix without an inverse, such as one with zero scale, cannot be hit.
            if (!Matrix3x2.Invert(h.toPixels, out var inv)) continue;
            var p = Vector2.Transform(screenPoint, inv);
            var r = h.rect;
            if (p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax) return h.graphic;
        }
        return null;
    }

    /// <summary>Lays out now and returns the top-most raycast target under a point (for code outside the frame).</summary>
    public Graphic? RaycastNow(Vector2 screenPoint)
    {
        // Also replaces the hits that later Raycast calls read.
        Walk(false);
        return Raycast(screenPoint);
    }

    private sealed class PointerState
    {
        public int id;
        public bool live;
        public Component? down, click, drag;
        public bool dragging;
        /// <summary>
        /// One instance serves all events of this pointer, so a handler that keeps it will see its
        /// values change.
        /// </summary>
        public readonly PointerEventData data = new();
    }

    private void PointerTick()
    {
        int n = InputDevices.touchCount;
        // With no fingers down, one more pass still runs while pointers remain, to release them.
        if (n == 0 && m_pointers.Count == 0) return;
        Walk(false);
        foreach (var p in m_pointers) p.live = false;
        for (int i = 0; i < n; i++)
        {
            var t = InputDevices.GetTouch(i);
            // Only a Began creates a pointer; a finger first seen in a later phase is ignored.
            var st = FindPointer(t.fingerId, t.phase == TouchPhase.Began);
            if (st is null) continue;
            st.live = true;
            var d = st.data;
            d.pointerId = t.fingerId;
            d.position = t.position;
            d.delta = t.deltaPosition;
            // Any other phase just keeps the pointer alive.
            switch (t.phase)
            {
                case TouchPhase.Began: Press(st, t.position); break;
                case TouchPhase.Moved: Drag(st); break;
                case TouchPhase.Ended: Release(st, true); break;
                case TouchPhase.Canceled: Release(st, false); break;
            }
        }
        // pointers whose finger vanished without an end
        for (int i = m_pointers.Count - 1; i >= 0; i--)
        {
            if (i >= m_pointers.Count) continue;
            var p = m_pointers[i];
            if (!p.live) Release(p, false); // removes it
        }
    }

    private PointerState? FindPointer(int id, bool create)
    {
        foreach (var p in m_pointers) if (p.id == id) return p;
        if (!create) return null;
        var s = new PointerState { id = id };
        m_pointers.Add(s);
        return s;
    }

    private void Press(PointerState st, Vector2 pos)
    {
        st.down = st.click = st.drag = null;
        st.dragging = false;
        st.data.pressPosition = pos;
        var hit = Raycast(pos);
        st.data.pointerPress = hit?.gameObject;
        if (hit is null) return;
        // The three handlers are looked up separately and may sit on different ancestors, such as
        // a button inside a scrolling area.
        st.down = FindHandler<IPointerDownHandler>(hit.gameObject);
        st.click = FindHandler<IPointerClickHandler>(hit.gameObject);
        st.drag = FindHandler<IDragHandler>(hit.gameObject);
        if (st.down is IPointerDownHandler h) h.OnPointerDown(st.data);
    }

    private void Drag(PointerState st)
    {
        if (st.drag is null || !st.drag) return;
        if (!st.dragging)
        {
            // With the default of 8, a move of (5, 5) is about 7.07 pixels and does nothing, while
            // (6, 6) is about 8.49 and starts the drag.
            if (Vector2.Distance(st.data.position, st.data.pressPosition) < dragThreshold) return;
            st.dragging = true;
            if (!ReferenceEquals(st.drag, st.click))
            {
                // the press becomes a drag of something else: no click
                if (st.down is IPointerUpHandler up && st.down) up.OnPointerUp(st.data);
                // Cleared so that Release sends neither a second pointer-up nor a click.
                st.down = null; st.click = null;
            }
            if (st.drag is IBeginDragHandler b) b.OnBeginDrag(st.data);
        }
        ((IDragHandler)st.drag).OnDrag(st.data);
    }

    private void Release(PointerState st, bool allowClick)
    {
        // The order is end of drag, pointer-up, click. A cancelled finger gets the first two, so
        // handlers can undo their pressed state.
        if (st.dragging && st.drag is IEndDragHandler e && st.drag) e.OnEndDrag(st.data);
        if (st.down is IPointerUpHandler up && st.down) up.OnPointerUp(st.data);
        if (allowClick && st.click is not null && st.click)
        {
            // The click counts only if the finger lifts over something that leads to the same
            // click handler as the press.
            var hit = Raycast(st.data.position);
            if (hit is not null && ReferenceEquals(FindHandler<IPointerClickHandler>(hit.gameObject), st.click))
                ((IPointerClickHandler)st.click).OnPointerClick(st.data);
        }
        st.down = st.click = st.drag = null;
        st.dragging = false;
        m_pointers.Remove(st);
    }

    /// <summary>
    /// Climbs from the hit object towards the root and returns the nearest enabled match, so
    /// touching a label can press the button above it.
    /// </summary>
    private static Component? FindHandler<T>(GameObject go) where T : class
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.m_components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not T) continue;
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                return c;
            }
        }
        return null;
    }
}

/// <summary>One pointer's event, in window pixels with the origin at the bottom-left.</summary>
public sealed class PointerEventData
{
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The object the pointer went down on.</summary>
    public GameObject? pointerPress;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
/// <summary>
/// Sent only to the component that was found as the pointer-down handler, so implementing this
/// interface alone receives nothing.
/// </summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>
/// Looked for only on the component chosen as IDragHandler; OnDrag follows in the same tick.
/// </summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
