/*
 * Drives the player through scripted touches, keys and mouse input and checks firing, touch zones,
 * the bot, the booster buttons and weapon swaps. Each test class holds a PlayerFixture in a field;
 * xUnit makes a new instance per case, so each case starts with a fresh player. A test sets up
 * input or targets, steps frames and then reads the Character or the shots and reloads noted by
 * the recording weapon. Where an animation would report its end, the tests call the AnimationEnded
 * methods themselves, and the state waits until they do.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Storage;
using Holdout.Game.Bot;

namespace Holdout.Game.Tests.Player;

public sealed class FireGateTests
{
    private readonly PlayerFixture f = new();
    /// <summary>
    /// On a screen 1280 wide, x 1000 lies in the right half, where a touch becomes the look finger
    /// and holds fire.
    /// </summary>
    private static readonly Vector2 RightHalf = new(1000, 360);

    [Theory]
    [InlineData(0f, false)]    // nothing at all
    [InlineData(10f, true)]
    [InlineData(99f, true)]
    [InlineData(120f, false)]  // beyond the gate's 100 units
    public void HeldFire_ShootsOnlyWithATargetUnderTheCrosshairWithin100Units(float distance, bool fires)
    {
        // Zero means that no target is placed at all.
        if (distance > 0) f.TargetAhead(distance);
        f.input.TouchDown(1, RightHalf);
        f.Seconds(0.5f);

        // The button counts as held even when no shot leaves. The gate works on the shot, not on
        // the input.
        Assert.True(f.character.holdingButtonFire);
        Assert.Equal(fires, f.weapon.shots.Count > 0);
        if (!fires) Assert.Equal(0, f.character.shotsFired);
    }

    [Theory]
    [InlineData(false)]  // a bare wall
    [InlineData(true)]   // a wall in front of a zombie
    public void AWallUnderTheCrosshair_KeepsTheGateShut(bool zombieBehind)
    {
        if (zombieBehind) f.TargetAhead(10);
        var wall = new GameObject("Wall") { tag = "Wall" };
        // The wall stands at z 5 with a depth of 0.3, between the player and the target at 10, so
        // the crosshair meets it first.
        wall.transform.position = new Vector3(0, 1.5f, 5);
        wall.AddComponent<Holdout.Engine.Physics.BoxCollider>().size = new Vector3(4, 3, 0.3f);
        f.input.TouchDown(1, RightHalf);
        f.Seconds(0.5f);
        Assert.Empty(f.weapon.shots);
    }

    [Fact]
    public void HeldFire_OnATarget_ShootsOnTheFirstFrameAfterEachInterval()
    {
        f.TargetAhead(10);
        f.input.TouchDown(1, RightHalf);
        f.Seconds(1.05f);

        var shots = f.weapon.shots;
        // A shot waits for the first frame at or after its interval, so gaps run from 0.1 s to 0.1
        // s plus a frame, about 0.117 s. In 1.05 s that makes some 9 or 10 shots, and 8 is still
        // accepted.
        Assert.InRange(shots.Count, 8, 10);
        for (int i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i] - shots[i - 1], 0.1f, 0.1f + PlayerFixture.Dt + 1e-4f);
    }

    [Fact]
    public void MovingTheCrosshairOntoATarget_StartsFiringAtOnce()
    {
        f.input.TouchDown(1, RightHalf);
        f.Seconds(0.5f);
        Assert.Empty(f.weapon.shots);

        // The finger has been down all along, so the target alone opens the gate, without a new
        // press.
        f.TargetAhead(10);
        f.Frames(1);
        Assert.Single(f.weapon.shots);
    }

    [Fact]
    public void LiftingTheLookFinger_StopsFiring()
    {
        f.TargetAhead(10);
        f.input.TouchDown(1, RightHalf);
        f.Seconds(0.3f);
        f.input.TouchUp(1);
        f.Frames(1);
        // Counted after the frame that sees the finger lift, so a shot in that frame is not held
        // against the test.
        int fired = f.weapon.shots.Count;
        f.Seconds(0.5f);

        Assert.False(f.character.holdingButtonFire);
        Assert.Equal(fired, f.weapon.shots.Count);
    }

    [Fact]
    public void TheShotThatEmptiesTheMagazine_ReloadsAfterTheDelayAndCancelsAiming()
    {
        // Three shots take a little over 0.2 s. At 0.45 s the magazine is empty but the reload is
        // still waiting for its delay; by 0.75 s it must have begun, and only once.
        f.weapon.magazine = 3;
        f.TargetAhead(10);
        f.character.holdingButtonAim = true;
        f.input.TouchDown(1, RightHalf);
        f.Seconds(0.45f);
        Assert.Equal(3, f.weapon.shots.Count);
        Assert.False(f.character.holdingButtonAim);
        Assert.Equal(0, f.weapon.reloads);

        f.Seconds(0.3f);
        Assert.Equal(1, f.weapon.reloads);
        Assert.True(f.character.reloading);
        // an empty weapon does not fire while the reload runs, and the fill event ends it
        Assert.Equal(3, f.weapon.shots.Count);
        // These two calls stand in for the reload animation's events: first the rounds are filled
        // in, then the reload ends. The finger is still down, so firing resumes without a new
        // touch.
        f.character.FillAmmunition(0);
        f.character.AnimationEndedReload();
        f.Seconds(0.2f);
        Assert.True(f.weapon.shots.Count > 3);
    }

    [Fact]
    public void Boosters_RespectTheirCooldowns()
    {
        Prefs.SetInt("GrenadeCount", 5);
        Prefs.SetInt("HealCount", 5);
        f.character.GrenadeButton();
        Assert.True(f.character.grenadeOnCooldown);
        // Ending the throw does not end the cooldown: another throw is still refused after 5.5 s
        // and allowed after 6.5 s.
        f.character.AnimationEndedGrenadeThrow();
        f.Seconds(5.5f);
        Assert.False(f.character.CanPlayAnimationGrenadeThrow());
        f.Seconds(1f);
        Assert.True(f.character.CanPlayAnimationGrenadeThrow());

        // the heal kit is refused at full health
        Assert.False(f.character.CanPlayAnimationHeal());
        // With health missing the heal kit is accepted and its cooldown starts, which must be over
        // after 4.2 s.
        f.character.playerHealth!.TakeDamage(50);
        f.character.HealButton();
        Assert.True(f.character.defenseOnCooldown);
        f.Seconds(4.2f);
        Assert.False(f.character.defenseOnCooldown);
    }
}

public sealed class TouchControlTests
{
    private readonly PlayerFixture f = new();

    [Theory]
    [InlineData(1000f, true)]   // right half: the look finger
    [InlineData(200f, false)]   // left quarter: the move finger
    [InlineData(384f, false)]   // 30 % of the width: nobody's finger
    public void TheAimLock_IsOnOnlyWhileTheLookFingerIsDown(float x, bool lockOn)
    {
        var aimLock = f.character.aimLock!;
        // Switched off first, so that finding it on can only come from the touch.
        aimLock.aimAssistEnabled = false;
        f.input.TouchDown(3, new Vector2(x, 300));
        f.Frames(2);
        Assert.Equal(lockOn, aimLock.aimAssistEnabled);
        Assert.Equal(lockOn, f.character.holdingButtonFire);

        f.input.TouchUp(3);
        f.Frames(1);
        Assert.False(aimLock.aimAssistEnabled);
        Assert.False(f.character.holdingButtonFire);
    }

    [Fact]
    public void TheLeftMouseButton_IsTheLookFingerHeld()
    {
        var aimLock = f.character.aimLock!;
        aimLock.aimAssistEnabled = false;
        f.input.PressMouse(MouseButton.Left);
        f.Frames(1);
        Assert.True(aimLock.aimAssistEnabled);
        Assert.True(f.character.holdingButtonFire);
        f.input.ReleaseMouse(MouseButton.Left);
        f.Frames(1);
        Assert.False(aimLock.aimAssistEnabled);
        Assert.False(f.character.holdingButtonFire);
    }

    /// <summary>
    /// The joystick's centre keeps 50 pixels from the edges: (10, 10) becomes (50, 50), and on a
    /// height of 720 a touch at y 700 becomes 670.
    /// </summary>
    [Theory]
    [InlineData(200f, 300f, 200f, 300f)]
    [InlineData(10f, 10f, 50f, 50f)]      // kept inside the screen
    [InlineData(100f, 700f, 100f, 670f)]
    public void TheJoystick_OpensWhereTheLeftFingerLands(float x, float y, float ex, float ey)
    {
        var joystick = f.character.Joystick!;
        Assert.False(joystick.gameObject.activeSelf);
        f.input.TouchDown(2, new Vector2(x, y));
        f.Frames(1);

        Assert.True(joystick.gameObject.activeSelf);
        Assert.Equal(new Vector2(ex, ey), joystick.RectTransform!.anchoredPosition);
        Assert.Equal(2, f.character.leftFingerId);
    }

    [Fact]
    public void DraggingTheKnob_StopsAtTheRimAndGivesAFullPush()
    {
        // The touch at (10, 10) opens the joystick at (50, 50). Moving to (130, 50) is an offset
        // of (80, 0) from that centre, which is cut to the 50 of the rim and gives a push of 1.
        // Measured from the landing point, the offset would have had a height of 40.
        f.input.TouchDown(2, new Vector2(10, 10));
        f.Frames(1);
        f.input.TouchMove(2, new Vector2(130, 50));
        f.Frames(1);

        Assert.Equal(new Vector2(50, 0), f.character.Joystick!.Knob!.anchoredPosition);
        Assert.Equal(new Vector2(1, 0), f.character.MovementAmount);

        f.input.TouchUp(2);
        f.Frames(1);
        Assert.Equal(Vector2.Zero, f.character.MovementAmount);
        Assert.False(f.character.Joystick.gameObject.activeSelf);
    }

    /// <summary>
    /// Finger 4 lands while finger 2 owns the joystick. Lifting finger 2 does not hand the joystick
    /// over, even when finger 4 then moves, so no left finger is recorded and there is no movement.
    /// </summary>
    [Fact]
    public void ASecondLeftFinger_IsIgnoredForItsWholeLife()
    {
        f.input.TouchDown(2, new Vector2(100, 100));
        f.Frames(1);
        f.input.TouchDown(4, new Vector2(200, 200));
        f.Frames(1);
        f.input.TouchUp(2);
        f.Frames(1);
        f.input.TouchMove(4, new Vector2(250, 200));
        f.Frames(1);

        Assert.Equal(-1, f.character.leftFingerId);
        Assert.Equal(Vector2.Zero, f.character.MovementAmount);
    }

    /// <summary>
    /// The doubling begins somewhere above 149 pixels and no later than 160: 149 gives 149 * 0.1 =
    /// 14.9 degrees, while 160 gives 16 * 2 = 32. It holds in both directions.
    /// </summary>
    [Theory]
    [InlineData(100f, 10f)]    // 100 pixels at sensitivity 0.1: 10 degrees
    [InlineData(149f, 14.9f)]
    [InlineData(160f, 32f)]    // a fast flick turns twice as far
    [InlineData(-160f, -32f)]
    public void ALookFingerSwipe_TurnsTheBodyBySensitivity(float dx, float degrees)
    {
        f.input.TouchDown(1, new Vector2(800, 300));
        f.Frames(1);
        f.input.TouchMove(1, new Vector2(800 + dx, 300));
        f.Frames(1);

        // DeltaAngle brings the yaw into the range around zero, so a turn to the left reads as -32
        // and not 328.
        float yaw = MathX.DeltaAngle(0, f.player.transform.eulerAngles.Y);
        Assert.Equal(degrees, yaw, 2);
    }

    [Fact]
    public void ThePitch_StaysWithinItsLimits()
    {
        var camera = f.character.cameraWorld!.transform;
        // Moving the mouse up makes the pitch negative. The moves add up to far more than the
        // limits allow, so the pitch must rest at the limit, and the second loop has to cross the
        // whole 120 degrees to the other one.
        for (int i = 0; i < 20; i++) { f.input.MouseDelta(new Vector2(0, 140)); f.Frames(1); }
        Assert.Equal(-60f, MathX.DeltaAngle(0, camera.localEulerAngles.X), 1);
        for (int i = 0; i < 40; i++) { f.input.MouseDelta(new Vector2(0, -140)); f.Frames(1); }
        Assert.Equal(60f, MathX.DeltaAngle(0, camera.localEulerAngles.X), 1);
    }

    [Theory]
    [InlineData(false)]  // pressed in play, the pointer resting over the left quarter
    [InlineData(true)]   // pressed on a screen's button there and still held as play resumes
    public void TheLeftButtonHeldOverTheLeftQuarter_LeavesTheKeysMoving(bool pressedOnAScreen)
    {
        // A touch at x 100 would become the move finger. The mouse button held there must not, or
        // an unmoved joystick would override the W key.
        f.input.MoveMouse(new Vector2(100, 500));
        // The cursor is free while the button goes down and is captured again a frame later with
        // the button still held, so play resumes without having seen a new press.
        if (pressedOnAScreen) f.character.SetCursorCaptured(false);
        f.input.PressMouse(MouseButton.Left);
        f.Frames(1);
        if (pressedOnAScreen) f.character.SetCursorCaptured(true);
        f.input.PressKey(Key.W);
        f.Frames(2);

        Assert.Equal(-1, f.character.leftFingerId);
        Assert.Equal(new Vector2(0, 1), f.character.MovementAmount);
    }

    [Fact]
    public void TheDesktopScheme_WritesTheSameInputs()
    {
        // the captured mouse looks through the same sensitivity
        f.input.MouseDelta(new Vector2(100, 0));
        f.Frames(1);
        Assert.Equal(10f, MathX.DeltaAngle(0, f.player.transform.eulerAngles.Y), 2);

        // W moves forward through the joystick's output
        f.input.PressKey(Key.W);
        f.Frames(1);
        Assert.Equal(new Vector2(0, 1), f.character.MovementAmount);
        // Release and press fall within the same frame, so W leaves no trace and the result is
        // purely left.
        f.input.ReleaseKey(Key.W).PressKey(Key.LeftArrow);
        f.Frames(1);
        Assert.Equal(new Vector2(-1, 0), f.character.MovementAmount);
        f.input.ReleaseKey(Key.LeftArrow);

        // right button aims while held, shift runs while held
        f.input.PressMouse(MouseButton.Right);
        f.Frames(1);
        Assert.True(f.character.holdingButtonAim);
        f.input.ReleaseMouse(MouseButton.Right);
        f.Frames(1);
        Assert.False(f.character.holdingButtonAim);

        // Esc frees the cursor; the handlers then ignore the buttons
        f.input.TapKey(Key.Escape);
        f.Frames(1);
        Assert.False(Holdout.Game.Player.Character.cursorLocked);
        Assert.Equal(CursorLockMode.None, Cursor.lockState);
        // The same press set aiming a moment ago. Now that the cursor is free it must have no
        // effect.
        f.input.PressMouse(MouseButton.Right);
        f.Frames(1);
        Assert.False(f.character.holdingButtonAim);
    }
}

public sealed class AutoplayTests
{
    private readonly PlayerFixture f = new();

    /// <summary>
    /// Builds a bare target standing with its feet at the given point: a ZombieHealth on the root
    /// and a tagged head sphere 1.8 above it. The health is returned so that a test can mark the
    /// zombie dead.
    /// </summary>
    private Holdout.Game.Enemies.ZombieHealth ZombieAt(Vector3 feet)
    {
        var z = new GameObject("Zombie");
        z.transform.position = feet;
        var health = z.AddComponent<Holdout.Game.Enemies.ZombieHealth>();
        var head = z.CreateChild("Head");
        head.tag = "Head";
        head.transform.localPosition = new Vector3(0, 1.8f, 0);
        head.AddComponent<Holdout.Engine.Physics.SphereCollider>().radius = 0.25f;
        return health;
    }

    [Fact]
    public void TheBot_TurnsTowardTheNearestZombieAndHoldsFire()
    {
        // Strafing is off because sidesteps would shift the player and with it the angle to the
        // zombie that is checked below.
        Input.backend = new Holdout.Game.Bot.AutoplayInput { strafe = false };
        var far = ZombieAt(new Vector3(0, 0, -25));
        // The near zombie is 8 units away at 0.7 radians, about 40.1 degrees to the right, and the
        // far one is 25 units straight behind. The yaw must end within 3 degrees of the near one.
        var near = ZombieAt(new Vector3(8 * MathF.Sin(0.7f), 0, 8 * MathF.Cos(0.7f)));
        f.Seconds(2f);

        float yaw = MathX.DeltaAngle(0, f.player.transform.eulerAngles.Y);
        Assert.InRange(yaw, 0.7f * 180f / MathF.PI - 3f, 0.7f * 180f / MathF.PI + 3f);
        Assert.True(f.character.holdingButtonFire);
        Assert.NotEmpty(f.weapon.shots);

        // with every zombie down the trigger is let go
        near.isDead = true;
        far.isDead = true;
        f.Frames(2);
        Assert.False(f.character.holdingButtonFire);
    }

    [Fact]
    public void TheBot_BacksAwayFromAZombieThatComesClose()
    {
        Input.backend = new Holdout.Game.Bot.AutoplayInput();
        // At 3 units the zombie is close enough for the bot to retreat, which shows as a negative
        // forward input.
        ZombieAt(new Vector3(0, 0, 3));
        f.Frames(3);
        Assert.True(f.character.MovementAmount.Y < 0f);
    }
}

public sealed class CombatButtonTests
{
    private readonly PlayerFixture f = new();

    private Holdout.Game.Player.ButtonWeapon Panel => f.player.GetComponentInChildren<Holdout.Game.Player.ButtonWeapon>()!;

    /// <summary>
    /// The stored type picks the look of the button: 0 hides it, 1 shows the grenade icon and 2 the
    /// double damage icon.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, true, false)]
    [InlineData(2, true, false, true)]
    public void TheAttackButton_ShowsTheStoredBooster(int type, bool shown, bool grenadeIcon, bool doubleDamageIcon)
    {
        Prefs.SetInt("AttackBoostType", type);
        Prefs.SetInt("GrenadeCount", 3);
        // The type and count are stored first, because LoadPanel is what brings them onto the
        // button.
        Panel.LoadPanel();
        f.Frames(1);
        Assert.Equal(shown, Panel.attackButton!.gameObject.activeSelf);
        if (!shown) return;
        Assert.Equal(grenadeIcon, Panel.grenadeImg!.gameObject.activeSelf);
        Assert.Equal(doubleDamageIcon, Panel.doubleDamageImg!.gameObject.activeSelf);
        // Only the grenade count was stored, so the number is checked for type 1 alone.
        if (type == 1) Assert.Equal("3", Panel.attackCountText!.text);
    }

    [Fact]
    public void TheGrenadeKey_StartsTheRadialCooldownOverTheAttackButton()
    {
        Prefs.SetInt("AttackBoostType", 1);
        Prefs.SetInt("GrenadeCount", 3);
        Panel.LoadPanel();
        f.input.TapKey(Key.G);
        f.Frames(1);
        var fill = f.character.cooldownImage!.AttackImg!;
        Assert.True(f.character.grenadeOnCooldown);
        Assert.True(fill.gameObject.activeSelf);
        f.Seconds(3f);
        // Halfway through, the fill must be neither full nor empty; the wide range leaves its
        // exact course open. After 6.2 s in all, the overlay and the cooldown must both be gone.
        Assert.InRange(fill.fillAmount, 0.05f, 0.95f);
        f.Seconds(3.2f);
        Assert.False(fill.gameObject.activeSelf);
        Assert.False(f.character.grenadeOnCooldown);
    }
}

public sealed class WeaponSwapTests
{
    /// <summary>
    /// Three weapons give the indexes 0 to 2, and the swap to weapon 2 below needs the last of
    /// them.
    /// </summary>
    private readonly PlayerFixture f = new(weapons: 3);

    [Fact]
    public void ASwap_WaitsForTheHolsterToEnd()
    {
        f.character.EquipWaveWeapon(2);
        // Frames alone do not complete the swap. The old weapon stays equipped until the holster
        // animation reports its end.
        f.Frames(3);
        Assert.True(f.character.holstering);
        Assert.Equal(0, f.character.inventory!.GetEquippedIndex());

        f.character.AnimationEndedHolster();
        f.Frames(1);
        Assert.Equal(2, f.character.inventory.GetEquippedIndex());
        Assert.Same(f.character.inventory.GetEquipped(), f.character.equippedWeapon);
        Assert.False(f.character.holstered);
        // a wave weapon leaves the own weapon as it was
        Assert.Equal(0, f.character.weaponIndex);
        // Two indexes are kept: weaponIndex for the player's own weapon, still 0, and
        // currentWeaponIndex for the one in hand, now 2.
        Assert.Equal(2, f.character.currentWeaponIndex);
    }

    [Fact]
    public void AFreeWeapon_ReloadsOnceThenGoesBackToTheOwnWeapon()
    {
        f.character.EquipFreeDropWeapon(1);
        f.character.AnimationEndedHolster();
        f.Frames(1);
        Assert.Equal(1, f.character.inventory!.GetEquippedIndex());
        // The fixture's weapons count their reloads, which is how a real reload is told apart from
        // a request that leads to a swap.
        var free = (RecordingWeapon)f.character.equippedWeapon!;

        f.character.PlayReloadAnimation();
        Assert.Equal(1, free.reloads);
        f.character.AnimationEndedReload();

        // The second request does not reload: the count stays at 1 and a holster starts in its
        // place. Ending that holster puts weapon 0 back in hand and clears the free weapon flag.
        f.character.PlayReloadAnimation();
        Assert.Equal(1, free.reloads);
        f.character.AnimationEndedHolster();
        f.Frames(1);
        Assert.Equal(0, f.character.inventory.GetEquippedIndex());
        Assert.False(f.character.usingFreeWeapon);
    }
}
