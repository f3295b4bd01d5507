/*
 * Loads a 0.02 s physics step with queries against a crowded map and times the whole frame. Setup
 * lays out ground, boxes, walking capsules, falling crates and 1000 precomputed rays, then runs
 * 150 frames (3 s) before the harness starts. Walkers move their capsules from Update, while the
 * RayCaster casts its fixed rays from FixedUpdate and keeps only the latest counts, of which Extra
 * reports the hits. Layout values are drawn from Rng in sequence, so an added or moved draw
 * changes the values drawn after it.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Bench;

/// <summary>
/// One physics step on a map of 300 static boxes and 40 moving capsules, with 1000 masked ray casts in it.
/// </summary>
public sealed class RaysBench : Benchmark
{
    public override string Name => "rays-1000";

    private const int EnemyLayer = 9, WallLayer = 10;
    private RayCaster? m_caster;

    private sealed class RayCaster : Behaviour
    {
        /// <summary>
        /// Parallel arrays: index i pairs an origin with its direction. FixedUpdate also reads the
        /// first 20 entries whatever the length, so both must be filled before the first frame
        /// runs.
        /// </summary>
        public Vector3[] origins = Array.Empty<Vector3>();
        public Vector3[] directions = Array.Empty<Vector3>();
        public int hits, overlaps;
        public int mask;
        /// <summary>
        /// Reused by the overlap queries, so they need no new array each step; only the returned
        /// count is used, at most 32 per sphere.
        /// </summary>
        private readonly Collider[] m_results = new Collider[32];

        protected override void FixedUpdate()
        {
            int h = 0;
            for (int i = 0; i < origins.Length; i++)
                if (Holdout.Engine.Physics.Physics.Raycast(origins[i], directions[i], out _, 50f, mask)) h++;
            hits = h;
            // the other per-step queries of a wave: a few overlaps and thick rays
            int o = 0;
            for (int i = 0; i < 20; i++)
            {
                o += Holdout.Engine.Physics.Physics.OverlapSphereNonAlloc(origins[i], 5f, m_results);
                if (Holdout.Engine.Physics.Physics.SphereCast(origins[i], 0.5f, directions[i], out _, 50f)) o++;
            }
            overlaps = o;
        }
    }

    private sealed class Walker : Behaviour
    {
        public float phase;
        protected override void Update()
        {
            var p = transform.position;
            float t = Time.time + phase;
            // The step is 0.05 long and its heading turns 0.02 rad per 0.02 s frame, so the path
            // is a circle of radius about 0.05 / 0.02 = 2.5. A capsule starting at 30 gets no
            // further than about 35, still over the ground.
            transform.position = new Vector3(p.X + MathF.Cos(t) * 0.05f, 0, p.Z + MathF.Sin(t) * 0.05f);
        }
    }

    public override void Setup()
    {
        EngineLoop.Reset(7, strict: true);
        var ground = new GameObject("Ground") { layer = WallLayer };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(80, 1, 80);
        // 299 boxes here and the ground make up the 300.
        for (int i = 0; i < 299; i++)
        {
            var go = new GameObject("Box") { layer = WallLayer };
            go.transform.position = new Vector3(Rng.Range(-38f, 38f), 1f, Rng.Range(-38f, 38f));
            go.transform.rotation = MathX.Euler(0, Rng.Range(0f, 90f), 0);
            go.AddComponent<BoxCollider>().size = new Vector3(Rng.Range(0.5f, 4f), 2f, Rng.Range(0.5f, 4f));
        }
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("Zombie") { layer = EnemyLayer };
            go.transform.position = new Vector3(Rng.Range(-30f, 30f), 0, Rng.Range(-30f, 30f));
            var rb = go.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            var c = go.AddComponent<CapsuleCollider>();
            c.radius = 0.35f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0);
            go.AddComponent<Walker>().phase = i;
        }
        // a few crates resting on the ground, solved every step
        for (int i = 0; i < 10; i++)
        {
            var go = new GameObject("Crate");
            go.transform.position = new Vector3(-39f + i * 2f, 3f, 39f);
            go.AddComponent<BoxCollider>();
            go.AddComponent<Rigidbody>().mass = 10f;
        }
        var caster = new GameObject("Caster").AddComponent<RayCaster>();
        // Sets bits 9 and 10, 512 + 1024 = 1536; the crates are assigned neither layer.
        caster.mask = (1 << EnemyLayer) | (1 << WallLayer);
        caster.origins = new Vector3[1000];
        caster.directions = new Vector3[1000];
        for (int i = 0; i < 1000; i++)
        {
            caster.origins[i] = new Vector3(Rng.Range(-35f, 35f), Rng.Range(0.3f, 1.8f), Rng.Range(-35f, 35f));
            float a = Rng.Range(0f, MathF.PI * 2f);
            // Normalised so that the 50f range is a true distance. The slope stays between -0.2
            // and 0.1, so from a height of 0.3 the steepest ray reaches the ground after 1.5 units
            // across.
            caster.directions[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), Rng.Range(-0.2f, 0.1f), MathF.Sin(a)));
        }
        m_caster = caster;
        EngineLoop.RunFrames(150, 0.02f);
    }

    // one frame of one physics step: the caster's 1000 rays, the zombies' placement, the solver and the contact pass
    public override void Operation() => EngineLoop.Frame(0.02f);

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("goal_ms", 3.0);
        yield return ("hits", m_caster?.hits ?? 0);
        yield return ("extra_queries", "20 overlap spheres + 20 sphere casts");
    }
}
