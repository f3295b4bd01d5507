namespace Holdout.Engine.Audio;

/// <summary>What a voice is asked to do when it starts.</summary>
public struct VoiceParams
{
    /// <summary>Linear gain, 0..1 (the mix may go quieter, never louder).</summary>
    public float volume;
    /// <summary>Playback rate: 1 is the clip's own pitch, 2 an octave up and twice as fast.</summary>
    public float pitch;
    /// <summary>-1 full left, 0 centre, +1 full right.</summary>
    public float pan;
    public bool loop;

    public VoiceParams(float volume, float pitch = 1f, float pan = 0f, bool loop = false)
    {
        this.volume = volume; this.pitch = pitch; this.pan = pan; this.loop = loop;
    }
}

/// <summary>
/// The device side of audio: clips are uploaded once and get a handle; voices play a clip with their own volume,
/// pitch, pan and loop flag. Handles and voice ids are positive; 0 means none. A voice id stays valid after its
/// voice ends (it then reports not playing); operations on an ended or unknown voice do nothing.
/// All calls come from the main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when nothing is heard (no device): the silent backend.</summary>
    bool isAudible { get; }

    int CreateClip(AudioClip clip);
    void DestroyClip(int clipHandle);

    /// <summary>Starts a voice; returns its id, or 0 when the backend cannot play it.</summary>
    int Play(int clipHandle, in VoiceParams p);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    void SetVoice(int voice, float volume, float pitch, float pan);
    /// <summary>True while the voice is sounding or paused part-way (not yet ended or stopped).</summary>
    bool IsPlaying(int voice);
    /// <summary>Position of the voice within its clip, in seconds.</summary>
    float GetTime(int voice);

    /// <summary>Called once per frame with the real seconds that passed (loops are serviced, ends noticed).</summary>
    void Update(float realDeltaSeconds);
}
