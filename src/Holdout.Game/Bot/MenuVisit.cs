using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Screens;
using Holdout.Game.Services;

namespace Holdout.Game.Bot;

/// <summary>
/// Presses on-screen buttons the way a player does: a finger goes down on the button's rectangle and comes
/// up a frame later, so the button's own click runs through the interface.
/// </summary>
public sealed class PointerPresser
{
    public const int Finger = 0;
    private Vector2 m_at;
    private int m_phase;

    /// <summary>True while a press is under way (down this frame, up the next).</summary>
    public bool Busy => m_phase != 0;

    public bool Press(InputFrame frame, Button? button)
    {
        if (Busy || button == null || !button.gameObject.activeInHierarchy || !button.IsInteractable()) return false;
        Canvas.ForceUpdateCanvases();
        var rt = button.GetComponent<RectTransform>();
        if (rt is null) return false;
        Span<Vector2> k = stackalloc Vector2[4];
        rt.GetWorldCorners(k);
        m_at = (k[0] + k[2]) * 0.5f;
        frame.touches.Add(new TouchEvent { fingerId = Finger, kind = TouchEventKind.Down, position = m_at });
        m_phase = 1;
        return true;
    }

    /// <summary>Lifts the finger of the last press; call at the start of every poll.</summary>
    public void Poll(InputFrame frame)
    {
        if (m_phase == 0) return;
        frame.touches.Add(new TouchEvent { fingerId = Finger, kind = TouchEventKind.Up, position = m_at });
        m_phase = 0;
    }
}

/// <summary>
/// The bot's visit to the menu's daily rewards, missions, achievements and settings: it opens each panel,
/// claims what is claimable (the doubled claim when an ad is ready), and closes it again, all by pointer.
/// </summary>
public sealed class ComebackVisit
{
    private enum Step { Daily, DailyClaim, Missions, MissionClaim, Achievements, AchievementClaim, Settings, SettingsClose, Done }

    private readonly PointerPresser m_pointer = new();
    private Step m_step;
    private int m_retries;
    private double m_until;
    /// <summary>Seconds (unscaled) each panel stays open before the bot acts, so it can be seen.</summary>
    public double dwell = 1.5;

    public bool done => m_step == Step.Done;

    /// <summary>One frame of the visit; false once it is over.</summary>
    public bool Poll(InputFrame frame)
    {
        m_pointer.Poll(frame);
        if (done) return false;
        if (Time.unscaledTimeAsDouble < m_until || m_pointer.Busy) return true;
        // a first start asks the privacy question before anything else: the bot keeps its data local
        if (AnalyticsBridge.instance?.gdpr is { isOpen: true } consent)
        {
            if (m_pointer.Press(frame, consent.keepLocalButton)) Wait(0.3);
            return true;
        }
        // a house ad is watched to its end, then closed by its button
        if (HouseAdCard.instance is { isOpen: true } ad)
        {
            if (ad.elapsed >= ad.duration + 0.2 && m_pointer.Press(frame, ad.closeButton)) Wait(0.3);
            return true;
        }
        // the offline profit on return: doubled when an ad is ready
        if (OfflineProgress.instance is { } offline && offline.offlineProfitPanel is { activeInHierarchy: true })
        {
            var b = RewardedOffer.IsReady && offline.adsClaimButton != null && offline.adsClaimButton.IsInteractable() ? offline.adsClaimButton : offline.claimButton;
            if (m_pointer.Press(frame, b)) Wait(0.5);
            return true;
        }
        // the weapon guide: the bot follows the spotlight, a touch inside its window
        if (Tutorial.instance?.focus is { } focus && focus.gameObject.activeInHierarchy)
        {
            if (focus.btnClickToContinue != null && focus.btnClickToContinue.IsInteractable() && m_pointer.Press(frame, focus.btnClickToContinue)) Wait(0.6);
            return true;
        }
        // a page left open (the guide opens the shop): back to the home screen first
        if (HomeFrom() is { } back)
        {
            if (m_pointer.Press(frame, back)) Wait(0.4);
            return true;
        }
        var menu = ComebackMenu.instance;
        if (menu == null) return true;
        // a panel that did not open (a dialog took the touch) is opened again, a few times at most
        if (m_step is (Step.DailyClaim or Step.MissionClaim or Step.AchievementClaim or Step.SettingsClose) && !menu.AnyOpen && m_retries < 3)
        {
            m_retries++;
            m_step--;
        }
        switch (m_step)
        {
            case Step.Daily: Open(frame, menu.dailyButton, Step.DailyClaim); break;
            case Step.DailyClaim:
                if (menu.daily != null && DailyRewardCalendar.Check().CanClaim)
                {
                    var adClaim = menu.daily.adsClaimButton;
                    var b = RewardedAdsBridge.instance.IsRewardedReady && adClaim != null && adClaim.IsInteractable() ? adClaim : menu.daily.claimButton;
                    if (m_pointer.Press(frame, b)) { Wait(); break; }
                }
                Close(frame, menu.daily, Step.Missions);
                break;
            case Step.Missions: Open(frame, menu.missionsButton, Step.MissionClaim); break;
            case Step.MissionClaim:
                if (menu.missions != null)
                    for (int i = 0; i < menu.missions.rows.Length; i++)
                        if (MissionData.CanClaim(menu.missions.table, i) && m_pointer.Press(frame, menu.missions.rows[i].claim)) { Wait(0.3); return true; }
                Close(frame, menu.missions, Step.Achievements);
                break;
            case Step.Achievements: Open(frame, menu.achievementsButton, Step.AchievementClaim); break;
            case Step.AchievementClaim:
                if (menu.achievements != null)
                    for (int i = 0; i < menu.achievements.rows.Length; i++)
                        if (AchievementData.CheckCanClaimAchievement(menu.achievements.table, i) && m_pointer.Press(frame, menu.achievements.rows[i].claim)) { Wait(0.3); return true; }
                Close(frame, menu.achievements, Step.Settings);
                break;
            case Step.Settings: Open(frame, menu.settingsButton, Step.SettingsClose); break;
            case Step.SettingsClose: Close(frame, menu.settings, Step.Done); break;
        }
        return true;
    }

    /// <summary>The back button of the menu page that is open, or none on the home screen.</summary>
    private static Button? HomeFrom()
    {
        var pages = GameObject.Find("MenuCanvas")?.GetComponent<MenuPages>();
        if (pages == null || pages.current == "menu") return null;
        var page = pages.Page(pages.current);
        if (page == null) return null;
        foreach (var b in page.GetComponentsInChildren<Button>(false))
            if (b.gameObject.name == "BackButton") return b;
        return null;
    }

    private void Wait(double seconds = -1) => m_until = Time.unscaledTimeAsDouble + (seconds < 0 ? dwell : seconds);

    private void Open(InputFrame frame, Button? button, Step next)
    {
        if (m_pointer.Press(frame, button)) Wait();
        m_step = next;
        if (next == Step.Done) m_retries = 0;
    }

    private void Close(InputFrame frame, Behaviour? panel, Step next)
    {
        m_retries = 0;
        var close = panel != null ? FindClose(panel.gameObject) : null;
        if (close != null) m_pointer.Press(frame, close);
        Wait(0.3);
        m_step = next;
    }

    private static Button? FindClose(GameObject panel)
    {
        foreach (var b in panel.GetComponentsInChildren<Button>(false))
            if (b.gameObject.name == "Close") return b;
        return null;
    }
}

/// <summary>The bot in the menu: it passes by the panels of the menu (claiming what it can), then waits.</summary>
public sealed class MenuAutoplay : IInputBackend
{
    private readonly IInputBackend? m_inner;
    public readonly ComebackVisit visit = new();

    public MenuAutoplay(IInputBackend? inner = null) { m_inner = inner; }

    public void Poll(InputFrame frame)
    {
        m_inner?.Poll(frame);
        visit.Poll(frame);
    }

    public void Vibrate(int milliseconds) => m_inner?.Vibrate(milliseconds);
    public void SetCursor(CursorLockMode lockMode, bool visible) => m_inner?.SetCursor(lockMode, visible);
}
