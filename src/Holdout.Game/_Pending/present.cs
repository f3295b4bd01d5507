using Holdout.Engine.Core;
using Holdout.Game.Frame;

// The least the presentation code needs from classes that are still being built elsewhere.

namespace Holdout.Game.Levels
{
    /// <summary>The running level (stand-in): the end-screen animations report their statistics here.</summary>
    public class LevelManager : Behaviour
    {
        private static WorldStatic<LevelManager> s_instance;
        public static LevelManager? instance { get => s_instance.Value; set => s_instance.Value = value; }

        protected override void Awake()
        {
            if (instance == null) instance = this;
        }

        public virtual void CountWinStat() { }
        public virtual void CountLoseStat() { }
    }
}
