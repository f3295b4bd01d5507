/*
 * Tests the synthesised sound library by measuring the sample data of its clips instead of
 * listening to them. The checks cover presence by name, peak and loudness limits, clean ends,
 * seamless loops, export to wave files and playback through a source. Clips are compared through a
 * small fingerprint of length, loudness, zero crossings and energy position, backed by a direct
 * correlation of the waves. The clips come from one shared library, which the tests only read.
 */
using Holdout.Engine.Audio;
using Holdout.Engine.Audio.Synth;
using Holdout.Engine.Core;
using Holdout.Game.Content.Audio;

namespace Holdout.Game.Tests.Audio;

public sealed class SoundLibraryTests
{
    private static SoundLibrary Lib => SoundLibrary.Shared;

    public SoundLibraryTests() => EngineLoop.Reset();

    /// <summary>
    /// The explosion is asked for with a numbered suffix because its plain name is a group prefix,
    /// as the variant test below uses it.
    /// </summary>
    public static TheoryData<string> RequiredNames => new()
    {
        Sounds.GunPistol, Sounds.GunRevolver, Sounds.GunSmg, Sounds.GunRifle, Sounds.GunShotgun, Sounds.GunSniper,
        Sounds.GunMachineGun, Sounds.GunLauncher, Sounds.EmptyClick, Sounds.MagOut, Sounds.MagIn, Sounds.Bolt, Sounds.Slide,
        Sounds.Explosion + "_1", Sounds.GrenadeBounce, Sounds.Heal, Sounds.ShieldUp, Sounds.ShieldHum, Sounds.UiClick,
        Sounds.Cash, Sounds.Heartbeat, Sounds.UiConfirm, Sounds.GrenadeThrow, Sounds.ShellInsert, Sounds.Holster, Sounds.Unholster, Sounds.MusicLevel, Sounds.MusicMenu, Sounds.StingWin, Sounds.StingLose, Sounds.StingEnd,
    };

    [Theory]
    [MemberData(nameof(RequiredNames))]
    public void EveryNeededClipExists(string name) => Assert.True(Lib.TryGet(name, out _), name);

    /// <summary>
    /// The numbers are lower limits, so adding more variants to a group does not break the test.
    /// </summary>
    [Theory]
    [InlineData(Sounds.Casing, 3)]
    [InlineData(Sounds.ZombieGrunt, 3)]
    [InlineData(Sounds.ZombieGroan, 3)]
    [InlineData(Sounds.ZombieDeath, 3)]
    [InlineData(Sounds.FleshHit, 2)]
    [InlineData(Sounds.Explosion, 1)]
    [InlineData(Sounds.MeleeSwing, 1)]
    [InlineData(Sounds.PlayerGrunt, 1)]
    public void VariantGroups_HaveSeveralClips(string prefix, int atLeast)
        => Assert.True(Lib.Group(prefix).Length >= atLeast, $"{prefix}: {Lib.Group(prefix).Length}");

    [Fact]
    public void EveryClip_IsAudible_AndNeverClips()
    {
        foreach (var c in Lib.all)
        {
            float peak = Mixer.Peak(c.data);
            // The tiny added term keeps the logarithm finite: a silent clip gives -240 dB and
            // fails the -40 dB limit with a readable message.
            float rmsDb = 20f * MathF.Log10(Mixer.Rms(c.data) + 1e-12f);
            Assert.True(peak <= 1f, $"{c.name} peaks at {peak}");
            Assert.True(peak >= 0.1f, $"{c.name} is too quiet: peak {peak}");
            Assert.True(rmsDb > -40f, $"{c.name} RMS {rmsDb:0.0} dB");
            Assert.Equal(AudioClip.DefaultFrequency, c.frequency);
            // one-shots start and end at rest: no click at either end
            if (c.loopEnd == c.samples && IsLoop(c.name)) continue;
            // Only a clip that is a named loop and whose loop runs to its last sample skips this
            // check; a named loop with an earlier loop end must still begin and end near zero.
            Assert.True(MathF.Abs(c.data[0]) < 0.05f && MathF.Abs(c.data[^1]) < 0.05f, $"{c.name} starts or ends with a jump");
        }
    }

    [Fact]
    public void EveryOneShotEffect_IsAsLoudAsTheOthers_WithinAFewDecibels_AndStaysUnderTheCeiling()
    {
        // Turns decibels into a linear amplitude that can be compared with sample values; -6 dB,
        // for instance, would give about 0.5.
        float ceiling = MathF.Pow(10f, SoundLibrary.CeilingDb / 20f);
        var effects = Lib.all.Where(c => !IsLoop(c.name) && !c.name.StartsWith("music_") && !c.name.StartsWith("sting_")).ToList();
        // Guards the filter above: if it matched too little, the loop below would pass without
        // checking much.
        Assert.True(effects.Count > 40);
        foreach (var c in effects)
        {
            Assert.True(Mixer.Peak(c.data) < ceiling, $"{c.name} peaks at {Mixer.Peak(c.data)}");
            // The window is 4 dB wide in total, so two effects that pass can differ by no more
            // than that.
            Assert.InRange(SoundLibrary.LoudnessDb(c.data), SoundLibrary.EffectLoudnessDb - 3f, SoundLibrary.EffectLoudnessDb + 1f);
        }
    }

    [Fact]
    public void TheExport_WritesEveryClipAsA16BitWaveFile_NoneAtFullScale()
    {
        // A fresh random folder name keeps parallel or repeated runs from counting each other's
        // files.
        string dir = Path.Combine(Path.GetTempPath(), "holdout-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = SoundExport.WriteAll(dir);
            Assert.Equal(Lib.all.Count, files.Count);
            // Both sides are sorted because the order in which a directory lists its files is not
            // guaranteed.
            Assert.Equal(Lib.all.Select(c => c.name + ".wav").Order(), Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            // Pairing by position relies on the export returning its paths in the library's own
            // order.
            foreach (var (clip, file) in Lib.all.Zip(files))
            {
                var bytes = File.ReadAllBytes(file);
                Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
                // Two bytes per sample and nothing after the data, so the length check also
                // catches a truncated file or a second channel.
                Assert.Equal(WavWriter.HeaderSize + clip.samples * 2, bytes.Length);
                int peak = 0;
                // The cast to int comes before the absolute value because negating -32768 does not
                // fit in 16 bits and Math.Abs would throw; as an int it becomes 32768 and fails
                // the limit below.
                for (int i = WavWriter.HeaderSize; i < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
                Assert.True(peak < 32767, $"{clip.name} reaches full scale");
            }
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Both the loudness test and the clean-ends test use this list to exempt clips, so a new
    /// looping sound has to be added here.
    /// </summary>
    private static bool IsLoop(string name) => name is Sounds.MusicLevel or Sounds.MusicMenu or Sounds.Heartbeat or Sounds.ShieldHum;

    [Theory]
    [InlineData(Sounds.MusicLevel, 20f)]
    [InlineData(Sounds.MusicMenu, 15f)]
    [InlineData(Sounds.Heartbeat, 0.5f)]
    [InlineData(Sounds.ShieldHum, 1f)]
    public void Loops_AreLongEnough_AndJoinSeamlessly(string name, float minSeconds)
    {
        var c = Lib.Get(name);
        Assert.True(c.length >= minSeconds, $"{name} is {c.length} s");
        var d = c.data;
        // the step from the last sample back to the first is no bigger than the clip's ordinary steps
        float seam = MathF.Abs(d[0] - d[^1]);
        var steps = new float[d.Length - 1];
        for (int i = 1; i < d.Length; i++) steps[i - 1] = MathF.Abs(d[i] - d[i - 1]);
        Array.Sort(steps);
        // For 1000 samples there are 999 sorted steps and this picks index 989, so a few sharp
        // jumps inside the clip cannot excuse a bad seam.
        float p99 = steps[(int)(steps.Length * 0.99)];
        // The floor of 0.001 keeps a very smooth clip from failing over a seam too small to
        // matter.
        Assert.True(seam <= Math.Max(p99, 1e-3f), $"{name}: seam {seam} vs 99th percentile step {p99}");
    }

    [Fact]
    public void Clips_AreDistinct_FromEachOther()
    {
        var clips = Lib.all;
        var prints = clips.Select(Fingerprint).ToArray();
        for (int i = 0; i < clips.Count; i++)
            for (int j = i + 1; j < clips.Count; j++)
            {
                var (a, b) = (prints[i], prints[j]);
                // One differing feature is enough. Lengths of 1.00 s and 1.10 s differ by 0.10,
                // more than 8% of the longer (0.088), so that pair passes on length alone.
                bool differs = Math.Abs(a.len - b.len) > 0.08f * Math.Max(a.len, b.len)
                            || Math.Abs(a.rmsDb - b.rmsDb) > 1.5f
                            || Math.Abs(a.zcr - b.zcr) > 0.15f * Math.Max(a.zcr, b.zcr)
                            || Math.Abs(a.centreOfMass - b.centreOfMass) > 0.1f;
                Assert.True(differs, $"{clips[i].name} and {clips[j].name} look alike");
                // Needed as well as the fingerprint, since a trimmed or quieter copy would differ
                // there yet still be the same wave.
                Assert.True(Correlation(clips[i].data, clips[j].data) < 0.9f, $"{clips[i].name} and {clips[j].name} are nearly the same wave");
            }
    }

    [Fact]
    public void Gunshots_GetHeavierWithCalibre()
    {
        // a heavier gun rings longer and sits lower
        var pistol = Fingerprint(Lib.Get(Sounds.GunPistol));
        var rifle = Fingerprint(Lib.Get(Sounds.GunRifle));
        var sniper = Fingerprint(Lib.Get(Sounds.GunSniper));
        Assert.True(pistol.len < rifle.len && rifle.len < sniper.len);
        // Fewer zero crossings per second stand for a lower sound, so the pistol must have more
        // than the sniper.
        Assert.True(pistol.zcr > sniper.zcr, $"pistol zcr {pistol.zcr} vs sniper {sniper.zcr}");
        Assert.True(pistol.rmsDb < sniper.rmsDb);
    }

    [Fact]
    public void Library_IsBuiltOnce_AndLookupsNameTheMissingClip()
    {
        Assert.Same(SoundLibrary.Shared, Lib);
        Assert.Same(Lib.Get(Sounds.Cash), Lib.Get(Sounds.Cash));
        var e = Assert.Throws<KeyNotFoundException>(() => Lib.Get("gun_banana"));
        Assert.Contains("gun_banana", e.Message);
        // An unknown prefix gives an empty group, unlike a lookup by full name, which throws.
        Assert.Empty(Lib.Group("nothing"));
    }

    [Fact]
    public void LibraryClips_PlayThroughASource()
    {
        var src = new GameObject("music").AddComponent<AudioSource>();
        // Automatic start is switched off so that playback is timed from the explicit call below.
        src.playOnAwake = false;
        src.clip = Lib.Get(Sounds.StingWin);
        src.Play();
        // Stops 0.1 s before the end; the 0.2 s run afterwards then lands 0.1 s past it, which
        // brackets the moment playback must stop.
        EngineLoop.RunSeconds(src.clip.length - 0.1f);
        Assert.True(src.isPlaying);
        EngineLoop.RunSeconds(0.2f);
        Assert.False(src.isPlaying);
    }

    /// <summary>
    /// Length is in seconds, loudness in decibels and crossings are per second; the centre of mass
    /// is a share of the clip's length, from 0 at the start towards 1 at the end.
    /// </summary>
    private readonly record struct Print(float len, float rmsDb, float zcr, float centreOfMass);

    private static Print Fingerprint(AudioClip c)
    {
        var d = c.data;
        int crossings = 0;
        double energy = 0, weighted = 0;
        for (int i = 0; i < d.Length; i++)
        {
            // Zero counts as positive, so a stretch of silence following positive samples adds no
            // crossings.
            if (i > 0 && (d[i] >= 0) != (d[i - 1] >= 0)) crossings++;
            double e = d[i] * d[i];
            energy += e;
            weighted += e * i;
        }
        // Four equal samples give a weighted sum of 6 and an energy of 4 (for samples of 1), so
        // the centre is 6 / 4 / 4 = 0.375. A silent clip gets 0 instead of a division by zero.
        return new Print(c.length, 20f * MathF.Log10(Mixer.Rms(d) + 1e-12f), crossings / c.length,
            energy > 0 ? (float)(weighted / energy / d.Length) : 0f);
    }

    /// <summary>
    /// Compares the waves from their first samples, with no shift, over the length of the shorter
    /// one. Scaling and sign drop out: {1, 2} against {-2, -4} gives 10 / sqrt(5 * 20) = 1.
    /// </summary>
    private static float Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = Math.Min(a.Length, b.Length);
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < n; i++) { ab += a[i] * b[i]; aa += a[i] * a[i]; bb += b[i] * b[i]; }
        return aa <= 0 || bb <= 0 ? 0f : (float)(Math.Abs(ab) / Math.Sqrt(aa * bb));
    }
}
