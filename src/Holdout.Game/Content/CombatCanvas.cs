using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Player;
using Holdout.Game.Hud;
using Holdout.Game.Frame;

namespace Holdout.Game.Content;

/// <summary>
/// The combat canvas at the reference 1920 × 1080: crosshair, health bar, the reload, aim and booster
/// buttons with radial cooldown fills and counts, ammunition and weapon picture; the joystick on a canvas of
/// screen pixels; the blood overlays.
/// </summary>
public static class CombatCanvas
{
    private static readonly Color Panel = new(0.08f, 0.09f, 0.1f, 0.55f);
    private static readonly Color ButtonFace = new(0.12f, 0.13f, 0.15f, 0.7f);
    private static readonly Color Cooldown = new(0f, 0f, 0f, 0.6f);
    private static readonly Color HealthRed = new(0.85f, 0.15f, 0.12f);

    /// <summary>The ammunition panel, from the bottom-right corner of the reference screen.</summary>
    public static readonly Vector2 AmmoPanelPosition = new(-180, 78);
    public static readonly Vector2 AmmoPanelSize = new(330, 116);
    // the buttons arc round the ammunition in the corner, right of the weapon in hand, within the right thumb's reach
    public static readonly Vector2 ReloadPosition = new(-300, 225);
    public static readonly Vector2 AimPosition = new(-130, 360);
    public static readonly Vector2 DefensePosition = new(-300, 420);
    public static readonly Vector2 AttackPosition = new(-130, 520);

    public static PlayerCanvases Build(GameObject player, Character character)
    {
        var wiring = player.AddComponent<PlayerCanvases>();

        // ---- the crosshair and the heads-up texts ----
        var fps = CanvasRoot(player, "FpsCanvas", 10, CanvasScaleMode.ScaleWithScreenSize);
        wiring.fpsCanvas = fps.AddComponent<CanvasGroup>();
        var weaponFollows = fps.AddComponent<WeaponFollowsHud>();
        weaponFollows.hud = wiring.fpsCanvas;
        weaponFollows.weaponCamera = character.cameraDepth;
        var hud = fps.AddComponent<CombatHud>();
        hud.character = character;
        var cross = Node(fps, "Crosshair", Center(), Vector2.Zero, new Vector2(60, 60));
        var bars = new List<Graphic>
        {
            Rect(cross, "Top", Center(), new Vector2(0, 16), new Vector2(4, 18), Color.white),
            Rect(cross, "Bottom", Center(), new Vector2(0, -16), new Vector2(4, 18), Color.white),
            Rect(cross, "Left", Center(), new Vector2(-16, 0), new Vector2(18, 4), Color.white),
            Rect(cross, "Right", Center(), new Vector2(16, 0), new Vector2(18, 4), Color.white),
            Rect(cross, "Dot", Center(), Vector2.Zero, new Vector2(4, 4), Color.white),
        };
        hud.crosshair = bars.ToArray();
        HitMarker.Build(fps, character);
        HitDirectionMarker.Build(fps, character);
        // the word under the crosshair, shadowed so it reads over a zombie's shirt as well as the sky
        var labelShadow = Label(cross, "OnTargetShadow", Center(), new Vector2(2, -50), new Vector2(200, 30), "TARGET", 22, new Color(0f, 0f, 0f, 0.8f));
        hud.crosshairLabel = Label(cross, "OnTarget", Center(), new Vector2(0, -48), new Vector2(200, 30), "TARGET", 22, hud.targetColor);
        labelShadow.gameObject.AddComponent<TextShadow>().source = hud.crosshairLabel;
        hud.crosshairLabel.gameObject.SetActive(false);

        // low health: a red vignette that pulses at the screen edges (the middle stays clear), on a canvas of
        // its own under every heads-up text
        var danger = CanvasRoot(player, "DangerCanvas", -2, CanvasScaleMode.ScaleWithScreenSize);
        wiring.dangerCanvas = danger.AddComponent<CanvasGroup>();
        wiring.dangerCanvas.blocksRaycasts = false;
        hud.lowHealthVignette = HudOverlays.LowHealthVignette(danger);

        // health bar, top left: the caption in its own box so a nearly empty bar still shows its fill
        var healthPanel = Node(fps, "HealthBar", new Vector2(0, 1), new Vector2(40 + 230, -40 - 26), new Vector2(460, 52));
        Rect(healthPanel, "Back", Center(), Vector2.Zero, new Vector2(460, 52), Panel).cornerRadius = 8;
        Rect(healthPanel, "Track", Center(), new Vector2(31, 0), new Vector2(382, 36), new Color(0.25f, 0.05f, 0.05f, 0.8f)).cornerRadius = 4;
        var fill = Rect(healthPanel, "Fill", Center(), new Vector2(31, 0), new Vector2(382, 36), HealthRed);
        fill.type = ImageType.Filled;
        fill.fillMethod = UiFillMethod.Horizontal;
        var healthShadow = Label(healthPanel, "TextShadow", Center(), new Vector2(33, -2), new Vector2(380, 40), "", 30, new Color(0f, 0f, 0f, 0.8f));
        var healthText = Label(healthPanel, "Text", Center(), new Vector2(31, 0), new Vector2(380, 40), "100/100", 30, Color.white);
        healthShadow.gameObject.AddComponent<TextShadow>().source = healthText;
        var bar = healthPanel.AddComponent<GetPlayerHealth>();
        bar.image = fill;
        bar.text = healthText;
        Label(healthPanel, "Caption", Center(), new Vector2(-196, 0), new Vector2(56, 40), "HP", 28, Color.white);

        // ammunition beside the weapon picture, in the bottom-right corner under the aim button and right of reload
        var ammo = Node(fps, "Ammo", new Vector2(1, 0), AmmoPanelPosition, AmmoPanelSize);
        Rect(ammo, "Back", Center(), Vector2.Zero, AmmoPanelSize, Panel).cornerRadius = 10;
        var picture = Node(ammo, "WeaponPicture", Center(), new Vector2(-104, 12), new Vector2(104, 50));
        // the display's picture slot is a clear backing; the silhouettes on it follow the weapon in hand
        hud.weaponPicture = picture.AddComponent<Image>();
        hud.weaponPicture.color = new Color(1f, 1f, 1f, 0f);
        hud.weaponPicture.raycastTarget = false;
        WeaponPictures.Build(picture, character, WeaponCatalog.Shipped, new Vector2(104, 50));
        var ammoShadow = Label(ammo, "AmmoShadow", Center(), new Vector2(47, 9), new Vector2(196, 60), "", 38, new Color(0f, 0f, 0f, 0.8f));
        ammoShadow.alignment = TextAnchor.MiddleRight;
        hud.ammoText = Label(ammo, "AmmoText", Center(), new Vector2(44, 12), new Vector2(196, 60), "0 / 0", 38, Color.white);
        // right-aligned and wide enough for "200 / 200" beside the picture
        hud.ammoText.alignment = TextAnchor.MiddleRight;
        ammoShadow.gameObject.AddComponent<TextShadow>().source = hud.ammoText;
        hud.weaponName = Label(ammo, "WeaponName", Center(), new Vector2(0, -38), new Vector2(300, 28), "", 22, new Color(0.85f, 0.87f, 0.9f));

        // ---- combat buttons ----
        var buttons = CanvasRoot(player, "GameplayCanvas", 11, CanvasScaleMode.ScaleWithScreenSize);
        wiring.gameplayCanvas = buttons.AddComponent<CanvasGroup>();
        var panel = buttons.AddComponent<ButtonWeapon>();
        panel.character = character;
        var get = buttons.AddComponent<GetButtonWeapon>();
        get.buttonWeapon = panel;
        wiring.buttonWeapon = get;
        var cooldowns = buttons.AddComponent<GetCooldownImage>();
        wiring.cooldownImage = cooldowns;
        character.cooldownImage = cooldowns;

        panel.reloadButton = RoundButton(buttons, "Reload", ReloadPosition, 130, "RELOAD", out _);
        panel.aimButton = RoundButton(buttons, "Aim", AimPosition, 130, "AIM", out _);
        panel.attackButton = RoundButton(buttons, "Attack", AttackPosition, 120, "", out var attack);
        panel.grenadeImg = Icon(attack, "GrenadeIcon", new Color(0.33f, 0.45f, 0.22f), "GRENADE", Glyph.Grenade);
        panel.doubleDamageImg = Icon(attack, "DoubleDamageIcon", new Color(0.95f, 0.55f, 0.1f), "x2 DMG", Glyph.Double);
        cooldowns.attackCooldownImg = CooldownFill(attack);
        panel.attackCountText = Label(attack, "Count", Center(), new Vector2(42, 42), new Vector2(60, 36), "0", 28, Color.white);
        panel.defenseButton = RoundButton(buttons, "Defense", DefensePosition, 120, "", out var defense);
        panel.HealImg = Icon(defense, "HealIcon", new Color(0.2f, 0.7f, 0.32f), "HEAL", Glyph.Cross);
        panel.ShieldImg = Icon(defense, "ShieldIcon", new Color(0.3f, 0.5f, 0.95f), "SHIELD", Glyph.Shield);
        cooldowns.defenseCooldownImg = CooldownFill(defense);
        panel.defenseCountText = Label(defense, "Count", Center(), new Vector2(42, 42), new Vector2(60, 36), "0", 28, Color.white);
        // the desktop scheme's key caps, left of each button (their keys are filled in from the bindings)
        panel.reloadKeyText = KeyCap(panel.reloadButton.gameObject, 130);
        panel.aimKeyText = KeyCap(panel.aimButton.gameObject, 130);
        panel.attackKeyText = KeyCap(attack, 120);
        panel.defenseKeyText = KeyCap(defense, 120);

        // ---- the floating joystick, in screen pixels ----
        var joyCanvas = CanvasRoot(player, "JoystickCanvas", 12, CanvasScaleMode.ConstantPixelSize);
        wiring.joyStickCanvas = joyCanvas.AddComponent<CanvasGroup>();
        var joy = Node(joyCanvas, "Joystick", Vector2.Zero, new Vector2(50, 50), character.JoystickSize);
        var ring = joy.AddComponent<Image>();
        ring.sprite = "circle";
        ring.color = new Color(1f, 1f, 1f, 0.25f);
        ring.raycastTarget = false;
        var knob = Node(joy, "Knob", Center(), Vector2.Zero, character.JoystickSize * 0.5f);
        var knobImage = knob.AddComponent<Image>();
        knobImage.sprite = "knob";
        knobImage.color = new Color(1f, 1f, 1f, 0.6f);
        knobImage.raycastTarget = false;
        var floating = joy.AddComponent<FloatingJoystick>();
        floating.Knob = knob.GetComponent<RectTransform>();
        character.Joystick = floating;
        joy.SetActive(false);

        // ---- blood overlays at the screen edges ----
        var bleedCanvas = CanvasRoot(player, "BleedCanvas", -1, CanvasScaleMode.ScaleWithScreenSize);
        var bleeds = new GameObject?[2];
        for (int i = 0; i < bleeds.Length; i++)
            bleeds[i] = HudOverlays.HitBleed(bleedCanvas, "HitBleed" + i.ToString(CultureInfo.InvariantCulture), 140f + 40f * i);
        wiring.hitBleeds = bleeds;
        return wiring;
    }

    private static Vector2 Center() => new(0.5f, 0.5f);

    private static GameObject CanvasRoot(GameObject player, string name, int order, CanvasScaleMode mode)
    {
        var go = player.CreateChild(name);
        go.layer = Layers.UI;
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.scaleMode = mode;
        // the player's HUD scale: a smaller reference size draws everything larger, still anchored to its corner
        canvas.referenceResolution = new Vector2(1920, 1080) / GameSettings.Get(GameSettings.HudScale);
        // a tall window shrinks the combat screen rather than pushing its corners into each other
        canvas.keepReferenceWidth = true;
        return go;
    }

    private static GameObject Node(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = parent.CreateChild(name);
        go.layer = Layers.UI;
        go.AddComponent<RectTransform>().Set(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        return go;
    }

    private static Image Rect(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = Node(parent, name, anchor, position, size).AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    private static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color)
    {
        var t = Node(parent, name, anchor, position, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.color = color;
        t.raycastTarget = false;
        return t;
    }

    private static Button RoundButton(GameObject parent, string name, Vector2 fromBottomRight, float size, string caption, out GameObject node)
    {
        node = Node(parent, name, new Vector2(1, 0), fromBottomRight, new Vector2(size, size));
        var face = node.AddComponent<Image>();
        face.sprite = "circle";
        face.color = ButtonFace;
        var button = node.AddComponent<Button>();
        button.targetGraphic = face;
        if (caption.Length > 0) Label(node, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, 40), caption, 26, Color.white);
        return button;
    }

    public static readonly Color KeyCapFace = new(0.93f, 0.93f, 0.9f, 0.95f);
    public static readonly Color KeyCapText = new(0.08f, 0.09f, 0.1f);

    /// <summary>
    /// The desktop look of a button of <paramref name="size"/>: a dark pill behind its icon or word with a light
    /// key cap at its left end; returns the key's text. Built hidden, under everything else on the button.
    /// </summary>
    private static Text KeyCap(GameObject button, float size)
    {
        float left = -size * 0.5f - 92f, right = size * 0.5f - 6f;
        var hint = Rect(button, "KeyHint", Center(), new Vector2((left + right) * 0.5f, 0f), new Vector2(right - left, 56), new Color(0.05f, 0.06f, 0.07f, 0.6f));
        hint.cornerRadius = 14;
        hint.transform.SetAsFirstSibling();
        var cap = Rect(hint.gameObject, "KeyCap", Center(), new Vector2(left + 46f - (left + right) * 0.5f, 0f), new Vector2(80, 42), KeyCapFace);
        cap.cornerRadius = 8;
        var text = Label(cap.gameObject, "Key", Center(), Vector2.Zero, new Vector2(74, 38), "", 26, KeyCapText);
        text.bestFit = true;
        hint.gameObject.SetActive(false);
        return text;
    }

    private enum Glyph { Grenade, Double, Cross, Shield }

    // a coloured disc with a white mark on it, so the two boosters of a button differ by shape as well as colour
    private static Image Icon(GameObject button, string name, Color color, string caption, Glyph glyph)
    {
        var icon = Rect(button, name, new Vector2(0.5f, 0.5f), new Vector2(0, 8), new Vector2(56, 56), color);
        icon.sprite = "circle";
        var mark = new Color(1f, 1f, 1f, 0.95f);
        switch (glyph)
        {
            case Glyph.Grenade:
                Rect(icon.gameObject, "Body", Center(), new Vector2(0, -4), new Vector2(26, 30), mark).sprite = "circle";
                Rect(icon.gameObject, "Lever", Center(), new Vector2(3, 14), new Vector2(16, 6), mark).cornerRadius = 2;
                Rect(icon.gameObject, "Band", Center(), new Vector2(0, -4), new Vector2(26, 4), color);
                break;
            case Glyph.Double:
                Label(icon.gameObject, "Mark", Center(), Vector2.Zero, new Vector2(56, 40), "x2", 28, mark);
                break;
            case Glyph.Cross:
                Rect(icon.gameObject, "Upright", Center(), Vector2.Zero, new Vector2(12, 34), mark);
                Rect(icon.gameObject, "Bar", Center(), Vector2.Zero, new Vector2(34, 12), mark);
                break;
            case Glyph.Shield:
                Rect(icon.gameObject, "Plate", Center(), new Vector2(0, 4), new Vector2(30, 24), mark).cornerRadius = 4;
                Rect(icon.gameObject, "Point", Center(), new Vector2(0, -8), new Vector2(18, 18), mark).gameObject.transform.localRotation = MathX.Euler(0f, 0f, 45f);
                break;
        }
        Label(icon.gameObject, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0, -44), new Vector2(140, 30), caption, 22, Color.white);
        icon.gameObject.SetActive(false);
        return icon;
    }

    private static Image CooldownFill(GameObject button)
    {
        var size = button.GetComponent<RectTransform>()!.sizeDelta;
        var fill = Rect(button, "Cooldown", new Vector2(0.5f, 0.5f), Vector2.Zero, size, Cooldown);
        fill.type = ImageType.Filled;
        fill.fillMethod = UiFillMethod.Radial360;
        fill.fillOrigin = 2;
        fill.gameObject.SetActive(false);
        return fill;
    }
}
