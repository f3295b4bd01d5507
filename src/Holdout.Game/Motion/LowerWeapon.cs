using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Physics;
using Holdout.Game.Player;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Motion;

/// <summary>
/// A short probe straight ahead of the view: it reports a wall when something solid of the world (not a zombie,
/// not a trigger) is closer than <see cref="distance"/>.
/// </summary>
public sealed class WallAvoidance : Behaviour
{
    public Transform? origin;
    public float distance = 1.1f;
    public float radius = 0.08f;
    public LayerMask layerMask = Layers.DefaultRaycastLayers;

    /// <summary>Whether the last probe met a wall.</summary>
    [NonSerialized] public bool hasWall;

    public bool HasWall()
    {
        var o = origin != null ? origin : transform;
        hasWall = Physics.SphereCast(o.position, radius, o.forward, out _, distance, layerMask, QueryTriggerInteraction.Ignore);
        return hasWall;
    }
}

/// <summary>
/// Lowers the weapon near a wall or on the player's word, unless the character aims, runs, inspects, is holstered
/// or holds the fire button.
/// </summary>
public sealed class LowerWeapon : Behaviour, ILowerSource
{
    private static readonly int HashLowered = Animator.StringToHash("Lowered");

    public Animator? characterAnimator;
    public WallAvoidance? wallAvoidance;
    public Character? characterBehaviour;
    public bool stopWhileFiring = true;
    [NonSerialized] public bool lowered;
    [NonSerialized] public bool loweredPressed;

    protected override void Awake()
    {
        characterBehaviour ??= GetComponent<Character>();
        if (characterBehaviour != null)
        {
            characterBehaviour.lowerWeapon = this;
            characterAnimator ??= characterBehaviour.characterAnimator;
        }
    }

    [NonSerialized] private IWeaponBehaviour? m_dataOf;
    [NonSerialized] private ItemAnimationData? m_data;
    [NonSerialized] private IA_Player? m_boundTo;

    protected override void Start()
    {
        loweredPressed = false;
        var input = characterBehaviour?.playerInput;
        if (input != null && !ReferenceEquals(input, m_boundTo))
        {
            m_boundTo = input;
            input.LowerWeapon.performed += Lower;
        }
    }

    protected override void OnDestroy()
    {
        if (m_boundTo != null) m_boundTo.LowerWeapon.performed -= Lower;
        m_boundTo = null;
    }

    public bool IsLowered() => lowered;

    protected override void Update()
    {
        var c = characterBehaviour;
        if (c == null) return;
        bool wall = wallAvoidance != null && wallAvoidance.HasWall();
        lowered = (loweredPressed || wall) && !c.IsAiming() && !c.IsRunning() && !c.IsInspecting() && !c.IsHolstered();
        if (stopWhileFiring && c.IsHoldingButtonFire()) lowered = false;
        var w = c.equippedWeapon;
        if (!ReferenceEquals(w, m_dataOf))
        {
            m_dataOf = w;
            m_data = w?.gameObject.GetComponent<ItemAnimationData>();
        }
        if (m_data == null || m_data.lowerData == null) lowered = false;
        characterAnimator?.SetBool(HashLowered, lowered);
    }

    /// <summary>The "Lower Weapon" input: flips the player's own lowering.</summary>
    public void Lower(InputAction.CallbackContext context)
    {
        if (!context.performed) return;
        var c = characterBehaviour;
        if (c == null || !c.IsCursorLocked() || c.IsAiming() || c.IsInspecting() || c.IsRunning() || c.IsHolstered()) return;
        loweredPressed = !loweredPressed;
    }
}
