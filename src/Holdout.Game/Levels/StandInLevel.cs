/*
 * Gives a level without real combat some life: TargetPractice draws pooled damage numbers over
 * randomly picked holders at a steady interval, while StandInLevel separately resets the time
 * scale and starts the music.
 */
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.Content.Audio;
using Holdout.Game.Frame;
using Holdout.Game.Screens;

namespace Holdout.Game.Levels;

/// <summary>Damage numbers over the standing figures now and then, body hits in white and head shots in red.</summary>
public sealed class TargetPractice : Behaviour
{
    public List<Transform> holders = new();
    public float interval = 0.35f;
    [NonSerialized] private GameObjectPool? m_pool;
    [NonSerialized] private float m_next;

    protected override void Awake() => m_pool = new GameObjectPool(FloattingText.CreateTemplate());

    protected override void Update()
    {
        // With no holders this returns before m_next moves, so the first number appears as soon as
        // one is added.
        if (holders.Count == 0 || m_pool is null || Time.time < m_next) return;
        m_next = Time.time + interval;
        var holder = holders[Rng.Range(0, holders.Count)];
        bool head = Rng.value < 0.3f;
        // The upper bound is exclusive, as in the index pick above: head shots show 40 to 89, body
        // hits 12 to 34.
        int damage = head ? Rng.Range(40, 90) : Rng.Range(12, 35);
        var copy = m_pool.SpawnObject(holder.position, Quaternion.Identity, holder);
        copy.GetComponent<FloattingText>()?.ShowText(damage.ToString(System.Globalization.CultureInfo.InvariantCulture), head);
    }
}

/// <summary>Starts the level music on the first frame.</summary>
public sealed class StandInLevel : Behaviour
{
    protected override void Start()
    {
        Time.timeScale = 1f;
        if (AudioManager.Instance != null) AudioManager.Instance.PlayMusic(AudioManager.MusicLevel);
    }
}
