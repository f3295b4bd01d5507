using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using Holdout.Engine.Core;

namespace Holdout.Game.Services;

/// <summary>
/// The game's one wall clock, in UTC: the system clock, or a start time the game was told about
/// (<c>--now</c>, <c>HOLDOUT_NOW</c>) running on from there, or, once it has answered, a time address that
/// gives the date of the day. Daily rewards, missions, play time and offline profit all read it.
/// </summary>
public static class GameClock
{
    private static DateTime? s_start;
    private static DateTime s_startedAtSystem;
    private static TimeSpan s_networkOffset;
    private static bool s_networkKnown;

    /// <summary>The system clock; tests replace it.</summary>
    public static Func<DateTime> SystemUtcNow = () => DateTime.UtcNow;

    /// <summary>Now, in UTC.</summary>
    public static DateTime UtcNow
    {
        get
        {
            var system = SystemUtcNow();
            if (s_start is { } start) return start + (system - s_startedAtSystem);
            if (s_networkKnown) return system + s_networkOffset;
            return system;
        }
    }

    /// <summary>Today's date (UTC) at midnight.</summary>
    public static DateTime Today => UtcNow.Date;

    /// <summary>Today as the profile writes dates: "yyyy-MM-dd".</summary>
    public static string TodayText => FormatDate(Today);

    /// <summary>Whether the clock runs from a start time it was told about.</summary>
    public static bool IsSet => s_start.HasValue;

    /// <summary>Runs the clock from <paramref name="utc"/>, on from now.</summary>
    public static void StartAt(DateTime utc)
    {
        s_start = DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        s_startedAtSystem = SystemUtcNow();
    }

    /// <summary>Back to the system clock (tests).</summary>
    public static void Reset()
    {
        s_start = null;
        s_networkKnown = false;
        s_networkOffset = TimeSpan.Zero;
        SystemUtcNow = () => DateTime.UtcNow;
    }

    /// <summary>Reads an ISO-8601 time as UTC (a time with no zone counts as UTC); false for anything else.</summary>
    public static bool TryParseUtc(string? text, out DateTime utc)
    {
        utc = default;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 64) return false;
        if (!DateTime.TryParse(text, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var t)) return false;
        if (t.Year < 2000 || t.Year > 9000) return false;
        utc = DateTime.SpecifyKind(t, DateTimeKind.Utc);
        return true;
    }

    public static string FormatDate(DateTime date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>A stored "yyyy-MM-dd" date, or none when it is empty or damaged.</summary>
    public static DateTime? ParseDate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        return DateTime.TryParseExact(text.Trim(), "yyyy-MM-dd", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d) ? DateTime.SpecifyKind(d.Date, DateTimeKind.Utc) : null;
    }

    /// <summary>Whole days from <paramref name="from"/> to today; 0 when today is not later (a clock set back counts as the same day).</summary>
    public static int DaysSince(DateTime from) => Math.Max(0, (int)(Today - from.Date).TotalDays);

    // ---- the network date ----

    /// <summary>The most a time answer may be: a short JSON object.</summary>
    public const int MaxAnswerBytes = 4096;

    /// <summary>How long the time address may take to answer.</summary>
    public static TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private static Task<DateTime?>? s_pending;

    /// <summary>
    /// Asks an http(s) time address for the date once, off the main thread; the answer is used from the first
    /// <see cref="Poll"/> after it arrives. An address that is not http(s), a failure, a slow or an oversized
    /// answer or one without a valid <c>currentDateTime</c> changes nothing: the clock stays on the system time.
    /// </summary>
    public static bool Fetch(string address)
    {
        if (s_start.HasValue) return false; // a clock set from the command line wins
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"time address '{address}' is not an http(s) address: the system clock is used");
            return false;
        }
        s_pending = Task.Run(() => Ask(uri));
        return true;
    }

    /// <summary>Takes a time answer that has arrived. Call once a frame (on the main thread).</summary>
    public static void Poll()
    {
        var p = s_pending;
        if (p is null || !p.IsCompleted) return;
        s_pending = null;
        if (p.IsCompletedSuccessfully && p.Result is { } network)
        {
            s_networkOffset = network - SystemUtcNow();
            s_networkKnown = true;
        }
    }

    /// <summary>Waits up to <paramref name="wait"/> for the answer (start-up and tests).</summary>
    public static void WaitForAnswer(TimeSpan wait)
    {
        var p = s_pending;
        if (p is null) return;
        try { p.Wait(wait); } catch (AggregateException) { }
        Poll();
    }

    private static async Task<DateTime?> Ask(Uri uri)
    {
        try
        {
            using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = Timeout };
            using var reply = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                Log.Warning($"Error while connecting to API: {(int)reply.StatusCode} {reply.ReasonPhrase}");
                return null;
            }
            await using var body = await reply.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var buffer = new byte[MaxAnswerBytes + 1];
            int read = 0, n;
            while (read < buffer.Length && (n = await body.ReadAsync(buffer.AsMemory(read)).ConfigureAwait(false)) > 0) read += n;
            if (read > MaxAnswerBytes)
            {
                Log.Warning("Error while connecting to API: the answer is too large");
                return null;
            }
            return ReadAnswer(buffer.AsSpan(0, read));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            Log.Warning("Error while connecting to API: " + e.Message);
            return null;
        }
    }

    /// <summary>The time of a JSON answer's <c>currentDateTime</c> field, or none when the answer is not such an object.</summary>
    public static DateTime? ReadAnswer(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json);
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("currentDateTime", out var field) || field.ValueKind != JsonValueKind.String) return null;
            return TryParseUtc(field.GetString(), out var t) ? t : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
