/*
 * Holds two navigation benchmarks. The chase builds a map from physics colliders, spreads agents
 * over it and sends them all after a circling target, one engine frame per operation; its
 * subclasses set the agent count and the goal. The field build leaves out agents and physics: it
 * makes a larger map straight from box obstacles and times one complete flow field per operation,
 * cycling through goals chosen in advance.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Navigation;
using Holdout.Engine.Physics;

namespace Holdout.Bench;

/// <summary>Agents chasing a moving target over an 80 × 80 m map with 300 obstacles; one frame per operation.</summary>
public abstract class NavChaseBench : Benchmark
{
    protected abstract int Agents { get; }
    protected abstract double GoalMs { get; }
    private readonly List<NavAgent> m_agents = new();
    private int m_frame;
    private Vector3 m_target;

    public override string Name => $"sim-nav-{Agents}";

    public override void Setup()
    {
        EngineLoop.Reset(7);
        // the map: 300 static colliders, read back by the navigation builder as any level does
        for (int i = 0; i < 300; i++)
        {
            var c = new Vector3(Rng.Range(-38f, 38f), 1, Rng.Range(-38f, 38f));
            // Keeps the middle open. The height of 1 counts in the length, so centres stay about
            // 3.87 m away on the ground; the largest box reaches 2.83 m from its centre, which
            // with the 0.5 m agent radius leaves the origin free for keepRegionAround below. A
            // skipped position is not drawn again, so the map may hold fewer than 300 obstacles.
            if (c.Length() < 4f) continue;
            var go = new GameObject("obstacle");
            go.transform.position = c;
            if (i % 4 == 0)
            {
                var cap = go.AddComponent<CapsuleCollider>();
                cap.radius = Rng.Range(0.3f, 1f);
                cap.height = 2f;
            }
            else
            {
                go.transform.rotation = MathX.Euler(0, Rng.Range(0f, 180f), 0);
                go.AddComponent<BoxCollider>().size = new Vector3(Rng.Range(0.6f, 4f), 2, Rng.Range(0.6f, 4f));
            }
        }
        var input = new NavBuildInput { source = "bench", minX = -40, minZ = -40, maxX = 40, maxZ = 40, cellSize = 0.5f, agentRadius = 0.5f };
        // Reads the colliders created above, so it has to come after that loop and before the
        // agents add their own capsules.
        NavPhysicsSource.AddStaticColliders(input);
        input.keepRegionAround = Vector3.Zero;
        var map = Nav.Build(input);
        var tri = map.CalculateTriangulation();
        // Counts agents and not tries, so a vertex that is too close is simply drawn again and
        // exactly Agents are made. The loop ends only if the triangulation has vertices at least
        // 10 m out.
        while (m_agents.Count < Agents)
        {
            var v = tri.vertices[Rng.Range(0, tri.vertices.Length)];
            if (v.Length() < 10f) continue;
            var go = new GameObject("zombie");
            go.transform.position = v;
            // each chaser carries a kinematic body with a capsule, as zombies do
            go.AddComponent<Rigidbody>().isKinematic = true;
            var body = go.AddComponent<CapsuleCollider>();
            body.radius = 0.4f;
            body.height = 1.8f;
            body.center = new Vector3(0, 0.9f, 0);
            var a = go.AddComponent<NavAgent>();
            a.speed = Rng.Range(2f, 3f);
            a.stoppingDistance = 2f;
            a.acceleration = 8f;
            a.angularSpeed = 120f;
            m_agents.Add(a);
        }
    }

    public override void Operation()
    {
        // the player walks a wide loop at 3 m/s
        float t = m_frame++ / 60f;
        // 25 m at 0.12 rad/s gives the 3 m/s; a full lap takes about 52 s, or some 3140 frames.
        m_target = new Vector3(25f * MathF.Cos(t * 0.12f), 0, 25f * MathF.Sin(t * 0.12f));
        var map = Nav.map!;
        // The circle ignores obstacles, so a target that lands on a blocked cell is moved to a
        // walkable point found within 3 m. If there is none, the blocked point is used as it is.
        if (!map.IsWalkable(m_target) && map.SamplePosition(m_target, out var hit, 3f, NavAreas.AllAreas)) m_target = hit.position;
        for (int i = 0; i < m_agents.Count; i++) m_agents[i].SetDestination(m_target);
        EngineLoop.Frame(1f / 60f);
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("scope", "nav+physics");
        yield return ("goal_ms", GoalMs);
        yield return ("agents", Agents);
        yield return ("fields", Nav.service.fieldCount);
        yield return ("field_builds", Nav.service.fieldBuilds);
    }
}

public sealed class NavChase40 : NavChaseBench
{
    protected override int Agents => 40;
    protected override double GoalMs => 0.5;
}

public sealed class NavChase200 : NavChaseBench
{
    protected override int Agents => 200;
    protected override double GoalMs => 2.0;
}

/// <summary>One full distance-field build on a 160 × 160 m map at 0.5 m cells (what a new goal costs at once).</summary>
public sealed class NavFieldBuild160 : Benchmark
{
    private FlowField m_field = null!;
    private NavMap m_map = null!;
    private int m_i;
    /// <summary>
    /// Goals are drawn in Setup, so the search for walkable cells is not timed and the builds do
    /// not all start from one place.
    /// </summary>
    private readonly int[] m_goals = new int[16];

    public override string Name => "nav-field-160";
    public override int Iterations => 200;
    public override int WarmUp => 20;

    public override void Setup()
    {
        EngineLoop.Reset(7);
        // 160 m at 0.5 m cells makes 320 by 320, or 102,400 cells, four times the chase map.
        var input = new NavBuildInput { source = "bench", minX = -80, minZ = -80, maxX = 80, maxZ = 80, cellSize = 0.5f, agentRadius = 0.5f };
        for (int i = 0; i < 1200; i++)
            input.boxes.Add(new NavBoxObstacle(new Vector3(Rng.Range(-78f, 78f), 1, Rng.Range(-78f, 78f)), new Vector3(Rng.Range(0.3f, 2f), 1, Rng.Range(0.3f, 2f)), Rng.Range(0f, 180f)));
        m_map = new NavMap(input);
        m_field = new FlowField(m_map);
        // k advances only when the cell is walkable, so the loop redraws until all 16 goals are
        // usable. Drawing within 70 m keeps them inside the map's 80 m edge.
        for (int k = 0; k < m_goals.Length;)
        {
            int c = m_map.CellIndex(Rng.Range(-70f, 70f), Rng.Range(-70f, 70f));
            if (m_map.Walkable(c)) m_goals[k++] = c;
        }
    }

    public override void Operation()
    {
        m_field.BeginBuild(m_goals[m_i++ % m_goals.Length], 0);
        // The build can be continued in portions; the largest possible budget makes this one call
        // finish the whole field.
        m_field.Continue(int.MaxValue);
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("scope", "nav");
        yield return ("cells", m_map.cellCount);
    }
}
