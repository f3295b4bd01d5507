using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Player;
using Holdout.Game.Hud;

namespace Holdout.Game.Content;

/// <summary>Flat side views of the weapons for the heads-up display, built from a handful of rectangles each.</summary>
public static class WeaponPictures
{
    private static readonly Color Metal = new(0.86f, 0.88f, 0.9f);
    private static readonly Color Dark = new(0.6f, 0.63f, 0.67f);
    private static readonly Color Plasma = new(0.35f, 0.9f, 1f);

    /// <summary>How each silhouette is proportioned, in picture units before it is fitted to its box.</summary>
    private readonly record struct Shape(float stock, float body, float bodyHeight, float barrel, float barrelHeight,
        float magWidth, float magHeight, float scope, bool drum = false, bool pump = false, bool grip = true);

    private static Shape ShapeOf(string model) => model switch
    {
        "pistol" => new(0, 54, 16, 0, 0, 0, 0, 0),
        "smg" => new(22, 56, 18, 18, 6, 10, 28, 0),
        "rifle" => new(28, 62, 18, 34, 5, 12, 26, 0),
        "shotgun" => new(32, 44, 16, 58, 8, 0, 0, 0, pump: true),
        "battle" => new(30, 66, 18, 34, 6, 12, 22, 24),
        "lmg" => new(28, 70, 22, 40, 7, 24, 20, 0, drum: true),
        "heavy" => new(28, 70, 20, 44, 8, 14, 24, 30),
        "sniper" => new(34, 58, 14, 56, 5, 10, 14, 40),
        "autoshot" => new(26, 58, 20, 38, 9, 22, 22, 0, drum: true),
        "minigun" => new(0, 48, 28, 66, 14, 0, 0, 0, grip: false),
        "plasma" => new(20, 74, 24, 26, 10, 0, 0, 0),
        _ => new(24, 60, 18, 30, 6, 12, 24, 0),
    };

    /// <summary>
    /// One picture per weapon of <paramref name="catalog"/> under <paramref name="parent"/>, each fitted into a
    /// box of <paramref name="box"/> units and built hidden; the <see cref="WeaponPicture"/> on the parent shows them.
    /// </summary>
    public static WeaponPicture Build(GameObject parent, Character character, WeaponCatalog catalog, Vector2 box)
    {
        var view = parent.AddComponent<WeaponPicture>();
        view.character = character;
        var pictures = new GameObject?[catalog.Weapons.Count];
        for (int i = 0; i < pictures.Length; i++)
        {
            var rec = catalog.Weapons[i];
            var go = Silhouette(parent, "Picture" + i.ToString(CultureInfo.InvariantCulture) + " " + rec.name, rec.model, box);
            go.SetActive(i == 0);
            pictures[i] = go;
        }
        view.pictures = pictures;
        return view;
    }

    /// <summary>The side view of one weapon model, muzzle to the right, fitted into <paramref name="box"/>.</summary>
    public static GameObject Silhouette(GameObject parent, string name, string model, Vector2 box)
    {
        var s = ShapeOf(model);
        var root = parent.CreateChild(name);
        root.layer = Layers.UI;
        root.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, box);

        // fit: the long side to the box's width, heights keep their proportion up to the box's height
        float length = s.stock + s.body + s.barrel;
        float tall = s.bodyHeight + Math.Max(s.magHeight, s.grip ? 26f : 0f) + (s.scope > 0 ? 10f : 0f);
        float k = Math.Min(box.X / length, box.Y / tall);
        float left = -length * 0.5f;
        float bodyX = left + s.stock;

        // picture units to the root's units: x from the left end, y from the body's centre line
        void Part(string n, float x, float y, float w, float h, Color color, float round = 0f, string? sprite = null, float angle = 0f)
        {
            var go = root.CreateChild(n);
            go.layer = Layers.UI;
            // a positive angle turns the part counter-clockwise
            if (angle != 0f) go.transform.localRotation = MathX.Euler(0f, 0f, angle);
            go.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x * k, y * k), new Vector2(w * k, h * k));
            var img = go.AddComponent<Image>();
            img.color = color;
            img.cornerRadius = round * k;
            img.sprite = sprite;
            img.raycastTarget = false;
        }

        float yOff = (s.magHeight > 0 || s.grip ? 8f : 0f) - (s.scope > 0 ? 4f : 0f);
        if (s.stock > 0) Part("Stock", left + s.stock * 0.5f, yOff - 2f, s.stock, s.bodyHeight * 0.8f, Dark, 3f);
        Part("Body", bodyX + s.body * 0.5f, yOff, s.body, s.bodyHeight, model == "plasma" ? Dark : Metal, model == "plasma" ? 8f : 2f);
        if (model == "plasma") Part("Core", bodyX + s.body * 0.5f, yOff, s.body * 0.6f, s.bodyHeight * 0.35f, Plasma, 3f);
        if (s.barrel > 0) Part("Barrel", bodyX + s.body + s.barrel * 0.5f, yOff + s.bodyHeight * 0.2f, s.barrel, s.barrelHeight, Metal);
        if (model == "minigun")
            for (int b = 0; b < 3; b++)
                Part("Barrel" + b.ToString(CultureInfo.InvariantCulture), bodyX + s.body + s.barrel * 0.5f, yOff - 8f + 8f * b, s.barrel, 4f, b == 1 ? Dark : Metal);
        if (s.pump) Part("Pump", bodyX + s.body + s.barrel * 0.35f, yOff - s.bodyHeight * 0.35f, s.barrel * 0.4f, 8f, Dark, 2f);
        // the grip rakes back, a box magazine sweeps forward
        if (s.grip) Part("Grip", bodyX + Math.Min(14f, s.body * 0.25f), yOff - s.bodyHeight * 0.5f - 10f, 12f, 24f, Dark, 3f, angle: -16f);
        if (s.magHeight > 0)
        {
            float mx = bodyX + s.body * 0.62f;
            if (s.drum) Part("Drum", mx, yOff - s.bodyHeight * 0.5f - s.magHeight * 0.4f, s.magWidth, s.magHeight, Dark, sprite: "circle");
            else Part("Magazine", mx, yOff - s.bodyHeight * 0.5f - s.magHeight * 0.45f, s.magWidth, s.magHeight, Dark, 2f, angle: 12f);
        }
        if (s.scope > 0) Part("Scope", bodyX + s.body * 0.55f, yOff + s.bodyHeight * 0.5f + 6f, s.scope, 8f, Dark, 3f);
        if (model == "minigun") Part("Handle", bodyX + s.body * 0.5f, yOff + s.bodyHeight * 0.5f + 6f, s.body * 0.6f, 6f, Dark, 3f);
        return root;
    }
}
