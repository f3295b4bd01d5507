/*
 * Builds a seeded heap of boxes and spheres above a ground slab and a low wall, steps the engine
 * at a fixed 1/60 s, and reduces where the bodies end up to one hash. Play resets the engine
 * before it creates anything, so the order of creation and of the Rng draws is part of the result.
 * Two runs with the same arguments can be compared by their returned strings alone.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;

namespace Holdout.Game.Tests.Enemies;

/// <summary>
/// Grenades and crates thrown together onto the ground, a low wall and each other: many bodies meet several
/// others in the same step, where the order the contacts are solved in shows in where everything comes to rest.
/// </summary>
public static class PileRun
{
    public static string Play(int seed, int bodies, int frames)
    {
        EngineLoop.Reset(seed, strict: true);
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0, 0.3f, 1.2f);
        wall.AddComponent<BoxCollider>().size = new Vector3(6, 0.6f, 0.4f);
        var all = new List<Rigidbody>(bodies);
        for (int i = 0; i < bodies; i++)
        {
            var go = new GameObject(i % 3 == 0 ? "Crate" : "Grenade");
            // Heights climb by 0.35 a body, so body 0 starts at 0.4 and body 10 at 3.9, and they
            // arrive one after another.
            go.transform.position = new Vector3(Rng.Range(-1.5f, 1.5f), 0.4f + 0.35f * i, Rng.Range(-1f, 1f));
            go.transform.rotation = Quaternion.CreateFromYawPitchRoll(Rng.Range(0f, 6.28f), Rng.Range(0f, 6.28f), 0f);
            if (i % 3 == 0) go.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.4f, 0.5f);
            else go.AddComponent<SphereCollider>().radius = 0.12f;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = i % 3 == 0 ? 4f : 0.5f;
            rb.velocity = new Vector3(Rng.Range(-2f, 2f), 0f, Rng.Range(-2f, 2f));
            all.Add(rb);
        }
        for (int f = 0; f < frames; f++) EngineLoop.Frame(1f / 60f);
        ulong h = 14695981039346656037UL;
        // Mixes the raw bits, not a rounded value, so a difference in the last bit of one float
        // changes the hash; the multiply makes the order of the calls count.
        void Mix(float v) { h ^= BitConverter.SingleToUInt32Bits(v); h *= 1099511628211UL; }
        foreach (var rb in all)
        {
            var p = rb.transform.position;
            var q = rb.transform.rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(q.X); Mix(q.Y); Mix(q.Z); Mix(q.W);
        }
        return string.Create(CultureInfo.InvariantCulture, $"bodies {bodies} frames {frames} hash {h:x16}");
    }
}
