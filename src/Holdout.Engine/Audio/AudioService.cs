using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Audio;

/// <summary>
/// The world's mixer: it uploads clips to the backend once, starts and tracks every voice, steals voices when the
/// cap is reached (oldest one-shots first), and once per frame (after the late handlers) advances the backend and
/// pushes each voice's volume, pitch and pan: the source's settings, mute, the master volume, and for spatial
/// sources a distance attenuation and a left/right pan from the active listener.
/// </summary>
public sealed class AudioService : IDisposable
{
    /// <summary>
    /// The backend of the running host (the desktop sets it to the device backend). When null each world gets a
    /// silent backend of its own. A host backend outlives worlds: a world only stops its own voices when it goes.
    /// </summary>
    public static IAudioBackend? HostBackend { get; set; }

    /// <summary>The mix for the world that runs now.</summary>
    public static AudioService Current => World.Current.GetService<AudioService>();

    private struct VoiceRec
    {
        public int id;
        public AudioSource? source;
        public bool oneShot, loop, paused;
        public long order;
        public float volumeScale;
        // detached voices (no source)
        public Vector3 position;
        public float spatialBlend, pitch;
    }

    private struct Pending
    {
        public AudioClip clip;
        public double at;
        public float volume, spatialBlend;
        public Vector3 position;
    }

    private readonly bool m_ownsBackend;
    private readonly Dictionary<AudioClip, int> m_clipHandles;
    // clips uploaded to the host backend stay there across worlds
    private static IAudioBackend? s_cachedHost;
    private static Dictionary<AudioClip, int>? s_hostHandles;
    private readonly List<VoiceRec> m_voices = new(64);
    private readonly List<Pending> m_pending = new();
    private readonly List<AudioListener> m_listeners = new();
    private long m_order;
    private float m_masterVolume = 1f;
    private bool m_disposed;

    public IAudioBackend backend { get; }

    /// <summary>Most voices heard at once; a new voice beyond it steals one (one-shots first, the oldest first).</summary>
    public int maxVoices { get; set; } = 32;

    /// <summary>Gain over everything, 0..1.</summary>
    public float masterVolume
    {
        get => m_masterVolume;
        set => m_masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Voices started and not yet ended or stopped.</summary>
    public int activeVoiceCount => m_voices.Count;

    /// <summary>Voices taken away from older sounds because the cap was reached.</summary>
    public int stolenVoiceCount { get; private set; }

    public AudioService()
    {
        if (HostBackend is not null)
        {
            backend = HostBackend;
            if (!ReferenceEquals(s_cachedHost, backend) || s_hostHandles is null)
            {
                s_cachedHost = backend;
                s_hostHandles = new Dictionary<AudioClip, int>(ReferenceEqualityComparer.Instance);
            }
            m_clipHandles = s_hostHandles;
        }
        else
        {
            backend = new SilentAudioBackend();
            m_ownsBackend = true;
            m_clipHandles = new Dictionary<AudioClip, int>(ReferenceEqualityComparer.Instance);
        }
        World.Current.AddSystem(EnginePhase.Render, 1000, Tick);
    }

    /// <summary>The listener sounds are heard from: the one enabled last that is still enabled.</summary>
    public AudioListener? listener => m_listeners.Count > 0 ? m_listeners[^1] : null;

    internal void AddListener(AudioListener l) { m_listeners.Remove(l); m_listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => m_listeners.Remove(l);

    private int HandleOf(AudioClip clip)
    {
        if (m_clipHandles.TryGetValue(clip, out int h)) return h;
        h = backend.CreateClip(clip);
        m_clipHandles[clip] = h;
        return h;
    }

    // ---- starting voices ----
    internal int Start(AudioSource source, AudioClip clip, bool oneShot, bool loop, float volumeScale)
    {
        var rec = new VoiceRec { source = source, oneShot = oneShot, loop = loop, volumeScale = volumeScale, pitch = 1f };
        Mix(ref rec, out float vol, out float pitch, out float pan);
        return StartVoice(clip, rec, vol, pitch, pan);
    }

    /// <summary>
    /// Plays a clip once with no source: 2D at <paramref name="spatialBlend"/> 0, else heard from
    /// <paramref name="position"/>. With a delay it starts that many scaled seconds later. Returns the voice id
    /// (0 when delayed or not started).
    /// </summary>
    public int PlayDetached(AudioClip clip, float volume = 1f, float delay = 0f, Vector3 position = default, float spatialBlend = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (delay > 0f)
        {
            m_pending.Add(new Pending { clip = clip, at = Time.timeAsDouble + delay, volume = volume, position = position, spatialBlend = spatialBlend });
            return 0;
        }
        var rec = new VoiceRec { oneShot = true, volumeScale = Math.Clamp(volume, 0f, 1f), position = position, spatialBlend = Math.Clamp(spatialBlend, 0f, 1f), pitch = 1f };
        Mix(ref rec, out float vol, out float pitch, out float pan);
        return StartVoice(clip, rec, vol, pitch, pan);
    }

    private int StartVoice(AudioClip clip, VoiceRec rec, float vol, float pitch, float pan)
    {
        if (m_disposed) return 0;
        if (m_voices.Count >= Math.Max(1, maxVoices) && !StealOne()) return 0;
        int id = backend.Play(HandleOf(clip), new VoiceParams(vol, pitch, pan, rec.loop));
        if (id == 0) return 0;
        rec.id = id;
        rec.order = ++m_order;
        m_voices.Add(rec);
        return id;
    }

    private bool StealOne()
    {
        int victim = -1;
        // the oldest one-shot first, then the oldest voice that ends by itself; loops are never taken
        for (int pass = 0; pass < 2 && victim < 0; pass++)
        {
            long best = long.MaxValue;
            for (int i = 0; i < m_voices.Count; i++)
            {
                var v = m_voices[i];
                bool candidate = pass == 0 ? v.oneShot : !v.loop;
                if (candidate && v.order < best) { best = v.order; victim = i; }
            }
        }
        if (victim < 0) return false;
        var rec = m_voices[victim];
        backend.Stop(rec.id);
        m_voices.RemoveAt(victim);
        rec.source?.VoiceGone(rec.id);
        stolenVoiceCount++;
        return true;
    }

    // ---- voice control ----
    internal void Stop(int id)
    {
        if (id == 0) return;
        for (int i = 0; i < m_voices.Count; i++)
            if (m_voices[i].id == id) { m_voices.RemoveAt(i); break; }
        backend.Stop(id);
    }

    internal void StopAll(AudioSource source)
    {
        for (int i = m_voices.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(m_voices[i].source, source)) continue;
            backend.Stop(m_voices[i].id);
            m_voices.RemoveAt(i);
        }
    }

    internal void SetPaused(int id, bool paused)
    {
        for (int i = 0; i < m_voices.Count; i++)
        {
            if (m_voices[i].id != id) continue;
            var v = m_voices[i];
            v.paused = paused;
            m_voices[i] = v;
            backend.SetPaused(id, paused);
            return;
        }
    }

    internal int OneShotCount(AudioSource source)
    {
        int n = 0;
        for (int i = 0; i < m_voices.Count; i++)
            if (m_voices[i].oneShot && ReferenceEquals(m_voices[i].source, source)) n++;
        return n;
    }

    /// <summary>Whether a voice is still sounding or paused.</summary>
    public bool IsPlaying(int id) => id != 0 && backend.IsPlaying(id);

    /// <summary>Stops every voice of this world.</summary>
    public void StopAllVoices()
    {
        for (int i = 0; i < m_voices.Count; i++)
        {
            backend.Stop(m_voices[i].id);
            m_voices[i].source?.VoiceGone(m_voices[i].id);
        }
        m_voices.Clear();
        m_pending.Clear();
    }

    // ---- the mix ----
    private void Mix(ref VoiceRec rec, out float volume, out float pitch, out float pan)
    {
        float gain, blend;
        Vector3 pos;
        var s = rec.source;
        if (s is not null)
        {
            gain = s.mute ? 0f : s.volume * rec.volumeScale;
            pitch = s.pitch;
            blend = s.spatialBlend;
            pos = blend > 0f ? s.transform.position : default;
        }
        else
        {
            gain = rec.volumeScale;
            pitch = rec.pitch;
            blend = rec.spatialBlend;
            pos = rec.position;
        }
        pan = 0f;
        if (blend > 0f && listener is { } l)
        {
            float minD = s?.minDistance ?? 1f, maxD = s?.maxDistance ?? 500f;
            Spatialize(l.transform.position, l.transform.right, pos, minD, maxD, out float att, out float p);
            gain *= 1f + (att - 1f) * blend;
            pan = p * blend;
        }
        volume = gain * m_masterVolume;
        pitch = Math.Clamp(pitch, 0.05f, 4f);
    }

    /// <summary>
    /// Inverse-distance attenuation (full inside <paramref name="minDistance"/>, faded out towards
    /// <paramref name="maxDistance"/>, silent beyond) and a pan from where the sound lies relative to the
    /// listener's right.
    /// </summary>
    public static void Spatialize(Vector3 listenerPos, Vector3 listenerRight, Vector3 sourcePos, float minDistance, float maxDistance, out float attenuation, out float pan)
    {
        minDistance = Math.Max(0.01f, minDistance);
        maxDistance = Math.Max(minDistance, maxDistance);
        var d = sourcePos - listenerPos;
        float dist = d.Length();
        if (dist >= maxDistance) attenuation = 0f;
        else
        {
            attenuation = dist <= minDistance ? 1f : minDistance / dist;
            // a soft edge over the last tenth so sounds do not pop off at the limit
            float edge = maxDistance * 0.9f;
            if (dist > edge) attenuation *= 1f - (dist - edge) / (maxDistance - edge);
        }
        if (dist < 1e-4f) { pan = 0f; return; }
        pan = Math.Clamp(Vector3.Dot(d / dist, listenerRight), -1f, 1f);
    }

    private void Tick()
    {
        if (m_disposed) return;
        backend.Update(Time.unscaledDeltaTime);
        if (m_pending.Count > 0)
        {
            double now = Time.timeAsDouble;
            for (int i = 0; i < m_pending.Count; i++)
            {
                var p = m_pending[i];
                if (now < p.at) continue;
                m_pending.RemoveAt(i--);
                PlayDetached(p.clip, p.volume, 0f, p.position, p.spatialBlend);
            }
        }
        for (int i = m_voices.Count - 1; i >= 0; i--)
        {
            var rec = m_voices[i];
            if (!backend.IsPlaying(rec.id))
            {
                m_voices.RemoveAt(i);
                rec.source?.VoiceGone(rec.id);
                continue;
            }
            if (rec.source is not null && !EngineObject.IsAlive(rec.source))
            {
                backend.Stop(rec.id);
                m_voices.RemoveAt(i);
                continue;
            }
            Mix(ref rec, out float vol, out float pitch, out float pan);
            backend.SetVoice(rec.id, vol, pitch, pan);
        }
    }

    public void Dispose()
    {
        if (m_disposed) return;
        StopAllVoices();
        m_disposed = true;
        if (m_ownsBackend) { backend.Dispose(); m_clipHandles.Clear(); }
    }
}
