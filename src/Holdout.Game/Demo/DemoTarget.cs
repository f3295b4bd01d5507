using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.AimAssist;

namespace Holdout.Game.Demo;

/// <summary>What a practice target shows: acquired by the aim assist, just hit, or neither.</summary>
public enum DemoTargetState
{
    Aquired = 0,
    Activated = 1,
    Lost = 2,
}

/// <summary>
/// The two facts a practice target keeps (selected by the aim assist, hit a moment ago) and the state they
/// give. A hit shows only on a selected target; when the hit's moment passes the target falls back to
/// acquired, or to its own colour if the assist has let go of it meanwhile.
/// </summary>
public sealed class StateSelector
{
    public bool targetAquired;
    public bool targetActivated;
    public DemoTargetState selectedState = DemoTargetState.Lost;

    public DemoTargetState Selected()
    {
        targetAquired = true;
        return selectedState = targetActivated ? DemoTargetState.Activated : DemoTargetState.Aquired;
    }

    public DemoTargetState Lost()
    {
        targetAquired = false;
        return selectedState = DemoTargetState.Lost;
    }

    public DemoTargetState Activated()
    {
        targetActivated = true;
        return selectedState = targetAquired ? DemoTargetState.Activated : DemoTargetState.Lost;
    }

    public DemoTargetState ActivationEnded()
    {
        targetActivated = false;
        return selectedState = targetAquired ? DemoTargetState.Aquired : DemoTargetState.Lost;
    }
}

/// <summary>
/// A practice target: takes the acquired colour while the aim assist has selected it and flashes the
/// activated colour for a tenth of a second when a shot hits it.
/// </summary>
public class DemoTarget : AimAssistTarget
{
    /// <summary>How long a hit shows, seconds (scaled time).</summary>
    public const float ActivationSeconds = 0.1f;

    public Color activatedColor = new(1f, 0.28f, 0.22f);
    public Color aquiredColor = new(1f, 0.82f, 0.2f);
    /// <summary>The material's colour when the target was created.</summary>
    [NonSerialized] public Color originalColor;
    [NonSerialized] public StateSelector stateSelector = new();
    /// <summary>What the lanes and the overlay call this target.</summary>
    public string label = "";

    [NonSerialized] private MeshRenderer? m_renderer;
    [NonSerialized] private Action? m_onSelected, m_onLost;
    [NonSerialized] private GameEvent? m_activated;
    [NonSerialized] private float m_activationEnds = -1f;

    /// <summary>Raised on every hit, whatever the target shows.</summary>
    public GameEvent Activated => m_activated ??= new GameEvent();

    public DemoTargetState state => stateSelector.selectedState;

    /// <summary>The colour the target shows now.</summary>
    public Color shownColor => m_renderer is not null ? m_renderer.material.color : originalColor;

    protected override void Awake()
    {
        base.Awake();
        m_renderer = GetComponent<MeshRenderer>();
        if (m_renderer is null)
        {
            Log.Error("Demo target " + name + " has no renderer to show its state.");
            return;
        }
        originalColor = m_renderer.material.color;
    }

    protected override void Start()
    {
        m_onSelected = OnSelected;
        m_onLost = OnLost;
        TargetSelected.AddListener(m_onSelected);
        TargetLost.AddListener(m_onLost);
    }

    protected override void OnDestroy()
    {
        if (m_onSelected is not null) TargetSelected.RemoveListener(m_onSelected);
        if (m_onLost is not null) TargetLost.RemoveListener(m_onLost);
    }

    protected override void Update()
    {
        // the end of a hit's flash; a new hit moves it later
        if (m_activationEnds < 0f || Time.time < m_activationEnds) return;
        m_activationEnds = -1f;
        Recolour(stateSelector.ActivationEnded());
    }

    private void OnSelected() => Recolour(stateSelector.Selected());

    private void OnLost() => Recolour(stateSelector.Lost());

    /// <summary>A shot hit the target.</summary>
    public void Activate()
    {
        m_activationEnds = Time.time + ActivationSeconds;
        Recolour(stateSelector.Activated());
        m_activated?.Invoke();
    }

    /// <summary>Back to its own colour and state, as when it was made (the drill reuses targets).</summary>
    public void ResetState()
    {
        m_activationEnds = -1f;
        stateSelector.targetActivated = false;
        Recolour(stateSelector.targetAquired ? stateSelector.Selected() : stateSelector.Lost());
    }

    private void Recolour(DemoTargetState s)
    {
        if (m_renderer is null) return;
        m_renderer.material.color = s switch
        {
            DemoTargetState.Aquired => aquiredColor,
            DemoTargetState.Activated => activatedColor,
            _ => originalColor,
        };
    }
}
