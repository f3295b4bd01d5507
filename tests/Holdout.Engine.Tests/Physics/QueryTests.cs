/*
 * Checks what rays, sphere sweeps and sphere overlaps report: which collider, at what distance, in
 * what order, and under which layer and trigger rules. Tests put boxes along the +z axis and cast
 * from the origin, so expected distances follow from a box's centre minus its half size. Most
 * queries come straight after the scene is built or changed, with no frame between, so they also
 * require such changes to be visible at once. Frames are run where a body moves with its root or
 * an object is destroyed.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using P = Holdout.Engine.Physics.Physics;

namespace Holdout.Engine.Tests.Physics;

public sealed class QueryTests
{
    public QueryTests() { EngineLoop.Reset(); }

    [Fact]
    public void Raycast_ReportsNearestHit_WithPointNormalAndDistance()
    {
        var near = Build.Box("near", new Vector3(0, 0, 5), Vector3.One);
        Build.Box("far", new Vector3(0, 0, 10), Vector3.One);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Same(near, hit.collider);
        // The box is centred at z = 5 with half size 0.5, so its near face is at 4.5; the range of
        // 4 used below ends before it.
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.Equal(4.5f, hit.point.Z, 3);
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        Assert.False(P.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 100f));
    }

    [Fact]
    public void RayStartingInsideABox_DoesNotReportIt()
    {
        Build.Box("barrel", Vector3.Zero, new Vector3(1, 1, 1));
        var ground = Build.Ground(-2f);
        // The ray starts at the barrel's centre, so leaving through its lower face must not count;
        // the next surface is the ground's top at -2.
        Assert.True(P.Raycast(Vector3.Zero, -Vector3.UnitY, out var hit, 50f));
        Assert.Same(ground, hit.collider);
        Assert.Equal(2f, hit.distance, 3);
        // the all-hits form skips it too
        var all = P.RaycastAll(Vector3.Zero, -Vector3.UnitY, 50f);
        // The single entry left is the ground.
        Assert.Single(all);
        // a sphere sweep that starts inside does not report it either
        Assert.True(P.SphereCast(Vector3.Zero, 0.2f, -Vector3.UnitY, out var sweep, 50f));
        Assert.Same(ground, sweep.collider);
    }

    [Fact]
    public void HeadColliderOnAChild_IsReportedAsTheHitTransform()
    {
        var z = Build.Zombie(new Vector3(0, 0, 10));
        EngineLoop.RunFrames(1, 0.02f);
        Assert.True(P.Raycast(new Vector3(0, 1.75f, 0), Vector3.UnitZ, out var hit, 50f));
        Assert.Same(z.head.transform, hit.transform);
        Assert.Equal("Head", hit.transform.name);
        // The collider sits on a child, but the hit names the rigid body of the root above it.
        Assert.Same(z.root.GetComponent<Rigidbody>(), hit.rigidbody);
        Assert.True(P.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out hit, 50f));
        Assert.Same(z.body.transform, hit.transform);
        // the zombie moves: its colliders follow after the next step
        z.root.transform.position = new Vector3(3, 0, 10);
        EngineLoop.RunFrames(2, 0.02f);
        Assert.True(P.Raycast(new Vector3(3, 1.75f, 0), Vector3.UnitZ, out hit, 50f));
        Assert.Same(z.head.transform, hit.transform);
        // The old place must be empty too, or the head would have been copied rather than moved.
        Assert.False(P.Raycast(new Vector3(0, 1.75f, 0), Vector3.UnitZ, out _, 50f));
        // after standing still long enough to fall asleep, a small step is followed too
        EngineLoop.RunSeconds(2f, 0.02f);
        z.root.transform.position = new Vector3(3.5f, 0, 10);
        EngineLoop.RunFrames(2, 0.02f);
        // The ray passes 0.15 beside the head's new centre at x = 3.5. From the centre at x = 3 it
        // would be 0.65 away, well outside the radius of 0.2, so a hit proves the small step was
        // followed.
        Assert.True(P.Raycast(new Vector3(3.65f, 1.75f, 0), Vector3.UnitZ, out hit, 50f));
        Assert.Same(z.head.transform, hit.transform);
        // At 0.15 off centre, the surface of a sphere of radius 0.2 lies sqrt(0.04 - 0.0225) =
        // 0.132 in front of the centre, which gives about 9.868.
        Assert.Equal(10f - MathF.Sqrt(0.2f * 0.2f - 0.15f * 0.15f), hit.distance, 2);
    }

    [Fact]
    public void Triggers_AreHitByDefault_AndCanBeLeftOut()
    {
        var trigger = Build.Box("pickup", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        var wall = Build.Box("wall", new Vector3(0, 0, 6), Vector3.One);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Same(trigger, hit.collider);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(wall, hit.collider);
        Assert.Equal(new Collider[] { trigger }, P.OverlapSphere(new Vector3(0, 0, 3), 0.5f));
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 3), 0.5f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.False(P.CheckSphere(new Vector3(0, 0, 3), 0.5f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.True(P.CheckSphere(new Vector3(0, 0, 3), 0.5f));
        // Changes the default for queries that don't say how to treat triggers; an explicit
        // argument still wins, as the last cast shows.
        P.queriesHitTriggers = false;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f));
        Assert.Same(wall, hit.collider);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, P.DefaultRaycastLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.collider);
    }

    [Fact]
    public void LayerMasks_AndTheIgnoreRaycastLayer()
    {
        // This is the nearest of the three boxes, so any query that includes its layer must report
        // it first.
        var ignored = Build.Box("arms", new Vector3(0, 0, 2), Vector3.One, layer: Layers.IgnoreRaycast);
        var enemy = Build.Box("enemy", new Vector3(0, 0, 4), Vector3.One, layer: 9);
        var wall = Build.Box("wall", new Vector3(0, 0, 6), Vector3.One, layer: 10);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Same(enemy, hit.collider);
        // A mask has one bit per layer, so 1 << 10 admits layer 10 alone and the ray passes the
        // two nearer boxes.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, 1 << 10));
        Assert.Same(wall, hit.collider);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, P.AllLayers));
        Assert.Same(ignored, hit.collider);
        Assert.True(P.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out hit, 50f, P.DefaultRaycastLayers));
        Assert.Same(enemy, hit.collider);
        var buffer = new RaycastHit[8];
        // The default mask drops the first box, leaving two hits. The return value is how many
        // slots were filled, and here they hold the nearer hit first.
        Assert.Equal(2, P.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 50f));
        Assert.Same(enemy, buffer[0].collider);
        Assert.Same(wall, buffer[1].collider);
    }

    [Fact]
    public void DisabledCollidersAndInactiveObjects_AreInvisible_UntilBack()
    {
        var box = Build.Box("zombie", new Vector3(0, 0, 5), Vector3.One);
        box.enabled = false;
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 5), 1f));
        box.enabled = true;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        box.gameObject.SetActive(false);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        // placed while inactive: found at the new place once active again
        box.transform.position = new Vector3(0, 0, 8);
        box.gameObject.SetActive(true);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        // The box now stands at z = 8, so its face is at 7.5; a stale placement would still give
        // 4.5.
        Assert.Equal(7.5f, hit.distance, 3);
        // destroyed: gone from the queries and from the solver
        var world = World.Current.GetService<PhysicsScene>().world;
        // Counted before the destroy, so that the later check can ask for exactly one body fewer.
        int bodies = world.RigidBodies.Count;
        EngineObject.Destroy(box.gameObject);
        // The destroy is given a frame to take effect before the queries and the body count are
        // read.
        EngineLoop.Frame(0.02f);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        Assert.Equal(bodies - 1, world.RigidBodies.Count);
    }

    [Fact]
    public void OverlapSphere_ReturnsCreationOrder_AndNonAllocFillsTheBuffer()
    {
        var a = Build.Box("a", new Vector3(2, 0, 0), Vector3.One);
        var b = Build.Box("b", new Vector3(-2, 0, 0), Vector3.One);
        var c = Build.Box("c", new Vector3(0, 0, 1), Vector3.One);
        Build.Box("far", new Vector3(0, 0, 30), Vector3.One);
        // re-enabling does not change the order: it is the order the colliders were created in
        a.enabled = false; a.enabled = true;
        Assert.Equal(new Collider[] { a, b, c }, P.OverlapSphere(Vector3.Zero, 3f));
        var buffer = new Collider[2];
        // Three boxes overlap the sphere but the buffer holds two, so the result is the number
        // written, not the number found.
        Assert.Equal(2, P.OverlapSphereNonAlloc(Vector3.Zero, 3f, buffer));
        Assert.Equal(new Collider[] { a, b }, buffer);
        // sphere against the box surface, not its bounds: the corner region is empty
        Assert.Empty(P.OverlapSphere(new Vector3(3.2f, 1.2f, 0), 0.3f));
    }

    [Fact]
    public void StaticColliders_AreListedForTheMapBuilder()
    {
        var wall = Build.Box("wall", new Vector3(5, 1, 0), new Vector3(1, 2, 10));
        wall.transform.rotation = MathX.Euler(0, 90, 0);
        Build.Box("pickup", Vector3.Zero, Vector3.One, trigger: true);
        var crate = Build.Box("crate", new Vector3(0, 5, 0), Vector3.One);
        crate.gameObject.AddComponent<Rigidbody>();
        var ground = Build.Ground();
        var list = new List<Collider>();
        P.GetStaticColliders(list);
        // The trigger and the crate with a rigid body are left out; the other two come in creation
        // order.
        Assert.Equal(new Collider[] { wall, ground }, list);
        var bounds = wall.bounds;
        // A quarter turn about y swaps the x and z sizes, so the 1 by 2 by 10 wall is 10 by 2 by 1
        // in world bounds.
        Assert.Equal(10f, bounds.size.X, 3);
        Assert.Equal(2f, bounds.size.Y, 3);
        Assert.Equal(1f, bounds.size.Z, 3);
        Assert.Equal(new Vector3(5, 1, 0), wall.worldCenter);
        // Unlike the bounds, the half extents stay on the box's own axes: the rotation does not
        // swap them.
        Assert.Equal(new Vector3(0.5f, 1f, 5f), wall.worldHalfExtents);
    }

    /// <summary>
    /// The box turned by 45 degrees meets the ray with an edge, so its half diagonal of 0.70711
    /// replaces the half size of 0.5.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 4.5f)]
    [InlineData("box", 45f, 5f - 0.70711f)]
    [InlineData("sphere", 0f, 4.5f)]
    [InlineData("capsule", 0f, 4.5f)]
    public void Raycast_AgainstEachShape_GivesSurfaceDistanceAndNormal(string shape, float yaw, float expected)
    {
        var go = new GameObject(shape);
        go.transform.SetPositionAndRotation(new Vector3(0, 0, 5), MathX.Euler(0, yaw, 0));
        switch (shape)
        {
            case "box": go.AddComponent<BoxCollider>(); break;
            case "sphere": go.AddComponent<SphereCollider>(); break;
            // Direction 0 lays the capsule along x; with height 3 it reaches 1.5 to each side.
            default: var c = go.AddComponent<CapsuleCollider>(); c.direction = 0; c.height = 3f; break;
        }
        Assert.True(P.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(expected, hit.distance, 2);
        // A face turned by 45 degrees has a normal with z = -0.7071, so the limit is just loose
        // enough for either face at the edge.
        Assert.True(hit.normal.Z < -0.7f);
        // from the side, the capsule's long axis (x) makes it longer than the sphere
        bool sideHit = P.Raycast(new Vector3(1.2f, 0, 0), Vector3.UnitZ, out _, 20f);
        // At x = 1.2 the ray clears the sphere and both boxes, which reach 0.71 at most, and meets
        // only the capsule's rounded end.
        Assert.Equal(shape == "capsule", sideHit);
    }

    [Fact]
    public void SphereCast_StopsWhereTheSphereTouches()
    {
        var wall = Build.Box("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Assert.True(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 20f));
        Assert.Same(wall, hit.collider);
        // The distance is how far the sphere's centre travels: the wall's face is at 4.5 and the
        // radius is 0.5, so it stops at 4. The hit point lies on the face itself.
        Assert.Equal(4f, hit.distance, 2);
        Assert.Equal(4.5f, hit.point.Z, 2);
        Assert.Equal(-1f, hit.normal.Z, 2);
        // A sweep of 3.9 ends 0.1 before contact.
        Assert.False(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 3.9f));
        // passes beside the wall's edge only when thin enough
        Assert.False(P.SphereCast(new Vector3(2.3f, 0, 0), 0.2f, Vector3.UnitZ, out _, 20f));
        // The wall ends at x = 2, leaving a gap of 0.3 to the sweep's line: a radius of 0.2 fits
        // through, 0.5 does not.
        Assert.True(P.SphereCast(new Vector3(2.3f, 0, 0), 0.5f, Vector3.UnitZ, out _, 20f));
    }
}
