using System.Globalization;
using System.Text.Json;
using Holdout.Engine.Core;
using Holdout.Engine.Net;
using Holdout.Game.Frame;

namespace Holdout.Game.Services;

/// <summary>
/// The remote configuration: text values by key, read at start from <c>remote-config.json</c> in the profile
/// folder and, when <c>remote_config_url</c> is set, fetched from there (fetched values replace the file's).
/// The file and the reply are one JSON object of keys to strings or numbers:
/// <c>{"game_rate_dialog": "1", "game_time_show_ad": 30, "crosspromotion_url_game": "https://...", "image_url_game": "https://..."}</c>.
/// Each value is checked on its own when it is applied (<see cref="AnalyticsManager.GetData"/>): one bad value is
/// refused with a line in the log, and every other still applies.
/// </summary>
public sealed class RemoteConfig
{
    public const string FileName = "remote-config.json";
    /// <summary>A file or reply larger than this is refused whole.</summary>
    public const int MaxBytes = 64 * 1024;

    public const string RateDialogKey = "game_rate_dialog";
    public const string TimeShowAdKey = "game_time_show_ad";
    public const string CrossPromotionUrlKey = "crosspromotion_url_game";
    public const string ImageUrlKey = "image_url_game";

    /// <summary>Ranges of the numeric values.</summary>
    public const int MaxRateType = 9;
    public const int MaxTimeShowAdSeconds = 3600;

    private static WorldStatic<RemoteConfig> s_current;
    public static RemoteConfig Current => s_current.Value ??= new RemoteConfig();

    private readonly Dictionary<string, string> m_values = new(StringComparer.Ordinal);

    public string Get(string key) => m_values.TryGetValue(key, out var v) ? v : "";
    public bool Has(string key) => m_values.ContainsKey(key);
    public IReadOnlyDictionary<string, string> Values => m_values;

    public void Merge(IReadOnlyDictionary<string, string> values)
    {
        foreach (var (k, v) in values) m_values[k] = v;
    }

    /// <summary>
    /// Reads a configuration text. Null (and <paramref name="error"/> naming <paramref name="source"/> and what is
    /// wrong) when it is not one JSON object; a key whose value is neither a string nor a number is left out with
    /// a line in <paramref name="refused"/>.
    /// </summary>
    public static Dictionary<string, string>? Parse(string json, string source, out string error, List<string>? refused = null)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 8 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"{source}: the configuration must be one JSON object of keys to values";
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString() ?? ""; break;
                    case JsonValueKind.Number: values[p.Name] = p.Value.GetRawText(); break;
                    default: refused?.Add($"{source}: {p.Name}: refused: a value must be a string or a number"); break;
                }
            }
            return values;
        }
        catch (JsonException e)
        {
            error = $"{source}: not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message.Split('.')[0]}";
            return null;
        }
    }

    /// <summary>Reads <c>remote-config.json</c> of the profile folder; null when there is none or it cannot be used (said in the log).</summary>
    public static Dictionary<string, string>? ReadFile(string folder)
    {
        if (string.IsNullOrEmpty(folder)) return null;
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxBytes)
            {
                Log.Warning($"Remote configuration '{path}' is ignored: {info.Length} bytes, more than {MaxBytes}");
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Remote configuration '{path}' cannot be read: {e.Message}");
            return null;
        }
        var refused = new List<string>();
        var values = Parse(text, path, out string error, refused);
        foreach (var line in refused) Log.Warning("Remote configuration " + line);
        if (values is null) Log.Warning("Remote configuration is ignored: " + error);
        return values;
    }

    /// <summary>A whole number in [min, max], written as digits (a number like 30.0 counts as 30).</summary>
    public static bool TryWhole(string text, long min, long max, out long value)
    {
        value = 0;
        string t = text.Trim();
        if (long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return value >= min && value <= max;
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) && d == Math.Floor(d) && d >= min && d <= max)
        {
            value = (long)d;
            return true;
        }
        return false;
    }

    /// <summary>Empty (no banner) or an http(s) address.</summary>
    public static bool IsLinkOrEmpty(string text) => text.Length == 0 || Http.IsWebAddress(text);
}
