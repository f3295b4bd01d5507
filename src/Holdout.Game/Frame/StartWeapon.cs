namespace Holdout.Game.Frame;

/// <summary>
/// The weapon a level hands the player at its start instead of the one the profile has equipped (the command
/// line's choice, for looking at each weapon). Nothing of it is stored: the profile keeps its own weapon.
/// </summary>
public static class StartWeapon
{
    /// <summary>The weapon id to start with, or null for the profile's.</summary>
    public static int? chosen;

    /// <summary>The weapon a level starts with.</summary>
    public static int Current => chosen ?? Engine.Storage.Prefs.GetInt(ProfileKeys.CurrentWeapon);
}
