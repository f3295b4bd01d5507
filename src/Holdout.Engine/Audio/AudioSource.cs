using Holdout.Engine.Core;

namespace Holdout.Engine.Audio;

/// <summary>
/// Plays clips from a scene object. <see cref="Play"/> plays <see cref="clip"/> as the source's main voice (a new
/// Play restarts it); <see cref="PlayOneShot"/> adds overlapping voices. Volume, pitch, mute and position apply to
/// every voice of the source while they play; <see cref="loop"/> is read when a voice starts. Mute silences without
/// stopping, so unmuting resumes the clip where it has got to. Disabling the source stops all its voices.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    public bool mute;
    /// <summary>Plays <see cref="clip"/> whenever the source becomes enabled.</summary>
    public bool playOnAwake = true;
    /// <summary>Distance within which a spatial sound is at full volume.</summary>
    public float minDistance = 1f;
    /// <summary>Distance beyond which a spatial sound is silent.</summary>
    public float maxDistance = 500f;

    private float m_volume = 1f;
    private float m_pitch = 1f;
    private float m_spatialBlend;
    [NonSerialized] private int m_voice;
    [NonSerialized] private bool m_paused;

    /// <summary>0..1.</summary>
    public float volume
    {
        get => m_volume;
        set => m_volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate (1 = as recorded); the mix keeps it within 0.05..4.</summary>
    public float pitch
    {
        get => m_pitch;
        set => m_pitch = float.IsNaN(value) ? 1f : value;
    }

    /// <summary>0 = 2D (no attenuation or pan), 1 = fully 3D.</summary>
    public float spatialBlend
    {
        get => m_spatialBlend;
        set => m_spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True while the main voice plays (not paused, not ended). One-shots do not count.</summary>
    public bool isPlaying => m_voice != 0 && !m_paused && AudioService.Current.IsPlaying(m_voice);

    /// <summary>Whether the main voice is paused part-way.</summary>
    public bool isPaused => m_paused && m_voice != 0 && AudioService.Current.IsPlaying(m_voice);

    /// <summary>One-shots of this source still sounding.</summary>
    public int oneShotCount => AudioService.Current.OneShotCount(this);

    /// <summary>Position of the main voice within the clip, in seconds (0 when nothing plays).</summary>
    public float time => m_voice != 0 ? AudioService.Current.backend.GetTime(m_voice) : 0f;

    /// <summary>Id of the main voice in the backend (0 when none).</summary>
    public int voiceId => m_voice;

    protected override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected override void OnDisable()
    {
        AudioService.Current.StopAll(this);
        m_voice = 0;
        m_paused = false;
    }

    /// <summary>Plays <see cref="clip"/> from the start, replacing the main voice.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (clip is null) { Log.Warning($"AudioSource on '{name}' has no clip to play"); return; }
        var audio = AudioService.Current;
        if (m_voice != 0) audio.Stop(m_voice);
        m_paused = false;
        m_voice = audio.Start(this, clip, oneShot: false, loop, 1f);
    }

    /// <summary>Plays a clip once over whatever this source already plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) { Log.Warning($"PlayOneShot on '{name}' was given no clip"); return; }
        if (!CanPlay("PlayOneShot")) return;
        AudioService.Current.Start(this, oneShot, oneShot: true, loop: false, float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f));
    }

    /// <summary>Stops the main voice and the one-shots of this source.</summary>
    public void Stop()
    {
        if (m_destroyed) return;
        AudioService.Current.StopAll(this);
        m_voice = 0;
        m_paused = false;
    }

    /// <summary>Holds the main voice where it is; <see cref="UnPause"/> or <see cref="Play"/> go on.</summary>
    public void Pause()
    {
        if (m_voice == 0 || m_paused) return;
        m_paused = true;
        AudioService.Current.SetPaused(m_voice, true);
    }

    public void UnPause()
    {
        if (m_voice == 0 || !m_paused) return;
        m_paused = false;
        AudioService.Current.SetPaused(m_voice, false);
    }

    internal void VoiceGone(int id)
    {
        if (id == m_voice) { m_voice = 0; m_paused = false; }
    }

    private bool CanPlay(string what)
    {
        if (isActiveAndEnabled) return true;
        Log.Warning($"{what}: the audio source on '{(m_destroyed ? "(destroyed)" : name)}' is not active and enabled");
        return false;
    }
}
