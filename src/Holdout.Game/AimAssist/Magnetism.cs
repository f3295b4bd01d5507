using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Game.AimAssist;

/// <summary>The kind of body the player moves with.</summary>
public enum PlayerControlType
{
    CharacterController = 0,
    Rigidbody = 1,
}

/// <summary>
/// While the player strafes with a target selected, turns the view to make up for part of the sideways
/// motion, so the target drifts off the crosshair more slowly (more so when strafing toward it).
/// </summary>
public sealed class Magnetism : AimAssistBase
{
    public const string MissingBodyMessage = "Magnetism needs a rigid body or a character controller assigned to read the player's velocity.";

    /// <summary>Which body the scene uses; the first frame decides by which of the two fields is set.</summary>
    public PlayerControlType controlType;
    /// <summary>Source of the player's velocity (preferred).</summary>
    public Rigidbody? playerBody;
    /// <summary>Source of the player's velocity when no rigid body is set.</summary>
    public CharacterController? playerController;
    /// <summary>Divisor of the sideways help when strafing away from the target; below 1 switches the mode off.</summary>
    public float horizontalSmoothnessAwayFromTarget = 1.09f;
    /// <summary>Divisor when strafing toward the target.</summary>
    public float horizontalSmoothnessTowardsTarget = 2f;
    /// <summary>Metres: width of the band around the target where the two divisors blend.</summary>
    public float lerpDistance = 0.1f;
    /// <summary>Also make up for vertical motion.</summary>
    public bool verticalCompensation;
    /// <summary>Divisor of the vertical help.</summary>
    public float verticalSmoothness = 1.15f;

    [NonSerialized] public IPlayerPhysicsInfo? playerPhysics;

    protected override void Start()
    {
        if (IsAlive(playerBody)) playerPhysics = new RigidbodyInfo(playerBody);
        else if (IsAlive(playerController)) playerPhysics = new CharacterControllerInfo(playerController);
        else Log.Error(MissingBodyMessage);
    }

    /// <param name="movement">Movement input: x = strafe, y = forward.</param>
    public AimAssistResult AssistAim(Vector2 movement)
    {
        if (!aimAssistEnabled || horizontalSmoothnessAwayFromTarget < 1f || !TryGetTarget(out var target, out var camera))
            return AimAssistResult.Empty;
        if (playerPhysics is null) return AimAssistResult.Empty;

        lerpDistance = MathX.Clamp(lerpDistance, 0.01f, MathF.Max(0.01f, AimAssistRadius));

        Vector3 point = target.transform.position;
        Vector3 camPos = camera.position;
        Vector3 d = point - camPos;
        Vector3 right = camera.right;

        bool towards = SignOf(Vector3.Dot(d, right)) == SignOf(movement.X);
        float divisor = Divisor(camera, point, d.Length(), movement.X, towards);
        Vector3 velocity = playerPhysics.Velocity;
        float dt = Time.deltaTime;

        float horizontal = 0f;
        if (!(NumberUtils.EqualsApprox(movement.X, 0f, 0.01f) && NumberUtils.EqualsApprox(movement.Y, 0f, 0.01f)))
            horizontal = -SignOf(movement.X) * (AxisAssist(d, camera.up, velocity, dt) / divisor);

        float vertical = 0f;
        if (verticalCompensation && !NumberUtils.EqualsApprox(velocity.Y, 0f, 0.01f))
            vertical = AxisAssist(d, right, velocity, dt) / verticalSmoothness * SignOf(velocity.Y);

        return AimAssistResult.FromYawPitch(NumberUtils.Sanitized(horizontal), NumberUtils.Sanitized(vertical));
    }

    private float Divisor(Transform camera, Vector3 point, float distance, float moveX, bool towards)
    {
        // world x of the point on the view line at the target's distance, against a band around the target
        float aimX = camera.position.X + camera.forward.X * distance;
        float half = camera.right.X * lerpDistance / 2f;
        float lo = point.X - half, hi = point.X + half;
        if (!NumberUtils.Between(aimX, lo, hi))
            return towards ? horizontalSmoothnessTowardsTarget : horizontalSmoothnessAwayFromTarget;
        float t = (aimX - lo) / lerpDistance;
        return MathX.Lerp(horizontalSmoothnessAwayFromTarget, horizontalSmoothnessTowardsTarget, moveX > 0f ? 1f - t : t);
    }

    /// <summary>
    /// Degrees the player's motion along <paramref name="d"/> turned by a quarter turn about
    /// <paramref name="axis"/> sweeps across the target in one frame.
    /// </summary>
    private static float AxisAssist(Vector3 d, Vector3 axis, Vector3 velocity, float dt)
    {
        var a = axis * 90f;
        Vector3 r = MathX.Rotate(MathX.Euler(a.X, a.Y, a.Z), d);
        float cos = Vector3.Dot(velocity, r) / (velocity.Length() * r.Length());
        Vector3 along = cos * velocity;
        return MathF.Atan(along.Length() * dt / d.Length()) * MathX.Rad2Deg;
    }

    /// <summary>+1 or −1; zero counts as +1.</summary>
    private static float SignOf(float f) => f < 0f ? -1f : 1f;
}
