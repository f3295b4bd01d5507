using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Game.AimAssist;

/// <summary>
/// What a rotation mode adds to the view this frame, in degrees: a yaw (also as Euler angles about world up)
/// and a pitch (positive looks down, as the engine's pitch).
/// </summary>
public readonly record struct AimAssistResult(float RotationAdditionInDegrees, Vector3 TurnAddition, float PitchAdditionInDegrees)
{
    public static readonly AimAssistResult Empty = default;

    /// <summary>A result that turns by <paramref name="yaw"/> about world up and pitches by <paramref name="pitch"/>.</summary>
    public static AimAssistResult FromYawPitch(float yaw, float pitch) => new(yaw, MathX.Up * yaw, pitch);
}

/// <summary>Small number helpers the modes share.</summary>
public static class NumberUtils
{
    public static bool Between(float f, float floor, float ceiling) => floor <= f && f <= ceiling;

    public static bool EqualsApprox(float a, float b, float epsilon) => MathF.Abs(a - b) < epsilon;

    public static bool EqualsApprox(Vector2 first, Vector2 second, float epsilon)
        => MathF.Abs(first.X - second.X) < epsilon && MathF.Abs(first.Y - second.Y) < epsilon;

    /// <summary>0 for a value that is not a number, otherwise the value.</summary>
    public static float Sanitized(float f) => float.IsNaN(f) ? 0f : f;
}
