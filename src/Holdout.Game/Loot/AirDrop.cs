using System.Numerics;
using Holdout.Engine.Animation;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Game.Frame;

namespace Holdout.Game.Loot;

/// <summary>
/// A supply crate: it falls on a parachute with a marker on the screen, and on landing either opens its lid
/// and shows a weapon pickup from its table (level and wave crates) or waits for the player to touch it
/// (the pop-up crate, whose page the level opens).
/// </summary>
public sealed class AirDrop : Behaviour, ICollisionEnterHandler, ITriggerEnterHandler
{
    public GameObject? parachute;
    public GameObject? fx;
    public Animator? animator;
    public LootTable? lootTable;
    /// <summary>Which of the table's crate lists this crate shows from.</summary>
    public bool levelCrate;
    /// <summary>The marker that points at the crate while it falls.</summary>
    public CrateMarker? indicatorTarget;
    public Transform? spawnWeaponPoint;
    public Transform? boxCover;
    public GameObject? dropItem;
    public bool PopupAirdrop;
    /// <summary>Weapon pickup templates by weapon id, of the kind this crate shows.</summary>
    public GameObject?[] pickups = Array.Empty<GameObject?>();

    public static readonly Vector3 LidClosed = new(135.175f, 0f, 0f);
    public static readonly Vector3 PickupLift = new(0f, 0.6f, 0f);

    /// <summary>A pop-up crate landed (the level blows up an older one).</summary>
    public static WorldEvent<AirDrop> PopupLanded;
    /// <summary>The player touched a landed pop-up crate (the level opens the pop-up weapon page).</summary>
    public static WorldEvent<AirDrop> PopupTouched;

    [NonSerialized] private Transform? m_transform;
    [NonSerialized] private Rigidbody? m_body;
    [NonSerialized] private bool m_landed;
    public Transform BoxTransform => m_transform ??= transform;
    public bool landed => m_landed;

    private static readonly List<AirDrop> s_active = new(32);
    private static World? s_world;

    /// <summary>The crates in the running world.</summary>
    public static List<AirDrop> Active
    {
        get
        {
            if (!ReferenceEquals(s_world, World.Current)) { s_active.Clear(); s_world = World.Current; }
            return s_active;
        }
    }

    protected override void OnEnable()
    {
        if (!Active.Contains(this)) Active.Add(this);
        m_landed = false;
        m_body ??= GetComponent<Rigidbody>();
        if (m_body != null)
        {
            m_body.isKinematic = false;
            m_body.velocity = Vector3.Zero;
        }
        BoxTransform.rotation = Quaternion.Identity;
        if (parachute != null) parachute.SetActive(true);
        if (fx != null) fx.SetActive(true);
        if (animator != null) animator.enabled = false;
        if (indicatorTarget != null) indicatorTarget.enabled = true;
    }

    protected override void OnDisable()
    {
        Active.Remove(this);
        if (dropItem != null) dropItem.SetActive(false);
        dropItem = null;
        if (boxCover != null) boxCover.localRotation = MathX.Euler(LidClosed);
        BoxTransform.rotation = Quaternion.Identity;
        if (indicatorTarget != null) indicatorTarget.enabled = false;
    }

    public void OnCollisionEnter(Collision collision) => Touch(collision.gameObject);

    public void OnTriggerEnter(Collider other) => Touch(other.gameObject);

    private void Touch(GameObject other)
    {
        if (!m_landed && other.CompareTag("Ground")) Land();
        else if (m_landed && PopupAirdrop && other.CompareTag("Player")) PopupTouched.Raise(this);
    }

    /// <summary>On the ground: the parachute and the marker go; a pop-up crate waits, any other opens its lid.</summary>
    public void Land()
    {
        if (m_landed) return;
        m_landed = true;
        // on the ground it stays put: zombies do not shove it about
        if (m_body != null) m_body.isKinematic = true;
        if (parachute != null) parachute.SetActive(false);
        BoxTransform.rotation = Quaternion.Identity;
        if (indicatorTarget != null) indicatorTarget.enabled = false;
        if (PopupAirdrop)
        {
            PopupLanded.Raise(this);
            return;
        }
        if (fx != null) fx.SetActive(false);
        if (animator != null)
        {
            animator.enabled = true;
            animator.Play("Open", 0, 0f);
        }
        else CrateShowItem();
    }

    /// <summary>Shows one weapon pickup of the table (only the first three before level 3) above the crate.</summary>
    public void CrateShowItem()
    {
        if (lootTable is null || dropItem != null) return;
        var table = levelCrate ? lootTable.levelCrate : lootTable.waveCrate;
        int n = LootTable.ShownWeapons(table, Prefs.GetInt(ProfileKeys.SelectedLevel));
        if (n == 0) return;
        int id = table.dropWeapons[Rng.Range(0, n)];
        var template = id < pickups.Length ? pickups[id] : null;
        if (template is null) return;
        var at = (spawnWeaponPoint != null ? spawnWeaponPoint.position : BoxTransform.position) + PickupLift;
        var copy = PickupPools.Spawn(template, at);
        dropItem = copy;
        var item = copy.GetComponent<DropItemBehaviour>();
        if (item != null) item.Box = gameObject;
    }
}

/// <summary>Marks a falling crate; the combat screen points at every enabled marker.</summary>
public sealed class CrateMarker : Behaviour
{
    public enum Kind { Level, Wave, Popup }

    public Kind kind;

    private static readonly List<CrateMarker> s_active = new(32);
    private static World? s_world;

    /// <summary>The markers enabled in the running world.</summary>
    public static List<CrateMarker> Active
    {
        get
        {
            if (!ReferenceEquals(s_world, World.Current)) { s_active.Clear(); s_world = World.Current; }
            return s_active;
        }
    }

    protected override void OnEnable() { if (!Active.Contains(this)) Active.Add(this); }
    protected override void OnDisable() => Active.Remove(this);
}

/// <summary>One pool per pickup template, for crate pickups and zombie cash, kept with the running world.</summary>
public static class PickupPools
{
    private sealed class Pools { public readonly Dictionary<GameObject, GameObjectPool> byTemplate = new(); }

    public static GameObject Spawn(GameObject template, Vector3 at)
    {
        var pools = World.Current.GetService<Pools>().byTemplate;
        if (!pools.TryGetValue(template, out var pool)) pools[template] = pool = new GameObjectPool(template);
        return pool.SpawnObject(at, Quaternion.Identity);
    }

    public static void Prewarm(GameObject template, int count, bool switchOnce = false)
    {
        var pools = World.Current.GetService<Pools>().byTemplate;
        if (!pools.TryGetValue(template, out var pool)) pools[template] = pool = new GameObjectPool(template);
        pool.Prewarm(count, switchOnce);
    }
}
