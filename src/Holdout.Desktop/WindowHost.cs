namespace Holdout.Desktop;

/// <summary>The windowed game. Not built yet: only the headless host runs.</summary>
public static class WindowHost
{
    public static int Run(LaunchOptions options)
    {
        Console.Error.WriteLine("window mode is not built yet; use --headless");
        return 2;
    }
}
