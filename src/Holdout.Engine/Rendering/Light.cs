using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Engine.Rendering;

public enum LightType { Directional }

/// <summary>The sun: light along the object's forward direction.</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;

    /// <summary>The direction the light travels (the transform's forward).</summary>
    public Vector3 direction => transform.forward;

    protected override void OnEnable() => RenderRegistry.Add(RenderRegistry.Current.lights, this);
    protected override void OnDisable() => RenderRegistry.Remove(RenderRegistry.Current.lights, this);
}

/// <summary>Per-world look of the air: ambient light, sky, fog and the faint vignette.</summary>
public sealed class RenderSettings
{
    public Color ambientColor = new(0.42f, 0.45f, 0.52f);
    /// <summary>Light from below (the ground bounce) for the hemisphere ambient.</summary>
    public Color groundAmbientColor = new(0.25f, 0.23f, 0.2f);
    public Color skyColor = new(0.58f, 0.7f, 0.82f);
    public bool fog = true;
    public Color fogColor = new(0.58f, 0.7f, 0.82f);
    public float fogStart = 25f;
    public float fogEnd = 90f;
    /// <summary>Vignette strength used when no colour grading is active (0 = none).</summary>
    public float vignette = 0.2f;

    public static RenderSettings Current => World.Current.GetService<RenderSettings>();

    /// <summary>Sets sky and fog together, the usual case: the horizon melts into the sky.</summary>
    public void SetSky(Color sky)
    {
        skyColor = sky;
        fogColor = sky;
    }

    /// <summary>How much fog covers a point at <paramref name="distance"/> metres: 0 clear .. 1 all fog.</summary>
    public float FogAmount(float distance)
    {
        if (!fog || fogEnd <= fogStart) return 0f;
        return MathX.Clamp01((distance - fogStart) / (fogEnd - fogStart));
    }
}
