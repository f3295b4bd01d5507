using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;

namespace Holdout.Game.Frame;

/// <summary>A named clip in a sound table.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;

    public Sound() { }
    public Sound(string name, AudioClip? clip) { this.name = name; this.clip = clip; }
}

/// <summary>
/// Plays the music and the sound effects of one scene from two tables addressed by index. The music and
/// sound switches are read from the profile at every call, so a change in the settings applies to the next sound.
/// </summary>
public sealed class AudioManager : Behaviour
{
    // music indexes the game plays
    public const int MusicMenu = 0, MusicLevel = 1, MusicLevelEnd = 5, MusicWin = 6, MusicLose = 7;
    // sound-effect indexes the game plays
    public const int SfxClick = 0, SfxCash = 2, SfxCashPickup = 4;

    private static WorldStatic<AudioManager> s_instance;

    /// <summary>The scene's audio manager: the first one created while none was alive.</summary>
    public static AudioManager? Instance => s_instance.Value;

    /// <summary>Same as <see cref="Instance"/>.</summary>
    public static AudioManager? instance => Instance;

    public Sound[] musicSounds = Array.Empty<Sound>();
    public Sound[] sfxSounds = Array.Empty<Sound>();
    public AudioSource? musicSource;
    public AudioSource? sfxSource;

    [NonSerialized] private Action? m_onSettings;

    protected override void Awake()
    {
        s_instance.Claim(this);
    }

    protected override void OnEnable()
    {
        m_onSettings ??= CheckMusic;
        GameSettings.Changed.AddListener(m_onSettings);
        ApplyVolumes();
    }

    protected override void OnDisable()
    {
        if (m_onSettings != null) GameSettings.Changed.RemoveListener(m_onSettings);
    }

    /// <summary>Adds the music and sound-effect sources where they are missing.</summary>
    public AudioManager AddSources()
    {
        musicSource ??= NewSource("Music");
        sfxSource ??= NewSource("SFX");
        return this;
    }

    private AudioSource NewSource(string child)
    {
        var source = gameObject.CreateChild(child).AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 0f;
        return source;
    }

    public static bool IsMusicOn() => GameSettings.MusicOn;

    public static bool IsSFXOn() => GameSettings.SoundOn;

    /// <summary>Plays sound effect <paramref name="index"/> once, if sound effects are on.</summary>
    public void PlaySFX(int index)
    {
        if (!IsSFXOn()) return;
        var clip = Clip(sfxSounds, index, "sound effect");
        if (clip is null || sfxSource == null) return;
        sfxSource.PlayOneShot(clip);
    }

    /// <summary>Starts music track <paramref name="index"/>, looped; muted unless music is on.</summary>
    public void PlayMusic(int index) => StartMusic(index, loop: true);

    /// <summary>Plays music track <paramref name="index"/> once; muted unless music is on.</summary>
    public void PlayMusicOneShot(int index) => StartMusic(index, loop: false);

    /// <summary>Mutes the music unless music is on.</summary>
    public void CheckMusic()
    {
        ApplyVolumes();
        if (musicSource != null) musicSource.mute = !IsMusicOn();
    }

    /// <summary>Sets the master, music and effects volumes from the settings.</summary>
    public void ApplyVolumes()
    {
        AudioListener.volume = GameSettings.Get(GameSettings.MasterVolume);
        if (musicSource != null) musicSource.volume = GameSettings.Get(GameSettings.MusicVolume);
        if (sfxSource != null) sfxSource.volume = GameSettings.Get(GameSettings.EffectsVolume);
    }

    private void StartMusic(int index, bool loop)
    {
        CheckMusic();
        var clip = Clip(musicSounds, index, "music");
        if (clip is null || musicSource == null) return;
        musicSource.clip = clip;
        musicSource.loop = loop;
        musicSource.Play();
    }

    private AudioClip? Clip(Sound[] table, int index, string what)
    {
        if ((uint)index < (uint)table.Length && table[index]?.clip is { } clip) return clip;
        Log.Warning($"AudioManager on '{name}' has no {what} clip at index {index}");
        return null;
    }
}

/// <summary>The game's named clips for menus and level ends (kept with the audio content; nothing reads it at run time).</summary>
public sealed class AudioConfigData
{
    public AudioClip? ButtonClick, ConfirmMenu, Win, Lose, GameEnd, Start, MenuBackground;
}

/// <summary>Plays a button's own sounds, if sound effects are on.</summary>
public sealed class ButtonUI : Behaviour
{
    public AudioSource? audioSource;
    public Sound[] sounds = Array.Empty<Sound>();

    public void PlaySound(int index)
    {
        if (!AudioManager.IsSFXOn()) return;
        if ((uint)index >= (uint)sounds.Length || sounds[index]?.clip is not { } clip)
        {
            Log.Warning($"ButtonUI on '{name}' has no sound at index {index}");
            return;
        }
        if (audioSource != null) audioSource.PlayOneShot(clip);
    }
}
