using System.Runtime.InteropServices;
using Raylib_cs;

namespace Holdout.Desktop.Render;

/// <summary>
/// Shows each frame while the next one is simulated. A frame's drawing is handed to the rasteriser when it is
/// drawn (<see cref="Submit"/>) and the buffers are swapped only when the next frame begins to draw, so the software
/// rasteriser's threads fill the picture while the next frame's simulation runs, not after it, as a graphics card
/// would. A frame appears one simulation step later than it would otherwise.
/// </summary>
internal sealed class Presenter
{
    private bool m_open;
    private static bool s_noFlush;

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    /// <summary>Shows the frame drawn before (if any) and starts drawing the next.</summary>
    public void Begin()
    {
        if (m_open) Raylib.EndDrawing();
        Raylib.BeginDrawing();
        m_open = true;
    }

    /// <summary>Hands what was drawn to the rasteriser without waiting for it.</summary>
    public static void Submit()
    {
        Rlgl.DrawRenderBatchActive();
        if (s_noFlush) return;
        // where GL is not the system's libGL (another platform), the swap does the flush as before
        try { GlFlush(); }
        catch (DllNotFoundException) { s_noFlush = true; }
        catch (EntryPointNotFoundException) { s_noFlush = true; }
    }

    /// <summary>
    /// Draws a frame simulated before and hands it to the rasteriser; the screenshot it carries, if any, is saved
    /// once it is drawn and given to <paramref name="saved"/> with whether it was written.
    /// </summary>
    public void Draw(SceneRenderer renderer, FrameSnapshot snap, Action<string, bool>? saved = null)
    {
        Begin();
        renderer.Submit(snap);
        if (snap.screenshot is { } path)
        {
            bool ok = SceneRenderer.Screenshot(path);
            snap.screenshot = null;
            saved?.Invoke(path, ok);
        }
        Submit();
    }

    /// <summary>Shows the last frame drawn (before the window closes).</summary>
    public void Finish()
    {
        if (!m_open) return;
        Raylib.EndDrawing();
        m_open = false;
    }
}
