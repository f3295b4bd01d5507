/*
 * Builds the player's combat interface, runs frames and measures the result: drawn rectangles,
 * canvas alphas, panel boxes and the held weapon's height. Changes are read only after at least
 * one more frame, because drawing and fading happen inside the frame loop. The engine world,
 * screen size, preferences and scene registry are static and shared between tests, so the classes
 * reset what they rely on before building anything, and some put it back afterwards.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Engine.UI;
using Holdout.Game.Content;
using Holdout.Game.Player;
using Xunit;
using Holdout.Game.Frame;
using Holdout.Game.Hud;
using Holdout.Game.Screens;

namespace Holdout.Game.Tests.Look;

/// <summary>How the combat screen looks: the hurt overlays keep the middle clear, the panels sit where the thumbs expect them.</summary>
public sealed class CombatScreenLookTests : IDisposable
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit makes a new instance for each case, so every row of a theory starts with a reset
    /// engine and preferences held in memory.
    /// </summary>
    public CombatScreenLookTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
    }

    /// <summary>
    /// The screen size is static and would otherwise carry over from the 1920x1080 or 1024x768
    /// cases into later tests.
    /// </summary>
    public void Dispose()
    {
        Screen.width = 1280;
        Screen.height = 720;
    }

    private static void Size(int w, int h)
    {
        Screen.width = w;
        Screen.height = h;
    }

    /// <summary>What the interface drew last frame, as screen rectangles (y down) with their alpha.</summary>
    private static List<(Vector2 min, Vector2 max, float alpha)> DrawnImages()
    {
        var list = new List<(Vector2, Vector2, float)>();
        // Fully transparent images and those half a pixel or less in either direction are left
        // out, since they put nothing visible on the screen. An empty list therefore means no
        // visible image, not that no command was issued.
        foreach (ref readonly var c in World.Current.GetService<UiOutput>().List.Commands)
            if (c.kind == UiDrawKind.Image && c.color.a > 0.001f && c.size.X > 0.5f && c.size.Y > 0.5f)
                list.Add((c.position, c.position + c.size, c.color.a));
        return list;
    }

    /// <summary>The part of the screen a hurt overlay must never cover: the middle half in each direction.</summary>
    private static bool CoversTheMiddle((Vector2 min, Vector2 max, float alpha) r)
    {
        // At 1280x720 the box runs from (320, 180) to (960, 540). The comparisons are strict, so a
        // strip that ends exactly on its border doesn't count as covering it.
        var a = new Vector2(Screen.width * 0.25f, Screen.height * 0.25f);
        var b = new Vector2(Screen.width * 0.75f, Screen.height * 0.75f);
        return r.min.X < b.X && r.max.X > a.X && r.min.Y < b.Y && r.max.Y > a.Y;
    }

    private static GameObject OverlayCanvas()
    {
        var canvas = UiBuild.Canvas("Overlays", -1);
        return canvas.gameObject;
    }

    [Theory]
    [InlineData(1280, 720, 130f)]
    [InlineData(1920, 1080, 190f)]
    public void AHit_FlashesRedAtTheEdgesOnly_AndFadesOutWithinHalfASecond(int w, int h, float depth)
    {
        Size(w, h);
        var bleed = HudOverlays.HitBleed(OverlayCanvas(), "Bleed", depth);
        var group = bleed.GetComponent<CanvasGroup>()!;
        EngineLoop.Frame(Dt);
        // The overlay has to draw nothing until it is activated, otherwise the strips found below
        // would not prove that activation causes the flash.
        Assert.Empty(DrawnImages());

        bleed.SetActive(true);
        EngineLoop.Frame(Dt);
        var drawn = DrawnImages();
        Assert.NotEmpty(drawn);
        Assert.True(group.alpha > 0.8f, $"the flash should start bright, group alpha {group.alpha}");
        Assert.DoesNotContain(drawn, CoversTheMiddle);
        // every edge is touched, and no strip is solid
        Assert.Contains(drawn, r => r.min.Y <= 0.5f);
        // The half pixel allows for rounding when the layout is scaled to the screen.
        Assert.Contains(drawn, r => r.max.Y >= h - 0.5f);
        Assert.Contains(drawn, r => r.min.X <= 0.5f);
        Assert.Contains(drawn, r => r.max.X >= w - 0.5f);
        Assert.All(drawn, r => Assert.True(r.alpha < 0.9f, $"a strip drawn at alpha {r.alpha}"));

        // These steps sample the fade: partly gone after about 0.27 seconds, and the object
        // switched off by itself at about 0.62.
        EngineLoop.RunSeconds(0.25f, Dt);
        Assert.InRange(group.alpha, 0.1f, 0.8f);
        EngineLoop.RunSeconds(0.35f, Dt);
        Assert.False(bleed.activeSelf);
        // The draw list belongs to the last frame run, so another frame is needed to see what is
        // drawn once the object is inactive.
        EngineLoop.Frame(Dt);
        Assert.Empty(DrawnImages());

        // shown again, it flashes again from the start
        bleed.SetActive(true);
        EngineLoop.Frame(Dt);
        Assert.True(group.alpha > 0.8f);
    }

    [Fact]
    public void LowHealth_PulsesAVignetteThatLeavesTheMiddleClear_AndHealingRemovesIt()
    {
        var player = PlayerBuilder.Build(Vector3.Zero, Quaternion.Identity);
        var health = player.GetComponent<PlayerHealth>()!;
        EngineLoop.Frame(Dt);
        var vignette = CombatHud.instance!.lowHealthVignette!;
        var group = vignette.GetComponentInParent<CanvasGroup>()!;
        Assert.Equal(0f, group.alpha);

        // Damage is worked out from the maximum so that 20 health is left: a maximum of 100 would
        // take 80.
        health.TakeDamage(health._maxHealth - 20);
        float low = float.MaxValue, high = 0f;
        // Two seconds of frames, so that both the lowest and the highest alpha of the pulse are
        // caught. The picture itself is checked once, about a second in.
        for (int i = 0; i < 120; i++)
        {
            EngineLoop.Frame(Dt);
            low = MathF.Min(low, group.alpha);
            high = MathF.Max(high, group.alpha);
            if (i == 60)
                Assert.DoesNotContain(DrawnImages(), r => r.alpha > 0.05f && CoversTheMiddle(r) && !IsHud(r));
        }
        Assert.True(low >= 0.25f, $"the vignette should never vanish while health is low (lowest {low})");
        Assert.True(high - low > 0.3f, $"the vignette should pulse (between {low} and {high})");

        health.HealReward();
        EngineLoop.Frame(Dt);
        EngineLoop.Frame(Dt);
        Assert.Equal(0f, group.alpha);
    }

    // the heads-up panels themselves may lie in the middle band (the health bar, the crosshair); the overlay may not
    private static bool IsHud((Vector2 min, Vector2 max, float alpha) r) => r.max.X - r.min.X < Screen.width * 0.5f && r.max.Y - r.min.Y < Screen.height * 0.5f;

    /// <summary>
    /// Corners 0 and 2 are opposite each other, so their minimum and maximum give the whole box.
    /// Here y runs upwards, unlike in DrawnImages: a small y is near the bottom of the screen.
    /// </summary>
    private static (Vector2 min, Vector2 max) Box(Component c)
    {
        Span<Vector2> k = stackalloc Vector2[4];
        c.GetComponent<RectTransform>()!.GetWorldCorners(k);
        return (Vector2.Min(k[0], k[2]), Vector2.Max(k[0], k[2]));
    }

    /// <summary>
    /// Boxes that only share an edge do not overlap, so panels may sit flush against each other.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b)
        => a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void TheAmmunition_SitsInTheBottomRightCorner_ClearOfEveryButton_AndNothingLeavesTheScreen(int w, int h)
    {
        Size(w, h);
        var player = PlayerBuilder.Build(Vector3.Zero, Quaternion.Identity);
        EngineLoop.Frame(Dt);
        var hud = CombatHud.instance!;
        var panel = player.GetComponent<PlayerCanvases>()!.buttonWeapon!.buttonWeapon!;
        var ammo = Box(hud.ammoText!.transform.parent!.GetComponent<RectTransform>()!);

        // At 1280x720 the panel has to start right of x = 640 and end below y = 360. The next
        // check brings it within 64 pixels of the right edge and 36 of the bottom.
        Assert.True(ammo.min.X > w * 0.5f && ammo.max.Y < h * 0.5f, $"the ammunition panel {ammo} is not in the bottom-right quarter");
        Assert.True(w - ammo.max.X < w * 0.05f && ammo.min.Y < h * 0.05f, $"the ammunition panel {ammo} is not in the corner");
        foreach (var button in new Component?[] { panel.reloadButton, panel.aimButton, panel.attackButton, panel.defenseButton })
        {
            var b = Box(button!);
            Assert.False(Overlap(ammo, b), $"{button!.gameObject.name} {b} overlaps the ammunition {ammo}");
            foreach (var other in new Component?[] { panel.reloadButton, panel.aimButton, panel.attackButton, panel.defenseButton })
                if (!ReferenceEquals(other, button))
                    Assert.False(Overlap(Box(other!), b), $"{button.gameObject.name} overlaps {other!.gameObject.name}");
        }

        // every picture and text of the player's canvases, shown or not, lies on the screen (the hurt overlays
        // hug the edges and may spill past them)
        foreach (var g in player.GetComponentsInChildren<Graphic>(true))
        {
            if (g.GetComponentInParent<AlphaFollower>() != null) continue;
            var r = Box(g);
            Assert.True(r.min.X >= -0.5f && r.min.Y >= -0.5f && r.max.X <= w + 0.5f && r.max.Y <= h + 0.5f,
                $"{g.gameObject.name} under {g.transform.parent?.gameObject.name} at {r} leaves the {w}x{h} screen");
        }
    }

    [Fact]
    public void TheWeaponPicture_FollowsTheWeaponInHand()
    {
        var player = PlayerBuilder.Build(Vector3.Zero, Quaternion.Identity);
        var character = player.GetComponent<Character>()!;
        EngineLoop.Frame(Dt);
        var view = player.GetComponentInChildren<WeaponPicture>()!;
        Assert.Equal(11, view.pictures.Length);
        // Comparing the whole list of active pictures also proves that no second picture is left
        // showing, here and after the swap.
        Assert.Equal(new[] { 0 }, Shown(view));

        character.inventory!.Equip(7);
        character.RefreshWeaponSetup();
        EngineLoop.Frame(Dt);
        Assert.Equal(new[] { 7 }, Shown(view));
    }

    private static int[] Shown(WeaponPicture view)
        => Enumerable.Range(0, view.pictures.Length).Where(i => view.pictures[i]!.activeSelf).ToArray();
}

/// <summary>The cross round the crosshair confirms the player's own hits only.</summary>
public sealed class HitMarkerTests
{
    /// <summary>
    /// The rows place the limit between 0.1 and 0.6 seconds after a shot, and show that a hit
    /// without any shot is ignored.
    /// </summary>
    [Theory]
    [InlineData(true, 0.1f, true)]
    [InlineData(true, 0.6f, false)]   // a hit long after the shot is someone else's (an ally, a late blast)
    [InlineData(false, 0.1f, false)]
    public void AHitShortlyAfterTheShot_ShowsTheMarkerBriefly(bool shoot, float hitAfter, bool shown)
    {
        var f = new Holdout.Game.Tests.Player.PlayerFixture();
        var marker = f.player.GetComponentInChildren<HitMarker>()!;
        var muzzle = f.character.equipedWeaponMuzzle!;
        EngineLoop.Frame(Holdout.Game.Tests.Player.PlayerFixture.Dt);
        Assert.False(marker.isShowing);

        if (shoot) muzzle.Effect();
        EngineLoop.RunSeconds(hitAfter, Holdout.Game.Tests.Player.PlayerFixture.Dt);
        // Raising the shared counter stands in for a hit, so no zombie or bullet is needed. The
        // marker has to notice the change in the next frame.
        HitSignals.Current.hits++;
        EngineLoop.Frame(Holdout.Game.Tests.Player.PlayerFixture.Dt);
        Assert.Equal(shown, marker.isShowing);

        // Runs slightly past the marker's own showTime, so the check holds if that time is tuned.
        // In the rows where it never showed, it must still be hidden.
        EngineLoop.RunSeconds(marker.showTime + 0.05f, Holdout.Game.Tests.Player.PlayerFixture.Dt);
        Assert.False(marker.isShowing);
    }

    [Fact]
    public void EveryDamageNumberShown_CountsOneHit()
    {
        EngineLoop.Reset();
        // the copies the pool makes up front are no hits
        var pool = Holdout.Game.Content.Zombies.ZombieTemplates.Current.FloatingTexts;
        EngineLoop.Frame(1f / 60f);
        // The baseline has to be zero after a frame has run, or the counts of 2 and 3 below would
        // include the pool's own copies.
        Assert.Equal(0, HitSignals.Current.hits);

        var a = pool.SpawnObject(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        pool.SpawnObject(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        EngineLoop.Frame(1f / 60f);
        EngineLoop.Frame(1f / 60f);
        Assert.Equal(2, HitSignals.Current.hits);
        // A copy goes back before the next spawn, so the pool can hand out a used one. The count
        // must still rise from 2 to 3: each showing counts, not each object.
        pool.ReturnToPool(a.GetComponent<Holdout.Game.Frame.PooledObject>()!);
        pool.SpawnObject(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        EngineLoop.Frame(1f / 60f);
        Assert.Equal(3, HitSignals.Current.hits);
    }
}

/// <summary>The weapon in hand stays in the weapon camera's view.</summary>
public sealed class WeaponInViewTests
{
    public WeaponInViewTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
    }

    /// <summary>
    /// The height is measured in the weapon camera's own space, so it doesn't depend on where the
    /// player stands or looks. It uses the first mesh renderer found under the weapon, and a weapon
    /// without one would throw here.
    /// </summary>
    private static float HeightInView(Character c)
    {
        var w = (Component)c.inventory!.GetEquipped()!;
        var r = w.gameObject.GetComponentsInChildren<Holdout.Engine.Rendering.MeshRenderer>()[0];
        return c.cameraDepth!.transform.InverseTransformPoint(r.transform.position).Y;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(9)]
    public void AWeaponSwap_BringsTheNewWeaponUpIntoView(int weapon)
    {
        var player = PlayerBuilder.Build(Vector3.Zero, Quaternion.Identity);
        var c = player.GetComponent<Character>()!;
        // The first weapon gets a second to come to rest, because its height is the reference for
        // the new one.
        EngineLoop.RunSeconds(1f, 1f / 60f);
        float before = HeightInView(c);

        c.EquipDropWeapon(weapon);
        // Two seconds leave time for the old weapon to go down and the new one to come up.
        // Measuring sooner could catch it on the way.
        EngineLoop.RunSeconds(2f, 1f / 60f);
        Assert.Equal(weapon, c.inventory!.GetEquippedIndex());
        Assert.False(c.holstered);
        // held as high as the first weapon was, give or take its own shape, not left down by the holster
        Assert.InRange(HeightInView(c), before - 0.2f, before + 0.2f);
    }
}

/// <summary>The player's canvases follow the level's: hidden with them at the end of the level.</summary>
public sealed class LevelCanvasTests : IDisposable
{
    public LevelCanvasTests() => EngineLoop.Reset();

    /// <summary>
    /// The test fills the static scene registry and loads a level, so both are cleared away before
    /// another test runs.
    /// </summary>
    public void Dispose()
    {
        SceneManager.ClearRegistry();
        Prefs.UseMemory();
        EngineLoop.Reset();
    }

    [Fact]
    public void TheLevelEnding_HidesThePlayersButtonsAndHeadsUpDisplay()
    {
        Prefs.UseMemory();
        SceneManager.ClearRegistry();
        Holdout.Game.Content.GameBoot.RegisterScenes();
        MenuCanvas.clickPlayAfterFrames = -1;
        // The level choice is stored before the scene is loaded, and after UseMemory, so that it
        // goes into the in-memory preferences.
        Prefs.SetInt("SelectedLevel", 1);
        SceneManager.LoadSceneNow(1);
        EngineLoop.RunFrames(3, 1f / 60f);
        var lm = Holdout.Game.Levels.LevelManager.instance!;
        var canvases = lm.playerHealth!.GetComponent<PlayerCanvases>()!;
        // Both canvases must be fully visible first, otherwise the zeros after the level ends
        // would prove nothing.
        Assert.Equal(1f, canvases.fpsCanvas!.alpha);
        Assert.Equal(1f, canvases.gameplayCanvas!.alpha);

        lm.HideCanvasWhenLevelEnd();
        EngineLoop.Frame(1f / 60f);
        Assert.Equal(0f, canvases.fpsCanvas.alpha);
        Assert.Equal(0f, canvases.dangerCanvas!.alpha);
        Assert.Equal(0f, canvases.gameplayCanvas.alpha);
        // Alpha covers only what is seen. Touch blocking and interaction are separate switches, so
        // they are checked on their own.
        Assert.False(canvases.gameplayCanvas.blocksRaycasts);
        Assert.False(canvases.joyStickCanvas!.interactable);
        // and the weapon in hand is not drawn behind the end screens
        EngineLoop.Frame(1f / 60f);
        Assert.False(lm.playerHealth.GetComponent<Holdout.Game.Player.Character>()!.cameraDepth!.enabled);
    }
}
