using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Game.AimAssist;

/// <summary>
/// Finds, once per physics step, the target the player is roughly aiming at: a sphere swept along the view of
/// <see cref="playerCamera"/>, then a thin ray on <see cref="layerMask"/> when the sweep touched something
/// that is not a target. The modes read <see cref="Target"/>, the result of the last physics step.
/// </summary>
public sealed class TargetSelector : Behaviour
{
    public const string MissingCameraMessage = "Player camera transform is missing for Aim Assist Script.";

    /// <summary>The view the casts start from (required).</summary>
    public Transform? playerCamera;
    /// <summary>Radius of the sweep, metres; also the length the modes measure aim offsets in.</summary>
    public float aimAssistRadius = 0.5f;
    /// <summary>The casts start this far in front of the camera.</summary>
    public float nearClipDistance = 0.5f;
    /// <summary>Length of both casts.</summary>
    public float farClipDistance = 50f;
    /// <summary>Layers the thin fallback ray may hit.</summary>
    public LayerMask layerMask = Layers.DefaultRaycastLayers;

    [NonSerialized] private NotifyTargetFound? m_onTargetSelected;
    [NonSerialized] private NotifyTargetFound? m_onTargetLost;
    [NonSerialized] private SelectedTargetStore? m_store;
    [NonSerialized] private Cache<AimAssistTarget>? m_cache;
    [NonSerialized] private AimAssistTarget? m_target;

    /// <summary>Raised with the new target when the target changes to a different one.</summary>
    public NotifyTargetFound OnTargetSelected => m_onTargetSelected ??= new NotifyTargetFound();

    /// <summary>Raised with the previous target when no target is found any more.</summary>
    public NotifyTargetFound OnTargetLost => m_onTargetLost ??= new NotifyTargetFound();

    /// <summary>The target of the last physics step, or none.</summary>
    public AimAssistTarget? Target => m_target;

    public SelectedTargetStore selectedTargetStore => m_store ??= new SelectedTargetStore();

    public Cache<AimAssistTarget> targetCache => m_cache ??= Cache<AimAssistTarget>.Instance;

    protected override void Awake()
    {
        if (!playerCamera) Log.Error(MissingCameraMessage);
    }

    protected override void FixedUpdate()
    {
        // without a camera there is nothing to cast from
        if (!playerCamera) return;

        var found = SelectTarget();
        selectedTargetStore.ProcessTarget(found);
        if (found is not null)
        {
            if (!found.Equals(m_target)) OnTargetSelected.Invoke(found);
        }
        else if (IsAlive(m_target))
        {
            OnTargetLost.Invoke(m_target);
        }
        m_target = found;
    }

    /// <summary>The live target under the crosshair now, or none.</summary>
    public AimAssistTarget? SelectTarget()
    {
        var camera = playerCamera;
        if (!IsAlive(camera)) return null;
        Vector3 direction = camera.forward;
        Vector3 origin = camera.position + direction * nearClipDistance;

        if (!Physics.SphereCast(origin, aimAssistRadius, direction, out var hit, farClipDistance, Physics.DefaultRaycastLayers))
            return null;
        var target = targetCache.FindOrInsert(hit.collider);
        if (IsAlive(target)) return target;

        if (!Physics.Raycast(origin, direction, out hit, farClipDistance, layerMask))
            return null;
        target = targetCache.FindOrInsert(hit.collider);
        return IsAlive(target) ? target : null;
    }
}
