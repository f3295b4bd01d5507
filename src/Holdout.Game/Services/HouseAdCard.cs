using System.Globalization;
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Input;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Frame;

namespace Holdout.Game.Services;

/// <summary>One of the game's own promotions: a feature of the game, told in a title, two lines and a mark.</summary>
public readonly record struct HousePromo(string tag, string title, string line1, string line2, string mark, Color color);

/// <summary>
/// The full-screen card a house advertisement is shown on: a promotion of one of the game's features, a visible
/// countdown and a close button. A rewarded one runs <see cref="RewardedSeconds"/> and counts as watched only when
/// its countdown ran out; closing it earlier is a failure. An interstitial or app-open one runs
/// <see cref="InterstitialSeconds"/> and can be closed after <see cref="InterstitialClosableAfter"/>. While the card
/// is up the game is paused (time scale 0, sound turned down); closing it puts back what was there before, and a
/// time scale or volume set by the game meanwhile (a scene that started under the card) is kept as the one to
/// put back.
/// </summary>
public sealed class HouseAdCard : Behaviour
{
    public const float RewardedSeconds = 5f;
    public const float InterstitialSeconds = 3f;
    public const float InterstitialClosableAfter = 1f;
    /// <summary>The card stays up this long after a rewarded countdown ran out, then closes by itself.</summary>
    public const float RewardedLinger = 0.75f;
    /// <summary>The share of the volume left while a card is up.</summary>
    public const float Duck = 0.2f;
    public const int SortingOrder = 200;

    public static readonly HousePromo[] Promos =
    {
        new("DAILY REWARD", "THE DAILY CALENDAR", "Come back every day for cash and boosters:", "seven days, and a new weapon on the last.", "7", new Color(0.95f, 0.62f, 0.15f)),
        new("WEAPON SHOP", "THE ASSAULT RIFLE", "Thirty rounds, a steady hand, a long reach.", "Unlock it in the shop and hold the line longer.", "AR", new Color(0.30f, 0.62f, 0.95f)),
        new("UPGRADES", "TOUGHER EVERY LEVEL", "Raise your health, your weapon damage and", "your offline profit: a hundred levels each.", "+", new Color(0.25f, 0.75f, 0.40f)),
        new("BOOSTERS", "GRENADES AND SHIELDS", "Clear a crowd with one throw, or shrug off", "every bite for a few seconds.", "!", new Color(0.85f, 0.30f, 0.30f)),
    };

    private static WorldStatic<HouseAdCard> s_instance;
    public static HouseAdCard? instance => s_instance.Value;

    public GameObject? root;
    public Text? tagText, titleText, line1Text, line2Text, markText, countdownText, kindText;
    public Image? band, bandFoot, markPlate;
    public Slider? progress;
    public Button? closeButton;
    public Text? closeCaption;

    [NonSerialized] private Action<bool>? m_onClosed;
    [NonSerialized] private double m_openedAt;
    [NonSerialized] private AdKind m_kind;
    [NonSerialized] private bool m_open;
    [NonSerialized] private float m_scaleBefore = 1f, m_volumeBefore = 1f;
    [NonSerialized] private CursorLockMode m_lockBefore;
    [NonSerialized] private bool m_cursorVisibleBefore, m_touchWithMouseBefore;
    [NonSerialized] private int m_promo;
    [NonSerialized] private int m_shownSecond = -1;

    public bool isOpen => m_open;
    public AdKind kind => m_kind;
    /// <summary>Real seconds the card has been up.</summary>
    public double elapsed => m_open ? Time.unscaledTimeAsDouble - m_openedAt : 0;
    public float duration => m_kind == AdKind.Rewarded ? RewardedSeconds : InterstitialSeconds;
    /// <summary>True while the close button can be used.</summary>
    public bool closable => m_open && (m_kind == AdKind.Rewarded || elapsed >= InterstitialClosableAfter);

    /// <summary>Puts the card up for an advertisement; false when one is already up.</summary>
    public bool Open(AdKind kind, string placement, Action<bool> onClosed)
    {
        if (m_open || root is null) return false;
        m_kind = kind;
        m_onClosed = onClosed;
        m_openedAt = Time.unscaledTimeAsDouble;
        m_open = true;
        m_shownSecond = -1;
        var p = Promos[m_promo++ % Promos.Length];
        Fill(p, kind);
        m_scaleBefore = Time.timeScale;
        Time.timeScale = 0f;
        var audio = AudioService.Current;
        m_volumeBefore = audio.masterVolume;
        audio.masterVolume = m_volumeBefore * Duck;
        // the pointer is free while the card is up, so its close button can be clicked
        m_lockBefore = Cursor.lockState;
        m_cursorVisibleBefore = Cursor.visible;
        m_touchWithMouseBefore = Input.simulateTouchWithMouse;
        FreePointer();
        root.SetActive(true);
        Refresh();
        ScreenWatch.Opened(kind == AdKind.Rewarded ? "ad-rewarded" : "ad-interstitial");
        Log.Info($"House ad up: {kind} at '{placement}', {p.title}");
        return true;
    }

    private static void FreePointer()
    {
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
        Input.simulateTouchWithMouse = true;
    }

    private void Fill(HousePromo p, AdKind kind)
    {
        if (tagText != null) tagText.text = "AD  \u00B7  " + p.tag;
        if (titleText != null) titleText.text = p.title;
        if (line1Text != null) line1Text.text = p.line1;
        if (line2Text != null) line2Text.text = p.line2;
        if (markText != null) markText.text = p.mark;
        if (band != null) band.color = p.color;
        if (bandFoot != null) bandFoot.color = p.color;
        if (markPlate != null) markPlate.color = p.color;
        if (progress != null && progress.fillRect != null && progress.fillRect.GetComponent<Image>() is { } fill) fill.color = p.color;
        if (kindText != null) kindText.text = kind == AdKind.Rewarded ? "REWARDED VIDEO" : "ADVERTISEMENT";
    }

    /// <summary>The close button: ends the advertisement (a rewarded one counts as watched only after its countdown).</summary>
    public void Close()
    {
        if (!closable) return;
        Finish(m_kind != AdKind.Rewarded || elapsed >= RewardedSeconds);
    }

    private void Finish(bool watched)
    {
        if (!m_open) return;
        m_open = false;
        if (root != null) root.SetActive(false);
        Time.timeScale = m_scaleBefore;
        AudioService.Current.masterVolume = m_volumeBefore;
        Cursor.lockState = m_lockBefore;
        Cursor.visible = m_cursorVisibleBefore;
        Input.simulateTouchWithMouse = m_touchWithMouseBefore;
        var done = m_onClosed;
        m_onClosed = null;
        done?.Invoke(watched);
    }

    protected override void LateUpdate()
    {
        if (!m_open) return;
        // the game set a time scale or a volume while the card was up: that is the one to put back
        if (Time.timeScale != 0f) { m_scaleBefore = Time.timeScale; Time.timeScale = 0f; }
        var audio = AudioService.Current;
        if (MathF.Abs(audio.masterVolume - m_volumeBefore * Duck) > 1e-4f)
        {
            m_volumeBefore = audio.masterVolume;
            audio.masterVolume = m_volumeBefore * Duck;
        }
        if (Cursor.lockState != CursorLockMode.None)
        {
            m_lockBefore = Cursor.lockState;
            m_cursorVisibleBefore = Cursor.visible;
            m_touchWithMouseBefore = Input.simulateTouchWithMouse;
            FreePointer();
        }
        double t = elapsed;
        if (m_kind == AdKind.Rewarded ? t >= RewardedSeconds + RewardedLinger : t >= InterstitialSeconds)
        {
            Finish(true);
            return;
        }
        Refresh();
    }

    private void Refresh()
    {
        double t = elapsed;
        float d = duration;
        if (progress != null) progress.value = (float)Math.Clamp(t / d, 0, 1);
        int left = (int)Math.Ceiling(d - t);
        if (left == m_shownSecond) return;
        m_shownSecond = left;
        string n = Math.Max(0, left).ToString(CultureInfo.InvariantCulture);
        if (countdownText != null)
        {
            if (m_kind == AdKind.Rewarded)
                countdownText.text = left > 0 ? "Reward in " + n + " s  \u00B7  closing now forfeits it" : "Reward earned!";
            else
                countdownText.text = left > 0 ? "Closes in " + n + " s" : "";
        }
        if (closeButton != null) closeButton.interactable = closable;
        if (closeCaption != null)
        {
            bool waiting = m_kind != AdKind.Rewarded && !closable;
            closeCaption.text = waiting ? ((int)Math.Ceiling(InterstitialClosableAfter - t)).ToString(CultureInfo.InvariantCulture) : "X";
        }
    }

    /// <summary>The card of this world (built hidden on its own canvas above everything, kept across scene loads).</summary>
    public static HouseAdCard Create()
    {
        if (instance is { } existing) return existing;
        var canvas = ServiceUi.Canvas("HouseAdCanvas", SortingOrder);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var card = canvas.gameObject.AddComponent<HouseAdCard>();
        s_instance.Value = card;

        var overlay = ServiceUi.Full(canvas, "HouseAd");
        ServiceUi.Panel(overlay, new Color(0.02f, 0.03f, 0.05f, 0.94f)).raycastTarget = true;
        var box = ServiceUi.At(overlay, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 760));
        ServiceUi.Panel(box, new Color(0.11f, 0.13f, 0.17f), 36);
        var bandRect = ServiceUi.Rect(box, "Band", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 120));
        card.band = ServiceUi.Panel(bandRect, Color.white, 36);
        // squares the band's lower corners where it meets the card
        card.bandFoot = ServiceUi.Panel(ServiceUi.Rect(bandRect, "Foot", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 40)), Color.white);
        card.tagText = ServiceUi.Label(ServiceUi.Rect(bandRect, "Tag", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(700, 0)),
            "AD", 50, Color.white, TextAnchor.MiddleLeft);
        card.kindText = ServiceUi.Label(ServiceUi.Rect(bandRect, "Kind", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(420, 0)),
            "ADVERTISEMENT", 32, new Color(1f, 1f, 1f, 0.9f), TextAnchor.MiddleRight, 2);

        var plate = ServiceUi.At(box, "Mark", new Vector2(0, 0.5f), new Vector2(90, 10), new Vector2(320, 320));
        card.markPlate = ServiceUi.Panel(plate, Color.white, 60);
        card.markText = ServiceUi.Label(ServiceUi.Full(plate, "Glyph"), "7", 180, Color.white, TextAnchor.MiddleCenter, 6);

        card.titleText = ServiceUi.Label(ServiceUi.At(box, "Title", new Vector2(0, 0.5f), new Vector2(470, 130), new Vector2(800, 100)),
            "TITLE", 64, new Color(0.97f, 0.95f, 0.9f), TextAnchor.MiddleLeft);
        card.line1Text = ServiceUi.Label(ServiceUi.At(box, "Line1", new Vector2(0, 0.5f), new Vector2(470, 30), new Vector2(800, 56)),
            "", 34, new Color(0.85f, 0.87f, 0.9f), TextAnchor.MiddleLeft, 2);
        card.line2Text = ServiceUi.Label(ServiceUi.At(box, "Line2", new Vector2(0, 0.5f), new Vector2(470, -26), new Vector2(800, 56)),
            "", 34, new Color(0.85f, 0.87f, 0.9f), TextAnchor.MiddleLeft, 2);

        card.progress = ServiceUi.Bar(ServiceUi.At(box, "Countdown", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(1160, 40)),
            new Color(1f, 1f, 1f, 0.14f), Color.white);
        card.countdownText = ServiceUi.Label(ServiceUi.At(box, "CountdownText", new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(1160, 70)),
            "", 44, Color.white);

        var closeRect = ServiceUi.At(box, "Close", new Vector2(1, 1), new Vector2(-24, -12), new Vector2(96, 96));
        card.closeButton = ServiceUi.Button(closeRect, "X", new Color(0f, 0f, 0f, 0.55f), 56, out card.closeCaption);
        card.closeButton.onClick.AddListener(card.Close);

        card.root = overlay.gameObject;
        overlay.gameObject.SetActive(false);
        return card;
    }
}
