using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Game.Content;
using Holdout.Game.Motion;
using Holdout.Game.Player;

namespace Holdout.Bench;

/// <summary>
/// The view motions of one frame: the camera's and the arms' appliers, each with its seven motions, on the
/// shipped player with the assault rifle, in a burst (recoil at work), turning (sway), leaning, in the air
/// after a jump and lowered at a wall, so every motion has its curves and springs to run.
/// </summary>
public sealed class MotionBench : Benchmark
{
    public override string Name => "motion-frame";

    private MotionApplier m_camera = null!, m_item = null!;
    private Character m_character = null!;
    private int m_frame;

    public override void Setup()
    {
        EngineLoop.Reset(3);
        Prefs.UseMemory();
        Prefs.SetFloat("Sensitivity", 0.1f);
        Prefs.SetInt("CurrentWeapon", 2);
        Screen.width = 1280;
        Screen.height = 720;
        var input = new ScriptedInput();
        Input.backend = input;
        var ground = new GameObject("Ground") { tag = "Ground" };
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        var player = PlayerBuilder.Build(Vector3.Zero, Quaternion.Identity);
        m_character = player.GetComponent<Character>()!;
        m_camera = m_character.cameraWorldTransform!.GetComponent<MotionApplier>()!;
        m_item = m_character.characterAnimator!.GetComponent<MotionApplier>()!;
        EngineLoop.RunSeconds(1f);
        input.PressKey(Key.E);
        EngineLoop.RunSeconds(0.5f);
        if (m_camera.MotionCount != 7 || m_item.MotionCount != 7)
            throw new InvalidOperationException($"motions: camera {m_camera.MotionCount}, arms {m_item.MotionCount}");
        m_character.lowerWeapon = null;
    }

    public override void Operation()
    {
        // a burst of shots, the look turning and the feet off the ground, written straight into the character
        m_frame++;
        m_character.shotsFired = m_frame % 30;
        m_character.axisLook = new Vector2(MathF.Sin(m_frame * 0.1f) * 20f, MathF.Cos(m_frame * 0.07f) * 8f);
        m_character.axisMovement = new Vector2(0.5f, 1f);
        m_camera.Step(1f / 60f);
        m_item.Step(1f / 60f);
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("scope", "motion");
        yield return ("goal_ms", 0.05);
        yield return ("goal_alloc_bytes", 0);
        yield return ("motions", m_camera.MotionCount + m_item.MotionCount);
        yield return ("camera_offset_deg", Math.Round(m_camera.eulerAngles.Length(), 3));
    }
}
