using System.Numerics;
using Holdout.Engine.Core;
using Holdout.Engine.Net;
using Holdout.Engine.Rendering;
using Holdout.Engine.UI;

namespace Holdout.Game.Services;

/// <summary>
/// The small cross-promotion banner: an image from the remote configuration's address, drawn as a button in a
/// corner of the screen while shown; a tap opens its link (only an http(s) one) and sends "click_cross_promotion".
/// The image is downloaded off the main thread with a time limit and a size limit, and used only if it is a PNG.
/// </summary>
public sealed class PromotionManager : Behaviour
{
    public const string ImageName = "cross-promotion";
    public const int MaxImageBytes = 2 * 1024 * 1024;
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(10);
    public const float Margin = 10f;

    public string CrossPromotionUrl = "";
    public string ImageUrl = "";
    /// <summary>The downloaded image (PNG bytes), none until downloaded.</summary>
    public byte[]? TextureLoaded;
    public bool canShow;
    /// <summary>Width and height in screen pixels.</summary>
    public Vector2 size;
    /// <summary>Screen corner: 0 top-left, 1 bottom-left, 2 top-right, 3 bottom-right.</summary>
    public int position;

    [NonSerialized] private Button? m_button;
    [NonSerialized] private RectTransform? m_rect;
    [NonSerialized] private int m_download;

    public bool Crosspromotion => canShow;

    public void SetData(string link, string image, Vector2 size)
    {
        CrossPromotionUrl = link;
        ImageUrl = image;
        this.size = size;
        LoadImage();
    }

    public void LoadImage()
    {
        if (CrossPromotionUrl.Length == 0 || ImageUrl.Length == 0) return;
        int id = ++m_download;
        string address = ImageUrl;
        TextureLoaded = null;
        HttpService.Current.Get(address, DownloadTimeout, MaxImageBytes, r =>
        {
            if (this == null || id != m_download) return;
            if (!r.ok) { Log.Info($"Cross-promotion image from {Http.Describe(address)} not loaded ({r.error})"); return; }
            if (!IsPng(r.body)) { Log.Info($"Cross-promotion image from {Http.Describe(address)} is not a PNG; not shown"); return; }
            TextureLoaded = r.body;
            UiImages.Set(ImageName, r.body);
        });
    }

    public static bool IsPng(byte[] b)
        => b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G' && b[4] == 0x0D && b[5] == 0x0A && b[6] == 0x1A && b[7] == 0x0A;

    public void SetPosition(int corner) => position = corner;
    public void ShowPromotion() => canShow = true;
    public void HidePromotion() => canShow = false;

    /// <summary>Left and top edge of the banner in screen pixels (y down) for a screen of the given size.</summary>
    public static Vector2 Corner(int position, Vector2 size, float screenWidth, float screenHeight) => position switch
    {
        0 => new Vector2(Margin, Margin),
        1 => new Vector2(Margin, screenHeight - size.Y - Margin),
        2 => new Vector2(screenWidth - size.X - Margin, Margin),
        3 => new Vector2(screenWidth - size.X - Margin, screenHeight - size.Y - Margin),
        _ => Vector2.Zero,
    };

    /// <summary>A tap on the banner.</summary>
    public void Click()
    {
        if (!canShow || TextureLoaded is null) return;
        LinkOpener.Open(CrossPromotionUrl);
        AnalyticsBridge.LogEvent("click_cross_promotion");
    }

    protected override void LateUpdate()
    {
        bool show = canShow && TextureLoaded is not null;
        if (!show)
        {
            if (m_button != null) m_button.gameObject.SetActive(false);
            return;
        }
        if (m_button == null) Build();
        m_button!.gameObject.SetActive(true);
        // the banner is placed in screen pixels; the canvas is a pixel canvas
        var at = Corner(position, size, Screen.width, Screen.height);
        m_rect!.anchoredPosition = new Vector2(at.X, -at.Y);
        m_rect.sizeDelta = size;
    }

    private void Build()
    {
        var canvas = ServiceUi.Canvas("CrossPromotionCanvas", 80);
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        m_rect = ServiceUi.Rect(canvas, "CrossPromotion", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, size);
        var img = m_rect.gameObject.AddComponent<Image>();
        img.sprite = ImageName;
        img.raycastTarget = true;
        m_button = m_rect.gameObject.AddComponent<Button>();
        m_button.targetGraphic = img;
        m_button.onClick.AddListener(Click);
    }
}
