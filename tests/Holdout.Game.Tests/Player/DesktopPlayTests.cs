/*
 * Drives desktop play through faked input and checks what the game does with it: who holds the
 * cursor when a level pauses, ends or loses focus, how the trigger and on-screen buttons behave,
 * and how the bot turns and shoots. A test scripts keys, mouse, touches or a bot, steps the engine
 * a number of frames, then reads the state, because input takes effect only while frames run. The
 * level tests run on a loaded level, the others on the bare player of PlayerFixture. Screen size,
 * preferences, focus and the input backend are static, so the setup must put them in place before
 * a test acts.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Player;
using Holdout.Game.Screens;
using Holdout.Game.Tests.LevelLoop;
using static Holdout.Game.Tests.LevelLoop.LevelFixture;

namespace Holdout.Game.Tests.Player;

/// <summary>The cursor and the pause in a level, played with the mouse and keys: the cursor is the game's only during play.</summary>
public sealed class PauseAndCursorTests : IDisposable
{
    private readonly LevelFixture f;
    private readonly ScriptedInput input = new();

    /// <summary>
    /// Builds a level with two wave entries, because the end-of-wave test kills three zombies and
    /// then expects play to go on. The sensitivity of 0.1 is the number the look test counts on.
    /// </summary>
    public PauseAndCursorTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
        f = Load(MakeLevel(1, W(0, 3), W(0, 3)));
        Holdout.Engine.Storage.Prefs.SetFloat(ProfileKeys.Sensitivity, 0.1f);
        Input.backend = input;
        // Lets the level start and take the cursor, as the Esc test asserts the capture before it
        // runs any frame of its own.
        f.Frames(3);
    }

    /// <summary>
    /// The focus flag is static and one test clears it; restoring it here, after each test, keeps a
    /// failed assertion from leaving later tests unfocused.
    /// </summary>
    public void Dispose() => App.isFocused = true;

    private IngamePause Pause => GameObject.Find("PauseCanvas")!.GetComponent<IngamePause>()!;
    private Character Character => f.manager.playerHealth!.GetComponent<Character>()!;
    /// <summary>
    /// Three states have to agree for the mouse to belong to play: the game's own flag, the
    /// engine's lock mode, and the mouse no longer standing in for a finger. The flag is static, so
    /// it is read through the type and not through the property of the same name.
    /// </summary>
    private static bool Captured => Character.cursorLocked && Cursor.lockState == CursorLockMode.Locked && !Input.simulateTouchWithMouse;

    /// <summary>Clicks a button with the free cursor: the pointer moves onto it, the left button goes down and up.</summary>
    private void Click(string buttonName)
    {
        var button = GameObject.Find(buttonName)!.GetComponent<RectTransform>()!;
        Span<Vector2> k = stackalloc Vector2[4];
        button.GetWorldCorners(k);
        // Corners 0 and 2 lie opposite each other, so their mean is the middle of the button:
        // (100, 100) and (300, 200) give (200, 150). The move gets a frame of its own, so the
        // pointer is already over the button when the press arrives.
        input.MoveMouse((k[0] + k[2]) * 0.5f);
        f.Frames(1);
        // Press and release fall in separate frames so that each is seen as its own change; the
        // two frames after the release let the click's handler take effect.
        input.PressMouse(MouseButton.Left);
        f.Frames(1);
        input.ReleaseMouse(MouseButton.Left);
        f.Frames(2);
    }

    [Fact]
    public void Esc_OpensThePauseAndFreesTheCursor_EscAgainResumesAndCapturesIt()
    {
        Assert.True(Captured);

        input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.True(Pause.pauseScreen!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(f.manager.isPause);
        Assert.False(Character.cursorLocked);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        // A free cursor goes with touch simulation, which Captured requires to be off during play.
        Assert.True(Input.simulateTouchWithMouse);
        Assert.True(ScreenWatch.HasOpened("pause"));

        input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.False(Pause.pauseScreen.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Captured);
    }

    [Fact]
    public void Continue_ClickedWithTheFreeCursor_GivesTheMouseBackToLookAndFire()
    {
        input.TapKey(Key.Escape);
        f.Frames(1);
        Click("ContinueButton");
        Assert.False(Pause.pauseScreen!.activeSelf);
        Assert.True(Captured);

        // Taken after the resume, so only the mouse movement below can account for the turn.
        float yaw = Character.transform.eulerAngles.Y;
        input.MouseDelta(new Vector2(100, 0));
        f.Frames(1);
        // 100 units of mouse travel at sensitivity 0.1 make 10 degrees, compared to one decimal.
        // DeltaAngle keeps the result right across the wrap, where 355 to 5 is still 10.
        Assert.Equal(10f, MathX.DeltaAngle(yaw, Character.transform.eulerAngles.Y), 1);
        input.PressMouse(MouseButton.Left);
        f.Frames(1);
        Assert.True(Character.holdingButtonFire);
    }

    [Fact]
    public void TheLoseScreen_FreesTheCursor_SoRestartCanBeClicked()
    {
        // The player has to be able to die here, so the level's protection is switched off before
        // the damage.
        f.script.immortal = false;
        f.manager.playerHealth!.TakeDamage(100000);
        // The screen does not have to appear at once; the wait ends when it does, or fails after
        // the limit. The extra frame below gives the cursor time to follow.
        Assert.True(f.Until(() => f.manager.gameOverScreen!.activeSelf, 3f));
        f.Frames(1);
        Assert.False(Character.cursorLocked);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);

        // Esc on an end screen opens no pause over it
        input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.False(Pause.pauseScreen!.activeSelf);

        Click("RestartButton");
        // The loading screen having opened proves that the free cursor's click reached the button.
        Assert.True(ScreenWatch.HasOpened("loading"));
    }

    [Fact]
    public void ThePanelAtTheEndOfAWave_FreesTheCursor_AndTheNextWaveCapturesIt()
    {
        // Clears the first wave, which brings up the panel between waves.
        f.Kill(3);
        Assert.True(f.Until(() => f.manager.endWaveCanvas!.activeSelf, 10f));
        f.Frames(1);
        Assert.False(Character.cursorLocked);
        // The level counts as paused while the panel is up, so the end of that pause marks the
        // start of the next wave; the capture is checked one frame later.
        Assert.True(f.Until(() => !f.manager.isPause, 10f));
        f.Frames(1);
        Assert.True(Captured);
    }

    [Fact]
    public void LosingTheFocus_PausesTheLevel_AndComingBackLeavesItPaused()
    {
        App.isFocused = false;
        f.Frames(1);
        Assert.True(Pause.pauseScreen!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(Character.cursorLocked);

        App.isFocused = true;
        // Regaining focus must not resume by itself, so two frames pass and the pause still has to
        // stand.
        f.Frames(2);
        Assert.True(Pause.pauseScreen.activeSelf);
        Assert.False(Character.cursorLocked);
    }
}

/// <summary>The desktop scheme's trigger and buttons.</summary>
public sealed class DesktopTriggerTests
{
    private readonly PlayerFixture f = new();
    /// <summary>
    /// On the 1280-wide screen x = 1000 is right of the middle at 640, where a finger steers the
    /// view.
    /// </summary>
    private static readonly Vector2 RightHalf = new(1000, 360);

    private ButtonWeapon Panel => f.player.GetComponentInChildren<ButtonWeapon>()!;

    [Theory]
    [InlineData(false)] // the mouse's left button
    [InlineData(true)]  // the gamepad's right trigger
    public void TheDesktopTrigger_FiresWithNothingUnderTheCrosshair(bool gamepad)
    {
        if (gamepad) f.input.SetAxis(GamepadAxis.RightTrigger, 1f);
        else f.input.PressMouse(MouseButton.Left);
        f.Seconds(0.5f);
        // With no target ahead the fire gate is closed, so the shots counted next can only have
        // come past it.
        Assert.False(f.character.CanFire());
        // 600 rounds a minute are ten a second, so half a second gives about five shots; one
        // either way allows for where the frames fall.
        Assert.InRange(f.weapon.shots.Count, 4, 6);
        Assert.True(f.character.aimLock!.aimAssistEnabled);
    }

    [Fact]
    public void ALookFinger_StillFiresOnlyThroughTheGate()
    {
        f.input.TouchDown(1, RightHalf);
        f.Seconds(0.5f);
        // The finger does count as holding fire, so the empty shot list shows the gate at work and
        // not a touch that was missed.
        Assert.True(f.character.holdingButtonFire);
        Assert.Empty(f.weapon.shots);
    }

    [Fact]
    public void WithTheAimLockLeftOff_AHeldTriggerFiresWithoutIt()
    {
        // With this off, firing must leave the aim lock alone, whereas the default case above
        // expects the held trigger to switch it on.
        f.character.aimLockWithFire = false;
        f.input.PressMouse(MouseButton.Left);
        f.Seconds(0.3f);
        Assert.NotEmpty(f.weapon.shots);
        Assert.False(f.character.aimLock!.aimAssistEnabled);
    }

    [Theory]
    [InlineData(Holdout.Game.Content.Zombies.ZombieLayers.Enemy)]
    [InlineData(Holdout.Game.Content.Zombies.ZombieLayers.EnemyHitbox)]
    public void AZombieUnderfoot_IsNoStep_ThePlayerStaysOnTheGround(int layer)
    {
        // a zombie's shoulder, or its reaching hands, at step height in the way (a crowd once lifted a player onto a
        // car roof; a horde pressing round a player held it up on their hands)
        var body = new GameObject("Zombie") { tag = "Enemy", layer = layer };
        // The box reaches from just under the ground to about 0.245 high and from z = 0.9 to 1.5,
        // straight across the player's path from the origin.
        body.transform.position = new Vector3(0, 0.12f, 1.2f);
        body.AddComponent<Holdout.Engine.Physics.BoxCollider>().size = new Vector3(2f, 0.25f, 0.6f);
        f.input.PressKey(Key.W);
        float highest = float.MinValue;
        // Ninety frames are 1.5 seconds of walking. The height is sampled in every frame, since a
        // climb and drop in the middle would not show in the final position.
        for (int i = 0; i < 90; i++)
        {
            f.Frames(1);
            highest = MathF.Max(highest, f.player.transform.position.Y);
        }
        // Beyond z = 2 the player has passed the far side of the box at 1.5, so it was not simply
        // stopped by it.
        Assert.True(f.player.transform.position.Z > 2f, "the player did not walk on");
        // Standing on the box would put the player near 0.245, well over the 0.1 allowed.
        Assert.InRange(highest, -0.05f, 0.1f);
    }

    [Theory]
    [InlineData("grenade")]
    [InlineData("heal")]
    [InlineData("shield")]
    [InlineData("melee")]
    [InlineData("hit")]
    public void EveryActionOfThePlayer_IsHeard(string action)
    {
        Holdout.Engine.Storage.Prefs.SetInt(ProfileKeys.IsSFXOn, 1);
        var audio = Holdout.Engine.Audio.AudioService.Current;
        // The voice count is compared with its value before the action, so sounds already playing
        // do not matter. No frame runs in between, so the sound has to start within the call
        // itself.
        int before = audio.activeVoiceCount;
        var c = f.character;
        switch (action)
        {
            case "grenade": c.PlayGrenadeThrow(); break;
            case "heal": c.Heal(); break;
            case "shield": c.Shield(); break;
            case "melee": c.PlayMelee(); break;
            case "hit": c.playerHealth!.TakeDamage(1); break;
        }
        Assert.True(audio.activeVoiceCount > before, $"{action} made no sound");
    }

    [Fact]
    public void OnTheDesktop_TheButtonsShowTheirKeys_AndATouchBringsTheTouchButtonsBack()
    {
        var p = Panel;
        Assert.False(p.touchLook);
        Assert.Equal("R", p.reloadKeyText!.text);
        Assert.Equal("RMB", p.aimKeyText!.text);
        // The expected text comes from the current binding; the next check adds that this binding
        // names the 1 key.
        Assert.Equal(KeyNames.Of(f.character.playerInput!.Grenade), p.attackKeyText!.text);
        Assert.Contains("1", p.attackKeyText.text);
        Assert.True(ButtonWeapon.KeyHintOf(p.reloadKeyText)!.activeInHierarchy);
        // On the desktop the button is only a key hint: it takes no clicks and its graphic is
        // hidden. A touch must reverse all three states together.
        Assert.False(p.reloadButton!.interactable);
        Assert.False(p.reloadButton.targetGraphic!.enabled);

        f.input.TouchDown(1, RightHalf);
        f.Frames(2);
        Assert.True(p.touchLook);
        Assert.True(p.reloadButton.interactable);
        Assert.True(p.reloadButton.targetGraphic.enabled);
        Assert.False(ButtonWeapon.KeyHintOf(p.reloadKeyText)!.activeInHierarchy);

        // The finger is lifted before the key is tapped, so no touch is left to compete with the
        // keyboard when the scheme is chosen again.
        f.input.TouchUp(1).TapKey(Key.W);
        f.Frames(2);
        Assert.False(p.touchLook);
    }
}

/// <summary>The bot at a person's pace (<c>--autoplay human</c>), the measure of whether a newcomer can win.</summary>
public sealed class HumanBotTests
{
    private readonly PlayerFixture f = new();

    /// <summary>
    /// Makes a target with just a head to hit: a sphere of radius 0.25 centred 1.8 above the feet,
    /// tagged as a head.
    /// </summary>
    private static void ZombieAt(Vector3 feet)
    {
        var z = new GameObject("Zombie");
        z.transform.position = feet;
        z.AddComponent<Holdout.Game.Enemies.ZombieHealth>();
        var head = z.CreateChild("Head");
        head.tag = "Head";
        head.transform.localPosition = new Vector3(0, 1.8f, 0);
        head.AddComponent<Holdout.Engine.Physics.SphereCollider>().radius = 0.25f;
    }

    [Fact]
    public void ItWaitsAQuarterSecond_TurnsAtMost300DegreesASecond_ClosesItsAim_AndLeavesTheAimLockOff()
    {
        // Replaces the scripted input that the fixture installed. Strafing is off so that the
        // player stays put and the bearing worked out from the origin below remains valid.
        Input.backend = new Holdout.Game.Bot.AutoplayInput { human = true, strafe = false };
        ZombieAt(new Vector3(-9f, 0, -2f)); // about 100 degrees to the left
        var yaws = new List<float>();
        bool lockSeen = false;
        // 150 frames are 2.5 seconds. The aim lock is gathered over all of them, so even one frame
        // with it on fails the test.
        for (int i = 0; i < 150; i++)
        {
            f.Frames(1);
            yaws.Add(f.player.transform.eulerAngles.Y);
            lockSeen |= f.character.aimLock!.aimAssistEnabled;
        }
        // nothing during the reaction (the first frame only finds the target)
        for (int i = 1; i < 15; i++) Assert.Equal(yaws[0], yaws[i], 3);
        float fastest = 0f;
        for (int i = 1; i < yaws.Count; i++) fastest = MathF.Max(fastest, MathF.Abs(MathX.DeltaAngle(yaws[i - 1], yaws[i])));
        // 300 degrees a second is 5 degrees a frame at 60 frames a second, with 0.05 for rounding.
        // The lower limit shows that the bot turned at all.
        Assert.InRange(fastest, 1f, 300f / 60f + 0.05f);
        // on the zombie within two and a half seconds, and shooting
        float wanted = MathF.Atan2(-9f, -2f) * 180f / MathF.PI;
        // The bearing is measured from +z toward +x, so x comes first in Atan2: (-9, -2) gives
        // about -102.5 degrees. DeltaAngle treats that as equal to 257.5, should the yaw be
        // reported from 0 to 360.
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(yaws[^1], wanted)), 0f, 3f);
        Assert.NotEmpty(f.weapon.shots);
        Assert.False(lockSeen);
    }

    [Fact]
    public void TheFullBot_TurnsFasterAndPlaysWithTheAimLock()
    {
        Input.backend = new Holdout.Game.Bot.AutoplayInput { strafe = false };
        ZombieAt(new Vector3(-9f, 0, -2f));
        float before = f.player.transform.eulerAngles.Y;
        f.Frames(10);
        // At the human pace ten frames could cover at most 50 degrees, so more than that proves a
        // faster turn.
        Assert.True(MathF.Abs(MathX.DeltaAngle(before, f.player.transform.eulerAngles.Y)) > 50f);
        f.Frames(30);
        Assert.True(f.character.aimLock!.aimAssistEnabled);
    }
}
