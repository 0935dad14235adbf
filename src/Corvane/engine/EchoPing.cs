using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Corvane.Engine;

/// <summary>
/// An ICMP echo, started at construction, to an IP address or a host name (looked up first, IPv4 preferred).
/// <see cref="IsDone"/> turns true on a reply and also on any failure; <see cref="TimeMs"/> stays -1 unless a reply
/// came, and <see cref="Error"/> then says why. Dispose releases the echo: an unfinished one is abandoned.
/// </summary>
public sealed class EchoPing : IWait, IDisposable
{
    private readonly CancellationTokenSource _release = new();
    private volatile bool _done;
    private volatile int _timeMs = -1;
    private volatile string? _error;

    public EchoPing(string address, int timeoutMs = 2000)
    {
        Address = address;
        var token = _release.Token;
        Task = System.Threading.Tasks.Task.Run(() => RunAsync(timeoutMs, token));
    }

    public string Address { get; }

    public bool IsDone => _done;

    public bool KeepWaiting => !_done;

    /// <summary>True once a reply came back.</summary>
    public bool Succeeded => _done && _timeMs >= 0;

    /// <summary>Round-trip time in milliseconds, or -1.</summary>
    public int TimeMs => _timeMs;

    /// <summary>Why no reply came (the reply status or the failure's text); null while running or after a reply.</summary>
    public string? Error => _error;

    /// <summary>Completes when the echo is done in any way; never faults.</summary>
    public Task Task { get; }

    private async Task RunAsync(int timeoutMs, CancellationToken token)
    {
        try
        {
            var ip = await ResolveAsync(Address, token).ConfigureAwait(false);
            if (ip == null) return;
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(ip, TimeSpan.FromMilliseconds(Math.Max(1, timeoutMs)), null, null, token).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success) _timeMs = (int)reply.RoundtripTime;
            else _error = reply.Status.ToString();
        }
        catch (OperationCanceledException)
        {
            _error = "released";
        }
        catch (Exception ex) when (ex is PingException or SocketException or InvalidOperationException
                                       or System.ComponentModel.Win32Exception or NotSupportedException or ArgumentException)
        {
            _error = ex.InnerException?.Message ?? ex.Message;
        }
        finally
        {
            _done = true;
        }
    }

    private async Task<IPAddress?> ResolveAsync(string address, CancellationToken token)
    {
        var text = address?.Trim() ?? "";
        if (text.StartsWith('[') && text.EndsWith(']')) text = text[1..^1];
        if (IPAddress.TryParse(text, out var literal)) return literal;
        // Only something shaped like a host name goes to the resolver; anything else fails here.
        if (Uri.CheckHostName(text) != UriHostNameType.Dns)
        {
            _error = "not an address or host name: " + address;
            return null;
        }
        var found = await Dns.GetHostAddressesAsync(text, token).ConfigureAwait(false);
        var pick = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault();
        if (pick == null) _error = "no address for " + address;
        return pick;
    }

    /// <summary>Releases the echo; an unfinished one is abandoned and reports no time.</summary>
    public void Dispose() => _release.Cancel();
}
