using System.Globalization;
using Holdout.Desktop.Render;
using Holdout.Engine.Core;

namespace Holdout.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        LaunchOptions o;
        try { o = LaunchOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (o.checkPng is not null) return PngCheck.Run(o.checkPng);
        EngineLoop.Reset(o.seed, strict: false);
        Log.Sink = static (level, text) => { if (level != LogLevel.Info) Console.Error.WriteLine($"{level}: {text}"); else Console.WriteLine(text); };
        if (o.profile is not null) App.persistentDataPath = Path.GetFullPath(o.profile);
        if (o.benchServe) return RenderBenchmark.Serve(o);
        if (o.benchRender > 0) return RenderBenchmark.Run(o);
        if (o.headless) return RunHeadless(o);
        return WindowHost.Run(o);
    }

    /// <summary>The same frame loop with no window and no GL call at all.</summary>
    private static int RunHeadless(LaunchOptions o)
    {
        App.isHeadless = true;
        Screen.width = o.width; Screen.height = o.height;
        if (!WindowHost.EnsureScene(o.scene)) return 2;
        int frames = o.frames > 0 ? o.frames : 600;
        for (int i = 0; i < frames && !App.quitRequested; i++) EngineLoop.Frame(1f / 60f);
        App.RunQuitHandlers();
        return 0;
    }
}
