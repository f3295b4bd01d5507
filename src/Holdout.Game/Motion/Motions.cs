using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Player;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Motion;

/// <summary>
/// One procedural motion of the view or the arms: each frame it sets where its two springs (location, Euler
/// angles) should go, and the applier on its transform adds the springs' current values, weighted by
/// <see cref="alpha"/>.
/// </summary>
public abstract class MotionBehaviour : Behaviour
{
    public float alpha = 1f;
    public MotionType motionType = MotionType.Item;
    public MotionApplier? motionApplier;
    public FeelManager? feelManager;
    public Character? character;
    public Animator? characterAnimator;

    // each copy makes its own springs (a copied object starts with none)
    [NonSerialized] private Spring? m_springLocation, m_springRotation;
    protected Spring springLocation => m_springLocation ??= new Spring();
    protected Spring springRotation => m_springRotation ??= new Spring();
    [NonSerialized] protected SpringSettings locationSettings = SpringSettings.Default;
    [NonSerialized] protected SpringSettings rotationSettings = SpringSettings.Default;
    [NonSerialized] private float m_dt;
    [NonSerialized] private IWeaponBehaviour? m_dataOf;
    [NonSerialized] private ItemAnimationData? m_data;

    protected override void OnEnable()
    {
        if (motionApplier != null) motionApplier.Register(this);
    }

    protected override void OnDisable()
    {
        if (motionApplier != null) motionApplier.Unregister(this);
        springLocation.Reset();
        springRotation.Reset();
    }

    /// <summary>Sets the springs' end values for this frame.</summary>
    public void TickMotion(float dt)
    {
        m_dt = dt;
        if (character == null || feelManager == null || characterAnimator == null)
        {
            Log.Error("motion " + GetType().Name + " on " + gameObject.name + " is missing a scene reference");
            ToZero();
            return;
        }
        UpdateMotion();
    }

    protected abstract void UpdateMotion();

    public Vector3 GetLocation() => springLocation.Evaluate(locationSettings, m_dt);

    public Vector3 GetEulerAngles() => springRotation.Evaluate(rotationSettings, m_dt);

    /// <summary>Both springs head back to rest.</summary>
    protected void ToZero()
    {
        springLocation.end = Vector3.Zero;
        springRotation.end = Vector3.Zero;
    }

    protected void SetEnds(Vector3 location, Vector3 rotation, in SpringSettings locSpring, in SpringSettings rotSpring)
    {
        springLocation.end = location;
        springRotation.end = rotation;
        locationSettings = locSpring;
        rotationSettings = rotSpring;
    }

    protected FeelState? State(out FeelStance stance)
    {
        stance = FeelManager.ChooseStance(characterAnimator);
        return feelManager?.GetFeel(motionType)?.Get(stance);
    }

    /// <summary>The equipped weapon's motion data, looked up again only when the weapon changes.</summary>
    protected ItemAnimationData? ItemData
    {
        get
        {
            var w = character?.equippedWeapon;
            if (!ReferenceEquals(w, m_dataOf))
            {
                m_dataOf = w;
                m_data = w?.gameObject.GetComponent<ItemAnimationData>();
            }
            return m_data;
        }
    }

    protected ScopeBehaviour? Scope => character?.equippedWeaponScope;
}

/// <summary>The stance's resting place of the view or the arms, plus the weapon's own offsets and the aim of its scope.</summary>
public sealed class OffsetMotion : MotionBehaviour
{
    private static readonly int HashAlphaActionOffset = Animator.StringToHash("Alpha Action Offset");
    [NonSerialized] public FeelState? feelState;

    protected override void UpdateMotion()
    {
        feelState = State(out var stance);
        if (feelState == null) { ToZero(); return; }
        var record = feelState.offset;
        var loc = record.location;
        var rot = record.rotation;
        var data = ItemData;
        if (motionType == MotionType.Item && data != null)
        {
            var own = data.stanceOffsets.Get(stance);
            loc += own.location;
            rot += own.rotation;
            if (stance == FeelStance.Aiming && Scope is { } scope)
            {
                loc += scope.GetOffsetAimingLocation();
                rot += scope.GetOffsetAimingRotation();
            }
            float a = characterAnimator!.GetFloat(HashAlphaActionOffset);
            loc += a * data.actionLocationOffset;
            rot += a * data.actionRotationOffset;
        }
        SetEnds(loc, rot, record.locationSpring, record.rotationSpring);
    }
}

/// <summary>Sway from the look and the movement input.</summary>
public sealed class SwayMotion : MotionBehaviour
{
    /// <summary>Look input (pixels of a frame) that counts as a full push.</summary>
    public float lookFullScale = 30f;
    [NonSerialized] public FeelState? feelState;

    protected override void UpdateMotion()
    {
        feelState = State(out _);
        var sway = feelState?.sway;
        if (sway == null) { ToZero(); return; }
        var look = Clamp1(character!.GetInputLook() / MathF.Max(lookFullScale, 1e-3f));
        var move = Clamp1(character.GetInputMovement());
        float s = Scope?.GetSwayMultiplier() ?? 1f;
        var loc = Vector3.Zero;
        var rot = Vector3.Zero;
        Add(sway.lookHorizontal, look.X, ref loc, ref rot);
        Add(sway.movementHorizontal, move.X, ref loc, ref rot);
        Add(sway.lookVertical, look.Y, ref loc, ref rot);
        Add(sway.movementVertical, move.Y, ref loc, ref rot);
        SetEnds(s * loc, s * rot, sway.locationSpring, sway.rotationSpring);
    }

    private static void Add(CurveSet? set, float x, ref Vector3 loc, ref Vector3 rot)
    {
        if (set == null) return;
        loc += set.Location(x) * set.locationMultiplier;
        rot += set.Rotation(x) * set.rotationMultiplier;
    }

    private static Vector2 Clamp1(Vector2 v) => v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
}

/// <summary>Recoil that builds up along a burst: the weapon's curves read at the burst's shot count.</summary>
public sealed class RecoilMotion : MotionBehaviour
{
    [NonSerialized] public CurveSet? recoilCurves;

    protected override void UpdateMotion()
    {
        var data = ItemData?.GetRecoil(motionType);
        bool aiming = character!.IsAiming();
        recoilCurves = data == null ? null : aiming ? data.aiming : data.standing;
        if (data == null || recoilCurves == null) { ToZero(); return; }
        float m = aiming ? data.aimingMultiplier : data.standingMultiplier;
        float t = character.GetShotsFired();
        SetEnds(recoilCurves.Location(t) * (m * recoilCurves.locationMultiplier),
            recoilCurves.Rotation(t) * (m * recoilCurves.rotationMultiplier),
            recoilCurves.locationSpring, recoilCurves.rotationSpring);
    }
}

/// <summary>The jump, then the fall, while the character is off the ground.</summary>
public sealed class JumpMotion : MotionBehaviour
{
    public CharacterMotor? movementBehaviour;
    [NonSerialized] public CurveSet? playedCurves;

    protected override void UpdateMotion()
    {
        var motor = movementBehaviour ?? character!.movementBehaviour;
        var state = State(out _);
        if (motor == null || state == null || motor.isGrounded)
        {
            playedCurves = null;
            ToZero();
            return;
        }
        float t = Time.time - motor.lastJumpTime;
        if (motor.isJumping && state.jumping != null)
        {
            // the jump plays for the length of its longest curve, then the fall takes over
            float n = state.jumping.Length;
            if (t < n) playedCurves = state.jumping;
            else { playedCurves = state.falling; t -= n; }
        }
        else playedCurves = state.falling;
        if (playedCurves == null) { ToZero(); return; }
        SetEnds(playedCurves.Location(t) * playedCurves.locationMultiplier, playedCurves.Rotation(t) * playedCurves.rotationMultiplier,
            playedCurves.locationSpring, playedCurves.rotationSpring);
    }
}

/// <summary>A bounce when the character touches down.</summary>
public sealed class LandMotion : MotionBehaviour
{
    public CharacterMotor? movementBehaviour;
    /// <summary>Shorter spells off the ground (a kerb, the drop onto the map at the start) land without a bounce.</summary>
    public float minimumAirTime = 0.15f;
    [NonSerialized] public float landingTime;
    [NonSerialized] public CurveSet? playedCurves;
    [NonSerialized] private bool m_wasGrounded, m_landed;
    [NonSerialized] private float m_leftGround;

    protected override void UpdateMotion()
    {
        var motor = movementBehaviour ?? character!.movementBehaviour;
        var state = State(out _);
        if (motor == null || state == null) { ToZero(); return; }
        bool grounded = motor.isGrounded;
        if (!grounded && m_wasGrounded) m_leftGround = Time.time;
        if (grounded && !m_wasGrounded && m_leftGround > 0f && Time.time - m_leftGround >= minimumAirTime)
        {
            landingTime = Time.time;
            m_landed = true;
        }
        m_wasGrounded = grounded;
        playedCurves = state.landing;
        if (playedCurves == null || !m_landed) { ToZero(); return; }
        float t = Time.time - landingTime;
        SetEnds(playedCurves.Location(t) * playedCurves.locationMultiplier, playedCurves.Rotation(t) * playedCurves.rotationMultiplier,
            playedCurves.locationSpring, playedCurves.rotationSpring);
    }
}

/// <summary>Leaning to the side, read at the arms animator's "Leaning Input" (−1 left, +1 right).</summary>
public sealed class LeaningMotion : MotionBehaviour
{
    private static readonly int HashLeaningInput = Animator.StringToHash("Leaning Input");
    [NonSerialized] public CurveSet? leaningCurves;

    protected override void UpdateMotion()
    {
        var data = ItemData?.leaningData;
        bool aiming = character!.IsAiming();
        leaningCurves = data == null ? null
            : motionType == MotionType.Item ? (aiming ? data.itemAiming : data.itemStanding)
            : (aiming ? data.cameraAiming : data.cameraStanding);
        if (leaningCurves == null) { ToZero(); return; }
        float x = characterAnimator!.GetFloat(HashLeaningInput);
        SetEnds(leaningCurves.Location(x) * leaningCurves.locationMultiplier, leaningCurves.Rotation(x) * leaningCurves.rotationMultiplier,
            leaningCurves.locationSpring, leaningCurves.rotationSpring);
    }
}

/// <summary>The lowered pose, while <see cref="LowerWeapon"/> says so.</summary>
public sealed class LoweredMotion : MotionBehaviour
{
    public LowerWeapon? lowerWeapon;
    [NonSerialized] public LowerData? lowerData;

    protected override void UpdateMotion()
    {
        lowerData = ItemData?.lowerData;
        // the weapon's lower data moves the weapon: the view stays where it looks
        if (lowerData == null || motionType == MotionType.Camera) { ToZero(); return; }
        bool lowered = lowerWeapon != null && lowerWeapon.IsLowered();
        SetEnds(lowered ? lowerData.locationOffset : Vector3.Zero, lowered ? lowerData.rotationOffset : Vector3.Zero,
            lowerData.interpolation, lowerData.interpolation);
    }
}
