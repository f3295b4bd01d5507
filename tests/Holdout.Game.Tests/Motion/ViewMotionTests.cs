/*
 * Tests how the view and the arms move with recoil, lowering, leaning and jumping, and how hiding
 * the combat canvas affects the pause. MotionFixture builds the shipped player on a flat ground
 * and exposes the two MotionApplier components, one for the camera and one for the arms. Tests
 * feed its ScriptedInput, advance the engine in steps of a sixtieth of a second and read the
 * appliers' offsets or the transforms. Most checks come in pairs: the motion must be large enough
 * while it lasts and leave almost nothing behind afterwards.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Content;
using Holdout.Game.Frame;
using Holdout.Game.Motion;
using Holdout.Game.Player;

namespace Holdout.Game.Tests.Motion;

/// <summary>The shipped player with the shipped weapons and their motion data, at the origin looking along +z.</summary>
internal sealed class MotionFixture
{
    public const float Dt = 1f / 60f;
    public readonly ScriptedInput input = new();
    public readonly Character character;
    public readonly MotionApplier camera, item;
    public readonly LowerWeapon lower;

    public MotionFixture(int weapon = 2)
    {
        // The order matters. The reset comes before any object is made, and the preferences,
        // screen size and input backend are in place before the player is built, so the player
        // starts with the chosen weapon and sensitivity.
        EngineLoop.Reset();
        Prefs.UseMemory();
        Prefs.SetFloat("Sensitivity", 0.1f);
        Prefs.SetInt("CurrentWeapon", weapon);
        Screen.width = 1280;
        Screen.height = 720;
        Input.backend = input;
        var ground = new GameObject("Ground") { tag = "Ground" };
        // The box is 1 high and centred at -0.5, so its top lies at y 0, where the player is
        // placed.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        var player = PlayerBuilder.Build(Vector3.Zero, Quaternion.Identity);
        character = player.GetComponent<Character>()!;
        camera = character.cameraWorldTransform!.GetComponent<MotionApplier>()!;
        item = character.characterAnimator!.GetComponent<MotionApplier>()!;
        lower = player.GetComponent<LowerWeapon>()!;
        Seconds(1f); // drawn up and settled
    }

    /// <summary>
    /// The position is the box's centre and the size its full extent, so a box at z 12 with depth 1
    /// has its near face at 11.5.
    /// </summary>
    public GameObject Box(string name, Vector3 at, Vector3 size, string tag = "Untagged")
    {
        var t = new GameObject(name) { tag = tag };
        t.transform.position = at;
        t.AddComponent<BoxCollider>().size = size;
        return t;
    }

    public void Frames(int n) => EngineLoop.RunFrames(n, Dt);
    public void Seconds(float s) => EngineLoop.RunSeconds(s, Dt);
}

public sealed class ViewMotionTests
{
    [Fact]
    public void Recoil_GrowsWithTheShotsOfABurst_AndIsBackWithinOneShotsIntervalOfTheLast()
    {
        var f = new MotionFixture(weapon: 2); // the assault rifle, 600 a minute
        // Held fire shoots only with a target under the crosshair, so the box stands at eye height
        // straight ahead and carries the Enemy tag.
        f.Box("Zombie", new Vector3(0, PlayerBuilder.EyeHeight, 12), new Vector3(1, 1, 1), "Enemy");
        f.input.PressMouse(MouseButton.Left);
        float afterFirst = 0f, peak = 0f, viewPeak = 0f, viewTurn = 0f;
        // At 600 shots a minute a shot is due every 0.1 s, or 6 frames, so ten shots take about 60
        // frames. The cap of 90 ends the loop if firing stalls, and the count below then fails.
        for (int i = 0; i < 90 && f.character.shotsFired < 10; i++)
        {
            f.Frames(1);
            float kick = MathF.Abs(f.item.eulerAngles.X);
            // The kick builds up over several frames, so the largest value seen before the second
            // shot is taken as the first shot's kick.
            if (f.character.shotsFired == 1) afterFirst = MathF.Max(afterFirst, kick);
            peak = MathF.Max(peak, kick);
            viewPeak = MathF.Max(viewPeak, f.camera.location.Length());
            viewTurn = MathF.Max(viewTurn, MathF.Abs(f.camera.eulerAngles.X) + MathF.Abs(f.camera.eulerAngles.Y));
        }
        Assert.Equal(10, f.character.shotsFired);
        Assert.True(peak > 2f * afterFirst && afterFirst > 0f, $"first shot {afterFirst}°, tenth {peak}°");
        // the view is neither pushed nor turned by the shots: they stay on what the crosshair is on
        Assert.True(viewPeak < 0.005f && viewTurn < 0.01f, $"the view moved {viewPeak} m and turned {viewTurn}°");

        f.input.ReleaseMouse(MouseButton.Left);
        // One shot interval, 60 / 600 = 0.1 s. By then less than a tenth of the peak kick may
        // remain.
        f.Seconds(60f / 600f);
        Assert.True(MathF.Abs(f.item.eulerAngles.X) < 0.1f * peak, $"{f.item.eulerAngles.X}° left of {peak}°");
    }

    [Fact]
    public void TheWeapon_LowersNearAWall_ButNeverWhileAimingOrFiring()
    {
        var f = new MotionFixture();
        var arms = f.item.transform;
        Assert.False(f.lower.lowered);
        Assert.True(arms.localPosition.Length() < 0.002f);
        // Centred at z 0.7 with a depth of 0.2, the wall's near face is 0.6 in front of the
        // player.
        var wall = f.Box("Wall", new Vector3(0, 1.5f, 0.7f), new Vector3(4, 3, 0.2f));
        f.Frames(2);
        Assert.True(f.character.IsLowered());
        Assert.True(f.character.characterAnimator!.GetBool("Lowered"));
        f.Seconds(0.8f);
        // the muzzle went down and in
        Assert.True(f.item.eulerAngles.X > 15f, $"arms at {f.item.location} {f.item.eulerAngles}");
        // the view itself is not lowered with the weapon
        Assert.True(f.camera.eulerAngles.Length() < 0.5f, $"view turned {f.camera.eulerAngles}");

        // The wall stays in place through the aiming and firing steps, so it is the held button
        // alone that raises the weapon, and letting go of the right button lowers it again.
        f.input.PressMouse(MouseButton.Right);
        f.Frames(2);
        Assert.False(f.character.IsLowered());
        f.input.ReleaseMouse(MouseButton.Right);
        f.Frames(2);
        Assert.True(f.character.IsLowered());

        f.input.PressMouse(MouseButton.Left);
        f.Frames(2);
        Assert.False(f.character.IsLowered());
        f.input.ReleaseMouse(MouseButton.Left);

        // With the wall gone the weapon must come up by itself. This also clears the way for the H
        // key, whose effect could not be told apart while a wall held the weapon down.
        EngineObject.Destroy(wall);
        f.Frames(2);
        Assert.False(f.character.IsLowered());
        // H lowers it in the open, and H again raises it
        f.input.TapKey(Key.H);
        f.Frames(2);
        Assert.True(f.character.IsLowered());
        f.input.TapKey(Key.H);
        f.Frames(2);
        Assert.False(f.character.IsLowered());
        // raised again, the arms are back where they rest: the lowering leaves nothing behind in the transform
        f.Seconds(1.5f);
        Assert.True(arms.localPosition.Length() < 0.002f, $"arms left at {arms.localPosition}");
        Assert.True(MathX.Angle(arms.localRotation, Quaternion.Identity) < 0.2f);
    }

    [Fact]
    public void Leaning_RollsAndSlidesTheView_AndTheViewComesBackExactly_WhileTheLookKeepsTurningIt()
    {
        var f = new MotionFixture();
        var eye = f.camera.transform;
        // Taken after the fixture has settled, this is the position the view must return to once
        // the lean is over.
        var restPosition = eye.localPosition;
        f.input.PressKey(Key.E);
        f.Seconds(0.8f);
        Assert.True(f.camera.location.X > 0.2f, $"leaning right slides the view right: {f.camera.location}");
        Assert.True(MathF.Abs(f.camera.eulerAngles.Z) > 5f);
        // the look turns the view meanwhile: the motion's offset must not creep into it
        for (int i = 0; i < 30; i++)
        {
            f.input.MouseDelta(new Vector2(0, 3f));
            f.Frames(1);
        }
        // Only position and roll are compared after the lean. The pitch has rightly changed,
        // because the mouse turned the view during it.
        f.input.ReleaseKey(Key.E);
        f.Seconds(1.5f);
        Assert.True(Vector3.Distance(eye.localPosition, restPosition) < 0.005f);
        var e = eye.localEulerAngles;
        // Angles above 180 are mapped to negative ones, so a roll of 359.9 counts as -0.1 and not
        // as a large turn.
        float roll = e.Z > 180f ? e.Z - 360f : e.Z;
        Assert.True(MathF.Abs(roll) < 0.2f, $"roll left behind: {roll}°");
    }

    [Fact]
    public void AJump_PlaysItsCurvesForTheirOwnLength_ThenTheFall()
    {
        var f = new MotionFixture();
        var jump = f.camera.GetComponent<JumpMotion>()!;
        // The curves are replaced in the state the jump reads from, and before the key is tapped,
        // so the jump plays these and can be recognised by reference.
        var state = jump.feelManager!.GetFeel(MotionType.Camera)!.standing;
        // three keys ending at 0.25 s: the jump lasts a quarter of a second, not three
        state.jumping = new CurveSet
        {
            location = new[] { MotionCurve.Constant(0f), new MotionCurve((0f, 0f), (0.1f, 0.05f), (0.25f, 0.02f)), MotionCurve.Constant(0f) },
            rotation = new[] { MotionCurve.Constant(0f), MotionCurve.Constant(0f), MotionCurve.Constant(0f) },
        };
        // Confirms the trap is set: the set has 3 keys but lasts 0.25 s. At 0.15 s the jump curves
        // must still play; at 0.35 s the falling curves must have taken over, which a length of 3
        // would not allow.
        Assert.Equal(3, state.jumping.MaxKeyCount);
        f.input.TapKey(Key.Space);
        f.Seconds(0.15f);
        Assert.Same(state.jumping, jump.playedCurves);
        f.Seconds(0.2f);
        Assert.Same(state.falling, jump.playedCurves);
        // Waits for the landing for at most 2 s. Two frames later no curves may be playing.
        Assert.True(EngineLoop.RunUntil(() => f.character.movementBehaviour!.isGrounded, 2f));
        f.Frames(2);
        Assert.Null(jump.playedCurves);
    }

    [Fact]
    public void HidingTheCombatCanvas_PausesTouchInput_AndShowingIt_PutsBackThePauseThatWasThere()
    {
        // This test needs no player, so it resets the engine itself and builds only the canvas
        // group and its spawner.
        EngineLoop.Reset();
        PlayState.inLevel = true;
        var group = new GameObject("Combat").AddComponent<CanvasGroup>();
        var spawner = new GameObject("CanvasSpawner").AddComponent<CanvasSpawner>();
        spawner.canvasGroup = group;

        // Both rounds use the same spawner, so the pause must be remembered afresh at each
        // removal. In the second round the game was already paused, and showing the canvas must
        // leave it so.
        foreach (bool pausedBefore in new[] { false, true })
        {
            PlayState.isPause = pausedBefore;
            spawner.RemoveCanvas();
            Assert.True(PlayState.isPause);
            Assert.Equal(0f, group.alpha);
            Assert.False(group.interactable || group.blocksRaycasts);
            spawner.ShowCanvas();
            Assert.Equal(pausedBefore, PlayState.isPause);
            Assert.Equal(1f, group.alpha);
            Assert.True(group.interactable && group.blocksRaycasts);
        }
    }
}
