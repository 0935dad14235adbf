using System.Text;

namespace Corvane;

/// <summary>
/// The lines a core appends to its log file from a given point on: each read returns the whole lines written
/// since the last one (a line still being written waits for its end). A file that became shorter, or went away,
/// was emptied or replaced, and is read again from its start. Safe to call from several threads.
/// </summary>
internal sealed class CoreLogTail
{
    /// <summary>A file that has grown past this is moved aside to "NAME.1" before a core starts writing to it again.</summary>
    public const long RotateAtBytes = 8L * 1024 * 1024;

    // The most a single read takes in; a read further behind skips to the newest part (whole lines only).
    private const int MaxReadBytes = 256 * 1024;

    private readonly object _gate = new();
    private long _position;

    private CoreLogTail(string path, long position)
    {
        Path = path;
        _position = position;
    }

    public string Path { get; }

    /// <summary>Follows <paramref name="path"/> from its current end (what earlier runs wrote is not read again).</summary>
    public static CoreLogTail FromEnd(string path)
    {
        long length = 0;
        try
        {
            var info = new FileInfo(path);
            if (info.Exists) length = info.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return new CoreLogTail(path, length);
    }

    /// <summary>
    /// Moves a log that has grown past <see cref="RotateAtBytes"/> to "NAME.1" (replacing an older one), so the
    /// file a core appends to across runs stays small. Failures leave the file as it is.
    /// </summary>
    public static void RotateIfLarge(string path, long limit = RotateAtBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length < limit) return;
            File.Move(path, path + ".1", overwrite: true);
            Tooll.Log("[SingboxCore] 核心日志已轮转: " + path + " -> " + path + ".1");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Tooll.LogWarning("[SingboxCore] 核心日志轮转失败: " + ex.Message);
        }
    }

    /// <summary>The whole lines written since the last read, in order; none when the file is missing or unreadable.</summary>
    public List<string> ReadNew()
    {
        lock (_gate)
        {
            var lines = new List<string>();
            try
            {
                if (!File.Exists(Path))
                {
                    // Gone (emptied by moving it aside, or deleted): a file there later is a new one.
                    _position = 0;
                    return lines;
                }
                using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                long length = stream.Length;
                if (length < _position) _position = 0;
                if (length == _position) return lines;
                long start = Math.Max(_position, length - MaxReadBytes);
                bool skipPartial = start > _position;
                stream.Seek(start, SeekOrigin.Begin);
                var buffer = new byte[length - start];
                stream.ReadExactly(buffer);
                int end = Array.LastIndexOf(buffer, (byte)'\n');
                if (end < 0) return lines;
                int from = 0;
                if (skipPartial)
                {
                    // The read starts inside a line: that line is not whole.
                    from = Array.IndexOf(buffer, (byte)'\n') + 1;
                }
                _position = start + end + 1;
                if (from > end) return lines;
                foreach (var line in Encoding.UTF8.GetString(buffer, from, end - from).Split('\n'))
                {
                    var text = line.TrimEnd('\r');
                    if (text.Length > 0) lines.Add(text);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            return lines;
        }
    }
}
