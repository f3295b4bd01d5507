using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Game.Content.Weapons;

namespace Holdout.Game.Tests.Weapons;

/// <summary>The weapons as they are drawn in the hand: where the flash starts, and how big each one looks.</summary>
public sealed class WeaponLookTests
{
    public WeaponLookTests() => EngineLoop.Reset();

    private static WeaponModel Build(string kind) => WeaponModels.Build(GameObject.CreateTemplate("Weapon " + kind).transform, kind);

    public static TheoryData<string> Models() => new(WeaponCatalog.Models);

    [Theory]
    [MemberData(nameof(Models))]
    public void TheMuzzle_IsAtTheFrontOfTheBarrel(string kind)
    {
        var m = Build(kind);
        var mesh = m.body[0].mesh!;
        // the flash starts where the body ends …
        Assert.InRange(m.muzzle.Z, mesh.bounds.max.Z - 0.015f, mesh.bounds.max.Z + 0.01f);
        // … on the barrel itself, not beside it
        float nearest = mesh.vertices.Min(v => Vector3.Distance(v, m.muzzle));
        Assert.True(nearest < 0.03f, $"{kind}: the nearest point of the body is {nearest:F3} m from the muzzle");
    }

    [Fact]
    public void APistol_LooksSmallerInTheHandThanEveryLongGun_AndTheSniperIsTheLongest()
    {
        var models = WeaponCatalog.Models.ToDictionary(k => k, Build);
        float Length(string k) => models[k].body[0].mesh!.bounds.size.Z;
        // how much of the view a weapon fills: its length over how far from the eye it is held
        float Apparent(string k) => Length(k) / models[k].hold.Z;
        foreach (var k in WeaponCatalog.Models.Where(k => k != "pistol"))
            Assert.True(Apparent("pistol") < Apparent(k) * 0.6f, $"the pistol looks {Apparent("pistol"):F2} long, {k} {Apparent(k):F2}");
        Assert.True(Length("smg") < Length("rifle"));
        Assert.Equal("sniper", WeaponCatalog.Models.MaxBy(Length));
    }
}
