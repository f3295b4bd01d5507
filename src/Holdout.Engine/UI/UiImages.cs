namespace Holdout.Engine.UI;

/// <summary>
/// Images that arrive while the game runs (a downloaded PNG), by sprite name. An <see cref="Image"/> whose sprite
/// names one is drawn with it by the renderer; each change bumps the image's version so the renderer reloads it.
/// </summary>
public static class UiImages
{
    private static readonly Dictionary<string, (int version, byte[] png)> s_images = new(StringComparer.Ordinal);
    private static int s_version;

    public static void Set(string name, byte[] png)
    {
        lock (s_images) s_images[name] = (++s_version, png);
    }

    public static void Remove(string name)
    {
        lock (s_images) s_images.Remove(name);
    }

    public static bool TryGet(string name, out int version, out byte[] png)
    {
        lock (s_images)
        {
            if (s_images.TryGetValue(name, out var e)) { version = e.version; png = e.png; return true; }
        }
        version = 0; png = Array.Empty<byte>();
        return false;
    }
}
