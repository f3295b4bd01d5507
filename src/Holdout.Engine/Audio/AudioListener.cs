using Holdout.Engine.Core;

namespace Holdout.Engine.Audio;

/// <summary>The ears of the scene, usually on the camera. Spatial sources are heard relative to the last one enabled.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The master volume of the world's mix, 0..1.</summary>
    public static float volume
    {
        get => AudioService.Current.masterVolume;
        set => AudioService.Current.masterVolume = value;
    }

    protected override void OnEnable() => AudioService.Current.AddListener(this);
    protected override void OnDisable() => AudioService.Current.RemoveListener(this);
}
