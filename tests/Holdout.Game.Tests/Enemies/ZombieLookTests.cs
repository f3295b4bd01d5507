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

    // the player's view: 720 pixels down, 80 degrees
    private const float PixelsPerUnit = 429f;

    private static bool Kept(MeshRenderer r, float depth)
        => ScreenSize.KeepsDetail(r.detailBodyRadius, depth,
            r.detailWidth > 0f ? r.detailWidth : ScreenSize.MiddleSide(r.transform.localToWorldMatrix, r.mesh!.bounds.size), depth, PixelsPerUnit);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void OnScreen_ANearZombieKeepsEveryPiece_FartherOffTheLinesAPixelThinGoFirst(ZombieKind kind)
    {
        _ = new ZombieFixture();
        var zombie = ZombieTemplates.Current.Get(kind).GetComponent<Zombie>()!;
        foreach (var variant in zombie.zombieModel)
        {
            var details = variant.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.detailOf is not null).ToArray();
            // distances for a body of ordinary height (a big one is judged as far as it is large)
            float k = details[0].detailBodyRadius / 0.9f;
            Assert.All(details, r => Assert.True(Kept(r, 2f * k), $"{variant.name}: {r.name} left out at 2 m"));
            // at 8 m teeth, a brow or a hem's edge are under two pixels wide, an ear is not
            Assert.Contains(details, r => !Kept(r, 8f * k));
            Assert.Contains(details, r => r.name == "EarL" && Kept(r, 8f * k));
            Assert.All(details, r => Assert.False(Kept(r, 14f * k), $"{variant.name}: {r.name} kept on a body 14 m off"));
            // a thin body's ribs are one pattern: they stay as long as the body keeps any detail
            Assert.All(details.Where(r => r.name.StartsWith("Rib", StringComparison.Ordinal) && r.name.Length == 4),
                r => Assert.True(Kept(r, 10f * k), $"{variant.name}: {r.name} left out at 10 m"));
        }
    }

    [Fact]
    public void FlatPieces_ShowTheirFaceAwayFromTheBone_TheyLieOn()
    {
        _ = new ZombieFixture();
        int plates = 0;
        foreach (var kind in Enum.GetValues<ZombieKind>())
            foreach (var variant in ZombieTemplates.Current.Get(kind).GetComponent<Zombie>()!.zombieModel)
                foreach (var r in variant.GetComponentsInChildren<MeshRenderer>(true))
                {
                    if (r.mesh is not { triangles.Length: 6 } plate || !plate.name.StartsWith("Zombie Plate", StringComparison.Ordinal)) continue;
                    plates++;
                    var m = r.transform.localToWorldMatrix;
                    // the way it says it faces is the way its corners wind, which is what culling goes by
                    var v = plate.vertices; var t = plate.triangles;
                    Assert.True(Vector3.Dot(Vector3.Cross(v[t[1]] - v[t[0]], v[t[2]] - v[t[0]]), plate.facing) > 0f, $"{plate.name} winds against its facing");
                    var normal = ScreenSize.FacingAfter(m, plate.facing);
                    var outward = r.transform.position - r.transform.parent!.position;
                    Assert.True(Vector3.Dot(normal, outward) > 0f, $"{kind} {variant.name}: {r.name} faces into the body");
                    // drawn as it was: the face lies where the box's outer face was
                    var face = Vector3.Transform(plate.vertices[0], m);
                    Assert.True(Vector3.Dot(face - r.transform.position, normal) > 0f, $"{r.name}: its face is not on the outer side");
                }
        Assert.True(plates > 0, "no flat piece found");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheFace_EyesMouthAndTeethLieOnTopOfWhatTheySitOn_NotInsideIt_AsOneFaceEach(ZombieKind kind)
    {
        _ = new ZombieFixture();
        foreach (var variant in ZombieTemplates.Current.Get(kind).GetComponent<Zombie>()!.zombieModel)
        {
            var pieces = variant.GetComponentsInChildren<MeshRenderer>(true);
            foreach (var feature in pieces.Where(r => r.name is "EyeL" or "EyeR" or "Mouth" or "Teeth"))
            {
                // a feature flat on the face is its outer face alone: two triangles, not a box
                Assert.Equal(6, feature.mesh!.triangles.Length);
                // the middle of that face, a hair out from it, lies inside no other piece: it is seen from the front
                var m = feature.transform.localToWorldMatrix;
                var point = Vector3.Transform(new Vector3(0, 0, 0.5f), m) + Vector3.Normalize(ScreenSize.FacingAfter(m, feature.mesh.facing)) * 1e-4f;
                foreach (var other in pieces)
                {
                    // what marks out a special may lie over the face on purpose: a visor, a painted grin, drool
                    if (other == feature || other.name is "Visor" or "Grin" or "Drool") continue;
                    Assert.True(Matrix4x4.Invert(other.transform.localToWorldMatrix, out var inv));
                    // a flat piece stands for the box it is the outer face of
                    bool flat = other.mesh!.facing != Vector3.Zero;
                    var local = Vector3.Transform(point, inv) - (flat ? Vector3.Zero : other.mesh.bounds.center);
                    var e = flat ? new Vector3(0.5f) : other.mesh.bounds.extents;
                    bool inside = MathF.Abs(local.X) < e.X && MathF.Abs(local.Y) < e.Y && MathF.Abs(local.Z) < e.Z;
                    Assert.False(inside, $"{kind} {variant.name}: {feature.name} is hidden inside {other.name}");
                }
            }
        }
    }

    [Fact]
    public void StandIns_AreClosed_WithFewerFacetsWithinTheBoundsOfWhatTheyStandFor()
    {
        _ = new ZombieFixture();
        var rounds = Enum.GetValues<ZombieKind>()
            .SelectMany(k => ZombieTemplates.Current.Get(k).GetComponent<Zombie>()!.zombieModel)
            .SelectMany(v => v.GetComponentsInChildren<MeshRenderer>(true))
            .Where(r => r.plainMesh is not null).ToArray();
        Assert.Contains(rounds, r => r.name == "Belly");
        Assert.Contains(rounds, r => r.name == "Palm");
        Assert.Contains(rounds, r => r.name == "Palm" && r.midMesh is not null);
        foreach (var mesh in rounds.Select(r => r.mesh!).Distinct())
        {
            var owner = rounds.First(r => r.mesh == mesh);
            AssertClosed(mesh);
            // each form plainer than the one before, and drawn at fewer pixels
            var forms = new[] { mesh, owner.midMesh, owner.plainMesh! }.OfType<Mesh>().ToArray();
            if (owner.midMesh is not null) Assert.True(owner.midBelowPixels > owner.plainBelowPixels, $"{mesh.name}: the middle form is never drawn");
            for (int i = 1; i < forms.Length; i++)
            {
                var form = forms[i];
                AssertClosed(form);
                Assert.True(form.triangles.Length < forms[i - 1].triangles.Length, $"{form.name} is no plainer than {forms[i - 1].name}");
                Assert.True(Vector3.Max(form.bounds.max, mesh.bounds.max) == mesh.bounds.max && Vector3.Min(form.bounds.min, mesh.bounds.min) == mesh.bounds.min,
                    $"{form.name} reaches outside the bounds it is culled by");
            }
        }
    }

    /// <summary>Every triangle has an area and every edge (by position) is shared by exactly two of them: no holes, no slivers.</summary>
    private static void AssertClosed(Mesh mesh)
    {
        var v = mesh.vertices; var t = mesh.triangles;
        // to a tenth of a millimetre (the seam and the poles repeat a corner in other rounding)
        (int, int, int) P(int i) => ((int)MathF.Round(v[i].X * 1e4f), (int)MathF.Round(v[i].Y * 1e4f), (int)MathF.Round(v[i].Z * 1e4f));
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Length() > 1e-6f, $"{mesh.name}: triangle {i / 3} has no area");
            for (int k = 0; k < 3; k++)
            {
                var a = P(t[i + k]); var b = P(t[i + (k + 1) % 3]);
                var key = a.CompareTo(b) < 0 ? (a, b) : (b, a);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        Assert.All(edges, e => Assert.True(e.Value == 2, $"{mesh.name}: edge {e.Key} is shared by {e.Value}"));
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
