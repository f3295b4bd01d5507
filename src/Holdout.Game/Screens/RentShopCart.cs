using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Tweens;
using Holdout.Game.Frame;
using Holdout.Game.Levels;
using Holdout.Game.Player;

namespace Holdout.Game.Screens;

/// <summary>
/// The shop cart of the shop break: its icon turns; walking into it pauses the level and opens the rental
/// page. Leaving the page (its close button, or the cart going away) resumes play and the break's countdown,
/// so the break always ends.
/// </summary>
public sealed class RentShopCart : Behaviour, ITriggerEnterHandler
{
    public Transform? shopIcon;
    [NonSerialized] private bool m_turning;
    [NonSerialized] private int m_remaining = -1;

    /// <summary>Whether the rental page is open from this cart.</summary>
    public bool pageOpen { get; private set; }

    protected override void OnEnable()
    {
        ScreenWatch.Opened("shop-break");
        if (!m_turning && shopIcon != null)
        {
            m_turning = true;
            shopIcon.TweenLocalRotate(new System.Numerics.Vector3(0, 360, 0), 5f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
        }
    }

    public void OnTriggerEnter(Collider other)
    {
        if (pageOpen || other == null || other.gameObject.tag != "Player") return;
        Open();
    }

    public void Open()
    {
        var m = LevelManager.instance;
        if (m == null || m.rentShopPage == null) return;
        if (m.coolDownTimer != null)
        {
            // the countdown waits while the player shops
            m_remaining = m.coolDownTimer.gameObject.activeSelf ? m.coolDownTimer.remainingDuration : -1;
            m.coolDownTimer.gameObject.SetActive(false);
        }
        m.ShowExtraCanvas();
        m.rentShopPage.SetActive(true);
        if (m.fpsCanvas != null) m.fpsCanvas.alpha = 0f;
        m.isPause = true;
        pageOpen = true;
        ScreenWatch.Opened("rent");
    }

    /// <summary>The page's close button: back to the break, its countdown running on from where it stopped.</summary>
    public void Close() => Leave(resume: true);

    protected override void OnDisable() => Leave(resume: false);

    private void Leave(bool resume)
    {
        if (!pageOpen) return;
        pageOpen = false;
        var m = LevelManager.instance;
        if (m == null) return;
        if (m.rentShopPage != null)
        {
            m.HideExtraCanvas();
            m.rentShopPage.SetActive(false);
        }
        if (m.fpsCanvas != null) m.fpsCanvas.alpha = 1f;
        m.isPause = false;
        if (resume && m_remaining >= 0 && m.coolDownTimer != null)
        {
            m.coolDownTimer.gameObject.SetActive(true);
            m.coolDownTimer.Being(m_remaining);
        }
        m_remaining = -1;
    }
}
