using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.Content.Meshes;

namespace Holdout.Game.Content.Zombies;

/// <summary>The bones of one model variant, left and right at 0 and 1.</summary>
internal sealed class ZombieBones
{
    public GameObject root = null!, hips = null!, spine = null!, neck = null!, head = null!;
    public readonly GameObject[] shoulder = new GameObject[2], elbow = new GameObject[2], hand = new GameObject[2];
    public readonly GameObject[] leg = new GameObject[2], knee = new GameObject[2];
}

/// <summary>
/// The visible body of a zombie, put on bones that are already placed: every piece is drawn only, none has a
/// collider, and nothing here draws a random number, so the look can change freely without touching the
/// fight. The frame says where the bones are; the look says how thick, how bony or how swollen the body on
/// them is drawn, and how ragged its clothes are.
/// </summary>
internal static class ZombieDress
{
    // a chest that narrows to the waist and a skull that narrows to the chin: shared by every zombie, so the
    // horde still draws in a few instanced batches
    private static readonly Lazy<Mesh> s_chest = new(() => Tapered("Zombie Chest", 0.8f, 0.85f));
    private static readonly Lazy<Mesh> s_jaw = new(() => Tapered("Zombie Jaw", 0.7f, 0.8f));
    // low-poly rounds: a ball 1 m across and a rod 2 m long and 1 m across, as the primitives are
    private static readonly Lazy<Mesh> s_ball = new(() => { var m = new ModelMesh(); m.Ball(Vector3.Zero, new Vector3(0.5f), 8, 5, Color.white); return m.ToMesh("Zombie Ball"); });
    // the ball in fewer facets, for while it is small on screen (an elbow across the street); an odd number of
    // rings, as the full ball has, so that it stays within the full ball's bounds
    private static readonly Lazy<Mesh> s_ballPlain = new(() => { var m = new ModelMesh(); m.Ball(Vector3.Zero, new Vector3(0.5f), 6, 3, Color.white); return m.ToMesh("Zombie Ball Plain"); });

    /// <summary>Below this radius on screen, in pixels, a round piece is drawn in fewer facets.</summary>
    public const float PlainBallPixels = 20f;
    private static readonly Lazy<Mesh> s_rod = new(() => { var m = new ModelMesh(); m.Tube(new Vector3(0, -1f, 0), new Vector3(0, 1f, 0), 0.5f, 0.5f, 7, Color.white); return m.ToMesh("Zombie Rod"); });

    // torn cloth, rips and wounds lie flat on the body: of each only the face turned away from the body can ever be
    // seen, so it is drawn as that face alone (the outer face of a unit box, facing +z or −z), not as a box whose
    // other five faces the body hides or that are a sliver a centimetre thick
    private static readonly Lazy<Mesh> s_plateFront = new(() => Plate("Zombie Plate Front", 1f));
    private static readonly Lazy<Mesh> s_plateBack = new(() => Plate("Zombie Plate Back", -1f));

    private static Mesh Plate(string name, float side)
    {
        float z = 0.5f * side;
        var v = side > 0
            ? new[] { new Vector3(-0.5f, -0.5f, z), new Vector3(0.5f, -0.5f, z), new Vector3(0.5f, 0.5f, z), new Vector3(-0.5f, 0.5f, z) }
            : new[] { new Vector3(0.5f, -0.5f, z), new Vector3(-0.5f, -0.5f, z), new Vector3(-0.5f, 0.5f, z), new Vector3(0.5f, 0.5f, z) };
        var n = new Vector3(0, 0, side);
        var mesh = Mesh.Create(name, v, new[] { 0, 1, 2, 0, 2, 3 }, new[] { n, n, n, n },
            new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
        mesh.facing = n;
        return mesh;
    }

    /// <summary>A flat piece on the front (<paramref name="front"/>) or the back of the body: a box of
    /// <paramref name="size"/> of which only the outer face is drawn.</summary>
    private static GameObject Flat(GameObject bone, string name, Vector3 at, Vector3 size, Material mat, bool front = true)
        => Piece(bone, name, front ? s_plateFront.Value : s_plateBack.Value, at, size, mat);

    /// <summary>A unit box whose bottom face is <paramref name="bottomX"/> by <paramref name="bottomZ"/> of its top.</summary>
    private static Mesh Tapered(string name, float bottomX, float bottomZ)
    {
        var m = new ModelMesh();
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            bool top = i >= 4;
            int r = i % 4;
            float sx = r is 0 or 3 ? -0.5f : 0.5f, sz = r < 2 ? -0.5f : 0.5f;
            c[i] = new Vector3(sx * (top ? 1f : bottomX), top ? 0.5f : -0.5f, sz * (top ? 1f : bottomZ));
        }
        m.Hex(c, Color.white);
        return m.ToMesh(name);
    }

    private static GameObject Piece(GameObject bone, string name, Mesh mesh, Vector3 at, Vector3 size, Material mat, Vector3 euler = default)
    {
        var p = bone.CreateChild(name);
        p.transform.localPosition = at;
        p.transform.localRotation = MathX.Euler(euler);
        p.transform.localScale = size;
        var r = p.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = mat;
        if (ReferenceEquals(mesh, s_ball.Value))
        {
            r.plainMesh = s_ballPlain.Value;
            r.plainBelowPixels = PlainBallPixels;
        }
        return p;
    }

    private static GameObject Part(GameObject bone, string name, Vector3 at, Vector3 size, Material mat, PrimitiveType kind = PrimitiveType.Box, Vector3 euler = default)
    {
        var p = ZombieBuilder.Part(bone, name, at, size, mat, kind);
        if (euler != default) p.transform.localRotation = MathX.Euler(euler);
        return p;
    }

    /// <summary>How wide the torso and limbs are drawn, as shares of the frame's.</summary>
    private static (float girth, float depth, float limb) Bulk(ZombieBuild build) => build switch
    {
        ZombieBuild.Lanky => (0.86f, 0.82f, 0.72f),
        ZombieBuild.Bloated => (1.1f, 1.12f, 1.3f),
        _ => (1f, 1f, 1f),
    };

    public static void Body(ZombieBones b, ZombieFrame f, ZombieLook look, ZombieTemplates o)
    {
        var skin = o.Mat(look.skin);
        var face = look.face.Length > 0 ? o.Mat(look.face) : skin;
        var shirt = o.Mat(look.shirt, texture: SurfaceTexture.Noise);
        var trousers = o.Mat(look.trousers, texture: SurfaceTexture.Noise);
        var dark = o.Mat("#1E0E0C");
        var rot = o.Mat("#4E5A3A");
        var (girth, depth, limbK) = Bulk(look.build);
        float w = f.torsoW * girth, d = f.torsoD * depth, len = f.torsoLen, limb = f.limb * limbK;

        // hips and belt
        Part(b.hips, "Pelvis", new Vector3(0, 0.02f, 0), new Vector3(w * 0.95f, 0.18f, d * 0.95f), trousers);
        Part(b.hips, "Belt", new Vector3(0, 0.1f, 0), new Vector3(w * 0.97f, 0.035f, d * 0.97f), o.Mat("#2A1E14"));

        // the torso
        switch (look.build)
        {
            case ZombieBuild.Bloated:
                // the shirt rides up over a swollen belly; blotches on the skin
                Piece(b.spine, "Chest", s_chest.Value, new Vector3(0, len * 0.68f, 0), new Vector3(w, len * 0.64f, d), shirt);
                Piece(b.spine, "Belly", s_ball.Value, new Vector3(0, len * 0.3f, d * 0.16f), new Vector3(w * 1.08f, len * 0.72f, d * 1.35f), skin);
                Flat(b.spine, "Navel", new Vector3(0, len * 0.24f, d * 0.16f + d * 0.66f), new Vector3(0.03f, 0.03f, 0.02f), dark);
                Part(b.spine, "Blotch", new Vector3(w * 0.2f, len * 0.4f, d * 0.7f), new Vector3(0.09f, 0.07f, 0.03f), rot);
                Part(b.spine, "Blotch2", new Vector3(-w * 0.28f, len * 0.18f, d * 0.55f), new Vector3(0.07f, 0.06f, 0.03f), rot);
                break;
            case ZombieBuild.Lanky:
                // a narrow chest, the shirt ripped open down the front over the ribs
                Piece(b.spine, "Chest", s_chest.Value, new Vector3(0, len * 0.5f, 0), new Vector3(w, len, d), shirt);
                Flat(b.spine, "Ribcage", new Vector3(0, len * 0.56f, d * 0.5f + 0.004f), new Vector3(w * 0.5f, len * 0.56f, 0.01f), skin);
                for (int i = 0; i < 4; i++)
                    Flat(b.spine, "Rib" + i, new Vector3(0, len * (0.38f + 0.1f * i), d * 0.5f + 0.011f), new Vector3(w * 0.44f, 0.014f, 0.008f), o.Mat("#3F4B36"));
                Part(b.spine, "Collarbone", new Vector3(0, len * 0.93f, d * 0.42f), new Vector3(w * 0.8f, 0.025f, 0.03f), skin);
                break;
            default:
                Piece(b.spine, "Chest", s_chest.Value, new Vector3(0, len * 0.5f, 0), new Vector3(w, len, d), shirt);
                Part(b.spine, "Collar", new Vector3(0, len * 0.96f, d * 0.32f), new Vector3(w * 0.36f, 0.06f, d * 0.4f), skin, euler: new Vector3(-20f, 0, 0));
                Flat(b.spine, "Wound", new Vector3(w * 0.18f, len * 0.55f, d * 0.5f + 0.004f), new Vector3(0.08f, 0.1f, 0.01f), o.Mat("#5A0E0E"));
                break;
        }

        // neck and head
        float neckW = look.build switch { ZombieBuild.Bloated => 0.17f, ZombieBuild.Lanky => 0.065f, _ => 0.1f };
        Part(b.neck, "NeckMesh", new Vector3(0, 0.05f, 0), new Vector3(neckW, 0.13f, neckW), skin);
        Head(b.head, f.headSize, look, face, skin, dark, o);

        // arms and legs
        for (int k = 0; k < 2; k++)
        {
            bool bare = look.missingSleeve && k == 1;
            var sleeve = bare ? skin : shirt;
            float upper = f.upperArm, fore = f.foreArm;
            if (look.build == ZombieBuild.Lanky)
            {
                Piece(b.shoulder[k], "UpperArm", s_rod.Value, new Vector3(0, -upper * 0.5f, 0), new Vector3(limb, upper * 0.5f, limb), sleeve);
                Piece(b.elbow[k], "Elbow", s_ball.Value, Vector3.Zero, new Vector3(limb * 1.2f), skin);
                Piece(b.elbow[k], "ForeArm", s_rod.Value, new Vector3(0, -fore * 0.5f, 0), new Vector3(limb * 0.8f, fore * 0.5f, limb * 0.8f), skin);
            }
            else
            {
                Part(b.shoulder[k], "UpperArm", new Vector3(0, -upper * 0.5f, 0), new Vector3(limb, upper, limb), sleeve);
                if (look.build == ZombieBuild.Bloated)
                    Piece(b.shoulder[k], "Shoulder", s_ball.Value, new Vector3(0, -0.02f, 0), new Vector3(limb * 1.25f, limb * 1.1f, limb * 1.2f), sleeve);
                Part(b.elbow[k], "ForeArm", new Vector3(0, -fore * 0.5f, 0), new Vector3(limb * 0.85f, fore, limb * 0.85f), skin);
            }
            Hand(b.hand[k], look.build, skin);

            float thigh = f.legLen * 0.5f, shin = f.legLen * 0.5f - 0.06f;
            float legK = look.build switch { ZombieBuild.Bloated => 1.25f, ZombieBuild.Lanky => 0.8f, _ => 1f };
            Part(b.leg[k], "Thigh", new Vector3(0, -thigh * 0.5f, 0), new Vector3(f.limb * 1.2f * legK, thigh, f.limb * 1.2f * legK), trousers);
            Part(b.knee[k], "Shin", new Vector3(0, -shin * 0.5f, 0), new Vector3(f.limb * 1.05f * legK, shin, f.limb * 1.05f * legK), trousers);
            Part(b.knee[k], "Foot", new Vector3(0, -shin - 0.03f, 0.06f), new Vector3(0.12f, 0.07f, 0.26f), o.Mat("#2A2420"));
            if (look.torn && k == (look.build == ZombieBuild.Lanky ? 0 : 1))
                // a knee through a rip in the trousers
                Flat(b.knee[k], "KneeRip", new Vector3(0, -0.03f, f.limb * 0.55f * legK), new Vector3(f.limb * 0.8f * legK, 0.09f, 0.01f), skin);
        }
    }

    private static void Head(GameObject head, float hs, ZombieLook look, Material face, Material skin, Material dark, ZombieTemplates o)
    {
        var eyes = o.Mat(look.eyes, glow: true);
        var sockets = o.Mat("#1A2016");
        var teeth = o.Mat("#D8D0A8");
        switch (look.build)
        {
            case ZombieBuild.Lanky:
                // a narrow skull, sunken eyes, a long jaw hanging open
                Part(head, "Skull", new Vector3(0, hs * 0.58f, 0.0f), new Vector3(hs * 0.8f, hs * 0.8f, hs * 0.92f), face);
                Piece(head, "Jaw", s_jaw.Value, new Vector3(0, hs * 0.12f, hs * 0.04f), new Vector3(hs * 0.62f, hs * 0.36f, hs * 0.8f), face, new Vector3(10f, 0, 0));
                Flat(head, "SocketL", new Vector3(-hs * 0.19f, hs * 0.6f, hs * 0.45f), new Vector3(0.075f, 0.06f, 0.02f), sockets);
                Flat(head, "SocketR", new Vector3(hs * 0.19f, hs * 0.6f, hs * 0.45f), new Vector3(0.075f, 0.06f, 0.02f), sockets);
                // the eyes glow at the bottom of the sockets, a hair in front of their dark face
                Flat(head, "EyeL", new Vector3(-hs * 0.19f, hs * 0.6f, hs * 0.45f + 0.007f), new Vector3(0.03f, 0.025f, 0.01f), eyes);
                Flat(head, "EyeR", new Vector3(hs * 0.19f, hs * 0.6f, hs * 0.45f + 0.007f), new Vector3(0.03f, 0.025f, 0.01f), eyes);
                Flat(head, "Mouth", new Vector3(0, hs * 0.2f, hs * 0.44f), new Vector3(hs * 0.4f, 0.06f, 0.02f), dark);
                Flat(head, "Teeth", new Vector3(0, hs * 0.255f, hs * 0.44f + 0.004f), new Vector3(hs * 0.36f, 0.015f, 0.015f), teeth);
                Part(head, "Cheekbones", new Vector3(0, hs * 0.45f, hs * 0.4f), new Vector3(hs * 0.82f, 0.03f, 0.05f), skin);
                break;
            case ZombieBuild.Bloated:
                // a wide head, small eyes, heavy jowls
                Part(head, "Skull", new Vector3(0, hs * 0.55f, 0.01f), new Vector3(hs * 1.0f, hs * 0.9f, hs * 0.98f), face);
                Piece(head, "Jowls", s_ball.Value, new Vector3(0, hs * 0.13f, hs * 0.08f), new Vector3(hs * 1.08f, hs * 0.34f, hs * 0.86f), face);
                Flat(head, "EyeL", new Vector3(-hs * 0.2f, hs * 0.62f, hs * 0.5f), new Vector3(0.032f, 0.022f, 0.02f), eyes);
                Flat(head, "EyeR", new Vector3(hs * 0.2f, hs * 0.62f, hs * 0.5f), new Vector3(0.032f, 0.022f, 0.02f), eyes);
                Part(head, "Brow", new Vector3(0, hs * 0.72f, hs * 0.49f), new Vector3(hs * 0.8f, 0.03f, 0.03f), skin);
                Flat(head, "Mouth", new Vector3(0, hs * 0.3f, hs * 0.5f), new Vector3(hs * 0.5f, 0.04f, 0.02f), dark);
                Part(head, "Nose", new Vector3(0, hs * 0.45f, hs * 0.52f), new Vector3(0.05f, 0.05f, 0.05f), skin);
                break;
            default:
                Part(head, "Skull", new Vector3(0, hs * 0.56f, 0.01f), new Vector3(hs * 0.9f, hs * 0.88f, hs * 0.95f), face);
                Piece(head, "Jaw", s_jaw.Value, new Vector3(0, hs * 0.1f, hs * 0.04f), new Vector3(hs * 0.78f, hs * 0.26f, hs * 0.84f), face, new Vector3(6f, 0, 0));
                Flat(head, "EyeL", new Vector3(-hs * 0.2f, hs * 0.6f, hs * 0.49f), new Vector3(0.045f, 0.035f, 0.02f), eyes);
                Flat(head, "EyeR", new Vector3(hs * 0.2f, hs * 0.6f, hs * 0.49f), new Vector3(0.045f, 0.035f, 0.02f), eyes);
                Part(head, "Brow", new Vector3(0, hs * 0.7f, hs * 0.48f), new Vector3(hs * 0.86f, 0.035f, 0.04f), skin);
                // the mouth a hair proud of the skull's face (at 0.01 + 0.475 hs), the teeth a hair proud of the mouth
                Flat(head, "Mouth", new Vector3(0, hs * 0.22f, hs * 0.475f + 0.002f), new Vector3(hs * 0.48f, 0.045f, 0.02f), dark);
                Flat(head, "Teeth", new Vector3(hs * 0.05f, hs * 0.25f, hs * 0.475f + 0.0075f), new Vector3(hs * 0.3f, 0.014f, 0.012f), teeth);
                Part(head, "Nose", new Vector3(0, hs * 0.44f, hs * 0.5f), new Vector3(0.035f, 0.05f, 0.04f), skin);
                break;
        }
        Part(head, "EarL", new Vector3(-hs * (look.build == ZombieBuild.Bloated ? 0.52f : 0.46f), hs * 0.52f, 0), new Vector3(0.03f, 0.07f, 0.05f), skin);
        Part(head, "EarR", new Vector3(hs * (look.build == ZombieBuild.Bloated ? 0.52f : 0.46f), hs * 0.52f, 0), new Vector3(0.03f, 0.07f, 0.05f), skin);
    }

    /// <summary>
    /// A clawing hand: palm, three fingers hooked forward and a thumb, as one mesh (they never move apart, and one
    /// piece costs the drawing a fifth of five); a little farther off, where the fingers no longer show apart, the
    /// three are one hooked block; while small on screen it is a single block of the same size.
    /// </summary>
    private static void Hand(GameObject hand, ZombieBuild build, Material skin)
    {
        int b = (int)build;
        var r = Piece(hand, "Palm", s_hands[b].Value, Vector3.Zero, Vector3.One, skin).GetComponent<MeshRenderer>()!;
        r.midMesh = s_handMittens[b].Value;
        r.midBelowPixels = MittenHandPixels;
        r.plainMesh = s_handBlocks[b].Value;
        r.plainBelowPixels = PlainHandPixels;
    }

    /// <summary>Below this radius on screen, in pixels, a hand's three fingers are drawn as one block: the gaps between
    /// them would be about a pixel wide.</summary>
    public const float MittenHandPixels = 16f;

    /// <summary>Below this radius on screen, in pixels, a hand is drawn as one block: its fingers would be under two
    /// pixels wide.</summary>
    public const float PlainHandPixels = 8f;

    private static float HandScale(ZombieBuild build) => build switch { ZombieBuild.Bloated => 1.2f, ZombieBuild.Lanky => 0.85f, _ => 1f };

    // one hand mesh for each build, and its stand-in
    private static readonly Lazy<Mesh>[] s_hands = Enum.GetValues<ZombieBuild>().Select(bd => new Lazy<Mesh>(() => HandMesh(HandScale(bd)))).ToArray();
    private static readonly Lazy<Mesh>[] s_handBlocks = Enum.GetValues<ZombieBuild>().Select(bd => new Lazy<Mesh>(() =>
    {
        float k = HandScale(bd);
        var m = new ModelMesh();
        // a hair inside the hand on every side, so it never reaches past the bounds the hand is culled by
        m.Box(new Vector3(0, -0.07f * k, 0.008f * k), new Vector3(0.098f, 0.136f, 0.048f) * k, Color.white);
        return m.ToMesh("Zombie Hand Block");
    })).ToArray();

    private static readonly Lazy<Mesh>[] s_handMittens = Enum.GetValues<ZombieBuild>().Select(bd => new Lazy<Mesh>(() => HandMesh(HandScale(bd), fingersApart: false))).ToArray();

    private static Mesh HandMesh(float k, bool fingersApart = true)
    {
        var m = new ModelMesh();
        m.Box(new Vector3(0, -0.045f * k, 0), new Vector3(0.1f * k, 0.09f * k, 0.05f * k), Color.white);
        if (fingersApart)
            for (int i = 0; i < 3; i++)
            {
                float x = (-0.032f + 0.032f * i) * k;
                m.Box(new Vector3(x, -0.11f * k, 0.012f * k), new Vector3(0.024f * k, 0.065f * k, 0.026f * k), Color.white, new Vector3(-25f, 0, 0));
            }
        else
            // the three fingers side by side, gaps and all, as one block
            m.Box(new Vector3(0, -0.11f * k, 0.012f * k), new Vector3(0.088f * k, 0.065f * k, 0.026f * k), Color.white, new Vector3(-25f, 0, 0));
        m.Box(new Vector3(-0.05f * k, -0.06f * k, 0.02f * k), new Vector3(0.024f * k, 0.05f * k, 0.026f * k), Color.white, new Vector3(0, 0, 30f));
        return m.ToMesh(fingersApart ? "Zombie Hand" : "Zombie Hand Mitten");
    }

    // the pieces a zombie far away is drawn without: each would cover a pixel or two, yet costs as much to draw as
    // a limb (what makes the specials stand out is added afterwards and always drawn)
    private static readonly HashSet<string> s_details = new(StringComparer.Ordinal)
    {
        "Teeth", "Nose", "EarL", "EarR", "Brow", "Cheekbones", "SocketL", "SocketR",
        "Collar", "Wound", "Navel", "Blotch", "Blotch2", "Collarbone", "KneeRip",
    };

    private static bool IsDetail(string name)
        => s_details.Contains(name) || name.StartsWith("Hem", StringComparison.Ordinal) || name.StartsWith("Fray", StringComparison.Ordinal)
        || (name.Length == 4 && (name.StartsWith("Rip", StringComparison.Ordinal) || name.StartsWith("Rib", StringComparison.Ordinal)));

    /// <summary>
    /// Marks the small pieces of a dressed model variant as details of its body (see <see cref="MeshRenderer.detailOf"/>),
    /// so that a renderer may leave them out while the zombie is small on screen; eyes, mouth, limbs and clothes stay.
    /// </summary>
    public static void MarkDetails(GameObject variant, ZombieFrame f)
    {
        foreach (var r in variant.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!IsDetail(r.gameObject.name)) continue;
            r.detailOf = variant.transform;
            // judged from the feet, where the variant's root stands: near enough the middle for a body this size
            r.detailBodyRadius = f.height * 0.5f;
            // the ribs read as one pattern across the chest, so they go with the body, not one by one
            if (r.gameObject.name.StartsWith("Rib", StringComparison.Ordinal) && r.gameObject.name.Length == 4)
                r.detailWidth = f.torsoW * f.scale * 0.3f;
        }
    }

    // where the shirt is ripped through, as fractions of the torso's width and length (front, then back)
    private static readonly (float x, float y, float w, float h)[] s_holes =
    {
        (-0.22f, 0.62f, 0.16f, 0.1f), (0.18f, 0.34f, 0.12f, 0.14f), (0.3f, 0.78f, 0.08f, 0.07f),
        (0.1f, 0.5f, 0.18f, 0.12f), (-0.28f, 0.25f, 0.1f, 0.1f),
    };

    /// <summary>
    /// Torn clothes: the shirt's hem hangs in uneven strips, dark holes show through front and back, and the
    /// cuffs are frayed (the bare arm of a missing sleeve keeps a ragged stub at the shoulder).
    /// </summary>
    public static void Rags(ZombieBones b, ZombieFrame f, ZombieLook look, ZombieTemplates o)
    {
        var shirt = o.Mat(look.shirt, texture: SurfaceTexture.Noise);
        var dark = o.Mat("#24160F");
        var (girth, depth, limbK) = Bulk(look.build);
        float w = f.torsoW * girth, d = f.torsoD * depth, len = f.torsoLen;
        var spine = b.spine;
        // a swollen body's shirt ends above the belly
        float hem = look.build == ZombieBuild.Bloated ? len * 0.36f : 0f;
        const int strips = 7;
        for (int i = 0; i < strips; i++)
        {
            float x = (-0.5f + (i + 0.5f) / strips) * w * 0.96f;
            float l = 0.04f + 0.035f * ((i * 5 + 2) % 4);
            for (int side = -1; side <= 1; side += 2)
            {
                if (look.build == ZombieBuild.Bloated && side > 0 && i is > 1 and < 5) continue; // the belly pushes through
                float z = side * (d * 0.5f + 0.008f);
                if ((i + (side > 0 ? 0 : 1)) % 3 == 0) continue; // gaps where the cloth has gone
                Flat(spine, $"Hem{(side > 0 ? "F" : "B")}{i}", new Vector3(x, hem - l * 0.5f + 0.02f, z), new Vector3(w / strips * 0.8f, l, 0.012f), shirt, side > 0);
                Flat(spine, $"HemEdge{(side > 0 ? "F" : "B")}{i}", new Vector3(x, hem - l + 0.02f, z), new Vector3(w / strips * 0.8f, 0.018f, 0.016f), dark, side > 0);
            }
        }
        for (int i = 0; i < s_holes.Length; i++)
        {
            var (hx, hy, hw, hh) = s_holes[i];
            if (look.build == ZombieBuild.Bloated && hy * len < hem + 0.04f) continue;
            if (look.build == ZombieBuild.Lanky && i < 3 && MathF.Abs(hx) < 0.26f) continue; // the ribs show there already
            float z = i < 3 ? d * 0.5f + 0.006f : -(d * 0.5f + 0.006f);
            Flat(spine, "Rip" + i, new Vector3(hx * w, hy * len, z), new Vector3(hw * w + 0.02f, hh * len, 0.01f), dark, i < 3);
        }
        for (int k = 0; k < 2; k++)
        {
            var shoulder = b.shoulder[k];
            bool bare = look.missingSleeve && k == 1;
            float limb = f.limb * limbK;
            // a bare arm keeps a torn stub at the shoulder; a sleeve ends in a frayed cuff
            float y = bare ? -0.06f : -f.upperArm + 0.015f;
            float width = limb * 1.12f;
            if (bare) Part(shoulder, "SleeveStub", new Vector3(0, -0.03f, 0), new Vector3(width, 0.07f, width), shirt);
            for (int q = 0; q < 4; q++)
            {
                float a = q * MathF.PI * 0.5f + 0.4f;
                float l = 0.025f + 0.02f * (q % 2);
                Part(shoulder, $"Fray{q}", new Vector3(MathF.Cos(a) * width * 0.42f, y - l * 0.5f, MathF.Sin(a) * width * 0.42f),
                    new Vector3(width * 0.3f, l, width * 0.3f), q % 2 == 0 ? dark : shirt);
            }
        }
    }
}
