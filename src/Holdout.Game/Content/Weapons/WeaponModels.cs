using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.Player.Weapons.Kit;
using static Holdout.Game.Content.Weapons.Shapes;

namespace Holdout.Game.Content.Weapons;

/// <summary>What a built weapon model offers to the rest of the weapon: its parts and its sockets.</summary>
internal sealed class WeaponModel
{
    public readonly List<MeshRenderer> body = new();
    public MeshRenderer[] scope = Array.Empty<MeshRenderer>();
    public MeshRenderer? magazine;
    public Vector3 muzzle;
    public Vector3 ejection;
    /// <summary>Where the left hand holds the weapon, in the weapon's space.</summary>
    public Vector3 leftHand;
    /// <summary>How far the magazine drops during a reload.</summary>
    public Vector3 magazineDrop = new(0f, -0.12f, 0f);
}

/// <summary>
/// The eleven weapon silhouettes, built from primitives along +z with the grip at the origin. Every model has
/// a sight of four parts (the fourth is hidden while aiming), a magazine and a muzzle.
/// </summary>
internal static class WeaponModels
{
    // dark, but light enough that the sun shades their faces apart: a slab of black reads as no gun at all
    private static readonly Material Gunmetal = Mat("Gunmetal", new Color(0.3f, 0.32f, 0.35f));
    private static readonly Material Steel = Mat("Steel", new Color(0.58f, 0.6f, 0.64f));
    private static readonly Material Polymer = Mat("Polymer", new Color(0.17f, 0.17f, 0.19f));
    private static readonly Material Wood = Mat("Wood", new Color(0.45f, 0.27f, 0.13f));
    private static readonly Material Tan = Mat("Tan", new Color(0.62f, 0.52f, 0.36f));
    private static readonly Material Olive = Mat("Olive", new Color(0.28f, 0.32f, 0.2f));
    private static readonly Material Lens = Mat("Lens", new Color(0.3f, 0.55f, 0.75f), new Color(0.05f, 0.12f, 0.2f));
    private static readonly Material Glow = Mat("Plasma Glow", new Color(0.3f, 0.95f, 1f), new Color(0.2f, 0.8f, 1f), unlit: true);
    private static readonly Material Shell = Mat("Shell Red", new Color(0.7f, 0.1f, 0.08f));

    public static WeaponModel Build(Transform root, string kind)
    {
        var m = new WeaponModel();
        var t = root;
        MeshRenderer B(string n, Vector3 at, Vector3 size, Material mat, Vector3 e = default) { var r = Box(t, n, at, size, mat, e); m.body.Add(r); return r; }
        MeshRenderer T(string n, Vector3 at, float len, float d, Material mat) { var r = TubeZ(t, n, at, len, d, mat); m.body.Add(r); return r; }
        void Mag(Vector3 at, Vector3 size, Material mat, Vector3 e = default) => m.magazine = Box(t, "Magazine", at, size, mat, e);

        switch (kind)
        {
            case "pistol":
                B("Frame", new(0f, 0.02f, 0.04f), new(0.035f, 0.035f, 0.17f), Polymer);
                B("Slide", new(0f, 0.05f, 0.05f), new(0.032f, 0.03f, 0.19f), Gunmetal);
                B("Grip", new(0f, -0.04f, -0.01f), new(0.032f, 0.1f, 0.045f), Polymer, new(-12f, 0f, 0f));
                B("Guard", new(0f, -0.005f, 0.04f), new(0.01f, 0.02f, 0.05f), Polymer);
                Mag(new(0f, -0.07f, -0.015f), new(0.026f, 0.05f, 0.035f), Steel, new(-12f, 0f, 0f));
                m.muzzle = new(0f, 0.05f, 0.15f); m.ejection = new(0.02f, 0.06f, 0.05f); m.leftHand = new(-0.035f, -0.03f, 0.0f);
                Sight(m, t, 0.07f, -0.02f, 0.13f, false);
                break;
            case "smg":
                B("Receiver", new(0f, 0.03f, 0.08f), new(0.05f, 0.07f, 0.28f), Gunmetal);
                T("Barrel", new(0f, 0.04f, 0.26f), 0.1f, 0.022f, Steel);
                B("Grip", new(0f, -0.04f, 0f), new(0.035f, 0.09f, 0.04f), Polymer, new(-15f, 0f, 0f));
                B("Stock", new(0f, 0.03f, -0.12f), new(0.02f, 0.04f, 0.14f), Polymer);
                Mag(new(0f, -0.05f, 0.1f), new(0.025f, 0.14f, 0.035f), Steel);
                m.muzzle = new(0f, 0.04f, 0.32f); m.ejection = new(0.03f, 0.05f, 0.1f); m.leftHand = new(-0.02f, -0.06f, 0.1f);
                Sight(m, t, 0.075f, 0.0f, 0.2f, false);
                break;
            case "rifle":
                B("Receiver", new(0f, 0.03f, 0.08f), new(0.05f, 0.08f, 0.34f), Gunmetal);
                B("Handguard", new(0f, 0.035f, 0.33f), new(0.055f, 0.055f, 0.2f), Polymer);
                T("Barrel", new(0f, 0.035f, 0.5f), 0.16f, 0.018f, Steel);
                B("Grip", new(0f, -0.045f, 0f), new(0.035f, 0.09f, 0.04f), Polymer, new(-18f, 0f, 0f));
                B("Stock", new(0f, 0.02f, -0.2f), new(0.04f, 0.08f, 0.22f), Polymer);
                Mag(new(0f, -0.06f, 0.12f), new(0.028f, 0.15f, 0.05f), Gunmetal, new(12f, 0f, 0f));
                m.muzzle = new(0f, 0.035f, 0.59f); m.ejection = new(0.03f, 0.05f, 0.12f); m.leftHand = new(-0.02f, -0.01f, 0.33f);
                Sight(m, t, 0.09f, 0.02f, 0.3f, true);
                break;
            case "shotgun":
                T("Barrel", new(0f, 0.05f, 0.33f), 0.6f, 0.028f, Steel);
                T("Tube", new(0f, 0.015f, 0.3f), 0.5f, 0.025f, Gunmetal);
                B("Pump", new(0f, 0.015f, 0.33f), new(0.045f, 0.045f, 0.14f), Wood);
                B("Receiver", new(0f, 0.035f, 0.02f), new(0.05f, 0.07f, 0.16f), Gunmetal);
                B("Stock", new(0f, 0.0f, -0.2f), new(0.045f, 0.09f, 0.28f), Wood, new(8f, 0f, 0f));
                Mag(new(0f, -0.015f, 0.06f), new(0.03f, 0.015f, 0.06f), Shell);
                m.muzzle = new(0f, 0.05f, 0.64f); m.ejection = new(0.03f, 0.05f, 0.03f); m.leftHand = new(-0.02f, -0.02f, 0.33f);
                m.magazineDrop = new(0f, -0.03f, 0f);
                Sight(m, t, 0.075f, 0.03f, 0.6f, false);
                break;
            case "battle":
                B("Receiver", new(0f, 0.035f, 0.08f), new(0.055f, 0.085f, 0.38f), Steel);
                B("Handguard", new(0f, 0.035f, 0.36f), new(0.06f, 0.06f, 0.22f), Wood);
                T("Barrel", new(0f, 0.035f, 0.56f), 0.2f, 0.02f, Gunmetal);
                B("Stock", new(0f, 0.01f, -0.22f), new(0.045f, 0.1f, 0.26f), Wood, new(5f, 0f, 0f));
                B("Grip", new(0f, -0.045f, 0f), new(0.035f, 0.09f, 0.04f), Wood, new(-18f, 0f, 0f));
                Mag(new(0f, -0.055f, 0.14f), new(0.03f, 0.12f, 0.06f), Gunmetal);
                m.muzzle = new(0f, 0.035f, 0.67f); m.ejection = new(0.03f, 0.06f, 0.12f); m.leftHand = new(-0.02f, -0.01f, 0.36f);
                Sight(m, t, 0.1f, 0.02f, 0.3f, true);
                break;
            case "lmg":
                B("Receiver", new(0f, 0.045f, 0.08f), new(0.08f, 0.1f, 0.4f), Olive);
                B("Feed Cover", new(0f, 0.1f, 0.08f), new(0.075f, 0.02f, 0.2f), Gunmetal);
                B("Heat Shield", new(0f, 0.045f, 0.4f), new(0.05f, 0.05f, 0.26f), Gunmetal);
                T("Barrel", new(0f, 0.045f, 0.62f), 0.2f, 0.025f, Steel);
                B("Stock", new(0f, 0.02f, -0.22f), new(0.05f, 0.1f, 0.24f), Olive);
                B("Grip", new(0f, -0.045f, 0f), new(0.035f, 0.09f, 0.04f), Polymer, new(-18f, 0f, 0f));
                B("Bipod L", new(-0.03f, -0.05f, 0.5f), new(0.012f, 0.14f, 0.012f), Steel, new(-25f, 0f, 15f));
                B("Bipod R", new(0.03f, -0.05f, 0.5f), new(0.012f, 0.14f, 0.012f), Steel, new(-25f, 0f, -15f));
                Mag(new(-0.02f, -0.05f, 0.12f), new(0.09f, 0.1f, 0.1f), Olive);
                m.muzzle = new(0f, 0.045f, 0.73f); m.ejection = new(0.045f, 0.05f, 0.12f); m.leftHand = new(-0.03f, -0.02f, 0.3f);
                Sight(m, t, 0.12f, 0.0f, 0.35f, false);
                break;
            case "heavy":
                B("Receiver", new(0f, 0.04f, 0.08f), new(0.07f, 0.1f, 0.4f), Tan);
                B("Handguard", new(0f, 0.04f, 0.38f), new(0.07f, 0.07f, 0.2f), Tan);
                T("Barrel", new(0f, 0.04f, 0.56f), 0.18f, 0.028f, Gunmetal);
                B("Brake", new(0f, 0.04f, 0.66f), new(0.05f, 0.04f, 0.06f), Gunmetal);
                B("Stock", new(0f, 0.02f, -0.22f), new(0.05f, 0.11f, 0.24f), Tan);
                B("Grip", new(0f, -0.05f, 0f), new(0.038f, 0.09f, 0.045f), Polymer, new(-18f, 0f, 0f));
                Mag(new(0f, -0.07f, 0.14f), new(0.035f, 0.16f, 0.06f), Gunmetal, new(10f, 0f, 0f));
                m.muzzle = new(0f, 0.04f, 0.7f); m.ejection = new(0.04f, 0.06f, 0.12f); m.leftHand = new(-0.025f, -0.01f, 0.38f);
                Sight(m, t, 0.115f, 0.02f, 0.3f, true);
                break;
            case "sniper":
                B("Receiver", new(0f, 0.03f, 0.06f), new(0.05f, 0.07f, 0.3f), Olive);
                T("Barrel", new(0f, 0.035f, 0.52f), 0.64f, 0.02f, Gunmetal);
                B("Stock", new(0f, 0.0f, -0.22f), new(0.045f, 0.11f, 0.3f), Olive, new(6f, 0f, 0f));
                B("Grip", new(0f, -0.045f, 0f), new(0.035f, 0.09f, 0.04f), Olive, new(-20f, 0f, 0f));
                B("Bolt", new(0.045f, 0.05f, 0.0f), new(0.05f, 0.012f, 0.012f), Steel);
                Mag(new(0f, -0.03f, 0.1f), new(0.03f, 0.06f, 0.07f), Gunmetal);
                m.muzzle = new(0f, 0.035f, 0.85f); m.ejection = new(0.03f, 0.05f, 0.06f); m.leftHand = new(-0.02f, -0.02f, 0.3f);
                Scope(m, t, 0.1f, 0.0f, 0.3f, 0.045f);
                break;
            case "autoshot":
                B("Receiver", new(0f, 0.04f, 0.1f), new(0.07f, 0.1f, 0.36f), Polymer);
                T("Barrel", new(0f, 0.06f, 0.42f), 0.3f, 0.03f, Gunmetal);
                B("Stock", new(0f, 0.02f, -0.16f), new(0.05f, 0.1f, 0.18f), Polymer);
                B("Grip", new(0f, -0.05f, 0f), new(0.038f, 0.09f, 0.045f), Polymer, new(-15f, 0f, 0f));
                Part(t, "Magazine", PrimitiveType.Cylinder, new(0f, -0.05f, 0.16f), new(0.13f, 0.04f, 0.13f), Shell, new(0f, 0f, 90f));
                m.magazine = t.Find("Magazine")!.gameObject.GetComponent<MeshRenderer>();
                m.muzzle = new(0f, 0.06f, 0.58f); m.ejection = new(0.04f, 0.06f, 0.1f); m.leftHand = new(-0.025f, -0.01f, 0.36f);
                Sight(m, t, 0.11f, 0.02f, 0.3f, true);
                break;
            case "minigun":
                B("Motor", new(0f, 0.04f, 0.0f), new(0.12f, 0.12f, 0.22f), Gunmetal);
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.Tau / 6f;
                    T($"Barrel {i + 1}", new(MathF.Cos(a) * 0.035f, 0.04f + MathF.Sin(a) * 0.035f, 0.34f), 0.46f, 0.018f, Steel);
                }
                B("Clamp", new(0f, 0.04f, 0.5f), new(0.1f, 0.1f, 0.02f), Gunmetal);
                B("Handle", new(0f, 0.13f, 0.02f), new(0.025f, 0.025f, 0.16f), Polymer);
                B("Grip", new(0f, -0.05f, -0.06f), new(0.035f, 0.09f, 0.045f), Polymer, new(-10f, 0f, 0f));
                Mag(new(0.09f, -0.02f, -0.02f), new(0.06f, 0.12f, 0.14f), Olive);
                m.muzzle = new(0f, 0.04f, 0.58f); m.ejection = new(0.06f, 0.02f, 0.0f); m.leftHand = new(-0.02f, 0.12f, 0.02f);
                Sight(m, t, 0.15f, 0.0f, 0.1f, false);
                break;
            default: // plasma
                B("Shell", new(0f, 0.04f, 0.1f), new(0.06f, 0.09f, 0.42f), Mat("Plasma Shell", new Color(0.85f, 0.87f, 0.9f)));
                for (int i = 0; i < 3; i++)
                {
                    var coil = TubeZ(t, $"Coil {i + 1}", new(0f, 0.04f, 0.34f + i * 0.07f), 0.035f, 0.07f, Glow);
                    m.body.Add(coil);
                }
                T("Emitter", new(0f, 0.04f, 0.52f), 0.1f, 0.03f, Gunmetal);
                B("Grip", new(0f, -0.045f, 0f), new(0.035f, 0.09f, 0.045f), Polymer, new(-18f, 0f, 0f));
                B("Stock", new(0f, 0.03f, -0.16f), new(0.04f, 0.08f, 0.16f), Polymer);
                Mag(new(0f, -0.03f, -0.08f), new(0.035f, 0.05f, 0.08f), Glow);
                m.muzzle = new(0f, 0.04f, 0.58f); m.ejection = new(0.03f, 0.05f, 0.1f); m.leftHand = new(-0.025f, -0.01f, 0.34f);
                Sight(m, t, 0.1f, 0.02f, 0.3f, true);
                break;
        }
        return m;
    }

    /// <summary>Iron sights or a small red-dot: base, rear, front, and the part hidden while aiming.</summary>
    private static void Sight(WeaponModel m, Transform t, float height, float rear, float front, bool dot)
    {
        var parts = new MeshRenderer[4];
        parts[0] = Box(t, "Sight Base", new(0f, height - 0.012f, (rear + front) * 0.5f), new(0.012f, 0.006f, MathF.Abs(front - rear)), Gunmetal);
        parts[1] = Box(t, "Sight Rear", new(0f, height, rear), new(0.02f, 0.018f, 0.008f), Gunmetal);
        parts[2] = Box(t, "Sight Front", new(0f, height, front), new(0.006f, 0.018f, 0.006f), Gunmetal);
        parts[3] = dot
            ? Box(t, "Sight Dot", new(0f, height + 0.012f, rear + 0.02f), new(0.03f, 0.03f, 0.04f), Lens)
            : Box(t, "Sight Notch", new(0f, height + 0.006f, rear), new(0.022f, 0.006f, 0.008f), Gunmetal);
        m.scope = parts;
    }

    /// <summary>A long telescopic sight: mount, tube, rings and the lens (hidden while aiming).</summary>
    private static void Scope(WeaponModel m, Transform t, float height, float rear, float front, float diameter)
    {
        var parts = new MeshRenderer[4];
        parts[0] = Box(t, "Scope Mount", new(0f, height - diameter * 0.8f, (rear + front) * 0.5f), new(0.02f, 0.02f, front - rear), Gunmetal);
        parts[1] = TubeZ(t, "Scope Tube", new(0f, height, (rear + front) * 0.5f), front - rear, diameter, Polymer);
        parts[2] = TubeZ(t, "Scope Bell", new(0f, height, front), 0.05f, diameter * 1.3f, Polymer);
        parts[3] = TubeZ(t, "Scope Lens", new(0f, height, rear - 0.005f), 0.01f, diameter * 0.9f, Lens);
        m.scope = parts;
    }
}
