using System.Collections;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Frame;

namespace Holdout.Game.Services;

/// <summary>
/// The consent step. On the first run a privacy dialog says what the game records, where, and that nothing leaves
/// the computer unless an export address is set and allowed; the answer is stored in the profile
/// (<see cref="ProfileKeys.PrivacyConsent"/>: 1 export allowed, 2 kept local). When the step is done (answered now
/// or before) the rewarded side requests its advertisements again and the banner side starts, one frame later.
/// The settings screen reopens the dialog through <see cref="ShowPrivacyOptions"/>.
/// </summary>
public sealed class ConsentDialog : Behaviour
{
    public const int Unanswered = 0, AllowExport = 1, KeepLocal = 2;
    public const int SortingOrder = 150;

    /// <summary>Set when the consent step has finished.</summary>
    public bool ShowGDPRPopupDone;
    /// <summary>Ask again on every start, whatever the profile says (trying the dialog out).</summary>
    public bool test;

    [NonSerialized] private GameObject? m_dialog;
    [NonSerialized] private bool m_stepRunning;
    [NonSerialized] private Button? m_allow, m_local;

    public static int Answer => Prefs.GetInt(ProfileKeys.PrivacyConsent, Unanswered);
    public static bool ExportAllowed => Answer == AllowExport;
    public bool isOpen => m_dialog != null && m_dialog.activeInHierarchy;
    public Button? allowButton => m_allow;
    public Button? keepLocalButton => m_local;

    /// <summary>Starts the consent step (the analytics bridge's first frame).</summary>
    public void CallGDPR()
    {
        // the desktop always offers the privacy options again from the settings screen
        Log.Info("GDPR require");
        if (AnalyticsBridge.instance is { } b) b.PORS = true;
        if (Answer != Unanswered && !test)
        {
            StartRoutine(InitNextFrame());
            return;
        }
        m_stepRunning = true;
        OpenDialog();
    }

    /// <summary>Shows the dialog to a player who answered before (the settings screen's privacy button).</summary>
    public void ShowPrivacyOptions() => OpenDialog();

    /// <summary>Stores an answer and closes the dialog; ends the consent step if it was waiting for one.</summary>
    public void Choose(int answer)
    {
        if (answer is not (AllowExport or KeepLocal)) return;
        Prefs.SetInt(ProfileKeys.PrivacyConsent, answer);
        AnalyticsBridge.Journal.SetExport(ServiceSettings.Current.analyticsExportUrl, answer == AllowExport);
        if (m_dialog != null) Destroy(m_dialog);
        m_dialog = null;
        if (m_stepRunning)
        {
            m_stepRunning = false;
            StartRoutine(InitNextFrame());
        }
    }

    private IEnumerator InitNextFrame()
    {
        yield return null;
        InitADS();
    }

    public void InitADS()
    {
        ShowGDPRPopupDone = true;
        RewardedAdsBridge.instance.driver?.InitAds();
        BannerAdsBridge.instance.InitAds();
    }

    protected override void Update()
    {
        // an unanswered dialog goes with its scene; the menu asks again when it comes back
        if (m_stepRunning && m_dialog == null && SceneManager.GetActiveScene().buildIndex == 0) OpenDialog();
    }

    private void OpenDialog()
    {
        if (m_dialog != null) return;
        m_dialog = Build(out m_allow, out m_local);
        m_allow.onClick.AddListener(() => Choose(AllowExport));
        m_local.onClick.AddListener(() => Choose(KeepLocal));
        ScreenWatch.Opened("privacy");
    }

    /// <summary>Where the journal is, as the dialog says it.</summary>
    public static string JournalPlace()
    {
        string? path = AnalyticsBridge.Journal.filePath;
        if (path is null) return "(this run keeps its profile in memory only)";
        return path.Length <= 72 ? path : "..." + path[^69..];
    }

    private GameObject Build(out Button allow, out Button local)
    {
        // in the active scene: leaving the scene takes the dialog with it
        var canvas = ServiceUi.Canvas("PrivacyCanvas", SortingOrder);
        var overlay = ServiceUi.Full(canvas, "Privacy");
        ServiceUi.Panel(overlay, new Color(0.02f, 0.03f, 0.05f, 0.86f)).raycastTarget = true;
        var box = ServiceUi.At(overlay, "Dialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1400, 820));
        ServiceUi.Panel(box, new Color(0.12f, 0.14f, 0.18f), 36);
        ServiceUi.Label(ServiceUi.At(box, "Title", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(1200, 100)),
            "PRIVACY", 80, new Color(1f, 0.86f, 0.55f));
        string[] lines =
        {
            "Holdout keeps a journal of what happens in play: levels started,",
            "won and lost, upgrades, boosters and ads watched, each with its time.",
            "It stays on this computer, in the profile database:",
            JournalPlace(),
            "Nothing leaves this computer unless an export address is set",
            "in services.json and you allow it here. You can change this in Settings.",
        };
        for (int i = 0; i < lines.Length; i++)
        {
            bool path = i == 3;
            ServiceUi.Label(ServiceUi.At(box, "Line" + i, new Vector2(0.5f, 1), new Vector2(0, -190 - i * 62), new Vector2(1280, 60)),
                lines[i], path ? 32 : 38, path ? new Color(0.6f, 0.85f, 1f) : new Color(0.9f, 0.91f, 0.93f), TextAnchor.MiddleCenter, 2);
        }
        if (Answer != Unanswered)
            ServiceUi.Label(ServiceUi.At(box, "Current", new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(1200, 50)),
                Answer == AllowExport ? "Your choice now: export allowed" : "Your choice now: kept on this computer", 32, new Color(1f, 1f, 1f, 0.7f), TextAnchor.MiddleCenter, 0);
        allow = ServiceUi.Button(ServiceUi.At(box, "AllowExport", new Vector2(0.5f, 0), new Vector2(-320, 100), new Vector2(560, 110)),
            "ALLOW EXPORT", new Color(0.22f, 0.45f, 0.8f), 46, out _);
        local = ServiceUi.Button(ServiceUi.At(box, "KeepLocal", new Vector2(0.5f, 0), new Vector2(320, 100), new Vector2(560, 110)),
            "KEEP IT LOCAL", new Color(0.16f, 0.62f, 0.27f), 46, out _);
        return canvas.gameObject;
    }
}
