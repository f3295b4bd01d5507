/*
 * Plays a level up to the break in which the rent cart stands open, then checks what leaving the
 * page and renting a weapon do to the countdown, the balance and the stored profile. AtTheCart
 * brings the level to that point, and Tap presses the page's buttons as touches, so the tests go
 * through input and hit testing instead of calling handlers. The scripted input has to be the
 * backend before the first Tap, and AtTheCart sees to that.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Screens;
using static Holdout.Game.Tests.LevelLoop.LevelFixture;
using InputFacade = Holdout.Engine.Input.Input;

namespace Holdout.Game.Tests.LevelLoop;

public sealed class ShopBreakTests
{
    private readonly ScriptedInput m_input = new();

    /// <summary>
    /// Each part of the path is looked for among the direct children first, then at any depth
    /// below. A part that isn't found leaves null, which the assertion reports before any touch is
    /// sent.
    /// </summary>
    private void Tap(GameObject page, string path)
    {
        Transform? t = page.transform;
        foreach (var name in path.Split('/')) t = t?.Find(name) ?? t?.FindDeep(name);
        Assert.NotNull(t);
        var rt = t!.GetComponent<RectTransform>()!;
        // The centre is in the rectangle's own units, so pixelScale turns it into pixels before it
        // is added to the screen position. Press and release each get a frame of their own.
        m_input.TouchDown(1, rt.localToScreen.Translation + rt.rect.center * rt.pixelScale);
        EngineLoop.Frame(Dt);
        m_input.TouchUp(1);
        EngineLoop.Frame(Dt);
    }

    private (LevelFixture f, RentShopCart cart) AtTheCart()
    {
        var f = Load(MakeLevel(1, W(1, 0), W(1, 0), W(1, 0), W(1, 0)));
        InputFacade.backend = m_input;
        Screen.SetResolution(1280, 720, false);
        Assert.True(f.PlayUntil(() => f.spawner.shopStage && f.manager.coolDownTimer!.gameObject.activeSelf, 60f));
        var cart = f.spawner.shopCart!.GetComponent<RentShopCart>()!;
        f.Seconds(5f);
        cart.Open();
        f.Frames(2);
        return (f, cart);
    }

    [Fact]
    public void LeavingTheCart_ResumesTheCountdown_SoTheBreakEnds()
    {
        var (f, cart) = AtTheCart();
        var page = f.manager.rentShopPage!;
        Assert.True(page.activeSelf);
        Assert.True(f.manager.isPause);
        Assert.False(f.manager.coolDownTimer!.gameObject.activeSelf);
        // Read while the timer is hidden. If it is 30 here, 28 to 30 passes after leaving, while a
        // countdown that ran on through the 20 seconds would show about 10.
        int left = f.manager.coolDownTimer.remainingDuration;
        // shopping takes a while: the countdown waits
        f.Seconds(20f);
        Assert.True(f.spawner.shopStage);
        Tap(page, "CloseRentButton");
        Assert.False(page.activeSelf);
        Assert.False(f.manager.isPause);
        Assert.True(f.manager.coolDownTimer.gameObject.activeSelf);
        Assert.InRange(f.manager.coolDownTimer.remainingDuration, left - 2, left);
        Assert.True(f.Until(() => !f.spawner.shopStage, left + 5f));
        Assert.Equal(3, f.spawner.currentWave);
    }

    [Fact]
    public void Renting_TakesOnlyTheBalance_AndChoosingEquipsTheWeaponForTheLevel()
    {
        var (f, _) = AtTheCart();
        // what the waves paid so far, and a little more
        int before = CashData.Deposit(1000);
        var page = f.manager.rentShopPage!;
        var rent = page.GetComponent<RentShopManager>()!;
        // Rows are named, rented and equipped by their index in the list, not by weapon ID, so the
        // index is looked up first.
        int row = rent.items.FindIndex(i => i.weaponID == 4);
        Tap(page, $"RentRow{row}/RentButton");
        Assert.Equal(before - rent.items[row].rentPrice, CashData.Balance);
        Assert.Contains(row, rent.rented);
        Tap(page, $"RentRow{row}/ChooseButton");
        Assert.Equal(row, rent.equippedRow);
        // nothing of the rental is stored
        Assert.Equal((0, 0), (Prefs.GetInt(ProfileKeys.CurrentWeapon), Prefs.GetInt(ProfileKeys.Weapon(4))));
    }
}
