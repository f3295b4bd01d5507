using System.Text.Json;
using Holdout.Engine.Core;
using Holdout.Engine.Net;

namespace Holdout.Game.Services;

/// <summary>
/// The services' settings, from <c>services.json</c> in the profile folder (every field optional):
/// <c>{"ads": "house|instant|none", "analytics_export_url": "", "remote_config_url": "", "store_url": "", "connectivity_url": ""}</c>.
/// Addresses are http(s) or empty (empty: the feature is off). A field that is wrong is said once and read as its
/// default; a file that is not JSON is said once and every field is its default.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    public AdProvider ads = AdProvider.House;
    /// <summary>True when the file named a provider (else the game's default applies).</summary>
    public bool adsSet;
    public string analyticsExportUrl = "";
    public string remoteConfigUrl = "";
    public string storeUrl = "";
    public string connectivityUrl = "";

    private static ServiceSettings s_current = new();
    /// <summary>The settings in use (the host loads them at start; defaults until then).</summary>
    public static ServiceSettings Current
    {
        get => s_current;
        set => s_current = value ?? new ServiceSettings();
    }

    /// <summary>Reads the settings of a profile folder; <paramref name="problems"/> gets one line per thing refused.</summary>
    public static ServiceSettings Load(string folder, List<string> problems)
    {
        var s = new ServiceSettings();
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return s;
        string text;
        try
        {
            if (new FileInfo(path).Length > 64 * 1024) { problems.Add($"{path}: larger than 64 KB; the services use their defaults"); return s; }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{path}: cannot be read ({e.Message}); the services use their defaults");
            return s;
        }
        return Parse(text, path, problems);
    }

    public static ServiceSettings Parse(string json, string source, List<string> problems)
    {
        var s = new ServiceSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 4 });
        }
        catch (JsonException e)
        {
            problems.Add($"{source}: not valid JSON (line {(e.LineNumber ?? 0) + 1}); the services use their defaults");
            return s;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"{source}: must be one JSON object; the services use their defaults");
                return s;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string? v = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
                switch (p.Name)
                {
                    case "ads":
                        if (AdSettings.TryParse(v, out var provider)) { s.ads = provider; s.adsSet = true; }
                        else problems.Add($"{source}: ads: must be \"house\", \"instant\" or \"none\"; using house");
                        break;
                    case "analytics_export_url": s.analyticsExportUrl = Address(source, p.Name, v, problems); break;
                    case "remote_config_url": s.remoteConfigUrl = Address(source, p.Name, v, problems); break;
                    case "store_url": s.storeUrl = Address(source, p.Name, v, problems); break;
                    case "connectivity_url": s.connectivityUrl = Address(source, p.Name, v, problems); break;
                    default: problems.Add($"{source}: {p.Name}: unknown setting, ignored"); break;
                }
            }
        }
        return s;
    }

    private static string Address(string source, string field, string? v, List<string> problems)
    {
        if (v is null) { problems.Add($"{source}: {field}: must be a text; left empty"); return ""; }
        v = v.Trim();
        if (v.Length == 0 || Http.IsWebAddress(v)) return v;
        problems.Add($"{source}: {field}: must be an http(s) address or empty; left empty");
        return "";
    }
}

/// <summary>
/// Opens links in the desktop's browser. Only http(s) addresses are ever handed on; anything else (a file, a
/// program, another scheme) is refused with a line in the log. The host sets <see cref="handler"/>; without
/// one (headless, tests) a link is only written to the log.
/// </summary>
public static class LinkOpener
{
    public static Action<Uri>? handler;
    /// <summary>The last link handed to the handler (tests).</summary>
    public static string? lastOpened;

    public static bool Open(string? link)
    {
        if (!Http.TryParse(link, out var uri))
        {
            Log.Warning($"Link not opened: \"{(link is { Length: > 80 } ? link[..80] + "..." : link)}\" is not an http(s) address");
            return false;
        }
        lastOpened = uri.AbsoluteUri;
        if (handler is null)
        {
            Log.Info("Link (no browser here): " + uri.AbsoluteUri);
            return true;
        }
        handler(uri);
        return true;
    }
}
