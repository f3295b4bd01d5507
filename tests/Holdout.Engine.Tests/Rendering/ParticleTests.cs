/*
 * Checks the life of particles and surface decals: how many a burst adds, how they move, fade and
 * expire, and how both pools stay within their capacity. Each test starts from an engine reset
 * with a fixed seed, adds to the current pool, then runs engine time forward and inspects what is
 * left. The last test makes sure that a burst given its own random source doesn't disturb the
 * engine's seeded one.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.Tests.Rendering;

public sealed class ParticleTests
{
    public ParticleTests() => EngineLoop.Reset(7);

    public static TheoryData<string> Presets => new() { "MuzzleFlash", "Blood", "Sparks", "Explosion", "Smoke" };

    /// <summary>
    /// The last arm catches every other name, so a preset added to the list above needs an arm of
    /// its own here or its row will test Smoke.
    /// </summary>
    private static BurstSettings Preset(string name) => name switch
    {
        "MuzzleFlash" => BurstSettings.MuzzleFlash,
        "Blood" => BurstSettings.Blood,
        "Sparks" => BurstSettings.Sparks,
        "Explosion" => BurstSettings.Explosion,
        _ => BurstSettings.Smoke,
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void EveryPreset_EmitsItsCount_AndIsGoneAfterItsLongestLife(string name)
    {
        var s = Preset(name);
        var fx = ParticleBursts.Current;
        fx.Emit(s, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(s.count, fx.Count);
        // Jitter can lengthen a life by its fraction, so a lifetime of 2 with jitter 0.5 may last
        // 3 seconds. The extra 0.05 allows for time advancing in whole frames.
        EngineLoop.RunSeconds(s.lifetime * (1 + s.lifetimeJitter) + 0.05f);
        Assert.Equal(0, fx.Count);
    }

    [Fact]
    public void Particles_StayInsideTheCone_AndGravityPullsThemDown()
    {
        var s = BurstSettings.Blood;
        // Without drag or jitter, and with a life of 5, all the particles outlive the one-second
        // run. The spread is the angle from the axis to the cone's edge, not the full opening.
        s.count = 200; s.spread = 30; s.gravity = 20; s.drag = 0; s.lifetime = 5; s.lifetimeJitter = 0;
        var fx = ParticleBursts.Current;
        fx.Emit(s, Vector3.Zero, Vector3.UnitX);
        // Checked before any time passes, as gravity would bend the velocities out of the cone.
        foreach (var p in fx.Particles)
            Assert.True(MathX.Angle(Vector3.UnitX, p.velocity) <= 30.01f, $"velocity {p.velocity} leaves the cone");
        EngineLoop.RunSeconds(1f);
        Assert.All(fx.Particles.ToArray(), p => Assert.True(p.velocity.Y < 0 && p.position.X > 0));
    }

    [Fact]
    public void TimeScaleZero_FreezesParticles()
    {
        var fx = ParticleBursts.Current;
        fx.Emit(BurstSettings.Smoke, Vector3.Zero, Vector3.UnitY);
        var before = fx.Particles[0].position;
        Time.timeScale = 0;
        EngineLoop.RunFrames(30);
        Assert.Equal(BurstSettings.Smoke.count, fx.Count);
        Assert.Equal(before, fx.Particles[0].position);
    }

    [Fact]
    public void AFullPool_GivesWayToNewBursts_WithoutGrowing()
    {
        var s = BurstSettings.Sparks;
        // A single burst larger than the whole pool: the count must stop exactly at the capacity.
        s.count = ParticleBursts.Capacity + 100;
        var fx = ParticleBursts.Current;
        fx.Emit(s, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(ParticleBursts.Capacity, fx.Count);
    }

    [Fact]
    public void SizeAndAlpha_RunFromBirthToDeath()
    {
        // Size runs evenly from 1 to 3 over the life, so it is 2 at age 1. Alpha holds at 1
        // through the first half and has dropped to 0.5 at three quarters, age 1.5.
        var p = new Particle { lifetime = 2, size = 1, endSize = 3, color = Color.white };
        Assert.Equal((1f, 1f), (p.currentSize, p.alpha));
        p.age = 1;
        Assert.Equal((2f, 1f), (p.currentSize, p.alpha));
        p.age = 1.5f;
        Assert.Equal(0.5f, p.alpha, 5);
    }
}

public sealed class DecalTests
{
    public DecalTests() => EngineLoop.Reset(7);

    [Fact]
    public void Decals_StayBounded_FadeLate_AndAreGoneAfterTheirLife()
    {
        var d = Decals.Current;
        for (int i = 0; i < Decals.Capacity + 40; i++)
            d.Add(new Vector3(i, 0, 0), Vector3.UnitY, 0.5f, new Color(0.3f, 0, 0, 1), 4f, 0f);
        Assert.Equal(Decals.Capacity, d.Count);
        // Checks fall at 2, 3.4 and 4.1 seconds of a 4-second life: still opaque at half-way,
        // partly faded near the end, then removed.
        EngineLoop.RunSeconds(2f);
        Assert.All(d.Items.ToArray(), x => Assert.Equal(1f, x.alpha, 3));
        EngineLoop.RunSeconds(1.4f);
        Assert.All(d.Items.ToArray(), x => Assert.InRange(x.alpha, 0.01f, 0.99f));
        EngineLoop.RunSeconds(0.7f);
        Assert.Equal(0, d.Count);
    }

    [Fact]
    public void ABurstWithItsOwnRandom_LeavesTheSeededStreamAlone()
    {
        // Seeding twice with the same number makes the first value known. If the burst drew from
        // the shared stream, the value read after it would be a later one. The count check proves
        // that particles were really emitted.
        Rng.InitState(3);
        float expected = Rng.value;
        Rng.InitState(3);
        ParticleBursts.Current.Emit(BurstSettings.BloodSpray, Vector3.Zero, Vector3.UnitY, new Random(1));
        Assert.Equal(BurstSettings.BloodSpray.count, ParticleBursts.Current.Count);
        Assert.Equal(expected, Rng.value);
    }
}
