using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Jitter2.LinearMath;
using P = Holdout.Engine.Physics.Physics;

namespace Holdout.Engine.Tests.Physics;

public sealed class BodyTests
{
    public BodyTests() { EngineLoop.Reset(); }

    private static Rigidbody Ball(Vector3 pos, float mass = 2f, bool gravity = false)
    {
        var go = new GameObject("Ball");
        go.transform.position = pos;
        go.AddComponent<SphereCollider>().radius = 0.25f;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }

    [Fact]
    public void ShapeMass_KeptFromLastTime_IsTheLibrarysOwnAnswer_AndFollowsAChangedShape()
    {
        var owner = new GameObject("casing").AddComponent<BoxCollider>();
        ColliderShape Shape(ShapeKind kind, JVector dims, JVector offset) => new(owner) { kind = kind, dims = dims, offset = offset };
        static (JSymmetricMatrix, JVector, float) Mass(ColliderShape s)
        {
            s.CalculateMassInertia(out var i, out var c, out float m);
            return (i, c, m);
        }
        var box = new JVector(0.03f, 0.01f, 0.01f);
        var reused = Shape(ShapeKind.Box, box, JVector.Zero);
        var first = Mass(reused);
        Assert.Equal(first, Mass(reused));
        // each change of what the support map reads is worked out afresh, as a new shape would be
        foreach (var (kind, dims, offset, turn) in new[]
        {
            (ShapeKind.Box, new JVector(0.06f, 0.01f, 0.01f), JVector.Zero, false),
            (ShapeKind.Box, box, new JVector(0f, 0.2f, 0f), false),
            (ShapeKind.Sphere, box, JVector.Zero, false),
            (ShapeKind.Box, box, JVector.Zero, true),
        })
        {
            reused.kind = kind; reused.dims = dims; reused.offset = offset; reused.rotated = turn;
            if (turn) reused.rotation = JQuaternion.CreateRotationZ(0.7f);
            var fresh = Shape(kind, dims, offset);
            fresh.rotated = turn; fresh.rotation = reused.rotation;
            var expected = Mass(fresh);
            Assert.NotEqual(first, expected);
            Assert.Equal(expected, Mass(reused));
        }
    }

    [Fact]
    public void PooledBody_GoingBackToItsPool_BuildsNoBodiesForItsColliders_ButABodySwitchedOffAloneLeavesThemStanding()
    {
        // a bullet's order: the body first, then its collider, and a limb below it
        var go = new GameObject("Bullet");
        go.transform.position = new Vector3(0, 0, 5);
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var own = go.AddComponent<SphereCollider>();
        own.radius = 0.25f;
        var limb = go.CreateChild("Limb").AddComponent<BoxCollider>();
        EngineLoop.Frame(0.02f);
        var world = World.Current.GetService<PhysicsScene>().world;
        int bodies = world.RigidBodies.Count;
        for (int round = 0; round < 3; round++)
        {
            go.SetActive(false);
            Assert.Equal(bodies, world.RigidBodies.Count);
            Assert.False(own.inWorld);
            Assert.False(limb.inWorld);
            Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
            go.SetActive(true);
            EngineLoop.Frame(0.02f);
            Assert.Same(rb, own.attachedRigidbody);
            Assert.Same(rb, limb.attachedRigidbody);
            Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        }
        Assert.Equal(bodies, world.RigidBodies.Count);
        // the body alone switched off: its colliders stay in the world, standing on bodies of their own
        rb.enabled = false;
        EngineLoop.Frame(0.02f);
        Assert.True(own.inWorld && limb.inWorld);
        Assert.Null(own.attachedRigidbody);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal(4.5f, hit.distance, 3); // the limb, a unit box
    }

    [Theory]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    [InlineData(ForceMode.Impulse, 10f, 5f)]         // mass 2
    [InlineData(ForceMode.Force, 100f, 1f)]          // 100 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 50f, 1f)]    // 50 m/s² for one step
    public void AddForce_ChangesVelocityByMode(ForceMode mode, float amount, float expectedSpeed)
    {
        var rb = Ball(Vector3.Zero);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        EngineLoop.Frame(0.02f);
        Assert.Equal(expectedSpeed, rb.velocity.X, 1);
        Assert.True(rb.transform.position.X > 0f, "the transform follows the body");
    }

    [Fact]
    public void ExplosionForce_PushesAwayAndUp_FallsOffWithDistance_AndStopsAtTheRadius()
    {
        var near = Ball(new Vector3(2, 0, 0));
        var far = Ball(new Vector3(8, 0, 0));
        var outside = Ball(new Vector3(12, 0, 0));
        foreach (var rb in new[] { near, far, outside }) rb.AddExplosionForce(1000f, Vector3.Zero, 10f, 3f, ForceMode.Impulse);
        EngineLoop.Frame(0.02f);
        Assert.True(near.velocity.X > far.velocity.X && far.velocity.X > 0f);
        Assert.True(near.velocity.Y > 0f, "the upward modifier lifts");
        Assert.Equal(Vector3.Zero, outside.velocity);
    }

    [Fact]
    public void Gravity_KinematicFlag_AndTorque()
    {
        var falling = Ball(new Vector3(0, 10, 0), gravity: true);
        var held = Ball(new Vector3(5, 10, 0), gravity: true);
        held.isKinematic = true;
        var spun = Ball(new Vector3(-5, 10, 0));
        spun.AddRelativeTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        EngineLoop.RunSeconds(1f, 0.02f);
        Assert.InRange(falling.transform.position.Y, 10f - 5.5f, 10f - 4.3f);
        Assert.Equal(10f, held.transform.position.Y, 3);
        Assert.True(MathF.Abs(spun.angularVelocity.Y) > 4f);
        // a kinematic body follows its transform and is found there by queries
        held.transform.position = new Vector3(5, 2, 0);
        EngineLoop.Frame(0.02f);
        Assert.True(P.Raycast(new Vector3(5, 0, 0), Vector3.UnitY, out var hit, 10f));
        Assert.Same(held.gameObject, hit.gameObject);
        // switching to dynamic lets it fall
        held.isKinematic = false;
        EngineLoop.RunSeconds(0.5f, 0.02f);
        Assert.True(held.transform.position.Y < 1.5f);
    }

    [Fact]
    public void SpinIsCappedAtTheBodysMaximum_SoAStronglyTwistedBallRollsRatherThanShootsOff()
    {
        var ground = new GameObject("Ground").AddComponent<BoxCollider>();
        ground.size = new Vector3(100f, 1f, 100f);
        ground.center = new Vector3(0f, -0.5f, 0f);
        var go = new GameObject("Grenade");
        go.transform.position = new Vector3(0f, 0.07f, 0f);
        go.AddComponent<SphereCollider>().radius = 0.06f;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 3f;
        rb.AddRelativeTorque(1500f, 0f, 0f);
        EngineLoop.Frame(0.02f);
        Assert.InRange(rb.angularVelocity.Length(), 6.9f, 7.01f);
        EngineLoop.RunSeconds(2f, 0.02f);
        Assert.True(rb.transform.position.Length() < 2f, $"rolled to {rb.transform.position}");

        // a body allowed to spin faster keeps what it is given
        var fast = Ball(new Vector3(10f, 5f, 0f));
        fast.maxAngularVelocity = 50f;
        fast.angularVelocity = new Vector3(0f, 30f, 0f);
        EngineLoop.Frame(0.02f);
        Assert.InRange(fast.angularVelocity.Y, 29f, 30.01f);
    }

    [Fact]
    public void BodyWithItsColliderOffTheOrigin_RestsFlat_AndTheTransformKeepsItsPivot()
    {
        Build.Ground();
        var root = new GameObject("Crate");
        root.transform.position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody>();
        var child = root.CreateChild("Box");
        child.transform.localPosition = new Vector3(0, 0, 1);
        child.AddComponent<BoxCollider>();
        var centred = Build.Box("Lid", new Vector3(5, 3, 0), Vector3.One);
        centred.center = new Vector3(0, 0.5f, 0);
        centred.gameObject.AddComponent<Rigidbody>();
        EngineLoop.RunSeconds(3f, 0.02f);
        Assert.InRange(child.transform.position.Y, 0.45f, 0.52f);
        Assert.Equal(1f, child.transform.position.Z, 1);
        Assert.True(MathX.Angle(root.transform.up, Vector3.UnitY) < 2f, "no tipping about the pivot");
        Assert.Equal(root.transform.position, rb.position);
        // pivot at the bottom of the box: the transform ends on the ground
        Assert.InRange(centred.transform.position.Y, -0.05f, 0.02f);
    }
}
