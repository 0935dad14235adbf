using System.Net;
using System.Net.Sockets;

namespace Corvane.DevServer;

/// <summary>
/// Listeners on 127.0.0.1 that stand for the demo lines' servers: they accept a connection and close it after
/// a short pause, so a TCP delay test against a line measures a real round trip.
/// </summary>
public sealed class LoopbackNodes : IDisposable
{
    private readonly List<TcpListener> _listeners = new();
    private readonly CancellationTokenSource _cts = new();

    /// <summary>Opens one more listener and returns its port.</summary>
    public int Open()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        lock (_listeners) _listeners.Add(listener);
        _ = AcceptLoopAsync(listener);
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(_cts.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            _ = Task.Delay(200).ContinueWith(_ => client.Close(), TaskScheduler.Default);
        }
    }

    public void Dispose()
    {
        _cts.Cancel();
        lock (_listeners) foreach (var l in _listeners) l.Stop();
    }
}
