/*
 * Checks four presentation components, each on bare game objects instead of a full scene: the
 * audio manager, the floating hit texts, the colour grading and the menu's notification dots. Each
 * constructor resets the engine, and the classes that read settings also move preferences to
 * memory. The tests then set values, advance the engine by frames or seconds where the effect
 * needs time, and read the component's public state. Several effects are expected at once and
 * others only after a frame, and the tests keep that difference.
 */
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;

namespace Holdout.Game.Tests.Present;

public sealed class AudioManagerTests
{
    private const float Dt = 1f / 60f;
    private readonly AudioManager m_audio;

    public AudioManagerTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
        // Being the first manager after the reset, it becomes AudioManager.Instance as soon as it
        // is added; its clips and sources are filled in afterwards.
        m_audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        // The names carry the index, so a clip called "music6" proves that index 6 was played.
        // Music lasts one second, which lets a test wait for its end.
        m_audio.musicSounds = Enumerable.Range(0, 8).Select(i => new Sound("music" + i, Tone("music" + i, 1f))).ToArray();
        m_audio.sfxSounds = Enumerable.Range(0, 5).Select(i => new Sound("sfx" + i, Tone("sfx" + i, 0.3f))).ToArray();
        m_audio.musicSource = Source("Music");
        m_audio.sfxSource = Source("SFX");
    }

    /// <summary>
    /// A constant level of 0.2 is enough, since the tests look at playback state and not at the
    /// sound. The sample count is the seconds times the default frequency.
    /// </summary>
    private static AudioClip Tone(string name, float seconds)
        => AudioClip.Create(name, Enumerable.Repeat(0.2f, (int)(seconds * AudioClip.DefaultFrequency)).ToArray());

    private static AudioSource Source(string name)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        // Otherwise a source could be playing without the manager having started it.
        s.playOnAwake = false;
        return s;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(2, 1)] // a damaged switch reads as its default, on
    public void SoundEffects_PlayOnlyWhileTheSoundSettingIsOn(int isSfxOn, int expected)
    {
        Prefs.SetInt("IsSFXOn", isSfxOn);
        var buttonUi = new GameObject("Button").AddComponent<ButtonUI>();
        buttonUi.audioSource = Source("ButtonVoice");
        buttonUi.sounds = new[] { new Sound("tap", Tone("tap", 0.2f)) };

        // Both routes, the manager and a button's own source, must obey the same setting.
        m_audio.PlaySFX(AudioManager.SfxCash);
        buttonUi.PlaySound(0);
        Assert.Equal(expected, m_audio.sfxSource!.oneShotCount);
        Assert.Equal(expected, buttonUi.audioSource.oneShotCount);
    }

    [Fact]
    public void MusicOff_MutesTheMusicButTheClipStillStarts_AndCheckMusicFollowsTheSetting()
    {
        Prefs.SetInt("IsMusicOn", 0);
        // With music off the clip runs muted instead of not starting, so that turning the setting
        // on only has to lift the mute.
        m_audio.PlayMusic(AudioManager.MusicLevel);
        var music = m_audio.musicSource!;
        Assert.True(music.isPlaying);
        Assert.True(music.mute);
        Assert.True(music.loop);
        Assert.Equal("music1", music.clip!.name);

        Prefs.SetInt("IsMusicOn", 1);
        // A frame passes to show that the setting is not polled.
        EngineLoop.Frame(Dt);
        Assert.True(music.mute); // the setting is applied at the next check
        m_audio.CheckMusic();
        Assert.False(music.mute);

        m_audio.PlayMusicOneShot(AudioManager.MusicWin);
        Assert.False(music.loop);
        Assert.Equal("music6", music.clip!.name);
        // The clip lasts one second and no longer loops, so it has run out by now.
        EngineLoop.RunSeconds(1.2f, Dt);
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void AMissingClipIsLogged_AndNothingPlays()
    {
        // Effects are on, so the silence below can only come from the missing clips. There are
        // five, with indices 0 to 4: 9 is past the end and -1 before the start, and neither may
        // throw.
        Prefs.SetInt("IsSFXOn", 1);
        m_audio.PlaySFX(9);
        m_audio.PlayMusic(-1);
        Assert.Equal(0, m_audio.sfxSource!.oneShotCount);
        Assert.False(m_audio.musicSource!.isPlaying);
        Assert.True(Log.Contains("no sound effect clip at index 9"));
    }

    [Fact]
    public void ASecondManagerDoesNotReplaceTheFirst_OneCreatedAfterTheFirstIsGoneDoes()
    {
        var second = new GameObject("second").AddComponent<AudioManager>();
        Assert.Same(m_audio, AudioManager.Instance);
        EngineObject.Destroy(m_audio.gameObject);
        // Destruction is given a frame to take effect before the instance is read.
        EngineLoop.Frame(Dt);
        Assert.True(AudioManager.Instance == null);
        var third = new GameObject("third").AddComponent<AudioManager>();
        Assert.Same(third, AudioManager.Instance);
        // The second manager is still alive but is not promoted when the first goes; only a newly
        // created one takes the empty place.
        Assert.NotSame(second, AudioManager.Instance);
    }
}

public sealed class FloattingTextTests
{
    private const float Dt = 1f / 60f;
    private readonly GameObjectPool m_pool;

    public FloattingTextTests()
    {
        EngineLoop.Reset();
        // The pool makes its copies from this template, so the values below apply to each text
        // shown: a rise of 1.5 units, a life of one second and a random sideways offset of up to
        // 0.5.
        var template = GameObject.CreateTemplate("FloatingText");
        var label = template.AddComponent<WorldText>();
        var ft = template.AddComponent<FloattingText>();
        ft.floatingText = label;
        ft.m_EndOffsetY = 1.5f;
        ft.m_LifeTime = 1f;
        ft.RanDomizeIntensity = new Vector3(0.5f, 0f, 0f);
        m_pool = new GameObjectPool(template);
    }

    /// <summary>
    /// Spawns under the holder before setting the text, as the game must do for each reuse. Being
    /// its child, the text has a local position that is its offset from the holder.
    /// </summary>
    private FloattingText Show(Transform holder, string text, bool headShot)
    {
        var copy = m_pool.SpawnObject(holder.position, Quaternion.Identity, holder);
        var ft = copy.GetComponent<FloattingText>()!;
        ft.ShowText(text, headShot);
        return ft;
    }

    [Fact]
    public void Text_RisesAndFades_ThenGoesBackToItsPoolAtTheHolder()
    {
        var holder = new GameObject("Holder").transform;
        holder.position = new Vector3(3, 2, 0);
        var ft = Show(holder, "42.5", headShot: true);
        var label = ft.floatingText!;
        Assert.Equal(FloattingText.HeadShotColor, label.color);
        Assert.Equal("42.5", label.text);

        EngineLoop.Frame(Dt); // first frame: the offset and the rise start here
        float startY = ft.transform.position.Y;
        float startX = ft.transform.localPosition.X;
        Assert.InRange(startX, -0.5f, 0.5f);
        EngineLoop.RunSeconds(0.5f, Dt);
        // Half way through its life the text must be clearly moving and partly faded; the wide
        // ranges leave the exact curve free.
        Assert.InRange(ft.transform.position.Y, startY + 0.3f, startY + 1.5f);
        Assert.InRange(label.alpha, 0.01f, 0.99f);

        // 1.1 seconds in all, past the one-second life. The local position is back at zero and
        // startFlag is set again, so the next use starts afresh.
        EngineLoop.RunSeconds(0.6f, Dt);
        Assert.False(ft.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, ft.transform.localPosition);
        Assert.Single(m_pool.objectsInPool);
        Assert.True(ft.startFlag);
    }

    [Fact]
    public void AReusedText_IsWhiteForABodyHit_AndRisesAgainFullyVisible()
    {
        var holder = new GameObject("Holder").transform;
        var first = Show(holder, "100", headShot: true);
        // The first use has to end, so that its object is in the pool and the next spawn takes it.
        EngineLoop.RunSeconds(1.2f, Dt);
        Assert.False(first.gameObject.activeSelf);

        // Moves the holder, so a start height remembered from the first use would show.
        holder.position = new Vector3(0, 5, 0);
        var again = Show(holder, "7", headShot: false);
        Assert.Same(first, again);
        // The first use left the head-shot colour and a faded alpha on this object; both must be
        // reset.
        Assert.Equal(FloattingText.BodyColor, again.floatingText!.color);
        Assert.Equal(1f, again.floatingText.alpha);
        EngineLoop.RunSeconds(0.5f, Dt);
        Assert.True(again.gameObject.activeSelf);
        // More than 0.3 above the holder's new height of 5.
        Assert.True(again.transform.position.Y > 5.3f);
        Assert.InRange(again.floatingText.alpha, 0.01f, 0.99f);
        EngineLoop.RunSeconds(0.6f, Dt);
        Assert.False(again.gameObject.activeSelf);
    }
}

public sealed class ColorGradingTests
{
    public ColorGradingTests() => EngineLoop.Reset();

    [Fact]
    public void Hue180_AndTheVignetteOffValues()
    {
        var g = new GameObject("Camera").AddComponent<ColorGrading>();
        // The cosine of 180 degrees is -1 and the sine 0. The vector's 1.1547 is 2 / √3, which is
        // (1 - cos) / √3.
        g.Hue = 180;
        var p = g.ComputeParams();
        Assert.Equal(-1f, p._HueCos, 5);
        Assert.Equal(0f, p._HueSin, 5);
        Assert.Equal(1.1547f, p._HueVector.X, 3);
        Assert.Equal(1.1547f, p._HueVector.Z, 3);
        Assert.False(p.VIGNETTE);
        Assert.Equal(1f, p._VignetteAmount);
        Assert.Equal(0.999f, p._VignetteSoftness, 5);
        Assert.Equal(Color.white, p._Color); // (2^0 − 0) × white
    }

    [Fact]
    public void WhileEnabled_ItIsTheGradingDrawn_AndChangesReachTheRendererByTheNextFrame()
    {
        var g = new GameObject("Camera").AddComponent<ColorGrading>();
        // Adding the component is enough to register its settings; no frame has run yet.
        Assert.Same(g.settings, PostEffects.Current.grading);
        g.Saturation = -1f;
        g.VignetteAmount = 0.3f;
        EngineLoop.Frame(1f / 60f);
        var p = PostEffects.Current.Resolve();
        // A saturation of -1 reaches the renderer as 0, and a vignette amount of 0.3 as 1 - 0.3 =
        // 0.7, which fits the 1 expected above for no vignette.
        Assert.Equal(0f, p._Saturation, 5);
        Assert.True(p.VIGNETTE);
        Assert.Equal(0.7f, p._VignetteAmount, 5);

        g.enabled = false;
        // Disabling takes the grading away at once, without a frame.
        Assert.Null(PostEffects.Current.grading);
    }
}

public sealed class ShowNotiTests
{
    public ShowNotiTests()
    {
        EngineLoop.Reset();
        Prefs.UseMemory();
    }

    /// <summary>
    /// Builds the component after the test has written its preferences and gives it one frame to
    /// update. The dots are new objects and start active, so a false shows that the component hid
    /// them.
    /// </summary>
    private static (bool shop, bool booster, bool upgrade) Dots()
    {
        var go = new GameObject("Menu");
        var n = go.AddComponent<ShowNoti>();
        n.shopNotiImg = new GameObject("shop");
        n.itemBoosterNotiImg = new GameObject("booster");
        n.upgradeNotiImg = new GameObject("upgrade");
        EngineLoop.Frame(1f / 60f);
        return (n.shopNotiImg.activeSelf, n.itemBoosterNotiImg.activeSelf, n.upgradeNotiImg.activeSelf);
    }

    [Theory]
    [InlineData(5000, false)]
    [InlineData(5001, true)]
    public void ShopDot_NeedsMoreThan5000Cash(int cash, bool on)
    {
        Prefs.SetInt("Cash", cash);
        Assert.Equal(on, Dots().shop);
    }

    /// <summary>
    /// The counts that matter are those of the kind not chosen yet. With attack chosen and defence
    /// open, one shield lights the dot, but nine grenades do not.
    /// </summary>
    [Theory]
    // attack type, defence type, grenades, double damage, heals, shields
    [InlineData(0, 0, 2, 0, 0, 0, true)]
    [InlineData(0, 0, 0, 0, 5, 5, false)] // no attack booster chosen: only the attack counts matter
    [InlineData(1, 0, 0, 0, 0, 1, true)]
    [InlineData(1, 0, 9, 9, 0, 0, false)]
    [InlineData(1, 2, 9, 9, 9, 9, false)] // both chosen: off whatever the counts
    public void BoosterDot(int attackType, int defenseType, int grenades, int doubleDamage, int heals, int shields, bool on)
    {
        Prefs.SetInt("AttackBoostType", attackType);
        Prefs.SetInt("DefenseBoostType", defenseType);
        Prefs.SetInt("GrenadeCount", grenades);
        Prefs.SetInt("DoubleDamageCount", doubleDamage);
        Prefs.SetInt("HealCount", heals);
        Prefs.SetInt("ShieldCount", shields);
        Assert.Equal(on, Dots().booster);
    }

    /// <summary>
    /// The lowest of the three prices decides: with 850 cash, prices of 1000, 800 and 2000 light
    /// the dot because 800 &lt; 850. Equal is not enough, as 500 against 500 shows.
    /// </summary>
    [Theory]
    [InlineData(1000, 500, 800, 900, true)]
    [InlineData(500, 500, 800, 900, false)] // the price must be below the cash
    [InlineData(850, 1000, 800, 2000, true)]
    public void UpgradeDot_WhenTheCheapestUpgradeIsBelowTheCash(int cash, int up0, int up1, int up2, bool on)
    {
        Prefs.SetInt("Cash", cash);
        Prefs.SetInt("NextUpgrade0", up0);
        Prefs.SetInt("NextUpgrade1", up1);
        Prefs.SetInt("NextUpgrade2", up2);
        Assert.Equal(on, Dots().upgrade);
    }
}
