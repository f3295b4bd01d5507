using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Physics;

/// <summary>
/// A few seconds of a made-up scene that meets every pair of shapes, kind of body and query the game's physics
/// uses: boxes, spheres and capsules falling on one another, kinematic bodies and triggers passing through, a fast
/// body swept into a wall, a walking character, rays, sphere casts and overlaps. Much of the physics library's code
/// is generic over shapes and is compiled only when first called, which otherwise lands in the first frames of play
/// where a shot, a grenade or a horde first touches something. Run it in a world that is thrown away afterwards.
/// </summary>
public static class PhysicsRehearsal
{
    private sealed class Listener : Behaviour, ICollisionEnterHandler, ITriggerEnterHandler
    {
        public int heard;
        public void OnCollisionEnter(Collision collision) => heard += collision.contactCount;
        public void OnTriggerEnter(Collider other) => heard++;
    }

    /// <summary>Builds the scene in the current world and plays it; returns how many contacts were heard.</summary>
    public static int Run(int frames = 150)
    {
        var ground = new GameObject("Rehearsal ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(30, 1, 30);
        var wall = new GameObject("Rehearsal wall");
        wall.transform.position = new Vector3(0, 1, 6);
        wall.AddComponent<BoxCollider>().size = new Vector3(8, 2, 0.5f);
        var listeners = new List<Listener>();

        // every solid shape lands on every other, and on the ground
        for (int i = 0; i < 9; i++)
        {
            var go = new GameObject("Rehearsal body");
            go.transform.position = new Vector3(-1.5f + (i % 3) * 0.4f, 0.6f + i * 0.45f, (i % 2) * 0.3f);
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.7f, i * 0.3f, 0f);
            AddShape(go, i % 3);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 1f + i;
            if (i == 4) rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
            listeners.Add(go.AddComponent<Listener>());
        }
        // a fast body of each shape swept into the wall
        var fast = new Rigidbody[3];
        for (int s = 0; s < 3; s++)
        {
            var go = new GameObject("Rehearsal shot");
            go.transform.position = new Vector3(-2f + s * 2f, 1f, 0f);
            AddShape(go, s);
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
            rb.velocity = new Vector3(0, 0, 120f);
            listeners.Add(go.AddComponent<Listener>());
            fast[s] = rb;
        }
        // kinematic bodies of each shape walked through the pile, and through a trigger of each shape
        var movers = new Transform[3];
        for (int s = 0; s < 3; s++)
        {
            var go = new GameObject("Rehearsal walker");
            go.transform.position = new Vector3(-3f, 0.9f, -0.5f + s * 0.5f);
            AddShape(go, s);
            go.AddComponent<Rigidbody>().isKinematic = true;
            listeners.Add(go.AddComponent<Listener>());
            movers[s] = go.transform;
            var trigger = new GameObject("Rehearsal trigger");
            trigger.transform.position = new Vector3(1.5f, 0.9f, -0.5f + s * 0.5f);
            AddShape(trigger, s).isTrigger = true;
            listeners.Add(trigger.AddComponent<Listener>());
        }
        var walker = new GameObject("Rehearsal character");
        walker.transform.position = new Vector3(3f, 1.1f, 0f);
        var controller = walker.AddComponent<CharacterController>();

        // a small horde of driven limbs, enough that the step spreads its placing and its contact pass over the
        // worker threads: they start, and make their own lists, here
        var horde = new List<Transform>();
        for (int i = 0; i < PhysicsScene.SplitFrom / 3 + 4; i++)
        {
            var root = new GameObject("Rehearsal zombie");
            root.transform.position = new Vector3(-12f + (i % 12) * 0.7f, 0f, -8f - (i / 12) * 0.7f);
            var around = root.AddComponent<SphereCollider>();
            around.isTrigger = true;
            around.radius = 0.5f;
            root.CreateChild("Rehearsal zombie body").AddComponent<CapsuleCollider>();
            var head = root.CreateChild("Rehearsal zombie head");
            head.transform.localPosition = new Vector3(0f, 1.7f, 0f);
            head.AddComponent<SphereCollider>().radius = 0.2f;
            if (i % 8 == 0) listeners.Add(root.AddComponent<Listener>());
            horde.Add(root.transform);
        }

        var hits = new RaycastHit[16];
        var found = new Collider[16];
        for (int f = 0; f < frames; f++)
        {
            float t = f / 60f;
            for (int s = 0; s < 3; s++) movers[s].position = new Vector3(-3f + 2.5f * t, 0.9f, -0.5f + s * 0.5f);
            controller.Move(new Vector3(MathF.Cos(t * 3f), -0.2f, MathF.Sin(t * 3f) + 0.5f) * 0.05f);
            foreach (var z in horde) z.position += new Vector3(0f, 0f, 0.02f * MathF.Cos(t * 2f));
            var from = new Vector3(0, 1f, -4f);
            var aim = Vector3.Normalize(new Vector3(MathF.Sin(t), -0.1f, 1f));
            Physics.Raycast(from, aim, out _, 20f);
            Physics.RaycastNonAlloc(from, aim, hits, 20f);
            Physics.RaycastAll(from, aim, 20f);
            Physics.SphereCast(from, 0.3f, aim, out _, 20f);
            Physics.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 0), 2f, found);
            Physics.OverlapSphere(new Vector3(1.5f, 0.9f, 0), 1f);
            Physics.CheckSphere(new Vector3(-1.5f, 0.5f, 0), 0.5f);
            EngineLoop.Frame(1f / 60f);
        }
        int heard = 0;
        foreach (var l in listeners) heard += l.heard;
        return heard;
    }

    private static Collider AddShape(GameObject go, int shape)
    {
        switch (shape)
        {
            case 0:
                var box = go.AddComponent<BoxCollider>();
                box.size = new Vector3(0.5f, 0.4f, 0.6f);
                return box;
            case 1:
                var sphere = go.AddComponent<SphereCollider>();
                sphere.radius = 0.25f;
                return sphere;
            default:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.radius = 0.25f;
                capsule.height = 1.2f;
                return capsule;
        }
    }
}
