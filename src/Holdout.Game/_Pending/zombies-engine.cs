/*
 * Gives zombie code the collider shapes, the contact data and the handler interfaces to compile
 * against. The shapes are settable values with defaults, and nothing here detects a contact or
 * calls a handler.
 */
using System.Numerics;
using Holdout.Engine.Core;

// The least of the physics layer the zombies use, until it lands; delete this file then.

namespace Holdout.Engine.Physics
{
    public abstract class Collider : Behaviour
    {
        public bool isTrigger;
        public Vector3 center { get; set; }
    }

    public sealed class BoxCollider : Collider
    {
        public Vector3 size { get; set; } = Vector3.One;
    }

    public sealed class SphereCollider : Collider
    {
        public float radius { get; set; } = 0.5f;
    }

    public class CapsuleCollider : Collider
    {
        public float radius { get; set; } = 0.5f;
        public float height { get; set; } = 2f;
        public int direction { get; set; } = 1;
    }

    public sealed class Collision
    {
        /// <summary>
        /// Must be set before gameObject is read, because that property goes through it. The null!
        /// only quiets the compiler, so reading gameObject on an unfilled Collision throws a
        /// NullReferenceException.
        /// </summary>
        public Collider collider = null!;
        public GameObject gameObject => collider.gameObject;
    }

    public interface ICollisionEnterHandler
    {
        void OnCollisionEnter(Collision collision);
    }

    public interface ITriggerEnterHandler
    {
        void OnTriggerEnter(Collider other);
    }

    public static class Physics
    {
        public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) { }
    }
}
