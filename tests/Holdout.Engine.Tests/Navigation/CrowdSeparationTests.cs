using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;

namespace Holdout.Engine.Tests.Navigation;

/// <summary>
/// Crowds big enough that the agents keep apart on the worker threads: overlaps are worked out, the crowd holds
/// still once it has settled, nobody is pushed onto a blocked cell, and the outcome does not depend on how many
/// threads share the work.
/// </summary>
public sealed class CrowdSeparationTests : IDisposable
{
    public void Dispose() => SimWorkers.ThreadCount = SimWorkers.DefaultThreadCount();

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static List<NavAgent> Spawn(IEnumerable<Vector3> at, float speed, float stopping = 1.5f)
    {
        var list = new List<NavAgent>();
        foreach (var p in at)
        {
            var go = new GameObject("agent");
            go.transform.position = p;
            var a = go.AddComponent<NavAgent>();
            a.speed = speed + (list.Count % 7) * 0.2f;
            a.stoppingDistance = stopping;
            a.radius = 0.4f;
            list.Add(a);
        }
        return list;
    }

    /// <summary>The worst overlap between any two agents, as a share of the distance they keep.</summary>
    private static float WorstOverlap(List<NavAgent> agents)
    {
        float worst = 0f;
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                float keep = agents[i].radius + agents[j].radius;
                worst = MathF.Max(worst, 1f - Flat(agents[i].transform.position, agents[j].transform.position) / keep);
            }
        return worst;
    }

    [Fact]
    public void StacksOfAgentsOnOneSpotSpreadApart()
    {
        EngineLoop.Reset();
        Nav.Build(NavMapTests.Open());
        // twenty stacks of ten, every agent of a stack on exactly the same point, none going anywhere
        var at = new List<Vector3>();
        for (int s = 0; s < 20; s++)
            for (int k = 0; k < 10; k++) at.Add(new Vector3(-14 + s % 5 * 7, 0, -10 + s / 5 * 7));
        var agents = Spawn(at, 0f);
        long split = SimWorkers.SplitRuns;
        EngineLoop.RunSeconds(2f);
        Assert.True(SimWorkers.SplitRuns > split, "the crowd never moved on the workers");
        Assert.True(WorstOverlap(agents) < 0.05f, $"worst overlap {WorstOverlap(agents):0.00}");
        // and once apart they stand still
        var before = agents.Select(a => a.transform.position).ToArray();
        EngineLoop.RunSeconds(0.5f);
        for (int i = 0; i < agents.Count; i++)
            Assert.True(Flat(before[i], agents[i].transform.position) < 0.01f, $"agent {i} drifts at rest");
    }

    [Fact]
    public void ACrowdPressingOnOneTargetKeepsApartAndHoldsStill()
    {
        EngineLoop.Reset();
        Nav.Build(NavMapTests.Open(30f));
        Rng.InitState(5);
        var at = new List<Vector3>();
        for (int i = 0; i < 300; i++) at.Add(new Vector3(Rng.Range(-25f, 25f), 0, Rng.Range(-25f, 25f)));
        var agents = Spawn(at, 2.5f);
        var target = Vector3.Zero;
        var last = new Vector3[agents.Count];
        var step = new Vector3[agents.Count];
        int reversals = 0, samples = 0;
        for (int f = 0; f < 60 * 12; f++)
        {
            foreach (var a in agents) a.SetDestination(target);
            EngineLoop.Frame(1f / 60f);
            for (int i = 0; i < agents.Count; i++)
            {
                var p = agents[i].transform.position;
                var d = p - last[i];
                // in the last two seconds the crowd has gathered: an agent going back on its last step jitters
                if (f >= 60 * 10 && d.LengthSquared() > 1e-8f)
                {
                    samples++;
                    if (Vector3.Dot(d, step[i]) < 0f) reversals++;
                }
                step[i] = d;
                last[i] = p;
            }
        }
        Assert.True(WorstOverlap(agents) < 0.4f, $"worst overlap {WorstOverlap(agents):0.00}");
        // (the crowd kept apart one pair at a time, as before, went back on 29 % of its steps here and overlapped by half)
        Assert.True(reversals < samples / 4, $"{reversals} reversed steps of {samples}");
        // they gather round the target rather than staying where they started
        Assert.True(agents.Count(a => Flat(a.transform.position, target) < 8f) > 250);
    }

    /// <summary>A crowd in a pen walled on three sides with a pillar in it, all pressing on one point against the far wall.</summary>
    private static (List<NavAgent> agents, NavMap map) Pen()
    {
        EngineLoop.Reset(7);
        var input = NavMapTests.Open(12f);
        input.boxes.Add(new NavBoxObstacle(new Vector3(0, 1, 4), new Vector3(8, 1, 0.3f)));
        input.boxes.Add(new NavBoxObstacle(new Vector3(-8, 1, 0), new Vector3(0.3f, 1, 4)));
        input.boxes.Add(new NavBoxObstacle(new Vector3(8, 1, 0), new Vector3(0.3f, 1, 4)));
        input.boxes.Add(new NavBoxObstacle(new Vector3(0, 1, 0), new Vector3(1, 1, 1), 45f));
        var map = Nav.Build(input);
        var at = new List<Vector3>();
        // packed in rows from the far wall back out of the open side
        for (int i = 0; i < 15 * 18 && at.Count < 240; i++)
        {
            var p = new Vector3(-7 + i % 15, 0, 2.5f - i / 15 * 0.8f);
            if (map.IsWalkable(p)) at.Add(p);
        }
        Assert.Equal(240, at.Count);
        return (Spawn(at, 3f, 0f), map);
    }

    [Fact]
    public void ACrowdShovedAgainstWallsStaysOnWalkableCells()
    {
        var (agents, map) = Pen();
        var target = new Vector3(0, 0, 2.5f);
        for (int f = 0; f < 60 * 6; f++)
        {
            foreach (var a in agents) a.SetDestination(target);
            // every so often the ones at the front are knocked back into the others
            if (f % 45 == 0) for (int i = 0; i < agents.Count; i += 9) agents[i].Move(new Vector3(0, 0, -1.5f));
            EngineLoop.Frame(1f / 60f);
            foreach (var a in agents)
                Assert.True(map.IsWalkable(a.transform.position), $"frame {f}: agent on a blocked cell at {a.transform.position}");
        }
    }

    [Fact]
    public void TheCrowdEndsTheSameOnOneThreadAndOnFour()
    {
        List<Vector3> Play(int threads)
        {
            SimWorkers.ThreadCount = threads;
            var (agents, _) = Pen();
            var target = new Vector3(0, 0, 2.5f);
            for (int f = 0; f < 60 * 4; f++)
            {
                foreach (var a in agents) a.SetDestination(target);
                EngineLoop.Frame(1f / 60f);
            }
            return agents.Select(a => a.transform.position).ToList();
        }
        var single = Play(1);
        long split = SimWorkers.SplitRuns;
        var spread = Play(4);
        Assert.True(SimWorkers.SplitRuns > split, "the crowd never moved on the workers");
        for (int i = 0; i < single.Count; i++)
            Assert.True(single[i] == spread[i], $"agent {i}: {single[i]} on one thread, {spread[i]} on four");
    }
}
