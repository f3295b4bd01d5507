using System.Collections;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Frame;

namespace Holdout.Game.Screens;

/// <summary>
/// The spotlight of the weapon guide: the screen darkened round a lit window over one button, a pointing hand,
/// and an invisible button over the window that passes the touch on.
/// </summary>
public sealed class UIFocusObject : Behaviour
{
    public RectTransform? hightlightCenter;
    public RectTransform? leftBlocker, rightBlocker, topBlocker, bottomBlocker;
    public RectTransform? uiHandTutorial;
    public CanvasGroup? canvasGroup;
    public Button? btnClickToContinue;
    public Image? imgBlock;
    public float defaultEndSizeMultiply = 1.05f;
    public float startSizeMultiply = 1.6f;
    public float endSizeMultiply = 1.05f;
    public Vector3 offset01 = new(0.7f, -0.3f, 0f);

    [NonSerialized] public RectTransform? FocusObject;
    [NonSerialized] private Action? m_action;
    [NonSerialized] private float m_started = -1f;
    [NonSerialized] private Vector2 m_min, m_max;

    public float EndSizeMultiply => endSizeMultiply;
    public void SetEndSizeMultiply(float v) => endSizeMultiply = v;

    /// <summary>Prepares the overlay (hidden, nothing lit).</summary>
    public void FetchData()
    {
        endSizeMultiply = defaultEndSizeMultiply;
        ResetSetup();
    }

    /// <summary>Lights <paramref name="target"/>; touching the window runs <paramref name="action"/>.</summary>
    public void SetupFocusObject(RectTransform target, Action? action)
    {
        gameObject.SetActive(true);
        FocusObject = target;
        m_action = action;
        if (btnClickToContinue != null)
        {
            btnClickToContinue.onClick.RemoveAllListeners();
            btnClickToContinue.onClick.AddListener(() =>
            {
                var run = m_action;
                ResetSetup();
                run?.Invoke();
            });
            btnClickToContinue.interactable = false;
        }
        Canvas.ForceUpdateCanvases();
        Span<Vector2> k = stackalloc Vector2[4];
        target.GetWorldCorners(k);
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        m_min = new Vector2(k[0].X / w, k[0].Y / h);
        m_max = new Vector2(k[2].X / w, k[2].Y / h);
        m_started = Time.unscaledTime;
        Layout(startSizeMultiply, 0f);
        ScreenWatch.Opened("tutorial");
    }

    protected override void Update()
    {
        if (m_started < 0f || FocusObject == null) return;
        float t = Time.unscaledTime - m_started;
        // the window closes in on its target while the dark fades in
        float shrink = Math.Clamp(t / 0.34f, 0f, 1f);
        float eased = 1f - MathF.Pow(2f, -10f * shrink);
        Layout(startSizeMultiply + (endSizeMultiply - startSizeMultiply) * eased, Math.Clamp(t / 0.2f, 0f, 1f));
        if (shrink >= 1f)
        {
            if (btnClickToContinue != null) btnClickToContinue.interactable = true;
            if (imgBlock != null) imgBlock.gameObject.SetActive(false);
            if (uiHandTutorial != null) uiHandTutorial.gameObject.SetActive(true);
        }
    }

    private void Layout(float size, float alpha)
    {
        var centre = (m_min + m_max) * 0.5f;
        var half = (m_max - m_min) * 0.5f * size;
        var lo = Vector2.Clamp(centre - half, Vector2.Zero, Vector2.One);
        var hi = Vector2.Clamp(centre + half, Vector2.Zero, Vector2.One);
        Place(hightlightCenter, lo, hi);
        Place(btnClickToContinue?.GetComponent<RectTransform>(), lo, hi);
        Place(topBlocker, new Vector2(0, hi.Y), Vector2.One);
        Place(bottomBlocker, Vector2.Zero, new Vector2(1, lo.Y));
        Place(leftBlocker, new Vector2(0, lo.Y), new Vector2(lo.X, hi.Y));
        Place(rightBlocker, new Vector2(hi.X, lo.Y), new Vector2(1, hi.Y));
        if (uiHandTutorial != null)
        {
            var at = centre + new Vector2(offset01.X * (hi.X - lo.X), offset01.Y * (hi.Y - lo.Y));
            uiHandTutorial.anchorMin = uiHandTutorial.anchorMax = at;
            uiHandTutorial.anchoredPosition = new Vector2(0, -40f * MathF.Abs(MathF.Sin(Time.unscaledTime * 4f)));
        }
        if (canvasGroup != null)
        {
            canvasGroup.alpha = alpha;
            canvasGroup.blocksRaycasts = true;
        }
    }

    private static void Place(RectTransform? rt, Vector2 min, Vector2 max)
    {
        if (rt == null) return;
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = Vector2.Zero;
    }

    /// <summary>Nothing lit: the overlay hides and lets every touch through.</summary>
    public void ResetSetup()
    {
        FocusObject = null;
        m_action = null;
        m_started = -1f;
        if (btnClickToContinue != null) btnClickToContinue.interactable = false;
        if (imgBlock != null) imgBlock.gameObject.SetActive(true);
        if (uiHandTutorial != null) uiHandTutorial.gameObject.SetActive(false);
        if (canvasGroup != null)
        {
            canvasGroup.alpha = 0f;
            canvasGroup.blocksRaycasts = false;
        }
        endSizeMultiply = defaultEndSizeMultiply;
        gameObject.SetActive(false);
    }

    /// <summary>The overlay, built over the whole of <paramref name="parent"/>.</summary>
    public static UIFocusObject Create(Component parent)
    {
        var root = UiBuild.Full(parent, "TutorialOverlay");
        var focus = root.gameObject.AddComponent<UIFocusObject>();
        focus.canvasGroup = root.gameObject.AddComponent<CanvasGroup>();
        var dark = new Color(0f, 0f, 0f, 0.78f);
        RectTransform Blocker(string name)
        {
            var rt = UiBuild.Full(root, name);
            UiBuild.Panel(rt, dark);
            return rt;
        }
        focus.topBlocker = Blocker("Top");
        focus.bottomBlocker = Blocker("Bottom");
        focus.leftBlocker = Blocker("Left");
        focus.rightBlocker = Blocker("Right");
        focus.hightlightCenter = UiBuild.Full(root, "Window");
        var rim = UiBuild.Panel(focus.hightlightCenter, new Color(1f, 0.85f, 0.3f, 0.25f), 20);
        rim.raycastTarget = false;
        var block = UiBuild.Full(root, "Block");
        focus.imgBlock = UiBuild.Panel(block, new Color(0, 0, 0, 0.01f));
        var go = UiBuild.Full(root, "Continue");
        var img = UiBuild.Panel(go, new Color(1, 1, 1, 0.01f));
        focus.btnClickToContinue = go.gameObject.AddComponent<Button>();
        focus.btnClickToContinue.targetGraphic = img;
        // the pointer: a bright tag that bobs beside the lit window
        var hand = UiBuild.At(root, "Hand", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(220, 80));
        UiBuild.Panel(hand, new Color(1f, 0.78f, 0.25f, 0.95f), 40).raycastTarget = false;
        UiBuild.Label(UiBuild.Full(hand, "Caption"), "TAP HERE", 40, new Color(0.2f, 0.12f, 0.02f), TextAnchor.MiddleCenter, 0f);
        focus.uiHandTutorial = hand;
        focus.FetchData();
        return focus;
    }
}

/// <summary>
/// The menu's two one-time guides: once the second level is reached, a spotlight leads from the shop button
/// to the equip button of a better weapon; a bobbing hand points at the booster panel until a booster button
/// is first touched. Both remember in the profile that they are done.
/// </summary>
public sealed class Tutorial : Behaviour
{
    private static WorldStatic<Tutorial> s_instance;

    public static Tutorial? instance => s_instance.Value;

    public RectTransform? hand;
    public Button? shopButton, equipButton;
    public UIFocusObject? focus;
    /// <summary>Whether the offline-profit panel is showing: the weapon guide then waits for its claim.</summary>
    public Func<bool>? offlinePanelShowing;
    /// <summary>The weapon the player equips (the guide ends by itself from weapon 2 on).</summary>
    public Func<int> weaponUsing = () => Prefs.GetInt(ProfileKeys.CurrentWeapon);

    public Action? ShopButton, EquipButton;
    [NonSerialized] private float m_handX;
    [NonSerialized] private bool m_bobbing;

    public static bool IsPassWeaponTutorial => Prefs.GetInt(ProfileKeys.PassTutorialWeapon) == 1;

    public static bool CanShowWeaponTutorial => Prefs.GetInt(ProfileKeys.CurrentLevel) >= 2 && !IsPassWeaponTutorial;

    protected override void Awake() => s_instance.Claim(this);

    protected override void OnDestroy() => s_instance.Release(this);

    protected override void OnEnable()
    {
        if (IsPassWeaponTutorial) return;
        ShopButton = ShowHandEquip;
        EquipButton = PassTutorialWeapon;
    }

    protected override void OnDisable()
    {
        ShopButton = null;
        EquipButton = null;
    }

    [NonSerialized] private bool m_waitingForOffline;

    protected override void Start()
    {
        // the offline-profit panel goes first; its claim brings the guide
        if (offlinePanelShowing?.Invoke() == true) { m_waitingForOffline = true; return; }
        if (weaponUsing() < 2) ShowHandShop();
        else if (!IsPassWeaponTutorial) Prefs.SetInt(ProfileKeys.PassTutorialWeapon, 1);
    }

    /// <summary>The spotlight on the shop button, if the weapon guide may show.</summary>
    public void ShowHandShop()
    {
        if (!CanShowWeaponTutorial || focus == null || shopButton == null) return;
        if (shopButton.GetComponent<RectTransform>() is not { } target) return;
        focus.FetchData();
        focus.SetupFocusObject(target, ShopButton);
    }

    /// <summary>Opens the shop and moves the spotlight to the equip button.</summary>
    public void ShowHandEquip()
    {
        if (!CanShowWeaponTutorial) return;
        StartRoutine(OpenShopThenEquip());
    }

    private IEnumerator OpenShopThenEquip()
    {
        shopButton?.onClick.Invoke();
        yield return new WaitSeconds(0.3f);
        if (focus == null || equipButton == null || equipButton.GetComponent<RectTransform>() is not { } target) yield break;
        focus.FetchData();
        focus.SetupFocusObject(target, EquipButton);
    }

    /// <summary>Equips the guided weapon and ends the weapon guide for good.</summary>
    public void PassTutorialWeapon()
    {
        if (IsPassWeaponTutorial) return;
        equipButton?.onClick.Invoke();
        Prefs.SetInt(ProfileKeys.PassTutorialWeapon, 1);
    }

    /// <summary>The shop page closed while the guide runs: the spotlight goes back to the shop button.</summary>
    public void ShopClosed()
    {
        if (!IsPassWeaponTutorial) ShowHandShop();
    }

    /// <summary>The booster hand, until the first booster button touch.</summary>
    public void ShowTutorialItemBooster2()
    {
        if (Prefs.HasKey(ProfileKeys.PassTutorialBooster) || hand == null) return;
        hand.gameObject.SetActive(true);
        m_handX = hand.anchoredPosition.X;
        m_bobbing = true;
        ScreenWatch.Opened("tutorial");
    }

    public void TurnOffPointer()
    {
        Prefs.SetInt(ProfileKeys.PassTutorialBooster, 1);
        m_bobbing = false;
        if (hand != null) hand.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (m_waitingForOffline && offlinePanelShowing?.Invoke() != true)
        {
            m_waitingForOffline = false;
            if (weaponUsing() < 2) ShowHandShop();
        }
        if (!m_bobbing || hand == null) return;
        // back and forth by 50 over half a second, for as long as the hand shows
        float t = Time.unscaledTime / 0.5f;
        float k = t % 2f < 1f ? t % 1f : 1f - t % 1f;
        var p = hand.anchoredPosition;
        hand.anchoredPosition = new Vector2(m_handX + 50f * k, p.Y);
    }
}
