/*
 * Gives aiming and shooting code a physics surface to compile and run against, without any
 * simulation behind it. Colliders and bodies only store the values set on them, while both casts
 * in Physics report a miss. A caller therefore takes its no-hit branch whatever colliders the
 * scene holds.
 */
using System.Numerics;
using Holdout.Engine.Core;

// Stand-ins for the physics layer until it lands; delete each class when its real one is in.

namespace Holdout.Engine.Physics
{
    public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

    public abstract class Collider : Behaviour
    {
        public bool isTrigger;
        public Vector3 center;
    }

    public sealed class BoxCollider : Collider { public Vector3 size = Vector3.One; }
    public sealed class SphereCollider : Collider { public float radius = 0.5f; }

    public sealed class Rigidbody : Behaviour
    {
        /// <summary>
        /// Only stored: nothing here moves the transform by it or applies useGravity to it.
        /// </summary>
        public Vector3 velocity { get; set; }
        public bool isKinematic { get; set; }
        public bool useGravity = true;
    }

    public class CharacterController : Collider
    {
        /// <summary>
        /// Reads as zero even while the object is being moved.
        /// </summary>
        public Vector3 velocity => default;
        public float radius = 0.5f, height = 2f;
    }

    public struct RaycastHit
    {
        public Collider collider;
        public Vector3 point;
        public Vector3 normal;
        public float distance;
    }

    public static class Physics
    {
        public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;
        /// <summary>
        /// On a miss hitInfo is a default struct whose collider is null, so test the returned bool
        /// before reading it.
        /// </summary>
        public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        { hitInfo = default; return false; }
        public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        { hitInfo = default; return false; }
    }
}
