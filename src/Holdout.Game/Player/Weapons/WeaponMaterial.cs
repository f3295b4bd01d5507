/*
 * Switches a set of renderers between two groups of materials by writing their sharedMaterial.
 * Awake finds the scope, muzzle and magazine renderers, while the weapon and arm lists are filled
 * from outside. GetMaterial has to run before the first ChangeMaterialOnAim, because
 * ChangeMaterialOnAimStop restores what it saved; run during aiming, it would save the aim
 * materials as the normal ones.
 */
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Game.Player.Weapons.Kit;

namespace Holdout.Game.Player.Weapons;

/// <summary>
/// Swaps the materials of the arms, the weapon and its attachments while aiming (and puts the saved ones back
/// when aiming stops). The weapon and the arms are made of several parts, so both are lists of renderers with
/// one aim material per part; a missing renderer or material is skipped.
/// </summary>
public sealed class WeaponMaterial : Behaviour
{
    [NonSerialized] public MeshRenderer? defaultScope;
    [NonSerialized] public MeshRenderer? usingScope;
    [NonSerialized] public MeshRenderer? usingMuzzle;
    [NonSerialized] public MeshRenderer? usingMagazine;
    public MeshRenderer[] weaponMesh = Array.Empty<MeshRenderer>();
    public MeshRenderer[] playerMesh = Array.Empty<MeshRenderer>();

    /// <summary>
    /// Paired by index with weaponMesh, as aimPlayerMesh is with playerMesh, so reordering one list
    /// means reordering the other.
    /// </summary>
    public Material?[] aimWeaponMaterial = Array.Empty<Material?>();
    public Material? aimDefaultScope, aimUsingScope, aimUsingMuzzle, aimUsingMagazine;
    public Material?[] aimPlayerMesh = Array.Empty<Material?>();

    /// <summary>
    /// Empty until GetMaterial runs; stopping the aim before that changes nothing on the weapon.
    /// </summary>
    [NonSerialized] public Material?[] defaultWeaponMaterial = Array.Empty<Material?>();
    [NonSerialized] public Material? notAimDefaultScope, defaultUsingScope, defaultUsingMuzzle, defaultUsingMagazine;
    [NonSerialized] public Material?[] defaultPlayerMesh = Array.Empty<Material?>();
    [NonSerialized] public WeaponAttachmentManager? attachmentManager;

    protected override void Awake()
    {
        // Looked up once: an attachment equipped after Awake is not picked up, and its renderer
        // keeps its own material.
        attachmentManager = GetComponent<WeaponAttachmentManager>();
        if (attachmentManager == null) return;
        var def = attachmentManager.GetEquippedScopeDefault();
        defaultScope = def != null ? def.GetComponent<MeshRenderer>() : null;
        var scope = attachmentManager.GetEquippedScope();
        // The scope's renderer may sit on a child object, even an inactive one, while the muzzle
        // and magazine carry theirs on the same object.
        usingScope = scope != null ? scope.GetComponentInChildren<MeshRenderer>(true) : null;
        var muzzle = attachmentManager.GetEquippedMuzzle();
        usingMuzzle = muzzle != null ? muzzle.GetComponent<MeshRenderer>() : null;
        var magazine = attachmentManager.GetEquippedMagazine();
        usingMagazine = magazine != null ? magazine.GetComponent<MeshRenderer>() : null;
    }

    /// <summary>Remembers the materials in use now.</summary>
    public void GetMaterial()
    {
        defaultPlayerMesh = Save(playerMesh);
        defaultWeaponMaterial = Save(weaponMesh);
        // A missing renderer leaves the earlier saved value as it was, unlike the two lists above,
        // which are rebuilt whole.
        if (defaultScope != null) notAimDefaultScope = defaultScope.sharedMaterial;
        if (usingScope != null) defaultUsingScope = usingScope.sharedMaterial;
        if (usingMuzzle != null) defaultUsingMuzzle = usingMuzzle.sharedMaterial;
        if (usingMagazine != null) defaultUsingMagazine = usingMagazine.sharedMaterial;
    }

    public void ChangeMaterialOnAim()
    {
        Apply(playerMesh, aimPlayerMesh);
        Apply(weaponMesh, aimWeaponMaterial);
        Set(defaultScope, aimDefaultScope);
        Set(usingScope, aimUsingScope);
        Set(usingMuzzle, aimUsingMuzzle);
        Set(usingMagazine, aimUsingMagazine);
    }

    public void ChangeMaterialOnAimStop()
    {
        Apply(playerMesh, defaultPlayerMesh);
        Apply(weaponMesh, defaultWeaponMaterial);
        Set(defaultScope, notAimDefaultScope);
        Set(usingScope, defaultUsingScope);
        Set(usingMuzzle, defaultUsingMuzzle);
        Set(usingMagazine, defaultUsingMagazine);
    }

    private static Material?[] Save(MeshRenderer[] renderers)
    {
        var saved = new Material?[renderers.Length];
        // A missing renderer still takes a slot, as null, so that later entries keep the index of
        // their renderer.
        for (int i = 0; i < renderers.Length; i++) saved[i] = renderers[i] != null ? renderers[i].sharedMaterial : null;
        return saved;
    }

    private static void Apply(MeshRenderer[] renderers, Material?[] materials)
    {
        // Lists of unequal length are allowed: with 3 renderers and 2 materials the first two
        // change and the third keeps what it has.
        int n = Math.Min(renderers.Length, materials.Length);
        for (int i = 0; i < n; i++) Set(renderers[i], materials[i]);
    }

    private static void Set(MeshRenderer? renderer, Material? material)
    {
        // A null material means "leave as is", so a part without an aim material looks the same
        // while aiming and after.
        if (renderer == null || material is null) return;
        renderer.sharedMaterial = material;
    }
}
