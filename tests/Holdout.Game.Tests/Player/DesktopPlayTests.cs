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

    public PauseAndCursorTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
        f = Load(MakeLevel(1, W(0, 3), W(0, 3)));
        Holdout.Engine.Storage.Prefs.SetFloat(ProfileKeys.Sensitivity, 0.1f);
        Input.backend = input;
        f.Frames(3);
    }

    public void Dispose() => App.isFocused = true;

    private IngamePause Pause => GameObject.Find("PauseCanvas")!.GetComponent<IngamePause>()!;
    private Character Character => f.manager.playerHealth!.GetComponent<Character>()!;
    private static bool Captured => Character.cursorLocked && Cursor.lockState == CursorLockMode.Locked && !Input.simulateTouchWithMouse;

    /// <summary>Clicks a button with the free cursor: the pointer moves onto it, the left button goes down and up.</summary>
    private void Click(string buttonName)
    {
        var button = GameObject.Find(buttonName)!.GetComponent<RectTransform>()!;
        Span<Vector2> k = stackalloc Vector2[4];
        button.GetWorldCorners(k);
        input.MoveMouse((k[0] + k[2]) * 0.5f);
        f.Frames(1);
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

        float yaw = Character.transform.eulerAngles.Y;
        input.MouseDelta(new Vector2(100, 0));
        f.Frames(1);
        Assert.Equal(10f, MathX.DeltaAngle(yaw, Character.transform.eulerAngles.Y), 1);
        input.PressMouse(MouseButton.Left);
        f.Frames(1);
        Assert.True(Character.holdingButtonFire);
    }

    [Fact]
    public void TheLoseScreen_FreesTheCursor_SoRestartCanBeClicked()
    {
        f.script.immortal = false;
        f.manager.playerHealth!.TakeDamage(100000);
        Assert.True(f.Until(() => f.manager.gameOverScreen!.activeSelf, 3f));
        f.Frames(1);
        Assert.False(Character.cursorLocked);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);

        // Esc on an end screen opens no pause over it
        input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.False(Pause.pauseScreen!.activeSelf);

        Click("RestartButton");
        Assert.True(ScreenWatch.HasOpened("loading"));
    }

    [Fact]
    public void ThePanelAtTheEndOfAWave_FreesTheCursor_AndTheNextWaveCapturesIt()
    {
        f.Kill(3);
        Assert.True(f.Until(() => f.manager.endWaveCanvas!.activeSelf, 10f));
        f.Frames(1);
        Assert.False(Character.cursorLocked);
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
        f.Frames(2);
        Assert.True(Pause.pauseScreen.activeSelf);
        Assert.False(Character.cursorLocked);
    }
}

/// <summary>The desktop scheme's trigger and buttons.</summary>
public sealed class DesktopTriggerTests
{
    private readonly PlayerFixture f = new();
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
        Assert.False(f.character.CanFire());
        Assert.InRange(f.weapon.shots.Count, 4, 6);
        Assert.True(f.character.aimLock!.aimAssistEnabled);
    }

    [Fact]
    public void ALookFinger_StillFiresOnlyThroughTheGate()
    {
        f.input.TouchDown(1, RightHalf);
        f.Seconds(0.5f);
        Assert.True(f.character.holdingButtonFire);
        Assert.Empty(f.weapon.shots);
    }

    [Fact]
    public void WithTheAimLockLeftOff_AHeldTriggerFiresWithoutIt()
    {
        f.character.aimLockWithFire = false;
        f.input.PressMouse(MouseButton.Left);
        f.Seconds(0.3f);
        Assert.NotEmpty(f.weapon.shots);
        Assert.False(f.character.aimLock!.aimAssistEnabled);
    }

    [Fact]
    public void OnTheDesktop_TheButtonsShowTheirKeys_AndATouchBringsTheTouchButtonsBack()
    {
        var p = Panel;
        Assert.False(p.touchLook);
        Assert.Equal("R", p.reloadKeyText!.text);
        Assert.Equal("RMB", p.aimKeyText!.text);
        Assert.Equal(KeyNames.Of(f.character.playerInput!.Grenade), p.attackKeyText!.text);
        Assert.Contains("1", p.attackKeyText.text);
        Assert.True(ButtonWeapon.KeyHintOf(p.reloadKeyText)!.activeInHierarchy);
        Assert.False(p.reloadButton!.interactable);
        Assert.False(p.reloadButton.targetGraphic!.enabled);

        f.input.TouchDown(1, RightHalf);
        f.Frames(2);
        Assert.True(p.touchLook);
        Assert.True(p.reloadButton.interactable);
        Assert.True(p.reloadButton.targetGraphic.enabled);
        Assert.False(ButtonWeapon.KeyHintOf(p.reloadKeyText)!.activeInHierarchy);

        f.input.TouchUp(1).TapKey(Key.W);
        f.Frames(2);
        Assert.False(p.touchLook);
    }
}
