using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Holdout.Engine.Tests.Net;

/// <summary>How the test server answers.</summary>
public enum ServerMode { Ok, Hang, Status500, Huge, Redirect, Garbage, SlowBody }

/// <summary>
/// A small HTTP server on 127.0.0.1 for the network tests: it reads one request per connection and answers as
/// its mode says (or never answers). It keeps the bodies it received.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    public const int HugeBytes = 10 * 1024 * 1024;

    private readonly TcpListener m_listener;
    private readonly CancellationTokenSource m_stop = new();
    private readonly List<string> m_bodies = new();
    public ServerMode mode;
    public string okBody = "{\"ok\":true}";

    public TestHttpServer(ServerMode mode)
    {
        this.mode = mode;
        m_listener = new TcpListener(IPAddress.Loopback, 0);
        m_listener.Start();
        _ = AcceptLoop();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)m_listener.LocalEndpoint).Port}/collect";

    public IReadOnlyList<string> Bodies { get { lock (m_bodies) return m_bodies.ToList(); } }

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient c;
            try { c = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch { return; }
            _ = Serve(c);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            string body = await ReadRequest(stream);
            lock (m_bodies) m_bodies.Add(body);
            switch (mode)
            {
                case ServerMode.Hang:
                    await Task.Delay(Timeout.Infinite, m_stop.Token);
                    return;
                case ServerMode.Status500:
                    await Write(stream, "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\nerror");
                    return;
                case ServerMode.Redirect:
                    await Write(stream, "HTTP/1.1 302 Found\r\nLocation: http://192.0.2.1/elsewhere\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                    return;
                case ServerMode.Garbage:
                    await Write(stream, "this is not http at all\r\n\r\n");
                    return;
                case ServerMode.Huge:
                    {
                        // no length announced: the reader has to notice the size itself
                        await Write(stream, "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n");
                        var chunk = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
                        for (int sent = 0; sent < HugeBytes; sent += chunk.Length) await stream.WriteAsync(chunk, m_stop.Token);
                        return;
                    }
                case ServerMode.SlowBody:
                    await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n{");
                    await Task.Delay(Timeout.Infinite, m_stop.Token);
                    return;
                default:
                    await Write(stream, $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {Encoding.UTF8.GetByteCount(okBody)}\r\nConnection: close\r\n\r\n{okBody}");
                    return;
            }
        }
        catch { }
    }

    private async Task Write(NetworkStream s, string text) => await s.WriteAsync(Encoding.UTF8.GetBytes(text), m_stop.Token);

    private async Task<string> ReadRequest(NetworkStream s)
    {
        var buffer = new List<byte>();
        var one = new byte[4096];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await s.ReadAsync(one, m_stop.Token);
            if (n <= 0) return "";
            buffer.AddRange(one.AsSpan(0, n).ToArray());
            headerEnd = IndexOf(buffer, "\r\n\r\n"u8.ToArray());
        }
        string head = Encoding.ASCII.GetString(buffer.GetRange(0, headerEnd).ToArray());
        int length = 0;
        foreach (var line in head.Split("\r\n"))
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
        int have = buffer.Count - headerEnd - 4;
        while (have < length)
        {
            int n = await s.ReadAsync(one, m_stop.Token);
            if (n <= 0) break;
            buffer.AddRange(one.AsSpan(0, n).ToArray());
            have += n;
        }
        return Encoding.UTF8.GetString(buffer.GetRange(headerEnd + 4, Math.Min(have, length)).ToArray());
    }

    private static int IndexOf(List<byte> b, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= b.Count; i++)
        {
            bool ok = true;
            for (int j = 0; j < pattern.Length && ok; j++) ok = b[i + j] == pattern[j];
            if (ok) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
    }
}
