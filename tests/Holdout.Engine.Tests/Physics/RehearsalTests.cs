using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Engine.Tests.Physics;

public sealed class RehearsalTests
{
    /// <summary>Two crates tipped onto each other and a ball rolled into them: where they are after two seconds.</summary>
    private static string Tumble()
    {
        EngineLoop.Reset(3);
        Build.Ground();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("Body");
            go.transform.position = new Vector3(0.2f * i, 0.5f + 0.6f * i, 0.1f * i);
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f * i, 0.3f, 0f);
            if (i < 2) go.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.4f, 0.5f);
            else go.AddComponent<SphereCollider>().radius = 0.2f;
            var rb = go.AddComponent<Rigidbody>();
            rb.velocity = new Vector3(i == 2 ? -1f : 0f, 0f, 0f);
            bodies.Add(rb);
        }
        EngineLoop.RunSeconds(2f);
        return string.Join(" ", bodies.Select(b => $"{b.transform.position.X:R},{b.transform.position.Y:R},{b.transform.position.Z:R}"));
    }

    [Fact]
    public void TheRehearsal_HearsEveryKindOfContact_AndLeavesTheNextWorldAsIfItNeverRan()
    {
        string before = Tumble();
        EngineLoop.Reset(1);
        // solid contacts and trigger overlaps of the boxes, spheres and capsules, kinematic and fast bodies included
        Assert.True(PhysicsRehearsal.Run() >= 20, "the rehearsal's bodies met too little to reach the contact code");
        Assert.Equal(before, Tumble());
    }
}
