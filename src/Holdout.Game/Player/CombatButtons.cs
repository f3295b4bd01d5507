using System.Collections;
using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Engine.Tweens;
using Holdout.Engine.UI;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Enemies;

namespace Holdout.Game.Player;

/// <summary>The floating joystick: its own rectangle (anchored at the lower-left, in screen pixels) and the knob at its centre.</summary>
public class FloatingJoystick : Behaviour
{
    [NonSerialized] public RectTransform? RectTransform;
    public RectTransform? Knob;

    protected override void Awake() => RectTransform = GetComponent<RectTransform>();
}

/// <summary>The combat buttons: reload, aim, and the attack and defence boosters carried into the level.</summary>
public class ButtonWeapon : Behaviour
{
    public Button? reloadButton, attackButton, defenseButton, aimButton;
    public Image? grenadeImg, doubleDamageImg, HealImg, ShieldImg;
    /// <summary>The booster counts shown on the two buttons.</summary>
    public Text? attackCountText, defenseCountText;
    /// <summary>The key caps beside each button, shown on the desktop scheme (their texts come from the key bindings).</summary>
    public Text? reloadKeyText, aimKeyText, attackKeyText, defenseKeyText;
    [NonSerialized] public Character? character;
    /// <summary>Whether the buttons show as touch buttons (true) or as icons with their keys (false).</summary>
    [NonSerialized] public bool touchLook = true;
    [NonSerialized] private bool m_lookSet;

    [NonSerialized] private int m_shownAttack = int.MinValue, m_shownDefense = int.MinValue;
    [NonSerialized] private string? m_attackKey, m_defenseKey;

    protected override void Start()
    {
        if (ZombieHost.current?.PlayerTarget is Component health && health.GetComponent<Character>() is { } c) character = c;
        reloadButton?.onClick.AddListener(Reload);
        aimButton?.onClick.AddListener(Aim);
        attackButton?.onClick.AddListener(AttackSkill);
        defenseButton?.onClick.AddListener(DefenseSkill);
        var input = character?.playerInput;
        if (input != null)
        {
            SetKey(reloadKeyText, KeyNames.Of(input.Reload));
            SetKey(aimKeyText, KeyNames.Of(input.Aim));
            SetKey(attackKeyText, KeyNames.Of(input.Grenade));
            SetKey(defenseKeyText, KeyNames.Of(input.Defense));
        }
        // a booster used up hides its button
        m_onEmptied ??= LoadPanel;
        ItemBoosterData.Emptied.AddListener(m_onEmptied);
        LoadPanel();
        ShowTouchLook(Character.touchScheme);
    }

    private static void SetKey(Text? t, string key) { if (t != null) t.text = key; }

    /// <summary>The object that shows a key (its cap and the plate it sits on): the text's cap's parent.</summary>
    public static GameObject? KeyHintOf(Text? keyText) => keyText?.transform.parent?.parent?.gameObject;

    /// <summary>
    /// The touch scheme shows round buttons to press; keyboard, mouse and gamepad show each action's icon or
    /// word with its key beside it, and nothing there takes a press.
    /// </summary>
    public void ShowTouchLook(bool touch)
    {
        if (m_lookSet && touch == touchLook) return;
        m_lookSet = true;
        touchLook = touch;
        foreach (var b in new[] { reloadButton, aimButton, attackButton, defenseButton })
        {
            if (b == null) continue;
            b.interactable = touch;
            if (b.targetGraphic != null) b.targetGraphic.enabled = touch;
        }
        foreach (var t in new[] { reloadKeyText, aimKeyText, attackKeyText, defenseKeyText })
            if (KeyHintOf(t) is { } hint) hint.SetActive(!touch);
    }

    [NonSerialized] private Action? m_onEmptied;

    protected override void OnDestroy()
    {
        if (m_onEmptied != null) ItemBoosterData.Emptied.RemoveListener(m_onEmptied);
    }

    /// <summary>Shows the booster buttons for the stored booster types; a type outside 0..2 leaves its button as it is.</summary>
    public void LoadPanel()
    {
        switch (Prefs.GetInt(ProfileKeys.AttackBoostType))
        {
            case 0: SetActive(attackButton, false); break;
            case 1:
                SetActive(attackButton, true); SetActive(grenadeImg, true); SetActive(doubleDamageImg, false);
                ItemBoosterData.instance?.UpdateTextGrenade();
                m_attackKey = "GrenadeCount";
                break;
            case 2:
                SetActive(attackButton, true); SetActive(doubleDamageImg, true); SetActive(grenadeImg, false);
                ItemBoosterData.instance?.UpdateTextDoubleDamage();
                m_attackKey = "DoubleDamageCount";
                break;
        }
        switch (Prefs.GetInt(ProfileKeys.DefenseBoostType))
        {
            case 0: SetActive(defenseButton, false); break;
            case 1:
                SetActive(defenseButton, true); SetActive(HealImg, true); SetActive(ShieldImg, false);
                ItemBoosterData.instance?.UpdateTextHeal();
                m_defenseKey = "HealCount";
                break;
            case 2:
                SetActive(defenseButton, true); SetActive(ShieldImg, true); SetActive(HealImg, false);
                ItemBoosterData.instance?.UpdateTextShield();
                m_defenseKey = "ShieldCount";
                break;
        }
    }

    private static void SetActive(Component? c, bool on) { if (c != null) c.gameObject.SetActive(on); }

    // the counts on the two buttons follow the stored counts
    protected override void LateUpdate()
    {
        ShowTouchLook(Character.touchScheme);
        Refresh(attackCountText, m_attackKey, ref m_shownAttack);
        Refresh(defenseCountText, m_defenseKey, ref m_shownDefense);
    }

    private static void Refresh(Text? t, string? key, ref int shown)
    {
        if (t == null || key == null) return;
        int n = Prefs.GetInt(key);
        if (n == shown) return;
        shown = n;
        t.text = TextCache.Int(n);
    }

    public void Reload() => character?.ReloadButton();
    public void Aim() { if (character != null) character.holdingButtonAim = !character.holdingButtonAim; }
    public void AttackSkill() { if (character != null) AttackSkill(character); }
    public void DefenseSkill() { if (character != null) DefenseSkill(character); }

    /// <summary>Uses the stored attack booster: 1 the grenade, 2 the double damage, 0 nothing.</summary>
    public static void AttackSkill(Character c)
    {
        switch (Prefs.GetInt(ProfileKeys.AttackBoostType))
        {
            case 1: if (c.CanPlayAnimationGrenadeThrow()) c.PlayGrenadeThrow(); break;
            case 2: if (c.CanPlayAnimationDoubleDamage()) c.PlayDoubleDamage(); break;
        }
    }

    /// <summary>Uses the stored defence booster: 1 the heal kit, 2 the shield, 0 nothing.</summary>
    public static void DefenseSkill(Character c)
    {
        switch (Prefs.GetInt(ProfileKeys.DefenseBoostType))
        {
            case 1: if (c.CanPlayAnimationHeal()) c.PlayHeal(); break;
            case 2: c.ShieldButton(); break;
        }
    }
}

/// <summary>On the canvas root: reloads the booster panel when a count runs out or the shop break ends.</summary>
public class GetButtonWeapon : Behaviour
{
    public ButtonWeapon? buttonWeapon;
    public void LoadPanel() => buttonWeapon?.LoadPanel();
}

/// <summary>The radial cooldown fills over the two booster buttons.</summary>
public class GetCooldownImage : Behaviour
{
    public Image? attackCooldownImg, defenseCooldownImg;
    public Image? AttackImg => attackCooldownImg;
    public Image? DefenseImg => defenseCooldownImg;

    /// <summary>Shows the fill, empties it over <paramref name="seconds"/>, then hides it.</summary>
    public void Counting(Image? image, int seconds)
    {
        if (image == null) return;
        image.gameObject.SetActive(true);
        image.fillAmount = 1f;
        image.TweenFill(0f, seconds).OnComplete(() => { if (image) image.gameObject.SetActive(false); });
    }
}

/// <summary>A plain ammunition number.</summary>
public class GetAmmoText : Behaviour
{
    public Text? text;
    public void UpdateText(int current, int total) { if (text != null) text.text = TextCache.Int(current); }
}

/// <summary>A weapon fill that moves toward current ÷ total at a limited speed.</summary>
public class GetImageWeapon : Behaviour
{
    public Image? image;
    public float reduceSpeed = 2f;

    public void UpdateFillWeapon(float current, float total)
    {
        if (image == null || total <= 0) return;
        image.fillAmount = MathX.MoveTowards(image.fillAmount, current / total, reduceSpeed * Time.deltaTime);
    }
}

/// <summary>Highlights the picture of the stored equipped weapon.</summary>
public class ShowUsingWeapon : Behaviour
{
    public Image?[] equippedImg = Array.Empty<Image?>();

    public void GetWeaponUsing()
    {
        int current = Prefs.GetInt(ProfileKeys.CurrentWeapon);
        for (int i = 0; i < equippedImg.Length; i++)
            if (equippedImg[i] != null) equippedImg[i]!.gameObject.SetActive(i == current);
    }
}

/// <summary>The shop-break countdown: "mm:ss" once a second (plus a frame), then it ends the shop.</summary>
public class CooldownTimer : Behaviour
{
    public Text? uiText;
    [NonSerialized] public int remainingDuration;
    public bool Pause;
    private readonly WaitSeconds seconds = new(1f);
    [NonSerialized] private Routine? m_routine;

    public void Being(int secondsCount)
    {
        remainingDuration = secondsCount;
        m_routine?.Stop();
        m_routine = StartRoutine(UpdateTimer());
    }

    private IEnumerator UpdateTimer()
    {
        while (remainingDuration >= 0)
        {
            if (Pause) { yield return null; continue; }
            if (uiText != null)
                uiText.text = TextCache.Clock(remainingDuration);
            remainingDuration--;
            yield return seconds;
            yield return null;
        }
        OnEnd();
    }

    /// <summary>Raised when a countdown runs out: the level's spawner ends the shop break.</summary>
    public static WorldEvent Ended;

    public void OnEnd() => Ended.Raise();
}
