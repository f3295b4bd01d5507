using Holdout.Engine.Core;

namespace Holdout.Game.Frame;

/// <summary>
/// Screens say here when they open ("menu", "loading", "play", "win", …), so the window can take a picture of
/// a named screen (<c>--screenshot-on NAME</c>) and the bot and tests can wait for one.
/// </summary>
public static class ScreenWatch
{
    private static readonly List<string> s_opened = new();
    private static World? s_world;

    /// <summary>Raised with the screen's name each time a screen opens.</summary>
    public static event Action<string>? opened;

    /// <summary>The screen that opened last (empty before any).</summary>
    public static string last { get; private set; } = "";

    public static void Opened(string name)
    {
        if (!ReferenceEquals(s_world, World.Current))
        {
            s_opened.Clear();
            s_world = World.Current;
        }
        if (!s_opened.Contains(name)) s_opened.Add(name);
        last = name;
        opened?.Invoke(name);
    }

    /// <summary>Whether the screen <paramref name="name"/> has opened in the running world.</summary>
    public static bool HasOpened(string name) => ReferenceEquals(s_world, World.Current) && s_opened.Contains(name);
}
