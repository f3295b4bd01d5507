using System.Collections.Concurrent;
using Holdout.Engine.Core;

namespace Holdout.Engine.Net;

/// <summary>
/// Requests started from the main thread: each runs on a worker, and its result is handed to the callback on
/// the main thread, at the start of a later frame, once. A frame never waits for the network. Tearing the world
/// down cancels what is still running; those callbacks never run.
/// </summary>
public sealed class HttpService : IDisposable
{
    public static HttpService Current => World.Current.GetService<HttpService>();

    private readonly ConcurrentQueue<(Action<HttpResult> done, HttpResult result)> m_finished = new();
    private readonly CancellationTokenSource m_cancel = new();
    private readonly Action m_pump;
    private int m_running;

    public HttpService()
    {
        m_pump = Pump;
        World.Current.AddSystem(EnginePhase.Input, 100, m_pump);
    }

    /// <summary>Requests started and not yet handed back.</summary>
    public int pending => Volatile.Read(ref m_running);

    public void Get(string address, TimeSpan timeout, int maxBytes, Action<HttpResult> done)
        => Start(HttpMethod.Get, address, null, null, timeout, maxBytes, done);

    public void PostJson(string address, byte[] json, TimeSpan timeout, int maxBytes, Action<HttpResult> done)
        => Start(HttpMethod.Post, address, json, "application/json", timeout, maxBytes, done);

    public void Start(HttpMethod method, string address, byte[]? body, string? contentType, TimeSpan timeout, int maxBytes, Action<HttpResult> done)
    {
        Interlocked.Increment(ref m_running);
        var token = m_cancel.Token;
        Task.Run(() =>
        {
            var r = Http.Send(method, address, body, contentType, timeout, maxBytes, token);
            m_finished.Enqueue((done, r));
        });
    }

    /// <summary>Hands finished results to their callbacks (the engine calls it at the start of every frame).</summary>
    public void Pump()
    {
        while (m_finished.TryDequeue(out var f))
        {
            Interlocked.Decrement(ref m_running);
            if (m_cancel.IsCancellationRequested) continue;
            f.done(f.result);
        }
    }

    /// <summary>Waits (tests) until every request has finished and been handed back, or the time is up.</summary>
    public bool WaitAll(TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (pending > 0)
        {
            Pump();
            if (pending == 0) break;
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose() => m_cancel.Cancel();
}
