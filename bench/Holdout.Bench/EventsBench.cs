using System.Diagnostics;
using Holdout.Engine.Core;
using Holdout.Engine.Storage;
using Holdout.Game.Services;

namespace Holdout.Bench;

/// <summary>
/// One engine frame with the game's services up and the journal in a profile file, logging 10 analytics events
/// (one of them with parameters). The line also carries the median of the same frame logging none, and the
/// difference: the goal is at most 0.05 ms more, and 0 bytes allocated per frame.
/// </summary>
public sealed class EventsBench : Benchmark
{
    private static readonly string[] Names =
    {
        "Win_level_1", "Unlock_level_2", "Use_bomb", "Use_Heal", "Use_Shield",
        "Upgrade_dam", "Buy_item_2", "reward_X2_endwave", "Selected_level_3",
    };

    private string m_dir = "";
    private EventJournal? m_journal;

    public override string Name => "events-10";

    public override void Setup()
    {
        m_dir = Path.Combine(Path.GetTempPath(), "holdout-bench-events-" + Environment.ProcessId);
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, true);
        EngineLoop.Reset(1, strict: true);
        Prefs.UseMemory();
        Prefs.SetInt(Holdout.Game.Frame.ProfileKeys.PrivacyConsent, ConsentDialog.KeepLocal);
        m_journal = EventJournal.OpenFile(m_dir);
        AnalyticsBridge.Journal = m_journal;
        AdSettings.provider = AdProvider.Instant;
        ServicesBoot.Create();
        for (int i = 0; i < 120; i++) EngineLoop.Frame(1f / 60f);
    }

    /// <summary>Medians of frames without and with the events, measured in alternating blocks so that the machine's noise falls on both alike.</summary>
    private (double without, double with) Compare(int blocks, int perBlock)
    {
        var without = new List<double>(blocks * perBlock);
        var with = new List<double>(blocks * perBlock);
        for (int b = 0; b < blocks; b++)
        {
            for (int i = 0; i < perBlock; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                EngineLoop.Frame(1f / 60f);
                without.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
            }
            for (int i = 0; i < perBlock; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Operation();
                with.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
                BetweenOperations();
            }
        }
        without.Sort();
        with.Sort();
        return (without[without.Count / 2], with[with.Count / 2]);
    }

    public override void Operation()
    {
        for (int i = 0; i < Names.Length; i++) AnalyticsBridge.LogEvent(Names[i]);
        AnalyticsBridge.LogEvent("ad_impression", new EventParam("ad_format", "rewarded"), new EventParam("value", 0.0));
        EngineLoop.Frame(1f / 60f);
    }

    /// <summary>At 60 frames a second the journal's writer stores a batch long before the next frame; here it is given that time.</summary>
    public override void BetweenOperations() => m_journal?.WaitForWriter();

    public override void Teardown()
    {
        m_journal?.Dispose();
        AnalyticsBridge.UseMemoryJournal();
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    public override IEnumerable<(string key, object value)> Extra()
    {
        var (without, with) = Compare(10, 200);
        yield return ("events_per_frame", 10);
        yield return ("frame_without_events_median_ms", Math.Round(without, 4));
        yield return ("frame_with_events_median_ms", Math.Round(with, 4));
        yield return ("extra_ms", Math.Round(with - without, 4));
        yield return ("goal_extra_ms", 0.05);
        yield return ("goal_alloc_bytes", 0);
    }
}
