/*
 * Supplies the scene pieces and the event recorder that the physics tests share. The builders put
 * each object in its place before adding its collider, and return the collider so that a test can
 * compare it with what a query or an event reports. The recorder goes on an object as a component
 * and keeps enter events in the order they arrive, which lets tests check order as well as
 * content.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Engine.Tests.Physics;

/// <summary>Records the enter events an object receives.</summary>
public sealed class ContactLog : Behaviour, ICollisionEnterHandler, ITriggerEnterHandler
{
    public readonly List<(Transform hit, Vector3 point, Vector3 normal)> collisions = new();
    public readonly List<Collider> triggers = new();
    public Action<Collision>? onCollision;

    public void OnCollisionEnter(Collision collision)
    {
        // Keeps only the first contact's point and normal. The entry is added before the callback
        // runs, so a callback already finds it in the list.
        collisions.Add((collision.transform, collision.GetContact(0).point, collision.GetContact(0).normal));
        onCollision?.Invoke(collision);
    }

    public void OnTriggerEnter(Collider other) => triggers.Add(other);
}

internal static class Build
{
    /// <summary>
    /// No rigid body is added, so the box counts as static until a test gives it one.
    /// </summary>
    public static BoxCollider Box(string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>
    /// The box is 1 thick and centred half a unit below y, so its top face lies exactly at y:
    /// Ground(-2) is centred at -2.5.
    /// </summary>
    public static BoxCollider Ground(float y = 0f) => Box("Ground", new Vector3(0, y - 0.5f, 0), new Vector3(60, 1, 60));

    /// <summary>A zombie-like body: kinematic root with a body capsule, a head sphere and an arm hitbox on children.</summary>
    public static (GameObject root, CapsuleCollider body, SphereCollider head, BoxCollider hitbox) Zombie(Vector3 pos)
    {
        var root = new GameObject("Zombie");
        root.transform.position = pos;
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var bodyGo = root.CreateChild("Body");
        var body = bodyGo.AddComponent<CapsuleCollider>();
        // The body spans heights 0 to 1.5 above the root and the head 1.55 to 1.95, so a level ray
        // at 0.5 or at 1.75 meets just one of them.
        body.radius = 0.35f; body.height = 1.5f; body.center = new Vector3(0, 0.75f, 0);
        var headGo = root.CreateChild("Head");
        headGo.transform.localPosition = new Vector3(0, 1.75f, 0);
        var head = headGo.AddComponent<SphereCollider>();
        head.radius = 0.2f;
        var armGo = root.CreateChild("Hitbox");
        armGo.transform.localPosition = new Vector3(0, 1.2f, 0.3f);
        var hitbox = armGo.AddComponent<BoxCollider>();
        hitbox.size = new Vector3(0.2f, 0.2f, 0.4f);
        return (root, body, head, hitbox);
    }

    public static CharacterController Player(Vector3 feet)
    {
        var go = new GameObject("Player") { tag = "Player" };
        go.transform.position = feet;
        return go.AddComponent<CharacterController>();
    }
}
