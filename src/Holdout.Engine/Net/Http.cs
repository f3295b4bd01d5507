using System.Net;
using System.Net.Http.Headers;

namespace Holdout.Engine.Net;

/// <summary>How one HTTP exchange ended.</summary>
public enum HttpOutcome
{
    /// <summary>A 2xx answer whose body fitted the size limit.</summary>
    Ok,
    /// <summary>The address is not an absolute http(s) address; nothing was sent.</summary>
    BadAddress,
    /// <summary>No answer (or not the whole body) within the time limit.</summary>
    Timeout,
    /// <summary>The answer's body is larger than the limit; it was not read past it.</summary>
    TooLarge,
    /// <summary>The server answered with a status outside 2xx (redirects included: they are never followed).</summary>
    Status,
    /// <summary>The connection failed (refused, reset, name not found, TLS).</summary>
    Network,
    /// <summary>The caller gave up (the world was torn down).</summary>
    Cancelled,
}

/// <summary>The end of one exchange: what happened, the status code (0 without an answer), the body of a 2xx answer.</summary>
public sealed class HttpResult
{
    public HttpOutcome outcome { get; init; }
    public int status { get; init; }
    public byte[] body { get; init; } = Array.Empty<byte>();
    /// <summary>One line for the log, without the address's path or query.</summary>
    public string error { get; init; } = "";
    public bool ok => outcome == HttpOutcome.Ok;
    public string text => System.Text.Encoding.UTF8.GetString(body);
}

/// <summary>
/// HTTP for the game's services: one blocking call with a time limit on the whole exchange (connect, headers
/// and body) and a limit on the body's size, that never throws and never follows a redirect. Callers on the
/// main thread use <see cref="HttpService"/>, which runs it on a worker and hands the result back on the main thread.
/// </summary>
public static class Http
{
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? address) => TryParse(address, out _);

    public static bool TryParse(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>The address as a log line may show it: scheme, host and port, never a path, query or user name.</summary>
    public static string Describe(string? address)
        => TryParse(address, out var u) ? $"{u.Scheme}://{u.Host}{(u.IsDefaultPort ? "" : ":" + u.Port)}" : "(not an http(s) address)";

    public static HttpResult Get(string address, TimeSpan timeout, int maxBytes, CancellationToken cancel = default)
        => Send(HttpMethod.Get, address, null, null, timeout, maxBytes, cancel);

    public static HttpResult PostJson(string address, byte[] json, TimeSpan timeout, int maxBytes, CancellationToken cancel = default)
        => Send(HttpMethod.Post, address, json, "application/json", timeout, maxBytes, cancel);

    /// <summary>One exchange; blocks the calling thread for at most about <paramref name="timeout"/>.</summary>
    public static HttpResult Send(HttpMethod method, string address, byte[]? body, string? contentType, TimeSpan timeout, int maxBytes, CancellationToken cancel = default)
    {
        if (!TryParse(address, out var uri))
            return new HttpResult { outcome = HttpOutcome.BadAddress, error = "not an http(s) address" };
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(method, uri);
            if (body is not null)
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType ?? "application/octet-stream");
            }
            using var response = s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).GetAwaiter().GetResult();
            int status = (int)response.StatusCode;
            if (status < 200 || status > 299)
                return new HttpResult { outcome = HttpOutcome.Status, status = status, error = $"HTTP {status}" };
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                return new HttpResult { outcome = HttpOutcome.TooLarge, status = status, error = $"reply of {declared} bytes is over the {maxBytes}-byte limit" };
            using var stream = response.Content.ReadAsStream(limit.Token);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int n = stream.ReadAsync(chunk, 0, chunk.Length, limit.Token).GetAwaiter().GetResult();
                if (n <= 0) break;
                if (buffer.Length + n > maxBytes)
                    return new HttpResult { outcome = HttpOutcome.TooLarge, status = status, error = $"reply is over the {maxBytes}-byte limit" };
                buffer.Write(chunk, 0, n);
            }
            return new HttpResult { outcome = HttpOutcome.Ok, status = status, body = buffer.ToArray() };
        }
        catch (OperationCanceledException)
        {
            return cancel.IsCancellationRequested
                ? new HttpResult { outcome = HttpOutcome.Cancelled, error = "cancelled" }
                : new HttpResult { outcome = HttpOutcome.Timeout, error = $"no complete reply within {timeout.TotalSeconds:0.##} s" };
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            return new HttpResult { outcome = HttpOutcome.Network, error = e.Message };
        }
    }
}
