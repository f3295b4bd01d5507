using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.AimAssist;

namespace Holdout.Game.Demo;

/// <summary>What the aim assist did in one frame, in degrees, mode by mode, against the player's own input.</summary>
public struct AssistReadings
{
    /// <summary>The frame these readings belong to.</summary>
    public int frame;
    /// <summary>Degrees the player's own look input asked for.</summary>
    public float own;
    public float magnetism, aimLock, autoAim, aimEaseIn, precisionAim;

    /// <summary>Degrees all modes together changed the view by.</summary>
    public readonly float correction => magnetism + aimLock + autoAim + aimEaseIn + precisionAim;

    /// <summary>Share of the view's change that was the player's own input (1 when nothing moved at all).</summary>
    public readonly float ownShare
    {
        get
        {
            float total = own + correction;
            return total > 1e-6f ? own / total : 1f;
        }
    }

    public readonly float Of(string mode) => mode switch
    {
        AimAssistSelector.MagnetismName => magnetism,
        AimAssistSelector.AimLockName => aimLock,
        AimAssistSelector.AutoAimName => autoAim,
        AimAssistSelector.AimEaseInName => aimEaseIn,
        AimAssistSelector.PrecisionAimName => precisionAim,
        _ => 0f,
    };
}

/// <summary>
/// The practice first-person controller: walks, sprints and jumps, looks with the look input passed through
/// the look-input modes, then adds what the magnetism and the aim lock turn. The character-controller and
/// rigid-body variants share everything but the way the body moves.
/// </summary>
public abstract class FPSController : Behaviour
{
    public float MoveSpeed = 4f;
    public float SprintSpeed = 6f;
    /// <summary>Multiplier of the look input.</summary>
    public float RotationSpeed = 1f;
    public float SpeedChangeRate = 10f;
    public float JumpHeight = 1.2f;
    /// <summary>The character-controller variant's own gravity; the rigid body falls with the engine's.</summary>
    public float Gravity = -15f;
    public float JumpTimeout = 0.1f;
    public float FallTimeout = 0.15f;
    public bool Grounded = true;
    public float GroundedOffset = -0.14f;
    public float GroundedRadius = 0.5f;
    public LayerMask GroundLayers = 1 << Layers.Default;
    /// <summary>Carries the camera pitch.</summary>
    public Transform? CameraTarget;
    public float TopClamp = 90f;
    public float BottomClamp = -90f;
    /// <summary>Fastest fall, metres per second.</summary>
    public float TerminalVelocity = 53f;

    /// <summary>The player's inputs.</summary>
    public InputHandler? input;

    [NonSerialized] public LookInputBasedAimAssistChainer lookAimAssistChainer = new();
    [NonSerialized] public Magnetism? magnetism;
    [NonSerialized] public AimLock? aimLock;
    [NonSerialized] public AimEaseIn? aimEaseIn;
    [NonSerialized] public AutoAim? autoAim;
    [NonSerialized] public PrecisionAim? precisionAim;
    [NonSerialized] public Shooter? shooter;

    /// <summary>The last frame's readings of the aim assist.</summary>
    [NonSerialized] public AssistReadings readings;

    [NonSerialized] protected float m_pitch;
    [NonSerialized] protected float m_speed;
    [NonSerialized] protected float m_verticalVelocity;
    [NonSerialized] protected float m_jumpTimeoutDelta;
    [NonSerialized] protected float m_fallTimeoutDelta;

    /// <summary>Camera pitch, degrees (positive looks down).</summary>
    public float pitch => m_pitch;
    public float verticalVelocity => m_verticalVelocity;

    protected override void Awake()
    {
        magnetism = GetComponent<Magnetism>();
        aimLock = GetComponent<AimLock>();
        aimEaseIn = GetComponent<AimEaseIn>();
        autoAim = GetComponent<AutoAim>();
        precisionAim = GetComponent<PrecisionAim>();
        shooter = GetComponent<Shooter>();
        input ??= GetComponent<InputHandler>();
        m_jumpTimeoutDelta = JumpTimeout;
        m_fallTimeoutDelta = FallTimeout;
        if (IsAlive(CameraTarget)) m_pitch = NormalisePitch(MathX.ToEuler(CameraTarget.localRotation).X);
    }

    /// <summary>The current horizontal speed of the body, metres per second.</summary>
    protected abstract float HorizontalSpeed { get; }

    /// <summary>Turns the body about world up.</summary>
    protected abstract void TurnBody(float degrees);

    /// <summary>Whether the ground-check sphere touches the ground layers (trigger colliders do not count).</summary>
    protected void GroundedCheck()
    {
        var p = transform.position;
        var centre = new Vector3(p.X, p.Y - GroundedOffset, p.Z);
        Grounded = Physics.CheckSphere(centre, GroundedRadius, GroundLayers, QueryTriggerInteraction.Ignore);
    }

    /// <summary>
    /// The jump and the two timers. A jump takes the press that started it: the ground check still touches the
    /// ground for the first few centimetres of the rise, and a press that stayed down would launch again from
    /// there, so the body would rise well past <see cref="JumpHeight"/>.
    /// </summary>
    protected void JumpAndTimers(float gravity, float dt, bool clampLandingSpeed)
    {
        var jump = input is not null && input.jump;
        if (Grounded)
        {
            m_fallTimeoutDelta = FallTimeout;
            if (clampLandingSpeed && m_verticalVelocity < 0f) m_verticalVelocity = -2f;
            if (jump && m_jumpTimeoutDelta <= 0f)
            {
                m_verticalVelocity = MathF.Sqrt(JumpHeight * 2f * MathF.Abs(gravity));
                input!.jump = false;
            }
            if (m_jumpTimeoutDelta >= 0f) m_jumpTimeoutDelta -= dt;
        }
        else
        {
            m_jumpTimeoutDelta = JumpTimeout;
            if (m_fallTimeoutDelta >= 0f) m_fallTimeoutDelta -= dt;
            if (input is not null) input.jump = false;
        }
    }

    /// <summary>The horizontal speed for this step, and the direction of the move input (zero without input).</summary>
    protected Vector3 HorizontalMove(float dt, out float speed)
    {
        Vector2 move = input is not null ? input.move : Vector2.Zero;
        float targetSpeed = input is not null && input.sprint ? SprintSpeed : MoveSpeed;
        if (move == Vector2.Zero) targetSpeed = 0f;
        float current = HorizontalSpeed;
        float magnitude = input is not null && input.analogMovement ? move.Length() : 1f;
        const float offset = 0.1f;
        if (current < targetSpeed - offset || current > targetSpeed + offset)
        {
            m_speed = MathX.Lerp(current, targetSpeed * magnitude, dt * SpeedChangeRate);
            m_speed = MathF.Round(m_speed * 1000f, MidpointRounding.ToEven) / 1000f;
        }
        else
        {
            m_speed = targetSpeed;
        }
        speed = m_speed;
        if (move == Vector2.Zero) return Vector3.Zero;
        var t = transform;
        return MathX.Normalized(t.right * move.X + t.forward * move.Y);
    }

    /// <summary>Every physics step the gun's trigger follows the shoot input.</summary>
    protected void FollowTrigger()
    {
        if (IsAlive(shooter)) shooter.Trigger = input is not null && input.shoot;
    }

    protected override void LateUpdate() => CameraRotation();

    /// <summary>
    /// The look input through the look-input modes, then the magnetism's and the aim lock's turns. Each mode's
    /// share is measured on the way, for the overlay and the drill.
    /// </summary>
    protected void CameraRotation()
    {
        float dt = Time.deltaTime;
        Vector2 look = input is not null ? input.look : Vector2.Zero;
        var r = new AssistReadings { frame = Time.frameCount, own = look.Length() * RotationSpeed * dt };

        if (look.LengthSquared() >= 0.01f)
        {
            // the chainer applies auto aim, ease-in and precision aim in that order; it keeps the running value,
            // so feeding it one mode at a time gives the same result and shows what each one changed
            float toDegrees = RotationSpeed * dt;
            var chain = lookAimAssistChainer.WithLookInputDelta(look);
            Vector2 before = look;
            Vector2 after = chain.UsingAutoAim(autoAim).UsingAimEaseIn(null).UsingPrecisionAim(null).GetModifiedLookInputDelta();
            r.autoAim = (after - before).Length() * toDegrees;
            before = after;
            after = chain.UsingAutoAim(null).UsingAimEaseIn(aimEaseIn).GetModifiedLookInputDelta();
            r.aimEaseIn = (after - before).Length() * toDegrees;
            before = after;
            after = chain.UsingAimEaseIn(null).UsingPrecisionAim(precisionAim).GetModifiedLookInputDelta();
            r.precisionAim = (after - before).Length() * toDegrees;
            chain.UsingAutoAim(autoAim).UsingAimEaseIn(aimEaseIn);

            AddPitch(after.Y * toDegrees);
            TurnBody(after.X * toDegrees);
        }
        else
        {
            StopTurning();
        }

        if (IsAlive(magnetism))
        {
            var m = magnetism.AssistAim(input is not null ? input.move : Vector2.Zero);
            r.magnetism = Apply(m);
        }
        if (IsAlive(aimLock))
        {
            var a = aimLock.AssistAim();
            r.aimLock = Apply(a);
        }
        if (IsAlive(CameraTarget)) CameraTarget.localRotation = MathX.Euler(m_pitch, 0f, 0f);
        readings = r;
    }

    /// <summary>No look input this frame.</summary>
    protected virtual void StopTurning() { }

    /// <summary>Puts the player at <paramref name="position"/>, facing <paramref name="yaw"/> degrees, level and still.</summary>
    public virtual void PlaceAt(Vector3 position, float yaw)
    {
        transform.SetPositionAndRotation(position, MathX.Euler(0f, yaw, 0f));
        m_pitch = 0f;
        m_speed = 0f;
        m_verticalVelocity = 0f;
        if (IsAlive(CameraTarget)) CameraTarget.localRotation = Quaternion.Identity;
        Physics.SyncTransforms();
    }

    private float Apply(AimAssistResult result)
    {
        if (result.RotationAdditionInDegrees != 0f) TurnBody(result.RotationAdditionInDegrees);
        if (result.PitchAdditionInDegrees != 0f) AddPitch(result.PitchAdditionInDegrees);
        return MathF.Sqrt(result.RotationAdditionInDegrees * result.RotationAdditionInDegrees + result.PitchAdditionInDegrees * result.PitchAdditionInDegrees);
    }

    private void AddPitch(float degrees)
    {
        m_pitch = ClampAngle(m_pitch + degrees, BottomClamp, TopClamp);
        if (IsAlive(CameraTarget)) CameraTarget.localRotation = MathX.Euler(m_pitch, 0f, 0f);
    }

    /// <summary>Brought into −360..360 by one turn at most, then clamped.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return MathX.Clamp(angle, min, max);
    }

    private static float NormalisePitch(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}

/// <summary>The controller on a character controller: moves every frame with its own gravity.</summary>
public sealed class FPSController_CC : FPSController
{
    [NonSerialized] private CharacterController? m_controller;

    public CharacterController? controller => m_controller;

    protected override void Awake()
    {
        base.Awake();
        m_controller = GetComponent<CharacterController>();
        if (m_controller is null) Log.Error("The practice controller " + name + " needs a character controller.");
    }

    protected override float HorizontalSpeed
    {
        get
        {
            if (!IsAlive(m_controller)) return 0f;
            var v = m_controller.velocity;
            return new Vector2(v.X, v.Z).Length();
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        JumpAndTimers(Gravity, dt, clampLandingSpeed: true);
        // gravity up to the fastest fall
        if (m_verticalVelocity > -TerminalVelocity) m_verticalVelocity = MathF.Max(m_verticalVelocity + Gravity * dt, -TerminalVelocity);
        GroundedCheck();
        var direction = HorizontalMove(dt, out float speed);
        if (IsAlive(m_controller) && dt > 0f)
            m_controller.Move(direction * (speed * dt) + new Vector3(0f, m_verticalVelocity * dt, 0f));
    }

    protected override void FixedUpdate() => FollowTrigger();

    protected override void TurnBody(float degrees) => transform.rotation = MathX.Euler(0f, degrees, 0f) * transform.rotation;
}

/// <summary>The controller on a rigid body: moves in the physics step and falls with the engine's gravity.</summary>
public sealed class FPSController_RB : FPSController
{
    [NonSerialized] private Rigidbody? m_body;
    [NonSerialized] private float m_yaw;

    public Rigidbody? body => m_body;

    protected override void Awake()
    {
        base.Awake();
        m_body = GetComponent<Rigidbody>();
        if (m_body is null) Log.Error("The practice controller " + name + " needs a rigid body.");
        m_yaw = MathX.ToEuler(transform.rotation).Y;
    }

    protected override float HorizontalSpeed
    {
        get
        {
            if (!IsAlive(m_body)) return 0f;
            var v = m_body.velocity;
            return new Vector2(v.X, v.Z).Length();
        }
    }

    protected override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        if (IsAlive(m_body)) m_verticalVelocity = m_body.velocity.Y;
        JumpAndTimers(Physics.gravity.Y, dt, clampLandingSpeed: false);
        GroundedCheck();
        var direction = HorizontalMove(dt, out float speed);
        if (IsAlive(m_body))
        {
            var v = direction * speed;
            m_body.velocity = new Vector3(v.X, m_verticalVelocity, v.Z);
            // the body stays upright: only the view turns it
            m_body.angularVelocity = Vector3.Zero;
            m_body.MoveRotation(MathX.Euler(0f, m_yaw, 0f));
        }
        FollowTrigger();
    }

    protected override void StopTurning()
    {
        if (IsAlive(m_body)) m_body.angularVelocity = Vector3.Zero;
    }

    public override void PlaceAt(Vector3 position, float yaw)
    {
        m_yaw = yaw;
        if (IsAlive(m_body))
        {
            m_body.position = position;
            m_body.rotation = MathX.Euler(0f, yaw, 0f);
            m_body.velocity = Vector3.Zero;
            m_body.angularVelocity = Vector3.Zero;
        }
        base.PlaceAt(position, yaw);
    }

    protected override void TurnBody(float degrees)
    {
        m_yaw += degrees;
        var rotation = MathX.Euler(0f, m_yaw, 0f);
        if (IsAlive(m_body)) m_body.MoveRotation(rotation);
        else transform.rotation = rotation;
    }
}
