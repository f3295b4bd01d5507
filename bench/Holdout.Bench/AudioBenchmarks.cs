using System.Numerics;
using Holdout.Engine.Audio;
using Holdout.Engine.Audio.Synth;
using Holdout.Engine.Core;
using Holdout.Game.Content.Audio;

namespace Holdout.Bench;

/// <summary>Generating every clip of the game, as at start-up. Budget: one second.</summary>
public sealed class SoundLibraryBuild : Benchmark
{
    private double m_first;
    public override string Name => "sound-library";
    public override int Iterations => 7;
    public override int WarmUp => 1;
    public override void Setup() => m_first = SoundLibrary.Build().buildMilliseconds; // cold: includes the JIT
    public override void Operation() => SoundLibrary.Build();
    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("cold_ms", Math.Round(m_first, 1));
        yield return ("budget_ms", 1000);
    }
}

/// <summary>One frame of the mix with a full house of voices: 31 spatial one-shots and a music loop.</summary>
public sealed class AudioMixFrame : Benchmark
{
    private AudioSource[] m_sources = Array.Empty<AudioSource>();
    private int m_frame;
    public override string Name => "audio-mix";
    public override int Iterations => 5000;

    public override void Setup()
    {
        EngineLoop.Reset();
        var lib = SoundLibrary.Shared;
        new GameObject("ears").AddComponent<AudioListener>();
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.playOnAwake = false;
        music.clip = lib.Get(Sounds.MusicLevel);
        music.loop = true;
        music.Play();
        m_sources = new AudioSource[31];
        for (int i = 0; i < m_sources.Length; i++)
        {
            var s = new GameObject("z" + i).AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.spatialBlend = 1f;
            s.transform.position = new Vector3(i - 15, 0, 10 + i);
            m_sources[i] = s;
        }
    }

    public override void Operation()
    {
        // keep every source busy: a new shot whenever an old one ends
        var s = m_sources[m_frame++ % m_sources.Length];
        if (s.oneShotCount == 0) s.PlayOneShot(SoundLibrary.Shared.Get(Sounds.ZombieGroan + "_4"));
        EngineLoop.Frame(1f / 60f);
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        yield return ("voices", AudioService.Current.activeVoiceCount);
        yield return ("budget_ms", 16.7);
    }
}
