using Holdout.Engine.Core;

namespace Holdout.Game.Services;

/// <summary>Analytics events (stand-in): they go to the log for now.</summary>
public static class AnalyticsBridge
{
    public static void LogEvent(string eventName) => Log.Info("analytics: " + eventName);
}
