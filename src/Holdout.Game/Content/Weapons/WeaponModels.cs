/*
 * Turns the name of a weapon kind into a renderable model. Build takes the kind's body and
 * magazine meshes from a shared cache, which Shape fills the first time a kind is asked for, hangs
 * them under the given root, and then sets the sockets, the hold and the sight. The kinds appear
 * in two switches, Shape for geometry and Build for positions, and both send an unlisted name to
 * the plasma branch. The positions are hand-matched to the geometry, so a change in one switch
 * usually needs its partner in the other. WeaponKitBuilder reads the finished model to place the
 * muzzle, ejection, scope and magazine components.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.Player.Weapons.Kit;
using Holdout.Game.Content.Meshes;
using static Holdout.Game.Content.Weapons.Shapes;

namespace Holdout.Game.Content.Weapons;

/// <summary>What a built weapon model offers to the rest of the weapon: its parts and its sockets.</summary>
internal sealed class WeaponModel
{
    /// <summary>
    /// Body is at index 0, with the plasma coils after it. The kit builder copies this list into
    /// the weapon's material component and makes a darkened aiming copy for each entry whose
    /// material is lit.
    /// </summary>
    public readonly List<MeshRenderer> body = new();
    /// <summary>
    /// Empty until Sight or Scope assigns four parts. The order is a contract with the kit builder,
    /// which puts the scope component on part 0 and names index 3 as the part to hide.
    /// </summary>
    public MeshRenderer[] scope = Array.Empty<MeshRenderer>();
    /// <summary>
    /// Null only until Build sets it. The kit builder uses it without a null check to attach the
    /// magazine component.
    /// </summary>
    public MeshRenderer? magazine;
    /// <summary>
    /// The end of the barrel in the weapon's space. The kit builder places its Muzzle node here and
    /// hangs the flash in front of it, so a barrel lengthened in Shape needs a new value.
    /// </summary>
    public Vector3 muzzle;
    /// <summary>
    /// Position of the node that becomes the weapon's ejection socket. It lies at positive x in
    /// each kind, the side where Shape draws the dark ports.
    /// </summary>
    public Vector3 ejection;
    /// <summary>Where the left hand holds the weapon, in the weapon's space.</summary>
    public Vector3 leftHand;
    /// <summary>How far the magazine drops during a reload.</summary>
    public Vector3 magazineDrop = new(0f, -0.12f, 0f);
    /// <summary>Where the arms hold the grip, in the camera's space: a pistol at arm's length, long guns closer in.</summary>
    public Vector3 hold = ArmsAnimations.TiltRest;
}

/// <summary>
/// The eleven weapon silhouettes along +z with the grip at the origin. Each body is one mesh of shaded pieces
/// (vertex colours: blued and bare steel, polymer, wood, paint), the magazine a second one that the reload
/// moves; every model has a sight of four parts (the fourth is hidden while aiming) and a muzzle.
/// </summary>
internal static class WeaponModels
{
    /// <summary>
    /// This and the next three are for parts with a renderer of their own: sights, scope, coils and
    /// plasma cell. Pieces inside the body mesh take their colours from the palette below instead.
    /// </summary>
    private static readonly Material Gunmetal = Mat("Gunmetal", new Color(0.3f, 0.32f, 0.35f));
    private static readonly Material Polymer = Mat("Polymer", new Color(0.17f, 0.17f, 0.19f));
    private static readonly Material Lens = Mat("Lens", new Color(0.3f, 0.55f, 0.75f), new Color(0.05f, 0.12f, 0.2f));
    /// <summary>
    /// Being unlit, it is skipped when the kit builder makes aiming copies, so the coils get a null
    /// entry there rather than a darkened material.
    /// </summary>
    private static readonly Material Glow = Mat("Plasma Glow", new Color(0.3f, 0.95f, 1f), new Color(0.2f, 0.8f, 1f), unlit: true);
    /// <summary>The body's own colours are in its vertices.</summary>
    private static readonly Material Finish = Mat("Weapon Finish", Color.white);

    // the palette: light enough that the sun shades the faces apart (a slab of black reads as no gun at all)
    private static readonly Color Blued = new(0.24f, 0.25f, 0.28f);
    private static readonly Color Metal = new(0.34f, 0.36f, 0.39f);
    private static readonly Color Bare = new(0.6f, 0.62f, 0.66f);
    private static readonly Color Black = new(0.15f, 0.15f, 0.17f);
    /// <summary>
    /// Nearly black, for ports, vents and grooves. These are thin boxes laid slightly proud of a
    /// surface, not holes cut into it.
    /// </summary>
    private static readonly Color Slot = new(0.06f, 0.06f, 0.07f);
    private static readonly Color Walnut = new(0.47f, 0.28f, 0.13f);
    private static readonly Color Grain = new(0.36f, 0.2f, 0.09f);
    private static readonly Color Sand = new(0.64f, 0.54f, 0.37f);
    private static readonly Color Drab = new(0.31f, 0.35f, 0.22f);
    private static readonly Color Brass = new(0.8f, 0.62f, 0.26f);
    private static readonly Color ShellRed = new(0.72f, 0.12f, 0.09f);
    private static readonly Color Ivory = new(0.86f, 0.87f, 0.9f);

    /// <summary>
    /// One mesh pair per kind name, compared case-sensitively and kept for the life of the process.
    /// Weapons of the same kind draw the same Mesh objects, so altering one after Build alters them
    /// all. Read and written only under its own lock.
    /// </summary>
    private static readonly Dictionary<string, (Mesh body, Mesh mag)> s_meshes = new(StringComparer.Ordinal);

    /// <summary>
    /// Expects the root to be on its final layer already, since the mesh parts copy it when
    /// created. A call adds new children without looking for old ones, so a second call on the same
    /// root would leave two models there.
    /// </summary>
    public static WeaponModel Build(Transform root, string kind)
    {
        var m = new WeaponModel();
        var t = root;
        (Mesh body, Mesh mag) meshes;
        // Shape runs inside the lock, so two threads asking for a new kind cannot both build it or
        // write to the dictionary at once; the second waits and finds the entry. If Shape throws,
        // nothing is stored and the next call tries again.
        lock (s_meshes)
            if (!s_meshes.TryGetValue(kind, out meshes)) s_meshes[kind] = meshes = Shape(kind);
        // Body and magazine sit at the root with no offset, because Shape gives the vertices of
        // both in the weapon's own space.
        m.body.Add(MeshPart(t, "Body", meshes.body, Finish));
        // Kept out of the body list, so the kit builder's darkened aiming materials do not cover
        // the magazine.
        m.magazine = MeshPart(t, "Magazine", meshes.mag, kind == "plasma" ? Glow : Finish);
        // Coordinates here follow Shape. For the rifle, the muzzle at z 0.6 is where the flash
        // hider ends, and the ejection point at x 0.03 lies just outside the port drawn at x
        // 0.026. A case that leaves out hold or magazineDrop keeps the default from WeaponModel.
        switch (kind)
        {
            case "pistol":
                m.muzzle = new(0f, 0.045f, 0.145f); m.ejection = new(0.018f, 0.055f, 0.02f); m.leftHand = new(-0.03f, -0.045f, 0.01f);
                m.hold = new(0.14f, -0.15f, 0.5f);
                m.magazineDrop = new(0f, -0.1f, 0f);
                // The height is chosen to seat the sight on the slide. The slide's top is at 0.045
                // + 0.016 = 0.061, and the sight base, centred 0.012 below 0.07 and 0.006 thick,
                // also tops out at 0.061.
                Sight(m, t, 0.07f, -0.035f, 0.125f, false);
                break;
            case "smg":
                // The left hand's z of 0.22 is that of the vertical foregrip in Shape, so the two
                // move together.
                m.muzzle = new(0f, 0.04f, 0.375f); m.ejection = new(0.025f, 0.05f, 0.08f); m.leftHand = new(-0.015f, -0.045f, 0.22f);
                m.hold = new(0.15f, -0.17f, 0.43f);
                Sight(m, t, 0.086f, 0.0f, 0.17f, false);
                break;
            case "rifle":
                m.muzzle = new(0f, 0.045f, 0.6f); m.ejection = new(0.03f, 0.055f, 0.1f); m.leftHand = new(-0.02f, -0.005f, 0.33f);
                Sight(m, t, 0.1f, 0.02f, 0.3f, true);
                break;
            case "shotgun":
                m.muzzle = new(0f, 0.055f, 0.665f); m.ejection = new(0.028f, 0.05f, 0.01f); m.leftHand = new(-0.02f, -0.02f, 0.34f);
                // The magazine mesh here is a single shell under the receiver, so it travels only
                // a quarter of the default 0.12.
                m.magazineDrop = new(0f, -0.03f, 0f);
                Sight(m, t, 0.086f, 0.0f, 0.62f, false);
                break;
            case "battle":
                m.muzzle = new(0f, 0.035f, 0.74f); m.ejection = new(0.03f, 0.06f, 0.12f); m.leftHand = new(-0.02f, -0.005f, 0.37f);
                Sight(m, t, 0.1f, 0.0f, 0.3f, false);
                break;
            case "lmg":
                m.muzzle = new(0f, 0.05f, 0.8f); m.ejection = new(0.045f, 0.05f, 0.1f); m.leftHand = new(-0.03f, -0.02f, 0.34f);
                m.hold = new(0.17f, -0.2f, 0.42f);
                Sight(m, t, 0.134f, 0.0f, 0.3f, false);
                break;
            case "heavy":
                m.muzzle = new(0f, 0.045f, 0.85f); m.ejection = new(0.04f, 0.06f, 0.12f); m.leftHand = new(-0.03f, -0.01f, 0.4f);
                m.hold = new(0.16f, -0.19f, 0.4f);
                Sight(m, t, 0.124f, 0.02f, 0.3f, true);
                break;
            case "sniper":
                m.muzzle = new(0f, 0.04f, 0.95f); m.ejection = new(0.03f, 0.05f, 0.06f); m.leftHand = new(-0.02f, -0.02f, 0.32f);
                // The only kind that uses Scope in place of Sight. It still yields four parts with
                // the hidden one last, so the kit builder treats both alike.
                Scope(m, t, 0.1f, 0.0f, 0.3f, 0.045f);
                break;
            case "autoshot":
                m.muzzle = new(0f, 0.06f, 0.6f); m.ejection = new(0.04f, 0.06f, 0.1f); m.leftHand = new(-0.025f, -0.01f, 0.4f);
                // The drum moves a little forward as well as down.
                m.magazineDrop = new(0f, -0.1f, 0.02f);
                Sight(m, t, 0.123f, 0.02f, 0.3f, true);
                break;
            case "minigun":
                // The hand goes up to the carry handle, whose bar Shape draws at y 0.14 and z
                // 0.02, not under the barrels as on the long guns.
                m.muzzle = new(0f, 0.04f, 0.6f); m.ejection = new(0.06f, 0.02f, 0.0f); m.leftHand = new(-0.02f, 0.12f, 0.02f);
                m.hold = new(0.16f, -0.2f, 0.4f);
                Sight(m, t, 0.15f, -0.02f, 0.08f, false);
                break;
            default: // plasma
                // The coils need Glow, while the body mesh is drawn with a single material, so
                // they are separate renderers. Their centres fall at z 0.35, 0.42 and 0.49; each
                // is 0.035 long, which leaves gaps of the same length over the thin core tube
                // drawn by Shape.
                for (int i = 0; i < 3; i++)
                    m.body.Add(TubeZ(t, $"Coil {i + 1}", new(0f, 0.045f, 0.35f + i * 0.07f), 0.035f, 0.074f, Glow));
                m.muzzle = new(0f, 0.045f, 0.6f); m.ejection = new(0.03f, 0.05f, 0.1f); m.leftHand = new(-0.025f, -0.01f, 0.38f);
                Sight(m, t, 0.11f, 0.02f, 0.3f, true);
                break;
        }
        return m;
    }

    /// <summary>A child of <paramref name="parent"/> on its layer drawing one mesh.</summary>
    internal static MeshRenderer MeshPart(Transform parent, string name, Mesh mesh, Material mat)
    {
        var go = parent.gameObject.CreateChild(name);
        // Set by hand so that the part is drawn with the rest of the view model. The parent's
        // layer is read once, here; changing it later does not reach this child through this code.
        go.layer = parent.gameObject.layer;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        // Many renderers hold this same material object. A change for one weapon needs a copy
        // first, as the kit builder does for its aiming materials.
        r.sharedMaterial = mat;
        return r;
    }

    /// <summary>Triangles of a model's body and magazine, for keeping the models light.</summary>
    internal static int TriangleCount(string kind)
    {
        // Goes straight to Shape, past the cache, so a call builds fresh meshes and needs no scene
        // objects. The separate sight parts and plasma coils are not counted. The index arrays
        // hold three entries per triangle, hence the division.
        var (body, mag) = Shape(kind);
        return (body.triangles.Length + mag.triangles.Length) / 3;
    }

    /// <summary>The grip: a slanted block with finger grooves on both sides.</summary>
    private static void Grip(ModelMesh g, Vector3 at, float rake, Color c, float height = 0.09f, float depth = 0.042f, float width = 0.033f)
    {
        // The rake is given as a positive angle and negated here, which swings the lower end back
        // towards the shooter. The pistol shows it: the grip's centre is at z -0.014 and the floor
        // plate below it at z -0.03.
        g.Taper(at, new(width, height, depth), 1f, 1.08f, c, new(-rake, 0f, 0f));
        // Box turns a piece about its own centre only, so the offset from the grip's centre has to
        // be turned by the same angle, or the grooves would drift off the slanted face.
        var q = MathX.Euler(-rake, 0f, 0f);
        for (int i = 0; i < 3; i++)
        {
            // The grooves lie across the front face, at depth / 2 plus 0.002. For the pistol's
            // height of 0.1 and depth of 0.048, the offsets before rotation are y -0.03, -0.008
            // and 0.014 at z 0.026.
            var p = at + MathX.Rotate(q, new Vector3(0f, -height * 0.3f + i * height * 0.22f, depth * 0.5f + 0.002f));
            g.Box(p, new(width * 0.9f, 0.006f, 0.006f), ModelMesh.Shade(c, -0.35f), new(-rake, 0f, 0f));
        }
    }

    /// <summary>
    /// Draws a lower bar, a front post and a slanted trigger; the rear stays open, where the grip
    /// stands. Here y is about the underside of the frame and z the middle of the bar. The post
    /// reaches from y - 0.024 to y + 0.002, so it overlaps both the bar and the frame and shows no
    /// gap. The trigger is bare steel whatever colour is passed.
    /// </summary>
    private static void TriggerGuard(ModelMesh g, float y, float z, Color c)
    {
        g.Box(new(0f, y - 0.022f, z), new(0.011f, 0.006f, 0.05f), c);
        g.Box(new(0f, y - 0.011f, z + 0.025f), new(0.011f, 0.026f, 0.006f), c);
        g.Box(new(0f, y - 0.008f, z - 0.004f), new(0.005f, 0.018f, 0.006f), Bare, new(-15f, 0f, 0f));
    }

    /// <summary>Dark slots along both sides of a piece (vents, serrations, lightening cuts).</summary>
    private static void Slots(ModelMesh g, float halfWidth, float y, float z0, float z1, int count, float h, float len)
    {
        // The caller passes half the width of the piece being slotted, such as 0.028 for the
        // rifle's handguard of 0.056. A count of zero draws nothing.
        for (int i = 0; i < count; i++)
        {
            // Spreads the slots evenly with one on each end: four from 0.26 to 0.4 land at about
            // 0.26, 0.307, 0.353 and 0.4. A single slot goes in the middle, 0.09 for the smg's
            // 0.06 to 0.12, because count - 1 would be zero and the division would give NaN.
            float z = count == 1 ? (z0 + z1) * 0.5f : z0 + (z1 - z0) * i / (count - 1);
            // Each strip is 0.004 thick and centred 0.001 outside the surface, so it sinks in by
            // 0.001 and stands out by 0.003. Faces in the same plane as the body would flicker.
            g.Box(new(halfWidth + 0.001f, y, z), new(0.004f, h, len), Slot);
            g.Box(new(-halfWidth - 0.001f, y, z), new(0.004f, h, len), Slot);
        }
    }

    /// <summary>
    /// Builds both meshes from scratch on each call: g takes what stays fixed, mag what the reload
    /// moves. Box and Bevelled take full sizes, but Tube takes radii, as the battle rifle shows:
    /// its slots use a half width of 0.014 on a muzzle tube given as 0.014. Pieces may run into
    /// each other, and most joints rely on that overlap instead of exact contact.
    /// </summary>
    private static (Mesh body, Mesh mag) Shape(string kind)
    {
        var g = new ModelMesh();
        var mag = new ModelMesh();
        switch (kind)
        {
            case "pistol":
                // a compact polymer-framed pistol: bevelled slide with rear serrations, railed dust cover
                g.Bevelled(new(0f, 0.045f, 0.045f), new(0.03f, 0.032f, 0.19f), 0.008f, Metal);
                Slots(g, 0.015f, 0.045f, -0.045f, -0.02f, 4, 0.022f, 0.004f);
                g.Box(new(0.011f, 0.058f, 0.03f), new(0.01f, 0.006f, 0.04f), Slot);
                // A dark disc that stands in for the bore. The slide ends at z 0.14, so the disc
                // shows by just 0.001.
                g.Tube(new(0f, 0.045f, 0.139f), new(0f, 0.045f, 0.141f), 0.006f, 0.006f, 8, Slot);
                g.Box(new(0f, 0.019f, 0.055f), new(0.028f, 0.024f, 0.165f), Black);
                g.Box(new(0f, 0.005f, 0.11f), new(0.022f, 0.008f, 0.05f), ModelMesh.Shade(Black, -0.3f));
                g.Box(new(0f, 0.03f, -0.05f), new(0.028f, 0.012f, 0.022f), Black);
                Grip(g, new(0f, -0.042f, -0.014f), 14f, Black, 0.1f, 0.048f, 0.03f);
                TriggerGuard(g, 0.01f, 0.04f, Black);
                // Only the floor plate is modelled, since the rest would be inside the grip. Its
                // tilt of -14 has to match the rake passed to Grip above.
                mag.Box(new(0f, -0.098f, -0.03f), new(0.032f, 0.01f, 0.05f), Blued, new(-14f, 0f, 0f));
                break;
            case "smg":
                // boxy compact: long straight magazine ahead of the grip, a vertical foregrip, a wire stock
                g.Bevelled(new(0f, 0.035f, 0.07f), new(0.046f, 0.06f, 0.26f), 0.01f, Blued);
                g.Box(new(0f, 0.069f, 0.07f), new(0.02f, 0.008f, 0.22f), Black);
                Slots(g, 0.023f, 0.04f, 0.06f, 0.12f, 1, 0.014f, 0.04f);
                g.Tube(new(0f, 0.04f, 0.2f), new(0f, 0.04f, 0.36f), 0.019f, 0.019f, 12, Black);
                g.Tube(new(0f, 0.04f, 0.36f), new(0f, 0.04f, 0.375f), 0.014f, 0.014f, 10, Metal);
                g.Tube(new(-0.023f, 0.052f, 0.15f), new(-0.042f, 0.052f, 0.15f), 0.006f, 0.006f, 6, Bare);
                Grip(g, new(0f, -0.043f, -0.006f), 15f, Black);
                TriggerGuard(g, 0.005f, 0.035f, Black);
                g.Taper(new(0f, -0.035f, 0.22f), new(0.026f, 0.07f, 0.03f), 1f, 1f, Black, new(8f, 0f, 0f));
                g.Tube(new(0.012f, 0.03f, -0.06f), new(0.012f, 0.005f, -0.24f), 0.004f, 0.004f, 6, Metal);
                g.Tube(new(-0.012f, 0.03f, -0.06f), new(-0.012f, 0.005f, -0.24f), 0.004f, 0.004f, 6, Metal);
                g.Box(new(0f, 0.0f, -0.245f), new(0.04f, 0.08f, 0.012f), Black);
                mag.Box(new(0f, -0.068f, 0.11f), new(0.024f, 0.14f, 0.032f), Blued);
                mag.Box(new(0f, -0.141f, 0.11f), new(0.028f, 0.008f, 0.036f), Black);
                break;
            case "rifle":
                // carbine: railed upper, slotted handguard, flash hider, curved magazine, buffer tube and stock
                g.Box(new(0f, 0.02f, 0.05f), new(0.044f, 0.05f, 0.22f), Metal);
                g.Bevelled(new(0f, 0.056f, 0.08f), new(0.048f, 0.04f, 0.3f), 0.008f, Blued);
                g.Box(new(0f, 0.079f, 0.15f), new(0.024f, 0.008f, 0.42f), Black);
                // The ribs are 0.002 wider than the rail and rise 0.0015 above its top at 0.083,
                // so they show from the side as well as from above.
                for (int i = 0; i < 10; i++) g.Box(new(0f, 0.083f, -0.04f + i * 0.04f), new(0.026f, 0.003f, 0.008f), Slot);
                g.Box(new(0.026f, 0.056f, 0.11f), new(0.004f, 0.018f, 0.06f), Slot);
                g.Bevelled(new(0f, 0.045f, 0.33f), new(0.056f, 0.056f, 0.22f), 0.015f, Black);
                Slots(g, 0.028f, 0.045f, 0.26f, 0.4f, 4, 0.016f, 0.02f);
                g.Tube(new(0f, 0.045f, 0.44f), new(0f, 0.045f, 0.56f), 0.009f, 0.009f, 10, Blued);
                g.Box(new(0f, 0.05f, 0.47f), new(0.02f, 0.028f, 0.02f), Blued);
                g.Tube(new(0f, 0.045f, 0.56f), new(0f, 0.045f, 0.6f), 0.013f, 0.013f, 10, Black);
                Grip(g, new(0f, -0.04f, -0.012f), 20f, Black);
                TriggerGuard(g, -0.005f, 0.035f, Metal);
                g.Box(new(0f, 0.078f, -0.03f), new(0.03f, 0.008f, 0.02f), Metal);
                g.Tube(new(0f, 0.045f, -0.06f), new(0f, 0.045f, -0.22f), 0.014f, 0.014f, 10, Black);
                g.Taper(new(0f, 0.025f, -0.24f), new(0.042f, 0.1f, 0.1f), 1f, 1f, Black, default, -0.02f);
                g.Box(new(0f, 0.025f, -0.295f), new(0.045f, 0.11f, 0.015f), Slot);
                // The curve is made of two straight segments and a base plate, tilted 8, 20 and 24
                // degrees, each set further forward than the one above it.
                mag.Taper(new(0f, -0.045f, 0.1f), new(0.026f, 0.07f, 0.055f), 1f, 1f, Metal, new(8f, 0f, 0f));
                mag.Taper(new(0f, -0.11f, 0.118f), new(0.026f, 0.07f, 0.055f), 1f, 1f, Metal, new(20f, 0f, 0f));
                mag.Box(new(0f, -0.145f, 0.132f), new(0.03f, 0.01f, 0.06f), Black, new(24f, 0f, 0f));
                break;
            case "shotgun":
                // pump action: long barrel over a magazine tube, a grooved wooden fore-end, a wooden stock
                g.Tube(new(0f, 0.055f, 0.06f), new(0f, 0.055f, 0.66f), 0.013f, 0.013f, 12, Blued);
                g.Box(new(0f, 0.07f, 0.36f), new(0.008f, 0.006f, 0.6f), Metal);
                g.Ball(new(0f, 0.076f, 0.655f), new(0.004f), 6, 4, Brass);
                g.Tube(new(0f, 0.022f, 0.06f), new(0f, 0.022f, 0.6f), 0.012f, 0.012f, 10, Metal);
                g.Tube(new(0f, 0.022f, 0.6f), new(0f, 0.022f, 0.62f), 0.014f, 0.014f, 10, Blued);
                g.Bevelled(new(0f, 0.022f, 0.34f), new(0.05f, 0.046f, 0.16f), 0.012f, Walnut);
                // Wider than the fore-end (0.053 against 0.05) but less tall (0.035 against
                // 0.046), so the grooves show on the sides only.
                for (int i = 0; i < 5; i++) g.Box(new(0f, 0.022f, 0.28f + i * 0.03f), new(0.053f, 0.035f, 0.005f), Grain);
                g.Bevelled(new(0f, 0.04f, 0.0f), new(0.048f, 0.076f, 0.17f), 0.008f, Metal);
                g.Box(new(0.025f, 0.052f, 0.01f), new(0.004f, 0.022f, 0.06f), Slot);
                g.Box(new(0f, 0.001f, 0.02f), new(0.028f, 0.004f, 0.07f), Slot);
                Grip(g, new(0f, -0.035f, -0.04f), 28f, Walnut, 0.08f, 0.05f, 0.036f);
                TriggerGuard(g, 0.0f, 0.02f, Blued);
                g.Taper(new(0f, -0.02f, -0.22f), new(0.044f, 0.13f, 0.22f), 1f, 0.85f, Walnut, new(6f, 0f, 0f), 0.03f);
                g.Box(new(0f, -0.03f, -0.335f), new(0.046f, 0.13f, 0.018f), Slot, new(6f, 0f, 0f));
                mag.Box(new(0f, -0.006f, 0.05f), new(0.022f, 0.022f, 0.05f), ShellRed);
                mag.Box(new(0f, -0.006f, 0.02f), new(0.024f, 0.024f, 0.012f), Brass);
                break;
            case "battle":
                // steel and walnut: a long wooden fore-end bound with steel bands, a tall front post, a straight magazine
                g.Bevelled(new(0f, 0.048f, 0.08f), new(0.05f, 0.06f, 0.3f), 0.006f, Bare);
                g.Box(new(0f, 0.01f, 0.1f), new(0.044f, 0.03f, 0.12f), Metal);
                g.Box(new(0.027f, 0.055f, 0.12f), new(0.02f, 0.01f, 0.012f), Bare);
                g.Bevelled(new(0f, 0.038f, 0.37f), new(0.058f, 0.05f, 0.26f), 0.012f, Walnut);
                // The band is 0.003 larger than the wood in both width and height, so it stands
                // out by 0.0015 all round.
                g.Box(new(0f, 0.038f, 0.26f), new(0.061f, 0.053f, 0.012f), Metal);
                g.Box(new(0f, 0.038f, 0.48f), new(0.061f, 0.053f, 0.012f), Metal);
                g.Tube(new(0f, 0.045f, 0.5f), new(0f, 0.045f, 0.7f), 0.01f, 0.01f, 10, Blued);
                g.Box(new(0f, 0.07f, 0.66f), new(0.012f, 0.04f, 0.015f), Blued);
                g.Tube(new(0f, 0.045f, 0.7f), new(0f, 0.045f, 0.74f), 0.014f, 0.014f, 10, Blued);
                Slots(g, 0.014f, 0.045f, 0.71f, 0.73f, 2, 0.012f, 0.006f);
                Grip(g, new(0f, -0.035f, -0.025f), 24f, Walnut, 0.08f, 0.05f, 0.036f);
                TriggerGuard(g, 0.0f, 0.03f, Metal);
                g.Taper(new(0f, 0.0f, -0.2f), new(0.045f, 0.11f, 0.26f), 1f, 0.85f, Walnut, new(5f, 0f, 0f), 0.03f);
                g.Box(new(0f, -0.01f, -0.335f), new(0.047f, 0.115f, 0.012f), Bare, new(5f, 0f, 0f));
                mag.Box(new(0f, -0.06f, 0.12f), new(0.03f, 0.12f, 0.06f), Blued);
                for (int i = 0; i < 3; i++) mag.Box(new(0f, -0.03f - i * 0.035f, 0.12f), new(0.032f, 0.006f, 0.062f), Metal);
                break;
            case "lmg":
                // belt-fed: bulky receiver, feed cover, carry handle, perforated heat shield, bipod, ammo box
                g.Bevelled(new(0f, 0.05f, 0.06f), new(0.08f, 0.1f, 0.36f), 0.012f, Drab);
                g.Box(new(0f, 0.11f, 0.05f), new(0.076f, 0.022f, 0.2f), Blued);
                g.Tube(new(-0.038f, 0.1f, -0.05f), new(0.038f, 0.1f, -0.05f), 0.007f, 0.007f, 8, Metal);
                g.Box(new(0f, 0.15f, 0.25f), new(0.016f, 0.012f, 0.11f), Black);
                g.Box(new(0f, 0.125f, 0.2f), new(0.014f, 0.04f, 0.012f), Black);
                g.Box(new(0f, 0.125f, 0.3f), new(0.014f, 0.04f, 0.012f), Black);
                g.Bevelled(new(0f, 0.05f, 0.38f), new(0.05f, 0.05f, 0.3f), 0.012f, Blued);
                Slots(g, 0.025f, 0.05f, 0.26f, 0.5f, 6, 0.014f, 0.014f);
                g.Tube(new(0f, 0.05f, 0.53f), new(0f, 0.05f, 0.74f), 0.013f, 0.013f, 12, Blued);
                g.Tube(new(0f, 0.05f, 0.74f), new(0f, 0.05f, 0.8f), 0.016f, 0.021f, 12, Black);
                g.Box(new(-0.032f, -0.04f, 0.52f), new(0.012f, 0.15f, 0.012f), Metal, new(-25f, 0f, 15f));
                g.Box(new(0.032f, -0.04f, 0.52f), new(0.012f, 0.15f, 0.012f), Metal, new(-25f, 0f, -15f));
                g.Box(new(0f, 0.02f, 0.5f), new(0.06f, 0.014f, 0.03f), Black);
                Grip(g, new(0f, -0.045f, -0.01f), 18f, Black);
                TriggerGuard(g, 0.0f, 0.03f, Black);
                g.Taper(new(0f, 0.025f, -0.22f), new(0.055f, 0.11f, 0.25f), 1f, 0.9f, Drab, new(4f, 0f, 0f), 0.02f);
                g.Box(new(0f, 0.02f, -0.35f), new(0.057f, 0.115f, 0.014f), Slot);
                mag.Box(new(-0.02f, -0.06f, 0.1f), new(0.09f, 0.1f, 0.11f), Drab);
                mag.Box(new(-0.02f, -0.008f, 0.1f), new(0.092f, 0.008f, 0.112f), Blued);
                // The visible end of the belt climbs from y -0.004 to 0.068 while moving out from
                // x 0.03 to 0.046, up the side of the receiver. It belongs to the magazine mesh,
                // so it leaves with the box on a reload.
                for (int i = 0; i < 5; i++) mag.Box(new(0.03f + i * 0.004f, -0.004f + i * 0.018f, 0.1f), new(0.012f, 0.012f, 0.05f), Brass, new(0f, 0f, -30f));
                break;
            case "heavy":
                // a heavy rifle in sand: chunky receiver and long rail, thick barrel, a broad slotted brake, skeleton stock
                g.Bevelled(new(0f, 0.045f, 0.08f), new(0.07f, 0.1f, 0.42f), 0.015f, Sand);
                g.Box(new(0f, 0.099f, 0.2f), new(0.026f, 0.01f, 0.56f), Black);
                for (int i = 0; i < 12; i++) g.Box(new(0f, 0.104f, -0.06f + i * 0.045f), new(0.028f, 0.003f, 0.01f), Slot);
                g.Bevelled(new(0f, 0.045f, 0.41f), new(0.07f, 0.075f, 0.24f), 0.018f, Sand);
                Slots(g, 0.035f, 0.045f, 0.32f, 0.5f, 3, 0.03f, 0.03f);
                g.Tube(new(0f, 0.045f, 0.53f), new(0f, 0.045f, 0.76f), 0.016f, 0.016f, 12, Blued);
                g.Box(new(0f, 0.045f, 0.8f), new(0.07f, 0.05f, 0.09f), Blued);
                g.Tube(new(0f, 0.045f, 0.84f), new(0f, 0.045f, 0.847f), 0.012f, 0.012f, 10, Slot);
                Slots(g, 0.035f, 0.045f, 0.77f, 0.83f, 3, 0.036f, 0.01f);
                g.Box(new(0.038f, 0.06f, 0.06f), new(0.012f, 0.012f, 0.03f), Metal);
                Grip(g, new(0f, -0.045f, -0.012f), 18f, Black, 0.095f, 0.046f, 0.036f);
                TriggerGuard(g, -0.005f, 0.035f, Black);
                g.Box(new(0f, 0.06f, -0.22f), new(0.045f, 0.028f, 0.26f), Sand);
                g.Box(new(0f, -0.015f, -0.25f), new(0.04f, 0.022f, 0.2f), Sand, new(-8f, 0f, 0f));
                g.Box(new(0f, 0.02f, -0.35f), new(0.05f, 0.14f, 0.03f), Black);
                mag.Box(new(0f, -0.07f, 0.15f), new(0.04f, 0.15f, 0.07f), Blued, new(10f, 0f, 0f));
                break;
            case "sniper":
                // bolt action: round receiver with a bolt knob, long tapering barrel, drab stock with a cheek rest
                g.Tube(new(0f, 0.04f, -0.05f), new(0f, 0.04f, 0.22f), 0.02f, 0.02f, 12, Bare);
                g.Tube(new(0.018f, 0.04f, 0.0f), new(0.06f, 0.028f, 0.0f), 0.005f, 0.005f, 6, Bare);
                g.Ball(new(0.066f, 0.026f, 0.0f), new(0.012f), 8, 6, Black);
                g.Bevelled(new(0f, 0.012f, 0.32f), new(0.05f, 0.05f, 0.32f), 0.014f, Drab);
                g.Box(new(0f, 0.01f, 0.09f), new(0.05f, 0.05f, 0.2f), Drab);
                g.Tube(new(0f, 0.04f, 0.22f), new(0f, 0.04f, 0.9f), 0.011f, 0.008f, 10, Blued);
                g.Tube(new(0f, 0.04f, 0.9f), new(0f, 0.04f, 0.95f), 0.012f, 0.012f, 10, Black);
                Slots(g, 0.012f, 0.04f, 0.91f, 0.94f, 2, 0.01f, 0.006f);
                g.Box(new(0.014f, -0.022f, 0.36f), new(0.008f, 0.008f, 0.18f), Black);
                g.Box(new(-0.014f, -0.022f, 0.36f), new(0.008f, 0.008f, 0.18f), Black);
                Grip(g, new(0f, -0.04f, -0.02f), 22f, Drab, 0.085f, 0.05f, 0.036f);
                TriggerGuard(g, 0.0f, 0.03f, Black);
                g.Taper(new(0f, 0.0f, -0.22f), new(0.045f, 0.12f, 0.26f), 1f, 0.8f, Drab, new(4f, 0f, 0f), 0.04f);
                g.Box(new(0f, 0.062f, -0.2f), new(0.03f, 0.026f, 0.15f), Drab);
                g.Box(new(0f, -0.01f, -0.355f), new(0.047f, 0.125f, 0.014f), Slot, new(4f, 0f, 0f));
                // These two tubes are the turrets of the scope, drawn into the body mesh. They
                // start from y 0.1 and z 0.15, the centre of the tube that Build places with a
                // height of 0.1 and a span of 0 to 0.3, so moving the scope means moving them too.
                g.Tube(new(0f, 0.1f, 0.15f), new(0f, 0.13f, 0.15f), 0.012f, 0.012f, 10, Black);
                g.Tube(new(0.02f, 0.1f, 0.15f), new(0.045f, 0.1f, 0.15f), 0.011f, 0.011f, 10, Black);
                mag.Box(new(0f, -0.025f, 0.1f), new(0.03f, 0.05f, 0.07f), Black);
                break;
            case "autoshot":
                // a drum-fed combat shotgun: a square polymer receiver, a vented shroud over a thick barrel, the drum under it
                g.Bevelled(new(0f, 0.05f, 0.1f), new(0.07f, 0.1f, 0.36f), 0.016f, Black);
                g.Box(new(0f, 0.104f, 0.12f), new(0.026f, 0.01f, 0.3f), Blued);
                g.Box(new(0.036f, 0.06f, 0.12f), new(0.004f, 0.03f, 0.07f), Slot);
                g.Bevelled(new(0f, 0.06f, 0.4f), new(0.046f, 0.046f, 0.22f), 0.01f, Metal);
                Slots(g, 0.023f, 0.06f, 0.32f, 0.48f, 4, 0.016f, 0.018f);
                g.Tube(new(0f, 0.06f, 0.5f), new(0f, 0.06f, 0.56f), 0.016f, 0.016f, 12, Blued);
                g.Tube(new(0f, 0.06f, 0.56f), new(0f, 0.06f, 0.6f), 0.02f, 0.02f, 12, Black);
                Grip(g, new(0f, -0.045f, -0.005f), 15f, Black, 0.095f, 0.046f, 0.037f);
                TriggerGuard(g, 0.0f, 0.035f, Black);
                g.Taper(new(0f, 0.04f, -0.16f), new(0.05f, 0.11f, 0.2f), 1f, 0.9f, Black, default, 0.02f);
                g.Box(new(0f, 0.04f, -0.265f), new(0.052f, 0.115f, 0.014f), Slot);
                // The drum's axis runs across the weapon. With its centre at y -0.06 and a radius
                // of 0.066 it reaches y 0.006, just inside the receiver, whose underside is at y
                // 0.
                mag.Tube(new(-0.03f, -0.06f, 0.16f), new(0.03f, -0.06f, 0.16f), 0.066f, 0.066f, 16, Blued);
                mag.Tube(new(-0.033f, -0.06f, 0.16f), new(-0.03f, -0.06f, 0.16f), 0.045f, 0.045f, 16, ShellRed);
                mag.Box(new(0f, 0.0f, 0.16f), new(0.03f, 0.02f, 0.05f), Black);
                break;
            case "minigun":
                // six barrels round a spindle, two clamps, a motor housing, a carry handle and a belt from the box
                g.Tube(new(0f, 0.04f, -0.12f), new(0f, 0.04f, 0.1f), 0.06f, 0.06f, 16, Blued);
                g.Tube(new(0f, 0.04f, -0.13f), new(0f, 0.04f, -0.12f), 0.045f, 0.045f, 16, Metal);
                for (int i = 0; i < 6; i++)
                {
                    // Barrels sit 60 degrees apart on a circle of radius 0.034 round the axis at y
                    // 0.04: the first at (0.034, 0.04), the second at about (0.017, 0.069).
                    // Neighbours are 0.034 apart and 0.018 thick, so they stay clear of each
                    // other, and the clamp radii of 0.05 and 0.048 enclose the cluster's outer
                    // 0.043. They are part of the one body mesh and cannot turn separately from
                    // it.
                    float a = i * MathF.Tau / 6f;
                    var o = new Vector3(MathF.Cos(a) * 0.034f, 0.04f + MathF.Sin(a) * 0.034f, 0f);
                    g.Tube(o + new Vector3(0, 0, 0.1f), o + new Vector3(0, 0, 0.6f), 0.009f, 0.009f, 8, Bare);
                }
                g.Tube(new(0f, 0.04f, 0.1f), new(0f, 0.04f, 0.58f), 0.014f, 0.014f, 8, Blued);
                g.Tube(new(0f, 0.04f, 0.3f), new(0f, 0.04f, 0.32f), 0.05f, 0.05f, 14, Metal);
                g.Tube(new(0f, 0.04f, 0.54f), new(0f, 0.04f, 0.555f), 0.048f, 0.048f, 14, Metal);
                g.Box(new(0f, 0.14f, 0.02f), new(0.025f, 0.02f, 0.16f), Black);
                g.Box(new(0f, 0.115f, -0.04f), new(0.02f, 0.04f, 0.02f), Black);
                g.Box(new(0f, 0.115f, 0.08f), new(0.02f, 0.04f, 0.02f), Black);
                g.Box(new(0f, 0.13f, -0.01f), new(0.01f, 0.024f, 0.06f), Black);
                Grip(g, new(0f, -0.05f, -0.06f), 10f, Black, 0.09f, 0.045f, 0.036f);
                g.Box(new(0.07f, 0.0f, -0.02f), new(0.03f, 0.05f, 0.08f), Black, new(0f, 0f, 20f));
                mag.Box(new(0.1f, -0.05f, -0.04f), new(0.07f, 0.12f, 0.14f), Drab);
                mag.Box(new(0.1f, 0.012f, -0.04f), new(0.072f, 0.006f, 0.142f), Blued);
                // Four rounds step up and inward from the ammunition box at the side to the motor
                // housing, and move with the box.
                for (int i = 0; i < 4; i++) mag.Box(new(0.085f - i * 0.006f, 0.02f + i * 0.012f, -0.02f), new(0.012f, 0.01f, 0.05f), Brass, new(0f, 0f, 35f));
                break;
            default: // plasma
                // an energy rifle: smooth ivory shell with dark panels, glowing coils, a pronged emitter
                g.Bevelled(new(0f, 0.045f, 0.08f), new(0.066f, 0.092f, 0.4f), 0.022f, Ivory);
                g.Box(new(0.034f, 0.05f, 0.08f), new(0.004f, 0.04f, 0.22f), Black);
                g.Box(new(-0.034f, 0.05f, 0.08f), new(0.004f, 0.04f, 0.22f), Black);
                g.Box(new(0f, 0.093f, 0.12f), new(0.03f, 0.006f, 0.2f), Black);
                g.Tube(new(0f, 0.045f, 0.28f), new(0f, 0.045f, 0.58f), 0.012f, 0.012f, 10, Blued);
                // The three prongs stand round the barrel axis at y 0.045, one above and two below
                // to the sides, the lower pair rolled in opposite directions.
                g.Box(new(0f, 0.088f, 0.52f), new(0.01f, 0.012f, 0.14f), Blued);
                g.Box(new(0.034f, 0.012f, 0.52f), new(0.01f, 0.012f, 0.14f), Blued, new(0f, 0f, -30f));
                g.Box(new(-0.034f, 0.012f, 0.52f), new(0.01f, 0.012f, 0.14f), Blued, new(0f, 0f, 30f));
                g.Tube(new(0f, 0.045f, 0.58f), new(0f, 0.045f, 0.6f), 0.018f, 0.018f, 10, Black);
                Grip(g, new(0f, -0.045f, -0.01f), 18f, Black);
                TriggerGuard(g, -0.002f, 0.035f, Ivory);
                g.Taper(new(0f, 0.035f, -0.18f), new(0.046f, 0.09f, 0.16f), 1f, 0.85f, Ivory, default, 0.02f);
                g.Box(new(0f, 0.035f, -0.265f), new(0.048f, 0.095f, 0.012f), Black);
                // Painted white because Build draws the plasma magazine with Glow, which brings
                // the colour itself.
                mag.Box(new(0f, -0.035f, -0.08f), new(0.034f, 0.05f, 0.08f), Color.white);
                break;
        }
        return (g.ToMesh("Weapon " + kind), mag.ToMesh("Magazine " + kind));
    }

    /// <summary>Iron sights or a small red-dot: base, rear, front, and the part hidden while aiming.</summary>
    private static void Sight(WeaponModel m, Transform t, float height, float rear, float front, bool dot)
    {
        // The slots are filled by role, not by position on the weapon: index 3 has to be the part
        // that may vanish while aiming, and index 0 the one that carries the scope component.
        var parts = new MeshRenderer[4];
        // The base runs from rear to front; Abs keeps its length positive whichever is larger. Its
        // top is at height - 0.009, exactly where the 0.018 tall rear and front posts begin.
        parts[0] = Box(t, "Sight Base", new(0f, height - 0.012f, (rear + front) * 0.5f), new(0.012f, 0.006f, MathF.Abs(front - rear)), Gunmetal);
        parts[1] = Box(t, "Sight Rear", new(0f, height, rear), new(0.02f, 0.018f, 0.008f), Gunmetal);
        parts[2] = Box(t, "Sight Front", new(0f, height, front), new(0.006f, 0.018f, 0.006f), Gunmetal);
        // The lens block starts at the rear sight and reaches 0.04 forward. The notch bar instead
        // fills the top of the rear post up to the same height + 0.009, and is slightly wider than
        // the post so that it covers it.
        parts[3] = dot
            ? Box(t, "Sight Dot", new(0f, height + 0.012f, rear + 0.02f), new(0.03f, 0.03f, 0.04f), Lens)
            : Box(t, "Sight Notch", new(0f, height + 0.006f, rear), new(0.022f, 0.006f, 0.008f), Gunmetal);
        m.scope = parts;
    }

    /// <summary>A long telescopic sight: mount, tube, rings and the lens (hidden while aiming).</summary>
    private static void Scope(WeaponModel m, Transform t, float height, float rear, float front, float diameter)
    {
        var parts = new MeshRenderer[4];
        // The length is front - rear with no Abs, so front must be the larger. For the sniper the
        // mount is centred at 0.1 - 0.036 = 0.064 and sinks into the round receiver, whose top is
        // at 0.06.
        parts[0] = Box(t, "Scope Mount", new(0f, height - diameter * 0.8f, (rear + front) * 0.5f), new(0.02f, 0.02f, front - rear), Gunmetal);
        parts[1] = TubeZ(t, "Scope Tube", new(0f, height, (rear + front) * 0.5f), front - rear, diameter, Polymer);
        // Centred on the front end of the tube, so half of its 0.05 length sticks out past it: z
        // 0.275 to 0.325 for the sniper.
        parts[2] = TubeZ(t, "Scope Bell", new(0f, height, front), 0.05f, diameter * 1.3f, Polymer);
        // Sits just behind the tube on the shooter's side, its front face touching the tube's rear
        // end, and is slightly narrower than the tube. It must stay at index 3 to be the part that
        // is hidden.
        parts[3] = TubeZ(t, "Scope Lens", new(0f, height, rear - 0.005f), 0.01f, diameter * 0.9f, Lens);
        m.scope = parts;
    }
}
