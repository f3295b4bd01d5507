/*
 * Prepares the screen and the player's profile at startup and gives shorthand access to profile
 * entries. Awake claims the shared instance and sets the frame rate; Start then caps the
 * resolution, has DeviceManager work out its ratios, and either touches up an existing profile or
 * writes a new one. The object keeps no profile values itself: the accessors go straight to Prefs.
 */
using System.Globalization;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;

namespace Holdout.Game.Frame;

/// <summary>
/// The profile's common operations: first-run setup, the screen-height cap, and the weapon and reward
/// accessors. The accessors use nothing but the store, so they keep working after the menu scene is gone.
/// </summary>
public sealed class GameData : Behaviour
{
    public const int MaxScreenHeight = 1280;
    /// <summary>
    /// Weapon ids run from 0 to 10. Raising this adds entries to new profiles only, since Start
    /// returns early for an existing one.
    /// </summary>
    public const int WeaponCount = 11;

    private static WorldStatic<GameData> s_instance;

    public static GameData? instance => s_instance.Value;

    protected override void Awake()
    {
        s_instance.Claim(this);
        App.targetFrameRate = 90;
    }

    protected override void Start()
    {
        var capped = CapResolution(Screen.width, Screen.height);
        if (capped is { } r) Screen.SetResolution(r.width, r.height, true);
        // The ratios come from the size DeviceManager stored earlier, not from the resolution just
        // set.
        if (DeviceManager.instance != null) DeviceManager.instance.FetchData();

        // The key's presence marks an existing profile; its value is written as 0 and not read
        // here.
        if (Prefs.HasKey(ProfileKeys.FirstTimePlay))
        {
            if (Prefs.GetInt(ProfileKeys.CurrentLevel) >= 2 && GetUnlockWeapon(2) == 0) SetUnlockWeapon(2, 1);
            return;
        }
        WriteFirstRunProfile();
    }

    /// <summary>The resolution a screen taller than 1280 pixels is switched to, or null when it is left alone.</summary>
    public static (int width, int height)? CapResolution(int width, int height)
    {
        if (height <= MaxScreenHeight) return null;
        // The cast keeps the fraction: 2560×1440 gives 1.778 × 1280, so 2276 wide, where integer
        // division would give 1280.
        int w = (int)MathF.Round((float)width / height * MaxScreenHeight);
        return (w, MaxScreenHeight);
    }

    /// <summary>The starting profile, in this order, "FirstTimePlay" last.</summary>
    private void WriteFirstRunProfile()
    {
        SetUnlockWeapon(0, 1);
        for (int id = 1; id < WeaponCount; id++) SetUnlockWeapon(id, 0);
        Prefs.SetInt(ProfileKeys.CurrentWeapon, 0);
        Prefs.SetFloat(ProfileKeys.Sensitivity, 0.1f);
        Prefs.SetInt(ProfileKeys.CurrentLevel, 1);
        Prefs.SetInt(ProfileKeys.SelectedLevel, 1);
        Prefs.SetInt(ProfileKeys.Cash, 0);
        Prefs.SetInt(ProfileKeys.LastRewardCash, 0);
        Prefs.SetInt(ProfileKeys.Watch8Ads, 8);
        Prefs.SetInt(ProfileKeys.Watch3Ads, 3);
        Prefs.SetInt(ProfileKeys.IsSFXOn, 1);
        Prefs.SetInt(ProfileKeys.IsMusicOn, 1);
        Prefs.SetInt(ProfileKeys.Vibration, 1);
        Prefs.SetInt(ProfileKeys.GrenadeCount, 3);
        Prefs.SetInt(ProfileKeys.DoubleDamageCount, 3);
        Prefs.SetInt(ProfileKeys.HealCount, 3);
        Prefs.SetInt(ProfileKeys.ShieldCount, 3);
        // Written last so that, if an exception cuts the setup short, the key is still absent and
        // the next Start writes the whole profile again.
        Prefs.SetInt(ProfileKeys.FirstTimePlay, 0);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void SetWeaponUsing(int id) => Prefs.SetInt(ProfileKeys.CurrentWeapon, id);
    public int GetWeaponUsing() => Prefs.GetInt(ProfileKeys.CurrentWeapon);
    public int GetUnlockWeapon(int id) => Prefs.GetInt(ProfileKeys.Weapon(id));
    public void SetUnlockWeapon(int id, int unlocked) => Prefs.SetInt(ProfileKeys.Weapon(id), unlocked);
    public void SetLastRewardCash(int cash) => Prefs.SetInt(ProfileKeys.LastRewardCash, cash);
    public int LastReward() => Prefs.GetInt(ProfileKeys.LastRewardCash);
    /// <summary>
    /// The key is built from SelectedLevel at the moment of the call, so the level the bonus
    /// belongs to must still be selected.
    /// </summary>
    public void SetLastRewardBonusLevel(int cash) => Prefs.SetInt(ProfileKeys.BonusCash(Prefs.GetInt(ProfileKeys.SelectedLevel)), cash);
}
