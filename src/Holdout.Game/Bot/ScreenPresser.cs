using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Levels;
using Holdout.Game.Screens;

namespace Holdout.Game.Bot;

/// <summary>
/// The bot's hand on the level's panels: it presses their buttons with a touch on the button's screen
/// rectangle, as a player would. It takes a rewarded offer when a video is ready (once a panel), then
/// goes on: next wave, next level, restart, equip.
/// </summary>
public sealed class ScreenPresser
{
    public const int Finger = 9;
    /// <summary>Unscaled seconds a panel is looked at before its first press and between two presses, as a player reads it.</summary>
    public float pressInterval = 1.5f;
    private bool m_panelWasOpen;
    private enum Offer { None, CashAd, PowerAd, Picker, Pause }
    private Offer m_onPress;

    private bool m_down;
    private double m_nextPress;
    private EndWaveManager? m_offerTakenOn;
    private bool m_firstAdTried, m_powerAdTried, m_pickerTried;
    private int m_panelSeen = -1;

    /// <summary>Buttons pressed so far.</summary>
    public int presses { get; private set; }

    /// <summary>Presses whatever the open panel needs; true while a panel holds the screen (the bot does nothing else).</summary>
    public bool Poll(InputFrame frame)
    {
        if (m_down)
        {
            frame.touches.Add(new TouchEvent { fingerId = Finger, kind = TouchEventKind.Up });
            m_down = false;
            return true;
        }
        var lm = LevelManager.instance;
        if (lm == null) return false;
        m_onPress = Offer.None;
        var button = Choose(lm, out bool panelOpen);
        if (!panelOpen)
        {
            m_panelWasOpen = false;
            return false;
        }
        if (!m_panelWasOpen && m_onPress != Offer.Pause)
        {
            m_panelWasOpen = true;
            m_nextPress = Time.unscaledTimeAsDouble + pressInterval;
        }
        if (button == null || (Time.unscaledTimeAsDouble < m_nextPress && m_onPress != Offer.Pause)) return true;
        var rt = button.GetComponent<RectTransform>();
        if (rt == null) return true;
        Span<Vector2> k = stackalloc Vector2[4];
        rt.GetWorldCorners(k);
        var centre = (k[0] + k[2]) * 0.5f;
        frame.touches.Add(new TouchEvent { fingerId = Finger, kind = TouchEventKind.Down, position = centre });
        m_down = true;
        presses++;
        // an offer counts as tried once its button is actually pressed
        switch (m_onPress)
        {
            case Offer.CashAd: m_firstAdTried = true; break;
            case Offer.PowerAd: m_powerAdTried = true; break;
            case Offer.Picker: m_pickerTried = true; break;
            case Offer.Pause: m_pausedIn = LevelManager.instance; break;
        }
        m_nextPress = Time.unscaledTimeAsDouble + pressInterval;
        return true;
    }

    private static bool Usable(Button? b) => b != null && b.gameObject.activeInHierarchy && b.IsInteractable();

    /// <summary>Once a level, in the quiet before the first wave, the bot pauses and goes on again, as a player checks the menu.</summary>
    public bool pauseOnce = true;
    private LevelManager? m_pausedIn, m_levelSeen;
    private int m_levelFrames;

    /// <summary>Whether the bot leaves a rental page it walked into (off while the campaign shops there).</summary>
    public bool leaveRentPage = true;

    /// <summary>
    /// Whether an end screen is left by its home button rather than by the next level or a restart: a player
    /// who goes shopping between levels (the campaign) goes home.
    /// </summary>
    public bool endScreenHome;

    private Button? Choose(LevelManager lm, out bool panelOpen)
    {
        panelOpen = true;
        var pause = IngamePause.instance;
        if (pause != null && pause.isOpen) return Usable(pause.continueButton) ? pause.continueButton : null;
        // the shop break's rental page, walked into by chance: back to the fight (the campaign rents on its own)
        if (leaveRentPage && lm.rentShopPage != null && lm.rentShopPage.activeInHierarchy)
        {
            foreach (var b in lm.rentShopPage.GetComponentsInChildren<Button>(false))
                if (b.gameObject.name == "CloseRentButton") return Usable(b) ? b : null;
            return null;
        }
        if (!ReferenceEquals(m_levelSeen, lm)) { m_levelSeen = lm; m_levelFrames = 0; }
        m_levelFrames++;
        if (pauseOnce && pause != null && !ReferenceEquals(m_pausedIn, lm) && m_levelFrames > 90 && !lm.isPause
            && lm.zombieSpawner != null && lm.zombieSpawner.enemyList.Count == 0 && Usable(pause.pauseButton))
        {
            m_onPress = Offer.Pause;
            return pause.pauseButton;
        }
        // the pop-up weapon page
        if (lm.popupWeaponPage != null && lm.popupWeaponPage.activeInHierarchy)
        {
            var page = lm.popupWeaponPage.GetComponent<PopUpWeapon>();
            return page != null && Usable(page.equipPopUpButton) ? page.equipPopUpButton : null;
        }
        // the end-of-wave panel
        if (lm.endWaveCanvas != null && lm.endWaveCanvas.activeInHierarchy)
        {
            var m = lm.endWaveCanvas.GetComponent<EndWaveManager>();
            if (m == null) return null;
            if (!ReferenceEquals(m_offerTakenOn, m) || m_panelSeen != lm.zombieSpawner?.currentWave)
            {
                m_offerTakenOn = m;
                m_panelSeen = lm.zombieSpawner?.currentWave ?? -1;
                m_firstAdTried = m_powerAdTried = false;
            }
            if (m.firstCanvas != null && m.firstCanvas.activeInHierarchy)
            {
                if (!m_firstAdTried && RewardedOffer.IsReady && Usable(m.WatchAdsRewardButton))
                {
                    m_onPress = Offer.CashAd;
                    return m.WatchAdsRewardButton;
                }
                return Usable(m.NextWaveBtn) ? m.NextWaveBtn : null;
            }
            if (m.secondCanvas != null && m.secondCanvas.activeInHierarchy)
            {
                if (!m_powerAdTried && RewardedOffer.IsReady && Usable(m.WatchAdsPowerButton))
                {
                    m_onPress = Offer.PowerAd;
                    return m.WatchAdsPowerButton;
                }
                return Usable(m.SkipAdsButton) ? m.SkipAdsButton : null;
            }
            return null;
        }
        // the end screens
        if (lm.gameWinScreen != null && lm.gameWinScreen.activeInHierarchy)
        {
            var s = lm.gameWinScreen.GetComponent<GameWinScreen>();
            if (s == null) return null;
            var picker = Picker(s, out bool wait);
            if (picker != null || wait) return picker;
            if (endScreenHome && Usable(s.homeButton)) return s.homeButton;
            return Usable(s.nextLevelButton) ? s.nextLevelButton : Usable(s.homeButton) ? s.homeButton : null;
        }
        if (lm.gameOverScreen != null && lm.gameOverScreen.activeInHierarchy)
        {
            var s = lm.gameOverScreen.GetComponent<GameOverScreen>();
            if (s == null) return null;
            var picker = Picker(s, out bool wait);
            if (picker != null || wait) return picker;
            if (endScreenHome && Usable(s.homeButton)) return s.homeButton;
            return Usable(s.restartButton) ? s.restartButton : Usable(s.homeButton) ? s.homeButton : null;
        }
        panelOpen = false;
        return null;
    }

    private EndScreenBase? m_pickerOn;

    /// <summary>
    /// The multiplier picker: once a screen, when a video is ready, the stop button with the arrow over the ×5
    /// zone. <paramref name="wait"/> while the arrow is not there yet or its ad runs; afterwards (paid or
    /// failed) the screen's way out.
    /// </summary>
    private Button? Picker(EndScreenBase screen, out bool wait)
    {
        wait = false;
        if (!ReferenceEquals(m_pickerOn, screen)) { m_pickerOn = screen; m_pickerTried = false; }
        var line = screen.GetComponentInChildren<ChooseXLine>();
        if (line == null || screen.claimed) return null;
        if (m_pickerTried)
        {
            // the stop button comes back when the ad failed; until then its ad is running
            wait = !Usable(line.stopButton) && line.waitingForAd;
            return null;
        }
        if (!RewardedOffer.IsReady || !Usable(line.stopButton) || line.arrow == null) return null;
        float x = line.arrow.anchoredPosition.X;
        wait = true;
        // the arrow moves on until the touch lands: press a little inside the zone
        if (ChooseXLine.Zone(x) != 4 || x < 80f || x > 170f) return null;
        m_onPress = Offer.Picker;
        return line.stopButton;
    }
}
