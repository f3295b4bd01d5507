using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.AimAssist;

namespace Holdout.Game.Tests.AimAssist;

/// <summary>Applies the lock's result every frame the way the player's view controller does: body yaw, camera pitch.</summary>
public sealed class LockedView : Behaviour
{
    public AimLock aimLock = null!;
    public float pitch;

    protected override void LateUpdate()
    {
        var r = aimLock.AssistAim();
        var body = transform.parent!;
        if (r.TurnAddition != Vector3.Zero) body.rotation = body.rotation * MathX.Euler(r.TurnAddition.X, r.TurnAddition.Y, r.TurnAddition.Z);
        pitch = MathX.Clamp(pitch + r.PitchAdditionInDegrees, -60f, 60f);
        transform.localRotation = MathX.Euler(pitch, 0, 0);
    }
}

public sealed class AimLockTests
{
    private const float Dt = 1f / 60f;
    private static readonly Vector3 Eye = new(0, 1.6f, 0);

    public AimLockTests() => EngineLoop.Reset();

    private static (AimRig rig, AimLock mode) Locked(float pitch = 0f)
    {
        var rig = AimRig.Make(Eye, pitch: pitch, modes: typeof(AimLock));
        var mode = rig.Mode<AimLock>();
        mode.angularVelocityCurve = AimCurve.Constant(1f);
        return (rig, mode);
    }

    [Theory]
    [InlineData(2f, 0f, 0.0952f, 0f)]      // the angle of one metre at 10 m, over 0.5 m × 2 s, for one frame
    [InlineData(0.05f, 0f, 0.0425f, 0f)]   // close in: 85 % of what is left
    [InlineData(-2f, 0f, -0.0952f, 0f)]
    [InlineData(0f, 2f, 0f, -0.1904f)]     // above: pitch up, twice as fast (1 s to aim)
    [InlineData(0f, -0.1f, 0f, 0.085f)]
    public void Turns_one_frame_toward_the_target(float right, float up, float yaw, float pitch)
    {
        var (rig, mode) = Locked();
        rig.Target("Z", rig.Ahead(10, right, up));
        AimRig.Steps();
        Assert.NotNull(rig.selector.Target);

        var r = mode.AssistAim();
        Assert.Equal(yaw, r.RotationAdditionInDegrees, 1e-4f);
        Assert.Equal(pitch, r.PitchAdditionInDegrees, 1e-4f);
        Assert.Equal(MathX.Up * r.RotationAdditionInDegrees, r.TurnAddition);
    }

    public enum NoTurn { Disabled, Below, EmptyCurve, NoTarget, DestroyedTarget }

    [Theory]
    [InlineData(NoTurn.Disabled)]
    [InlineData(NoTurn.Below)]
    [InlineData(NoTurn.EmptyCurve)]
    [InlineData(NoTurn.NoTarget)]
    [InlineData(NoTurn.DestroyedTarget)]
    public void Gives_no_turn(NoTurn why)
    {
        var (rig, mode) = Locked(pitch: why == NoTurn.Below ? 85f : 0f);
        // a little off the crosshair, so a working lock would turn
        var target = rig.Target("Z", why == NoTurn.Below ? Eye + new Vector3(0.05f, -1.6f, 0.2f) : rig.Ahead(10, 1f, 0.5f));
        if (why == NoTurn.NoTarget) target.transform.position += new Vector3(0, 20, 0);
        AimRig.Steps();
        Assert.Equal(why != NoTurn.NoTarget, rig.selector.Target is not null);

        if (why == NoTurn.Disabled) mode.aimAssistEnabled = false;
        if (why == NoTurn.EmptyCurve) mode.angularVelocityCurve = new AimCurve();
        if (why == NoTurn.DestroyedTarget) { EngineObject.Destroy(target.gameObject); EngineLoop.Frame(0f); }

        Assert.Equal(AimAssistResult.Empty, mode.AssistAim());
    }

    [Fact]
    public void The_view_closes_on_a_zombie_only_while_the_lock_is_on()
    {
        var (rig, mode) = Locked();
        var view = rig.camera.gameObject.AddComponent<LockedView>();
        view.aimLock = mode;
        var zombie = rig.Target("Zombie", rig.Ahead(10, 3f, 1f), 0.4f);
        float Off() => MathX.Angle(rig.camera.forward, zombie.transform.position - rig.camera.position);

        // look finger up: the lock is off and the view stays put
        mode.aimAssistEnabled = false;
        EngineLoop.RunSeconds(1f, Dt);
        Assert.Equal(3.16f, Off(), 1);

        // look finger down: the view closes in without overshooting
        mode.aimAssistEnabled = true;
        float last = Off();
        for (int i = 0; i < 60; i++)
        {
            EngineLoop.Frame(Dt);
            float now = Off();
            Assert.True(now <= last + 1e-4f, $"frame {i}: {now} after {last}");
            last = now;
        }
        Assert.True(last < 1.5f, $"still {last} degrees off after a second");
        EngineLoop.RunSeconds(4f, Dt);
        Assert.True(Off() < 0.1f, $"still {Off()} degrees off after five seconds");

        // lifted again: the view no longer follows the zombie
        mode.aimAssistEnabled = false;
        zombie.transform.position += new Vector3(0.3f, 0, 0);
        EngineLoop.RunSeconds(1f, Dt);
        Assert.True(Off() > 1.5f);
    }
}
