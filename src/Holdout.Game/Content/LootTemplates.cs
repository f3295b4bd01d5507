/*
 * Builds the template objects that crates and pickups are made from. ForWorld asks the running
 * world for its Shared holder, whose first Get runs Build and keeps the result. Build makes the
 * pickups before the crates, because a crate is handed the array of weapon pickups it may show.
 * Crate puts the physics body, shapes, parachute and lid together and wires them into an AirDrop.
 * The materials and the lid's animation controller are static, so they outlive a single world and
 * are shared between template sets.
 */
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Game.Content.Weapons;
using Holdout.Game.Loot;
using static Holdout.Game.Content.Weapons.Shapes;

namespace Holdout.Game.Content;

/// <summary>
/// The supply crates (a wooden box under a parachute, with a hinged lid that opens on landing) and the
/// pickups (a weapon model or a stack of coins over a glowing ring), built once per world.
/// </summary>
public sealed class LootTemplates
{
    /// <summary>
    /// The level and wave crates open by animation and hold a pickup array; the popup crate has a
    /// touch area instead, with no animator and an empty array.
    /// </summary>
    public GameObject levelCrate = null!, waveCrate = null!, popupCrate = null!;
    public GameObject cash = null!;
    /// <summary>Weapon pickups by weapon id: ad-gated for level crates, free for wave crates.</summary>
    public GameObject?[] weaponPickups = Array.Empty<GameObject?>(), freeWeaponPickups = Array.Empty<GameObject?>();

    /// <summary>The closed lid's local rotation (the crate model's own).</summary>
    public static readonly Vector3 LidClosed = AirDrop.LidClosed;
    /// <summary>
    /// Subtracted from the X angle of LidClosed to get the open pose.
    /// </summary>
    public const float LidOpenDegrees = 110f;
    /// <summary>
    /// Both the length of the opening clip and the moment of its event, so the weapon appears just
    /// as the lid stops.
    /// </summary>
    public const float OpenSeconds = 0.6f;
    /// <summary>Metres per second the parachute lets the crate fall at, about.</summary>
    public const float ParachuteDrag = 2.2f;

    private static readonly Material Wood = Mat("Crate Wood", new Color(0.55f, 0.38f, 0.2f));
    private static readonly Material WoodDark = Mat("Crate Band", new Color(0.3f, 0.2f, 0.1f));
    private static readonly Material LevelMark = Mat("Crate Mark Gold", new Color(1f, 0.75f, 0.15f), new Color(0.6f, 0.4f, 0.05f));
    private static readonly Material WaveMark = Mat("Crate Mark Blue", new Color(0.2f, 0.6f, 1f), new Color(0.05f, 0.25f, 0.5f));
    private static readonly Material PopupMark = Mat("Crate Mark Green", new Color(0.3f, 0.95f, 0.35f), new Color(0.1f, 0.45f, 0.1f));
    private static readonly Material Canopy = Mat("Parachute", new Color(0.92f, 0.45f, 0.15f));
    private static readonly Material CanopyStripe = Mat("Parachute Stripe", new Color(0.95f, 0.92f, 0.85f));
    private static readonly Material Cord = Mat("Cord", new Color(0.85f, 0.85f, 0.8f));
    private static readonly Material Beacon = Mat("Beacon", new Color(1f, 0.3f, 0.2f), new Color(1f, 0.25f, 0.15f), unlit: true);
    private static readonly Material Coin = Mat("Coin", new Color(1f, 0.8f, 0.2f), new Color(0.45f, 0.3f, 0.02f));
    private static readonly Material Ring = Mat("Pickup Ring", new Color(1f, 0.9f, 0.4f, 0.8f), new Color(0.8f, 0.6f, 0.1f), unlit: true);
    private static readonly Material FreeRing = Mat("Free Pickup Ring", new Color(0.4f, 0.9f, 1f, 0.8f), new Color(0.1f, 0.5f, 0.8f), unlit: true);

    /// <summary>
    /// Kept across worlds, since the clip depends only on constants and the fixed closed rotation.
    /// </summary>
    private static AnimatorController? s_open;

    /// <summary>The templates of the running world, built on first use.</summary>
    public static LootTemplates ForWorld(WeaponCatalog catalog, LootTable table) => World.Current.GetService<Shared>().Get(catalog, table);

    private sealed class Shared
    {
        private LootTemplates? m_set;
        /// <summary>
        /// Only the first call builds. Later calls get the same set, and their catalog and table
        /// are ignored.
        /// </summary>
        public LootTemplates Get(WeaponCatalog catalog, LootTable table) => m_set ??= Build(catalog, table);
    }

    private static LootTemplates Build(WeaponCatalog catalog, LootTable table)
    {
        var set = new LootTemplates();
        set.cash = CashPickup(table);
        // Both arrays are indexed by weapon id, so an id in the loot table must be below the
        // catalog's count. Weapons that a crate kind doesn't drop stay null in its array.
        set.weaponPickups = new GameObject?[catalog.Weapons.Count];
        set.freeWeaponPickups = new GameObject?[catalog.Weapons.Count];
        // Distinct keeps an id that is listed twice from building a second template that would
        // replace the first.
        foreach (var id in table.levelCrate.dropWeapons.Distinct())
            set.weaponPickups[id] = WeaponPickup(catalog, id, table.levelCrate.dropType);
        foreach (var id in table.waveCrate.dropWeapons.Distinct())
            set.freeWeaponPickups[id] = WeaponPickup(catalog, id, table.waveCrate.dropType);
        // Each crate keeps a reference to the array it is given here, so the arrays must be
        // assigned first; before that the fields hold only the empty default.
        set.levelCrate = Crate("LevelCrate", LevelMark, table, level: true, popup: false, set.weaponPickups);
        set.waveCrate = Crate("WaveCrate", WaveMark, table, level: false, popup: false, set.freeWeaponPickups);
        set.popupCrate = Crate("PopupCrate", PopupMark, table, level: false, popup: true, Array.Empty<GameObject?>());
        return set;
    }

    private static GameObject Crate(string name, Material mark, LootTable table, bool level, bool popup, GameObject?[] pickups)
    {
        var root = GameObject.CreateTemplate(name);
        var t = root.transform;
        var body = root.AddComponent<Rigidbody>();
        body.mass = 30f;
        body.drag = ParachuteDrag;
        body.angularDrag = 4f;
        // The root's origin is the crate's underside: the box reaches from 0 to 0.8, which is the
        // 0.72 body plus the 0.08 lid board.
        var box = root.AddComponent<BoxCollider>();
        box.size = new Vector3(1.1f, 0.8f, 1.1f);
        box.center = new Vector3(0, 0.4f, 0);

        Box(t, "Body", new Vector3(0, 0.36f, 0), new Vector3(1.1f, 0.72f, 1.1f), Wood);
        // The bands and side marks are 0.02 thick and centred at 0.56, so they start at the body's
        // face (0.55) and stand out from it instead of sharing its surface.
        Box(t, "BandFront", new Vector3(0, 0.36f, 0.56f), new Vector3(1.12f, 0.12f, 0.02f), WoodDark);
        Box(t, "BandBack", new Vector3(0, 0.36f, -0.56f), new Vector3(1.12f, 0.12f, 0.02f), WoodDark);
        Box(t, "MarkLeft", new Vector3(-0.56f, 0.36f, 0), new Vector3(0.02f, 0.3f, 0.3f), mark);
        Box(t, "MarkRight", new Vector3(0.56f, 0.36f, 0), new Vector3(0.02f, 0.3f, 0.3f), mark);

        // the lid hinges on the back edge; its mount turns the model's closed rotation back to level
        var mount = Node(t, "LidMount", new Vector3(0, 0.72f, -0.55f), -LidClosed);
        // The names LidMount and Lid form the path the opening clip animates; renaming either node
        // here means changing it there too. The board is offset by 0.55, which puts the lid's
        // pivot on the hinge and the closed board over the crate's middle.
        var lid = Node(mount.transform, "Lid", Vector3.Zero, LidClosed);
        Box(lid.transform, "Board", new Vector3(0, 0.04f, 0.55f), new Vector3(1.12f, 0.08f, 1.12f), Wood);
        Box(lid.transform, "Mark", new Vector3(0, 0.085f, 0.55f), new Vector3(0.4f, 0.01f, 0.4f), mark);

        // Canopy, stripe and cords hang under one node, so AirDrop can handle the parachute as a
        // single object.
        var chute = Node(t, "Parachute", Vector3.Zero);
        Part(chute.transform, "Canopy", PrimitiveType.Sphere, new Vector3(0, 3.4f, 0), new Vector3(3.2f, 0.9f, 3.2f), Canopy);
        // Slightly taller and deeper than the canopy, so this narrower sphere shows through it as
        // a stripe.
        Part(chute.transform, "Stripe", PrimitiveType.Sphere, new Vector3(0, 3.42f, 0), new Vector3(1.0f, 0.92f, 3.22f), CanopyStripe);
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of i picks the side in x and bit 1 the side in z: 0 to 3 give (-1,-1), (1,-1),
            // (-1,1) and (1,1), one cord per corner.
            float x = (i & 1) == 0 ? -1f : 1f, z = (i & 2) == 0 ? -1f : 1f;
            var from = new Vector3(x * 0.5f, 0.8f, z * 0.5f);
            var to = new Vector3(x * 1.3f, 3.2f, z * 1.3f);
            var mid = (from + to) * 0.5f;
            var dir = Vector3.Normalize(to - from);
            // The cylinder is 2 m tall at scale 1, so its y scale is half the cord's length: about
            // 2.65 m between the ends gives 1.33.
            var cord = Part(chute.transform, "Cord" + i.ToString(CultureInfo.InvariantCulture), PrimitiveType.Cylinder, mid,
                new Vector3(0.03f, Vector3.Distance(from, to) * 0.5f, 0.03f), Cord);
            // An unrotated cylinder stands along Y, so it is turned from there to the cord's
            // direction.
            cord.transform.localRotation = MathX.FromToRotation(Vector3.UnitY, dir);
        }
        var fx = Node(t, "Beacon", Vector3.Zero);
        Ball(fx.transform, "Light", new Vector3(0, 0.95f, 0), 0.16f, Beacon);

        var drop = root.AddComponent<AirDrop>();
        drop.parachute = chute;
        drop.fx = fx;
        drop.boxCover = lid.transform;
        drop.lootTable = table;
        drop.levelCrate = level;
        drop.PopupAirdrop = popup;
        drop.pickups = pickups;
        drop.spawnWeaponPoint = Node(t, "WeaponPoint", new Vector3(0, 0.8f, 0)).transform;
        drop.indicatorTarget = root.AddComponent<CrateMarker>();
        // Popup is tested first, so it would win if both flags were set.
        drop.indicatorTarget.kind = popup ? CrateMarker.Kind.Popup : level ? CrateMarker.Kind.Level : CrateMarker.Kind.Wave;
        if (popup)
        {
            // the player walks into the crate to open its page
            var touch = root.CreateChild("TouchArea");
            var area = touch.AddComponent<BoxCollider>();
            area.isTrigger = true;
            area.size = new Vector3(1.8f, 1.6f, 1.8f);
            area.center = new Vector3(0, 0.8f, 0);
        }
        else
        {
            var animator = root.AddComponent<Animator>();
            animator.controller = OpenController();
            drop.animator = animator;
        }
        return root;
    }

    /// <summary>The lid swings open, then the crate shows its weapon.</summary>
    private static AnimatorController OpenController()
    {
        // Crates of both animated kinds share one controller.
        if (s_open is not null) return s_open;
        var open = LidClosed - new Vector3(LidOpenDegrees, 0, 0);
        // The path is relative to the root, which carries the Animator. The event names its method
        // through nameof, so a rename of CrateShowItem is followed.
        var clip = new AnimationClip("CrateOpen", OpenSeconds)
            .RotationEuler("LidMount/Lid", Interpolation.Linear, (0f, LidClosed), (OpenSeconds, open))
            .Event(OpenSeconds, nameof(AirDrop.CrateShowItem));
        var b = new AnimatorControllerBuilder("Crate");
        // Open is the default and sole state; there is no closed state in which the animator could
        // wait.
        b.Layer("Base").State("Open", clip).Default();
        return s_open = b.Build();
    }

    private static GameObject WeaponPickup(WeaponCatalog catalog, int id, DropType type)
    {
        // The id serves as the index into the catalog's list, so it must be a valid position
        // there.
        var rec = catalog.Weapons[id];
        var root = GameObject.CreateTemplate((type == DropType.FreeWeapon ? "FreeWeaponPickup " : "WeaponPickup ") + rec.name);
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.1f;
        var item = root.AddComponent<DropItemBehaviour>();
        item.dropType = type;
        item.weaponId = id;
        // The weapon gets its own node so that the 2.2 scale enlarges the model without touching
        // the trigger or the ring.
        var model = Node(root.transform, "Model", new Vector3(0, 0.35f, 0));
        model.transform.localScale = new Vector3(2.2f);
        WeaponModels.Build(model.transform, rec.model);
        // The ring lies 0.45 below the origin, so the pickup's origin belongs above the ground,
        // not on it.
        Part(root.transform, "Ring", PrimitiveType.Cylinder, new Vector3(0, -0.45f, 0), new Vector3(1.1f, 0.01f, 1.1f), type == DropType.FreeWeapon ? FreeRing : Ring);
        return root;
    }

    private static GameObject CashPickup(LootTable table)
    {
        var root = GameObject.CreateTemplate("CashPickup");
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1f;
        var item = root.AddComponent<DropItemBehaviour>();
        item.dropType = DropType.Cash;
        // Cash carries the loot table, where a weapon pickup carries a weapon id.
        item.lootTable = table;
        // The coins climb by 0.09 and shift by 0.05 each: x is -0.05, 0, 0.05 and y is -0.3,
        // -0.21, -0.12, a slightly leaning stack.
        for (int i = 0; i < 3; i++)
            Part(root.transform, "Coin" + i.ToString(CultureInfo.InvariantCulture), PrimitiveType.Cylinder,
                new Vector3(0.05f * (i - 1), -0.3f + 0.09f * i, 0), new Vector3(0.36f, 0.035f, 0.36f), Coin);
        Part(root.transform, "Ring", PrimitiveType.Cylinder, new Vector3(0, -0.75f, 0), new Vector3(0.8f, 0.01f, 0.8f), Ring);
        return root;
    }
}
