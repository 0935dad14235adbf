using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvane.Bench;

/// <summary>
/// A loopback HTTP server for the subscription benchmarks: every request gets the body the given function makes for
/// its path (the function may wait, as a slow server does), with Content-Length, and the connection is closed.
/// </summary>
public sealed class LoopbackBodyServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _cts = new();
    private readonly Func<string, CancellationToken, Task<byte[]>> _body;

    public LoopbackBodyServer(Func<string, CancellationToken, Task<byte[]>> body)
    {
        _body = body;
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Stops accepting and ends the connections still being served.</summary>
    public void Stop()
    {
        _cts.Cancel();
        _listener.Stop();
    }

    public void Dispose()
    {
        Stop();
        _cts.Dispose();
        _listener.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_cts.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        var token = _cts.Token;
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var buffer = new byte[4096];
                while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    int n = await stream.ReadAsync(buffer, token);
                    if (n <= 0) return;
                    head.Append(Encoding.ASCII.GetString(buffer, 0, n));
                }
                var body = await _body(head.ToString().Split(' ')[1], token);
                var response = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(response, token);
                await stream.WriteAsync(body, token);
            }
            catch (Exception) { /* the client went away */ }
        }
    }
}
