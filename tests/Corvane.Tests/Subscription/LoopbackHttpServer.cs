using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Subscription;

/// <summary>One request as the loopback server saw it, stamped with the engine clock when it arrived.</summary>
public sealed record SeenRequest(string Target, IReadOnlyDictionary<string, string> Headers, double ClockSeconds);

/// <summary>A scripted answer: status, body, extra headers; <see cref="Hang"/> never answers; Delay waits first (real time).</summary>
public sealed record Answer(int Status, byte[] Body, IReadOnlyDictionary<string, string>? Headers = null, bool Hang = false, int DelayMs = 0)
{
    public static Answer Text(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));

    public static Answer Gzip(string body)
    {
        var buffer = new MemoryStream();
        using (var gz = new GZipStream(buffer, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(Encoding.UTF8.GetBytes(body));
        return new Answer(200, buffer.ToArray(), new Dictionary<string, string> { ["Content-Encoding"] = "gzip" });
    }

    /// <summary>A "deflate" body: zlib-wrapped as the HTTP standard has it, or the bare stream some servers send.</summary>
    public static Answer Deflate(string body, bool zlibWrapped = true)
    {
        var buffer = new MemoryStream();
        using (Stream z = zlibWrapped ? new ZLibStream(buffer, CompressionLevel.Fastest, leaveOpen: true)
                                      : new DeflateStream(buffer, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(Encoding.UTF8.GetBytes(body));
        return new Answer(200, buffer.ToArray(), new Dictionary<string, string> { ["Content-Encoding"] = "deflate" });
    }

    public static readonly Answer Hanging = new(0, Array.Empty<byte>(), Hang: true);
}

/// <summary>
/// HTTP/1.1 on 127.0.0.1 (port chosen by the OS) over a TCP listener: each path answers from its script (the last
/// answer repeats), and every request is recorded. One request per connection.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Func<int, Answer>> _routes = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly CancellationTokenSource _cts = new();

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync); // off any caller context: tests may not pump the main thread
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    public List<SeenRequest> RequestsTo(string path) => Requests.Where(r => r.Target.Split('?')[0] == path).ToList();

    /// <summary>Answers a path with the given answers in turn; the last one repeats.</summary>
    public void Script(string path, params Answer[] answers) => _routes[path] = n => answers[Math.Min(n, answers.Length - 1)];

    public void Route(string path, Func<int, Answer> answer) => _routes[path] = answer;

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
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await HttpHead.ReadAsync(stream);
                if (head == null) return;
                var lines = head.Split("\r\n");
                var target = lines[0].Split(' ')[1];
                var headers = lines.Skip(1).Where(l => l.Contains(':'))
                    .ToDictionary(l => l[..l.IndexOf(':')].Trim(), l => l[(l.IndexOf(':') + 1)..].Trim(), StringComparer.OrdinalIgnoreCase);
                Requests.Enqueue(new SeenRequest(target, headers, Time.Clock.RealSeconds));
                var path = target.Split('?')[0];
                int n = _hits.AddOrUpdate(path, 0, (_, v) => v + 1);
                var answer = _routes.TryGetValue(path, out var route) ? route(n) : Answer.Text("not found", 404);
                if (answer.DelayMs > 0) await Task.Delay(answer.DelayMs, _cts.Token);
                if (answer.Hang)
                {
                    await Task.Delay(Timeout.Infinite, _cts.Token);
                    return;
                }
                var sb = new StringBuilder();
                sb.Append("HTTP/1.1 ").Append(answer.Status).Append(answer.Status == 200 ? " OK" : answer.Status == 500 ? " Internal Server Error" : " Error").Append("\r\n");
                sb.Append("Content-Length: ").Append(answer.Body.Length).Append("\r\nConnection: close\r\n");
                foreach (var (k, v) in answer.Headers ?? new Dictionary<string, string>()) sb.Append(k).Append(": ").Append(v).Append("\r\n");
                sb.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _cts.Token);
                await stream.WriteAsync(answer.Body, _cts.Token);
            }
            catch (Exception) { /* client gone or server stopping */ }
        }
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Stop();
    }
}
