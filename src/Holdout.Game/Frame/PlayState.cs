using Holdout.Engine.Core;

namespace Holdout.Game.Frame;

/// <summary>
/// The running level's play state as the player's side sees it: whether a level is running, whether its
/// play is paused (a panel, an end screen, the pause screen) and whether this wave doubles damage. The level
/// manager owns these (its <c>isPause</c> and <c>DoubleDamageWave</c>); the player's input, weapons and the
/// combat buttons read them here. A new world starts with none of them set.
/// </summary>
public static class PlayState
{
    private static bool s_inLevel, s_paused, s_doubleDamage;
    private static World? s_world;

    private static bool Current => ReferenceEquals(s_world, World.Current);

    private static void Touch()
    {
        if (Current) return;
        s_inLevel = s_paused = s_doubleDamage = false;
        s_world = World.Current;
    }

    /// <summary>A level manager is running.</summary>
    public static bool inLevel
    {
        get => Current && s_inLevel;
        set { Touch(); s_inLevel = value; }
    }

    public static bool isPause
    {
        get => Current && s_paused;
        set { Touch(); s_paused = value; }
    }

    public static bool doubleDamageWave
    {
        get => Current && s_doubleDamage;
        set { Touch(); s_doubleDamage = value; }
    }
}
