/*
 * Drives audio sources through simulated frames and checks the voices they own, both from the
 * source itself and from the silent backend behind the audio service. The constructor resets the
 * engine, and xUnit builds a new instance for each test, so voices and listener objects do not
 * carry over. A typical test makes a constant tone of known length with Tone, puts it on a source
 * with NewSource, starts it, steps EngineLoop by Dt and reads the state back. The times checked
 * lie clearly before or after a clip's end, so frame rounding does not decide a result. The last
 * tests need no frames: they check clip data and the bytes of a WAV file.
 */
using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Core;

namespace Holdout.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private const float Dt = 1f / 60f;

    public AudioSourceTests() => EngineLoop.Reset();

    /// <summary>
    /// The sample count is seconds times the default frequency, cut to a whole number: at 44100 Hz,
    /// 0.5 s gives 22050 samples. The constant 0.25 lies inside -1 to 1, so creating the clip does
    /// not clamp it.
    /// </summary>
    private static AudioClip Tone(string name, float seconds)
        => AudioClip.Create(name, Enumerable.Repeat(0.25f, (int)(seconds * AudioClip.DefaultFrequency)).ToArray());

    /// <summary>
    /// Turning playOnAwake off before the clip goes in keeps the source quiet until a test calls
    /// Play. Without a clip the source can still fire one-shots, as the voice cap test does.
    /// </summary>
    private static AudioSource NewSource(AudioClip? clip = null, bool loop = false)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    /// <summary>
    /// Looked up at each use, so it follows the service that is current after the reset. The cast
    /// throws if a different backend is installed.
    /// </summary>
    private static SilentAudioBackend Silent => (SilentAudioBackend)AudioService.Current.backend;

    [Fact]
    public void NonLoopedVoice_EndsAtItsLength_LoopedOneKeepsPlaying()
    {
        var once = NewSource(Tone("once", 0.5f));
        var looped = NewSource(Tone("looped", 0.5f), loop: true);
        once.Play();
        looped.Play();
        // 0.45 s is 27 frames, which leaves the half-second clip about three frames to go; the
        // next 0.1 s carries it past its end.
        EngineLoop.RunSeconds(0.45f, Dt);
        Assert.True(once.isPlaying);
        Assert.InRange(once.time, 0.4f, 0.5f);
        EngineLoop.RunSeconds(0.1f, Dt);
        Assert.False(once.isPlaying);
        // A voice id of 0 stands for no voice, so an ended source must have given its id up.
        Assert.Equal(0, once.voiceId);

        // Ten more seconds are about twenty passes of the clip, so a loop that ended after a few
        // rounds would show here.
        EngineLoop.RunSeconds(10f, Dt);
        Assert.True(looped.isPlaying);
        Assert.InRange(looped.time, 0f, 0.5f); // wrapped back into the clip
        Assert.Equal(1, AudioService.Current.activeVoiceCount);
    }

    [Fact]
    public void Pitch_ChangesHowLongAVoiceLasts()
    {
        var s = NewSource(Tone("t", 1f));
        // Pitch scales the playback rate: at 2 the one-second clip lasts 0.5 s, so it is still on
        // at 0.45 s and over at 0.55 s.
        s.pitch = 2f;
        s.Play();
        EngineLoop.RunSeconds(0.45f, Dt);
        Assert.True(s.isPlaying);
        EngineLoop.RunSeconds(0.1f, Dt);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void OneShots_Overlap_AndDoNotReplaceTheMainVoice()
    {
        var shot = Tone("shot", 0.3f);
        var s = NewSource(Tone("music", 5f), loop: true);
        s.Play();
        // Kept to show that one-shots take voices of their own and leave the source's main voice
        // id alone.
        int main = s.voiceId;
        s.PlayOneShot(shot);
        EngineLoop.RunSeconds(0.1f, Dt);
        // The shots start at 0 s and 0.1 s and last 0.3 s, so they end at 0.3 s and 0.4 s. The
        // checks below fall at 0.35 s, with one left, and at 0.45 s, with none.
        s.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, s.oneShotCount);
        Assert.Equal(main, s.voiceId);
        Assert.Equal(3, Silent.liveVoiceCount);

        EngineLoop.RunSeconds(0.25f, Dt); // the first shot is over, the second is not
        Assert.Equal(1, s.oneShotCount);
        EngineLoop.RunSeconds(0.1f, Dt);
        Assert.Equal(0, s.oneShotCount);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Mute_SilencesWithoutStopping_AndTheClipStillStarts()
    {
        var s = NewSource(Tone("music", 2f), loop: true);
        s.mute = true;
        s.volume = 0.8f;
        s.Play();
        EngineLoop.RunSeconds(0.5f, Dt);
        Assert.True(s.isPlaying);
        // A muted source keeps a live voice in the backend at volume 0, which is why its position
        // can advance while nothing is heard.
        Assert.True(Silent.TryGetVoice(s.voiceId, out float vol, out _, out _, out _));
        Assert.Equal(0f, vol);
        float before = s.time;

        s.mute = false;
        // The changed volume is read after a frame, which gives the audio service its turn to pass
        // the setting on to the running voice.
        EngineLoop.RunFrames(1, Dt);
        Silent.TryGetVoice(s.voiceId, out vol, out _, out _, out _);
        Assert.Equal(0.8f, vol, 3);
        Assert.True(s.time > before); // it went on from where it was
    }

    [Fact]
    public void Pause_HoldsThePosition_UnPauseGoesOn()
    {
        var s = NewSource(Tone("t", 1f));
        s.Play();
        EngineLoop.RunSeconds(0.3f, Dt);
        s.Pause();
        float at = s.time;
        // Two seconds would outlast the one-second clip if a paused voice still advanced, so the
        // exact match below proves the position stood still.
        EngineLoop.RunSeconds(2f, Dt);
        Assert.False(s.isPlaying);
        Assert.True(s.isPaused);
        Assert.Equal(at, s.time);
        s.UnPause();
        Assert.True(s.isPlaying);
        // About 0.3 s had played before the pause; with 0.8 s more the total is 1.1 s, past the
        // end of the clip.
        EngineLoop.RunSeconds(0.8f, Dt);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void StopAndDisable_EndEveryVoiceOfTheSource_PlayOnAwakeStartsOnEnable()
    {
        var s = NewSource(Tone("t", 3f));
        s.Play();
        s.PlayOneShot(Tone("o", 3f));
        // Stop ends the one-shot together with the main voice, hence a count of 0 and not 1.
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, AudioService.Current.activeVoiceCount);

        // playOnAwake is honoured at each enabling and not just at creation: the object exists
        // already, and switching it off and on starts the clip.
        s.playOnAwake = true;
        s.gameObject.SetActive(false);
        s.gameObject.SetActive(true);
        Assert.True(s.isPlaying);
        s.PlayOneShot(Tone("o2", 3f));
        s.gameObject.SetActive(false);
        Assert.Equal(0, Silent.liveVoiceCount);

        // an inactive source refuses to play and says why
        s.Play();
        Assert.Equal(0, Silent.liveVoiceCount);
        Assert.True(Log.Contains("not active and enabled"));
    }

    [Fact]
    public void CopiesOfATemplate_PlayTheirPresetClip_WithTheTemplateSettings()
    {
        var template = GameObject.CreateTemplate("blast");
        var preset = template.AddComponent<AudioSource>();
        preset.clip = Tone("boom", 1f);
        preset.volume = 0.4f;
        preset.pitch = 0.5f;
        Assert.Equal(0, AudioService.Current.activeVoiceCount); // a template makes no sound

        // Instantiate enables the copy inside the call, so the clip sounds at once. The template's
        // volume and pitch must be in place when the voice starts, as they are read below without
        // running a frame.
        var a = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        var b = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.True(a.isPlaying && b.isPlaying);
        Assert.NotEqual(a.voiceId, b.voiceId);
        Silent.TryGetVoice(a.voiceId, out float vol, out float pitch, out _, out _);
        Assert.Equal(0.4f, vol, 3);
        Assert.Equal(0.5f, pitch, 3);
    }

    [Fact]
    public void DestroyedSource_StopsItsVoices()
    {
        var s = NewSource(Tone("t", 3f), loop: true);
        s.Play();
        EngineObject.Destroy(s.gameObject);
        // Destroy takes effect at the end of a frame, so the voices are counted after frames have
        // run.
        EngineLoop.RunFrames(2, Dt);
        Assert.Equal(0, Silent.liveVoiceCount);
    }

    [Fact]
    public void VoiceCap_StealsTheOldestOneShotFirst_AndNeverALoop()
    {
        var audio = AudioService.Current;
        // The loop and two shots fill a cap of 3. The third shot must then take the place of the
        // first one, although the loop is older than both.
        audio.maxVoices = 3;
        var music = NewSource(Tone("music", 5f), loop: true);
        music.Play();
        var gun = NewSource();
        var shot = Tone("shot", 2f);
        gun.PlayOneShot(shot);   // oldest one-shot
        gun.PlayOneShot(shot);
        var first = gun.oneShotCount;
        gun.PlayOneShot(shot);   // over the cap: the oldest shot goes
        Assert.Equal(2, first);
        Assert.Equal(2, gun.oneShotCount);
        Assert.True(music.isPlaying);
        Assert.Equal(1, audio.stolenVoiceCount);

        // only loops left: a new voice is refused rather than cutting the music
        audio.maxVoices = 1;
        // Stopping the gun ends its two shots, so the loop alone fills the cap of 1 and there is
        // no one-shot left to steal.
        gun.Stop();
        var other = NewSource(Tone("other", 1f));
        other.Play();
        Assert.False(other.isPlaying);
        Assert.True(music.isPlaying);
    }

    /// <summary>
    /// The ears sit at the origin with +x as their right, minimum distance 1 and maximum 500.
    /// Between those the gain is minimum over distance, so 10 m gives 0.1 and 4 m gives 0.25. The
    /// 600 m case needs the cutoff: 1/600 would round to 0.002 at three digits, not to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f, 1f, 0f)]      // straight ahead, within min distance: full, centred
    [InlineData(10f, 0f, 0f, 0.1f, 1f)]     // 10 m to the right: 1/10, full right
    [InlineData(-4f, 0f, 0f, 0.25f, -1f)]   // 4 m to the left
    [InlineData(0f, 0f, 600f, 0f, 0f)]      // beyond the maximum distance: silent
    public void Spatialize_AttenuatesByDistance_AndPansByDirection(float x, float y, float z, float att, float pan)
    {
        AudioService.Spatialize(Vector3.Zero, Vector3.UnitX, new Vector3(x, y, z), 1f, 500f, out float a, out float p);
        Assert.Equal(att, a, 3);
        Assert.Equal(pan, p, 3);
    }

    [Fact]
    public void SpatialSource_FollowsTheListener_2DSourceIgnoresIt()
    {
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        ears.transform.rotation = MathX.Euler(0, 90, 0); // facing +x: +x is ahead, -z is to the right
        var s3 = NewSource(Tone("t", 3f), loop: true);
        s3.spatialBlend = 1f;
        // Five metres to the right of the turned ears: the gain is 1/5 = 0.2 and the pan is fully
        // right. The second source stands at the same spot, but its blend was left alone, so it
        // stays at full volume and centred.
        s3.transform.position = new Vector3(0, 0, -5);
        var s2 = NewSource(Tone("t2", 3f), loop: true);
        s2.transform.position = new Vector3(0, 0, -5);
        s3.Play();
        s2.Play();
        EngineLoop.RunFrames(1, Dt);
        Silent.TryGetVoice(s3.voiceId, out float v3, out _, out float p3, out _);
        Silent.TryGetVoice(s2.voiceId, out float v2, out _, out float p2, out _);
        Assert.Equal(0.2f, v3, 3);
        Assert.Equal(1f, p3, 3);
        Assert.Equal(1f, v2);
        Assert.Equal(0f, p2);

        // The listener volume is a static master level that scales 2D sources too: 1 times 0.5
        // gives the 0.5 read below.
        AudioListener.volume = 0.5f;
        EngineLoop.RunFrames(1, Dt);
        Silent.TryGetVoice(s2.voiceId, out v2, out _, out _, out _);
        Assert.Equal(0.5f, v2, 3);
    }

    [Fact]
    public void PlayDetached_WithDelay_StartsLaterInScaledTime()
    {
        var audio = AudioService.Current;
        // The clip should start at 0.25 s and end at 0.75 s. A pending start does not count as an
        // active voice, so the checks at 0.2 s, 0.3 s and 0.9 s expect 0, 1 and 0.
        audio.PlayDetached(Tone("reload", 0.5f), 1f, delay: 0.25f);
        Assert.Equal(0, audio.activeVoiceCount);
        EngineLoop.RunSeconds(0.2f, Dt);
        Assert.Equal(0, audio.activeVoiceCount);
        EngineLoop.RunSeconds(0.1f, Dt);
        Assert.Equal(1, audio.activeVoiceCount);
        EngineLoop.RunSeconds(0.6f, Dt);
        Assert.Equal(0, audio.activeVoiceCount);
    }

    [Fact]
    public void AudioClip_RejectsBadData_WithTheClipNamed()
    {
        var e = Assert.Throws<ArgumentException>(() => AudioClip.Create("broken", new[] { 0f, float.NaN }));
        Assert.Contains("broken", e.Message);
        Assert.Throws<ArgumentException>(() => AudioClip.Create("empty", Array.Empty<float>()));
        // A loop that ends before it starts is refused with the more specific exception for a
        // value out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("loop", new float[10], loopStart: 8, loopEnd: 4));
        var c = AudioClip.Create("loud", new[] { 2f, -3f, 0.5f });
        // Samples that are finite but too loud are clamped to -1 and 1 instead of being refused
        // like NaN.
        Assert.Equal(new[] { 1f, -1f, 0.5f }, c.data.ToArray());
        // Full scale is 32767 both ways, so -32768 is not produced here. 0.5 times 32767 is
        // 16383.5 and comes out as 16384, so the conversion rounds and does not truncate.
        Assert.Equal(new short[] { 32767, -32767, 16384 }, c.ToPcm16());
    }

    [Fact]
    public void WavWriter_WritesAMono16BitFile()
    {
        var clip = AudioClip.Create("w", new[] { 0f, 1f, -1f });
        var b = WavWriter.ToBytes(clip);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        // A 44-byte header plus three samples of two bytes each.
        Assert.Equal(44 + 6, b.Length);
        // The RIFF size field leaves out the first 8 bytes, the tag and the field itself: 50 - 8 =
        // 42.
        Assert.Equal(b.Length - 8, BitConverter.ToInt32(b, 4));
        Assert.Equal(1, BitConverter.ToInt16(b, 22));         // mono
        Assert.Equal(44100, BitConverter.ToInt32(b, 24));
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        Assert.Equal(6, BitConverter.ToInt32(b, 40));
        // Sample data starts at byte 44 with the zero, so the second and third samples sit at 46
        // and 48.
        Assert.Equal(32767, BitConverter.ToInt16(b, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(b, 48));
    }
}
