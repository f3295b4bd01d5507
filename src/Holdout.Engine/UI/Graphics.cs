using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.UI;

/// <summary>Where a graphic lands this pass: its rectangle, matrix and the inherited group alpha.</summary>
internal readonly struct DrawContext
{
    public readonly Rect rect;
    public readonly Matrix3x2 toPixels;
    public readonly float alpha;
    public readonly float screenHeight;
    public DrawContext(Rect rect, Matrix3x2 toPixels, float alpha, float screenHeight)
    { this.rect = rect; this.toPixels = toPixels; this.alpha = alpha; this.screenHeight = screenHeight; }

    /// <summary>Fills the quad fields of a command (window pixels, y down).</summary>
    public void Quad(ref UiDrawCommand c, Vector2 pivot)
    {
        var m = toPixels;
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        var size = new Vector2(rect.width * ax.Length(), rect.height * ay.Length());
        var pivotPx = m.Translation;
        var pivotDown = new Vector2(pivotPx.X, screenHeight - pivotPx.Y);
        var pivotTopLeft = new Vector2(pivot.X, 1f - pivot.Y);
        c.size = size;
        c.pivot = pivotTopLeft;
        c.position = pivotDown - pivotTopLeft * size;
        c.rotation = -MathF.Atan2(ax.Y, ax.X) * (180f / MathF.PI);
    }
}

/// <summary>Something the UI draws: a colour and whether it catches pointers.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Multiplied into the colour by a selectable's state (pressed, disabled).</summary>
    [NonSerialized] internal Color m_tint = Color.white;
    [NonSerialized] private RectTransform? m_rect;

    public RectTransform? rectTransform => m_rect is not null && m_rect ? m_rect : (m_rect = GetComponent<RectTransform>());

    /// <summary>The colour's alpha.</summary>
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    internal Color FinalColor(in DrawContext ctx)
    {
        var c = color * m_tint;
        c.a *= ctx.alpha;
        return c;
    }

    internal abstract void Emit(UiDrawList list, in DrawContext ctx);
}

public enum ImageType { Simple, Filled }

/// <summary>Pixel sizes of the named sprites, for <see cref="Image.SetNativeSize"/>.</summary>
public static class UiSprites
{
    private static readonly Dictionary<string, Vector2> s_sizes = new(StringComparer.Ordinal);

    public static void Register(string name, Vector2 size)
    {
        lock (s_sizes) s_sizes[name] = size;
    }

    public static bool TryGetSize(string? name, out Vector2 size)
    {
        size = default;
        if (name is null) return false;
        lock (s_sizes) return s_sizes.TryGetValue(name, out size);
    }
}

/// <summary>A coloured quad, optionally a named sprite, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    public string? sprite;
    public ImageType type = ImageType.Simple;
    public UiFillMethod fillMethod = UiFillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    private float m_fillAmount = 1f;
    public float cornerRadius;

    public float fillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = float.IsNaN(value) ? 0f : MathX.Clamp01(value);
    }

    /// <summary>Sizes the rectangle to the sprite's own size (one sprite pixel per canvas unit).</summary>
    public void SetNativeSize()
    {
        var rt = rectTransform;
        if (rt is null || !UiSprites.TryGetSize(sprite, out var size)) return;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
    }

    internal override void Emit(UiDrawList list, in DrawContext ctx)
    {
        var col = FinalColor(ctx);
        if (col.a <= 0f) return;
        if (type == ImageType.Filled && m_fillAmount <= 0f) return;
        ref var c = ref list.Add();
        c.kind = UiDrawKind.Image;
        ctx.Quad(ref c, rectTransform!.pivot);
        c.color = col;
        c.sprite = sprite;
        c.cornerRadius = cornerRadius;
        if (type == ImageType.Filled && fillMethod != UiFillMethod.None)
        {
            c.fill = fillMethod;
            c.fillAmount = m_fillAmount;
            c.fillOrigin = fillOrigin;
            c.fillClockwise = fillClockwise;
        }
        else c.fillAmount = 1f;
    }
}

public enum FontStyle { Normal, Bold }

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One stretch of text in one colour and weight, on one line.</summary>
public readonly struct TextRun
{
    public readonly string text;
    /// <summary>The colour from a tag (null: the text's own colour).</summary>
    public readonly Color? color;
    public readonly bool bold;
    public readonly int line;
    public TextRun(string text, Color? color, bool bold, int line) { this.text = text; this.color = color; this.bold = bold; this.line = line; }
    public override string ToString() => $"[{line}] '{text}' {(color?.ToString() ?? "-")}{(bold ? " bold" : "")}";
}

/// <summary>Splits text with &lt;color=#RRGGBB[AA]&gt;…&lt;/color&gt; and &lt;b&gt;…&lt;/b&gt; tags into runs.</summary>
public static class RichText
{
    [ThreadStatic] private static System.Text.StringBuilder? s_builder;
    [ThreadStatic] private static System.Text.StringBuilder? s_stripBuilder;
    [ThreadStatic] private static List<TextRun>? s_stripRuns;

    /// <summary>
    /// Parses <paramref name="text"/> into <paramref name="runs"/>. Tags nest; an unknown or malformed tag is
    /// kept as literal text; unclosed tags run to the end; a stray closing tag is dropped.
    /// </summary>
    public static void Parse(string text, List<TextRun> runs, bool richText = true)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        // a plain one-line text is its own run: nothing to copy
        if (text.IndexOf('\n') < 0 && (!richText || text.IndexOf('<') < 0))
        {
            runs.Add(new TextRun(text, null, false, 0));
            return;
        }
        Span<Color> colorStack = stackalloc Color[16];
        int colorDepth = 0, boldDepth = 0, line = 0;
        var sb = s_builder ??= new System.Text.StringBuilder();
        sb.Clear();
        Color? current = null; bool bold = false;
        void FlushStyled()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), current, bold, line));
            sb.Clear();
        }
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                FlushStyled();
                line++;
                i++;
                continue;
            }
            if (richText && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
                    {
                        FlushStyled(); boldDepth++; bold = true; i = close + 1; continue;
                    }
                    if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
                    {
                        FlushStyled(); if (boldDepth > 0) boldDepth--; bold = boldDepth > 0; i = close + 1; continue;
                    }
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        var value = tag[6..].Trim().Trim('"');
                        if (Color.TryParseHtml(value.ToString(), out var c) && value.Length > 0 && value[0] == '#')
                        {
                            FlushStyled();
                            if (colorDepth < colorStack.Length) colorStack[colorDepth] = c;
                            colorDepth++;
                            current = c;
                            i = close + 1;
                            continue;
                        }
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        FlushStyled();
                        if (colorDepth > 0) colorDepth--;
                        current = colorDepth > 0 ? colorStack[Math.Min(colorDepth, colorStack.Length) - 1] : null;
                        i = close + 1;
                        continue;
                    }
                }
            }
            sb.Append(ch);
            i++;
        }
        FlushStyled();
    }

    /// <summary>The text without tags.</summary>
    public static string Strip(string text)
    {
        // a text without tags or line breaks is its own plain form (a counter rewritten every frame costs nothing)
        if (string.IsNullOrEmpty(text) || (text.IndexOf('<') < 0 && text.IndexOf('\n') < 0)) return text ?? string.Empty;
        var runs = s_stripRuns ??= new List<TextRun>();
        Parse(text, runs);
        var sb = s_stripBuilder ??= new System.Text.StringBuilder();
        sb.Clear();
        int line = 0;
        foreach (var r in runs)
        {
            while (line < r.line) { sb.Append('\n'); line++; }
            sb.Append(r.text);
        }
        return sb.ToString();
    }
}

/// <summary>A label. Rich-text tags are parsed when the text changes; drawing an unchanged text allocates nothing.</summary>
public sealed class Text : Graphic
{
    private string m_text = "";
    public float fontSize = 36;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;
    /// <summary>
    /// Shrink the font (never grow it) so the widest line fits the rectangle's width and the lines its height,
    /// at whatever scale the text is drawn. Off: a long text runs past its box.
    /// </summary>
    public bool bestFit;
    /// <summary>Share of the font size a line takes up, for <see cref="bestFit"/>'s height test.</summary>
    public const float LineHeight = 1.15f;

    [NonSerialized] private List<TextRun>? m_runs;
    [NonSerialized] private float[]? m_offsets, m_lineWidths;
    [NonSerialized] private int m_lineCount;
    [NonSerialized] private string? m_parsedText;
    [NonSerialized] private bool m_parsedRich, m_measuredBold;
    [NonSerialized] private float m_measuredSize = -1;
    [NonSerialized] private Func<string, float, bool, float>? m_measuredWith;

    public string text
    {
        get => m_text;
        set => m_text = value ?? "";
    }

    /// <summary>The parsed runs of the current text.</summary>
    public IReadOnlyList<TextRun> runs { get { EnsureParsed(); return m_runs!; } }

    private void EnsureParsed()
    {
        if (m_runs is not null && string.Equals(m_parsedText, m_text, StringComparison.Ordinal) && m_parsedRich == richText) return;
        m_runs ??= new List<TextRun>();
        RichText.Parse(m_text, m_runs, richText);
        m_parsedText = m_text;
        m_parsedRich = richText;
        m_measuredSize = -1;
        m_lineCount = 1;
        foreach (var r in m_runs) m_lineCount = Math.Max(m_lineCount, r.line + 1);
    }

    private void EnsureMeasured(float pixelSize)
    {
        bool bold = fontStyle == FontStyle.Bold;
        var measure = UiDrawList.MeasureText;
        if (m_measuredSize == pixelSize && m_measuredBold == bold && m_offsets is not null && ReferenceEquals(m_measuredWith, measure)) return;
        m_measuredWith = measure;
        var runs = m_runs!;
        if (m_offsets is null || m_offsets.Length < runs.Count) m_offsets = new float[Math.Max(4, runs.Count)];
        if (m_lineWidths is null || m_lineWidths.Length < m_lineCount) m_lineWidths = new float[Math.Max(2, m_lineCount)];
        Array.Clear(m_lineWidths);
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            m_offsets[i] = m_lineWidths[r.line];
            m_lineWidths[r.line] += measure(r.text, pixelSize, bold || r.bold);
        }
        m_measuredSize = pixelSize;
        m_measuredBold = bold;
    }

    /// <summary>The font size, in pixels, at which the text fits its box as drawn (at most <paramref name="pixelSize"/>).</summary>
    private float FitSize(in DrawContext ctx, float pixelSize)
    {
        var m = ctx.toPixels;
        float boxW = ctx.rect.width * new Vector2(m.M11, m.M12).Length();
        float boxH = ctx.rect.height * new Vector2(m.M21, m.M22).Length();
        float widest = 0f;
        for (int i = 0; i < m_lineCount; i++) widest = MathF.Max(widest, m_lineWidths![i]);
        float fit = pixelSize;
        if (widest > boxW && widest > 0f) fit = pixelSize * boxW / widest;
        if (boxH > 0f) fit = MathF.Min(fit, boxH / (m_lineCount * LineHeight));
        if (fit >= pixelSize) return pixelSize;
        fit = MathF.Max(1f, MathF.Floor(fit * 4f) / 4f);
        EnsureMeasured(fit);
        // a measure that does not scale exactly with the size (hinting) gets one more step down
        widest = 0f;
        for (int i = 0; i < m_lineCount; i++) widest = MathF.Max(widest, m_lineWidths![i]);
        if (widest > boxW && widest > 0f)
        {
            fit = MathF.Max(1f, fit * boxW / widest);
            EnsureMeasured(fit);
        }
        return fit;
    }

    /// <summary>The widest line as last drawn, in pixels (0 before the text is drawn).</summary>
    public float drawnWidth
    {
        get
        {
            if (m_lineWidths is null) return 0f;
            float w = 0f;
            for (int i = 0; i < m_lineCount && i < m_lineWidths.Length; i++) w = MathF.Max(w, m_lineWidths[i]);
            return w;
        }
    }

    internal override void Emit(UiDrawList list, in DrawContext ctx)
    {
        EnsureParsed();
        var runs = m_runs!;
        if (runs.Count == 0) return;
        var baseColor = FinalColor(ctx);
        var m = ctx.toPixels;
        float yScale = new Vector2(m.M21, m.M22).Length();
        float pixelSize = fontSize * yScale;
        EnsureMeasured(pixelSize);
        if (bestFit) pixelSize = FitSize(ctx, pixelSize);
        int a = (int)alignment;
        var align = (a % 3) switch { 0 => UiTextAlign.Left, 1 => UiTextAlign.Center, _ => UiTextAlign.Right };
        float vAlign = (a / 3) * 0.5f;
        bool styleBold = fontStyle == FontStyle.Bold;
        for (int i = 0; i < runs.Count; i++)
        {
            var r = runs[i];
            var col = baseColor;
            if (r.color is { } tc) col = new Color(tc.r * m_tint.r, tc.g * m_tint.g, tc.b * m_tint.b, tc.a * baseColor.a);
            if (col.a <= 0f) continue;
            ref var c = ref list.Add();
            c.kind = UiDrawKind.Text;
            ctx.Quad(ref c, rectTransform!.pivot);
            c.color = col;
            c.text = r.text;
            c.fontSize = pixelSize;
            c.bold = styleBold || r.bold;
            c.align = align;
            c.verticalAlign = vAlign;
            c.runOffset = m_offsets![i];
            c.line = r.line;
            c.lineCount = m_lineCount;
            c.lineWidth = m_lineWidths![r.line];
        }
    }
}
