/*
 * Decodes one image file on the CPU, tallies its pixels in a single pass and holds the totals
 * against three fixed limits. The verdict is 0 when they all hold and 1 for a missing file, an
 * unreadable image or a broken limit. Measurements go to standard output and reasons for failure
 * to standard error.
 */
using Raylib_cs;

namespace Holdout.Desktop.Render;

/// <summary>
/// Tells a rendered screenshot from a blank or broken one: enough distinct colours, no single colour
/// covering almost everything, and some near-white pixels (the UI text). Decoding needs no window.
/// </summary>
internal static unsafe class PngCheck
{
    public const int MinDistinctColours = 500;
    /// <summary>
    /// The comparison is strict: at 1280x720 one colour may cover 552,960 of the 921,600 pixels and
    /// still pass.
    /// </summary>
    public const double MaxShareOfOneColour = 0.6;
    public const int MinBrightPixels = 300;

    public static int Run(string path)
    {
        if (!File.Exists(path)) { Console.Error.WriteLine($"{path}: no such file"); return 1; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(path);
        if (img.Data == null || img.Width <= 0) { Console.Error.WriteLine($"{path}: not a readable image"); return 1; }
        try
        {
            var colours = Raylib.LoadImageColors(img);
            int n = img.Width * img.Height;
            var counts = new Dictionary<int, int>();
            int bright = 0;
            for (int i = 0; i < n; i++)
            {
                var c = colours[i];
                // Packs the channels into 24 bits, so (255, 128, 0) becomes 0xFF8000; alpha is
                // left out, and pixels differing only in it count as one colour.
                int key = c.R << 16 | c.G << 8 | c.B;
                counts[key] = counts.TryGetValue(key, out int k) ? k + 1 : 1;
                if (c.R > 235 && c.G > 235 && c.B > 235) bright++;
            }
            // The tallies suffice from here on; colours points to freed memory after this call.
            Raylib.UnloadImageColors(colours);
            int top = counts.Values.Max();
            double share = top / (double)n;
            Console.WriteLine($"{path}: {img.Width}x{img.Height}, {counts.Count} distinct colours, commonest covers {share:P1}, {bright} near-white pixels");
            // Collected rather than returned at the first, so one run reports every broken limit.
            var problems = new List<string>();
            if (counts.Count < MinDistinctColours) problems.Add($"fewer than {MinDistinctColours} distinct colours");
            if (share > MaxShareOfOneColour) problems.Add($"one colour covers more than {MaxShareOfOneColour:P0}");
            if (bright < MinBrightPixels) problems.Add($"fewer than {MinBrightPixels} near-white pixels (no text?)");
            if (problems.Count == 0) { Console.WriteLine("render check passed"); return 0; }
            Console.Error.WriteLine($"{path}: render check failed: {string.Join("; ", problems)}");
            return 1;
        }
        finally { Raylib.UnloadImage(img); }
    }
}
