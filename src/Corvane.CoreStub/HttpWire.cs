/*
 * Turns the bytes of a stream into HTTP/1.x request heads, exact-length blocks or a single peeked
 * byte, and builds small responses as byte arrays. The reading methods share one buffer whose
 * unread part lies between _start and _end, and they call FillAsync when it holds too little. A
 * caller can thus peek at the first byte, choose a protocol and read on through the same reader.
 * Once it turns to the stream itself, it first has to take the surplus with TakeBuffered, or those
 * bytes are lost to it.
 */
using System.Text;

namespace Corvane.CoreStub;

/// <summary>One HTTP/1.x request head: request line and headers in arrival order.</summary>
internal sealed record HttpHead(string Method, string Target, string Version, IReadOnlyList<(string Name, string Value)> Headers)
{
    public string? Header(string name)
    {
        // A header sent twice yields its first value, since the list keeps arrival order.
        foreach (var (n, v) in Headers)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return v;
        return null;
    }
}

/// <summary>
/// Reads HTTP request heads and bodies from a stream through a small buffer; whatever arrived after the head
/// stays available (<see cref="TakeBuffered"/>) for a tunnel to pass on.
/// </summary>
internal sealed class HeadReader
{
    /// <summary>
    /// Compared with the unread bytes before each further fill, so the doubling buffer grows from 8
    /// KB to at most 128 KB.
    /// </summary>
    public const int MaxHead = 64 * 1024;

    private readonly Stream _stream;
    private byte[] _buffer = new byte[8192];
    /// <summary>
    /// Unread bytes run from _start up to, but not including, _end; equal values mean an empty
    /// buffer.
    /// </summary>
    private int _start, _end;

    public HeadReader(Stream stream) => _stream = stream;

    /// <summary>The next byte without taking it; -1 at the end of the stream.</summary>
    public async Task<int> PeekAsync(CancellationToken ct)
    {
        if (_start == _end && !await FillAsync(ct)) return -1;
        return _buffer[_start];
    }

    public async Task<byte[]> ReadExactlyAsync(int count, CancellationToken ct)
    {
        var result = new byte[count];
        int got = 0;
        while (got < count)
        {
            // Refills only when the buffer is empty; a count of 0 returns an empty array without
            // touching the stream.
            if (_start == _end && !await FillAsync(ct)) throw new EndOfStreamException();
            int n = Math.Min(count - got, _end - _start);
            Array.Copy(_buffer, _start, result, got, n);
            _start += n;
            got += n;
        }
        return result;
    }

    /// <summary>The next head; null when the stream ends before one starts. A malformed head throws.</summary>
    public async Task<HttpHead?> ReadHeadAsync(CancellationToken ct)
    {
        while (true)
        {
            // Searched afresh after each fill, because the four-byte terminator can be split
            // across two reads.
            int at = IndexOfBlankLine();
            if (at >= 0)
            {
                // Latin-1 maps each byte to one character, so header bytes survive being written
                // out again in the same encoding.
                var text = Encoding.Latin1.GetString(_buffer, _start, at - _start);
                _start = at + 4;
                return Parse(text);
            }
            if (_end - _start > MaxHead) throw new InvalidDataException("request head too long");
            if (!await FillAsync(ct))
            {
                if (_start == _end) return null;
                throw new InvalidDataException("connection closed inside a request head");
            }
        }
    }

    /// <summary>The bytes read past the last head or body, handed over once.</summary>
    public ReadOnlyMemory<byte> TakeBuffered()
    {
        var rest = _buffer.AsMemory(_start, _end - _start).ToArray();
        _start = _end = 0;
        return rest;
    }

    private int IndexOfBlankLine()
    {
        for (int i = _start; i + 3 < _end; i++)
            if (_buffer[i] == '\r' && _buffer[i + 1] == '\n' && _buffer[i + 2] == '\r' && _buffer[i + 3] == '\n') return i;
        return -1;
    }

    private async Task<bool> FillAsync(CancellationToken ct)
    {
        // Moving unread bytes to the front must come before the full-buffer test: a read into zero
        // free space returns 0, which would pass for the end of the stream.
        if (_start > 0)
        {
            Array.Copy(_buffer, _start, _buffer, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }
        if (_end == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
        int n = await _stream.ReadAsync(_buffer.AsMemory(_end), ct);
        _end += n;
        return n > 0;
    }

    private static HttpHead Parse(string text)
    {
        var lines = text.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) throw new InvalidDataException("bad request line");
        var headers = new List<(string, string)>();
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            // Refuses a line without a colon and one with an empty name.
            if (colon <= 0) throw new InvalidDataException("bad header line");
            headers.Add((line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }
        return new HttpHead(parts[0], parts[1], parts[2], headers);
    }

    /// <summary>An answer with a JSON (or empty, for 204) body.</summary>
    public static byte[] Response(int status, string? json, bool close = false)
    {
        var body = json == null ? [] : Encoding.UTF8.GetBytes(json);
        var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\n");
        if (json != null) head.Append("Content-Type: application/json; charset=utf-8\r\n");
        if (status != 204) head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
        if (close) head.Append("Connection: close\r\n");
        head.Append("\r\n");
        return [.. Encoding.ASCII.GetBytes(head.ToString()), .. body];
    }

    public static string Reason(int status) => status switch
    {
        200 => "OK", 204 => "No Content", 400 => "Bad Request", 401 => "Unauthorized", 404 => "Not Found",
        405 => "Method Not Allowed", 407 => "Proxy Authentication Required", 413 => "Payload Too Large",
        500 => "Internal Server Error", 502 => "Bad Gateway", 503 => "Service Unavailable", 504 => "Gateway Timeout",
        _ => "Status",
    };
}
