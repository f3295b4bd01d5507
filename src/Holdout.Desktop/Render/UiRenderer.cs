using System.Numerics;
using Raylib_cs;
using Holdout.Engine.UI;

namespace Holdout.Desktop.Render;

/// <summary>Draws the UI's command list: images (plain, rounded, partly filled) and text runs, in list order, y down.</summary>
internal sealed unsafe class UiRenderer
{
    private readonly Fonts m_fonts;
    private readonly Vector2[] m_fan = new Vector2[66];
    // images that arrived while the game runs (a downloaded banner), by sprite name, with the version loaded
    private readonly Dictionary<string, (int version, Texture2D texture, bool ok)> m_images = new(StringComparer.Ordinal);

    public UiRenderer(Fonts fonts) { m_fonts = fonts; }

    public void Draw(ReadOnlySpan<UiDrawCommand> cmds)
    {
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.color.a <= 0) continue;
            if (c.kind == UiDrawKind.Text) DrawText(in c);
            else DrawImage(in c);
        }
    }

    private void DrawText(in UiDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.text)) return;
        var size = m_fonts.Measure(c.text, c.fontSize, c.bold);
        // a line split into colour runs is aligned as a whole; each run sits at its offset on that line
        float lineW = c.lineWidth > 0 ? c.lineWidth : size.X;
        float x = c.position.X + c.runOffset;
        if (c.align == UiTextAlign.Center) x = c.position.X + (c.size.X - lineW) * 0.5f + c.runOffset;
        else if (c.align == UiTextAlign.Right) x = c.position.X + c.size.X - lineW + c.runOffset;
        int lines = Math.Max(1, c.lineCount);
        float lineH = lines > 1 ? c.fontSize * 1.15f : size.Y;
        float y = c.position.Y + (c.size.Y - lineH * lines) * c.verticalAlign + lineH * c.line;
        m_fonts.Draw(c.text, new Vector2(MathF.Round(x), MathF.Round(y)), c.fontSize, c.bold, Gl.C(c.color));
    }

    private void DrawImage(in UiDrawCommand c)
    {
        var col = Gl.C(c.color);
        float fill = c.fill == UiFillMethod.None ? 1f : Math.Clamp(c.fillAmount, 0f, 1f);
        if (fill <= 0f) return;
        var p = c.position; var s = c.size;
        if (c.sprite is not null && DrawLoadedImage(in c, col)) return;
        bool round = c.sprite is "circle" or "Circle" or "knob";
        switch (c.fill)
        {
            case UiFillMethod.Horizontal when fill < 1f:
                if (c.fillOrigin == 1) { p.X += s.X * (1 - fill); }
                s.X *= fill;
                break;
            case UiFillMethod.Vertical when fill < 1f:
                if (c.fillOrigin == 0) { p.Y += s.Y * (1 - fill); }
                s.Y *= fill;
                break;
            case UiFillMethod.Radial360 when fill < 1f:
                DrawRadial(in c, fill, col);
                return;
        }
        if (round)
        {
            var centre = p + s * 0.5f;
            Raylib.DrawEllipse((int)centre.X, (int)centre.Y, s.X * 0.5f, s.Y * 0.5f, col);
            return;
        }
        if (c.cornerRadius > 0.5f && c.rotation == 0f)
        {
            float shortest = MathF.Max(1f, MathF.Min(s.X, s.Y));
            Raylib.DrawRectangleRounded(new Rectangle(p.X, p.Y, s.X, s.Y), MathF.Min(1f, c.cornerRadius * 2f / shortest), 6, col);
            return;
        }
        if (c.rotation != 0f)
        {
            var origin = c.pivot * c.size;
            Raylib.DrawRectanglePro(new Rectangle(c.position.X + origin.X, c.position.Y + origin.Y, s.X, s.Y), origin, c.rotation, col);
            return;
        }
        Raylib.DrawRectangleV(p, s, col);
    }

    /// <summary>Draws the command's sprite when it names an image handed over at run time (a PNG); false when it names none.</summary>
    private bool DrawLoadedImage(in UiDrawCommand c, Raylib_cs.Color tint)
    {
        if (!UiImages.TryGet(c.sprite!, out int version, out var png))
        {
            return false;
        }
        if (!m_images.TryGetValue(c.sprite!, out var loaded) || loaded.version != version)
        {
            if (loaded.ok) Raylib.UnloadTexture(loaded.texture);
            var image = Raylib.LoadImageFromMemory(".png", png);
            bool ok = image.Width > 0 && image.Height > 0;
            var texture = ok ? Raylib.LoadTextureFromImage(image) : default;
            if (ok) Raylib.UnloadImage(image);
            loaded = (version, texture, ok);
            m_images[c.sprite!] = loaded;
        }
        if (!loaded.ok) return true; // not a picture the library can read: nothing drawn
        var src = new Rectangle(0, 0, loaded.texture.Width, loaded.texture.Height);
        Raylib.DrawTexturePro(loaded.texture, src, new Rectangle(c.position.X, c.position.Y, c.size.X, c.size.Y), Vector2.Zero, 0f, tint);
        return true;
    }

    /// <summary>A pie from the fill origin (0 bottom, 1 right, 2 top, 3 left), clockwise or not, as a triangle fan.</summary>
    private void DrawRadial(in UiDrawCommand c, float fill, Raylib_cs.Color col)
    {
        var centre = c.position + c.size * 0.5f;
        var r = c.size * 0.5f;
        // screen angles, y down: bottom = +90°, right = 0°, top = −90°, left = 180°
        float start = c.fillOrigin switch { 0 => 90f, 1 => 0f, 2 => -90f, _ => 180f } * MathF.PI / 180f;
        float sweep = fill * MathF.Tau * (c.fillClockwise ? 1f : -1f); // clockwise on screen is increasing angle with y down
        int segs = Math.Max(2, (int)(64 * fill));
        m_fan[0] = centre;
        for (int i = 0; i <= segs; i++)
        {
            float a = start + sweep * i / segs;
            m_fan[i + 1] = centre + new Vector2(MathF.Cos(a) * r.X, MathF.Sin(a) * r.Y);
        }
        int count = segs + 2;
        // the fan must wind counter-clockwise in the library's eyes: reverse a clockwise sweep
        if (sweep > 0) Array.Reverse(m_fan, 1, count - 1);
        fixed (Vector2* f = m_fan) Raylib.DrawTriangleFan(f, count, col);
    }
}
