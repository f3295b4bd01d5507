using System.Globalization;
using System.Numerics;
using System.Text;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Content.Zombies;
using Holdout.Game.Enemies;

namespace Holdout.Game.Tests.Enemies;

/// <summary>How a zombie is drawn must never change how it moves, fights or is hit.</summary>
public sealed class ZombieLookTests
{
    public static TheoryData<ZombieKind> Kinds() => new(Enum.GetValues<ZombieKind>());

    /// <summary>Every look dressed differently: another body shape, the clothes torn the other way, other colours.</summary>
    private static ZombieLook[] Redressed(ZombieKind kind) => ZombieBuilder.Looks(kind).Select((l, i) => l with
    {
        build = (ZombieBuild)(((int)l.build + 1 + i) % 3),
        torn = !l.torn,
        missingSleeve = !l.missingSleeve,
        shirt = "#FF00FF",
        skin = "#406040",
    }).ToArray();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ADifferentLook_LeavesEveryColliderWhereItWas_WhileTheZombieWalksAndFights(ZombieKind kind)
    {
        var (shipped, shippedLook) = Play(kind, null);
        var (redressed, redressedLook) = Play(kind, Redressed);
        Assert.NotEqual(shippedLook, redressedLook); // the bodies are drawn differently …
        Assert.Equal(shipped, redressed);             // … and move and are hit exactly alike
    }

    [Fact]
    public void BuildingTheTemplates_DrawsNothingFromTheGamesRandomStream()
    {
        _ = new ZombieFixture();
        Rng.InitState(5);
        foreach (var kind in Enum.GetValues<ZombieKind>()) ZombieTemplates.Current.Get(kind);
        uint after = Rng.NextUInt();
        Rng.InitState(5);
        Assert.Equal(Rng.NextUInt(), after);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void FarAway_AZombieLosesOnlyItsSmallPieces_AllJudgedByItsOwnVariant(ZombieKind kind)
    {
        _ = new ZombieFixture();
        var zombie = ZombieTemplates.Current.Get(kind).GetComponent<Zombie>()!;
        // what a zombie must keep at any distance: its shape, its face, and what marks out a special one
        string[] kept = { "Skull", "Jaw", "EyeL", "EyeR", "Mouth", "Chest", "UpperArm", "ForeArm", "Palm", "Thigh", "Shin", "Foot",
            "HairL", "Grin", "Visor", "Spike0", "Syringe0", "Drool", "Shield", "Slab", "Barrel" };
        int details = 0;
        foreach (var variant in zombie.zombieModel)
        {
            foreach (var r in variant.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (r.detailOf is null) continue;
                details++;
                Assert.Same(variant.transform, r.detailOf);
                Assert.InRange(r.detailBodyRadius, 0.5f, 1.5f);
                Assert.DoesNotContain(r.gameObject.name, kept);
            }
            // the clown's red nose belongs to its look; an ordinary nose is a detail
            if (kind == ZombieKind.Clown)
                Assert.Contains(variant.GetComponentsInChildren<MeshRenderer>(true), r => r.gameObject.name == "Nose" && r.detailOf is null);
        }
        Assert.True(details > 0, "no detail marked");
        // a copy's details follow the copy, not the template
        var copy = EngineObject.Instantiate(zombie.gameObject).GetComponent<Zombie>()!;
        foreach (var variant in copy.zombieModel)
            Assert.All(variant.GetComponentsInChildren<MeshRenderer>(true), r => Assert.True(r.detailOf is null || r.detailOf == variant.transform));
    }

    [Fact]
    public void ALookListThatDoesNotMatchTheVariants_IsRefusedByName()
    {
        _ = new ZombieFixture();
        World.Current.SetService(new ZombieTemplates(k => ZombieBuilder.Looks(k).Take(1).ToArray()));
        var e = Assert.Throws<ArgumentException>(() => ZombieTemplates.Current.Get(ZombieKind.Yellow));
        Assert.Contains("Yellow", e.Message);
    }

    /// <summary>
    /// One zombie per model variant walks to the player and fights for three seconds; returns every collider's
    /// world box frame by frame (and the random stream's next draw), and separately what is drawn.
    /// </summary>
    private static (string hits, string drawn) Play(ZombieKind kind, Func<ZombieKind, ZombieLook[]>? looks)
    {
        var f = new ZombieFixture(seed: 3);
        if (looks is not null) World.Current.SetService(new ZombieTemplates(looks));
        var template = ZombieTemplates.Current.Get(kind);
        int variants = template.GetComponent<Zombie>()!.zombieModel.Length;
        var zombies = new List<Zombie>();
        for (int v = 0; v < variants; v++)
        {
            var z = f.Spawn(kind, new Vector3(-3f + 3f * v, 0, 6f));
            EngineLoop.Frame(1f / 60f);
            for (int i = 0; i < variants; i++) z.zombieModel[i].SetActive(i == v);
            z.animator!.controller = z.modelControllers[v];
            zombies.Add(z);
        }
        var hits = new StringBuilder();
        for (int frame = 0; frame < 180; frame++)
        {
            EngineLoop.Frame(1f / 60f);
            if (frame % 15 != 0) continue;
            foreach (var z in zombies)
                foreach (var c in z.GetComponentsInChildren<Collider>(true))
                {
                    if (!c.enabled || !c.gameObject.activeInHierarchy) continue;
                    var b = c.bounds;
                    hits.Append(c.name).Append(' ').Append(V(b.center)).Append(' ').Append(V(b.extents)).Append('\n');
                }
        }
        hits.Append("hits taken ").Append(f.PlayerHits).Append(", next draw ").Append(Rng.NextUInt());

        var drawn = new StringBuilder();
        foreach (var r in template.GetComponentsInChildren<MeshRenderer>(true))
            drawn.Append(r.name).Append(' ').Append(r.sharedMaterial?.name).Append(' ').Append(V(r.transform.localScale)).Append('\n');
        return (hits.ToString(), drawn.ToString());
    }

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:F4},{v.Y:F4},{v.Z:F4}");
}
