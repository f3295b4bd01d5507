/*
 * Times a frame of aim assist against a crowd of moving targets. Setup puts a camera carrying the
 * lock under a player body and rings it with 40 capsule targets. Operation moves each target along
 * its circle, runs an engine frame, then turns the body by what the lock returns. That turn stays
 * in the body, so each frame starts from the view the last one left.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.AimAssist;

namespace Holdout.Bench;

/// <summary>
/// One frame (1/60 s) of the aim assist with 40 targets walking across the view: the selector's sweep every
/// physics step and the lock's turn every frame, applied to the view.
/// </summary>
public sealed class AimAssistBench : Benchmark
{
    public override string Name => "aim-assist-40";

    private AimLock m_lock = null!;
    private Transform m_body = null!;
    private readonly List<Transform> m_targets = new();
    private int m_frame;

    public override void Setup()
    {
        EngineLoop.Reset(1, strict: true);
        var player = new GameObject("Player");
        player.transform.position = new Vector3(0, 1.6f, 0);
        m_body = player.transform;
        var cam = player.CreateChild("Camera");
        cam.SetActive(false);
        m_lock = AimLock.AddTo(cam, Layers.DefaultRaycastLayers);
        cam.SetActive(true);

        for (int i = 0; i < 40; i++)
        {
            var z = new GameObject("Zombie" + i);
            z.transform.position = Place(i, 0);
            z.AddComponent<CapsuleCollider>().radius = 0.4f;
            z.AddComponent<AimAssistTarget>();
            m_targets.Add(z.transform);
        }
        EngineLoop.RunFrames(10);
    }

    /// <summary>
    /// Target i stays on one circle and moves 0.002 rad along it per frame. Radii run from 6 to 27
    /// m in steps of 3 and repeat after 8 targets: target 9 walks at 9 m and starts at 3.15 rad, on
    /// the -Z side.
    /// </summary>
    private static Vector3 Place(int i, int frame)
    {
        float a = i * 0.35f + frame * 0.002f;
        float r = 6f + (i % 8) * 3f;
        return new Vector3(MathF.Sin(a) * r, 1f, MathF.Cos(a) * r);
    }

    public override void Operation()
    {
        m_frame++;
        for (int i = 0; i < m_targets.Count; i++) m_targets[i].position = Place(i, m_frame);
        EngineLoop.Frame(1f / 60f);
        var r = m_lock.AssistAim();
        // Multiplying on the right turns the body about its own axes, and the camera follows as
        // its child.
        if (r.TurnAddition != Vector3.Zero) m_body.rotation *= MathX.Euler(r.TurnAddition.X, r.TurnAddition.Y, r.TurnAddition.Z);
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("targets", m_targets.Count);
        yield return ("goal_alloc_bytes", 0);
    }
}
