using System.Net.Sockets;

namespace Corvane.CoreStub;

/// <summary>The accept side shared by the stand-in's TCP servers (the control API and the mixed inbounds).</summary>
internal static class Acceptor
{
    /// <summary>Accepts connections until stopped or the listener closes, handing each to <paramref name="serve"/> without waiting for it.</summary>
    public static async Task LoopAsync(TcpListener listener, Func<Socket, Task> serve, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await listener.AcceptSocketAsync(stop); }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = serve(socket);
        }
    }
}
