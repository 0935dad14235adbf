/*
 * Serves one SOCKS5 client per ServeAsync call, in the fixed order the protocol needs: greeting,
 * method choice, optional login, request, dial, reply, relay. The base class accepts the
 * connection and disposes the client socket when ServeAsync ends, so a plain return is enough to
 * hang up. Dialling, counting, credentials and relaying also come from the base class.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Corvane.DevServer;

/// <summary>
/// A SOCKS5 server (CONNECT only; IPv4, IPv6 and name destinations) that forwards to the destination. With a
/// user it accepts only the user/password method with those credentials, otherwise only "no authentication".
/// </summary>
public sealed class Socks5Node : ProxyNode
{
    public Socks5Node(string tag, TimeSpan delay, string? user = null, string? password = null) : base(tag, delay, user, password) { }

    public override string Kind => "socks";

    private const byte NoAuthentication = 0, UserPassword = 2, NoAcceptableMethod = 0xFF;

    protected override async Task ServeAsync(NetworkStream client, CancellationToken ct)
    {
        // The greeting is a version byte and a method count, followed by that many method bytes. A
        // count of 0 leaves an empty array and ends in the "no acceptable method" answer.
        var two = new byte[2];
        await client.ReadExactlyAsync(two, ct).ConfigureAwait(false);
        if (two[0] != 5) return;
        var methods = new byte[two[1]];
        await client.ReadExactlyAsync(methods, ct).ConfigureAwait(false);
        // Waits after the greeting is read but before anything is written, so clients about to be
        // refused see the delay too.
        await AddedDelayAsync(ct).ConfigureAwait(false);

        byte wanted = NeedsCredentials ? UserPassword : NoAuthentication;
        if (Array.IndexOf(methods, wanted) < 0)
        {
            await client.WriteAsync(new byte[] { 5, NoAcceptableMethod }, ct).ConfigureAwait(false);
            return;
        }
        await client.WriteAsync(new byte[] { 5, wanted }, ct).ConfigureAwait(false);
        if (wanted == UserPassword && !await AuthenticateAsync(client, ct).ConfigureAwait(false)) return;

        var head = new byte[4];
        await client.ReadExactlyAsync(head, ct).ConfigureAwait(false);
        if (head[0] != 5) return;
        // The address type decides how much to read: 4 bytes for IPv4, 16 for IPv6, and for a name
        // one length byte and then that many characters. The result is text in each case because
        // dialling and counting take a host string.
        string? host = head[3] switch
        {
            1 => new IPAddress(await ReadAsync(client, 4, ct).ConfigureAwait(false)).ToString(),
            4 => new IPAddress(await ReadAsync(client, 16, ct).ConfigureAwait(false)).ToString(),
            3 => Encoding.ASCII.GetString(await ReadAsync(client, (await ReadAsync(client, 1, ct).ConfigureAwait(false))[0], ct).ConfigureAwait(false)),
            _ => null,
        };
        // With an unknown type the address length is unknown too, so the rest of the request stays
        // unread.
        if (host == null)
        {
            await ReplyAsync(client, 8, ct).ConfigureAwait(false); // address type not supported
            return;
        }
        // The port arrives high byte first: 0x01 0xBB is 443. It is read before the command is
        // checked, so a refused command has had its whole request consumed.
        int port = BinaryPrimitives.ReadUInt16BigEndian(await ReadAsync(client, 2, ct).ConfigureAwait(false));
        if (head[1] != 1)
        {
            await ReplyAsync(client, 7, ct).ConfigureAwait(false); // command not supported
            return;
        }

        // Dials before replying so that the reply can carry the reason for a failure. DialAsync
        // reports its own time limit as TimedOut, which becomes code 6; cancellation by a closing
        // node is not a SocketException and leaves without a reply.
        Socket upstream;
        try { upstream = await DialAsync(host, port, ct).ConfigureAwait(false); }
        catch (SocketException ex)
        {
            await ReplyAsync(client, ex.SocketErrorCode switch
            {
                SocketError.ConnectionRefused => 5,
                SocketError.HostUnreachable or SocketError.HostNotFound or SocketError.NoData => 4,
                SocketError.NetworkUnreachable => 3,
                SocketError.TimedOut => 6,
                _ => 1,
            }, ct).ConfigureAwait(false);
            return;
        }
        CountCarried(host, port);
        await ReplyAsync(client, 0, ct).ConfigureAwait(false);
        // Nothing is passed as early data because the handshake reads exact byte counts, leaving
        // whatever the client sent ahead in the socket. RelayAsync disposes the upstream socket.
        await RelayAsync(client, upstream, ReadOnlyMemory<byte>.Empty, ct).ConfigureAwait(false);
    }

    // RFC 1929: version 1, user, password; status 0 lets the client on.
    private async Task<bool> AuthenticateAsync(NetworkStream client, CancellationToken ct)
    {
        // A wrong version ends the login with no answer, whereas wrong credentials get status 1
        // before the connection closes.
        var version = await ReadAsync(client, 1, ct).ConfigureAwait(false);
        if (version[0] != 1) return false;
        var user = Encoding.UTF8.GetString(await ReadAsync(client, (await ReadAsync(client, 1, ct).ConfigureAwait(false))[0], ct).ConfigureAwait(false));
        var password = Encoding.UTF8.GetString(await ReadAsync(client, (await ReadAsync(client, 1, ct).ConfigureAwait(false))[0], ct).ConfigureAwait(false));
        bool ok = CredentialsMatch(user, password);
        await client.WriteAsync(new byte[] { 1, (byte)(ok ? 0 : 1) }, ct).ConfigureAwait(false);
        return ok;
    }

    // The bound address is not meaningful for a relay; clients read and drop it.
    private static Task ReplyAsync(NetworkStream client, byte code, CancellationToken ct) =>
        client.WriteAsync(new byte[] { 5, code, 0, 1, 0, 0, 0, 0, 0, 0 }, ct).AsTask();

    /// <summary>
    /// Returns exactly count bytes, or an empty array for 0. If the client closes early,
    /// ReadExactlyAsync throws EndOfStreamException, which the base class absorbs as a finished
    /// connection.
    /// </summary>
    private static async Task<byte[]> ReadAsync(NetworkStream stream, int count, CancellationToken ct)
    {
        var bytes = new byte[count];
        await stream.ReadExactlyAsync(bytes, ct).ConfigureAwait(false);
        return bytes;
    }
}
