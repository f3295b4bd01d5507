namespace Holdout.Engine.Core;

/// <summary>The running application: quitting, pausing, where the profile lives.</summary>
public static class App
{
    public static bool quitRequested { get; private set; }
    public static event Action? quitting;
    public static string persistentDataPath { get; set; } = "";
    public static bool isHeadless { get; set; } = true;
    public static bool isFocused { get; set; } = true;
    public static string version { get; set; } = "1.0.0";

    public static int targetFrameRate
    {
        get => Time.targetFrameRate;
        set => Time.targetFrameRate = value;
    }

    public static void Quit() => quitRequested = true;

    /// <summary>Runs the quit handlers once (the host calls this before closing the store).</summary>
    public static void RunQuitHandlers()
    {
        World.Current.ForEachLiveBehaviour(HandlerMask.Quit, static b => b.CallOnApplicationQuit());
        quitting?.Invoke();
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public static void SetPaused(bool paused)
        => World.Current.ForEachLiveBehaviour(HandlerMask.Pause, b => b.CallOnApplicationPause(paused));

    internal static void Reset()
    {
        quitRequested = false;
        quitting = null;
    }
}

public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float w, float h) { this.x = x; this.y = y; width = w; height = h; }
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly System.Numerics.Vector2 position => new(x, y);
    public readonly System.Numerics.Vector2 size => new(width, height);
    public readonly System.Numerics.Vector2 center => new(x + width / 2, y + height / 2);
    public readonly bool Contains(System.Numerics.Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;
    public override readonly string ToString() => $"({x}, {y}, {width}, {height})";
}

/// <summary>The screen (window) in pixels. The host keeps it current; code may ask for a new resolution.</summary>
public static class Screen
{
    public static int width { get; set; } = 1280;
    public static int height { get; set; } = 720;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }
    private static Rect? s_safeArea;

    /// <summary>The part of the screen free of notches (the whole window on the desktop).</summary>
    public static Rect safeArea
    {
        get => s_safeArea ?? new Rect(0, 0, width, height);
        set => s_safeArea = value;
    }

    /// <summary>A resolution asked for by the game; the host applies it and clears it.</summary>
    public static (int w, int h, bool full)? requestedResolution { get; set; }

    public static void SetResolution(int w, int h, bool fullscreen)
    {
        requestedResolution = (w, h, fullscreen);
        if (App.isHeadless) { width = w; height = h; fullScreen = fullscreen; }
    }

    internal static void Reset()
    {
        width = 1280; height = 720; dpi = 96; fullScreen = false; s_safeArea = null; requestedResolution = null;
    }
}
