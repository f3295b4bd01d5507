using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Clear to the world's sky colour.</summary>
    Skybox,
    /// <summary>Clear to <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keep the colour, clear only depth (an overlay camera, such as the weapon arms).</summary>
    Depth,
    Nothing,
}

/// <summary>
/// A view into the world. Cameras draw in order of <see cref="depth"/>; each draws the renderers whose layer is in
/// its <see cref="cullingMask"/>. Screen points are pixels with the origin at the bottom-left.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 300f;
    private float m_depth;
    public int cullingMask = Layers.AllLayers;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    public float depth
    {
        get => m_depth;
        set { m_depth = value; if (isActiveAndEnabled) RenderRegistry.Current.CamerasChanged(); }
    }

    public float aspect => Screen.height > 0 ? Screen.width / (float)Screen.height : 1f;
    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    /// <summary>The enabled camera tagged "MainCamera" (null if none).</summary>
    public static Camera? main
    {
        get
        {
            var list = RenderRegistry.Current.cameras;
            for (int i = 0; i < list.Count; i++)
                if (list[i].CompareTag("MainCamera")) return list[i];
            return null;
        }
    }

    protected override void OnEnable()
    {
        var reg = RenderRegistry.Current;
        RenderRegistry.Add(reg.cameras, this);
        reg.CamerasChanged();
    }

    protected override void OnDisable()
    {
        var reg = RenderRegistry.Current;
        RenderRegistry.Remove(reg.cameras, this);
        reg.CamerasChanged();
    }

    private float TanHalf => MathF.Tan(fieldOfView * MathF.PI / 360f);

    /// <summary>A ray from the near plane through a point in viewport space (0..1, origin bottom-left).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float x = (viewport.X * 2f - 1f) * TanHalf * aspect;
        float y = (viewport.Y * 2f - 1f) * TanHalf;
        var t = transform;
        var rot = t.rotation;
        var dir = MathX.Rotate(rot, new Vector3(x, y, 1f));
        return new Ray(t.position + dir * nearClipPlane, dir);
    }

    /// <summary>A ray through a screen pixel (origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 pixels)
        => ViewportPointToRay(new Vector2(pixels.X / MathF.Max(1, pixelWidth), pixels.Y / MathF.Max(1, pixelHeight)));

    /// <summary>Viewport position (0..1 from the bottom-left) of a world point; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = MathX.Rotate(Quaternion.Inverse(transform.rotation), world - transform.position);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = local.Z < 0 ? -1e-6f : 1e-6f;
        float th = TanHalf;
        float x = local.X / (local.Z * th * aspect);
        float y = local.Y / (local.Z * th);
        return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, local.Z);
    }

    /// <summary>Screen pixel (origin bottom-left) of a world point; z is the distance in front of the camera (negative: behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>The world point at a screen pixel (origin bottom-left) and a distance <paramref name="z"/> in front.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float x = (screen.X / MathF.Max(1, pixelWidth) * 2f - 1f) * TanHalf * aspect;
        float y = (screen.Y / MathF.Max(1, pixelHeight) * 2f - 1f) * TanHalf;
        return transform.position + MathX.Rotate(transform.rotation, new Vector3(x, y, 1f) * screen.Z);
    }

    /// <summary>Metres per pixel at a distance in front of the camera (for sizing billboards and text).</summary>
    public float PixelsPerMetre(float distance)
        => distance <= 0 ? 0 : pixelHeight / (2f * TanHalf * distance);
}
