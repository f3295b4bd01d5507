using Holdout.Game.Player;
using System.Collections;
using System.Globalization;
using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.UI;
using Holdout.Game.Frame;
using Holdout.Game.Levels;

// The smallest versions of the panels and services the level talks to, so a level plays to its win or loss
// before they are built. Each one is replaced whole by the real class.

namespace Holdout.Game.StandIns
{
    /// <summary>Analytics events go to the log for now.</summary>
    public static class TessunBridge
    {
        public static void LogEvent(string eventName) => Log.Info("analytics: " + eventName);
    }

    /// <summary>The level's reward: the win cash drawn once from the level's range.</summary>
    public sealed class RewardManager : Behaviour
    {
        private static WorldStatic<RewardManager> s_instance;
        public static RewardManager? instance { get => s_instance.Value; private set => s_instance.Value = value; }

        public Level? level;
        public bool bonusLevel;
        public int winCash;

        protected override void Awake()
        {
            if (instance == null) instance = this;
            if (level is null) return;
            bonusLevel = level.bonusLevel;
            winCash = level.maxWinCash > level.minWinCash ? Rng.Range(level.minWinCash, level.maxWinCash) : level.minWinCash;
        }

        public void SetBonusReward() { }
    }

    /// <summary>The combat canvas: hiding it pauses touch input.</summary>
    public sealed class CanvasSpawner : Behaviour
    {
        private static WorldStatic<CanvasSpawner> s_instance;
        public static CanvasSpawner? instance { get => s_instance.Value; private set => s_instance.Value = value; }

        public GetButtonWeapon? ButtonWeapon;

        protected override void Awake()
        {
            if (instance == null) instance = this;
        }

        public void RemoveCanvas()
        {
            var m = LevelManager.instance;
            if (m != null) m.isPause = true;
        }
    }

    /// <summary>The bite interlude's arrow. Nobody stops it yet, so its sweep always ends on red.</summary>
    public sealed class ZombieBiteStopArrow : Behaviour
    {
        public enum ArrowColor { Red, Blue }

        public ArrowColor stopArrowColor = ArrowColor.Red;
        public float sweepSeconds = 2f;
        [NonSerialized] private Routine? m_sweep;

        public void ShowPanel()
        {
            Time.timeScale = 0.2f;
            if (m_sweep is { isRunning: true }) return;
            if (!isActiveAndEnabled) return;
            m_sweep = StartRoutine(Sweep());
        }

        private IEnumerator Sweep()
        {
            yield return new WaitRealSeconds(sweepSeconds);
            stopArrowColor = ArrowColor.Red;
            var m = LevelManager.instance;
            if (m != null) m.OnZombieBiteEnd();
        }
    }

    /// <summary>The end-of-wave panel: it moves on to the next wave by itself after a short pause.</summary>
    public sealed class EndWaveManager : Behaviour
    {
        public float autoContinueSeconds = 1.5f;

        protected override void OnEnable() => StartRoutine(AutoContinue());

        private IEnumerator AutoContinue()
        {
            yield return new WaitRealSeconds(autoContinueSeconds);
            ContinueWave();
        }

        public void ContinueWave()
        {
            var m = LevelManager.instance;
            if (m != null) m.CompleteWave();
        }
    }

    /// <summary>
    /// The win or lose screen: shows the level's statistics when it opens; its buttons go to the next level,
    /// play this one again, or go home, behind the loading screen.
    /// </summary>
    public sealed class EndScreen : Behaviour
    {
        public bool isWinScreen;
        public Content.LoadingScreen? loading;

        protected override void OnEnable()
        {
            var m = LevelManager.instance;
            if (m is null) return;
            if (isWinScreen) m.CountWinStat();
            else m.CountLoseStat();
        }

        /// <summary>The next level, or the menu after the last one.</summary>
        public void NextLevel()
        {
            int next = SceneManager.GetActiveScene().buildIndex + 1;
            if (!SceneManager.IsRegistered(next))
            {
                Home();
                return;
            }
            Engine.Storage.Prefs.SetInt("SelectedLevel", Engine.Storage.Prefs.GetInt("SelectedLevel") + 1);
            Load(next);
        }

        public void Restart() => Load(SceneManager.GetActiveScene().buildIndex);

        public void Home() => Load(0);

        private void Load(int index)
        {
            if (loading != null) loading.LoadScene(index);
            else SceneManager.LoadScene(index);
        }
    }

    /// <summary>The pause screen: stops the clock and offers to go on or to go home.</summary>
    public sealed class IngamePause : Behaviour
    {
        public GameObject? pauseScreen;
        public Content.LoadingScreen? loading;
        [NonSerialized] private float m_scaleBefore = 1f;

        public void Pause()
        {
            if (pauseScreen is null || pauseScreen.activeSelf) return;
            m_scaleBefore = Time.timeScale;
            Time.timeScale = 0f;
            var m = LevelManager.instance;
            if (m != null) m.isPause = true;
            pauseScreen.SetActive(true);
        }

        public void Continue()
        {
            if (pauseScreen is null || !pauseScreen.activeSelf) return;
            pauseScreen.SetActive(false);
            Time.timeScale = m_scaleBefore;
            var m = LevelManager.instance;
            if (m != null && !m.win) m.isPause = false;
        }

        public void Home()
        {
            if (loading != null) loading.LoadScene(0);
            else SceneManager.LoadScene(0);
        }
    }

    /// <summary>A pickup on the ground.</summary>
    public sealed class DropItemBehaviour : Behaviour
    {
        [NonSerialized] private Transform? m_transform;
        public Transform DropTransform => m_transform ??= transform;
    }

    /// <summary>Crates: for now only the announcement and a marker where the crate would land.</summary>
    public static class SupplyDrops
    {
        public enum Kind { Level, Wave }

        public const string LevelCrateMessage = "An Enhanced Weapon is sending to you";
        public const string WaveCrateMessage = "An AirDrop is coming";

        public static GameObject? Drop(LevelManager manager, Kind kind, Vector3 point)
        {
            manager.ShowText(kind == Kind.Level ? LevelCrateMessage : WaveCrateMessage);
            var marker = new GameObject(kind == Kind.Level ? "LevelCrate" : "WaveCrate");
            marker.transform.position = point;
            return marker;
        }
    }
}
