using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.UI;

/// <summary>A change of the carousel's selected card.</summary>
public readonly struct CarouselSelection
{
    public readonly int index;
    /// <summary>True when the cards are laid out last-to-first (right to left).</summary>
    public readonly bool invertedOrder;
    public CarouselSelection(int index, bool invertedOrder) { this.index = index; this.invertedOrder = invertedOrder; }
}

/// <summary>
/// A row of cards (the active children of <see cref="content"/>) that the player drags; released, it coasts,
/// then snaps to the nearest card. Every change of the selected index (while dragged, coasting, snapping, on
/// a reset or a jump) is reported through <see cref="onSelectionChanged"/>, and the <see cref="indicator"/>
/// moves to the matching entry of <see cref="indicatorEntries"/>. Runs in real time, so it works while the
/// game is paused.
/// </summary>
public sealed class SnapCarousel : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    /// <summary>Distance between card centres in canvas units (0: the first card's width + <see cref="spacing"/>).</summary>
    public float cellWidth;
    public float spacing = 40f;
    public bool invertedOrder;
    /// <summary>Fraction of the coasting speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Below this speed (units per second) the coast ends and the snap begins.</summary>
    public float snapSpeedThreshold = 300f;
    /// <summary>How fast the snap closes the gap (per second).</summary>
    public float snapRate = 12f;
    public RectTransform? indicator;
    public List<RectTransform> indicatorEntries = new();

    [NonSerialized] private GameEvent<CarouselSelection>? m_onSelectionChanged;
    [NonSerialized] private float m_offset, m_velocity;
    [NonSerialized] private bool m_dragging, m_snapping;
    [NonSerialized] private int m_selected = -1;

    public GameEvent<CarouselSelection> onSelectionChanged => m_onSelectionChanged ??= new GameEvent<CarouselSelection>();

    public int selectedIndex => m_selected;
    public bool isDragging => m_dragging;
    /// <summary>True while the row still moves (coast or snap).</summary>
    public bool isMoving => m_dragging || m_snapping || m_velocity != 0;
    /// <summary>How far the row has scrolled, in canvas units (card slot × step when snapped).</summary>
    public float scrollOffset => m_offset;

    public int cardCount
    {
        get
        {
            if (content is null || !content) return 0;
            int n = 0;
            foreach (var c in content.transform.children) if (c.gameObject.activeSelf) n++;
            return n;
        }
    }

    private float Step()
    {
        if (cellWidth > 0) return cellWidth;
        if (content is not null && content)
            foreach (var c in content.transform.children)
            {
                var rt = c.gameObject.GetComponent<RectTransform>();
                if (rt is not null && c.gameObject.activeSelf) return Math.Max(1f, rt.sizeDelta.X + spacing);
            }
        return 1f;
    }

    private int SlotToIndex(int slot, int n) => invertedOrder ? n - 1 - slot : slot;

    /// <summary>Selects card <paramref name="index"/> at once, without animation.</summary>
    public void GoToIndex(int index)
    {
        int n = cardCount;
        if (n == 0) return;
        index = Math.Clamp(index, 0, n - 1);
        int slot = invertedOrder ? n - 1 - index : index;
        m_offset = slot * Step();
        m_velocity = 0; m_snapping = false; m_dragging = false;
        Arrange();
        Select(index, true);
    }

    /// <summary>Back to the first card, reported like a jump.</summary>
    public void ResetCarousel() => GoToIndex(0);

    public void OnBeginDrag(PointerEventData e)
    {
        m_dragging = true; m_snapping = false; m_velocity = 0;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_dragging) return;
        float scale = content is not null && content ? Math.Max(1e-4f, content.pixelScale) : 1f;
        float d = -e.delta.X / scale;
        m_offset += d;
        float dt = Time.unscaledDeltaTime;
        if (dt > 0) m_velocity = MathX.LerpUnclamped(m_velocity, d / dt, 0.5f);
        ClampOffset();
        Arrange();
        UpdateSelection();
    }

    public void OnEndDrag(PointerEventData e)
    {
        m_dragging = false;
        if (MathF.Abs(m_velocity) < snapSpeedThreshold) { m_velocity = 0; m_snapping = true; }
    }

    protected override void Update()
    {
        if (m_dragging) return;
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        int n = cardCount;
        if (n == 0) return;
        float step = Step();
        if (m_velocity != 0)
        {
            m_offset += m_velocity * dt;
            m_velocity *= MathF.Pow(decelerationRate, dt);
            if (ClampOffset() || MathF.Abs(m_velocity) < snapSpeedThreshold) { m_velocity = 0; m_snapping = true; }
        }
        else if (m_snapping)
        {
            float target = MathF.Round(m_offset / step) * step;
            target = Math.Clamp(target, 0, (n - 1) * step);
            float k = 1f - MathF.Exp(-snapRate * dt);
            m_offset += (target - m_offset) * k;
            if (MathF.Abs(target - m_offset) < 0.5f) { m_offset = target; m_snapping = false; }
        }
        Arrange();
        UpdateSelection();
    }

    private bool ClampOffset()
    {
        float max = Math.Max(0, (cardCount - 1) * Step());
        float c = Math.Clamp(m_offset, 0, max);
        bool hit = c != m_offset;
        m_offset = c;
        return hit;
    }

    private void UpdateSelection()
    {
        int n = cardCount;
        if (n == 0) return;
        int slot = Math.Clamp((int)MathF.Round(m_offset / Step()), 0, n - 1);
        int index = SlotToIndex(slot, n);
        if (index != m_selected) Select(index, false);
    }

    private void Select(int index, bool always)
    {
        if (!always && index == m_selected) return;
        m_selected = index;
        onSelectionChanged.Invoke(new CarouselSelection(index, invertedOrder));
        MoveIndicator(index);
    }

    /// <summary>Puts the indicator on the entry for a card (mirrored when the order is inverted), at the entry's local origin.</summary>
    public void MoveIndicator(int index)
    {
        if (indicator is null || !indicator || indicatorEntries.Count == 0) return;
        int entry = invertedOrder ? indicatorEntries.Count - 1 - index : index;
        if ((uint)entry >= (uint)indicatorEntries.Count) return;
        var target = indicatorEntries[entry];
        if (target is null || !target) return;
        indicator.transform.SetParent(target.transform, false);
        indicator.anchorMin = indicator.anchorMax = new Vector2(0.5f, 0.5f);
        indicator.anchoredPosition = Vector2.Zero;
        indicator.transform.localPosition = Vector3.Zero;
    }

    /// <summary>Lays the cards in a row and scrolls the row so the current offset sits in the middle.</summary>
    private void Arrange()
    {
        if (content is null || !content) return;
        float step = Step();
        int n = cardCount, k = 0;
        foreach (var c in content.transform.children)
        {
            if (!c.gameObject.activeSelf) continue;
            var rt = c.gameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            int slot = invertedOrder ? n - 1 - k : k;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = new Vector2(slot * step, rt.anchoredPosition.Y);
            k++;
        }
        content.anchoredPosition = new Vector2(-m_offset, content.anchoredPosition.Y);
    }
}
