using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Game.Economy;
using Holdout.Game.Frame;
using Holdout.Game.Services;

namespace Holdout.Game.Allies;

/// <summary>
/// The soldier's offer on the map: walking into it shows a rewarded advertisement, and when the advertisement
/// completes the level calls the soldier in and the offer goes away. Without completion the offer stays, and
/// walking into it again asks again.
/// </summary>
public sealed class SpawnAI : Behaviour, ITriggerEnterHandler
{
    public const string RewardEvent = "reward_AI_Spawn";

    /// <summary>Raised when the advertisement has paid for a soldier: the level brings one in.</summary>
    public static WorldEvent Rewarded;

    private static WorldStatic<SpawnAI> s_current;
    /// <summary>The offer of the running level, shown or not.</summary>
    public static SpawnAI? current => s_current.Value;

    [NonSerialized] public int asked, granted;
    [NonSerialized] private Action? m_completed;

    protected override void Awake()
    {
        s_current.Claim(this);
        RunStats.Declare(Holdout.Game.Player.Weapons.ProjectileAI.AllyKillsStat);
    }

    protected override void OnDestroy() => s_current.Release(this);

    public void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) AISpawn();
    }

    public void AISpawn()
    {
        asked++;
        m_completed ??= OnCompleted;
        // through the game's one door to rewarded ads
        RewardedOffer.Show(m_completed);
    }

    private void OnCompleted()
    {
        // a second completion (two asks in flight) brings no second soldier
        if (!gameObject.activeSelf) return;
        granted++;
        Rewarded.Raise();
        gameObject.SetActive(false);
        AnalyticsBridge.LogEvent(RewardEvent);
    }
}
