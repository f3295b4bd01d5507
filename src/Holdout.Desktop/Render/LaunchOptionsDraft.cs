using System.Globalization;

namespace Holdout.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public int width = 1280, height = 720;
    public bool fullscreen;
    public bool headless;
    /// <summary>Write a PNG of the last frame here and exit.</summary>
    public string? screenshot;
    /// <summary>Frames to run (0: until the window closes). With a screenshot the step is a fixed 1/60 s.</summary>
    public int frames;
    public int scene;
    public int seed = 1;
    public string? profile;
    /// <summary>Render this many frames of the benchmark scene and print timings.</summary>
    public int benchRender;
    /// <summary>Serve benchmark frames one by one over standard input and output.</summary>
    public bool benchServe;
    public string? checkPng;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> naming the option and the rule.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            int Int(int min)
            {
                string v = Next();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
                    throw new ArgumentException($"{a}: '{v}' is not a whole number of at least {min}");
                return n;
            }
            switch (a)
            {
                case "--size":
                {
                    string v = Next();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 160 || h < 120 || w > 16384 || h > 16384)
                        throw new ArgumentException($"--size: '{v}' is not WIDTHxHEIGHT between 160x120 and 16384x16384");
                    o.width = w; o.height = h;
                    break;
                }
                case "--fullscreen": o.fullscreen = true; break;
                case "--headless": o.headless = true; break;
                case "--screenshot": o.screenshot = Next(); break;
                case "--frames": o.frames = Int(1); break;
                case "--scene": o.scene = Int(0); break;
                case "--seed": o.seed = Int(int.MinValue); break;
                case "--profile": o.profile = Next(); break;
                case "--bench-render": o.benchRender = Int(1); break;
                case "--check-png": o.checkPng = Next(); break;
                case "--bench-serve": o.benchServe = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (o.screenshot is not null && o.frames == 0) o.frames = 1;
        return o;
    }
}
