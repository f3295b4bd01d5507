using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Engine.Tests.Physics;

/// <summary>
/// The broad-phase tree is laid out differently from one process to the next; what the game sees must not
/// follow that layout. Each test scrambles the tree before it looks.
/// </summary>
public sealed class OrderTests : IDisposable
{
    public OrderTests() { EngineLoop.Reset(); }

    public void Dispose() => SimWorkers.ThreadCount = SimWorkers.DefaultThreadCount();

    private static void ScrambleTree(int seed)
    {
        var r = new Random(seed);
        PhysicsScene.Current.world.DynamicTree.Optimize(() => r.NextDouble(), 4, 1f, false);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(300)] // past the sort's first tables
    public void Candidates_ComeInColliderOrder_HoweverManyTheTreeReports(int count)
    {
        var shapes = new List<Jitter2.Collision.IDynamicTreeProxy>();
        for (int i = 0; i < count; i++)
        {
            var c = Build.Box("b" + i, new Vector3(i, 0, 0), Vector3.One);
            EngineLoop.Frame(0.02f);
            shapes.Add(c.m_shape!);
        }
        var list = shapes.OrderBy(_ => Random.Shared.Next()).ToList();
        long[] keys = new long[4];
        var scratch = new Jitter2.Collision.IDynamicTreeProxy[4];
        PhysicsScene.SortBySerial(list, ref keys, ref scratch);
        Assert.Equal(shapes, list);
    }

    /// <summary>Eight boxes in a ring, created in an order unrelated to where they stand.</summary>
    private static List<BoxCollider> Ring()
    {
        var boxes = new List<BoxCollider>();
        int[] slots = { 5, 2, 7, 0, 3, 6, 1, 4 };
        foreach (int s in slots)
        {
            float a = s * MathF.PI / 4f;
            boxes.Add(Build.Box("b" + s, new Vector3(MathF.Cos(a) * 0.6f, 1f, MathF.Sin(a) * 0.6f), new Vector3(0.3f, 0.3f, 0.3f)));
        }
        return boxes;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ContactEvents_ComeInCreationOrder_WhateverTheTreeLayout(int seed)
    {
        var boxes = Ring();
        var probe = new GameObject("probe");
        probe.transform.position = new Vector3(0, 1f, 20f);
        var sphere = probe.AddComponent<SphereCollider>();
        sphere.radius = 1f;
        sphere.isTrigger = true;
        probe.AddComponent<Rigidbody>().isKinematic = true;
        var log = probe.AddComponent<ContactLog>();
        EngineLoop.RunFrames(3, 0.02f);
        ScrambleTree(seed);

        probe.transform.position = new Vector3(0, 1f, 0);
        EngineLoop.RunFrames(2, 0.02f);
        Assert.Equal(boxes.Cast<Collider>(), log.triggers);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void CapsuleOverlaps_ComeInCreationOrder_WhateverTheTreeLayout(int seed)
    {
        var boxes = Ring();
        EngineLoop.RunFrames(2, 0.02f);
        ScrambleTree(seed);
        var found = new List<Collider>();
        PhysicsScene.Current.OverlapCapsule(1f, 0.5f, new Vector3(0, 1f, 0), Layers.AllLayers, null, found);
        Assert.Equal(boxes.Cast<Collider>(), found);
    }

    /// <summary>
    /// A crowd of moving triggers, made in an order unrelated to where they stand, steps into a pickup at once: the
    /// pickup hears them in the order they were made, however many threads found the touches.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ContactEvents_OfACrowd_ComeInCreationOrder_OnAnyNumberOfThreads(int threads)
    {
        SimWorkers.ThreadCount = threads;
        var pickup = Build.Box("pickup", new Vector3(0, 1f, 0), new Vector3(8f, 2f, 8f), trigger: true);
        var log = pickup.gameObject.AddComponent<ContactLog>();
        var movers = new List<Collider>();
        var r = new Random(7);
        var spots = Enumerable.Range(0, 600).OrderBy(_ => r.Next()).ToList();
        foreach (int spot in spots)
        {
            var go = new GameObject("m" + spot);
            go.transform.position = new Vector3(-3.5f + (spot % 25) * 0.3f, 1f, 26.5f + (spot / 25) * 0.3f);
            var s = go.AddComponent<SphereCollider>();
            s.radius = 0.1f;
            s.isTrigger = true;
            movers.Add(s);
        }
        EngineLoop.RunFrames(2, 0.02f);
        long split = SimWorkers.SplitRuns;
        // a step aside first, so that they count as moving, then all in at once
        foreach (var m in movers) m.transform.position += new Vector3(0, 0, 0.05f);
        EngineLoop.Frame(0.02f);
        foreach (var m in movers) m.transform.position += new Vector3(0, 0, -30f);
        EngineLoop.Frame(0.02f);
        Assert.Equal(movers, log.triggers);
        if (threads > 1) Assert.True(SimWorkers.SplitRuns > split, "the contact pass never split its work");
    }
}
