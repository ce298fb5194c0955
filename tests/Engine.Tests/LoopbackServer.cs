using System.Net;
using System.Net.Sockets;

namespace TwinTiles.Tests;

/// <summary>A tiny HTTP server on loopback for request tests (Game.Tests compiles this file too).</summary>
public sealed class LoopbackServer : IDisposable
{
    private HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    public string Url { get; }

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // A free port can be taken by a test running beside this one before we listen: try again.
        for (int attempt = 0; ; attempt++)
        {
            Url = $"http://127.0.0.1:{FreePort()}/";
            _listener.Prefixes.Add(Url);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                _listener.Close();
                _listener = new HttpListener();
            }
        }
        _ = Task.Run(Loop);
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    private async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await _listener.GetContextAsync(); }
            catch { return; }
            _ = Task.Run(async () =>
            {
                try { await _handler(c); }
                finally { try { c.Response.Close(); } catch { } }
            });
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
