using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.Frame;
using Holdout.Game.Loot;
using Holdout.Game.Player;

namespace Holdout.Game.Levels;

// The level's supply crates: the three pools, the crates on the ground and the pop-up weapon page.
public sealed partial class LevelManager
{
    public const string LevelCrateMessage = "An Enhanced Weapon is sending to you";
    public const string WaveCrateMessage = "An AirDrop is coming";
    public const string CratesCounter = "crates";

    public GameObjectPool? LevelWeaponDropCreatePool, WaveWeaponDropCreatePool, PopupWeaponDropCreatePool;
    public GameObject? LevelWeaponDropCrate;
    public List<GameObject> PopupWeaponDropCreate = new(8);
    public GameObject? popupWeaponPage;
    /// <summary>Shows the offered weapon's picture on the page (by weapon id).</summary>
    public Action<int>? showPopupWeapon;
    public int popUpWeaponCount = 8;
    public int randomWeapon;
    /// <summary>The blast that removes an old pop-up crate.</summary>
    public BurstSettings[] explodeFx = { BurstSettings.Explosion, BurstSettings.Smoke };
    public Engine.Audio.AudioSource? explodeAudioSource;
    public GameObject? explodeTransform;
    /// <summary>The pop-up crate whose page is open.</summary>
    [NonSerialized] public GameObject? touchedPopupCrate;
    [NonSerialized] private float m_pageTimeScaleBefore = 1f;
    [NonSerialized] private bool m_pagePauseBefore;

    [NonSerialized] private Action<AirDrop>? m_onPopupLanded, m_onPopupTouched;

    private void ListenToCrates(bool on)
    {
        m_onPopupLanded ??= _ => ClearListPopupWeapon();
        m_onPopupTouched ??= crate => ShowPopUpCreateOption(crate.gameObject);
        if (on)
        {
            AirDrop.PopupLanded.AddListener(m_onPopupLanded);
            AirDrop.PopupTouched.AddListener(m_onPopupTouched);
        }
        else
        {
            AirDrop.PopupLanded.RemoveListener(m_onPopupLanded);
            AirDrop.PopupTouched.RemoveListener(m_onPopupTouched);
        }
    }

    public void StartLevelCrateDrop(Vector3 point)
    {
        ShowText(LevelCrateMessage);
        var crate = TakeCrate(LevelWeaponDropCreatePool, point);
        if (crate != null) LevelWeaponDropCrate = crate;
    }

    public void StartWaveCrateDrop(Vector3 point)
    {
        ShowText(WaveCrateMessage);
        var crate = TakeCrate(WaveWeaponDropCreatePool, point);
        if (crate != null) WaveWeaponDropCrate.Add(crate);
    }

    public void StartPopUpCrateDrop(Vector3 point)
    {
        ShowText(WaveCrateMessage);
        var crate = TakeCrate(PopupWeaponDropCreatePool, point);
        if (crate != null) PopupWeaponDropCreate.Add(crate);
    }

    private GameObject? TakeCrate(GameObjectPool? pool, Vector3 point)
    {
        if (pool?.prefab is null) return null;
        RunStats.Add(CratesCounter);
        var crate = pool.SpawnObject(point + airDropOffset, Quaternion.Identity);
        ScreenWatch.Opened("crate");
        return crate;
    }

    /// <summary>A pop-up crate landed: an older one still on the map is blown up, so at most two stand.</summary>
    public void ClearListPopupWeapon()
    {
        DropGoneCrates();
        if (PopupWeaponDropCreate.Count == 0) return;
        var oldest = PopupWeaponDropCreate[0];
        if (explodeTransform != null) explodeTransform.transform.position = oldest.transform.position;
        if (PopupWeaponDropCreate.Count <= 1) return;
        Explode();
        PopupWeaponDropCreate.RemoveAt(0);
        if (ReferenceEquals(oldest, touchedPopupCrate)) touchedPopupCrate = null;
        oldest.SetActive(false);
    }

    /// <summary>Forgets crates gone from the map (a loop, not a predicate: a landing makes nothing).</summary>
    private void DropGoneCrates()
    {
        var list = PopupWeaponDropCreate;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] == null || !list[i].activeInHierarchy) list.RemoveAt(i);
    }

    public void Explode()
    {
        var at = explodeTransform != null ? explodeTransform.transform.position : Vector3.Zero;
        foreach (var fx in explodeFx) ParticleBursts.Current.Emit(fx, at + new Vector3(0, 0.5f, 0), Vector3.UnitY);
        if (explodeAudioSource != null && AudioManager.IsSFXOn()) explodeAudioSource.Play();
    }

    /// <summary>The player touched a pop-up crate: play stops and the page offers a weapon.</summary>
    public void ShowPopUpCreateOption(GameObject crate)
    {
        if (popupWeaponPage is null || popupWeaponPage.activeSelf) return;
        touchedPopupCrate = crate;
        m_pagePauseBefore = isPause;
        m_pageTimeScaleBefore = Time.timeScale;
        isPause = true;
        Time.timeScale = 0f;
        popupWeaponPage.SetActive(true);
        PopUpWeapon();
        ScreenWatch.Opened("popup-weapon");
    }

    /// <summary>Draws the offered weapon: an id from 2 up, with 5, 6 and 7 offered as 2, 3 and 4.</summary>
    public void PopUpWeapon()
    {
        int a = Rng.Range(2, Math.Max(3, popUpWeaponCount));
        if (a is 5 or 6 or 7) a -= 3;
        randomWeapon = a;
        showPopupWeapon?.Invoke(a);
        Log.Info("pop-up weapon " + a.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The page's equip: the weapon for this wave with two magazines; the touched crate goes.</summary>
    public void EquipPopUpWeapon()
    {
        ClosePopUpPage();
        var character = PlayerTransform != null ? PlayerTransform.GetComponent<Character>() : null;
        if (character != null) character.EquipFreeDropWeapon(randomWeapon);
        RunStats.Add(DropItemBehaviour.PickupsCounter);
        var crate = touchedPopupCrate;
        touchedPopupCrate = null;
        if (crate != null)
        {
            PopupWeaponDropCreate.Remove(crate);
            crate.SetActive(false);
        }
    }

    /// <summary>Closes the page; play goes on as it was, and the crate stays to be touched again.</summary>
    public void ClosePopUpPage()
    {
        if (popupWeaponPage != null) popupWeaponPage.SetActive(false);
        isPause = m_pagePauseBefore;
        Time.timeScale = m_pageTimeScaleBefore;
    }
}
