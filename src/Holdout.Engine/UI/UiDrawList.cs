using System.Numerics;
using Holdout.Engine.Rendering;

namespace Holdout.Engine.UI;

public enum UiDrawKind
{
    /// <summary>A solid or sprite-filled quad (an image), possibly partly filled.</summary>
    Image,
    /// <summary>A run of text in one colour (rich text is split into runs by the UI layer).</summary>
    Text,
}

public enum UiFillMethod { None, Horizontal, Vertical, Radial360 }

public enum UiTextAlign { Left, Center, Right }

/// <summary>
/// One thing to draw on screen. Coordinates are window pixels with the origin at the top-left and y down,
/// already scaled from the 1920×1080 reference layout; the renderer draws commands in list order.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind kind;
    /// <summary>The quad (for text: the box the text is laid out in).</summary>
    public Vector2 position;
    public Vector2 size;
    /// <summary>Rotation in degrees about <see cref="pivot"/> (clockwise on screen).</summary>
    public float rotation;
    /// <summary>Pivot within the quad, 0..1 from the top-left.</summary>
    public Vector2 pivot;
    public Color color;
    /// <summary>A sprite by name (null: a plain colour quad). Sprites are procedural shapes the renderer knows, or named images.</summary>
    public string? sprite;
    public UiFillMethod fill;
    public float fillAmount;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise;
    /// <summary>Corner radius in pixels for plain quads (0 = sharp).</summary>
    public float cornerRadius;
    // text
    public string? text;
    public float fontSize;
    public bool bold;
    public UiTextAlign align;
    /// <summary>Vertical placement of the text in its box: 0 top, 0.5 middle, 1 bottom.</summary>
    public float verticalAlign;
    /// <summary>x offset of this run from the start of its line, in pixels, when a line is split into colour runs.</summary>
    public float runOffset;
    /// <summary>Which line of its text this run is on (0 first), and how many lines the text has, for vertical placement.</summary>
    public int line;
    public int lineCount;
    /// <summary>
    /// Width in pixels of the whole line this run belongs to (0: unknown, measure the run). Align the line as a
    /// whole in the box, then draw the run at the line's start + <see cref="runOffset"/>.
    /// </summary>
    public float lineWidth;
}

/// <summary>The UI's output for one frame, read by the renderer. Reused every frame (no allocation).</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] m_items = new UiDrawCommand[512];
    public int Count { get; private set; }

    public ReadOnlySpan<UiDrawCommand> Commands => m_items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public ref UiDrawCommand Add()
    {
        if (Count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        ref var c = ref m_items[Count++];
        c = default;
        return ref c;
    }

    /// <summary>Measures text width in pixels at a font size. The renderer installs a real measure; headless uses an estimate.</summary>
    public static Func<string, float, bool, float> MeasureText { get; set; } = (s, size, bold) => s.Length * size * 0.55f;
}

/// <summary>
/// The per-world UI output: the UI layer fills <see cref="List"/> in the render phase (order -100, before
/// drawing) and the renderer draws it after the 3D scene.
/// </summary>
public sealed class UiOutput
{
    public readonly UiDrawList List = new();
}
