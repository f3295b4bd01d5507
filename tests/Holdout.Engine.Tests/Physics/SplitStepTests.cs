using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Engine.Tests.Physics;

/// <summary>
/// A horde big enough that the step places its colliders and finds their contacts on the worker threads. Played
/// the same way with the work spread over four threads and with everything on the main thread, placed one by one
/// as before, every body ends every step in the same state and the same events come in the same order.
/// </summary>
public sealed class SplitStepTests : IDisposable
{
    public void Dispose()
    {
        SimWorkers.ThreadCount = SimWorkers.DefaultThreadCount();
        PhysicsScene.placeOnWorkers = true;
    }

    [Fact]
    public void HordeStep_OnWorkerThreads_MatchesTheStepOnTheMainThread()
    {
        var spread = Play(threads: 4, onWorkers: true);
        var single = Play(threads: 1, onWorkers: false);
        Assert.True(spread.events.Count > 20, $"only {spread.events.Count} events");
        Assert.Equal(single.events, spread.events);
        Assert.Equal(single.bodies.Count, spread.bodies.Count);
        for (int i = 0; i < single.bodies.Count; i++)
            Assert.True(single.bodies[i] == spread.bodies[i], $"body state {i} of {single.bodies.Count}: {single.bodies[i]} / {spread.bodies[i]}");
    }

    /// <summary>
    /// The step puts a horde's leaves back through members the tree keeps to itself; a version of it without them
    /// would still play the same, only slower, so their absence is caught here.
    /// </summary>
    [Fact]
    public void TreeRefit_FindsTheTreesOwnMembers() => Assert.True(TreeRefit.Available);

    private sealed class Logger : Behaviour, ITriggerEnterHandler, ICollisionEnterHandler
    {
        public List<string> log = null!;
        public void OnTriggerEnter(Collider other) => log.Add($"{Time.frameCount} {name} trigger {other.name}");
        public void OnCollisionEnter(Collision c) => log.Add($"{Time.frameCount} {name} hit {c.collider.name} {c.GetContact(0).point} {c.GetContact(0).normal}");
    }

    private static (List<string> events, List<(Vector3, Vector3, Vector3)> bodies) Play(int threads, bool onWorkers)
    {
        SimWorkers.ThreadCount = threads;
        PhysicsScene.placeOnWorkers = onWorkers;
        EngineLoop.Reset(3);
        long splitBefore = SimWorkers.SplitRuns;
        var events = new List<string>();
        var bodies = new List<(Vector3, Vector3, Vector3)>();
        Build.Ground();
        // a pickup that stays put and listens, a crate the horde shoves, the player in the middle
        var pickup = Build.Box("Pickup", new Vector3(2f, 0.5f, 0f), new Vector3(1f, 1f, 1f), trigger: true);
        pickup.gameObject.AddComponent<Logger>().log = events;
        var crate = Build.Box("Crate", new Vector3(-2f, 0.4f, 1f), new Vector3(0.8f, 0.8f, 0.8f));
        crate.gameObject.AddComponent<Rigidbody>().mass = 20f;
        crate.gameObject.AddComponent<Logger>().log = events;
        var player = Build.Player(new Vector3(0f, 0f, 0f));
        player.gameObject.AddComponent<Logger>().log = events;
        // zombies as the game builds them: no rigid body, a trigger round the root, an upright body, a head that bobs
        var colliders = new List<Collider> { pickup, crate, player };
        var roots = new List<Transform>();
        var heads = new List<Transform>();
        for (int i = 0; i < 400; i++)
        {
            var root = new GameObject("Z" + i);
            var around = root.AddComponent<SphereCollider>();
            around.isTrigger = true;
            around.radius = 0.5f;
            around.center = new Vector3(0, 0.9f, 0);
            var body = root.CreateChild("Body" + i).AddComponent<CapsuleCollider>();
            body.radius = 0.3f; body.height = 1.6f; body.center = new Vector3(0, 0.8f, 0);
            var head = root.CreateChild("Head" + i);
            head.transform.localPosition = new Vector3(0, 1.7f, 0);
            var skull = head.AddComponent<SphereCollider>();
            skull.radius = 0.18f;
            colliders.Add(around); colliders.Add(body); colliders.Add(skull);
            if (i % 10 == 0) root.AddComponent<Logger>().log = events;
            roots.Add(root.transform);
            heads.Add(head.transform);
        }
        for (int f = 0; f < 150; f++)
        {
            float t = f / 60f;
            for (int i = 0; i < roots.Count; i++)
            {
                // rings closing in on the player and opening again; every 40th zombie jumps now and then
                float a = i * 2.39996f + t * 0.3f;
                float r = 1.2f + (i % 20) * 0.6f * (0.6f + 0.4f * MathF.Cos(t * 1.7f));
                var p = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
                if (i % 40 == 0 && f % 50 == 25) p += new Vector3(3f, 0f, 0f);
                roots[i].SetPositionAndRotation(p, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
                heads[i].localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f * MathF.Sin(t * 7f + i));
            }
            player.Move(new Vector3(MathF.Sin(t), 0f, 0f) * 0.02f);
            EngineLoop.Frame(1f / 60f);
            foreach (var c in colliders)
            {
                var b = c.m_ownBody ?? c.attachedRigidbody?.m_body;
                if (b is null) continue;
                bodies.Add(((Vector3)b.Position, (Vector3)b.Velocity, (Vector3)b.AngularVelocity));
            }
        }
        if (threads > 1) Assert.True(SimWorkers.SplitRuns > splitBefore, "the step never split its work");
        return (events, bodies);
    }
}
