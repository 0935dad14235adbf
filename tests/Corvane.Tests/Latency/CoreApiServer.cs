using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.Tests.Support;
using System.Globalization;

namespace Corvane.Tests.Latency;

/// <summary>One request as the scripted control API saw it: raw request target, raw header lines, body text.</summary>
internal sealed record ApiCall(string Method, string Target, IReadOnlyList<string> HeaderLines, string Body)
{
    public string Path => Target.Split('?')[0];

    /// <summary>The value of a header exactly as sent (nothing trimmed but the blank after the colon), or null.</summary>
    public string? Header(string name)
    {
        foreach (var line in HeaderLines)
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && string.Equals(line[..colon], name, StringComparison.OrdinalIgnoreCase))
                return line[(colon + 1)..].StartsWith(' ') ? line[(colon + 2)..] : line[(colon + 1)..];
        }
        return null;
    }
}

/// <summary>A scripted answer; <see cref="Hang"/> never answers.</summary>
internal sealed record ApiReply(int Status, string Body = "", bool Hang = false)
{
    public static readonly ApiReply Hanging = new(0, Hang: true);
}

/// <summary>
/// HTTP/1.1 on 127.0.0.1 (port chosen by the OS) answering like the core's control API from a script, and
/// recording every request. Also serves as an HTTP proxy: a proxy request arrives with an absolute target.
/// One request per connection.
/// </summary>
internal sealed class CoreApiServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public CoreApiServer(Func<ApiCall, ApiReply> answer)
    {
        Answer = answer;
        _listener.Start();
        _ = AcceptLoopAsync();
    }

    public Func<ApiCall, ApiReply> Answer { get; set; }

    public string Url => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public ConcurrentQueue<ApiCall> Calls { get; } = new();

    public List<ApiCall> CallsTo(string path) => Calls.Where(c => c.Path == path).ToList();

    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await HttpHead.ReadAsync(stream, token: _stop.Token);
            if (head == null) return;
            var lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var start = lines[0].Split(' ');
            var headers = lines.Skip(1).ToList();
            var lengthLine = headers.FirstOrDefault(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
            int length = lengthLine == null ? 0 : int.Parse(lengthLine["Content-Length:".Length..].Trim(), CultureInfo.InvariantCulture);
            var body = new byte[length];
            await stream.ReadExactlyAsync(body, _stop.Token);
            var call = new ApiCall(start[0], start[1], headers, Encoding.UTF8.GetString(body));
            Calls.Enqueue(call);
            var reply = Answer(call);
            if (reply.Hang)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            var response = $"HTTP/1.1 {reply.Status} {(HttpStatusCode)reply.Status}\r\nContent-Type: application/json\r\n"
                           + $"Content-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
            if (start[0] != "HEAD") await stream.WriteAsync(bytes, _stop.Token);
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
