using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Engine.Tests.Physics;

public sealed class SteadyStepTests
{
    /// <summary>
    /// Crates and spent casings on the ground, walked through over and over by kinematic bodies (contacts made and
    /// broken, islands merged, split, woken and put to sleep, the ground holding more contacts than a small body),
    /// in a map of more solver bodies than the scene first sizes its tables for. What the solver's tables need is
    /// made when the bodies are, so no step allocates, not even the first one to meet a contact.
    /// </summary>
    [Fact]
    public void CratesAndCasingsWalkedThroughByACrowd_AllocateNothingInAnyStep_EvenTheFirst()
    {
        // as the game does at start: the physics library's one-off set-up for each pair of shapes is met in a
        // world thrown away
        EngineLoop.Reset(1);
        PhysicsRehearsal.Run();
        EngineLoop.Reset(5);
        Build.Ground();
        // the map: walls and props, each its own solver body, more than the scene's first sizing
        for (int i = 0; i < PhysicsScene.BodiesReservedAtStart + 200; i++)
            Build.Box("Prop", new Vector3(-40f + (i % 40) * 2f, 0.25f, 30f + (i / 40) * 2f), new Vector3(0.5f, 0.5f, 0.5f));
        for (int i = 0; i < 2; i++) Dynamic("Crate", new Vector3(-1f + 2f * i, 0.45f, 0.2f), new Vector3(1.1f, 0.8f, 1.1f), 30f);
        for (int i = 0; i < 24; i++) Dynamic("Casing", new Vector3(-3f + (i % 6) * 1.2f, 0.05f, -1.5f + (i / 6) * 1.1f), new Vector3(0.1f, 0.05f, 0.05f), 0.05f);
        var walkers = new List<Transform>();
        for (int i = 0; i < 6; i++) walkers.Add(Build.Zombie(new Vector3(-5f, 0f, -1.2f + 0.5f * i)).root.transform);

        // what each physics step makes, from just before it to just after it (its contact events included)
        var allocating = new List<string>();
        int steps = 0;
        long before = 0;
        World.Current.AddSystem(EnginePhase.PhysicsStep, int.MinValue, () => before = GC.GetAllocatedBytesForCurrentThread());
        World.Current.AddSystem(EnginePhase.PhysicsStep, int.MaxValue, () =>
        {
            long made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (made > 0) allocating.Add($"step {steps}: {made} B");
            steps++;
        });
        for (int f = 0; f < 900; f++)
        {
            // back and forth through the crates and casings, resting at each end long enough for them to sleep
            float x = 5f * MathF.Sin(f / 60f * 0.9f);
            for (int i = 0; i < walkers.Count; i++) walkers[i].position = new Vector3(x, 0f, -1.2f + 0.5f * i);
            EngineLoop.Frame(1f / 60f);
        }
        Assert.True(steps > 600, $"only {steps} steps");
        Assert.True(allocating.Count == 0, "steps that allocated: " + string.Join(", ", allocating.Take(12)));
    }

    private static void Dynamic(string name, Vector3 pos, Vector3 size, float mass)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<BoxCollider>().size = size;
        go.AddComponent<Rigidbody>().mass = mass;
    }
}
