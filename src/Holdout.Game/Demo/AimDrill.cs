using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.UI;
using Holdout.Game.Frame;

namespace Holdout.Game.Demo;

/// <summary>How one drill went: the modes that were on, targets hit, time to the first hit and the assist's mean turn.</summary>
public readonly record struct DrillResult(string mode, int hits, int targets, double firstHitSeconds, double meanCorrectionDegrees, int frames)
{
    /// <summary>One JSON line: <c>mode</c>, <c>hits</c>, <c>first_hit_s</c> (null without a hit), <c>mean_correction_deg</c>.</summary>
    public string ToJson()
    {
        var c = CultureInfo.InvariantCulture;
        string first = hits > 0 ? Math.Round(firstHitSeconds, 3).ToString(c) : "null";
        return "{\"mode\":\"" + mode + "\",\"hits\":" + hits.ToString(c) +
               ",\"first_hit_s\":" + first +
               ",\"mean_correction_deg\":" + Math.Round(meanCorrectionDegrees, 4).ToString(c) + "}";
    }

    /// <summary>One line for the results panel.</summary>
    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        string first = hits > 0 ? firstHitSeconds.ToString("0.00", c) + " s" : "-";
        return string.Format(c, "{0}: {1}/{2} hits, first hit {3}, assist {4:0.000}°/frame", mode, hits, targets, first, meanCorrectionDegrees);
    }
}

/// <summary>
/// A practice lane, on the object that carries its target (the drill shows and hides the whole object): the
/// target, where it stands, and how far a drill may move it from there.
/// </summary>
public sealed class PracticeLane : Behaviour
{
    public DemoTarget? target;
    /// <summary>Where the target starts, world space.</summary>
    [NonSerialized] public Vector3 home;
    /// <summary>A drill places the target up to this far to either side of home, and half as far up or down.</summary>
    public float spread = 1f;
    [NonSerialized] private Quaternion m_rotation;

    protected override void Awake()
    {
        if (target is not null) home = target.transform.position;
        m_rotation = transform.rotation;
    }

    /// <summary>Puts the target at home moved by (<paramref name="side"/>, <paramref name="up"/>) in −1..1.</summary>
    public void Place(float side, float up)
    {
        if (target is null || !target) return;
        var body = GetComponent<Rigidbody>();
        // turned back to how it stood, so a strafing target starts each time on the same line
        if (body is not null) body.rotation = m_rotation; else transform.rotation = m_rotation;
        Vector3 right = MathX.Normalized(MathX.Rotate(m_rotation, MathX.Right));
        var p = home + right * (side * spread) + MathX.Up * (up * spread * 0.5f);
        // the lane's object carries the target: move the object so the target lands on the point
        var p0 = p - (target.transform.position - transform.position);
        if (body is not null) { body.position = p0; body.velocity = Vector3.Zero; }
        else transform.position = p0;
        GetComponent<Strafe>()?.Restart();
        target.ResetState();
    }
}

/// <summary>
/// The timed drill: twenty targets, one at a time, each in a lane drawn from the seed (the same order every
/// run, so modes can be compared on the same drill). A target stays up until it is hit or its time runs out.
/// At the end the drill reports the hits, the mean time to the first hit of a target and the mean turn the
/// aim assist added per frame.
/// </summary>
public sealed class AimDrill : Behaviour
{
    private static WorldStatic<AimDrill> s_instance;

    /// <summary>The drill of the loaded practice scene.</summary>
    public static AimDrill? instance => s_instance.Value;

    public int targetCount = 20;
    /// <summary>Seconds a target stays up if it is not hit.</summary>
    public float secondsPerTarget = 0.8f;
    /// <summary>Seconds between two targets (and before the first).</summary>
    public float pauseBetween = 0.12f;
    public int seed = 1;

    public List<PracticeLane> lanes = new();
    public FPSController? controller;
    public AimAssistSelector? selector;
    /// <summary>"DRILL 3/20" while it runs, the hint otherwise.</summary>
    public Text? statusText;
    /// <summary>The last results, newest at the bottom.</summary>
    public Text? resultsText;
    /// <summary>The menu's button that starts a drill.</summary>
    public Button? startButton;

    [NonSerialized] private Vector3 m_playerStart;
    [NonSerialized] private float m_playerYaw;
    [NonSerialized] private bool m_running;
    [NonSerialized] private int m_index, m_hits, m_frames, m_lane = -1, m_lastReadingFrame = -1;
    [NonSerialized] private float m_shownAt = -1f, m_nextAt, m_startedAt;
    [NonSerialized] private double m_firstHitSum, m_correctionSum;
    [NonSerialized] private bool m_targetUp;
    [NonSerialized] private int[] m_order = Array.Empty<int>();
    [NonSerialized] private Vector2[] m_offsets = Array.Empty<Vector2>();
    [NonSerialized] private string m_mode = "off";
    [NonSerialized] private readonly List<string> m_lines = new();
    [NonSerialized] private readonly List<Action> m_hitHandlers = new();

    /// <summary>Raised with each finished drill.</summary>
    public readonly GameEvent<DrillResult> finished = new();
    /// <summary>Every drill finished in this scene, oldest first.</summary>
    public readonly List<DrillResult> results = new();

    public bool running => m_running;
    /// <summary>Seconds since the running drill started.</summary>
    public float elapsed => m_running ? Time.time - m_startedAt : 0f;
    /// <summary>Targets shown so far in the running drill (1-based while one is up).</summary>
    public int targetIndex => m_index;
    /// <summary>The target up now, if any.</summary>
    public DemoTarget? currentTarget => m_running && m_targetUp && m_lane >= 0 ? lanes[m_lane].target : null;

    protected override void Awake()
    {
        s_instance.Claim(this);
        if (controller is not null && controller)
        {
            m_playerStart = controller.transform.position;
            m_playerYaw = MathX.ToEuler(controller.transform.rotation).Y;
        }
        for (int i = 0; i < lanes.Count; i++)
        {
            int lane = i;
            Action handler = () => OnHit(lane);
            m_hitHandlers.Add(handler);
            lanes[i].target?.Activated.AddListener(handler);
        }
    }

    protected override void OnDestroy()
    {
        s_instance.Release(this);
        for (int i = 0; i < lanes.Count && i < m_hitHandlers.Count; i++) lanes[i].target?.Activated.RemoveListener(m_hitHandlers[i]);
        if (m_running) ShowAll(true);
    }

    /// <summary>Starts a drill with the modes that are on now; nothing happens while one runs.</summary>
    public void StartDrill()
    {
        if (m_running || lanes.Count == 0) return;
        var rng = new System.Random(seed);
        m_order = new int[targetCount];
        m_offsets = new Vector2[targetCount];
        for (int i = 0; i < targetCount; i++)
        {
            // never the same lane twice running, so every target asks for a new aim
            int lane;
            do lane = rng.Next(lanes.Count); while (i > 0 && lanes.Count > 1 && lane == m_order[i - 1]);
            m_order[i] = lane;
            m_offsets[i] = new Vector2((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1));
        }
        m_mode = selector is not null && selector ? selector.ActiveModes() : "off";
        // every drill starts from the same place and view, so drills compare
        if (controller is not null && controller) controller.PlaceAt(m_playerStart, m_playerYaw);
        m_startedAt = Time.time;
        m_running = true;
        m_index = 0;
        m_hits = 0;
        m_frames = 0;
        m_firstHitSum = 0;
        m_correctionSum = 0;
        m_targetUp = false;
        m_lane = -1;
        m_lastReadingFrame = controller is not null && controller ? controller.readings.frame : -1;
        m_nextAt = Time.time + pauseBetween;
        ShowAll(false);
        UpdateStatus();
    }

    protected override void Update()
    {
        if (!m_running) return;
        // the assist's turn of every frame the drill runs (the controller measured it last frame)
        if (controller is not null && controller)
        {
            var r = controller.readings;
            if (r.frame != m_lastReadingFrame && Time.deltaTime > 0f)
            {
                m_lastReadingFrame = r.frame;
                m_correctionSum += r.correction;
                m_frames++;
            }
        }
        float now = Time.time;
        if (m_targetUp && now - m_shownAt >= secondsPerTarget) HideCurrent(now);
        if (!m_targetUp && now >= m_nextAt)
        {
            if (m_index >= targetCount) { Finish(); return; }
            ShowNext(now);
        }
    }

    private void ShowNext(float now)
    {
        m_lane = m_order[m_index];
        var lane = lanes[m_lane];
        m_index++;
        lane.gameObject.SetActive(true);
        lane.Place(m_offsets[m_index - 1].X, m_offsets[m_index - 1].Y);
        m_targetUp = true;
        m_shownAt = now;
        UpdateStatus();
    }

    private void HideCurrent(float now)
    {
        if (m_lane >= 0 && lanes[m_lane] is { } lane && lane) lane.gameObject.SetActive(false);
        m_targetUp = false;
        m_nextAt = now + pauseBetween;
    }

    private void OnHit(int lane)
    {
        if (!m_running || !m_targetUp || lane != m_lane) return;
        m_hits++;
        m_firstHitSum += Time.time - m_shownAt;
        HideCurrent(Time.time);
        UpdateStatus();
    }

    private void Finish()
    {
        m_running = false;
        ShowAll(true);
        var result = new DrillResult(m_mode, m_hits, targetCount, m_hits > 0 ? m_firstHitSum / m_hits : 0, m_frames > 0 ? m_correctionSum / m_frames : 0, m_frames);
        results.Add(result);
        m_lines.Add(result.Summary());
        if (m_lines.Count > 6) m_lines.RemoveAt(0);
        if (resultsText is not null && resultsText) resultsText.text = "DRILL RESULTS\n" + string.Join("\n", m_lines);
        UpdateStatus();
        Log.Info(result.ToJson());
        finished.Invoke(result);
    }

    private void ShowAll(bool visible)
    {
        foreach (var lane in lanes)
        {
            if (lane is null || !lane) continue;
            lane.gameObject.SetActive(visible);
            if (visible) lane.Place(0f, 0f);
        }
    }

    private void UpdateStatus()
    {
        if (statusText is null || !statusText) return;
        statusText.text = m_running
            ? "DRILL " + TextCache.Join(m_index, "/", targetCount) + "   HITS " + TextCache.Int(m_hits)
            : "ENTER / (Y): DRILL OF " + TextCache.Int(targetCount) + " TARGETS";
    }
}
