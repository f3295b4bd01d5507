/*
 * Finds a sans font with fontconfig's fc-match, loads it at several sizes and measures and draws
 * text with it. The constructor does the finding and loading and needs raylib's window to exist,
 * because fonts become GL textures. Measure and Draw then take the same path: encode the string
 * into the calling thread's buffer, pick a loaded size and call raylib with the same spacing, so
 * that measured text matches drawn text.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Holdout.Engine.Core;

namespace Holdout.Desktop.Render;

/// <summary>
/// A TrueType font found through fontconfig, loaded at a few pixel sizes in regular and bold; the library's
/// built-in font when none is found. Text goes through a reused UTF-8 buffer (one a thread), so drawing allocates nothing.
/// </summary>
internal sealed unsafe class Fonts
{
    /// <summary>
    /// Must stay in ascending order: Pick takes the first size that is large enough and falls back
    /// to the last.
    /// </summary>
    private static readonly int[] Sizes = { 18, 36, 72 };
    private readonly Font[] m_regular = new Font[Sizes.Length];
    private readonly Font[] m_bold = new Font[Sizes.Length];
    private readonly bool m_loaded;
    // text is measured on the simulation's thread while the window's thread draws: each has its own buffer
    [ThreadStatic] private static byte[]? t_utf8;
    public string? RegularPath { get; }
    public string? BoldPath { get; }

    public Fonts()
    {
        RegularPath = Find("sans");
        // Without a bold face, bold text uses the regular file.
        BoldPath = Find("sans:bold") ?? RegularPath;
        var codepoints = Codepoints();
        if (RegularPath is not null)
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                m_regular[i] = Load(RegularPath, Sizes[i], codepoints);
                m_bold[i] = Load(BoldPath!, Sizes[i], codepoints);
            }
            m_loaded = Raylib.IsFontValid(m_regular[0]) && m_regular[0].Texture.Id != 0;
        }
        if (!m_loaded)
        {
            Log.Warning("No TrueType font found through fontconfig; using the built-in font");
            var def = Raylib.GetFontDefault();
            // Fills each slot with the built-in font, so Pick needs no special case; bold and
            // regular then look the same.
            for (int i = 0; i < Sizes.Length; i++) { m_regular[i] = def; m_bold[i] = def; }
        }
    }

    public bool HasTrueType => m_loaded;

    private static Font Load(string path, int size, int[] codepoints)
    {
        var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        // Text is often drawn at a size between the loaded ones, and bilinear filtering smooths
        // that scaling.
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        // Printable ASCII (32 to 126), then Latin-1 from 160; the control codes between are
        // skipped. A character missing from this list gets no glyph, so new UI symbols must be
        // added here.
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (char c in "…•×→←↑↓★☆✓✔✕€–—‘’“”") list.Add(c);
        return list.ToArray();
    }

    /// <summary>Asks fontconfig for a font file (fixed arguments, no shell); null when it is missing or fails.</summary>
    private static string? Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0 || file.Length == 0 || !File.Exists(file)) return null;
            string ext = Path.GetExtension(file).ToLowerInvariant();
            // Other formats, such as .ttc collections, count as not found.
            return ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // A missing fc-match raises Win32Exception and ends here, so the caller falls back
            // instead of failing at startup.
            return null;
        }
    }

    /// <summary>
    /// Accepts a loaded size down to 90% of the one asked for, preferring slight enlargement to a
    /// big reduction. Size 19 needs 17.1 and gets 18; 24 needs 21.6 and gets 36; 100 needs 90 and
    /// gets the last, 72, enlarged.
    /// </summary>
    public Font Pick(float size, bool bold)
    {
        var set = bold ? m_bold : m_regular;
        for (int i = 0; i < Sizes.Length; i++)
            if (Sizes[i] >= size * 0.9f) return set[i];
        return set[^1];
    }

    private static float Spacing(float size) => size / 18f;

    /// <summary>
    /// Writes the string as zero-terminated UTF-8 and returns the thread's shared buffer, valid
    /// until the next call on that thread. Bytes after the terminator may be left from longer text.
    /// </summary>
    private static byte[] EncodeInto(string s)
    {
        // The worst case plus one byte for the terminator: 10 characters reserve 33 + 1 = 34.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
        var buf = t_utf8;
        if (buf is null || buf.Length < max) t_utf8 = buf = new byte[Math.Max(max, Math.Max(512, (buf?.Length ?? 0) * 2))];
        int n = Encoding.UTF8.GetBytes(s, 0, s.Length, buf, 0);
        buf[n] = 0;
        return buf;
    }

    public Vector2 Measure(string s, float size, bool bold)
    {
        if (string.IsNullOrEmpty(s) || size <= 0) return Vector2.Zero;
        var utf8 = EncodeInto(s);
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(Pick(size, bold), (sbyte*)p, size, Spacing(size));
    }

    public void Draw(string s, Vector2 topLeft, float size, bool bold, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(s) || size <= 0 || color.A == 0) return;
        var utf8 = EncodeInto(s);
        var font = Pick(size, bold);
        // Pins the array so that the garbage collector cannot move it while raylib reads the
        // pointer.
        fixed (byte* p = utf8)
        {
            // a soft shadow keeps text readable over any background
            var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.6f));
            // The shadow's offset grows with the text but stays at least one pixel: size 36 gives
            // 2, size 9 gives 1.
            float o = MathF.Max(1f, size / 18f);
            Raylib.DrawTextEx(font, (sbyte*)p, topLeft + new Vector2(o, o), size, Spacing(size), shadow);
            Raylib.DrawTextEx(font, (sbyte*)p, topLeft, size, Spacing(size), color);
        }
    }
}
