using System.Numerics;
using Holdout.Engine.Core;

namespace Holdout.Game.Frame;

/// <summary>
/// Remembers the screen size the game started with and its ratios to the interface's 1920×1080 reference.
/// The size is taken when the component is created, before the profile caps the resolution on the first frame.
/// </summary>
public class DeviceManager : Behaviour
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private static WorldStatic<DeviceManager> s_instance;

    /// <summary>The first device manager created; later ones neither replace it nor are removed.</summary>
    public static DeviceManager? instance => s_instance.Value;

    public Vector2 DeviceResolution;
    public float Ratio;
    public float RatioWidth;
    public float RatioHeight;

    protected override void Awake()
    {
        s_instance.Claim(this);
        OnInit();
    }

    /// <summary>Reads the screen size again.</summary>
    public void OnInit() => DeviceResolution = new Vector2(Screen.width, Screen.height);

    /// <summary>Works out the ratios from <see cref="DeviceResolution"/>.</summary>
    public virtual void FetchData()
    {
        Ratio = DeviceResolution.Y != 0 ? DeviceResolution.X / DeviceResolution.Y : 0f;
        RatioWidth = DeviceResolution.X / ReferenceWidth;
        RatioHeight = DeviceResolution.Y / ReferenceHeight;
    }
}
