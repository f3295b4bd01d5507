using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.AimAssist;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Player;

/// <summary>
/// The player's view controller, on the world camera: turns the body by the horizontal look input and the
/// camera by the vertical one (within the pitch limits), then adds the aim lock's turn.
/// </summary>
public class CameraLook : Behaviour
{
    /// <summary>Degrees per unit of look input, horizontal and vertical.</summary>
    public Vector2 sensitivity = new(1, 1);
    /// <summary>Lower and upper limit of the camera pitch, degrees.</summary>
    public Vector2 yClamp = new(-60, 60);
    public bool smooth;
    public float interpolationSpeed = 25f;
    [NonSerialized] public AimLock? aimLock;
    /// <summary>Pitch accumulator of the aim-assist path; the pitch addition is not applied, so it stays 0.</summary>
    [NonSerialized] public float cinemachineTargetPitch;
    [NonSerialized] public Character? playerCharacter;
    [NonSerialized] public Quaternion rotationCharacter = Quaternion.Identity;
    [NonSerialized] public Quaternion rotationCamera = Quaternion.Identity;

    protected override void Start()
    {
        aimLock = GetComponent<AimLock>();
        // the lock comes on with the look finger or the fire button, not before
        if (aimLock != null) aimLock.aimAssistEnabled = false;
        playerCharacter = GameModeService.Current.GetPlayerCharacter() as Character;
        if (playerCharacter != null) rotationCharacter = playerCharacter.transform.localRotation;
        rotationCamera = transform.localRotation;
    }

    protected override void LateUpdate()
    {
        var character = playerCharacter;
        if (character == null) return;
        var look = character.GetInputLook();
        var yaw = MathX.AngleAxis(look.X * sensitivity.X, MathX.Up);
        var pitch = MathX.AngleAxis(-look.Y * sensitivity.Y, MathX.Right);
        rotationCamera = ClampRotation(rotationCamera * pitch);
        rotationCharacter = rotationCharacter * yaw;

        var result = aimLock != null ? aimLock.AssistAim() : AimAssistResult.Empty;
        var turn = result.TurnAddition;
        var body = character.transform;
        Quaternion local;
        if (smooth)
        {
            local = ClampRotation(MathX.Slerp(transform.localRotation, rotationCamera, Time.deltaTime * interpolationSpeed));
            if (turn != Vector3.Zero) rotationCharacter = rotationCharacter * MathX.Euler(turn);
            body.rotation = MathX.Slerp(body.rotation, rotationCharacter, Time.deltaTime * interpolationSpeed);
        }
        else
        {
            local = ClampRotation(transform.localRotation * pitch);
            var r = body.rotation * yaw;
            if (turn != Vector3.Zero) r *= MathX.Euler(turn);
            body.rotation = Quaternion.Normalize(r);
        }
        transform.localRotation = local;
    }

    /// <summary>Limits the pitch (the rotation about x) to <see cref="yClamp"/>, leaving y and z as they are.</summary>
    public Quaternion ClampRotation(Quaternion q)
    {
        if (q.W == 0f) return q;
        q.X /= q.W; q.Y /= q.W; q.Z /= q.W; q.W = 1f;
        float pitch = 2f * MathF.Atan(q.X) * (180f / MathF.PI);
        pitch = MathX.Clamp(pitch, yClamp.X, yClamp.Y);
        q.X = MathF.Tan(pitch * 0.5f * (MathF.PI / 180f));
        return Quaternion.Normalize(q);
    }
}
