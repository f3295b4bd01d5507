/*
 * Synthesises the game's sound clips as sample arrays and keeps them in a library looked up by
 * name. Shared or WarmUpAsync triggers a lazy build, in which Recipes lists a name, a generator
 * and a loop flag for each clip, and Build runs the generators in parallel. One-shot effects then
 * pass through MatchLoudness, while loops, music and stings keep the level their own generator
 * set. Generators layer notes, bells, noise and thumps from Patches into buffers they allocate
 * themselves, and must share no mutable state because they run at the same time. After the build
 * the library is only read, through Get, TryGet, Group and the list in recipe order.
 */
using Holdout.Engine.Audio;
using Holdout.Engine.Audio.Synth;
using System.Diagnostics;
using static Holdout.Game.Content.Audio.Patches;

namespace Holdout.Game.Content.Audio;

/// <summary>Names of the generated clips. Numbered variants are "name_1", "name_2", …; <see cref="SoundLibrary.Group"/> returns them all.</summary>
public static class Sounds
{
    public const string GunPistol = "gun_pistol", GunRevolver = "gun_revolver", GunSmg = "gun_smg", GunRifle = "gun_rifle",
        GunShotgun = "gun_shotgun", GunSniper = "gun_sniper", GunMachineGun = "gun_machinegun", GunLauncher = "gun_launcher";
    public const string EmptyClick = "empty_click", MagOut = "reload_mag_out", MagIn = "reload_mag_in", Bolt = "reload_bolt",
        Slide = "reload_slide", ShellInsert = "reload_shell_insert", Holster = "holster", Unholster = "unholster";
    /// <summary>
    /// Apart from GrenadeThrow these are prefixes of numbered variants, so Get("casing") throws:
    /// use Group, or a full name such as "casing_1".
    /// </summary>
    public const string Casing = "casing", ZombieGrunt = "zombie_grunt", ZombieGroan = "zombie_groan", ZombieDeath = "zombie_death",
        FleshHit = "hit_flesh", MeleeSwing = "melee_swing", GrenadeThrow = "grenade_throw", PlayerGrunt = "player_grunt";
    /// <summary>
    /// Explosion is a prefix too, with variants _1 and _2; the other names in this group are
    /// complete clip names.
    /// </summary>
    public const string Explosion = "explosion", GrenadeBounce = "grenade_bounce", Heal = "heal", ShieldUp = "shield_up",
        ShieldHum = "shield_hum", UiClick = "ui_click", UiConfirm = "ui_confirm", Cash = "cash", Heartbeat = "heartbeat";
    /// <summary>
    /// The "music_" and "sting_" beginnings matter: IsMusic tests for them, and a one-shot sting
    /// renamed without its prefix would be pulled to the loudness of an effect.
    /// </summary>
    public const string MusicLevel = "music_level", MusicMenu = "music_menu", StingWin = "sting_win", StingLose = "sting_lose",
        StingEnd = "sting_end";
}

/// <summary>
/// Every sound of the game, made by synthesis. Built once (the clips are shared, read-only) on all cores; the
/// generators use their own seeded noise, so the result is the same every run and the game's random stream is
/// left alone.
/// </summary>
public sealed class SoundLibrary
{
    /// <summary>
    /// Threads that ask during the build wait for the one running it. If Build throws, Lazy keeps
    /// the exception and rethrows it on each later use instead of trying again.
    /// </summary>
    private static readonly Lazy<SoundLibrary> s_shared = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The library of this process, built on first use.</summary>
    public static SoundLibrary Shared => s_shared.Value;

    /// <summary>Starts building the shared library on a worker so it is ready by the time the first scene asks.</summary>
    public static Task<SoundLibrary> WarmUpAsync() => Task.Run(() => s_shared.Value);

    /// <summary>
    /// Filled in the constructor and only read afterwards, which is why lookups from several
    /// threads need no lock.
    /// </summary>
    private readonly Dictionary<string, AudioClip> m_clips;

    /// <summary>
    /// Same order as the entries in Recipes, whichever generator finished first, because Build
    /// stores each clip at its recipe's index.
    /// </summary>
    public IReadOnlyList<AudioClip> all { get; }

    /// <summary>Wall-clock milliseconds the build took.</summary>
    public double buildMilliseconds { get; }

    private SoundLibrary(AudioClip[] clips, double ms)
    {
        all = clips;
        // ToDictionary throws on a repeated key, so two recipes with the same name make the whole
        // build fail.
        m_clips = clips.ToDictionary(c => c.name, StringComparer.Ordinal);
        buildMilliseconds = ms;
    }

    public AudioClip Get(string name)
        => m_clips.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"No sound named '{name}' in the sound library");

    /// <summary>
    /// When this returns false, clip is null in spite of its non-nullable type; test the result
    /// before using it.
    /// </summary>
    public bool TryGet(string name, out AudioClip clip) => m_clips.TryGetValue(name, out clip!);

    /// <summary>The numbered variants "prefix_1", "prefix_2", … in order (empty when there are none).</summary>
    public AudioClip[] Group(string prefix)
    {
        var list = new List<AudioClip>();
        // Counts up from 1 and stops at the first missing number, so variants must be numbered
        // without gaps: with _1 and _3 present, only _1 would be returned.
        for (int i = 1; m_clips.TryGetValue($"{prefix}_{i}", out var c); i++) list.Add(c);
        return list.ToArray();
    }

    /// <summary>Generates every clip (in parallel) and returns a new library.</summary>
    public static SoundLibrary Build()
    {
        var sw = Stopwatch.StartNew();
        var recipes = Recipes();
        var clips = new AudioClip[recipes.Count];
        // Each pass writes only its own slot and reads a list that no longer changes, so no lock
        // is needed. A generator that used state shared with another would break this and make the
        // result depend on timing.
        Parallel.For(0, recipes.Count, i =>
        {
            var (name, make, loop) = recipes[i];
            float[] data = make();
            // Loops are left out, so the level their generator normalises to is final, for example
            // -10 dB for the shield hum. One-shot stings are left out by their name.
            if (!loop && !IsMusic(name)) MatchLoudness(data);
            clips[i] = AudioClip.Create(name, data, Rate, 0, loop ? data.Length : -1);
        });
        return new SoundLibrary(clips, sw.Elapsed.TotalMilliseconds);
    }

    // ---- loudness ----

    /// <summary>The loudness every one-shot effect is brought toward: the loudest 50 ms, in dB of full scale.</summary>
    public const float EffectLoudnessDb = -16f;
    /// <summary>Most an effect is raised or lowered to get there, in dB: a click stays a click.</summary>
    public const float MaxLoudnessGainDb = 12f;
    /// <summary>The ceiling no sample passes, in dB of full scale.</summary>
    public const float CeilingDb = -1f;

    private static bool IsMusic(string name) => name.StartsWith("music_", StringComparison.Ordinal) || name.StartsWith("sting_", StringComparison.Ordinal);

    /// <summary>The loudest 50 ms of a clip as an RMS level in dB of full scale (what a sound meter calls its RMS peak).</summary>
    public static float LoudnessDb(ReadOnlySpan<float> b)
    {
        // A twentieth of a second in samples, which is 50 ms; at least 1, so that the window is
        // never empty.
        int w = Math.Max(1, Rate / 20);
        // The running sum has samples added and taken away over the whole clip, so it is kept in
        // double to hold down the rounding error.
        double sum = 0, best = 0;
        for (int i = 0; i < b.Length; i++)
        {
            // The sum slides: the newest square goes in and, once the window is full, the one that
            // is w samples old goes out. This costs one pass instead of re-adding w samples at
            // each position.
            sum += (double)b[i] * b[i];
            if (i >= w) sum -= (double)b[i - w] * b[i - w];
            // Only full windows are judged, except at the last sample, where a clip shorter than
            // 50 ms is averaged over its own length. Without that case a very short click would
            // measure as silence.
            if (i >= w - 1 || i == b.Length - 1) best = Math.Max(best, sum / Math.Min(w, i + 1));
        }
        // The value is a mean square, so 10 times the logarithm gives the same dB as 20 times that
        // of the RMS. The small constant keeps the logarithm finite: silence or an empty clip
        // gives -200 dB.
        return 10f * MathF.Log10((float)best + 1e-20f);
    }

    /// <summary>
    /// Brings an effect toward <see cref="EffectLoudnessDb"/> (by at most <see cref="MaxLoudnessGainDb"/>), then
    /// rounds its peaks off softly under <see cref="CeilingDb"/>, so effects sit together and none clips.
    /// </summary>
    public static void MatchLoudness(float[] b)
    {
        // A clip measured at -10 dB gets -6 dB and one at -26 dB gets +10 dB, but one at -30 dB
        // would need +14 and gets only +12. Silence also gets +12, which leaves its zeros as they
        // are.
        float gainDb = Math.Clamp(EffectLoudnessDb - LoudnessDb(b), -MaxLoudnessGainDb, MaxLoudnessGainDb);
        // Both turn dB into factors: +12 dB gives g of about 3.98, and the -1 dB ceiling gives c
        // of about 0.891.
        float g = MathF.Pow(10f, gainDb / 20f), c = MathF.Pow(10f, CeilingDb / 20f);
        // Tanh is nearly straight for small values, so quiet samples are just multiplied by g,
        // while loud ones bend toward c. After gain, 0.5 becomes about 0.45 and 2.0 about 0.87.
        // Since g follows from the measured loudness, the peak a recipe gave to Finish affects the
        // outcome only where the gain was clamped.
        for (int i = 0; i < b.Length; i++) b[i] = c * MathF.Tanh(b[i] * g / c);
    }

    // ---- the recipes ----
    private static List<(string name, Func<float[]> make, bool loop)> Recipes()
    {
        // Only delegates are collected here; the synthesis runs later, inside Build's parallel
        // loop. The order of the Add calls becomes the order of the library's list.
        var r = new List<(string, Func<float[]>, bool)>();
        void Add(string n, Func<float[]> f, bool loop = false) => r.Add((n, f, loop));

        // gunshots, light to heavy
        Add(Sounds.GunPistol, () => Gun(new ShotRecipe(11, 0.45f, 2200f, 0.055f, 170f, 0.05f, 0.5f, 0.12f, 0.25f, -3.5f)));
        // The arguments follow ShotRecipe's order: seed, length, body cutoff and decay, thump
        // pitch, decay and level, tail decay and level, peak. Here the body cutoff is 1500 Hz and
        // the thump starts at 140 Hz.
        Add(Sounds.GunRevolver, () => Gun(new ShotRecipe(12, 0.75f, 1500f, 0.08f, 140f, 0.09f, 0.8f, 0.25f, 0.4f, -2f)));
        Add(Sounds.GunSmg, () => Gun(new ShotRecipe(13, 0.3f, 2600f, 0.035f, 190f, 0.035f, 0.4f, 0.08f, 0.2f, -4f)));
        Add(Sounds.GunRifle, () => Gun(new ShotRecipe(14, 0.6f, 1700f, 0.06f, 150f, 0.07f, 0.8f, 0.2f, 0.35f, -2f)));
        // The lowest body cutoff and thump pitch of the guns: Gun sweeps the body's low-pass from
        // 2250 Hz down to 450 Hz, and the thump starts at 110 Hz.
        Add(Sounds.GunShotgun, () => Gun(new ShotRecipe(15, 0.9f, 900f, 0.12f, 110f, 0.12f, 1.1f, 0.35f, 0.55f, -1f)));
        Add(Sounds.GunSniper, () => Gun(new ShotRecipe(16, 1.4f, 1300f, 0.09f, 120f, 0.15f, 1.2f, 0.6f, 0.6f, -1f)));
        Add(Sounds.GunMachineGun, () => Gun(new ShotRecipe(17, 0.45f, 1200f, 0.06f, 130f, 0.08f, 1.0f, 0.15f, 0.35f, -1.5f)));
        Add(Sounds.GunLauncher, Launcher);

        // handling
        Add(Sounds.EmptyClick, () => { var b = new float[Mixer.Samples(0.12f)]; Mixer.Add(b, Click(21, 3200f, 0.8f), 0); Mixer.Add(b, Click(22, 2400f, 0.5f), Mixer.Samples(0.03f)); return Finish(b, -6f); });
        // Taking the magazine out glides down in pitch and has no thunk; putting it in, next,
        // glides up and seats with a full one.
        Add(Sounds.MagOut, () => Slider(31, 0.28f, 2600f, 1400f, 0.09f, clickAtEnd: true, thunk: 0f));
        Add(Sounds.MagIn, () => Slider(32, 0.3f, 1200f, 2400f, 0.07f, clickAtEnd: true, thunk: 1f));
        // Two strokes, the second starting 0.2 s after the first. Slider has already brought each
        // to the same peak, so they enter the mix evenly, and the last Finish sets the level of
        // the sum.
        Add(Sounds.Bolt, () => { var b = new float[Mixer.Samples(0.45f)]; Mixer.Add(b, Slider(33, 0.15f, 2000f, 1200f, 0.08f, true, 0.3f), 0); Mixer.Add(b, Slider(34, 0.2f, 1300f, 2600f, 0.07f, true, 0.8f), Mixer.Samples(0.2f)); return Finish(b, -4f); });
        Add(Sounds.Slide, () => { var b = new float[Mixer.Samples(0.3f)]; Mixer.Add(b, Click(35, 2900f, 0.7f), 0); Mixer.Add(b, Slider(36, 0.16f, 3000f, 1800f, 0.05f, true, 0.5f), Mixer.Samples(0.09f)); return Finish(b, -5f); });
        Add(Sounds.ShellInsert, () => { var b = Slider(37, 0.22f, 900f, 1600f, 0.04f, true, 1f); return Finish(b, -5f); });
        Add(Sounds.Holster, () => Swish(38, 0.35f, 600f, 1800f, false));
        Add(Sounds.Unholster, () => Swish(39, 0.4f, 1500f, 700f, true));

        // The lambda runs after the loop has ended, when the shared i is already 3, so each one
        // captures its own copy k. The variants ring at 3400, 4522 and about 6014 Hz, with 3, 4
        // and 5 bounces.
        for (int i = 0; i < 3; i++) { int k = i; Add($"{Sounds.Casing}_{k + 1}", () => Casing(41 + k, 3400f * MathF.Pow(1.33f, k), 3 + k, 0.35f + 0.12f * k)); }

        // zombies
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            // Gives four voices at 85, 102, 119 and 136 Hz, lasting 0.45 to 0.75 s. Both are
            // declared inside the loop body, so each lambda keeps its own values.
            float basePitch = 85f + 17f * k, len = 0.45f + 0.1f * k;
            // The pitch falls in a straight line from 1.1 to 0.9 of the base, for the first grunt
            // from 93.5 to 76.5 Hz, while the first two resonances rise with k so that the
            // variants differ in timbre as well.
            Add($"{Sounds.ZombieGrunt}_{k + 1}", () => Finish(Voice(51 + k, len, x => basePitch * (1.1f - 0.2f * x), 480f + 60f * k, 1050f + 90f * k, 2400f, 0.8f, 0.08f, new Adsr(0.03f, 0.1f, 0.8f, 0.15f)), -3f, 0.03f));
        }
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            float basePitch = 95f + 14f * k, len = 1.0f + 0.2f * k;
            // Pitch falls from 1.25 to about 0.8 of the base with a slow waver on top, roughly one
            // and a half swings over the groan. The last argument of Voice slides the resonances
            // down to 80 percent, like a mouth closing.
            Add($"{Sounds.ZombieGroan}_{k + 1}", () => Finish(Voice(61 + k, len, x => basePitch * (1.25f - 0.45f * x + 0.08f * MathF.Sin(x * 9f)), 420f + 40f * k, 800f + 70f * k, 2300f, 0.6f, 0.1f, new Adsr(0.12f, 0.2f, 0.85f, 0.35f), 0.8f), -3f, 0.05f));
        }
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            float basePitch = 120f + 25f * k, len = 1.3f + 0.25f * k;
            Add($"{Sounds.ZombieDeath}_{k + 1}", () => Death(71 + k, basePitch, len, k));
        }
        for (int i = 0; i < 3; i++) { int k = i; Add($"{Sounds.FleshHit}_{k + 1}", () => Flesh(81 + k, k)); }

        // the player's own body
        for (int i = 0; i < 2; i++) { int k = i; Add($"{Sounds.MeleeSwing}_{k + 1}", () => Swish(111 + k, 0.22f + 0.08f * k, 500f + 200f * k, 2600f + 600f * k, false)); }
        Add(Sounds.GrenadeThrow, () =>
        {
            var b = new float[Mixer.Samples(0.6f)];
            Mixer.Add(b, Click(115, 3600f, 0.6f), 0); // the pin
            Mixer.Add(b, Swish(116, 0.45f, 350f, 1500f, false), Mixer.Samples(0.12f), 0.9f);
            return Finish(b, -6f, 0.05f);
        });
        for (int i = 0; i < 2; i++)
        {
            int k = i;
            float p0 = 135f + 25f * k, len = 0.28f + 0.12f * k;
            Add($"{Sounds.PlayerGrunt}_{k + 1}", () => Finish(Voice(121 + k, len, x => p0 * (1.15f - 0.3f * x), 650f + 80f * k, 1150f + 100f * k, 2500f, 0.15f, 0.15f, new Adsr(0.015f, 0.08f, 0.7f, 0.1f)), -4f, 0.03f));
        }

        // explosives and effects
        for (int i = 0; i < 2; i++) { int k = i; Add($"{Sounds.Explosion}_{k + 1}", () => Explosion(91 + k, k)); }
        // The bell's own buffer serves as the mix. It is the longest layer, 0.35 s against 0.1 and
        // 0.05 s, so the clip lasts as long as the bell.
        Add(Sounds.GrenadeBounce, () =>
        {
            var b = Bell(1150f, 0.35f, 0.09f, 0.8f, 0.7f, new[] { 1f, 2.31f, 3.72f, 5.9f });
            Mixer.Add(b, Thump(220f, 90f, 0.1f, 0.02f, 0.8f), 0);
            Mixer.Add(b, NoiseHit(95, 0.05f, FilterType.BandPass, 3000f, 1f, 0.0005f, 0.006f, 0.6f), 0);
            return Finish(b, -4f);
        });
        Add(Sounds.Heal, Heal);
        Add(Sounds.ShieldUp, ShieldUp);
        Add(Sounds.ShieldHum, ShieldHum, loop: true);
        Add(Sounds.UiClick, () =>
        {
            var b = Thump(1900f, 1100f, 0.07f, 0.012f, 0.7f, 0.02f);
            Mixer.Add(b, NoiseHit(101, 0.02f, FilterType.HighPass, 4000f, 0.7f, 0.0002f, 0.002f, 0.3f), 0);
            return Finish(b, -6f);
        });
        // Two bells a fifth apart, about 784 and 1175 Hz, the second 80 ms after the first. It
        // ends at 0.28 s, inside the 0.3 s buffer.
        Add(Sounds.UiConfirm, () =>
        {
            var b = new float[Mixer.Samples(0.3f)];
            Mixer.Add(b, Bell(Midi(79), 0.15f, 0.05f, 0.6f, 0.3f, new[] { 1f, 2f }), 0);
            Mixer.Add(b, Bell(Midi(86), 0.2f, 0.07f, 0.6f, 0.3f, new[] { 1f, 2f }), Mixer.Samples(0.08f));
            return Finish(b, -6f, 0.03f);
        });
        // The second bell starts at 75 ms and lasts 0.7 s, so it ends at 0.775 s; moving or
        // lengthening it also means lengthening the 0.8 s buffer.
        Add(Sounds.Cash, () =>
        {
            var b = new float[Mixer.Samples(0.8f)];
            Mixer.Add(b, Bell(Midi(83), 0.6f, 0.25f, 0.7f, 0.45f), 0);
            Mixer.Add(b, Bell(Midi(88), 0.7f, 0.35f, 0.8f, 0.45f), Mixer.Samples(0.075f));
            Mixer.Add(b, NoiseHit(102, 0.1f, FilterType.HighPass, 6000f, 0.7f, 0.0005f, 0.015f, 0.2f), 0);
            return Finish(b, -4f, 0.05f);
        });
        Add(Sounds.Heartbeat, Heartbeat, loop: true);

        // music
        Add(Sounds.MusicLevel, LevelMusic, loop: true);
        Add(Sounds.MusicMenu, MenuMusic, loop: true);
        // The stings play once, so no loop flag is given; their names keep them out of
        // MatchLoudness and the peak from Finish stands.
        Add(Sounds.StingWin, StingWin);
        Add(Sounds.StingLose, StingLose);
        Add(Sounds.StingEnd, StingEnd);
        return r;
    }

    // ---- weapons ----
    private readonly record struct ShotRecipe(int seed, float seconds, float bodyHz, float bodyTau, float thumpHz, float thumpTau, float thumpAmp, float tailTau, float tailAmp, float peakDb);

    /// <summary>
    /// Layers crack, body, thump and room tail, each noise layer from its own seed: recipe 11 uses
    /// 11, 111 and 211, so the layers do not repeat the same noise. The body's low-pass closes from
    /// 2.5 to 0.5 times bodyHz, for the pistol from 5500 to 1100 Hz.
    /// </summary>
    private static float[] Gun(ShotRecipe g)
    {
        var b = new float[Mixer.Samples(g.seconds)];
        // the crack: a few bright milliseconds
        Mixer.Add(b, NoiseHit(g.seed, 0.03f, FilterType.HighPass, 3000f, 0.7f, 0.0002f, 0.004f, 0.9f), 0);
        // the body: band of noise closing down as it decays
        Mixer.Add(b, NoiseHit(g.seed + 100, g.seconds, FilterType.LowPass, g.bodyHz * 2.5f, 0.9f, 0.0008f, g.bodyTau, 1.8f, 1, g.bodyHz * 0.5f), 0);
        // the punch in the chest
        Mixer.Add(b, Thump(g.thumpHz, 45f, g.seconds, g.thumpTau, g.thumpAmp * 0.7f, 0.08f), 0);
        // the room answering
        Mixer.Add(b, NoiseHit(g.seed + 200, g.seconds, FilterType.LowPass, 900f, 0.7f, 0.01f, g.tailTau, g.tailAmp, 2), Mixer.Samples(0.004f));
        // Saturation comes before the reverb so that it roughens the dry shot and not the
        // reverberation. Finish must come last, since both steps change the peak.
        Shaper.Saturate(b, 2.2f);
        Space.Reverb(b, 0.5f, 0.5f, 0.12f);
        return Finish(b, g.peakDb, 0.05f);
    }

    private static float[] Launcher()
    {
        var b = new float[Mixer.Samples(0.8f)];
        Mixer.Add(b, Thump(160f, 50f, 0.8f, 0.12f, 1f, 0.12f), 0);
        Mixer.Add(b, NoiseHit(18, 0.8f, FilterType.LowPass, 1800f, 0.7f, 0.004f, 0.09f, 0.7f, 1, 300f), 0);
        Mixer.Add(b, Slider(19, 0.3f, 700f, 2200f, 0.12f, false, 0f), Mixer.Samples(0.02f), 0.4f); // the round leaving the tube
        Shaper.Saturate(b, 1.8f);
        return Finish(b, -2f, 0.08f);
    }

    /// <summary>Metal sliding on metal, optionally ending in a click and a seat thunk.</summary>
    private static float[] Slider(int seed, float seconds, float f0, float f1, float slide, bool clickAtEnd, float thunk)
    {
        var b = new float[Mixer.Samples(seconds)];
        // The noise lasts only for the slide, not for the whole clip, and its band moves from f0
        // to f1. The attack takes 60 percent of the slide, so it swells toward the stop.
        var s = NoiseHit(seed, slide, FilterType.BandPass, f0, 3f, slide * 0.6f, slide * 0.25f, 0.35f, 0, f1);
        Mixer.Add(b, s, 0);
        int at = Mixer.Samples(slide);
        // Click and thunk start at the sample where the slide ends, so slide has to be shorter
        // than seconds for them to be heard. The click follows the end pitch: for f1 of 2400 Hz it
        // pings at 2880 Hz.
        if (clickAtEnd) Mixer.Add(b, Click(seed + 1, f1 * 1.2f, 0.9f, 0.008f), at);
        if (thunk > 0) Mixer.Add(b, Thump(260f, 120f, 0.12f, 0.025f, 0.7f * thunk), at);
        return Finish(b, -5f);
    }

    /// <summary>
    /// One band of pink noise moving from f0 to f1, swelling for the first 40 percent of the length
    /// and then dying away. The optional click comes at 60 percent, just past the loudest point: at
    /// 0.24 s for a 0.4 s swish.
    /// </summary>
    private static float[] Swish(int seed, float seconds, float f0, float f1, bool clickAtEnd)
    {
        var b = NoiseHit(seed, seconds, FilterType.BandPass, f0, 1.5f, seconds * 0.4f, seconds * 0.2f, 0.8f, 1, f1);
        if (clickAtEnd) Mixer.Add(b, Click(seed + 1, 2600f, 0.5f), Mixer.Samples(seconds * 0.6f));
        return Finish(b, -8f, 0.05f);
    }

    private static float[] Casing(int seed, float f, int bounces, float seconds)
    {
        var b = new float[Mixer.Samples(seconds)];
        var n = new NoiseSource(seed);
        // The noise source is drawn from in a fixed order, once for the gap and then once per
        // bounce for a slight change of pitch. An extra draw in between would alter each sound
        // that follows.
        float t = 0, amp = 0.9f, gap = 0.07f + 0.02f * n.Value();
        var ratios = new[] { 1f, 2.76f, 5.40f, 8.93f };
        for (int k = 0; k < bounces; k++)
        {
            Mixer.Add(b, Bell(f * (1f + 0.03f * n.White()), 0.12f, 0.03f, amp, 0.6f, ratios), Mixer.Samples(t));
            // Bounces come closer and get quieter by fixed ratios: levels run 0.9, 0.495, 0.272
            // and so on, and each gap is 70 percent of the one before.
            t += gap; gap *= 0.7f; amp *= 0.55f;
        }
        return Finish(b, -9f, 0.02f);
    }

    // ---- zombies and bodies ----
    private static float[] Death(int seed, float basePitch, float len, int k)
    {
        // The pitch rises to 1.4 times the base in the first quarter, then sinks to about 0.84.
        // For a base of 120 Hz that is 120, 168 and finally 100.5 Hz. Both branches give 1.4 at x
        // = 0.25, so there is no jump; keep that when changing either slope.
        var b = Voice(seed, len, x => basePitch * (x < 0.25f ? 1f + 1.6f * x : 1.4f - 0.75f * (x - 0.25f)), 700f + 50f * k, 1200f + 100f * k, 2600f, 0.9f, 0.12f, new Adsr(0.04f, 0.25f, 0.75f, 0.5f), 0.7f);
        // a wet gurgle as it fades
        var g = NoiseHit(seed + 7, len * 0.5f, FilterType.BandPass, 500f, 4f, 0.05f, 0.15f, 0.25f, 1, 250f);
        var n = new NoiseSource(seed);
        // Opens and shuts the noise between 0 and full gain 14 times a second, which makes it
        // bubble. The random term shifts the phase a little at each sample so the pulse is not
        // smooth.
        for (int i = 0; i < g.Length; i++) g[i] *= 0.5f + 0.5f * MathF.Sin(i * MathF.Tau * 14f / Rate + n.White() * 0.3f);
        // Starts halfway through and lasts half the length, so the gurgle ends together with the
        // voice.
        Mixer.Add(b, g, Mixer.Samples(len * 0.5f));
        return Finish(b, -3f, 0.08f);
    }

    private static float[] Flesh(int seed, int k)
    {
        // A higher k gives a longer hit with a deeper, softer thump and brighter, louder noise:
        // lengths 0.22, 0.31 and 0.40 s, thumps from 150, 125 and 100 Hz, noise bands from 600,
        // 960 and 1536 Hz.
        float len = 0.22f + 0.09f * k;
        var b = new float[Mixer.Samples(len)];
        Mixer.Add(b, Thump(150f - 25f * k, 50f, len, 0.035f + 0.02f * k, 1f - 0.2f * k, 0.05f), 0);
        Mixer.Add(b, NoiseHit(seed, len, FilterType.BandPass, 600f * MathF.Pow(1.6f, k), 2f, 0.002f, 0.04f + 0.02f * k, 0.7f + 0.2f * k, 1, 300f), 0);
        Mixer.Add(b, NoiseHit(seed + 5, 0.03f, FilterType.HighPass, 2500f, 0.7f, 0.0003f, 0.004f, 0.3f), 0);
        Shaper.Saturate(b, 1.5f);
        return Finish(b, -3f, 0.03f);
    }

    private static float[] Explosion(int seed, int k)
    {
        float len = 2.6f + 0.4f * k;
        var b = new float[Mixer.Samples(len)];
        Mixer.Add(b, NoiseHit(seed, 0.08f, FilterType.HighPass, 1500f, 0.7f, 0.0005f, 0.012f, 0.7f), 0);
        Mixer.Add(b, NoiseHit(seed + 1, len, FilterType.LowPass, 3500f, 0.8f, 0.003f, 0.45f + 0.1f * k, 1.2f, 2, 180f), 0);
        // the low rumble that rolls on
        Mixer.Add(b, Thump(70f, 32f, len, 0.7f, 0.9f, 0.8f), 0);
        // Noise held below 120 Hz with a slow 50 ms attack, so it swells in behind the blast and
        // outlasts the body, whose decay time is half as long or a little more.
        var rumble = NoiseHit(seed + 2, len, FilterType.LowPass, 120f, 0.9f, 0.05f, 0.9f, 1.4f, 2);
        Mixer.Add(b, rumble, Mixer.Samples(0.03f));
        Shaper.Saturate(b, 2f);
        Space.Reverb(b, 0.8f, 0.4f, 0.2f);
        return Finish(b, -1f, 0.3f);
    }

    // ---- effects ----
    private static float[] Heal()
    {
        var b = new float[Mixer.Samples(1.4f)];
        // A rising C major chord, one note every 70 ms. The last bell starts at 0.21 s and ends at
        // 1.21 s, which leaves the rest of the 1.4 s buffer for the echo.
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
            Mixer.Add(b, Bell(Midi(notes[i]), 1.0f, 0.45f, 0.5f, 0.35f, new[] { 1f, 2f, 3f, 4.02f }), Mixer.Samples(0.07f * i));
        // soft shimmer
        var sh = NoiseHit(103, 1.2f, FilterType.BandPass, 7000f, 2f, 0.2f, 0.3f, 0.06f);
        Mixer.Add(b, sh, 0);
        Space.Echo(b, 0.13f, 0.3f, 0.3f);
        return Finish(b, -5f, 0.1f);
    }

    private static float[] ShieldUp()
    {
        // Three saws at -12, 0 and +12 cents. No low-pass is passed, so Note leaves them
        // unfiltered for the sweep below.
        var b = Note(Waveform.Saw, 110f, 0.6f, new Adsr(0.05f, 0.2f, 0.7f, 0.3f), 1f, 3, 12f);
        Oscillator.Add(b, 0, b.Length, Waveform.Sine, 220f, 880f, 0.3f);
        // Runs after the sine has been added so that one opening filter takes in both layers and
        // they brighten together.
        Biquad.Sweep(b, 0, b.Length, FilterType.LowPass, 300f, 3500f, 3f);
        // The saws already carry an envelope from Note, but the sine was added at a constant
        // level; this pass gives the sum a common attack and release.
        Envelope.ApplyAdsr(b, 0, b.Length, new Adsr(0.05f, 0.3f, 0.6f, 0.3f), 0.6f);
        Space.Echo(b, 0.09f, 0.35f, 0.25f);
        return Finish(b, -5f, 0.05f);
    }

    private static float[] ShieldHum()
    {
        // 2 s; every frequency completes whole cycles so the loop is seamless
        const float len = 2f;
        // In 2 s the tones make 220, 221, 440 and 660 cycles. A new frequency must be a multiple
        // of 0.5 Hz, or the loop will click. The first two beat against each other once per loop.
        var b = new float[Mixer.Samples(len)];
        Oscillator.Add(b, 0, b.Length, Waveform.Sine, 110f, 110f, 0.5f);
        Oscillator.Add(b, 0, b.Length, Waveform.Sine, 110.5f, 110.5f, 0.4f);
        Oscillator.Add(b, 0, b.Length, Waveform.Triangle, 220f, 220f, 0.15f);
        Oscillator.Add(b, 0, b.Length, Waveform.Sine, 330f, 330f, 0.08f);
        // The swell makes exactly one cycle over the buffer, between 0.6 and 1.0 of full gain, so
        // it too joins up at the seam.
        for (int i = 0; i < b.Length; i++) b[i] *= 0.8f + 0.2f * MathF.Sin(MathF.Tau * 1f * i / b.Length);
        // Normalize is called directly because Finish would also fade both ends, which would be
        // heard as a dip at each repeat.
        Mixer.Normalize(b, -10f);
        return b;
    }

    private static float[] Heartbeat()
    {
        // lub-dub at 75 beats a minute, one beat per loop; tails fold back so it loops seamlessly
        var b = new float[Mixer.Samples(0.8f)];
        var lub = Thump(70f, 40f, 0.25f, 0.05f, 1f, 0.08f);
        var dub = Thump(85f, 45f, 0.22f, 0.04f, 0.75f, 0.06f);
        new Biquad(FilterType.LowPass, 220f).Process(lub);
        new Biquad(FilterType.LowPass, 240f).Process(dub);
        // The first beat ends at 0.27 s, where the second begins, and that one ends at 0.49 s; the
        // rest of the 0.8 s is the pause. Wrapping takes effect only if a beat is made long enough
        // to cross the end.
        Mixer.Add(b, lub, Mixer.Samples(0.02f), 1f, wrap: true);
        Mixer.Add(b, dub, Mixer.Samples(0.27f), 1f, wrap: true);
        Mixer.Normalize(b, -3f);
        return b;
    }

    // ---- music ----
    private const float Bpm = 120f;

    private static float[] LevelMusic()
    {
        // 12 bars of 4/4 at 120: 24 s. A minor, driving eighths, everything folded round so the end meets the start.
        float beat = 60f / Bpm, bar = beat * 4f;
        int bars = 12;
        var mix = new float[Mixer.Samples(bar * bars)];
        // One row per bar, read by bar index, so there must be at least as many rows as bars. The
        // first note is the root that the bass uses and the third is the fifth that the stabs use.
        int[][] chords =
        {
            new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 50, 53, 57 }, new[] { 52, 56, 59 },
            new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 }, new[] { 52, 56, 59 },
            new[] { 57, 60, 64 }, new[] { 48, 52, 55 }, new[] { 50, 53, 57 }, new[] { 52, 56, 59 },
        };
        var kick = Thump(120f, 45f, 0.35f, 0.09f, 1f, 0.06f);
        var snare = NoiseHit(201, 0.25f, FilterType.BandPass, 1800f, 0.8f, 0.001f, 0.06f, 0.6f);
        Mixer.Add(snare, Thump(190f, 160f, 0.2f, 0.04f, 0.35f), 0);
        var hat = NoiseHit(202, 0.06f, FilterType.HighPass, 7000f, 0.7f, 0.0005f, 0.012f, 0.25f);
        var openHat = NoiseHit(203, 0.2f, FilterType.HighPass, 6500f, 0.7f, 0.001f, 0.06f, 0.2f);
        var pulse = new NoiseSource(204);
        // the same note sounds the same every time: render each one once
        var memo = new Dictionary<(int kind, int note), float[]>();
        // The key must cover everything that differs between calls. Bass is kind 0, pad 1 and stab
        // 2; a new layer needs its own number or it would be handed another layer's buffer for the
        // same note. The buffers are reused, so they must not be altered after rendering.
        float[] Once(int kind, int note, Func<float[]> make)
        {
            if (!memo.TryGetValue((kind, note), out var buf)) memo[(kind, note)] = buf = make();
            return buf;
        }
        for (int b = 0; b < bars; b++)
        {
            int t0 = Mixer.Samples(b * bar);
            // Turns a beat within this bar into a sample position in the whole mix. With 0.5 s
            // beats and 2 s bars, S(1.5f) in the fourth bar lies at 6.75 s.
            int S(float beats) => t0 + Mixer.Samples(beats * beat);
            // drums
            Mixer.Add(mix, kick, S(0), 0.9f, true);
            Mixer.Add(mix, kick, S(1.5f), 0.55f, true);
            Mixer.Add(mix, kick, S(2), 0.85f, true);
            if (b % 4 == 3) Mixer.Add(mix, kick, S(3.5f), 0.6f, true);
            Mixer.Add(mix, snare, S(1), 0.7f, true);
            Mixer.Add(mix, snare, S(3), 0.7f, true);
            // Off-beat eighths are louder than those on the beat and vary slightly, so the pattern
            // does not sound mechanical. The last eighth of every second bar uses the open hat.
            for (int e = 0; e < 8; e++)
                Mixer.Add(mix, e == 7 && b % 2 == 1 ? openHat : hat, S(e * 0.5f), e % 2 == 0 ? 0.6f : 0.9f + 0.1f * pulse.White(), true);
            // The last four bars add quiet hats a quarter beat after each eighth, which fills the
            // pattern out to sixteenths.
            if (b >= 8) for (int e = 0; e < 8; e++) Mixer.Add(mix, hat, S(e * 0.5f + 0.25f), 0.35f, true);
            // bass: root eighths with an octave kick at the end of the bar
            int root = chords[b][0] - 24;
            for (int e = 0; e < 8; e++)
            {
                // The seventh eighth jumps up an octave: over A minor the bass plays note 33 (55
                // Hz) and here 45 (110 Hz).
                int n = e == 6 ? root + 12 : root;
                var note = Once(0, n, () => Note(Waveform.Saw, Midi(n), beat * 0.4f, new Adsr(0.004f, 0.12f, 0.5f, 0.06f), 0.55f, 2, 6f, 700f, 1.2f));
                Mixer.Add(mix, note, S(e * 0.5f), 1f, true);
            }
            // pad: the chord, slow in, slow out
            foreach (int n in chords[b])
            {
                // Held for 1.9 s of the 2 s bar with a 0.6 s release, so each pad fades under the
                // next chord. The last one wraps round and fades under the first.
                var pad = Once(1, n, () => Note(Waveform.Saw, Midi(n), bar * 0.95f, new Adsr(0.4f, 0.5f, 0.8f, 0.6f), 0.16f, 2, 9f, 1400f));
                Mixer.Add(mix, pad, t0, 1f, true);
            }
            // a high, uneasy pulse on the fifth, off the beat
            if (b >= 4)
                for (int e = 0; e < 4; e++)
                {
                    int sn = chords[b][2] + 12;
                    var stab = Once(2, sn, () => Note(Waveform.Square, Midi(sn), beat * 0.15f, new Adsr(0.002f, 0.08f, 0.2f, 0.08f), 0.07f, 1, 0, 2500f));
                    Mixer.Add(mix, stab, S(e + 0.5f), 1f, true);
                }
        }
        // The delay is three quarters of a beat, 0.375 s, which keeps the echo in time. Wrapping
        // carries echoes from the end into the start; Normalize follows last because the echo and
        // the saturation both change the peak.
        Space.Echo(mix, beat * 0.75f, 0.25f, 0.12f, wrap: true);
        Shaper.Saturate(mix, 1.2f);
        Mixer.Normalize(mix, -3f);
        return mix;
    }

    private static float[] MenuMusic()
    {
        // 8 bars at 75: 25.6 s. Soft pads, a slow arpeggio, a heartbeat kick.
        float beat = 60f / 75f, bar = beat * 4f;
        int bars = 8;
        var mix = new float[Mixer.Samples(bar * bars)];
        // Each row needs four notes because the arpeggio's order reads indices 0 to 3, and there
        // must be a row for each of the 8 bars.
        int[][] chords =
        {
            new[] { 57, 60, 64, 67 }, new[] { 53, 57, 60, 64 }, new[] { 48, 52, 55, 59 }, new[] { 55, 59, 62, 65 },
            new[] { 57, 60, 64, 67 }, new[] { 50, 53, 57, 60 }, new[] { 53, 57, 60, 64 }, new[] { 52, 55, 59, 62 },
        };
        var kick = Thump(90f, 42f, 0.4f, 0.12f, 0.8f, 0.08f);
        new Biquad(FilterType.LowPass, 200f).Process(kick);
        var brush = NoiseHit(301, 0.3f, FilterType.BandPass, 5000f, 0.8f, 0.02f, 0.06f, 0.12f, 1);
        var memo = new Dictionary<(int kind, int note), float[]>();
        float[] Once(int kind, int note, Func<float[]> make)
        {
            if (!memo.TryGetValue((kind, note), out var buf)) memo[(kind, note)] = buf = make();
            return buf;
        }
        for (int b = 0; b < bars; b++)
        {
            int t0 = Mixer.Samples(b * bar);
            int S(float beats) => t0 + Mixer.Samples(beats * beat);
            Mixer.Add(mix, kick, S(0), 0.8f, true);
            Mixer.Add(mix, kick, S(2.5f), 0.45f, true);
            Mixer.Add(mix, brush, S(1), 1f, true);
            Mixer.Add(mix, brush, S(3), 1f, true);
            foreach (int n in chords[b])
            {
                // Held for the full 3.2 s bar, with a 1.2 s release that overlaps the next chord;
                // the last bar's release wraps to the start of the loop.
                var pad = Once(0, n, () => Note(Waveform.Triangle, Midi(n), bar, new Adsr(0.8f, 0.6f, 0.85f, 1.2f), 0.16f, 2, 7f, 1800f));
                Mixer.Add(mix, pad, t0, 1f, true);
            }
            int bn = chords[b][0] - 12;
            var bass = Once(1, bn, () => Note(Waveform.Sine, Midi(bn), bar * 0.9f, new Adsr(0.05f, 0.5f, 0.7f, 0.4f), 0.4f));
            Mixer.Add(mix, bass, t0, 1f, true);
            // arpeggio up and down the chord, an octave up, in eighths
            int[] order = { 0, 1, 2, 3, 2, 1, 2, 3 };
            for (int e = 0; e < 8; e++)
            {
                // Over the first chord the eight notes are 69, 72, 76, 79, 76, 72, 76, 79.
                int n = chords[b][order[e]] + 12;
                // Each tone rings for 1.2 s while a new one starts every 0.4 s, so about three
                // sound together.
                var tone = Once(2, n, () => Bell(Midi(n), beat * 1.5f, 0.35f, 0.22f, 0.3f, new[] { 1f, 2f, 3f }));
                Mixer.Add(mix, tone, S(e * 0.5f), 1f, true);
            }
        }
        Space.Echo(mix, beat * 0.75f, 0.35f, 0.25f, wrap: true);
        Mixer.Normalize(mix, -4f);
        return mix;
    }

    private static float[] StingWin()
    {
        var b = new float[Mixer.Samples(2.8f)];
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
        {
            // The first three notes are short steps of the run; the last is held to carry the
            // ending.
            float held = i == notes.Length - 1 ? 1.2f : 0.14f;
            Mixer.Add(b, Note(Waveform.Square, Midi(notes[i]), held, new Adsr(0.005f, 0.1f, 0.6f, 0.5f), 0.25f, 2, 8f, 3500f), Mixer.Samples(0.13f * i));
            Mixer.Add(b, Bell(Midi(notes[i] + 12), 1f, 0.4f, 0.2f, 0.3f), Mixer.Samples(0.13f * i));
        }
        foreach (int n in new[] { 48, 55, 60, 64 })
            Mixer.Add(b, Note(Waveform.Saw, Midi(n), 1.3f, new Adsr(0.02f, 0.3f, 0.7f, 0.9f), 0.15f, 2, 10f, 2000f), Mixer.Samples(0.39f));
        // The thump and the chord above start at 0.39 s, three steps of 0.13 s, so they land on
        // the last melody note. If the step changes, both times must change with it.
        Mixer.Add(b, Thump(110f, 50f, 0.5f, 0.12f, 0.8f), Mixer.Samples(0.39f));
        Space.Reverb(b, 0.7f, 0.4f, 0.25f);
        return Finish(b, -2f, 0.2f);
    }

    private static float[] StingLose()
    {
        var b = new float[Mixer.Samples(3.2f)];
        int[] notes = { 64, 60, 57, 56 };
        for (int i = 0; i < notes.Length; i++)
        {
            // The falling line takes 0.38 s per step and rests on its last note, which starts at
            // 1.14 s; the low chord and thump below use that same time and must move with it.
            float held = i == notes.Length - 1 ? 1.4f : 0.35f;
            Mixer.Add(b, Note(Waveform.Triangle, Midi(notes[i]), held, new Adsr(0.02f, 0.2f, 0.7f, 0.6f), 0.35f, 2, 14f, 1500f), Mixer.Samples(0.38f * i));
        }
        foreach (int n in new[] { 45, 52, 56 })
            Mixer.Add(b, Note(Waveform.Saw, Midi(n), 1.6f, new Adsr(0.3f, 0.4f, 0.7f, 0.9f), 0.12f, 2, 15f, 700f), Mixer.Samples(1.14f));
        Mixer.Add(b, Thump(60f, 35f, 1.2f, 0.4f, 0.7f), Mixer.Samples(1.14f));
        Space.Reverb(b, 0.8f, 0.5f, 0.25f);
        return Finish(b, -2f, 0.3f);
    }

    private static float[] StingEnd()
    {
        var b = new float[Mixer.Samples(2.4f)];
        Mixer.Add(b, Thump(90f, 30f, 2f, 0.5f, 1f, 0.4f), 0);
        Mixer.Add(b, NoiseHit(401, 1.5f, FilterType.LowPass, 2000f, 0.7f, 0.002f, 0.3f, 0.5f, 2, 150f), 0);
        foreach (int n in new[] { 45, 52, 57, 59 })
        {
            var swell = Note(Waveform.Saw, Midi(n), 1.2f, new Adsr(0.6f, 0.3f, 0.8f, 0.6f), 0.13f, 3, 12f, 0f);
            // Note got a low-pass of 0 and so left the saws bright; this sweep opens from 300 to
            // 2500 Hz instead. It works on the single swell before mixing, so the thump and noise
            // already in b are not filtered.
            Biquad.Sweep(swell, 0, swell.Length, FilterType.LowPass, 300f, 2500f, 1.5f);
            Mixer.Add(b, swell, Mixer.Samples(0.1f));
        }
        Space.Reverb(b, 0.8f, 0.4f, 0.3f);
        return Finish(b, -2f, 0.3f);
    }
}
