using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Physics;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;
using Holdout.Game.AimAssist;

namespace Holdout.Game.Demo;

/// <summary>
/// Casts a circle along the view of its camera onto the first thing that comes within it. Orthographic, the
/// circle keeps its size in metres at every distance (<see cref="orthographicSize"/> is its radius), which is
/// the shape of the aim assist's sweep. It is drawn as a disc on the interface, sized for the distance of the
/// surface it falls on.
/// </summary>
public sealed class Projector : Behaviour
{
    public bool orthographic;
    /// <summary>Radius of the projected circle, metres (orthographic).</summary>
    public float orthographicSize = 0.5f;
    /// <summary>Widest angle of the projected cone, degrees (perspective).</summary>
    public float fieldOfView = 4f;
    public float farClipPlane = 50f;
    /// <summary>The view the circle is cast along.</summary>
    public Camera? viewCamera;
    /// <summary>The disc that shows the circle; its parent canvas gives the scale.</summary>
    public RectTransform? disc;
    public Canvas? canvas;
    /// <summary>Layers the circle falls on.</summary>
    public LayerMask layerMask = Layers.DefaultRaycastLayers;

    /// <summary>The distance of the surface the circle falls on, and its radius there in window pixels.</summary>
    [NonSerialized] public float distance, pixelRadius;

    protected override void LateUpdate()
    {
        var cam = viewCamera;
        if (!IsAlive(cam) || !IsAlive(disc)) return;
        var view = cam.transform;
        float radiusMetres = orthographic ? orthographicSize : 0f;
        // the cylinder falls first on whatever comes within its radius of the view line
        bool found = orthographic && radiusMetres > 0f
            ? Physics.SphereCast(view.position, radiusMetres, view.forward, out var hit, farClipPlane, layerMask)
            : Physics.Raycast(view.position, view.forward, out hit, farClipPlane, layerMask);
        distance = found ? hit.distance : farClipPlane;
        if (!orthographic) radiusMetres = distance * MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        pixelRadius = radiusMetres * cam.PixelsPerMetre(MathF.Max(distance, 0.05f));
        float scale = IsAlive(canvas) ? canvas.screenScale : 1f;
        float size = 2f * pixelRadius / MathF.Max(scale, 1e-3f);
        // never larger than the screen, never smaller than a few pixels
        size = MathX.Clamp(size, 6f, 2400f);
        disc.sizeDelta = new Vector2(size, size);
        if (disc.GetComponent<Image>() is { } image) image.cornerRadius = size * 0.5f;
    }
}

/// <summary>
/// Shows the aim assist's reach round the crosshair: the projector on this object becomes orthographic with
/// the player's sweep radius.
/// </summary>
public sealed class ProjectorController : Behaviour
{
    public const string MissingMessage = "No projector or target selector found, the crosshair projection is skipped.";

    public Projector? crosshairProjector;

    protected override void Start()
    {
        crosshairProjector ??= GetComponent<Projector>();
        var player = GameObject.Find("Player");
        var selector = player is not null ? player.GetComponent<TargetSelector>() : null;
        if (!IsAlive(crosshairProjector) || !IsAlive(selector))
        {
            Log.Warning(MissingMessage);
            return;
        }
        crosshairProjector.orthographic = true;
        crosshairProjector.orthographicSize = selector.aimAssistRadius;
    }
}

/// <summary>Sets the frame rate the scene asks for.</summary>
public sealed class TargetFPS : Behaviour
{
    public int targetFps = 180;

    protected override void Start() => Time.targetFrameRate = targetFps;
}
