using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Physics;

[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> collides with solid colliders, slides along them,
/// climbs steps up to <see cref="stepOffset"/> and reports whether it stands on something.
/// The capsule's feet are at <c>position + center - height/2</c>.
/// </summary>
public class CharacterController : CapsuleCollider
{
    /// <summary>Highest step climbed without jumping.</summary>
    public float stepOffset = 0.3f;
    /// <summary>Steepest slope, in degrees, that counts as ground and can be walked up.</summary>
    public float slopeLimit = 45f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float skinWidth = 0.02f;
    /// <summary>Layers the capsule collides with.</summary>
    public int collisionMask = Layers.DefaultRaycastLayers | (1 << Layers.IgnoreRaycast);

    [NonSerialized] private Vector3 m_velocity;
    [NonSerialized] private bool m_grounded;
    [NonSerialized] private CollisionFlags m_flags;
    [NonSerialized] private Vector3 m_groundNormal;
    [NonSerialized] private List<Collider>? m_overlaps;

    public CharacterController()
    {
        radius = 0.4f;
        height = 1.8f;
        center = new Vector3(0, 0.9f, 0);
    }

    /// <summary>Velocity of the last move (units per second).</summary>
    public Vector3 velocity => m_velocity;
    public bool isGrounded => m_grounded;
    public CollisionFlags collisionFlags => m_flags;
    public Vector3 groundNormal => m_groundNormal;

    private float HalfSegment => MathF.Max(0f, height * 0.5f - radius);
    private Vector3 CapsuleCentre(Vector3 pos) => pos + center;

    /// <summary>Moves by <paramref name="motion"/> (world units), colliding and sliding; returns what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        direction = 1;
        var scene = PhysicsScene.Current;
        var t = transform;
        Vector3 start = t.position;
        Vector3 pos = Depenetrate(scene, start);
        m_flags = CollisionFlags.None;

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        float dy = motion.Y;
        float stepUp = 0f;
        if (stepOffset > 0f && m_grounded && horizontal.LengthSquared() > 1e-10f && dy <= 0.0001f)
        {
            // lift by the step height (as far as the ceiling allows), go across, then come back down
            float room = stepOffset;
            if (scene.CapsuleCast(radius, HalfSegment, CapsuleCentre(pos), Vector3.UnitY, stepOffset + skinWidth, collisionMask, this, out _, out _, out _, out float d))
                room = MathF.Max(0f, d - skinWidth);
            stepUp = room;
            pos.Y += stepUp;
        }
        pos = Slide(scene, pos, horizontal, horizontalPass: true, stepping: false);
        pos = Slide(scene, pos, new Vector3(0, dy - stepUp, 0), horizontalPass: false, stepping: stepUp > 0f);

        // ground probe: standing still or walking keeps the ground under the feet
        m_groundNormal = Vector3.UnitY;
        bool grounded = (m_flags & CollisionFlags.Below) != 0;
        if (!grounded && dy <= 0f)
        {
            if (scene.CapsuleCast(radius, HalfSegment, CapsuleCentre(pos), -Vector3.UnitY, skinWidth * 2f + 0.01f, collisionMask, this, out _, out _, out var n, out _)
                && n.Y >= MathF.Cos(slopeLimit * MathF.PI / 180f))
            {
                grounded = true;
                m_groundNormal = n;
            }
        }
        m_grounded = grounded;
        t.position = pos;
        float dt = Time.deltaTime;
        m_velocity = dt > 0 ? (pos - start) / dt : Vector3.Zero;
        return m_flags;
    }

    /// <summary>Moves horizontally at <paramref name="speed"/> (units per second) with gravity, for simple movers.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var g = Physics.gravity;
        Move((new Vector3(speed.X, 0, speed.Z) + g) * Time.deltaTime);
        return m_grounded;
    }

    private Vector3 Slide(PhysicsScene scene, Vector3 pos, Vector3 move, bool horizontalPass, bool stepping)
    {
        float minGroundY = MathF.Cos(slopeLimit * MathF.PI / 180f);
        Vector3 remaining = move;
        for (int i = 0; i < 4; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            Vector3 dir = remaining / dist;
            if (!scene.CapsuleCast(radius, HalfSegment, CapsuleCentre(pos), dir, dist + skinWidth, collisionMask, this, out _, out _, out Vector3 n, out float d))
            {
                pos += remaining;
                break;
            }
            float travel = MathF.Max(0f, d - skinWidth);
            pos += dir * travel;
            // coming down after a step up, the rounded bottom may rest on the step's edge: that is standing too
            bool ground = n.Y >= minGroundY || (stepping && n.Y > 0.05f);
            if (ground) { m_flags |= CollisionFlags.Below; m_groundNormal = n; }
            else if (n.Y < -0.7f) m_flags |= CollisionFlags.Above;
            else m_flags |= CollisionFlags.Sides;
            remaining = dir * (dist - travel);
            if (horizontalPass && n.Y < minGroundY)
            {
                // too steep to walk up: slide along it as if it were a wall
                n = new Vector3(n.X, 0, n.Z);
                float l = n.Length();
                n = l > 1e-6f ? n / l : -dir;
            }
            else if (!horizontalPass && ground)
            {
                // landed on walkable ground: the rest of a fall is absorbed, not turned sideways
                break;
            }
            remaining -= Vector3.Dot(remaining, n) * n;
            if (horizontalPass) remaining.Y = 0;
        }
        return pos;
    }

    /// <summary>Pushes the capsule out of static colliders it overlaps (after a teleport or a spawn).</summary>
    private Vector3 Depenetrate(PhysicsScene scene, Vector3 pos)
    {
        m_overlaps ??= new List<Collider>(8);
        for (int iter = 0; iter < 3; iter++)
        {
            if (scene.OverlapCapsule(radius, HalfSegment, CapsuleCentre(pos), collisionMask, this, m_overlaps) == 0) return pos;
            bool pushed = false;
            for (int i = 0; i < m_overlaps.Count; i++)
            {
                var o = m_overlaps[i];
                if (o.m_host is not null) continue;
                if (scene.CapsulePenetration(radius, HalfSegment, CapsuleCentre(pos), o, out Vector3 push))
                {
                    pos += push;
                    pushed = true;
                }
            }
            if (!pushed) return pos;
        }
        return pos;
    }
}
