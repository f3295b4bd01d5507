using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Tweens;
using Holdout.Game.Frame;

namespace Holdout.Game.Enemies;

/// <summary>
/// The turning arrow of the bite interlude. While the game runs at a fifth of its speed the arrow makes one full
/// turn in 2 real seconds; stopped in a blue band the bite is fended off, in a red band (or never stopped) it
/// hurts. The stop comes from the panel's button or from the player's stop input (the fire button, a key).
/// </summary>
public sealed class ZombieBiteStopArrow : Behaviour
{
    public enum StopArrowColor { Red = 0, Blue = 1 }

    /// <summary>Raised when the arrow's sweep ends (stopped or not): the level settles the bite.</summary>
    public static WorldEvent Ended;

    public const string BitesStat = "bites", FendedStat = "bites_fended";

    private static WorldStatic<ZombieBiteStopArrow> s_current;
    /// <summary>The arrow of the running level.</summary>
    public static ZombieBiteStopArrow? current => s_current.Value;

    /// <summary>The arrow that turns (this object's transform when unset).</summary>
    public Transform? arrow;
    /// <summary>The panel's stop button (the touch scheme's stop), for the bot's pointer and the pictures.</summary>
    public Holdout.Engine.UI.Button? stopButton;
    public StopArrowColor stopArrowColor = StopArrowColor.Red;
    public float sweepSeconds = 2f;
    public float slowTimeScale = 0.2f;
    [NonSerialized] public Tween? tweenArrow;
    [NonSerialized] public float rotZ;
    /// <summary>Sweeps and stops so far (the run's statistics read them).</summary>
    [NonSerialized] public int shown, fended;
    [NonSerialized] private Action? m_notPressed;
    [NonSerialized] private bool m_heldForPause;

    /// <summary>The arrow is turning and waits for a stop.</summary>
    public bool IsSweeping => tweenArrow is { isActive: true };

    /// <summary>The arrow's angle now, degrees 0 to 360.</summary>
    public float Angle => Normalize((arrow ?? transform).localEulerAngles.Z);

    protected override void Awake()
    {
        s_current.Claim(this);
        RunStats.Declare(BitesStat);
        RunStats.Declare(FendedStat);
    }

    protected override void OnDestroy() => s_current.Release(this);

    public void ShowPanel()
    {
        if (IsSweeping) return;
        var t = arrow ?? transform;
        t.localRotation = Quaternion.Identity;
        m_notPressed ??= NotPressStop;
        shown++;
        RunStats.Add(BitesStat);
        ScreenWatch.Opened("bite");
        tweenArrow = t.TweenLocalRotate(new Vector3(0, 0, -360f), sweepSeconds, RotateMode.FastBeyond360)
            .SetEase(Ease.Linear).SetUpdate(true).SetTarget(this).OnComplete(m_notPressed);
        Time.timeScale = slowTimeScale;
    }

    protected override void Update()
    {
        var tw = tweenArrow;
        if (tw == null || !tw.isActive) return;
        // the pause screen stops the clock: the arrow waits with it, so its end never restarts the game underneath
        bool paused = Time.timeScale == 0f;
        if (paused && !m_heldForPause) { tw.Pause(); m_heldForPause = true; }
        else if (!paused && m_heldForPause) { tw.Play(); m_heldForPause = false; }
    }

    protected override void OnDisable()
    {
        // a level that ends mid-bite hides the panel: the sweep goes with it, unresolved
        tweenArrow?.Kill();
        tweenArrow = null;
        m_heldForPause = false;
    }

    public void NotPressStop()
    {
        tweenArrow = null;
        stopArrowColor = StopArrowColor.Red;
        Ended.Raise();
    }

    /// <summary>The stop control: the arrow stays where it is and its angle decides the bite.</summary>
    public void StopArrow()
    {
        var tw = tweenArrow;
        // nothing to stop, or the game is paused over the panel
        if (tw == null || !tw.isActive || Time.timeScale == 0f) return;
        tw.Kill();
        tweenArrow = null;
        rotZ = Angle;
        CheckPos();
        if (stopArrowColor == StopArrowColor.Blue)
        {
            fended++;
            RunStats.Add(FendedStat);
        }
        Ended.Raise();
    }

    /// <summary>The colour of the band at <see cref="rotZ"/>; each band takes its upper bound and not its lower.</summary>
    public void CheckPos() => stopArrowColor = ColorAt(rotZ);

    /// <summary>
    /// Blue above 327 up to 360, above 210 up to 257, above 105 up to 150 and above 0 up to 39; red between.
    /// 0 is the same place as 360, so it is blue; any angle is taken round the circle first.
    /// </summary>
    public static StopArrowColor ColorAt(float degrees)
    {
        float a = Normalize(degrees);
        if (a == 0f) a = 360f;
        if (a > 327f) return StopArrowColor.Blue;
        if (a > 257f) return StopArrowColor.Red;
        if (a > 210f) return StopArrowColor.Blue;
        if (a > 150f) return StopArrowColor.Red;
        if (a > 105f) return StopArrowColor.Blue;
        if (a > 39f) return StopArrowColor.Red;
        return StopArrowColor.Blue;
    }

    private static float Normalize(float degrees)
    {
        if (float.IsNaN(degrees)) return 0f;
        float a = degrees % 360f;
        if (a < 0f) a += 360f;
        return a;
    }
}
