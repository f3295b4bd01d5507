/*
 * Times one engine frame with 200 animated figures. Setup builds the clips and one controller in
 * code, grows a bone hierarchy on a template and instantiates it 200 times. Operation flips a
 * parameter on some of the animators at intervals, then advances the engine one frame. Bones are
 * matched by path, so the clips and the template both take their names from the same array.
 */
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;

namespace Holdout.Bench;

/// <summary>Receives the zombie clips' events, as the zombie's relay does.</summary>
public sealed class BenchZombieRelay : Behaviour
{
    /// <summary>
    /// The clips name these methods as strings, so renaming one here means changing the Event calls
    /// too. Steps adds up the event's argument, which the locomotion clips set to 1, so each
    /// footfall counts once.
    /// </summary>
    public int bites, steps;
    public void OnZombieBite() => bites++;
    public void Footstep(int foot) => steps += foot;
}

/// <summary>
/// 200 zombie-like animators (10 bound transforms, a locomotion layer and an upper-body override layer with
/// bite events) advancing one frame. Every 30 frames a tenth of them switch between walking and running, so
/// cross-fades are always in flight.
/// </summary>
public sealed class AnimBench : Benchmark
{
    public override string Name => "anim-200";

    private const int Count = 200;
    /// <summary>
    /// Order matters twice: a parent must come before its children, because Setup looks the parent
    /// up when it creates a bone, and indices 2 to 7 must stay the chest, head and arms, which the
    /// attack clip animates.
    /// </summary>
    private static readonly string[] s_bones =
    {
        "Hips", "Hips/Spine", "Hips/Spine/Chest", "Hips/Spine/Chest/Head",
        "Hips/Spine/Chest/ArmL", "Hips/Spine/Chest/ArmL/ForearmL",
        "Hips/Spine/Chest/ArmR", "Hips/Spine/Chest/ArmR/ForearmR",
        "Hips/LegL", "Hips/LegR",
    };

    private readonly List<Animator> m_animators = new();
    private int m_frame;
    /// <summary>
    /// Hashed once, so the measured code does not hash the name at each switch.
    /// </summary>
    private readonly int m_running = Animator.StringToHash("isRunning");

    private static AnimationClip Locomotion(string name, float length, float amplitude)
    {
        var clip = new AnimationClip(name, length, loop: true)
            .Position("Hips", Interpolation.Smooth, (0f, new Vector3(0, 1f, 0)), (length * 0.5f, new Vector3(0, 1.05f, 0)), (length, new Vector3(0, 1f, 0)))
            .Event(length * 0.25f, "Footstep", 1)
            .Event(length * 0.75f, "Footstep", 1);
        for (int i = 0; i < s_bones.Length; i++)
        {
            // Even and odd bones swing in opposite directions. With length 1.1 and amplitude 25,
            // bone 0 pitches from 25 to -25 degrees at 0.55 s and back to 25 at 1.1 s, while bone
            // 1 does the reverse. First and last keys are equal, so the loop has no jump.
            float a = amplitude * (i % 2 == 0 ? 1f : -1f);
            clip.RotationEuler(s_bones[i], Interpolation.Linear,
                (0f, new Vector3(a, 0, 0)), (length * 0.25f, new Vector3(0, a * 0.3f, 0)),
                (length * 0.5f, new Vector3(-a, 0, 0)), (length * 0.75f, new Vector3(0, -a * 0.3f, 0)), (length, new Vector3(a, 0, 0)));
        }
        return clip;
    }

    public override void Setup()
    {
        EngineLoop.Reset(7, strict: false);
        var attack = new AnimationClip("Attack", 1.2f, loop: true).Event(0.6f, "OnZombieBite");
        for (int i = 2; i < 8; i++)
            attack.RotationEuler(s_bones[i], Interpolation.Smooth, (0f, Vector3.Zero), (0.6f, new Vector3(-70, 10, 0)), (1.2f, Vector3.Zero));

        var b = new AnimatorControllerBuilder("BenchZombie");
        b.Bool("isWalking", true).Bool("isRunning").Bool("isAttack").Int("AttackIndex").Trigger("isHit");
        var legs = b.Layer("Base Layer");
        legs.State("Walk", Locomotion("Walk", 1.1f, 25f));
        legs.State("Run", Locomotion("Run", 0.7f, 45f));
        // Both transitions hang on isRunning alone, so flipping that one parameter in Operation
        // starts a fade whichever way the animator stands.
        legs.Transition("Walk", "Run").If("isRunning").Duration(0.25f);
        legs.Transition("Run", "Walk").IfNot("isRunning").Duration(0.25f);
        var upper = b.Layer("Upper Body", 0.6f);
        upper.State("Attack", attack);
        var controller = b.Build();

        var template = GameObject.CreateTemplate("Zombie");
        foreach (var path in s_bones)
        {
            var parent = template.transform;
            string[] parts = path.Split('/');
            // Walks down to the parent of the last name: for "Hips/Spine/Chest" it finds Hips,
            // then Spine, and Chest is created under it. For "Hips" the loop does not run and the
            // root is the parent.
            for (int p = 0; p < parts.Length - 1; p++) parent = parent.Find(parts[p])!;
            parent.gameObject.CreateChild(parts[^1]);
        }
        template.AddComponent<BenchZombieRelay>();
        template.AddComponent<Animator>().controller = controller;

        for (int i = 0; i < Count; i++)
        {
            var z = EngineObject.Instantiate(template, new Vector3(i % 20, 0, i / 20), Quaternion.Identity);
            var a = z.GetComponent<Animator>()!;
            // Differing speeds let the animators drift out of phase, so their clip events do not
            // all fall in the same frames.
            a.speed = 0.8f + 0.4f * Rng.value;
            m_animators.Add(a);
        }
        m_frame = 0;
    }

    public override void Operation()
    {
        if (++m_frame % 30 == 0)
        {
            // The group moves on by one at each switch: frame 30 flips animators 1, 11, 21 and so
            // on, 20 in all, and frame 300 flips 0, 10, 20. Each animator therefore changes gait
            // once in 300 frames.
            int start = (m_frame / 30) % 10;
            for (int i = start; i < m_animators.Count; i += 10)
                m_animators[i].SetBool(m_running, !m_animators[i].GetBool(m_running));
        }
        EngineLoop.Frame(1f / 60f);
    }

    public override void Teardown() => EngineLoop.Reset();

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("animators", Count);
        yield return ("bound_transforms", s_bones.Length);
        yield return ("layers", 2);
        yield return ("goal_ms", 0.5);
    }
}
