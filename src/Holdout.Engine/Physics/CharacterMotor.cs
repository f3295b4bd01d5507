using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Physics;

/// <summary>
/// First-person movement on a <see cref="CharacterController"/>: walks, runs, aims and crouches at set speeds
/// by a 2D input relative to the body's yaw, jumps, falls with gravity and keeps to the ground.
/// </summary>
public sealed class CharacterMotor : Behaviour
{
    public float walkingSpeed = 4f;
    public float runningSpeed = 6.5f;
    public float aimingSpeed = 2.5f;
    public float crouchingSpeed = 2f;
    /// <summary>Scales every speed (the equipped weapon's movement multiplier).</summary>
    public float speedMultiplier = 1f;
    /// <summary>How fast the horizontal velocity reaches the wanted one (per second).</summary>
    public float acceleration = 12f;
    public float gravity = -15f;
    public float terminalVelocity = 53f;
    public float jumpHeight = 1.0f;
    public float standingHeight = 1.8f;
    public float crouchingHeight = 1.1f;
    /// <summary>How fast the capsule changes height when crouching or standing up (units per second).</summary>
    public float crouchTransitionSpeed = 6f;
    /// <summary>Animation play-rate multipliers the locomotion reads.</summary>
    public float playRateForward = 1f, playRateSideways = 1f, playRateBackwards = 1f;

    /// <summary>The move input (x strafes, y goes forward); its length is clamped to 1.</summary>
    [NonSerialized] public Vector2 input;
    [NonSerialized] public bool running;
    [NonSerialized] public bool aiming;

    [NonSerialized] private CharacterController? m_controller;
    [NonSerialized] private Vector3 m_horizontal;
    [NonSerialized] private float m_vertical;
    [NonSerialized] private bool m_crouching;
    [NonSerialized] private bool m_jumping;
    [NonSerialized] private bool m_wasGrounded;
    [NonSerialized] private float m_lastJumpTime = -1f;

    public CharacterController controller => m_controller ??= GetComponent<CharacterController>() ?? gameObject.AddComponent<CharacterController>();
    public bool isGrounded => controller.isGrounded;
    public bool wasGrounded => m_wasGrounded;
    public bool isCrouching => m_crouching;
    public bool isJumping => m_jumping;
    public float lastJumpTime => m_lastJumpTime;
    /// <summary>Velocity of the last move.</summary>
    public Vector3 velocity => controller.velocity;

    /// <summary>The speed the current stance moves at.</summary>
    public float currentSpeed
    {
        get
        {
            float s = m_crouching ? crouchingSpeed : aiming ? aimingSpeed : running ? runningSpeed : walkingSpeed;
            return s * speedMultiplier;
        }
    }

    protected override void Awake()
    {
        var c = controller;
        c.height = standingHeight;
        c.center = new Vector3(0, standingHeight * 0.5f, 0);
    }

    /// <summary>Jumps if standing on the ground and not crouching; returns whether it did.</summary>
    public bool Jump()
    {
        if (!controller.isGrounded || m_crouching) return false;
        m_vertical = MathF.Sqrt(2f * jumpHeight * MathF.Abs(gravity));
        m_jumping = true;
        m_lastJumpTime = Time.time;
        return true;
    }

    /// <summary>Crouches or stands up. Standing up fails while something is above the head.</summary>
    public bool SetCrouching(bool crouch)
    {
        if (crouch == m_crouching) return true;
        if (!crouch && !CanStand()) return false;
        m_crouching = crouch;
        return true;
    }

    public bool ToggleCrouch() => SetCrouching(!m_crouching);

    private bool CanStand()
    {
        var c = controller;
        float extra = standingHeight - c.height;
        if (extra <= 0f) return true;
        var top = transform.position + new Vector3(0, c.height - c.radius, 0);
        return !PhysicsScene.Current.SphereCast(top, c.radius * 0.95f, Vector3.UnitY, out _, extra + c.skinWidth, c.collisionMask, QueryTriggerInteraction.Ignore, c);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var c = controller;
        m_wasGrounded = c.isGrounded;

        // stance height: the feet stay where they are
        float targetHeight = m_crouching ? crouchingHeight : standingHeight;
        if (MathF.Abs(c.height - targetHeight) > 1e-4f)
        {
            c.height = MathX.MoveTowards(c.height, targetHeight, crouchTransitionSpeed * dt);
            c.center = new Vector3(0, c.height * 0.5f, 0);
        }

        Vector2 move = input;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        // relative to the body's yaw only
        float yaw = transform.eulerAngles.Y * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var right = new Vector3(forward.Z, 0, -forward.X);
        Vector3 wanted = (forward * move.Y + right * move.X) * currentSpeed;
        float k = 1f - MathF.Exp(-acceleration * dt);
        m_horizontal += (wanted - m_horizontal) * k;
        if (wanted == Vector3.Zero && m_horizontal.LengthSquared() < 1e-6f) m_horizontal = Vector3.Zero;

        if (c.isGrounded && m_vertical < 0f) m_vertical = -2f;
        else m_vertical = MathF.Max(m_vertical + gravity * dt, -terminalVelocity);

        var flags = c.Move(new Vector3(m_horizontal.X, m_vertical, m_horizontal.Z) * dt);
        if ((flags & CollisionFlags.Above) != 0 && m_vertical > 0f) m_vertical = 0f;
        if (c.isGrounded && m_vertical <= 0f) m_jumping = false;
        // what the walls took away is not kept as speed
        var v = c.velocity;
        var hv = new Vector3(v.X, 0, v.Z);
        if (hv.LengthSquared() < m_horizontal.LengthSquared()) m_horizontal = hv;
    }
}
