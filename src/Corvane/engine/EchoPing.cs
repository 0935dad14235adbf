using System.Net;
using System.Net.NetworkInformation;

namespace Corvane.Engine;

/// <summary>An ICMP echo to an IP address, started at construction; <see cref="TimeMs"/> is -1 until a reply or on failure.</summary>
public sealed class EchoPing : IWait
{
    private volatile bool _done;

    public EchoPing(string address, int timeoutMs = 2000)
    {
        Address = address;
        Task = System.Threading.Tasks.Task.Run(() => RunAsync(timeoutMs));
    }

    public string Address { get; }

    public bool IsDone => _done;

    public bool KeepWaiting => !_done;

    /// <summary>Round-trip time in milliseconds, or -1.</summary>
    public int TimeMs { get; private set; } = -1;

    public Task Task { get; }

    private async Task RunAsync(int timeoutMs)
    {
        try
        {
            if (!IPAddress.TryParse(Address, out var ip)) return;
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(ip, timeoutMs).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success) TimeMs = (int)reply.RoundtripTime;
        }
        catch (Exception ex) when (ex is PingException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            TimeMs = -1;
        }
        finally
        {
            _done = true;
        }
    }
}
