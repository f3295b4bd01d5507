using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Engine.Physics;

namespace Holdout.Engine.Tests.Navigation;

public sealed class NavPhysicsSourceTests
{
    public NavPhysicsSourceTests() => EngineLoop.Reset();

    [Fact]
    public void StaticColliders_BlockTheMap_TriggersAndGroundDoNot()
    {
        var wall = new GameObject("wall");
        wall.transform.SetPositionAndRotation(new Vector3(0, 1, 0), MathX.Euler(0, 90, 0));
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 2, 1); // turned: runs along z
        var pickup = new GameObject("pickup");
        pickup.transform.position = new Vector3(5, 0.5f, 5);
        pickup.AddComponent<BoxCollider>().isTrigger = true;
        var ground = new GameObject("ground") { tag = "Ground" };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var pole = new GameObject("pole");
        pole.transform.position = new Vector3(-5, 1, -5);
        var cap = pole.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f; cap.height = 2f;

        var input = new NavBuildInput { minX = -10, minZ = -10, maxX = 10, maxZ = 10, cellSize = 0.5f, agentRadius = 0.4f };
        Assert.Equal(2, NavPhysicsSource.AddStaticColliders(input, ignoreTag: "Ground"));
        var map = Nav.Build(input);
        Assert.False(map.IsWalkable(new Vector3(0, 0, 4)));   // inside the turned wall
        Assert.True(map.IsWalkable(new Vector3(3, 0, 0)));    // beside it
        Assert.True(map.IsWalkable(new Vector3(5, 0, 5)));    // the trigger does not block
        Assert.False(map.IsWalkable(new Vector3(-5, 0, -5))); // the pole does
    }
}
