/*
 * Plays the menu's weapon guide and booster hint on a small menu built by hand. The constructor
 * builds a shop button that opens a hidden page and an equip button on that page, and Make
 * attaches a Tutorial with a focus overlay to them. A test sets the profile in Prefs first, then
 * calls Make, because the guide decides within the first frames whether it is due. Presses go
 * through the overlay's own button, which passes them on to the button in focus.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Screens;

namespace Holdout.Game.Tests.Economy;

public sealed class TutorialTests
{
    private readonly Button m_shop, m_equip;
    private readonly GameObject m_shopPage;
    private readonly RectTransform m_root;
    /// <summary>
    /// Counts presses that reach the equip button, so a press passed on twice would be noticed.
    /// </summary>
    private int m_equips;

    public TutorialTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        var canvas = UiBuild.Canvas("Menu");
        m_root = UiBuild.Full(canvas, "Safe");
        m_shop = UiBuild.Button(UiBuild.At(m_root, "Shop", new Vector2(0.9f, 0.1f), Vector2.Zero, new Vector2(200, 100)), "SHOP", Color.white);
        m_shopPage = UiBuild.Full(m_root, "ShopPage").gameObject;
        m_shopPage.SetActive(false);
        m_equip = UiBuild.Button(UiBuild.At(m_shopPage.GetComponent<RectTransform>()!, "Equip", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80)), "EQUIP", Color.white);
        m_shop.onClick.AddListener(() => m_shopPage.SetActive(true));
        // Stores weapon 2, the lowest one for which the guide counts as done.
        m_equip.onClick.AddListener(() => { m_equips++; Prefs.SetInt(ProfileKeys.CurrentWeapon, 2); });
    }

    private Tutorial Make()
    {
        var t = m_root.gameObject.CreateChild("Tutorial").AddComponent<Tutorial>();
        t.shopButton = m_shop;
        t.equipButton = m_equip;
        t.focus = UIFocusObject.Create(m_root);
        // The references above must be assigned before these frames run, since the guide picks its
        // first target in them.
        EngineLoop.RunFrames(2);
        return t;
    }

    [Fact]
    public void The_weapon_guide_leads_from_the_shop_button_to_the_equip_button_and_ends_for_good()
    {
        Prefs.SetInt(ProfileKeys.CurrentLevel, 2);
        var t = Make();
        var focus = t.focus!;
        Assert.Same(m_shop.GetComponent<RectTransform>(), focus.FocusObject);
        // The overlay's button takes presses only after a short delay, so the test waits before
        // each one.
        EngineLoop.RunSeconds(0.5f, 1f / 60f);
        Assert.True(focus.btnClickToContinue!.IsInteractable());

        // No test code opens the page here: it becomes active because the overlay invokes the shop
        // button's own listener.
        focus.btnClickToContinue.onClick.Invoke();
        Assert.True(m_shopPage.activeSelf);
        EngineLoop.RunSeconds(0.4f, 1f / 60f);
        Assert.Same(m_equip.GetComponent<RectTransform>(), focus.FocusObject);

        EngineLoop.RunSeconds(0.5f, 1f / 60f);
        focus.btnClickToContinue.onClick.Invoke();
        Assert.Equal(1, m_equips);
        Assert.Equal(1, Prefs.GetInt(ProfileKeys.PassTutorialWeapon));
        Assert.False(focus.gameObject.activeSelf);

        // a later menu shows no guide again
        EngineObject.Destroy(t.gameObject);
        EngineLoop.Frame(1f / 60f);
        var again = Make();
        // The new overlay never received a target, because the finished guide is remembered in
        // Prefs and not in the destroyed object.
        Assert.Null(again.focus!.FocusObject);
        Assert.Equal(1, m_equips);
    }

    [Theory]
    [InlineData(1, 0, false)] // before the second level
    [InlineData(2, 3, false)] // already equips a better weapon: marked done at once
    public void The_weapon_guide_does_not_show_when_it_is_not_due(int currentLevel, int weapon, bool shows)
    {
        Prefs.SetInt(ProfileKeys.CurrentLevel, currentLevel);
        Prefs.SetInt(ProfileKeys.CurrentWeapon, weapon);
        var t = Make();
        Assert.Equal(shows, t.focus!.FocusObject != null);
        // Level 1 with weapon 0 leaves the mark at 0, so the guide can still come later. Weapon 3
        // sets it to 1 although nothing was shown.
        Assert.Equal(weapon >= 2 ? 1 : 0, Prefs.GetInt(ProfileKeys.PassTutorialWeapon));
    }

    [Fact]
    public void The_booster_hand_shows_until_the_first_booster_touch_and_never_again()
    {
        var t = Make();
        t.hand = UiBuild.At(m_root, "Hand", new Vector2(0.2f, 0.2f), Vector2.Zero, new Vector2(80, 80));
        // Hidden first, so the assert below proves that the call turned it on.
        t.hand.gameObject.SetActive(false);
        t.ShowTutorialItemBooster2();
        Assert.True(t.hand.gameObject.activeSelf);
        // Hides the hand and also remembers the touch, which is why the next show call has no
        // effect.
        t.TurnOffPointer();
        Assert.False(t.hand.gameObject.activeSelf);
        t.ShowTutorialItemBooster2();
        Assert.False(t.hand.gameObject.activeSelf);
    }
}
