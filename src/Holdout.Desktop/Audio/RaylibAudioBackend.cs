using System.Runtime.InteropServices;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;
using Raylib_cs;

namespace Holdout.Desktop.Audio;

/// <summary>
/// The sound card, through Raylib's audio device. One-shot voices are Sounds: each clip keeps a small pool of
/// aliases sharing its samples so the same clip can overlap itself. Looped voices are Music streams decoded from the
/// clip's WAV bytes (kept in unmanaged memory while the stream lives), so loops wrap without a gap.
/// Use <see cref="Open"/>: with no device it hands back the silent backend instead.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Most copies of one clip sounding at once; a further one cuts the oldest copy.</summary>
    public const int MaxAliasesPerClip = 8;

    private sealed class ClipEntry
    {
        public required AudioClip clip;
        public Sound sound;
        public readonly List<Sound> aliases = new();
        public readonly List<int> aliasVoice = new();   // which voice owns each alias (0: free)
        public readonly List<long> aliasStarted = new();
        public byte* wav;                                // native copy of the file for music streams
        public int wavSize;
        public int musicVoices;
    }

    private sealed class VoiceEntry
    {
        public int clip;
        public bool isMusic, paused;
        public Music music;
        public int alias;
        public float pitch = 1f;
        public double position; // seconds, for sounds (the device does not report it)
    }

    private readonly List<ClipEntry?> m_clips = new() { null };
    private readonly Dictionary<int, VoiceEntry> m_voices = new();
    private readonly List<int> m_ended = new();
    private int m_nextVoice = 1;
    private long m_starts;
    private bool m_disposed;

    private RaylibAudioBackend() { }

    /// <summary>
    /// Opens the default audio device. When there is none (no sound card, a container, a CI machine) the device is
    /// left closed and a <see cref="SilentAudioBackend"/> is returned, so the game runs on with correct timing.
    /// </summary>
    public static IAudioBackend Open()
    {
        // without a card the audio library fills stderr with its own complaints: say it once instead
        if (!SoundCardLikely())
        {
            Log.Warning(NoSoundCardMessage);
            return new SilentAudioBackend();
        }
        try
        {
            var level = TraceLogLevel.Warning;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(level); }
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Warning(NoSoundCardMessage);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio library unavailable ({e.GetType().Name}): the game plays silently");
        }
        return new SilentAudioBackend();
    }

    public const string NoSoundCardMessage = "No sound card: the game plays silently";

    /// <summary>
    /// False when this machine plainly has no way to play sound: on Linux, no card in /proc/asound and no sound
    /// server (PulseAudio or PipeWire) to talk to. Anything else is worth a try.
    /// </summary>
    public static bool SoundCardLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
                return true;
            const string cards = "/proc/asound/cards";
            if (!File.Exists(cards)) return Directory.Exists("/dev/snd");
            return !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    public bool isAudible => true;

    // Raylib pans 0..1 with 0.5 at the centre and 1 towards the left channel.
    private static float ToDevicePan(float pan) => 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f);

    public int CreateClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        byte[] bytes = WavWriter.ToBytes(clip);
        Wave wave = Raylib.LoadWaveFromMemory(".wav", bytes);
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var e = new ClipEntry { clip = clip, sound = sound };
        e.wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        e.wavSize = bytes.Length;
        bytes.AsSpan().CopyTo(new Span<byte>(e.wav, bytes.Length));
        e.aliases.Add(sound);
        e.aliasVoice.Add(0);
        e.aliasStarted.Add(0);
        m_clips.Add(e);
        return m_clips.Count - 1;
    }

    public void DestroyClip(int clipHandle)
    {
        var e = Entry(clipHandle);
        if (e is null) return;
        foreach (var (id, v) in m_voices) if (v.clip == clipHandle) m_ended.Add(id);
        foreach (var id in m_ended) Stop(id);
        m_ended.Clear();
        Release(e);
        m_clips[clipHandle] = null;
    }

    private static void Release(ClipEntry e)
    {
        for (int i = 0; i < e.aliases.Count; i++) Raylib.StopSound(e.aliases[i]);
        for (int i = 1; i < e.aliases.Count; i++) Raylib.UnloadSoundAlias(e.aliases[i]);
        Raylib.UnloadSound(e.sound);
        if (e.wav is not null) { NativeMemory.Free(e.wav); e.wav = null; }
    }

    private ClipEntry? Entry(int h) => h > 0 && h < m_clips.Count ? m_clips[h] : null;

    public int Play(int clipHandle, in VoiceParams p)
    {
        var e = Entry(clipHandle);
        if (e is null || m_disposed) return 0;
        int id = m_nextVoice++;
        var v = new VoiceEntry { clip = clipHandle, pitch = p.pitch };
        float pan = ToDevicePan(p.pan);
        if (p.loop)
        {
            Music m;
            fixed (byte* ext = ".wav\0"u8) m = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, e.wav, e.wavSize);
            if (!Raylib.IsMusicValid(m)) { Log.Warning($"Could not stream '{e.clip.name}'"); return 0; }
            m.Looping = true;
            Raylib.SetMusicVolume(m, p.volume);
            Raylib.SetMusicPitch(m, p.pitch);
            Raylib.SetMusicPan(m, pan);
            Raylib.PlayMusicStream(m);
            v.isMusic = true;
            v.music = m;
            e.musicVoices++;
        }
        else
        {
            int a = FreeAlias(e);
            e.aliasVoice[a] = id;
            e.aliasStarted[a] = ++m_starts;
            var s = e.aliases[a];
            Raylib.SetSoundVolume(s, p.volume);
            Raylib.SetSoundPitch(s, p.pitch);
            Raylib.SetSoundPan(s, pan);
            Raylib.PlaySound(s);
            v.alias = a;
        }
        m_voices[id] = v;
        return id;
    }

    private int FreeAlias(ClipEntry e)
    {
        for (int i = 0; i < e.aliases.Count; i++)
        {
            int owner = e.aliasVoice[i];
            if (owner == 0 || !m_voices.TryGetValue(owner, out var ov) || (!ov.paused && !Raylib.IsSoundPlaying(e.aliases[i])))
            {
                if (owner != 0) m_voices.Remove(owner);
                return i;
            }
        }
        if (e.aliases.Count < MaxAliasesPerClip)
        {
            e.aliases.Add(Raylib.LoadSoundAlias(e.sound));
            e.aliasVoice.Add(0);
            e.aliasStarted.Add(0);
            return e.aliases.Count - 1;
        }
        // every copy is busy: the oldest one is cut
        int oldest = 0;
        for (int i = 1; i < e.aliases.Count; i++) if (e.aliasStarted[i] < e.aliasStarted[oldest]) oldest = i;
        Raylib.StopSound(e.aliases[oldest]);
        m_voices.Remove(e.aliasVoice[oldest]);
        return oldest;
    }

    public void Stop(int voice)
    {
        if (!m_voices.Remove(voice, out var v)) return;
        var e = Entry(v.clip);
        if (v.isMusic)
        {
            Raylib.StopMusicStream(v.music);
            Raylib.UnloadMusicStream(v.music);
            if (e is not null) e.musicVoices--;
        }
        else if (e is not null && e.aliasVoice[v.alias] == voice)
        {
            Raylib.StopSound(e.aliases[v.alias]);
            e.aliasVoice[v.alias] = 0;
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        if (!m_voices.TryGetValue(voice, out var v) || v.paused == paused) return;
        v.paused = paused;
        if (v.isMusic)
        {
            if (paused) Raylib.PauseMusicStream(v.music); else Raylib.ResumeMusicStream(v.music);
            return;
        }
        var e = Entry(v.clip);
        if (e is null || e.aliasVoice[v.alias] != voice) return;
        if (paused) Raylib.PauseSound(e.aliases[v.alias]); else Raylib.ResumeSound(e.aliases[v.alias]);
    }

    public void SetVoice(int voice, float volume, float pitch, float pan)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return;
        v.pitch = pitch;
        float dp = ToDevicePan(pan);
        if (v.isMusic)
        {
            Raylib.SetMusicVolume(v.music, volume);
            Raylib.SetMusicPitch(v.music, pitch);
            Raylib.SetMusicPan(v.music, dp);
            return;
        }
        var e = Entry(v.clip);
        if (e is null || e.aliasVoice[v.alias] != voice) return;
        var s = e.aliases[v.alias];
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.SetSoundPan(s, dp);
    }

    public bool IsPlaying(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return false;
        if (v.paused) return true;
        if (v.isMusic) return Raylib.IsMusicStreamPlaying(v.music);
        var e = Entry(v.clip);
        return e is not null && e.aliasVoice[v.alias] == voice && Raylib.IsSoundPlaying(e.aliases[v.alias]);
    }

    public float GetTime(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return 0f;
        return v.isMusic ? Raylib.GetMusicTimePlayed(v.music) : (float)v.position;
    }

    public void Update(float realDeltaSeconds)
    {
        foreach (var (id, v) in m_voices)
        {
            if (v.isMusic)
            {
                Raylib.UpdateMusicStream(v.music); // keeps the stream's buffers filled
                continue;
            }
            if (!v.paused) v.position += realDeltaSeconds * v.pitch;
            var e = Entry(v.clip);
            if (e is null || e.aliasVoice[v.alias] != id || (!v.paused && !Raylib.IsSoundPlaying(e.aliases[v.alias]))) m_ended.Add(id);
        }
        for (int i = 0; i < m_ended.Count; i++)
        {
            int id = m_ended[i];
            if (m_voices.Remove(id, out var v))
            {
                var e = Entry(v.clip);
                if (e is not null && e.aliasVoice[v.alias] == id) e.aliasVoice[v.alias] = 0;
            }
        }
        m_ended.Clear();
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        foreach (var id in m_voices.Keys.ToArray()) Stop(id);
        for (int i = 1; i < m_clips.Count; i++) if (m_clips[i] is { } e) Release(e);
        m_clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
