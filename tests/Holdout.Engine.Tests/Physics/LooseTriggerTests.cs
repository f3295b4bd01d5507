using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using P = Holdout.Engine.Physics.Physics;

namespace Holdout.Engine.Tests.Physics;

/// <summary>
/// Triggers on no rigid body are kept out of the solver's world in a tree of their own: queries, sweeps and the
/// contact pass must find them as before, wherever they are walked to, and in the same order as the rest.
/// </summary>
public sealed class LooseTriggerTests
{
    public LooseTriggerTests() { EngineLoop.Reset(); }

    private static SphereCollider WalkingTrigger(Vector3 pos)
    {
        var go = new GameObject("count");
        go.transform.position = pos;
        var s = go.AddComponent<SphereCollider>();
        s.radius = 0.5f;
        s.isTrigger = true;
        return s;
    }

    [Fact]
    public void TriggerWalkedEveryStep_IsFoundByEveryQueryWhereItIsNow()
    {
        var count = WalkingTrigger(new Vector3(0, 1, 5));
        var wall = Build.Box("wall", new Vector3(0, 1, 8), Vector3.One);
        EngineLoop.RunFrames(2, 0.02f);
        // a zombie's walk: 2.5 m/s for two seconds, in small steps that stay inside its box in the tree for a while
        for (int i = 0; i < 100; i++)
        {
            count.transform.position += new Vector3(0.05f, 0, 0);
            EngineLoop.Frame(0.02f);
        }
        var at = count.transform.position;
        Assert.Equal(5f, at.X, 3);
        var from = new Vector3(at.X, 1, 0);
        Assert.True(P.Raycast(from, Vector3.UnitZ, out var hit, 50f));
        Assert.Same(count, hit.collider);
        Assert.Equal(4.5f, hit.distance, 2);
        Assert.True(P.SphereCast(from, 0.1f, Vector3.UnitZ, out hit, 50f));
        Assert.Same(count, hit.collider);
        Assert.Equal(new Collider[] { count }, P.OverlapSphere(at, 0.2f));
        Assert.Contains(P.RaycastAll(from, Vector3.UnitZ, 50f), h => h.collider == count);
        // where it was, nothing is left; left out, the ray goes on to what is behind it
        Assert.False(P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out _, 6f));
        Assert.Empty(P.OverlapSphere(new Vector3(0, 1, 5), 0.2f));
        Assert.True(P.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, out hit, 50f));
        Assert.Same(wall, hit.collider);
        Assert.False(P.Raycast(from, Vector3.UnitZ, out _, 50f, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Empty(P.OverlapSphere(at, 0.2f, P.AllLayers, QueryTriggerInteraction.Ignore));
        // a solid in front of a trigger is the nearer hit
        Assert.True(P.Raycast(new Vector3(at.X, 1, 12), -Vector3.UnitZ, out hit, 50f));
        Assert.Same(count, hit.collider);
        Build.Box("screen", new Vector3(at.X, 1, 7), new Vector3(1, 1, 0.2f));
        EngineLoop.Frame(0.02f);
        Assert.True(P.Raycast(new Vector3(at.X, 1, 12), -Vector3.UnitZ, out hit, 50f));
        Assert.Equal("screen", hit.collider.name);
    }

    [Fact]
    public void ListenerEnteringTriggersInBothTrees_HearsThemInCreationOrder()
    {
        // one loose, one carried by a kinematic body (kept with the solver's shapes), one loose: all met in one step
        var first = WalkingTrigger(new Vector3(0.3f, 1, 3));
        var carriedGo = new GameObject("carried");
        carriedGo.transform.position = new Vector3(0, 1, 3);
        carriedGo.AddComponent<Rigidbody>().isKinematic = true;
        var carried = carriedGo.AddComponent<SphereCollider>();
        carried.radius = 0.5f;
        carried.isTrigger = true;
        var last = WalkingTrigger(new Vector3(-0.3f, 1, 3));
        var mover = Build.Box("hand", new Vector3(0, 1, 0), new Vector3(0.3f, 0.3f, 0.3f));
        var log = mover.gameObject.AddComponent<ContactLog>();
        EngineLoop.RunFrames(2, 0.02f);
        Assert.Empty(log.triggers);
        for (int i = 0; i < 6; i++) { mover.transform.position += new Vector3(0, 0, 0.5f); EngineLoop.Frame(0.02f); }
        Assert.Equal(new Collider[] { first, carried, last }, log.triggers);
        // and a loose one hears the mover on its own object (besides the carried trigger it sits in)
        var firstLog = first.gameObject.AddComponent<ContactLog>();
        mover.transform.position = new Vector3(0, 1, -5);
        EngineLoop.RunFrames(2, 0.02f);
        for (int i = 0; i < 16; i++) { mover.transform.position += new Vector3(0, 0, 0.5f); EngineLoop.Frame(0.02f); }
        Assert.Single(firstLog.triggers, c => c == mover);
    }

    [Fact]
    public void ColliderTurnedTriggerAndBack_StopsBlockingThenBlocksAgain()
    {
        Build.Ground(-10f);
        var floor = Build.Box("floor", new Vector3(0, 0, 0), new Vector3(4, 0.2f, 4));
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        Rigidbody Crate(float y)
        {
            var go = new GameObject("crate");
            go.transform.position = new Vector3(0, y, 0);
            go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
            return go.AddComponent<Rigidbody>();
        }
        var a = Crate(1f);
        EngineLoop.RunSeconds(1.5f, 0.02f);
        Assert.InRange(a.transform.position.Y, 0.3f, 0.4f);
        Assert.Single(floorLog.collisions);
        a.gameObject.SetActive(false);
        // a trigger now: the next crate falls through it, and it hears the crate pass
        floor.isTrigger = true;
        var through = Crate(1f);
        EngineLoop.RunSeconds(0.8f, 0.02f);
        Assert.True(through.transform.position.Y < -0.5f, $"crate at {through.transform.position.Y}");
        Assert.Equal(new Collider[] { through.GetComponent<BoxCollider>()! }, floorLog.triggers);
        Assert.True(P.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(floor, hit.collider);
        through.gameObject.SetActive(false);
        // solid again: the next crate lands on it
        floor.isTrigger = false;
        var b = Crate(1f);
        EngineLoop.RunSeconds(1.5f, 0.02f);
        Assert.InRange(b.transform.position.Y, 0.3f, 0.4f);
        Assert.True(P.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out hit, 20f, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(floor, hit.collider);
    }
}
