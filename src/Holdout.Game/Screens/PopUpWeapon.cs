/*
 * Handles the weapon offer page by forwarding its two buttons to LevelManager, which does the
 * equipping and closing. While enabled, the page hides the view model and fades itself in;
 * disabling it undoes both.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Tweens;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Levels;
using Holdout.Game.Services;

namespace Holdout.Game.Screens;

/// <summary>The pop-up weapon page: fades in over play stopped, equips the offered weapon, or closes.</summary>
public sealed class PopUpWeapon : Behaviour
{
    public Button? equipPopUpButton;
    public Button? closeButton;
    public CanvasGroup? canvasGroup;

    protected override void Start()
    {
        if (equipPopUpButton != null) equipPopUpButton.onClick.AddListener(OnEquipButtonClick);
        if (closeButton != null) closeButton.onClick.AddListener(OnCloseButtonClick);
    }

    /// <summary>
    /// What ViewModel.Hide returned on opening, handed back to ViewModel.Show on closing.
    /// </summary>
    [NonSerialized] private bool m_weaponShown;

    protected override void OnEnable()
    {
        m_weaponShown = ViewModel.Hide();
        if (canvasGroup != null) canvasGroup.TweenFade(1f, 0.2f).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        ViewModel.Show(m_weaponShown);
        // Reset here so that the next OnEnable fades up from 0 instead of starting fully visible.
        if (canvasGroup != null) canvasGroup.alpha = 0f;
    }

    public void OnEquipButtonClick()
    {
        var m = LevelManager.instance;
        // Without a level, or once the page is inactive, a click does nothing, so no event is
        // logged and no interstitial is requested.
        if (m is null || !gameObject.activeSelf) return;
        m.EquipPopUpWeapon();
        AnalyticsBridge.LogEvent("equip_popup_gun");
        RewardedOffer.Interstitial();
    }

    public void OnCloseButtonClick()
    {
        var m = LevelManager.instance;
        if (m is null || !gameObject.activeSelf) return;
        m.ClosePopUpPage();
    }
}
