/*
 * Checks the aim aids that work on the player's motion or look input: Magnetism, which returns a
 * turn, and AutoAim, AimEaseIn and PrecisionAim, which return a changed look delta, singly and
 * chained. Tests that need a target build a rig, place one in front of its camera and run a few
 * frames, since the selector finds targets only in physics steps. They then ask the mode directly
 * and compare numbers. The last test covers the input reader that fills the shared input handler.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.AimAssist;

namespace Holdout.Game.Tests.AimAssist;

public sealed class MagnetismTests
{
    private static readonly Vector3 Eye = new(0, 1.6f, 0);
    private readonly AimRig m_rig;
    private readonly Magnetism m_mode;
    /// <summary>
    /// A body apart from the rig: the mode reads its velocity, while the rig's camera stays where
    /// it is.
    /// </summary>
    private readonly Rigidbody m_body;

    public MagnetismTests()
    {
        EngineLoop.Reset();
        m_rig = AimRig.Make(Eye, modes: typeof(Magnetism));
        m_mode = m_rig.Mode<Magnetism>();
        m_body = new GameObject("Mover").AddComponent<Rigidbody>();
        m_body.useGravity = false;
        m_mode.playerBody = m_body;
    }

    /// <summary>
    /// The target is an offset in metres from the eye. The check that it was selected keeps a zero
    /// result from passing merely because nothing was found. Velocity is set after the frames, so
    /// the body has not moved when the mode is asked.
    /// </summary>
    private AimAssistResult Ask(Vector3 target, Vector2 move, Vector3 velocity)
    {
        m_rig.Target("Z", Eye + target);
        AimRig.Steps();
        Assert.NotNull(m_rig.selector.Target);
        m_body.velocity = velocity;
        return m_mode.AssistAim(move);
    }

    /// <summary>
    /// Signs follow the target's apparent motion: strafing right makes it drift left, so yaw is
    /// negative; falling makes it rise, so pitch is negative, which is up.
    /// </summary>
    [Theory]
    // target ahead, strafing right: inside the blend band, half way between the two divisors
    [InlineData(0f, 1f, 0f, 4f, 0f, false, -0.24723f, 0f)]
    // target to the right, strafing left (away): the away divisor, turning right
    [InlineData(0.5f, -1f, 0f, -4f, 0f, false, 0.34955f, 0f)]
    // standing still sideways but falling, with vertical help: no yaw, pitch up
    [InlineData(0f, 0f, 0f, 0f, -3f, true, 0f, -0.24911f)]
    // falling without vertical help: nothing
    [InlineData(0f, 0f, 0f, 0f, -3f, false, 0f, 0f)]
    // input but no velocity: the angle is not a number and becomes 0
    [InlineData(0f, 1f, 0f, 0f, 0f, false, 0f, 0f)]
    public void Makes_up_for_the_players_motion(float targetX, float moveX, float moveY, float vx, float vy, bool vertical, float yaw, float pitch)
    {
        m_mode.verticalCompensation = vertical;
        var r = Ask(new Vector3(targetX, 0, 10), new Vector2(moveX, moveY), new Vector3(vx, vy, 0));
        Assert.Equal(yaw, r.RotationAdditionInDegrees, 4);
        Assert.Equal(pitch, r.PitchAdditionInDegrees, 4);
        // The turn holds yaw about the up axis only. In the falling case it stays zero although
        // the pitch is not, so callers must apply pitch separately.
        Assert.Equal(MathX.Up * yaw, r.TurnAddition, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void An_away_divisor_below_one_switches_it_off()
    {
        // The player strafes right, toward a target on the right, so the away divisor would not
        // even be the one in use; a value under one still turns the whole mode off.
        m_mode.horizontalSmoothnessAwayFromTarget = 0.9f;
        var r = Ask(new Vector3(0.5f, 0, 10), new Vector2(1, 0), new Vector3(4, 0, 0));
        Assert.Equal(AimAssistResult.Empty, r);
    }

    [Fact]
    public void Without_a_velocity_source_it_reports_and_never_assists()
    {
        m_mode.playerBody = null;
        var r = Ask(new Vector3(0, 0, 10), new Vector2(1, 0), new Vector3(4, 0, 0));
        Assert.True(Log.Contains(Magnetism.MissingBodyMessage));
        Assert.Equal(AimAssistResult.Empty, r);
    }
}

/// <summary>
/// Compares vectors by the distance between them, as rounding rules out exact equality.
/// </summary>
public sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => (a - b).Length() <= tolerance;
    /// <summary>
    /// Two vectors within the tolerance count as equal and must share a hash. A hash of their
    /// components could differ, so all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

public sealed class LookInputModeTests
{
    private const float Dt = 1f / 60f;
    private static readonly Vector3 Eye = new(0, 1.6f, 0);

    public LookInputModeTests() => EngineLoop.Reset();

    [Theory]
    [InlineData(1f, 1f, 0f, 1f, 0f)]        // already toward the target: unchanged
    [InlineData(1f, 0f, 1f, 0.5f, 0.5f)]    // looking down, target to the right: bent half way
    [InlineData(1f, -1f, 0f, -0.6f, 0f)]    // straight away from it: damped
    [InlineData(0f, 0f, 1f, 0f, 1f)]        // on the crosshair: inside the dead zone
    public void AutoAim_bends_input_toward_the_target(float targetRight, float lookX, float lookY, float x, float y)
    {
        var rig = AimRig.Make(Eye, modes: typeof(AutoAim));
        rig.Target("Z", rig.Ahead(10, targetRight));
        AimRig.Steps();
        var r = rig.Mode<AutoAim>().AssistAim(new Vector2(lookX, lookY));
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
    }

    [Fact]
    public void AutoAim_switched_off_leaves_the_input_alone()
    {
        var rig = AimRig.Make(Eye, modes: typeof(AutoAim));
        rig.Target("Z", rig.Ahead(10, 1f));
        AimRig.Steps();
        var mode = rig.Mode<AutoAim>();
        mode.aimAssistEnabled = false;
        // This input points mostly away from the target, which the mode would damp if it were on.
        Assert.Equal(new Vector2(-1, 0.5f), mode.AssistAim(new Vector2(-1, 0.5f)));
    }

    /// <summary>
    /// The start value is the sensitivity each mode resumes from once its target is gone: 0.6 for
    /// AutoAim, 0.5 for PrecisionAim.
    /// </summary>
    [Theory]
    [InlineData(typeof(AutoAim), 0.6f)]
    [InlineData(typeof(PrecisionAim), 0.5f)]
    public void After_the_target_is_lost_the_input_regains_full_sensitivity_over_half_a_second(Type modeType, float start)
    {
        var rig = AimRig.Make(Eye, modes: modeType);
        // Both methods have the same shape, so one delegate lets the rest of the test serve either
        // mode.
        var ask = modeType == typeof(AutoAim)
            ? (Func<Vector2, Vector2>)rig.Mode<AutoAim>().AssistAim
            : rig.Mode<PrecisionAim>().AssistAim;
        var t = rig.Target("Z", rig.Ahead(10, 0.2f));

        // no damping at the start, before any target was seen
        Assert.Equal(1f, ask(new Vector2(1, 0)).X, 3);
        AimRig.Steps();
        Assert.NotNull(rig.selector.Target);

        // Switching the object off makes the selector lose it in the ordinary way, with loss
        // events; a destroyed target is dropped without any.
        t.gameObject.SetActive(false);
        // The loss shows only after a physics step, hence waiting for it, for at most a second.
        Assert.True(EngineLoop.RunUntil(() => rig.selector.Target is null, 1f, Dt));

        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            // Asked before the frame runs, so sample i already holds i + 1 frames of recovery.
            // From 0.6, each frame adds 0.4 / 30: the first sample is 0.613, the fifteenth 0.8 and
            // the thirtieth 1.
            seen.Add(ask(new Vector2(1, 0)).X);
            EngineLoop.Frame(Dt);
        }
        Assert.Equal(start + (1 - start) * Dt / 0.5f, seen[0], 3);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.Equal(start + (1 - start) * 15 * Dt / 0.5f, seen[14], 3); // linear
        Assert.Equal(1f, seen[29], 3);                                   // 0.5 s later
        Assert.Equal(1f, seen[39], 3);
    }

    /// <summary>
    /// Each axis is scaled by its own offset. 0.1 m gives 0.18 + 0.82 × 0.4 = 0.508, and 0.05 m
    /// gives 0.18 + 0.82 × 0.2 = 0.344. At 0.3 m the share would be 1.2, so it stops at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.18f, 0.18f)]     // on the target: the centre multiplier on both axes
    [InlineData(0.1f, 0f, 0.508f, 0.18f)]  // 0.1 m right: 0.1 / 0.5 / 0.5 = 0.4 of the way to 1
    [InlineData(0.3f, 0.05f, 1f, 0.344f)]
    public void PrecisionAim_slows_the_input_near_the_target(float dx, float dy, float mx, float my)
    {
        var rig = AimRig.Make(Eye, modes: typeof(PrecisionAim));
        rig.Target("Z", Eye + new Vector3(dx, dy, 10));
        AimRig.Steps();
        // Unequal signs show that the multiplier changes the size of the input and not its
        // direction on either axis.
        var r = rig.Mode<PrecisionAim>().AssistAim(new Vector2(2, -2));
        Assert.Equal(2 * mx, r.X, 3);
        Assert.Equal(-2 * my, r.Y, 3);
    }

    [Fact]
    public void PrecisionAim_leaves_targets_below_alone_and_never_lets_the_edge_drop_under_the_centre()
    {
        var rig = AimRig.Make(Eye, pitch: 85f, modes: typeof(PrecisionAim));
        var mode = rig.Mode<PrecisionAim>();
        rig.Target("Z", Eye + new Vector3(0.05f, -1.6f, 0.2f));
        AimRig.Steps();
        // The target is selected, so the unchanged input below comes from its being underneath the
        // player and not from a missing target.
        Assert.NotNull(rig.selector.Target);
        Assert.Equal(new Vector2(1, 1), mode.AssistAim(new Vector2(1, 1)));

        mode.sensitivityMultiplierAtCenter = 0.7f;
        // The result is dropped; the call is made so that the edge multiplier is read after the
        // mode has worked with the raised centre value.
        mode.AssistAim(Vector2.One);
        Assert.Equal(0.7f, mode.sensitivityMultiplierAtEdge);
    }

    /// <summary>
    /// The smaller axis shrinks and keeps its sign (0.5 beside 1 becomes 0.3), the larger one is
    /// untouched, and equal axes pass through.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 1f, 0.3f)]
    [InlineData(-0.5f, 1f, -0.3f, 1f)]
    [InlineData(1f, 1f, 1f, 1f)]
    public void AimEaseIn_softens_the_smaller_axis(float x, float y, float ex, float ey)
    {
        // No rig or target here: this mode works from the input alone.
        var mode = new GameObject("Ease").AddComponent<AimEaseIn>();
        var r = mode.AssistAim(new Vector2(x, y));
        Assert.Equal(ex, r.X, 4);
        Assert.Equal(ey, r.Y, 4);
        mode.aimAssistEnabled = false;
        Assert.Equal(new Vector2(x, y), mode.AssistAim(new Vector2(x, y)));
    }

    [Fact]
    public void The_chainer_runs_auto_aim_then_ease_in_then_precision_aim()
    {
        var rig = AimRig.Make(Eye, modes: new[] { typeof(AutoAim), typeof(AimEaseIn), typeof(PrecisionAim) });
        rig.Target("Z", rig.Ahead(10, 1f));
        AimRig.Steps();
        var chain = new LookInputBasedAimAssistChainer();
        Vector2 look = new(0, 1);

        // The innermost call runs first. AutoAim bends straight (0, 1) to about (0.5, 0.5), so the
        // later modes get a different input than they would in another order.
        Vector2 expected = rig.Mode<PrecisionAim>().AssistAim(rig.Mode<AimEaseIn>().AssistAim(rig.Mode<AutoAim>().AssistAim(look)));
        Vector2 got = chain.WithLookInputDelta(look)
            .UsingAutoAim(rig.Mode<AutoAim>())
            .UsingAimEaseIn(rig.Mode<AimEaseIn>())
            .UsingPrecisionAim(rig.Mode<PrecisionAim>())
            .GetModifiedLookInputDelta();
        Assert.Equal(expected, got);
        // Guards the comparison above, which would also hold if no mode had changed anything.
        Assert.NotEqual(look, got);

        // with no modes the delta passes through
        Assert.Equal(look, new LookInputBasedAimAssistChainer().WithLookInputDelta(look).GetModifiedLookInputDelta());
    }

    [Fact]
    public void InputReader_drops_small_axes_and_sees_a_menu_press_for_one_frame()
    {
        var reader = new GameObject("Input").AddComponent<InputReader>();
        var h = InputHandler.Instance;
        // Each axis is cut by itself: 0.05 and exactly 0.1 become 0, while 0.11 passes unchanged
        // and is not rescaled.
        reader.OnAim(new Vector2(0.05f, -0.5f));
        reader.OnMove(new Vector2(0.1f, 0.11f));
        reader.OnFire(true);
        reader.OnMenu(true);
        Assert.Equal((0f, -0.5f, 0f, 0.11f, true, true), (h.aimHorizontal, h.aimVertical, h.horizontal, h.vertical, h.fire, h.menu));
        EngineLoop.Frame(Dt);
        Assert.False(h.menu);
        // Fire is a held state and outlasts the frame, unlike the menu press.
        Assert.True(h.fire);
    }
}
