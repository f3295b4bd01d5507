using Holdout.Engine.Core;
using Holdout.Game.Frame;

namespace Holdout.Game.Economy;

/// <summary>The level's reward: the win cash drawn once from the level's range.</summary>
public sealed class RewardManager : Behaviour
{
    private static WorldStatic<RewardManager> s_instance;
    public static RewardManager? instance => s_instance.Value;

    /// <summary>The level's win cash range and whether it is a bonus level, set by the level's builder.</summary>
    public int minWinCash, maxWinCash;
    public bool bonusLevel;
    public int winCash;

    protected override void Awake() => s_instance.Claim(this);

    /// <summary>Takes the level's reward values and draws the win cash once from its range.</summary>
    public void SetLevelReward(int min, int max, bool bonus)
    {
        minWinCash = min;
        maxWinCash = max;
        bonusLevel = bonus;
        winCash = maxWinCash > minWinCash ? Rng.Range(minWinCash, maxWinCash) : minWinCash;
    }

    protected override void OnDestroy() => s_instance.Release(this);

    public void SetBonusReward() { }
}
