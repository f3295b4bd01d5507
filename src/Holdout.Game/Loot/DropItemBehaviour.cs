using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Storage;
using Holdout.Engine.Tweens;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Player;
using Holdout.Game.Services;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Loot;

/// <summary>
/// A pickup that spins above the ground and gives itself to the player who walks into it: cash by the
/// level's band, a weapon for the rest of the level after a rewarded ad, or a free weapon with two
/// magazines for the wave.
/// </summary>
public sealed class DropItemBehaviour : Behaviour, ITriggerEnterHandler
{
    public DropType dropType;
    public int weaponId;
    /// <summary>The crate that showed this pickup.</summary>
    public GameObject? Box;
    [NonSerialized] public Character? characterBehaviour;
    /// <summary>The cash bands (cash pickups).</summary>
    public LootTable? lootTable;

    public const string PickupsCounter = "pickups";

    [NonSerialized] private Transform? m_transform;
    [NonSerialized] private Tween? m_spin;
    [NonSerialized] private bool m_adPending;
    public Transform DropTransform => m_transform ??= transform;

    protected override void Awake()
    {
        characterBehaviour = GameModeService.Current.GetPlayerCharacter() as Character;
    }

    private static readonly List<DropItemBehaviour> s_active = new(128);
    private static World? s_world;

    /// <summary>The pickups lying in the running world.</summary>
    public static List<DropItemBehaviour> Active
    {
        get
        {
            if (!ReferenceEquals(s_world, World.Current)) { s_active.Clear(); s_world = World.Current; }
            return s_active;
        }
    }

    /// <summary>A rewarded ad for this weapon is on its way.</summary>
    public bool adPending => m_adPending;

    protected override void OnEnable()
    {
        if (!Active.Contains(this)) Active.Add(this);
        m_adPending = false;
        m_spin = DropTransform.TweenRotate(new Vector3(0, 360, 0), 5f, RotateMode.LocalAxisAdd)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        Active.Remove(this);
        m_spin?.Kill();
        m_spin = null;
        Box = null;
    }

    /// <summary>The cash a cash pickup pays in <paramref name="level"/> (by the table's band; a random amount within it).</summary>
    public static int CashAmount(LootTable table, int level)
    {
        var band = table.BandFor(level);
        return Rng.Range(band.min, band.max + 1);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        Take();
    }

    /// <summary>The player reached the pickup.</summary>
    public void Take()
    {
        characterBehaviour ??= GameModeService.Current.GetPlayerCharacter() as Character;
        switch (dropType)
        {
            case DropType.Nothing:
                gameObject.SetActive(false);
                break;
            case DropType.Cash:
                int amount = lootTable != null ? CashAmount(lootTable, Prefs.GetInt(ProfileKeys.SelectedLevel)) : 0;
                AudioManager.Instance?.PlaySFX(AudioManager.SfxCashPickup);
                Pay(amount);
                RunStats.Add(PickupsCounter);
                gameObject.SetActive(false);
                break;
            case DropType.Weapon:
                if (m_adPending) return;
                m_adPending = true;
                RewardedOffer.Show(() =>
                {
                    m_adPending = false;
                    if (!isActiveAndEnabled) return;
                    characterBehaviour?.EquipDropWeapon(weaponId);
                    RunStats.Add(PickupsCounter);
                    Leave();
                    AnalyticsBridge.LogEvent("reward_level_gun");
                }, () => m_adPending = false);
                break;
            case DropType.FreeWeapon:
                characterBehaviour?.EquipFreeDropWeapon(weaponId);
                RunStats.Add(PickupsCounter);
                Leave();
                break;
        }
    }

    /// <summary>The pickup and its crate go back to their pools.</summary>
    private void Leave()
    {
        var box = Box;
        gameObject.SetActive(false);
        if (box != null) box.SetActive(false);
    }

    private static void Pay(int amount)
    {
        var cash = CashData.instance;
        if (cash != null) cash.AddCash(amount);
        else CashData.Deposit(amount);
    }
}
