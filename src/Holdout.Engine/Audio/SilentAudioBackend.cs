/*
 * Stands in for a device by bookkeeping alone, so code above it can poll voices and see them end
 * on schedule. CreateClip hands out a handle, Play turns that handle into a voice id, and Update
 * moves the positions that GetTime reports. A voice exists only while its dictionary entry does:
 * stopping, ending or destroying its clip removes the entry, and later calls with that id find
 * nothing.
 */
using System.Runtime.InteropServices;

namespace Holdout.Engine.Audio;

/// <summary>
/// A backend that makes no sound but keeps time exactly: each voice advances by the frame's real seconds times its
/// pitch, loops at the clip's loop points and ends at the clip's end. Used headless, in tests and without a device.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private struct Voice
    {
        public int clip;
        /// <summary>
        /// Fractional, so small steps at odd rates or pitches add up instead of being rounded away
        /// each frame.
        /// </summary>
        public double position; // in samples
        public float volume, pitch, pan;
        public bool loop, paused, playing;
    }

    /// <summary>
    /// Indexed by handle; slot 0 stays null so that handle 0 can mean none.
    /// </summary>
    private readonly List<AudioClip?> m_clips = new() { null };
    private readonly Stack<int> m_freeClips = new();
    private readonly Dictionary<int, Voice> m_voices = new();
    /// <summary>
    /// Scratch list of ids to remove once a walk over m_voices is done; it is left empty after each
    /// use.
    /// </summary>
    private readonly List<int> m_ended = new();
    private int m_nextVoice = 1;

    public bool isAudible => false;

    /// <summary>Voices currently sounding or paused.</summary>
    public int liveVoiceCount
    {
        get { int n = 0; foreach (var v in m_voices.Values) if (v.playing) n++; return n; }
    }

    public int CreateClip(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (m_freeClips.Count > 0) { int h = m_freeClips.Pop(); m_clips[h] = clip; return h; }
        m_clips.Add(clip);
        return m_clips.Count - 1;
    }

    /// <summary>
    /// Voices on the clip go before its slot is cleared, because Update and GetTime dereference the
    /// slot of every stored voice. Only then may the handle be reused.
    /// </summary>
    public void DestroyClip(int clipHandle)
    {
        if (clipHandle <= 0 || clipHandle >= m_clips.Count || m_clips[clipHandle] is null) return;
        foreach (var (id, v) in m_voices)
            if (v.clip == clipHandle && v.playing) m_ended.Add(id);
        foreach (var id in m_ended) m_voices.Remove(id);
        m_ended.Clear();
        m_clips[clipHandle] = null;
        m_freeClips.Push(clipHandle);
    }

    public int Play(int clipHandle, in VoiceParams p)
    {
        if (clipHandle <= 0 || clipHandle >= m_clips.Count || m_clips[clipHandle] is null) return 0;
        // Ids count up and are not recycled, unlike clip handles, so a stale id cannot reach a
        // newer voice.
        int id = m_nextVoice++;
        m_voices[id] = new Voice { clip = clipHandle, volume = p.volume, pitch = p.pitch, pan = p.pan, loop = p.loop, playing = true };
        return id;
    }

    public void Stop(int voice) => m_voices.Remove(voice);

    public void SetPaused(int voice, bool paused)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return;
        v.paused = paused;
        m_voices[voice] = v;
    }

    public void SetVoice(int voice, float volume, float pitch, float pan)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return;
        v.volume = volume; v.pitch = pitch; v.pan = pan;
        m_voices[voice] = v;
    }

    public bool IsPlaying(int voice) => m_voices.TryGetValue(voice, out var v) && v.playing;

    public float GetTime(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return 0f;
        return (float)(v.position / m_clips[v.clip]!.frequency);
    }

    /// <summary>The volume, pitch and pan a voice was last given (tests read what the mix asked for).</summary>
    public bool TryGetVoice(int voice, out float volume, out float pitch, out float pan, out bool paused)
    {
        if (m_voices.TryGetValue(voice, out var v))
        {
            volume = v.volume; pitch = v.pitch; pan = v.pan; paused = v.paused;
            return true;
        }
        volume = pitch = pan = 0; paused = false;
        return false;
    }

    public void Update(float realDeltaSeconds)
    {
        if (realDeltaSeconds <= 0) return;
        foreach (var id in m_voices.Keys)
        {
            // A reference into the dictionary, so the new position is stored without writing the
            // struct back.
            ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(m_voices, id);
            if (!v.playing || v.paused) continue;
            var clip = m_clips[v.clip]!;
            v.position += realDeltaSeconds * clip.frequency * Math.Max(0f, v.pitch);
            // A looping voice wraps at loopEnd, which is never past the clip's end; a non-looping
            // one ignores the loop points.
            if (v.position >= clip.samples || (v.loop && v.position >= clip.loopEnd))
            {
                if (v.loop)
                {
                    double span = clip.loopEnd - clip.loopStart;
                    // The remainder keeps the overshoot, even across several loops: with a loop of
                    // 100..500, position 950 becomes 100 + 450 % 400 = 150.
                    v.position = clip.loopStart + (v.position - clip.loopEnd) % span;
                }
                else m_ended.Add(id);
            }
        }
        // an ended voice is forgotten: its id now reports not playing
        for (int i = 0; i < m_ended.Count; i++) m_voices.Remove(m_ended[i]);
        m_ended.Clear();
    }

    public void Dispose()
    {
        m_voices.Clear();
        m_clips.Clear();
        m_clips.Add(null);
        m_freeClips.Clear();
    }
}
