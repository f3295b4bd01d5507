using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;

namespace Holdout.Engine.Tests.Navigation;

public sealed class NavAgentTests
{
    public NavAgentTests() => EngineLoop.Reset();

    private static NavAgent Agent(Vector3 at, float speed = 3f, float stopping = 0f)
    {
        var go = new GameObject("agent");
        go.transform.position = at;
        var a = go.AddComponent<NavAgent>();
        a.speed = speed;
        a.stoppingDistance = stopping;
        return a;
    }

    /// <summary>A wall across the middle of a 40 m square with a way round at either end.</summary>
    private static NavMap WallMap()
    {
        var input = NavMapTests.Open();
        input.boxes.Add(new NavBoxObstacle(new Vector3(0, 1, 0), new Vector3(15, 1, 0.25f)));
        return Nav.Build(input);
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    [Fact]
    public void AgentWalksRoundAWallToItsTarget()
    {
        var map = WallMap();
        var a = Agent(new Vector3(2, 0, -6));
        var target = new Vector3(2, 0, 6);
        Assert.True(a.SetDestination(target));
        Assert.Equal(NavPathStatus.Complete, a.pathStatus);
        Assert.True(a.remainingDistance > 30f); // the way round, not the straight 12 m
        float walked = 0f;
        var last = a.transform.position;
        bool arrived = EngineLoop.RunUntil(() =>
        {
            Assert.True(map.IsWalkable(a.transform.position), $"agent on a blocked cell at {a.transform.position}");
            walked += Flat(last, a.transform.position);
            last = a.transform.position;
            return Flat(a.transform.position, target) < 0.1f;
        }, 30f);
        Assert.True(arrived, $"agent stuck at {a.transform.position}");
        // round the near end of the grown wall (at least 30.8 m), with no detour
        Assert.InRange(walked, 30.8f, 33f);
        EngineLoop.RunSeconds(0.5f);
        Assert.True(a.velocity.Length() < 0.01f);
        Assert.True(a.remainingDistance < 0.1f);
    }

    [Fact]
    public void AgentTurnsTowardItsMotionAtItsAngularSpeed()
    {
        Nav.Build(NavMapTests.Open());
        var a = Agent(Vector3.Zero);
        a.angularSpeed = 90f;
        a.SetDestination(new Vector3(10, 0, 0)); // to the right: yaw 90
        EngineLoop.RunSeconds(0.5f);
        Assert.InRange(a.transform.eulerAngles.Y, 40f, 50f);
        EngineLoop.RunSeconds(1f);
        Assert.Equal(90f, a.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void FortyAgentsSurroundOneTargetWithoutStacking()
    {
        var map = Nav.Build(NavMapTests.Open());
        var target = new Vector3(0, 0, 0);
        var agents = new List<NavAgent>();
        // all start on one side, five at a time on exactly the same spot
        for (int i = 0; i < 40; i++) agents.Add(Agent(new Vector3(-12 + i / 5 * 0.3f, 0, 8), Rng.Range(2f, 3f), 2f));
        for (int f = 0; f < 60 * 15; f++)
        {
            foreach (var a in agents) a.SetDestination(target);
            EngineLoop.Frame(1f / 60f);
        }
        Assert.Equal(1, Nav.service.fieldCount);
        for (int i = 0; i < agents.Count; i++)
        {
            var p = agents[i].transform.position;
            Assert.True(map.IsWalkable(p));
            for (int j = i + 1; j < agents.Count; j++)
                Assert.True(Flat(p, agents[j].transform.position) >= agents[i].radius, $"agents {i} and {j} stacked");
        }
        // they spread round the target rather than queueing on the side they came from
        int[] quadrants = new int[4];
        foreach (var a in agents)
        {
            var p = a.transform.position;
            if (Flat(p, target) < 5f) quadrants[(p.X >= 0 ? 1 : 0) + (p.Z >= 0 ? 2 : 0)]++;
        }
        Assert.All(quadrants, q => Assert.True(q >= 2, $"quadrants {string.Join(",", quadrants)}"));
        Assert.True(agents.Count(a => Flat(a.transform.position, target) <= 2.6f) >= 8);
    }

    [Fact]
    public void AgentsChasingAMovingTargetStayOnWalkableCells()
    {
        var input = NavMapTests.Open(25f);
        Rng.InitState(11);
        for (int i = 0; i < 80; i++)
            input.boxes.Add(new NavBoxObstacle(new Vector3(Rng.Range(-23f, 23f), 1, Rng.Range(-23f, 23f)), new Vector3(Rng.Range(0.3f, 1.5f), 1, Rng.Range(0.3f, 1.5f)), Rng.Range(0f, 180f)));
        var map = Nav.Build(input);
        var agents = new List<NavAgent>();
        while (agents.Count < 30)
        {
            var p = new Vector3(Rng.Range(-24f, 24f), 0, Rng.Range(-24f, 24f));
            if (map.IsWalkable(p)) agents.Add(Agent(p, Rng.Range(2f, 5f), 2f));
        }
        int buildsBefore = Nav.service.fieldBuilds;
        for (int f = 0; f < 60 * 20; f++)
        {
            float t = f / 60f;
            var target = new Vector3(15 * MathF.Cos(t * 0.1f), 0, 15 * MathF.Sin(t * 0.1f)); // 1.5 m/s
            foreach (var a in agents)
            {
                if (f % 37 == 0 && a == agents[0]) a.Move(new Vector3(3, 0, 0)); // knock-backs into whatever is there
                a.SetDestination(target);
            }
            EngineLoop.Frame(1f / 60f);
            foreach (var a in agents)
                Assert.True(map.IsWalkable(a.transform.position), $"frame {f}: agent on a blocked cell at {a.transform.position}");
        }
        // one field follows the target, rebuilt at most four times a second
        Assert.True(Nav.service.fieldBuilds - buildsBefore <= 20 * 4 + 2, $"{Nav.service.fieldBuilds} builds");
        Assert.True(Nav.service.fieldCount <= 2);
        // the crowd keeps up: all but the one knocked back every 0.6 s are close behind the target
        var tail = agents.Skip(1).Select(a => a.remainingDistance).ToList();
        Assert.True(tail.All(d => d < 12f), "agents fell behind: " + string.Join(" ", tail.Select(d => d.ToString("0.0"))));
        Assert.True(tail.Count(d => d < 4f) >= 10);
    }

    [Fact]
    public void AgentsWithOtherDestinationsGetTheirOwnWay()
    {
        WallMap();
        var a = Agent(new Vector3(-5, 0, -5));
        var b = Agent(new Vector3(5, 0, -5));
        a.SetDestination(new Vector3(-5, 0, 5));
        b.SetDestination(new Vector3(5, 0, -10));
        EngineLoop.RunUntil(() => Flat(a.transform.position, new Vector3(-5, 0, 5)) < 0.1f && Flat(b.transform.position, new Vector3(5, 0, -10)) < 0.1f, 30f);
        Assert.True(Flat(a.transform.position, new Vector3(-5, 0, 5)) < 0.1f);
        Assert.True(Flat(b.transform.position, new Vector3(5, 0, -10)) < 0.1f);
        Assert.Equal(2, Nav.service.fieldCount);
    }

    [Fact]
    public void AnAgentLeavingTheChaseDoesNotLeadTheOthersAstray()
    {
        WallMap();
        var chasers = new List<NavAgent>();
        for (int i = 0; i < 10; i++) chasers.Add(Agent(new Vector3(-8 + i, 0, -6)));
        var player = new Vector3(0, 0, -15);
        var other = new Vector3(0, 0, 10); // behind the wall
        for (int f = 0; f < 60 * 20; f++)
        {
            for (int i = 0; i < chasers.Count; i++)
                chasers[i].SetDestination(i == 0 && f >= 30 ? other : player + new Vector3(f * 0.001f, 0, 0));
            EngineLoop.Frame(1f / 60f);
        }
        Assert.True(Flat(chasers[0].transform.position, other) < 0.5f, $"{chasers[0].transform.position}");
        for (int i = 1; i < chasers.Count; i++)
            Assert.True(Flat(chasers[i].transform.position, player) < 4f, $"chaser {i} at {chasers[i].transform.position}");
        Assert.True(Nav.service.fieldCount <= 3);
    }

    [Fact]
    public void WarpSnapsNearPointsAndReportsFarOnesOffTheMap()
    {
        var map = WallMap();
        var a = Agent(new Vector3(5, 0, -5));
        Assert.True(a.Warp(new Vector3(3, 0, 0.6f))); // inside the grown wall (it ends at z = 1)
        Assert.True(map.IsWalkable(a.transform.position));
        Assert.True(a.isOnNavMesh);
        Assert.True(Flat(a.transform.position, new Vector3(3, 0, 0.6f)) < 0.45f);

        var before = a.transform.position;
        Assert.False(a.Warp(new Vector3(60, 0, 0))); // nothing walkable near: the agent stays as it was
        Assert.Equal(before, a.transform.position);
        Assert.True(a.isOnNavMesh);

        // placed well outside the map: off it, and it stays put
        var off = Agent(new Vector3(-5, 0, -30));
        Assert.False(off.isOnNavMesh);
        Assert.False(off.SetDestination(new Vector3(-5, 0, 8)));
        Assert.Equal(NavPathStatus.Invalid, off.pathStatus);
        Assert.False(off.Warp(off.transform.position));
        EngineLoop.RunFrames(10);
        Assert.Equal(new Vector3(-5, 0, -30), off.transform.position);

        // moved onto open ground, it is back on the map (the first-frame fix-up warps to its own position)
        off.transform.position = new Vector3(8, 0, 8);
        Assert.True(off.Warp(off.transform.position));
        Assert.True(off.isOnNavMesh);
        Assert.True(off.SetDestination(new Vector3(8, 0, 10)));
    }

    [Fact]
    public void AgentsTakeUpARebuiltMapAtOnce()
    {
        WallMap();
        var a = Agent(new Vector3(0, 0, 5));
        Nav.Build(NavMapTests.Open()); // same ground, no wall
        Assert.True(a.SetDestination(new Vector3(0, 0, -5)));
        Assert.True(a.remainingDistance < 10.1f);
        var input = NavMapTests.Open();
        input.circles.Add(new NavCircleObstacle(new Vector3(0, 1, 5), 3f));
        Nav.Build(input);
        Assert.False(a.isOnNavMesh); // now inside a pillar
    }

    [Fact]
    public void DestinationOffTheMapGivesAPartialPath()
    {
        var map = WallMap();
        var a = Agent(new Vector3(5, 0, -5));
        Assert.True(a.SetDestination(new Vector3(5, 0, 0)));    // inside the wall
        Assert.Equal(NavPathStatus.Partial, a.pathStatus);
        EngineLoop.RunSeconds(5f);
        Assert.True(map.IsWalkable(a.transform.position));
        Assert.InRange(a.transform.position.Z, -1.05f, -0.95f); // the grown wall ends a metre from its middle
        Assert.False(a.SetDestination(new Vector3(500, 0, 0)));
        Assert.Equal(NavPathStatus.Invalid, a.pathStatus);
    }

    [Fact]
    public void AgentTakesUpTheMapWhereItIsActivated()
    {
        Nav.Build(NavMapTests.Open());
        var a = Agent(new Vector3(-5, 0, 0));
        a.gameObject.SetActive(false);
        a.transform.position = new Vector3(7, 0, 7); // placed while inactive, as a pool does
        a.gameObject.SetActive(true);
        Assert.True(a.isOnNavMesh);
        a.SetDestination(new Vector3(7, 0, 10));
        EngineLoop.RunSeconds(3f);
        Assert.True(Flat(a.transform.position, new Vector3(7, 0, 10)) < 0.1f);

        // a copy of a template stands where it is made, with the template's settings
        var template = GameObject.CreateTemplate("zombie");
        template.AddComponent<NavAgent>().speed = 2.5f;
        var parent = new GameObject("enemies");
        parent.transform.position = new Vector3(3, 0, 0);
        var copy = EngineObject.Instantiate(template, new Vector3(-7, 0, -7), Quaternion.Identity, parent.transform).GetComponent<NavAgent>()!;
        Assert.True(copy.isOnNavMesh);
        Assert.Equal(2.5f, copy.speed);
        copy.SetDestination(new Vector3(-7, 0, -4));
        EngineLoop.RunSeconds(3f);
        Assert.True(Flat(copy.transform.position, new Vector3(-7, 0, -4)) < 0.1f, $"{copy.transform.position}");

        // and a map built after the agent was enabled is taken up on the next frame
        EngineLoop.Reset();
        var late = Agent(new Vector3(1, 0, 1));
        Assert.False(late.isOnNavMesh);
        Nav.Build(NavMapTests.Open());
        EngineLoop.Frame(1f / 60f);
        Assert.True(late.isOnNavMesh);
    }

    [Fact]
    public void KnockBackSlidesAlongWallsAndThenHolds()
    {
        var map = WallMap();
        var a = Agent(new Vector3(0, 0, -2));
        a.SetDestination(new Vector3(0, 0, -10));
        a.Move(new Vector3(1, 0, 3)); // mostly into the wall
        var p = a.transform.position;
        Assert.True(map.IsWalkable(p));
        Assert.True(p.Z < -0.7f && p.X > 0.9f, $"{p}");
        a.isStopped = true;
        EngineLoop.RunSeconds(1f);
        Assert.True(Flat(a.transform.position, p) < 0.01f);
        Assert.True(a.velocity.Length() < 0.01f);
        a.isStopped = false;
        EngineLoop.RunSeconds(0.5f);
        Assert.True(a.velocity.Length() > 1f);
    }

    [Fact]
    public void SpeedZeroHoldsAnAgentWhileItsDestinationKeepsChanging()
    {
        Nav.Build(NavMapTests.Open());
        var a = Agent(Vector3.Zero);
        a.speed = 0f;
        for (int f = 0; f < 60; f++)
        {
            a.SetDestination(new Vector3(10, 0, f * 0.1f));
            EngineLoop.Frame(1f / 60f);
        }
        Assert.True(Flat(a.transform.position, Vector3.Zero) < 1e-4f);
        Assert.Equal(0f, a.velocity.Length());
        Assert.True(a.hasPath);
    }
}
