using System.Net;
using System.Net.Http.Headers;

namespace Corvane.Engine;

public enum WebRequestResult { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

/// <summary>
/// An engine web request: GET or POST form over HTTP(S), or a read of a file:// URL (how packaged assets are
/// read). Started with <see cref="Send"/>, it completes in the background; routines poll it once per frame by
/// yielding it (its completion asks for a frame, so a resting loop wakes for it). Always dispose it when done.
/// </summary>
public sealed class WebRequest : IWait, IWakeHint, IDisposable
{
    private static readonly HttpClient _client = new(new SocketsHttpHandler
    {
        // The encodings every caller announces ("gzip, deflate"); the handler adds no others to the request.
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    // For requests that want the body exactly as sent: this handler announces no encodings and decodes none.
    private static readonly HttpClient _rawClient = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    private readonly HttpMethod _method;
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private CancellationTokenSource? _cts;
    private volatile bool _done;

    private WebRequest(string url, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form)
    {
        Url = url;
        _method = method;
        _form = form;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form) => new(url, HttpMethod.Post, form.ToList());

    public string Url { get; }

    /// <summary>Whole seconds before the request is abandoned; 0 waits for ever.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The clock the time-out runs on; null (the default) takes <see cref="TimeSource.Current"/> at <see cref="Send"/>.</summary>
    public TimeProvider? TimeProvider { get; set; }

    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Only http and https URLs are fetched; anything else (a file:// URL among them) fails as a connection error
    /// without being touched. For addresses that come from outside, such as a subscription URL.
    /// </summary>
    public bool HttpOnly { get; set; }

    /// <summary>
    /// True (the default): the request announces gzip and deflate and a compressed answer is decoded. False: no
    /// Accept-Encoding is sent and <see cref="Data"/> holds the body as the server sent it.
    /// </summary>
    public bool Decompress { get; set; } = true;

    /// <summary>
    /// The most bytes an answer's body may have once decompressed (0: no limit). A longer body fails the request as a
    /// data error, and reading stops there, so a huge or endlessly inflating answer cannot exhaust memory.
    /// </summary>
    public long MaxResponseBytes { get; set; }

    public bool IsDone => _done;

    public bool KeepWaiting => !_done;

    double IWakeHint.NextCheck => _done ? double.NegativeInfinity : double.PositiveInfinity;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Failure text; null on success.</summary>
    public string? Error { get; private set; }

    public long ResponseCode { get; private set; }

    public byte[] Data { get; private set; } = Array.Empty<byte>();

    public string Text => System.Text.Encoding.UTF8.GetString(Data);

    /// <summary>The task behind the request, for callers that await instead of polling.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;

    public WebRequest Send()
    {
        if (_cts != null) throw new InvalidOperationException("request already sent");
        _cts = TimeoutSeconds > 0
            ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds), TimeProvider ?? TimeSource.Current)
            : new CancellationTokenSource();
        Completion = Task.Run(() => RunAsync(_cts.Token));
        return this;
    }

    public void Abort() => _cts?.Cancel();

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            bool absolute = Uri.TryCreate(Url, UriKind.Absolute, out var uri);
            if (HttpOnly && !(absolute && (uri!.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
            {
                Result = WebRequestResult.ConnectionError;
                Error = "Unsupported URL scheme";
                return;
            }
            if (absolute && uri!.IsFile)
            {
                await ReadFileAsync(uri.LocalPath, token).ConfigureAwait(false);
                return;
            }
            using var request = new HttpRequestMessage(_method, Url);
            // The body first, so that content headers (Content-Type and the like) find where they belong.
            if (_form != null) request.Content = new FormUrlEncodedContent(_form);
            foreach (var (k, v) in Headers)
            {
                if (request.Headers.TryAddWithoutValidation(k, v) || request.Content == null) continue;
                request.Content.Headers.Remove(k); // the caller's value replaces what the body set (Content-Type)
                request.Content.Headers.TryAddWithoutValidation(k, v);
            }
            using var response = await (Decompress ? _client : _rawClient).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            var body = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
            if (body == null)
            {
                Result = WebRequestResult.DataProcessingError;
                Error = $"Response body larger than {MaxResponseBytes} bytes";
                return;
            }
            Data = body;
            if (response.IsSuccessStatusCode) Result = WebRequestResult.Success;
            else
            {
                Result = WebRequestResult.ProtocolError;
                Error = $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}";
            }
        }
        catch (OperationCanceledException)
        {
            Result = WebRequestResult.ConnectionError;
            Error = TimeoutSeconds > 0 ? "Request timeout" : "Request aborted";
        }
        catch (HttpRequestException ex)
        {
            Result = WebRequestResult.ConnectionError;
            Error = string.IsNullOrEmpty(ex.Message) ? "Cannot connect to destination host" : ex.Message;
        }
        catch (Exception ex) when (ex is InvalidOperationException or UriFormatException or NotSupportedException)
        {
            Result = WebRequestResult.ConnectionError;
            Error = ex.Message;
        }
        finally
        {
            _done = true;
            World.RequestFrame();
        }
    }

    /// <summary>The whole body, or null when it passes <see cref="MaxResponseBytes"/>.</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        long limit = MaxResponseBytes;
        if (limit <= 0) return await content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        // The announced length only counts what travels; a compressed body can still grow past the limit as it is read.
        if (content.Headers.ContentLength is long announced && announced > limit && content.Headers.ContentEncoding.Count == 0) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > limit) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        try
        {
            Data = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
            ResponseCode = 200;
            Result = WebRequestResult.Success;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            ResponseCode = 404;
            Result = WebRequestResult.ConnectionError;
            Error = ex is FileNotFoundException or DirectoryNotFoundException ? "Cannot connect to destination host" : ex.Message;
        }
    }

    public void Dispose()
    {
        _cts?.Cancel();
        _cts?.Dispose();
    }

    /// <summary>A file:// URL for a local path.</summary>
    public static string FileUrl(string path) => new Uri(Path.GetFullPath(path)).AbsoluteUri;
}
