/*
 * Exercises the practice range at 60 frames a second: the controllers, the aim-assist modes, the
 * targets, the pause menu, the timed drill and the way in from the main menu. DemoRig builds a
 * player on a bare floor and feeds it scripted sticks and keys, while the menu and drill tests
 * load the registered demo scene. The engine loop, Input.backend, AimDrill.instance and
 * DemoScene.useRigidBody are static, so a test resets the engine first, sets the body flag and
 * registers the scene before loading it, then runs frames before reading results.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.AimAssist;
using Holdout.Game.Bot;
using Holdout.Game.Content;
using Holdout.Game.Demo;
using DemoInput = Holdout.Game.Demo.InputHandler;

namespace Holdout.Game.Tests.Demo;

/// <summary>The practice player on a flat floor, driven by scripted devices.</summary>
public sealed class DemoRig
{
    public readonly ScriptedInput input = new();
    public readonly GameObject player;
    public readonly FPSController controller;
    public readonly AimAssistSelector modes;
    public readonly Transform camera;

    /// <summary>
    /// The reset comes before anything is built, so a test that needs several runs makes a new rig
    /// for each and must not go on using the old one.
    /// </summary>
    public DemoRig(bool rigidBody, Vector3? at = null, bool floor = true)
    {
        EngineLoop.Reset(1, strict: true);
        Input.backend = input;
        if (floor)
        {
            var ground = new GameObject("Ground");
            // The box is 1 m thick and centred at -0.5, which puts its upper face at y = 0.
            var box = ground.AddComponent<BoxCollider>();
            box.size = new Vector3(200, 1, 200);
            box.center = new Vector3(0, -0.5f, 0);
        }
        player = DemoScene.BuildPlayer(rigidBody, out var cam);
        // The position is written straight to the transform, so physics is told at once instead of
        // finding the player at the old place in the first frame.
        if (at is { } p) { player.transform.position = p; Physics.SyncTransforms(); }
        camera = cam.transform;
        controller = player.GetComponent<FPSController>()!;
        modes = player.GetComponent<AimAssistSelector>()!;
        // Starts from no help at all, so a test sees only the modes it switches on itself.
        foreach (var name in AimAssistSelector.ButtonNames) modes.SetEnabled(name, false);
    }

    /// <summary>
    /// Static because the loop is shared, not owned by a rig. Sixty frames make one second of game
    /// time.
    /// </summary>
    public static void Frames(int n) => EngineLoop.RunFrames(n, 1f / 60f);

    /// <summary>The body's heading, degrees in −180..180.</summary>
    public float yaw
    {
        get
        {
            // Folds the upper half of the circle to negative values, so 350° reads as -10° and a
            // slight turn to the left stays a small number when two headings are subtracted.
            float y = MathX.ToEuler(player.transform.rotation).Y;
            return y > 180f ? y - 360f : y;
        }
    }

    /// <summary>A practice ball <paramref name="distance"/> m ahead of the eye, turned right and up by the given degrees, strafing if a speed is given.</summary>
    public DemoTarget Target(float distance, float right, float up, float strafeSpeed = 0f)
    {
        // Taken from where the player stands now, so let the player settle before calling this.
        var eye = player.transform.position + new Vector3(0, 1.6f, 0);
        var root = new GameObject("Target");
        // Kept inactive while it is put together, so that the components start only once speed,
        // distance, colour and parent are set.
        root.SetActive(false);
        // A positive turn about x tips the view down, hence the minus sign on up. With 10 m, 2.5°
        // and 1° the ball lands about 0.44 m to the right of and 0.17 m above the line of sight.
        root.transform.position = eye + MathX.Rotate(MathX.Euler(-up, right, 0), MathX.Forward) * distance;
        root.transform.rotation = MathX.Euler(0, 180, 0);
        // Without gravity the ball stays at the height it was placed at.
        root.AddComponent<Rigidbody>().useGravity = false;
        if (strafeSpeed > 0f)
        {
            var s = root.AddComponent<Strafe>();
            s.speed = strafeSpeed;
            s.distance = 2f;
            s.facePlayer = true;
        }
        // The ball is a child, so Strafe moves the root and the ball follows. From the DemoTarget
        // returned here, Strafe is found through the parent.
        var ball = new GameObject("Ball", root.transform);
        ball.transform.localScale = new Vector3(0.6f, 0.6f, 0.6f);
        MeshRenderer.AddPrimitive(ball, PrimitiveType.Sphere, new Material("T") { color = DemoScene.TargetColor });
        // The collider's radius is scaled with the ball: 0.5 × 0.6 gives 0.3 m, about 1.7° as seen
        // from 10 m.
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var t = ball.AddComponent<DemoTarget>();
        root.SetActive(true);
        return t;
    }
}

public sealed class DemoModeTests
{
    // a stick pushed right and a little up, toward a target right of and above the crosshair, while strafing
    private static readonly Vector2 Toward = new(0.45f, 0.2f);

    /// <summary>Yaw and pitch after a second of the scripted stick, with only <paramref name="mode"/> on.</summary>
    private static (float yaw, float pitch) Turn(string? mode, bool withTarget, Vector2 stick)
    {
        // Each call builds its own rig and repeats the same frames, so two results differ only
        // through the arguments.
        var rig = new DemoRig(rigidBody: false);
        DemoRig.Frames(5);
        // Placed 2.5° to the right, outside the ball's 1.7°, so the crosshair starts beside the
        // target and not on it.
        if (withTarget) rig.Target(10f, 2.5f, 1f, strafeSpeed: 1f);
        if (mode is not null) rig.modes.SetEnabled(mode, true);
        DemoRig.Frames(3);
        // The left stick strafes at full deflection while the right one turns, so the target also
        // shifts through the player's own movement.
        rig.input.SetAxis(GamepadAxis.RightStickX, stick.X).SetAxis(GamepadAxis.RightStickY, stick.Y).SetAxis(GamepadAxis.LeftStickX, 1f);
        // The sticks are held for six frames, a tenth of a second.
        DemoRig.Frames(6);
        return (rig.yaw, rig.controller.pitch);
    }

    [Theory]
    [InlineData(AimAssistSelector.MagnetismName)]
    [InlineData(AimAssistSelector.AimLockName)]
    [InlineData(AimAssistSelector.AimEaseInName)]
    [InlineData(AimAssistSelector.AutoAimName)]
    [InlineData(AimAssistSelector.PrecisionAimName)]
    public void Each_mode_changes_a_stick_turn_toward_a_strafing_target_and_none_without_a_target(string mode)
    {
        // The reference run has the same target, stick and strafing, so what is left of the
        // difference is the mode's doing.
        var off = Turn(null, withTarget: true, Toward);
        var on = Turn(mode, withTarget: true, Toward);
        // Both axes are added as absolute values, so a mode that acts on one axis only, or pulls
        // them opposite ways, still counts.
        float change = MathF.Abs(on.yaw - off.yaw) + MathF.Abs(on.pitch - off.pitch);
        Assert.True(change > 0.02f, $"{mode} changed the turn by {change}° ({off} → {on})");

        // with nothing to aim at the same stick turns the view exactly as with every mode off; the ease-in
        // softens the smaller axis whatever it aims at, so the stick here is pushed along one axis only
        var stick = new Vector2(0.5f, 0f);
        var bare = Turn(null, withTarget: false, stick);
        var alone = Turn(mode, withTarget: false, stick);
        Assert.Equal(bare.yaw, alone.yaw, 5);
        Assert.Equal(bare.pitch, alone.pitch, 5);
    }

    [Fact]
    public void The_readings_split_a_frames_turn_between_the_player_and_the_modes()
    {
        var rig = new DemoRig(rigidBody: false);
        // At 10 m these angles put the ball's centre about 0.28 m off the line of sight, just
        // within its 0.3 m radius, so the crosshair is on it from the start.
        rig.Target(10f, 1.5f, 0.5f);
        rig.modes.SetEnabled(AimAssistSelector.AimLockName, true);
        rig.modes.SetEnabled(AimAssistSelector.PrecisionAimName, true);
        DemoRig.Frames(4);
        rig.input.SetAxis(GamepadAxis.RightStickX, 0.3f);
        DemoRig.Frames(2);
        var r = rig.controller.readings;
        // Full deflection turns 150° a second, so 0.3 of it gives 0.75° in one frame. The player's
        // own part is expected whole, although precision aim is on; what the modes do is reported
        // separately.
        Assert.Equal(0.3f * 150f / 60f, r.own, 3);
        Assert.True(r.aimLock > 0f && r.precisionAim > 0f);
        // Modes that are off must not be credited with any of the turn.
        Assert.Equal(0f, r.magnetism + r.autoAim + r.aimEaseIn);
        // The share is the player's part of the whole: 0.75° of their own with 0.25° of correction
        // would give 0.75.
        Assert.Equal(r.own / (r.own + r.correction), r.ownShare, 5);
    }
}

public sealed class DemoTargetTests
{
    /// <summary>
    /// A lone ball with no player or gun, so the test raises selection and loss by hand. The one
    /// frame at the end lets the components start before any event reaches them.
    /// </summary>
    private static DemoTarget Make()
    {
        EngineLoop.Reset(1, strict: true);
        var go = new GameObject("Ball");
        MeshRenderer.AddPrimitive(go, PrimitiveType.Sphere, new Material("T") { color = DemoScene.TargetColor });
        go.AddComponent<SphereCollider>();
        var t = go.AddComponent<DemoTarget>();
        EngineLoop.RunFrames(1, 1f / 60f);
        return t;
    }

    [Theory]
    // selected and hit: the hit colour for a tenth of a second, then the acquired colour
    [InlineData(true, false, DemoTargetState.Activated, DemoTargetState.Aquired)]
    // selected, hit, then let go by the assist: back to its own colour
    [InlineData(true, true, DemoTargetState.Lost, DemoTargetState.Lost)]
    // hit while not selected: nothing shows
    [InlineData(false, false, DemoTargetState.Lost, DemoTargetState.Lost)]
    public void A_hit_flashes_for_a_tenth_of_a_second(bool selected, bool lostDuring, DemoTargetState during, DemoTargetState after)
    {
        var t = Make();
        if (selected) t.RaiseSelected();
        t.Activate();
        // Three frames are 0.05 s, half of the flash, so the hit colour must still be showing.
        EngineLoop.RunFrames(3, 1f / 60f);
        // Raised in the middle of the flash and checked with no frame in between: losing the
        // target has to end the flash at once.
        if (lostDuring) t.RaiseLost();
        Assert.Equal(during, t.state);
        Assert.Equal(ColourOf(t, during), t.shownColor);
        EngineLoop.RunFrames(4, 1f / 60f); // 0.117 s in all
        Assert.Equal(after, t.state);
        Assert.Equal(ColourOf(t, after), t.shownColor);
    }

    /// <summary>
    /// Any state other than acquired or activated falls through to the original colour, which
    /// covers Lost.
    /// </summary>
    private static Color ColourOf(DemoTarget t, DemoTargetState s)
        => s == DemoTargetState.Aquired ? t.aquiredColor : s == DemoTargetState.Activated ? t.activatedColor : t.originalColor;

    [Fact]
    public void The_gun_selects_and_hits_what_the_crosshair_is_on()
    {
        var rig = new DemoRig(rigidBody: false);
        // Straight ahead of the eye, so the crosshair rests on the ball without any stick input.
        var t = rig.Target(8f, 0f, 0f);
        DemoRig.Frames(4);
        Assert.Equal(DemoTargetState.Aquired, t.state);
        int hits = 0;
        t.Activated.AddListener(() => hits++);
        rig.input.SetAxis(GamepadAxis.RightTrigger, 1f);
        DemoRig.Frames(4);
        Assert.True(hits > 0);
        Assert.Equal(DemoTargetState.Activated, t.state);
        rig.input.SetAxis(GamepadAxis.RightTrigger, 0f);
        // Ten frames are 0.167 s, longer than the flash. The crosshair has not moved, so the
        // target goes back to acquired and not to its own colour.
        DemoRig.Frames(10);
        Assert.Equal(DemoTargetState.Aquired, t.state);
    }

    [Fact]
    public void A_strafing_target_turns_back_about_once_a_second()
    {
        var rig = new DemoRig(rigidBody: false);
        var t = rig.Target(10f, 0f, 0f, strafeSpeed: 1f);
        var strafe = t.GetComponentInParent<Strafe>()!;
        // Overrides the 2 m set by the rig: at 1 m/s, a distance of 1 m means one turn each
        // second.
        strafe.distance = 1f;
        var turns = new List<float>();
        int dir = strafe.direction;
        for (int i = 0; i < 300; i++)
        {
            DemoRig.Frames(1);
            // A turn is noticed at the end of the frame it happens in, so its time can be up to a
            // frame late.
            if (strafe.direction != dir) { turns.Add(Time.time); dir = strafe.direction; }
        }
        // Five seconds hold four or five turns, depending on whether the last one falls just
        // inside the run. The range for the gaps below leaves room for a few frames of 0.017 s.
        Assert.InRange(turns.Count, 4, 5);
        for (int i = 1; i < turns.Count; i++) Assert.InRange(turns[i] - turns[i - 1], 0.98f, 1.06f);
    }
}

public sealed class DemoControllerTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_controllers_jump_to_their_height_once_per_press_and_clamp_the_pitch(bool rigidBody)
    {
        var rig = new DemoRig(rigidBody);
        // A second to come to rest first, since the height read next is the base for both the jump
        // and the landing.
        DemoRig.Frames(60);
        float floor = rig.player.transform.position.Y;
        // held for a third of a second: one jump, not a new launch every frame the ground check still touches
        rig.input.PressKey(Key.Space);
        float top = floor;
        for (int i = 0; i < 90; i++)
        {
            // Twenty frames have run with the key down by now. The remaining 70 leave time to
            // land, so a second launch would show in the final height or in the top.
            if (i == 20) rig.input.ReleaseKey(Key.Space);
            DemoRig.Frames(1);
            top = MathF.Max(top, rig.player.transform.position.Y);
        }
        Assert.InRange(top - floor, 1.1f, 1.3f);
        Assert.InRange(rig.player.transform.position.Y - floor, -0.05f, 0.05f);

        rig.input.SetAxis(GamepadAxis.RightStickY, 1f);
        // Long enough to reach the stop from level. The way back covers 180° instead of 90°, hence
        // 150 frames. Stick up gives a negative pitch, so -90 is straight up.
        DemoRig.Frames(90);
        Assert.Equal(-90f, rig.controller.pitch, 3);
        rig.input.SetAxis(GamepadAxis.RightStickY, -1f);
        DemoRig.Frames(150);
        Assert.Equal(90f, rig.controller.pitch, 3);
    }

    [Fact]
    public void A_long_fall_stops_speeding_up_at_the_terminal_velocity()
    {
        // No floor and a start at 2000 m, so nothing ends the fall within the five seconds.
        var rig = new DemoRig(rigidBody: false, at: new Vector3(0, 2000, 0), floor: false);
        DemoRig.Frames(300);
        // TerminalVelocity is a positive speed, while verticalVelocity is negative on the way
        // down.
        Assert.Equal(-rig.controller.TerminalVelocity, rig.controller.verticalVelocity, 3);
    }
}

public sealed class DemoMenuTests
{
    /// <summary>
    /// Gives the menu of a freshly loaded range with the character controller. The body flag is set
    /// before loading because the scene picks the controller from it, and the two frames let the
    /// objects start and find each other.
    /// </summary>
    private static MenuController Load()
    {
        EngineLoop.Reset(1, strict: true);
        DemoScene.useRigidBody = false;
        DemoScene.Register();
        SceneManager.LoadSceneNow(DemoScene.BuildIndex);
        EngineLoop.RunFrames(2, 1f / 60f);
        return AimDrill.instance!.controller!.input!.menuController!;
    }

    [Fact]
    public void The_menu_pauses_and_an_unknown_canvas_changes_nothing()
    {
        var menu = Load();
        // Index 2 is just past the last canvas: 0 is shown during play and 1 is the pause menu.
        // The call must log and leave the canvas, the index and the clock as they were.
        menu.SelectCanvas(2);
        Assert.True(Log.Contains("Cannot select canvas of index 2: out of bounds."));
        Assert.Equal(0, menu.index);
        Assert.True(menu.uiCanvases[0].activeSelf);
        Assert.Equal(1f, Time.timeScale);

        menu.HandlePauseMenu();
        Assert.Equal(1, menu.index);
        Assert.False(menu.uiCanvases[0].activeSelf);
        Assert.Equal(0f, Time.timeScale);
        // The same call closes the menu again, so it is a toggle and its effect depends on the
        // current state.
        menu.HandlePauseMenu();
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_mode_button_pressed_by_pointer_flips_its_mode_and_its_colour()
    {
        var menu = Load();
        var input = new ScriptedInput();
        Input.backend = input;
        // The mode buttons belong to the pause menu, so it is opened before the pointer comes
        // down. Time is stopped from here on, and the press must work all the same.
        menu.HandlePauseMenu();
        EngineLoop.RunFrames(2, 1f / 60f);
        var button = menu.ButtonOf(AimAssistSelector.AutoAimName)!;
        // Read rather than assumed, so the test holds whether the mode starts on or off.
        bool before = menu.aimAssistSelector!.IsEnabled(AimAssistSelector.AutoAimName);
        Span<Vector2> k = stackalloc Vector2[4];
        button.GetComponent<RectTransform>()!.GetWorldCorners(k);
        // Corners 0 and 2 lie diagonally opposite, so their mean is the middle of the button.
        input.TouchDown(3, (k[0] + k[2]) / 2);
        // A frame has to pass between down and up, or the interface would never see the finger
        // resting on the button.
        EngineLoop.RunFrames(1, 1f / 60f);
        input.TouchUp(3);
        EngineLoop.RunFrames(1, 1f / 60f);
        Assert.NotEqual(before, menu.aimAssistSelector.IsEnabled(AimAssistSelector.AutoAimName));
        Assert.Equal(before ? menu.deselectedAssistButtonColor : menu.selectedAssistButtonColor, button.targetGraphic!.color);
        // the caption says it as well
        Assert.EndsWith(before ? ": OFF" : ": ON", button.GetComponentsInChildren<Text>()[^1].text);
    }

    [Fact]
    public void The_body_button_reloads_the_range_on_the_other_controller()
    {
        var menu = Load();
        Assert.IsType<FPSController_CC>(AimDrill.instance!.controller);
        menu.HandlePauseMenu();
        GameObject.Find("Body")!.GetComponent<Button>()!.onClick.Invoke();
        // A second and a half for the scene to be replaced. The new one must be running, although
        // it was asked for from a paused menu.
        EngineLoop.RunFrames(90, 1f / 60f);
        Assert.IsType<FPSController_RB>(AimDrill.instance!.controller);
        Assert.Equal(1f, Time.timeScale);
        // The flag is static and outlives the scene, so it is put back for whatever loads the
        // range next.
        DemoScene.useRigidBody = false;
    }

    [Fact]
    public void A_button_named_after_no_mode_changes_nothing()
    {
        var menu = Load();
        var selector = menu.aimAssistSelector!;
        // ToArray takes the values now. Select alone is lazy and would read the modes after the
        // call, comparing them with themselves.
        var before = AimAssistSelector.ButtonNames.Select(selector.IsEnabled).ToArray();
        menu.SelectAimAssist("Aimbot");
        Assert.True(Log.Contains("No aim-assist mode is called Aimbot."));
        Assert.Equal(before, AimAssistSelector.ButtonNames.Select(selector.IsEnabled));
    }

    [Fact]
    public void The_projection_takes_the_sweep_radius()
    {
        Load();
        var p = GameObject.Find("CrosshairProjector")!.GetComponent<Projector>()!;
        Assert.True(p.orthographic);
        // An orthographic size is half the height of the view, so 0.5 corresponds to a radius of
        // 0.5 m.
        Assert.Equal(0.5f, p.orthographicSize);
        Assert.True(p.pixelRadius > 0f);
    }
}

public sealed class DemoDrillTests
{
    /// <summary>One drill in which every target is hit <paramref name="after"/> seconds after it shows (never when negative).</summary>
    private static (DrillResult result, List<string> order) Drill(float after)
    {
        // Needs the demo scene to be loaded already. Can be called again in the same scene; the
        // results list keeps growing.
        var drill = AimDrill.instance!;
        var order = new List<string>();
        foreach (var name in AimAssistSelector.ButtonNames) drill.selector!.SetEnabled(name, false);
        drill.StartDrill();
        DemoTarget? shown = null;
        float since = 0f;
        int before = drill.results.Count;
        // Ends as soon as a new result is added. The limit of 1800 frames, 30 s, only stops a
        // drill that never finishes.
        for (int i = 0; i < 60 * 30 && drill.results.Count == before; i++)
        {
            EngineLoop.RunFrames(1, 1f / 60f);
            var t = drill.currentTarget;
            // A target is noted when it differs from the last one shown, and gaps with no target
            // are passed over. The same target twice running would be noted once and leave the
            // order short of twenty.
            if (!ReferenceEquals(t, shown) && t is not null) { shown = t; since = Time.time; order.Add(t.label); }
            // The small allowance absorbs rounding in the clock, which could otherwise put the hit
            // one frame later.
            if (t is not null && after >= 0f && Time.time - since >= after - 1e-4f) t.Activate();
        }
        return (drill.results[^1], order);
    }

    [Fact]
    public void A_drill_shows_twenty_targets_in_the_seeds_order_and_times_the_first_hit()
    {
        EngineLoop.Reset(1, strict: true);
        DemoScene.useRigidBody = false;
        DemoScene.Register();
        SceneManager.LoadSceneNow(DemoScene.BuildIndex);
        EngineLoop.RunFrames(2, 1f / 60f);

        var (hit, order) = Drill(0.25f);
        Assert.Equal(20, order.Count);
        // Pairs each label with the one after it, so no target may come up twice in a row.
        Assert.DoesNotContain(order.Zip(order.Skip(1)), p => p.First == p.Second);
        // The time and the frame count are copied from the result itself, so this comparison pins
        // the other fields only. The time is checked on the next line, with a frame and a half of
        // slack.
        Assert.Equal(new DrillResult("off", 20, 20, hit.firstHitSeconds, 0, hit.frames), hit);
        Assert.InRange(hit.firstHitSeconds, 0.25, 0.25 + 1.5 / 60);

        // unhit, every target waits out its time; the order is the same as before
        var (missed, again) = Drill(-1f);
        Assert.Equal(order, again);
        Assert.Equal(0, missed.hits);
        // With no hit there is no first time to report, so it is written as null and not as 0.
        Assert.Equal("{\"mode\":\"off\",\"hits\":0,\"first_hit_s\":null,\"mean_correction_deg\":0}", missed.ToJson());
        Assert.True(AimDrill.instance!.lanes.All(l => l.gameObject.activeSelf), "the lanes show again after a drill");
    }

    [Fact]
    public void The_bot_runs_the_drill_for_every_mode_and_the_aim_lock_hits_more_than_no_help()
    {
        EngineLoop.Reset(1, strict: false);
        DemoScene.useRigidBody = false;
        DemoScene.Register();
        SceneManager.LoadSceneNow(DemoScene.BuildIndex);
        var results = new List<DrillResult>();
        // The results arrive through the callback, one for each mode. On failure the message lists
        // those that did finish.
        bool all = DemoAutoplay.Run(120, 1f / 60f, results.Add, seed: 1);
        Assert.True(all, string.Join("\n", results.Select(r => r.ToJson())));
        Assert.Equal(DemoDrillBot.Modes, results.Select(r => r.mode));
        // The run without help comes first in the bot's order and is the base for the comparison.
        var off = results[0];
        var aimLock = results.Single(r => r.mode == AimAssistSelector.AimLockName);
        Assert.True(aimLock.hits > off.hits, $"aim lock {aimLock.hits} hits, off {off.hits}");
        Assert.Equal(0.0, off.meanCorrectionDegrees);
        Assert.True(aimLock.meanCorrectionDegrees > 0);
        // The number of hits without help is left open, but the correction must be written as a
        // plain 0.
        Assert.Matches("^\\{\"mode\":\"off\",\"hits\":\\d+,\"first_hit_s\":(null|[0-9.]+),\"mean_correction_deg\":0\\}$", off.ToJson());
    }
}

public sealed class DemoOpeningTests
{
    [Fact]
    public void The_menus_practice_button_opens_the_range()
    {
        EngineLoop.Reset(1, strict: false);
        // Preferences are kept in memory, so the test neither depends on stored settings nor
        // changes them.
        Holdout.Engine.Storage.Prefs.UseMemory();
        GameBoot.RegisterScenes();
        SceneManager.LoadSceneNow(MenuScene.BuildIndex);
        var input = new ScriptedInput();
        Input.backend = input;
        EngineLoop.RunFrames(3, 1f / 60f);
        var button = GameObject.Find("PracticeButton")!.GetComponent<Button>()!;
        Span<Vector2> k = stackalloc Vector2[4];
        button.GetComponent<RectTransform>()!.GetWorldCorners(k);
        input.TouchDown(2, (k[0] + k[2]) / 2);
        EngineLoop.RunFrames(1, 1f / 60f);
        input.TouchUp(2);
        // Two and a half seconds for the change of scene. The watch shows that the screen opened,
        // the build index that it is still the active scene.
        EngineLoop.RunFrames(150, 1f / 60f);
        Assert.True(Holdout.Game.Frame.ScreenWatch.HasOpened("demo"));
        Assert.Equal(DemoScene.BuildIndex, SceneManager.GetActiveScene().buildIndex);
    }
}
