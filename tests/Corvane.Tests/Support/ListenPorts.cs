using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Corvane.Tests.Support;

/// <summary>
/// Ports for a core's inbound and control API that the test hands to a child process, which binds them seconds later.
/// A port the system assigned (bind to 0) lies in the ephemeral range, where any outgoing connection of the suite may
/// take it in the meantime; these are picked below that range, where only an explicit bind can, and never twice in
/// one run.
/// </summary>
internal static class ListenPorts
{
    private static readonly object Gate = new();
    private static readonly HashSet<int> Given = new();
    private static readonly Random Pick = new();

    public static int Free()
    {
        int low = 20_000, high = Math.Min(EphemeralStart(), 32_768);
        if (high - low < 1_000) low = Math.Max(1_024, high - 8_000);
        lock (Gate)
        {
            for (int attempt = 0; attempt < 200; attempt++)
            {
                int port = Pick.Next(low, high);
                if (Given.Contains(port) || !Bindable(port)) continue;
                Given.Add(port);
                return port;
            }
        }
        // Nothing free below the range: fall back to one the system assigns.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int assigned = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return assigned;
    }

    private static bool Bindable(int port)
    {
        try
        {
            var l = new TcpListener(IPAddress.Loopback, port);
            l.Start();
            l.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int EphemeralStart()
    {
        try
        {
            var text = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return int.Parse(text[0], CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return 32_768;
        }
    }
}
