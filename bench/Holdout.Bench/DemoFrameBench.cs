using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Game.Content;
using Holdout.Game.Demo;

namespace Holdout.Bench;

/// <summary>
/// One frame (1/60 s) of the aim-assist practice range with all five modes on: the stick sweeps across the
/// strafing targets while the player strafes and holds the trigger, so the selector, every mode, the gun,
/// the strafing targets, the overlay and the projection all work each frame.
/// </summary>
public sealed class DemoFrameBench : Benchmark
{
    public override string Name => "demo-frame";

    private readonly ScriptedInput m_input = new();
    private int m_frame;

    public override void Setup()
    {
        EngineLoop.Reset(1, strict: true);
        Input.backend = m_input;
        DemoScene.useRigidBody = false;
        DemoScene.Register();
        SceneManager.LoadSceneNow(DemoScene.BuildIndex);
        EngineLoop.RunFrames(5);
        var modes = AimDrill.instance!.selector!;
        foreach (var name in AimAssistSelector.ButtonNames) modes.SetEnabled(name, true);
        m_input.SetAxis(GamepadAxis.RightTrigger, 1f);
    }

    public override void Operation()
    {
        // a slow sweep back and forth across the lanes, strafing the other way each half
        int phase = (m_frame++ / 120) & 1;
        float sweep = phase == 0 ? 0.25f : -0.25f;
        m_input.SetAxis(GamepadAxis.RightStickX, sweep).SetAxis(GamepadAxis.RightStickY, 0.12f * (phase == 0 ? -1f : 1f)).SetAxis(GamepadAxis.LeftStickX, -sweep * 4f);
        EngineLoop.Frame(1f / 60f);
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("modes", 5);
        yield return ("goal_ms", 0.3);
        yield return ("goal_alloc_bytes", 0);
    }
}
