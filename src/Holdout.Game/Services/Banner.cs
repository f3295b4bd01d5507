using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Net;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Frame;

namespace Holdout.Game.Services;

/// <summary>The banner strip: a band along the window's bottom edge with one of the game's own promotions.</summary>
public sealed class HouseBanner : Behaviour
{
    public const float Height = 96f;
    public const int SortingOrder = 90;
    public const float RotateSeconds = 12f;

    public GameObject? strip;
    public Text? line;
    public Image? adMark;
    [NonSerialized] private int m_promo;
    [NonSerialized] private double m_shownAt;

    public bool isShown => strip != null && strip.activeSelf;

    /// <summary>Shows the strip; true when it was hidden before (a new impression).</summary>
    public bool Show()
    {
        if (strip is null || strip.activeSelf) return false;
        strip.SetActive(true);
        m_shownAt = Time.unscaledTimeAsDouble;
        Fill();
        return true;
    }

    public void Hide()
    {
        if (strip != null) strip.SetActive(false);
    }

    private void Fill()
    {
        var p = HouseAdCard.Promos[m_promo % HouseAdCard.Promos.Length];
        if (line != null) line.text = p.title + "  \u2014  " + p.line1.TrimEnd(',', '.', ':');
        if (adMark != null) adMark.color = p.color;
    }

    protected override void Update()
    {
        if (!isShown || Time.unscaledTimeAsDouble - m_shownAt < RotateSeconds) return;
        m_shownAt = Time.unscaledTimeAsDouble;
        m_promo++;
        Fill();
    }

    public static HouseBanner Create(AdProvider provider)
    {
        var canvas = ServiceUi.Canvas("BannerCanvas", SortingOrder);
        var banner = canvas.gameObject.AddComponent<HouseBanner>();
        EngineObject.DontDestroyOnLoad(banner.gameObject);
        var s = ServiceUi.Rect(canvas, "Banner", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, Height));
        ServiceUi.Panel(s, new Color(0.04f, 0.05f, 0.07f, 0.92f)).raycastTarget = true;
        var inner = ServiceUi.At(s, "Content", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, Height - 16));
        var tagRect = ServiceUi.At(inner, "Tag", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(90, 56));
        banner.adMark = ServiceUi.Panel(tagRect, new Color(0.95f, 0.62f, 0.15f), 12);
        ServiceUi.Label(ServiceUi.Full(tagRect, "AdMark"), "AD", 34, Color.white, TextAnchor.MiddleCenter, 0);
        banner.line = ServiceUi.Label(ServiceUi.At(inner, "Line", new Vector2(0, 0.5f), new Vector2(180, 0), new Vector2(1200, 80)),
            "", 38, new Color(0.95f, 0.95f, 0.95f), TextAnchor.MiddleLeft, 2);
        banner.strip = s.gameObject;
        s.gameObject.SetActive(false);
        return banner;
    }
}

/// <summary>
/// The internet check before a banner shows: a GET of the configured page (<c>connectivity_url</c>) with a short
/// time limit, off the main thread, so no frame waits for it. Connected when the page came back with some text.
/// With no page configured the game counts as connected (its own banners need no network). A result is reused
/// for half a minute.
/// </summary>
public static class ConnectivityCheck
{
    public static TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(3);
    public const double ReuseSeconds = 30;

    private static double s_checkedAt = double.NegativeInfinity;
    private static bool s_connected;
    private static bool s_running;
    private static World? s_world;

    /// <summary>Null while a check runs, else whether the last check found a connection.</summary>
    public static bool? Connected()
    {
        string address = ServiceSettings.Current.connectivityUrl;
        if (address.Length == 0) return true;
        if (!ReferenceEquals(s_world, World.Current)) { s_world = World.Current; s_running = false; s_checkedAt = double.NegativeInfinity; }
        if (Time.realtimeSinceStartup - s_checkedAt < ReuseSeconds) return s_connected;
        if (!s_running)
        {
            s_running = true;
            var world = World.Current;
            HttpService.Current.Get(address, Timeout, 256 * 1024, r =>
            {
                if (!ReferenceEquals(world, World.Current)) return;
                s_running = false;
                s_connected = r.ok && r.body.Length > 0;
                s_checkedAt = Time.realtimeSinceStartup;
            });
        }
        return null;
    }
}

/// <summary>On a screen that carries a banner: shows it (and its backdrop) while connected and a banner is loaded.</summary>
public sealed class ShowBanner : Behaviour
{
    private static WorldStatic<ShowBanner> s_instance;
    public static ShowBanner? instance => s_instance.Value;

    /// <summary>The backdrop drawn behind the banner.</summary>
    public GameObject? panelBlack;
    [NonSerialized] private bool m_shown;

    protected override void Start() => s_instance.Value = this;

    protected override void OnEnable()
    {
        m_shown = false;
        Refresh();
    }

    protected override void Update()
    {
        if (!m_shown) Refresh();
    }

    private void Refresh()
    {
        bool? connected = ConnectivityCheck.Connected();
        if (connected is null) return; // still checking: nothing shown yet, nothing waits
        if (connected == true && BannerAdsBridge.instance.availableBanner())
        {
            BannerAdsBridge.instance.ShowBanner();
            CheckMask(true);
            m_shown = true;
        }
        else
        {
            BannerAdsBridge.HideIfAny();
            CheckMask(false);
        }
    }

    protected override void OnDisable()
    {
        BannerAdsBridge.HideIfAny();
        CheckMask(false);
    }

    protected override void OnDestroy()
    {
        BannerAdsBridge.HideIfAny();
        CheckMask(false);
    }

    public void CheckMask(bool on)
    {
        if (panelBlack != null) panelBlack.SetActive(on);
    }
}

/// <summary>On a screen that must not carry a banner: hides it and its backdrop when the screen opens.</summary>
public sealed class HiddenBanner : Behaviour
{
    public GameObject? bg;

    protected override void OnEnable()
    {
        if (bg != null) bg.SetActive(false);
        BannerAdsBridge.HideIfAny();
    }
}
