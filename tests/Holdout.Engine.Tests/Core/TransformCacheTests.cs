using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Tests.Core;

/// <summary>World placements stay right however reads and moves interleave down a chain of transforms.</summary>
public sealed class TransformCacheTests
{
    public TransformCacheTests() => EngineLoop.Reset();

    private static void Near(Vector3 want, Vector3 got) => Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{want} != {got}");

    [Fact]
    public void DeepChildren_FollowEveryMove_WhetherOrNotTheyWereReadBetween()
    {
        var root = new GameObject("root");
        var mid = root.CreateChild("mid");
        var leaf = mid.CreateChild("leaf");
        var side = root.CreateChild("side");
        mid.transform.localPosition = new Vector3(0, 1, 0);
        leaf.transform.localPosition = new Vector3(0, 0, 1);
        side.transform.localPosition = new Vector3(2, 0, 0);
        Near(new Vector3(0, 1, 1), leaf.transform.position);

        // only the middle is read between two moves: the leaf and the side child must still see the second one
        root.transform.position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), mid.transform.position);
        root.transform.position = new Vector3(5, 0, 3);
        root.transform.rotation = MathX.Euler(0, 90, 0);
        Near(new Vector3(6, 1, 3), leaf.transform.position);
        Near(new Vector3(5, 0, 1), side.transform.position);

        // a child moved under a parent that moved and was not read since
        root.transform.position = Vector3.Zero;
        root.transform.rotation = Quaternion.Identity;
        leaf.transform.localPosition = new Vector3(0, 0, 2);
        Near(new Vector3(0, 1, 2), leaf.transform.position);

        // a subtree read clean, then hung under a parent whose cache is stale
        var other = new GameObject("other");
        other.transform.position = new Vector3(0, 0, 10);
        Near(new Vector3(0, 1, 2), leaf.transform.position);
        other.transform.position = new Vector3(0, 0, 20);
        mid.transform.SetParent(other.transform, false);
        Near(new Vector3(0, 1, 22), leaf.transform.position);
    }

    [Fact]
    public void EveryReadChild_FollowsItsParent_HoweverManyWereReadAndOnWhateverThread()
    {
        var root = new GameObject("root");
        var kids = new Transform[200];
        for (int i = 0; i < kids.Length; i++)
        {
            kids[i] = root.CreateChild("kid" + i).transform;
            kids[i].localPosition = new Vector3(i, 0, 0);
        }
        int before = SimWorkers.ThreadCount;
        try
        {
            SimWorkers.ThreadCount = 4;
            foreach (int read in new[] { 2, 5, 200 })
            {
                // the children are read on the worker threads, some at the same moment as their siblings
                var work = new ReadPositions(kids, read);
                SimWorkers.For(read, work, chunk: 1, minParallel: 1);
                root.transform.position = new Vector3(0, read, 0);
                for (int i = 0; i < kids.Length; i++) Near(new Vector3(i, read, 0), kids[i].position);
            }
        }
        finally { SimWorkers.ThreadCount = before; }
    }

    private sealed class ReadPositions(Transform[] kids, int count) : IParallelWork
    {
        public void Run(int index) => _ = kids[index * kids.Length / count].position;
    }

    [Fact]
    public void ChildMovedAwayAndBack_FollowsOnlyItsParentOfTheMoment()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = a.CreateChild("c").transform;
        c.localPosition = new Vector3(0, 1, 0);
        Near(new Vector3(0, 1, 0), c.position);
        c.SetParent(b.transform, false);
        // a's other children read and a moved while c hangs elsewhere
        for (int i = 0; i < 5; i++) _ = a.CreateChild("s" + i).transform.position;
        a.transform.position = new Vector3(1, 0, 0);
        c.SetParent(a.transform, false);
        Near(new Vector3(1, 1, 0), c.position);
        b.transform.position = new Vector3(0, 0, 9); // no longer its parent
        a.transform.position = new Vector3(3, 0, 0);
        Near(new Vector3(3, 1, 0), c.position);
        a.transform.position = new Vector3(4, 0, 0);
        Near(new Vector3(4, 1, 0), c.position);
    }
}
