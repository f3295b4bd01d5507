using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;

namespace Holdout.Game.Motion;

/// <summary>
/// A weapon's motion data: its offsets per stance and for actions, where it goes when lowered, its leaning
/// curves, and the recoil of the view and of the weapon.
/// </summary>
public sealed class ItemAnimationData : Behaviour
{
    public StanceOffsets stanceOffsets = new();
    /// <summary>Added in proportion to the arms animator's "Alpha Action Offset".</summary>
    public Vector3 actionLocationOffset, actionRotationOffset;
    public LowerData? lowerData;
    public LeaningData? leaningData;
    public RecoilData? cameraRecoil, weaponRecoil;

    public RecoilData? GetRecoil(MotionType type) => type == MotionType.Camera ? cameraRecoil : weaponRecoil;
}

/// <summary>Holds the player's feel preset and tells the motions which stance is on.</summary>
public sealed class FeelManager : Behaviour
{
    private static readonly int HashRunning = Animator.StringToHash("Running");
    private static readonly int HashAim = Animator.StringToHash("Aim");
    private static readonly int HashCrouching = Animator.StringToHash("Crouching");

    public FeelPreset? preset;

    public Feel? GetFeel(MotionType type) => preset?.Get(type);

    /// <summary>"Running", else "Aim", else "Crouching", else standing.</summary>
    public static FeelStance ChooseStance(Animator? arms)
    {
        if (arms == null) return FeelStance.Standing;
        if (arms.GetBool(HashRunning)) return FeelStance.Running;
        if (arms.GetBool(HashAim)) return FeelStance.Aiming;
        if (arms.GetBool(HashCrouching)) return FeelStance.Crouching;
        return FeelStance.Standing;
    }
}

/// <summary>
/// Moves one transform (the camera, or the arms) by the sum of its motions' offsets, each weighted by its
/// <c>alpha</c>, on top of whatever else moved it this frame. The offset comes off again before the next
/// frame's per-frame handlers, so code that turns the transform relative to itself never accumulates it.
/// </summary>
public sealed class MotionApplier : Behaviour
{
    // copied with the object (empty in a template: motions register when they are enabled)
    private List<MotionBehaviour> m_motions = new(8);
    [NonSerialized] private Vector3 m_basePosition;
    [NonSerialized] private Quaternion m_baseRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 m_writtenPosition;
    [NonSerialized] private Quaternion m_writtenRotation;
    [NonSerialized] private bool m_written;

    /// <summary>The summed offsets applied this frame (location, Euler degrees).</summary>
    [NonSerialized] public Vector3 location, eulerAngles;

    public int MotionCount => m_motions.Count;

    public void Register(MotionBehaviour motion)
    {
        if (!m_motions.Contains(motion)) m_motions.Add(motion);
    }

    public void Unregister(MotionBehaviour motion) => m_motions.Remove(motion);

    protected override void OnDisable() => Restore();

    protected override void Update() => Restore();

    /// <summary>Takes this frame's offset off, where nobody else has set the transform since.</summary>
    private void Restore()
    {
        if (!m_written) return;
        m_written = false;
        var t = transform;
        if (t.localPosition == m_writtenPosition) t.localPosition = m_basePosition;
        if (t.localRotation == m_writtenRotation) t.localRotation = m_baseRotation;
    }

    protected override void LateUpdate() => ApplyMotions(Time.deltaTime);

    /// <summary>Takes the last offset off, steps every motion by <paramref name="dt"/> and puts the new sum on.</summary>
    public void Step(float dt)
    {
        Restore();
        ApplyMotions(dt);
    }

    private void ApplyMotions(float dt)
    {
        var loc = Vector3.Zero;
        var rot = Vector3.Zero;
        for (int i = 0; i < m_motions.Count; i++)
        {
            var m = m_motions[i];
            if (!m.isActiveAndEnabled) continue;
            m.TickMotion(dt);
            float a = m.alpha;
            loc += a * m.GetLocation();
            rot += a * m.GetEulerAngles();
        }
        location = loc;
        eulerAngles = rot;
        var t = transform;
        m_basePosition = t.localPosition;
        m_baseRotation = t.localRotation;
        t.localPosition = m_basePosition + loc;
        if (rot != Vector3.Zero) t.localRotation = m_baseRotation * MathX.Euler(rot);
        // what the transform holds now (it normalises what it is given), to know it again next frame
        m_writtenPosition = t.localPosition;
        m_writtenRotation = t.localRotation;
        m_written = true;
    }
}
