using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Game.AimAssist;

/// <summary>Raised with the target that was selected or lost.</summary>
public sealed class NotifyTargetFound : GameEvent<AimAssistTarget> { }

/// <summary>
/// Marks a collider's object as something the aim assist may pick. Tells listeners when it becomes, and when
/// it stops being, the selected target.
/// </summary>
public class AimAssistTarget : Behaviour
{
    // made per object on first use, so copies of a template never share their listeners
    [NonSerialized] private GameEvent? m_targetSelected;
    [NonSerialized] private GameEvent? m_targetLost;
    [NonSerialized] private bool m_hasCollider;

    /// <summary>Raised when this target becomes the selected one.</summary>
    public GameEvent TargetSelected => m_targetSelected ??= new GameEvent();

    /// <summary>Raised when this target stops being the selected one.</summary>
    public GameEvent TargetLost => m_targetLost ??= new GameEvent();

    /// <summary>Raises <see cref="TargetSelected"/>; a target nobody listens to costs nothing.</summary>
    public void RaiseSelected() => m_targetSelected?.Invoke();

    /// <summary>Raises <see cref="TargetLost"/>.</summary>
    public void RaiseLost() => m_targetLost?.Invoke();

    /// <summary>Whether a collider was found on the object when it was created (without one the assist never sees it).</summary>
    public bool hasCollider => m_hasCollider;

    protected override void Awake()
    {
        m_hasCollider = GetComponent<Collider>() is not null;
        if (!m_hasCollider)
            Log.Warning("No collider found on target " + name + ", the aim assist won't take effect.");
    }

    /// <summary>Equal when the other is present and is the same engine object.</summary>
    public override bool Equals(object? obj) => obj is AimAssistTarget other && IsAlive(other) && other.GetInstanceID() == GetInstanceID();

    public override int GetHashCode() => GetInstanceID();
}
