/*
 * Puts a rigid body or a character controller behind one velocity property, so Magnetism picks the
 * wrapper once in Start and then reads either alike.
 */
using System.Numerics;
using Holdout.Engine.Physics;

namespace Holdout.Game.AimAssist;

/// <summary>Reads how fast the player moves, whatever body carries it.</summary>
public interface IPlayerPhysicsInfo
{
    /// <summary>Metres per second.</summary>
    Vector3 Velocity { get; }
}

public sealed class RigidbodyInfo : IPlayerPhysicsInfo
{
    public Rigidbody playerBody;
    public RigidbodyInfo(Rigidbody playerBody) { this.playerBody = playerBody; }
    /// <summary>
    /// Read afresh on each call; a body that tests false gives zero instead of being dereferenced.
    /// </summary>
    public Vector3 Velocity => playerBody ? playerBody.velocity : Vector3.Zero;
}

public sealed class CharacterControllerInfo : IPlayerPhysicsInfo
{
    public CharacterController controller;
    public CharacterControllerInfo(CharacterController controller) { this.controller = controller; }
    /// <summary>
    /// The same guard: no usable controller reads as standing still.
    /// </summary>
    public Vector3 Velocity => controller ? controller.velocity : Vector3.Zero;
}
