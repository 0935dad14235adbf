using System.Net;
using System.Net.Sockets;

namespace Corvane.DevServer;

/// <summary>
/// The servers of the lines the tenant hands out, on 127.0.0.1. A socks or http line gets a node that carries
/// traffic (<see cref="Socks5Node"/>, <see cref="HttpProxyNode"/>) with the line's added delay and credentials;
/// a line of any other kind gets a listener that accepts a connection and closes it after a short pause, so a TCP
/// delay test against it measures a real round trip.
/// </summary>
public sealed class LoopbackNodes : IDisposable
{
    private readonly List<TcpListener> _listeners = new();
    private readonly Dictionary<DevLine, ProxyNode> _proxies = new(ReferenceEqualityComparer.Instance);
    private readonly CancellationTokenSource _cts = new();

    /// <summary>The nodes that carry traffic, in the order they were opened.</summary>
    public IReadOnlyList<ProxyNode> Proxies
    {
        get { lock (_proxies) return _proxies.Values.ToList(); }
    }

    /// <summary>The node opened for <paramref name="line"/>, or none (not opened, or a kind that carries nothing).</summary>
    public ProxyNode? NodeFor(DevLine line)
    {
        lock (_proxies) return _proxies.GetValueOrDefault(line);
    }

    /// <summary>Opens the server for one line and returns its port.</summary>
    public int Open(DevLine line)
    {
        ProxyNode? node = line.Type switch
        {
            "socks" => new Socks5Node(line.Tag, TimeSpan.FromMilliseconds(line.DelayMs), DevLine.NodeUser, line.Secret),
            "http" => new HttpProxyNode(line.Tag, TimeSpan.FromMilliseconds(line.DelayMs), DevLine.NodeUser, line.Secret),
            _ => null,
        };
        if (node == null) return Open();
        int port = node.Start();
        lock (_proxies) _proxies[line] = node;
        return port;
    }

    /// <summary>Opens one more accept-and-close listener and returns its port.</summary>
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
        lock (_proxies) foreach (var node in _proxies.Values) node.Dispose();
    }
}
