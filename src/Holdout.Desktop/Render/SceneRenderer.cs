using System.Numerics;
using Raylib_cs;
using Holdout.Engine.Core;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Camera = Holdout.Engine.Rendering.Camera;
using Color = Holdout.Engine.Rendering.Color;
using Material = Holdout.Engine.Rendering.Material;
using Mesh = Holdout.Engine.Rendering.Mesh;

namespace Holdout.Desktop.Render;

/// <summary>
/// Draws the world each frame: every enabled camera by depth (lit, fogged, instanced meshes; billboard particles),
/// world texts, then the colour grading over the whole image, then the UI list. A frame is drawn in two steps:
/// <see cref="Prepare"/> takes from the world all that drawing needs (culling and batching included) into a
/// <see cref="FrameSnapshot"/>, on the simulation's thread, and <see cref="Submit"/> hands that snapshot to GL,
/// on the window's thread, reading nothing else; so one frame can be drawn while the next is simulated. Needs an
/// open window.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private sealed class Batch
    {
        public Mesh mesh = null!;
        public Material material = null!;
        /// <summary>Each instance's world matrix, as GL wants it.</summary>
        public Matrix4x4[] worlds = new Matrix4x4[16];
        /// <summary>Each instance's distance along the view, to draw the nearest first.</summary>
        public float[] depths = new float[16];
        public int count;
        public bool transparent;
        public float nearest;
        /// <summary>Every instance this frame is at most <see cref="FlatMaxRadius"/> across.</summary>
        public bool small;
    }

    /// <summary>
    /// Only pieces up to this size (metres of bounding radius) are drawn with their corners merged: a horde's
    /// thousands of small parts cost the drawing thread by their corners, while a wall or a crate covers so many
    /// pixels that lighting them at their corners, as before, is what counts.
    /// </summary>
    public const float FlatMaxRadius = 1f;


    /// <summary>Orders opaque batches so the one holding the nearest instance is drawn first (kept, so sorting allocates nothing).</summary>
    private static readonly Comparison<Batch> NearestFirst = static (a, b) => a.nearest.CompareTo(b.nearest);

    /// <summary>
    /// A part whose bounding sphere covers less than this many pixels of radius on screen is left out: a strip of
    /// torn cloth or an eye far down the street would light a pixel or none, yet cost its triangles all the same.
    /// </summary>
    public const float MinPixelRadius = 0.6f;

    /// <inheritdoc cref="ScreenSize.DetailBodyPixels"/>
    public const float DetailBodyPixels = ScreenSize.DetailBodyPixels;

    /// <summary>One compiled variant of the lit shader and where its uniforms live.</summary>
    private sealed class LitProgram
    {
        public Shader shader;
        public int emission, texScale, fill, sunDir, sunColor, ambSky, ambGround, fogColor, fogRange, viewPos;
    }

    /// <summary>One compiled variant of the grading pass.</summary>
    private sealed class GradingProgram
    {
        public Shader shader;
        public int[] locs = Array.Empty<int>();
    }

    private const int UnlitProgram = 6;
    /// <summary>The lit programs for flat meshes with merged corners, one a pattern, from here on: first for meshes in
    /// the material's colour alone, then for meshes with colours of their own.</summary>
    private const int FlatProgram = 7;
    private const int FlatPaintedProgram = FlatProgram + UnlitProgram;

    /// <summary>
    /// The software rasteriser starts filling only what it has been handed: every this many triangles the drawing
    /// so far goes to it, so its threads fill the first part of a big frame while the rest is still being set up.
    /// </summary>
    public const int FlushTriangles = 20000;
    private int m_flushedAt;
    private readonly GpuMeshes m_meshes = new();
    private readonly LitProgram[] m_lit = new LitProgram[FlatPaintedProgram + UnlitProgram];
    private readonly GradingProgram?[] m_grading = new GradingProgram?[8];
    private Raylib_cs.Material m_litMaterial;
    private RenderTexture2D m_target;
    private readonly Texture2D m_soft;
    private readonly Texture2D m_white;
    private readonly GradingProgram m_vignette;
    private int m_targetW, m_targetH;
    public readonly Fonts fonts;
    private readonly UiRenderer m_ui;

    private readonly Dictionary<(Mesh, Material), Batch> m_batchIndex = new();
    private readonly List<Batch> m_batches = new(256);
    private readonly List<Batch> m_opaque = new(256);
    private readonly FrameWork m_frame = new();
    private readonly CullWork m_cull = new();

    /// <summary>
    /// What every camera of a frame needs of each renderer, worked out once a frame on the workers: its world matrix
    /// as GL wants it, its bounding sphere, its layer's bit (0: nothing to draw), the batch it went into last time,
    /// and the body it is a detail of. One index a renderer, in the registry's order.
    /// </summary>
    private sealed class FrameWork : IParallelWork
    {
        // room for a horde's parts from the start: growing in the middle of a fight would allocate
        public Matrix4x4[] world = new Matrix4x4[16384];
        public Vector3[] centre = new Vector3[16384];
        public float[] radius = new float[16384];
        public int[] layerBit = new int[16384];
        public Batch?[] batch = new Batch?[16384];
        /// <summary>The body's place and radius for a detail (radius 0: not a detail).</summary>
        public Vector4[] body = new Vector4[16384];
        /// <summary>A detail's own width (the middle of its sides); the pixels under which a plainer mesh is drawn (0: none).</summary>
        public float[] width = new float[16384];
        public float[] plainBelow = new float[16384];
        public float[] midBelow = new float[16384];
        /// <summary>The way a one-sided flat mesh faces, in world space (zero: it faces many ways).</summary>
        public Vector3[] facing = new Vector3[16384];
        private List<MeshRenderer> m_list = null!;

        public void Begin(List<MeshRenderer> list)
        {
            m_list = list;
            if (world.Length < list.Count)
            {
                int n = Math.Max(list.Count, world.Length * 2);
                world = new Matrix4x4[n]; centre = new Vector3[n]; radius = new float[n];
                layerBit = new int[n]; batch = new Batch?[n]; body = new Vector4[n];
                width = new float[n]; plainBelow = new float[n]; midBelow = new float[n]; facing = new Vector3[n];
            }
        }

        public void Run(int i)
        {
            layerBit[i] = 0;
            batch[i] = null;
            var r = m_list[i];
            var mesh = r.mesh; var mat = r.sharedMaterial;
            if (mesh is null || mat is null || mesh.vertices.Length == 0) return;
            var m = r.transform.localToWorldMatrix;
            var b = mesh.bounds.Transformed(m);
            centre[i] = b.center;
            radius[i] = b.extents.Length();
            world[i] = Gl.Model(m);
            layerBit[i] = 1 << r.gameObject.layer;
            // the batch this renderer's mesh and material went into before, while they are still the same
            if (r.drawCache is Batch last && ReferenceEquals(last.mesh, mesh) && ReferenceEquals(last.material, mat)) batch[i] = last;
            body[i] = r.detailOf is { } of ? new Vector4(of.position, r.detailBodyRadius) : default;
            width[i] = r.detailOf is null ? 0f : r.detailWidth > 0f ? r.detailWidth : ScreenSize.MiddleSide(m, mesh.bounds.size);
            plainBelow[i] = r.plainMesh is not null ? r.plainBelowPixels : 0f;
            midBelow[i] = r.midMesh is not null ? r.midBelowPixels : 0f;
            facing[i] = mesh.facing == Vector3.Zero ? Vector3.Zero : ScreenSize.FacingAfter(m, mesh.facing);
        }
    }

    /// <summary>
    /// Whether one camera sees each renderer: its depth along the view, or NaN for one that is hidden (off the layer
    /// mask, outside the view, smaller than <see cref="MinPixelRadius"/>, a one-sided flat piece seen from behind, or a
    /// detail too small on screen, see <see cref="ScreenSize.KeepsDetail"/>); and which of its forms is drawn.
    /// </summary>
    private sealed class CullWork : IParallelWork
    {
        public float[] depth = new float[16384];
        public DrawnForm[] form = new DrawnForm[16384];
        private FrameWork m_frame = null!;
        private int m_mask;
        private Quaternion m_inv;
        private Vector3 m_camPos;
        private float m_tanH, m_tanV, m_secH, m_secV, m_near, m_far, m_pixelsPerUnit;

        public void Begin(FrameWork frame, int count, int mask, Quaternion inv, Vector3 camPos, float tanH, float tanV, float secH, float secV,
            float near, float far, float pixelsPerUnit)
        {
            m_frame = frame; m_mask = mask; m_inv = inv; m_camPos = camPos;
            m_tanH = tanH; m_tanV = tanV; m_secH = secH; m_secV = secV; m_near = near; m_far = far; m_pixelsPerUnit = pixelsPerUnit;
            if (depth.Length < count) { depth = new float[Math.Max(count, depth.Length * 2)]; form = new DrawnForm[depth.Length]; }
        }

        public void Run(int i)
        {
            depth[i] = float.NaN;
            form[i] = DrawnForm.Full;
            var f = m_frame;
            if ((m_mask & f.layerBit[i]) == 0) return;
            // sphere-against-frustum test in camera space
            float radius = f.radius[i];
            var c = MathX.Rotate(m_inv, f.centre[i] - m_camPos);
            if (c.Z + radius < m_near || c.Z - radius > m_far) return;
            if (MathF.Abs(c.X) - c.Z * m_tanH > radius * m_secH) return;
            if (MathF.Abs(c.Y) - c.Z * m_tanV > radius * m_secV) return;
            if (c.Z > radius && radius * m_pixelsPerUnit < MinPixelRadius * c.Z) return;
            // a flat one-sided piece seen from behind: every triangle of it would be culled (its bounds' middle lies in its plane)
            if (ScreenSize.SeenFromBehind(f.facing[i], f.centre[i], m_camPos)) return;
            var body = f.body[i];
            if (body.W > 0f)
            {
                // judged by the body's place, not the detail's, so that all of a body's details go together
                float bz = MathX.Rotate(m_inv, new Vector3(body.X, body.Y, body.Z) - m_camPos).Z;
                if (!ScreenSize.KeepsDetail(body.W, bz, f.width[i], c.Z, m_pixelsPerUnit)) return;
            }
            form[i] = ScreenSize.FormAt(radius, c.Z, f.plainBelow[i], f.midBelow[i], m_pixelsPerUnit);
            depth[i] = c.Z;
        }
    }

    private static readonly string[] GradingUniforms =
    {
        "texel", "_Color", "_HueCos", "_HueSin", "_HueVector", "_Contrast", "_Brightness", "_Saturation",
        "_Blur", "_CentralFactor", "_SideFactor", "_VignetteColor", "_VignetteAmount", "_VignetteSoftness",
    };

    public int DrawCalls { get; private set; }
    /// <summary>Meshes drawn last frame (each instance counted), and their triangles and vertices.</summary>
    public int Instances { get; private set; }
    public int Triangles { get; private set; }
    public int Vertices { get; private set; }

    public SceneRenderer()
    {
        for (int i = 0; i < UnlitProgram; i++) m_lit[i] = LoadLit(Shaders.LitVertexFor(i, false), Shaders.LitFragmentFor(i, false), $"pattern {i}");
        m_lit[UnlitProgram] = LoadLit(Shaders.LitVertexFor(0, true), Shaders.LitFragmentFor(0, true), "unlit");
        for (int i = 0; i < UnlitProgram; i++)
        {
            m_lit[FlatProgram + i] = LoadLit(Shaders.FlatLitVertexFor(i, painted: false), Shaders.FlatLitFragmentFor(i, painted: false), $"flat, pattern {i}");
            m_lit[FlatPaintedProgram + i] = LoadLit(Shaders.FlatLitVertexFor(i, painted: true), Shaders.FlatLitFragmentFor(i, painted: true), $"flat, painted, pattern {i}");
        }
        m_litMaterial = Raylib.LoadMaterialDefault();
        m_litMaterial.Shader = m_lit[0].shader;
        Grading(false, false, true);
        var vs = Raylib.LoadShaderFromMemory((string?)null, Shaders.VignetteFragment);
        if (!Raylib.IsShaderValid(vs)) throw new InvalidOperationException("the vignette shader did not compile (see the log above)");
        var vlocs = new int[GradingUniforms.Length];
        for (int i = 0; i < vlocs.Length; i++) vlocs[i] = Loc(vs, GradingUniforms[i]);
        m_vignette = new GradingProgram { shader = vs, locs = vlocs };
        var white = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
        m_white = Raylib.LoadTextureFromImage(white);
        Raylib.UnloadImage(white);

        // particles are soft round dots
        var dot = Raylib.GenImageGradientRadial(64, 64, 0.25f, Raylib_cs.Color.White, Raylib_cs.Color.Blank);
        m_soft = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(m_soft, TextureFilter.Bilinear);

        fonts = new Fonts();
        m_ui = new UiRenderer(fonts);
        s_headlessMeasure ??= UiDrawList.MeasureText;
        UiDrawList.MeasureText = (s, size, bold) => fonts.Measure(s, size, bold).X;
    }

    private static Func<string, float, bool, float>? s_headlessMeasure;

    private static int Loc(Shader s, string name) => Raylib.GetShaderLocation(s, name);

    private static LitProgram LoadLit(string vertex, string fragment, string what)
    {
        var sh = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(sh)) throw new InvalidOperationException($"the lit surface shader ({what}) did not compile (see the log above)");
        // the library reads the per-instance matrix attribute through the model-matrix slot
        sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform");
        return new LitProgram
        {
            shader = sh,
            emission = Loc(sh, "emission"), texScale = Loc(sh, "texScale"), fill = Loc(sh, "fillAmount"),
            sunDir = Loc(sh, "sunDir"), sunColor = Loc(sh, "sunColor"), ambSky = Loc(sh, "ambientSky"), ambGround = Loc(sh, "ambientGround"),
            fogColor = Loc(sh, "fogColor"), fogRange = Loc(sh, "fogRange"), viewPos = Loc(sh, "viewPos"),
        };
    }

    /// <summary>The grading variant for the optional steps in use, compiled the first time it is needed.</summary>
    private GradingProgram Grading(bool blur, bool sharpen, bool vignette)
    {
        int key = (blur ? 1 : 0) | (sharpen ? 2 : 0) | (vignette ? 4 : 0);
        if (m_grading[key] is { } g) return g;
        var sh = Raylib.LoadShaderFromMemory((string?)null, Shaders.GradingFragmentFor(blur, sharpen, vignette));
        if (!Raylib.IsShaderValid(sh)) throw new InvalidOperationException("the colour-grading shader did not compile (see the log above)");
        var locs = new int[GradingUniforms.Length];
        for (int i = 0; i < locs.Length; i++) locs[i] = Loc(sh, GradingUniforms[i]);
        return m_grading[key] = new GradingProgram { shader = sh, locs = locs };
    }

    private static void Set(Shader s, int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Float); }
    private static void Set(Shader s, int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Int); }
    private static void Set(Shader s, int loc, Vector2 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec2); }
    private static void Set(Shader s, int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3); }
    private static void Set(Shader s, int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec4); }

    private void EnsureTarget(int w, int h)
    {
        if (w == m_targetW && h == m_targetH && m_target.Id != 0) return;
        if (m_target.Id != 0) Raylib.UnloadRenderTexture(m_target);
        m_target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(m_target.Texture, TextureFilter.Bilinear);
        m_targetW = w; m_targetH = h;
    }

    private readonly FrameSnapshot m_own = new();
    private readonly MeshStage m_staged = new();

    /// <summary>Draws the whole frame into the current back buffer (call between BeginDrawing and EndDrawing).</summary>
    public void DrawFrame()
    {
        Prepare(m_own);
        Submit(m_own);
    }

    /// <summary>
    /// Takes what the frame's drawing needs from the world into <paramref name="snap"/>: the cameras and what each
    /// sees, in batches and drawing order, the lighting, grading, particles, stains, world texts and the UI list
    /// (which is emptied for the next frame). Calls no GL; runs while nothing else changes the world.
    /// </summary>
    public void Prepare(FrameSnapshot snap)
    {
        snap.Clear();
        snap.frame = Time.frameCount;
        snap.width = Math.Max(1, Screen.width);
        snap.height = Math.Max(1, Screen.height);
        var reg = RenderRegistry.Current;
        var settings = RenderSettings.Current;
        snap.grading = PostEffects.Current.Resolve();
        snap.skyColor = settings.skyColor;
        snap.ambient = settings.ambientColor;
        snap.groundAmbient = settings.groundAmbientColor;
        snap.fogColor = settings.fogColor;
        snap.fog = settings.fog ? new Vector2(settings.fogStart, settings.fogEnd) : new Vector2(0, 0);
        // frame-wide lighting
        var sun = reg.sun;
        snap.sunDirection = Vector3.Normalize(sun is not null ? Gl.V(-sun.direction) : Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)));
        snap.sunColor = sun is not null ? Gl.Rgb(sun.color) * sun.intensity : new Vector3(0.8f);
        // what every camera needs of each renderer, once for the frame (reading transforms from several threads is
        // safe while nothing moves)
        m_frame.Begin(reg.renderers);
        SimWorkers.For(reg.renderers.Count, m_frame, chunk: 64, minParallel: 512);
        var cams = reg.CamerasByDepth();
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.isActiveAndEnabled) continue;
            PrepareCamera(cam, reg, snap);
        }
        if (World.Current.FindService<ParticleBursts>() is { Count: > 0 } parts) FrameSnapshot.CopyInto(parts.Particles, ref snap.particles, ref snap.particleCount);
        if (World.Current.FindService<Decals>() is { Count: > 0 } decals) FrameSnapshot.CopyInto(decals.Items, ref snap.decals, ref snap.decalCount);
        PrepareWorldTexts(reg, snap);
        var ui = World.Current.FindService<UiOutput>();
        if (ui is not null)
        {
            FrameSnapshot.CopyInto(ui.List.Commands, ref snap.ui, ref snap.uiCount);
            // the UI layer refills the list every frame; nothing stale is drawn twice
            ui.List.Clear();
        }
    }

    /// <summary>Draws a prepared frame into the current back buffer (call between BeginDrawing and EndDrawing).</summary>
    public void Submit(FrameSnapshot snap)
    {
        int w = snap.width, h = snap.height;
        DrawCalls = 0; Instances = 0; Triangles = 0; Vertices = 0; m_flushedAt = 0;
        // a grading that leaves the colours as they are needs no image of its own to work on: the world is drawn
        // straight into the back buffer (and a vignette, if any, laid over it), which spares the software
        // rasteriser a full-screen copy every frame
        bool direct = snap.grading.LeavesColours;
        if (!direct)
        {
            EnsureTarget(w, h);
            Raylib.BeginTextureMode(m_target);
        }
        Raylib.ClearBackground(Gl.C(snap.skyColor));
        for (int i = 0; i < snap.viewCount; i++) DrawCamera(in snap.views[i], snap);
        DrawWorldTexts(snap);
        if (direct)
        {
            if (snap.grading.VIGNETTE) DrawVignette(in snap.grading, w, h);
        }
        else
        {
            Raylib.EndTextureMode();
            // grading pass onto the screen
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var shader = ApplyGrading(in snap.grading, w, h);
            Raylib.BeginShaderMode(shader);
            Raylib.DrawTextureRec(m_target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
            Raylib.EndShaderMode();
        }
        m_ui.Draw(snap.ui.AsSpan(0, snap.uiCount));
    }

    /// <summary>
    /// The grading's vignette over the finished world: the grading mixes each pixel towards the vignette colour by
    /// the vignette's weight, which is what blending that colour with the weight as its opacity does.
    /// </summary>
    private void DrawVignette(in ColorGradingParams p, int w, int h)
    {
        var s = m_vignette.shader; var l = m_vignette.locs;
        Set(s, l[11], Gl.Rgba(p._VignetteColor)); Set(s, l[12], p._VignetteAmount); Set(s, l[13], p._VignetteSoftness);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        Raylib.BeginShaderMode(s);
        // texture coordinates 0..1 across the screen, as the grading pass sees them
        Raylib.DrawTexturePro(m_white, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    private Shader ApplyGrading(in ColorGradingParams p, int w, int h)
    {
        var g = Grading(p.BLUR, p.SHARPEN, p.VIGNETTE);
        var s = g.shader; var l = g.locs;
        Set(s, l[0], new Vector2(1f / w, 1f / h));
        Set(s, l[1], Gl.Rgba(p._Color));
        Set(s, l[2], p._HueCos); Set(s, l[3], p._HueSin); Set(s, l[4], p._HueVector);
        Set(s, l[5], p._Contrast); Set(s, l[6], p._Brightness); Set(s, l[7], p._Saturation);
        Set(s, l[8], p._Blur); Set(s, l[9], p._CentralFactor); Set(s, l[10], p._SideFactor);
        Set(s, l[11], Gl.Rgba(p._VignetteColor)); Set(s, l[12], p._VignetteAmount); Set(s, l[13], p._VignetteSoftness);
        return s;
    }

    private static void ClearFor(in FrameSnapshot.View view, FrameSnapshot snap)
    {
        switch (view.clearFlags)
        {
            case CameraClearFlags.Skybox: Raylib.ClearBackground(Gl.C(snap.skyColor)); break;
            case CameraClearFlags.SolidColor: Raylib.ClearBackground(Gl.C(view.background)); break;
            case CameraClearFlags.Depth:
                // clearing honours the colour mask: with colour writes off only depth is cleared
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>Takes one camera's view and what it sees into the snapshot.</summary>
    private void PrepareCamera(Camera cam, RenderRegistry reg, FrameSnapshot snap)
    {
        var t = cam.transform;
        ref var view = ref snap.AddView();
        view.clearFlags = cam.clearFlags;
        view.background = cam.backgroundColor;
        view.position = t.position;
        view.rotation = t.rotation;
        view.fieldOfView = cam.fieldOfView;
        view.aspect = cam.aspect;
        view.near = cam.nearClipPlane;
        view.far = cam.farClipPlane;
        // particles and stains belong to the world: a camera that draws only the weapon (with a view of its
        // own) would show them a second time, out of place
        view.world = (cam.cullingMask & 1) != 0;
        CollectBatches(cam, reg, view.position, view.rotation, snap, ref view);
    }

    private void DrawCamera(in FrameSnapshot.View view, FrameSnapshot snap)
    {
        ClearFor(in view, snap);
        var pos = view.position;
        var rot = view.rotation;
        var fwd = MathX.Rotate(rot, Vector3.UnitZ);
        var up = MathX.Rotate(rot, Vector3.UnitY);
        var right = MathX.Rotate(rot, Vector3.UnitX);
        var eye = Gl.V(pos);

        var rc = new Camera3D(eye, eye + Gl.V(fwd), Gl.V(up), view.fieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(rc);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(view.fieldOfView * MathF.PI / 180f, view.aspect, view.near, view.far));
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, eye + Gl.V(fwd), Gl.V(up)));

        // frame-wide lighting
        for (int i = 0; i < m_lit.Length; i++)
        {
            var lp = m_lit[i]; var s = lp.shader;
            Set(s, lp.sunDir, snap.sunDirection); Set(s, lp.sunColor, snap.sunColor);
            Set(s, lp.ambSky, Gl.Rgb(snap.ambient)); Set(s, lp.ambGround, Gl.Rgb(snap.groundAmbient));
            Set(s, lp.fogColor, Gl.Rgb(snap.fogColor)); Set(s, lp.fogRange, snap.fog);
            Set(s, lp.viewPos, eye);
        }

        DrawBatches(snap, view.opaqueFirst, view.opaqueCount, transparentPass: false);
        if (view.world) { DrawDecals(snap); DrawParticles(snap, right, up, glow: false); }
        DrawBatches(snap, view.transparentFirst, view.transparentCount, transparentPass: true);
        if (view.world) DrawParticles(snap, right, up, glow: true);
        Raylib.EndMode3D();
    }

    /// <summary>The batch of one mesh in one material, made the first time the pair is drawn.</summary>
    private Batch BatchFor(Mesh mesh, Material material)
    {
        var key = (mesh, material);
        if (!m_batchIndex.TryGetValue(key, out var batch))
        {
            // materials made and dropped at run time would pile up: start over past a generous size
            if (m_batchIndex.Count > 8192) m_batchIndex.Clear();
            batch = new Batch { mesh = mesh, material = material };
            m_batchIndex[key] = batch;
        }
        return batch;
    }

    private void CollectBatches(Camera cam, RenderRegistry reg, Vector3 camPos, Quaternion camRot, FrameSnapshot snap, ref FrameSnapshot.View view)
    {
        for (int i = 0; i < m_batches.Count; i++) m_batches[i].count = 0;
        m_batches.Clear();
        var inv = Quaternion.Inverse(camRot);
        float tanV = MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        float tanH = tanV * cam.aspect;
        float secV = MathF.Sqrt(1 + tanV * tanV), secH = MathF.Sqrt(1 + tanH * tanH);
        // a sphere of radius r at depth z spans r * pixelsPerUnit / z pixels
        float pixelsPerUnit = snap.height * 0.5f / tanV;
        var list = reg.renderers;
        var frame = m_frame;
        var cull = m_cull;
        cull.Begin(frame, list.Count, cam.cullingMask, inv, camPos, tanH, tanV, secH, secV, cam.nearClipPlane, cam.farClipPlane, pixelsPerUnit);
        SimWorkers.For(list.Count, cull, chunk: 256, minParallel: 4096);
        // the batches filled here in the renderers' order
        for (int i = 0; i < list.Count; i++)
        {
            float depth = cull.depth[i];
            if (float.IsNaN(depth)) continue;
            var batch = frame.batch[i];
            var form = cull.form[i];
            if (form != DrawnForm.Full)
            {
                // a stand-in drawn only while small: looked up each time rather than kept
                var r = list[i];
                batch = BatchFor(form == DrawnForm.Plain ? r.plainMesh! : r.midMesh!, r.sharedMaterial!);
            }
            else if (batch is null)
            {
                var r = list[i];
                batch = BatchFor(r.mesh!, r.sharedMaterial!);
                r.drawCache = batch;
                frame.batch[i] = batch;
            }
            if (batch.count == 0)
            {
                m_batches.Add(batch);
                batch.transparent = batch.material.color.a < 0.999f || list[i].castsNoDepth;
                batch.small = true;
            }
            if (frame.radius[i] > FlatMaxRadius) batch.small = false;
            if (batch.count == batch.worlds.Length)
            {
                Array.Resize(ref batch.worlds, batch.count * 2);
                Array.Resize(ref batch.depths, batch.count * 2);
            }
            batch.depths[batch.count] = depth;
            batch.worlds[batch.count++] = frame.world[i];
        }

        // opaque surfaces nearest first, so what they hide fails the depth test before it is shaded
        m_opaque.Clear();
        for (int i = 0; i < m_batches.Count; i++)
        {
            var b = m_batches[i];
            if (b.transparent) continue;
            Array.Sort(b.depths, b.worlds, 0, b.count);
            b.nearest = b.depths[0];
            m_opaque.Add(b);
        }
        m_opaque.Sort(NearestFirst);

        // into the snapshot in drawing order: the opaque batches nearest first, then the transparent ones
        view.opaqueFirst = snap.itemCount;
        for (int i = 0; i < m_opaque.Count; i++) Stage(m_opaque[i], snap);
        view.opaqueCount = snap.itemCount - view.opaqueFirst;
        view.transparentFirst = snap.itemCount;
        for (int i = 0; i < m_batches.Count; i++)
            if (m_batches[i].transparent) Stage(m_batches[i], snap);
        view.transparentCount = snap.itemCount - view.transparentFirst;
    }

    /// <summary>Copies a batch into the snapshot: its mesh as staged, its material's look and its instances.</summary>
    private void Stage(Batch b, FrameSnapshot snap)
    {
        var mat = b.material;
        ref var item = ref snap.AddItem();
        item.mesh = m_staged.Take(b.mesh);
        item.look = new FrameSnapshot.Look
        {
            color = mat.color, emission = mat.emission, unlit = mat.unlit, texture = mat.texture, textureScale = mat.textureScale, fill = mat.fill,
        };
        item.transparent = b.transparent;
        item.small = b.small;
        item.count = b.count;
        item.first = snap.TakeInstances(b.count);
        b.worlds.AsSpan(0, b.count).CopyTo(snap.instances.AsSpan(item.first, b.count));
    }

    private void DrawBatches(FrameSnapshot snap, int first, int count, bool transparentPass)
    {
        if (transparentPass) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); }
        for (int i = first; i < first + count; i++)
        {
            ref readonly var b = ref snap.items[i];
            if (b.count == 0) continue;
            ref readonly var mat = ref b.look;
            int kind = (int)mat.texture;
            if ((uint)kind >= UnlitProgram) kind = 0;
            // small flat pieces draw with their corners merged where nothing needs a corner's own normal or texture place
            Raylib_cs.Mesh flatGpu = default;
            bool flat = b.small && mat.fill >= 1f && m_meshes.TryGetFlat(b.mesh, out flatGpu);
            var lp = m_lit[mat.unlit ? UnlitProgram : flat ? (b.mesh.painted ? FlatPaintedProgram : FlatProgram) + kind : kind];
            var s = lp.shader;
            m_litMaterial.Shader = s;
            m_litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Gl.C(mat.color);
            Set(s, lp.emission, Gl.Rgb(mat.emission));
            Set(s, lp.texScale, mat.textureScale);
            Set(s, lp.fill, mat.fill);
            var gpu = flat ? flatGpu : m_meshes.Get(b.mesh);
            // the snapshot holds the matrices as GL wants them already (the draw call copies them at once)
            fixed (Matrix4x4* tr = &snap.instances[b.first]) Raylib.DrawMeshInstanced(gpu, m_litMaterial, tr, b.count);
            DrawCalls++;
            Instances += b.count;
            Triangles += b.count * gpu.TriangleCount;
            Vertices += b.count * gpu.VertexCount;
            if (Triangles - m_flushedAt >= FlushTriangles)
            {
                m_flushedAt = Triangles;
                Presenter.Submit();
            }
        }
        if (transparentPass) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableDepthMask(); }
    }

    private void DrawParticles(FrameSnapshot snap, Vector3 right, Vector3 up, bool glow)
    {
        if (snap.particleCount == 0) return;
        var span = snap.particles.AsSpan(0, snap.particleCount);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (glow) Raylib.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(m_soft.Id);
        Rlgl.Begin(7); // quads
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var p = ref span[i];
            if (p.glow != glow) continue;
            float half = p.currentSize * 0.5f;
            var c = p.color;
            Rlgl.Color4ub(GpuMeshes.ToByte(c.r), GpuMeshes.ToByte(c.g), GpuMeshes.ToByte(c.b), GpuMeshes.ToByte(p.alpha));
            var rr = right * half; var uu = up * half;
            Rlgl.TexCoord2f(0, 1); Vertex(p.position - rr - uu);
            Rlgl.TexCoord2f(1, 1); Vertex(p.position + rr - uu);
            Rlgl.TexCoord2f(1, 0); Vertex(p.position + rr + uu);
            Rlgl.TexCoord2f(0, 0); Vertex(p.position - rr + uu);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (glow) Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // a stain is a large soft blob with three smaller ones round it, laid flat on its surface
    private static readonly (float dist, float size)[] s_stainBlobs = { (0f, 1f), (0.42f, 0.5f), (0.5f, 0.38f), (0.36f, 0.3f) };

    private void DrawDecals(FrameSnapshot snap)
    {
        if (snap.decalCount == 0) return;
        var span = snap.decals.AsSpan(0, snap.decalCount);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(m_soft.Id);
        Rlgl.Begin(7); // quads
        for (int i = 0; i < span.Length; i++)
        {
            ref readonly var d = ref span[i];
            var n = d.normal;
            var side = MathF.Abs(n.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
            var u = Vector3.Normalize(Vector3.Cross(side, n));
            var v = Vector3.Cross(n, u);
            var c = d.color;
            Rlgl.Color4ub(GpuMeshes.ToByte(c.r), GpuMeshes.ToByte(c.g), GpuMeshes.ToByte(c.b), GpuMeshes.ToByte(d.alpha));
            for (int k = 0; k < s_stainBlobs.Length; k++)
            {
                var (dist, size) = s_stainBlobs[k];
                float a = d.angle + k * 2.1f;
                var centre = d.position + (u * MathF.Cos(a) + v * MathF.Sin(a)) * (dist * d.size);
                float half = d.size * size * 0.5f;
                var uu = u * half; var vv = v * half;
                Rlgl.TexCoord2f(0, 1); Vertex(centre - uu - vv);
                Rlgl.TexCoord2f(1, 1); Vertex(centre + uu - vv);
                Rlgl.TexCoord2f(1, 0); Vertex(centre + uu + vv);
                Rlgl.TexCoord2f(0, 0); Vertex(centre - uu + vv);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, -v.Z);

    /// <summary>Places the world texts the main camera sees on the screen.</summary>
    private void PrepareWorldTexts(RenderRegistry reg, FrameSnapshot snap)
    {
        if (reg.texts.Count == 0) return;
        var cam = Camera.main;
        if (cam is null || !cam.isActiveAndEnabled) return;
        int h = snap.height;
        for (int i = 0; i < reg.texts.Count; i++)
        {
            var wt = reg.texts[i];
            if (string.IsNullOrEmpty(wt.text) || wt.alpha <= 0 || (cam.cullingMask & (1 << wt.gameObject.layer)) == 0) continue;
            var sp = cam.WorldToScreenPoint(wt.transform.position);
            if (sp.Z <= cam.nearClipPlane || sp.Z > cam.farClipPlane) continue;
            float px = wt.size * cam.PixelsPerMetre(sp.Z);
            if (px < 5f) continue;
            px = MathF.Min(px, 160f);
            var size = fonts.Measure(wt.text, px, wt.bold);
            var col = wt.color; col.a *= MathX.Clamp01(wt.alpha);
            ref var t = ref snap.AddText();
            t.text = wt.text;
            t.px = px;
            t.bold = wt.bold;
            t.color = col;
            t.at = new Vector2(sp.X - size.X * 0.5f, h - sp.Y - size.Y * 0.5f);
            // a dark rim keeps a white number legible against the sky
            t.rimOffset = MathF.Max(1f, MathF.Round(px / 18f));
            t.rim = new Holdout.Engine.Rendering.Color(0.05f, 0.05f, 0.06f, 0.85f * col.a);
        }
    }

    private void DrawWorldTexts(FrameSnapshot snap)
    {
        for (int i = 0; i < snap.textCount; i++)
        {
            ref readonly var t = ref snap.texts[i];
            float o = t.rimOffset;
            var rim = Gl.C(t.rim);
            for (int k = 0; k < 4; k++)
                fonts.Draw(t.text, t.at + new Vector2((k & 1) == 0 ? -o : o, k < 2 ? -o : o), t.px, t.bold, rim);
            fonts.Draw(t.text, t.at, t.px, t.bold, Gl.C(t.color));
        }
    }

    /// <summary>Reads the back buffer (after drawing, before the swap) into a PNG file.</summary>
    public static bool Screenshot(string path)
    {
        // drawing is batched: flush what is pending before reading the pixels back
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(img, full); }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        // text measured after the window is gone goes back to the estimate
        if (s_headlessMeasure is not null) UiDrawList.MeasureText = s_headlessMeasure;
        if (m_target.Id != 0) Raylib.UnloadRenderTexture(m_target);
        Raylib.UnloadTexture(m_soft);
        Raylib.UnloadTexture(m_white);
        Raylib.UnloadShader(m_vignette.shader);
        foreach (var lp in m_lit) Raylib.UnloadShader(lp.shader);
        foreach (var g in m_grading) if (g is not null) Raylib.UnloadShader(g.shader);
    }
}
