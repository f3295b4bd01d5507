using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.UI;

/// <summary>
/// A control that can be pressed. It is interactable when its own flag is set and no canvas group above it
/// turns interaction off. Its look (normal, pressed, disabled tint) is applied to <see cref="targetGraphic"/>.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    /// <summary>The graphic tinted by the state (defaults to a graphic on the same object).</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    [NonSerialized] private bool m_pressed;
    [NonSerialized] private Graphic? m_tinted;

    public bool isPressed => m_pressed;

    /// <summary>Interactable itself and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    protected Graphic? Target => targetGraphic is not null && targetGraphic ? targetGraphic : GetComponent<Graphic>();

    internal void RefreshTint()
    {
        var g = Target;
        if (m_tinted is not null && !ReferenceEquals(m_tinted, g) && m_tinted) m_tinted.m_tint = Color.white;
        m_tinted = g;
        if (g is null) return;
        bool on = IsInteractable();
        if (!on) m_pressed = false;
        g.m_tint = !on ? disabledColor : m_pressed ? pressedColor : normalColor;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        m_pressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => m_pressed = false;

    protected override void OnDisable()
    {
        m_pressed = false;
        if (m_tinted is not null && m_tinted) m_tinted.m_tint = Color.white;
    }
}

/// <summary>A push button. <see cref="onClick"/> runs on a release over the button that went down on it, only while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [NonSerialized] private GameEvent? m_onClick;

    /// <summary>The click listeners (each copy of a template gets its own, empty list).</summary>
    public GameEvent onClick => m_onClick ??= new GameEvent();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Adds a handler called with a row number (<paramref name="btnNo"/>); returns the listener so it can be removed.</summary>
    public Action AddListener(Action<int> handler, int btnNo)
    {
        Action a = () => handler(btnNo);
        onClick.AddListener(a);
        return a;
    }
}

/// <summary>A flag flipped by clicks. <see cref="graphic"/> (the check mark) shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    public Graphic? graphic;
    private bool m_isOn;
    [NonSerialized] private GameEvent<bool>? m_onValueChanged;

    public GameEvent<bool> onValueChanged => m_onValueChanged ??= new GameEvent<bool>();

    public bool isOn
    {
        get => m_isOn;
        set
        {
            if (m_isOn == value) return;
            SetIsOnWithoutNotify(value);
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        m_isOn = value;
        if (graphic is not null && graphic) graphic.enabled = value;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>. Assigning a value clamps it to the range
/// (and rounds it with <see cref="wholeNumbers"/>). The fill rectangle's anchors follow the value; dragging
/// on the slider sets it while interactable.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IPointerClickHandler
{
    private float m_min, m_max = 1f, m_value;
    private bool m_whole;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    [NonSerialized] private GameEvent<float>? m_onValueChanged;

    public GameEvent<float> onValueChanged => m_onValueChanged ??= new GameEvent<float>();

    public float minValue { get => m_min; set { m_min = value; Set(m_value, true); } }
    public float maxValue { get => m_max; set { m_max = value; Set(m_value, true); } }
    public bool wholeNumbers { get => m_whole; set { m_whole = value; Set(m_value, true); } }

    public float value
    {
        get => m_value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => m_max == m_min ? 0f : MathX.InverseLerp(m_min, m_max, m_value);
        set => this.value = MathX.Lerp(m_min, m_max, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(m_min, m_max), hi = MathF.Max(m_min, m_max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (m_whole) v = MathF.Round(v);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != m_value;
        m_value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        if (fillRect is not null && fillRect)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            if (vertical) { if (reverse) amin.Y = 1 - n; else amax.Y = n; }
            else { if (reverse) amin.X = 1 - n; else amax.X = n; }
            fillRect.anchorMin = amin; fillRect.anchorMax = amax;
        }
        if (handleRect is not null && handleRect)
        {
            float at = reverse ? 1 - n : n;
            handleRect.anchorMin = vertical ? new Vector2(0, at) : new Vector2(at, 0);
            handleRect.anchorMax = vertical ? new Vector2(1, at) : new Vector2(at, 1);
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e.position);
    }

    public void OnDrag(PointerEventData e) => SetFromPointer(e.position);

    public void OnPointerClick(PointerEventData e) { }

    private void SetFromPointer(Vector2 screen)
    {
        if (!IsInteractable()) return;
        var rt = GetComponent<RectTransform>();
        if (rt is null || !Matrix3x2.Invert(rt.localToScreen, out var inv)) return;
        var p = Vector2.Transform(screen, inv);
        var r = rt.rect;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float t = vertical ? (r.height > 0 ? (p.Y - r.yMin) / r.height : 0) : (r.width > 0 ? (p.X - r.xMin) / r.width : 0);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        normalizedValue = MathX.Clamp01(t);
    }
}
