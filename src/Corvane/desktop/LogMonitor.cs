using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Watches a log file and reads it back into structured entries, keeping the newest 1000 in a thread-safe queue
/// for a log view. Each read takes in what was appended since the last one (a line still being written waits for
/// its end), so an entry is queued once however often the file changes; a file that was emptied, cut short or
/// replaced (rotated) is read again from its start. Reads run on pool threads, one at a time; <see cref="OnLog"/>
/// is raised on the main thread. One per process, on an object named "LogMonitor" that survives scene loads.
/// </summary>
public sealed partial class LogMonitor : Component, IDisposable
{
    /// <summary>Name of the object the monitor lives on.</summary>
    public const string ObjectName = "LogMonitor";

    private static LogMonitor? _instance;

    private readonly object _gate = new();
    private readonly object _queueLock = new();
    private readonly int _maxQueueSize = 1000;
    private ConcurrentQueue<LogEntry> _logQueue = new();
    private volatile string? _logPath;
    private FileSystemWatcher? _watcher;
    private volatile bool _isMonitoring;
    private CancellationTokenSource? _cancellationTokenSource;

    // Reads one at a time, each from where the last one ended.
    private readonly SemaphoreSlim _readLock = new(1, 1);
    // Reads running or waiting: a change while one waits already needs no read of its own.
    private int _readsQueued;
    private long _position;
    // The file's first bytes as last read: other first bytes mean another file (the old one was rotated away).
    private byte[] _head = Array.Empty<byte>();

    /// <summary>A file met for the first time is read from at most this far before its end (the newest entries are what counts).</summary>
    public const int FirstReadBytes = 1024 * 1024;
    private const int HeadBytes = 64;

    /// <summary>The one monitor, created with its own object on first use. Main thread only.</summary>
    public static LogMonitor Instance
    {
        get
        {
            if (_instance != null && !_instance.IsDestroyed) return _instance;
            var obj = new SceneObject(ObjectName);
            obj.KeepAcrossLoads();
            var monitor = obj.AddComponent<LogMonitor>();
            // Inside a scene build the creation hook runs later; claim the instance here already.
            if (_instance == null || _instance.IsDestroyed) _instance = monitor;
            return _instance;
        }
    }

    /// <summary>Raised on the main thread for the entries a read adds, in file order (of one read at most the newest 1000).</summary>
    public event Action<LogEntry>? OnLog;

    public bool IsMonitoring => _isMonitoring;

    /// <summary>Most entries the queue keeps; older ones are dropped first.</summary>
    public int MaxQueueSize => _maxQueueSize;

    /// <summary>Entries in the queue now.</summary>
    public int Count => _logQueue.Count;

    /// <summary>A snapshot of the queue, oldest first.</summary>
    public LogEntry[] GetLogEntries() => _logQueue.ToArray();

    /// <summary>The watched file, or null before the first start.</summary>
    public string? GetLogPath() => _logPath;

    protected internal override void OnCreate()
    {
        if (_instance != null && _instance != this && !_instance.IsDestroyed)
        {
            Destroy(Owner);
            return;
        }
        _instance = this;
        _logQueue = new ConcurrentQueue<LogEntry>();
    }

    protected internal override void OnDestroyed()
    {
        Dispose();
        if (_instance == this) _instance = null;
    }

    /// <summary>Stops watching and releases the watcher and the read cancellation (also done on destruction).</summary>
    public void Dispose() => StopMonitoring();

    // ---- life cycle ----------------------------------------------------------------------------------------

    /// <summary>
    /// Starts watching <paramref name="logPath"/>: every change of its content reads what was added on a pool
    /// thread. The file may not exist yet; its folder is created when missing. A running watch is replaced; for
    /// another file than before the queue starts empty and the new file is read from its start. Main thread.
    /// </summary>
    public Task<bool> StartMonitoringAsync(string logPath)
    {
        if (string.IsNullOrWhiteSpace(logPath))
        {
            Tooll.LogError("启动日志监控失败: 日志路径为空");
            return Task.FromResult(false);
        }
        StopMonitoring();
        FileSystemWatcher? watcher = null;
        try
        {
            var full = Path.GetFullPath(logPath);
            var folder = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(folder);
            watcher = new FileSystemWatcher(folder, Path.GetFileName(full))
            {
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size,
                IncludeSubdirectories = false,
            };
            watcher.Changed += OnLogFileChanged;
            lock (_gate)
            {
                if (!string.Equals(_logPath, full, StringComparison.Ordinal)) Forget();
                _logPath = full;
                _cancellationTokenSource = new CancellationTokenSource();
                _watcher = watcher;
                _isMonitoring = true;
            }
            watcher.EnableRaisingEvents = true;
            return Task.FromResult(true);
        }
        catch (Exception ex)
        {
            if (watcher != null)
            {
                watcher.Changed -= OnLogFileChanged;
                watcher.Dispose();
            }
            lock (_gate)
            {
                _watcher = null;
                _isMonitoring = false;
                _cancellationTokenSource?.Dispose();
                _cancellationTokenSource = null;
            }
            Tooll.LogError("启动日志监控失败: " + ex.Message);
            return Task.FromResult(false);
        }
    }

    /// <summary>Stops watching and cancels running reads; the queue keeps its entries.</summary>
    public void StopMonitoring()
    {
        FileSystemWatcher? watcher;
        CancellationTokenSource? cts;
        lock (_gate)
        {
            if (!_isMonitoring) return;
            _isMonitoring = false;
            watcher = _watcher;
            _watcher = null;
            cts = _cancellationTokenSource;
            _cancellationTokenSource = null;
        }
        if (watcher != null)
        {
            watcher.Changed -= OnLogFileChanged;
            watcher.EnableRaisingEvents = false;
            watcher.Dispose();
        }
        if (cts != null)
        {
            cts.Cancel();
            cts.Dispose();
        }
    }

    // Raised on a pool thread by the watcher.
    private void OnLogFileChanged(object sender, FileSystemEventArgs e)
    {
        if (e.ChangeType != WatcherChangeTypes.Changed) return;
        CancellationToken token;
        lock (_gate)
        {
            if (!_isMonitoring || _cancellationTokenSource == null) return;
            token = _cancellationTokenSource.Token;
        }
        // One read running and one waiting cover every change made so far.
        if (Interlocked.Increment(ref _readsQueued) > 2)
        {
            Interlocked.Decrement(ref _readsQueued);
            return;
        }
        _ = Task.Run(async () =>
        {
            try { await ReadLogFileAsync(token).ConfigureAwait(false); }
            finally { Interlocked.Decrement(ref _readsQueued); }
        }, CancellationToken.None);
    }

    /// <summary>Drops the queue and the read position (another file, or the file was cleared).</summary>
    private void Forget()
    {
        lock (_queueLock)
        {
            _logQueue.Clear();
            _position = 0;
            _head = Array.Empty<byte>();
        }
    }

    // ---- reading -------------------------------------------------------------------------------------------

    /// <summary>
    /// Reads what was appended to the file since the last read and queues every parseable line of it (whole lines
    /// only). A file that got shorter or has other first bytes than before was emptied or replaced and is read
    /// from its start; a file met for the first time from at most <see cref="FirstReadBytes"/> before its end.
    /// A cancellation ends the read quietly; other failures are logged and keep what was read so far.
    /// </summary>
    public async Task ReadLogFileAsync(CancellationToken cancellation)
    {
        var path = _logPath;
        if (string.IsNullOrEmpty(path)) return;
        try { await _readLock.WaitAsync(cancellation).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        // What to announce: only when someone listens, and only as many as the queue can hold (the newest).
        var added = OnLog != null ? new Queue<LogEntry>() : null;
        try
        {
            if (!File.Exists(path))
            {
                // Gone (moved aside or deleted): a file there later is a new one.
                lock (_queueLock)
                {
                    _position = 0;
                    _head = Array.Empty<byte>();
                }
                return;
            }
            // Shared with writers: the core and the client keep appending while it is read.
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024, useAsync: true);
            long length = stream.Length;
            var head = new byte[(int)Math.Min(HeadBytes, length)];
            await stream.ReadExactlyAsync(head, cancellation).ConfigureAwait(false);
            long start;
            lock (_queueLock)
            {
                bool sameFile = length >= _position && head.Length >= _head.Length && head.AsSpan(0, _head.Length).SequenceEqual(_head);
                if (!sameFile) _position = 0;
                _head = head;
                start = _position;
            }
            bool firstRead = start == 0 && length > FirstReadBytes;
            if (firstRead) start = length - FirstReadBytes;
            if (length <= start) return;
            stream.Seek(start, SeekOrigin.Begin);
            var buffer = new byte[length - start];
            await stream.ReadExactlyAsync(buffer, cancellation).ConfigureAwait(false);
            int end = Array.LastIndexOf(buffer, (byte)'\n');
            if (end < 0) return;
            // A first read that starts inside the file drops the line it starts in.
            int from = firstRead ? Array.IndexOf(buffer, (byte)'\n') + 1 : 0;
            if (cancellation.IsCancellationRequested) return;
            lock (_queueLock) _position = start + end + 1;
            if (from > end) return;
            var text = Encoding.UTF8.GetString(buffer, from, end - from);
            if (start == 0 && text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            foreach (var raw in text.Split('\n'))
            {
                var line = raw.TrimEnd('\r');
                if (string.IsNullOrWhiteSpace(line)) continue;
                var entry = ParseLogEntry(line);
                if (entry == null) continue;
                Append(entry);
                if (added == null) continue;
                if (added.Count >= _maxQueueSize) added.Dequeue();
                added.Enqueue(entry);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped: nothing to report.
        }
        catch (Exception ex)
        {
            Tooll.LogError("读取日志文件失败: " + ex.Message);
        }
        finally
        {
            _readLock.Release();
        }
        if (added is { Count: > 0 }) Publish(added.ToArray());
    }

    private void Append(LogEntry entry)
    {
        // One lock around trim and append, so reads running side by side never leave more than the bound.
        lock (_queueLock)
        {
            while (_logQueue.Count >= _maxQueueSize && _logQueue.TryDequeue(out _)) { }
            _logQueue.Enqueue(entry);
        }
    }

    private void Publish(LogEntry[] entries)
    {
        Tooll.Post(() =>
        {
            if (IsDestroyed) return;
            foreach (var entry in entries) OnLog?.Invoke(entry);
        });
    }

    /// <summary>Empties the watched file and the queue (true also when there is no file). A failure is logged and gives false.</summary>
    public async Task<bool> ClearLogAsync()
    {
        try
        {
            var path = _logPath;
            if (!string.IsNullOrEmpty(path) && File.Exists(path))
            {
                await using var stream = new FileStream(path, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
                await stream.FlushAsync().ConfigureAwait(false);
            }
            Forget();
            return true;
        }
        catch (Exception ex)
        {
            Tooll.LogError("清空日志失败: " + ex.Message);
            return false;
        }
    }

    // ---- parsing -------------------------------------------------------------------------------------------

    // The client's own log file: "[2026-01-02 03:04:05.678] [WARN] text".
    [GeneratedRegex(@"^\[(\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}(?:\.\d{1,7})?)\] \[([A-Za-z]+)\] (.*)$")]
    private static partial Regex ClientLine();

    // Its start banner: "========== [2026-01-02 03:04:05.678] Log initialized ==========".
    [GeneratedRegex(@"^=+ \[(\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}(?:\.\d{1,7})?)\] (.*?) =+$")]
    private static partial Regex ClientBanner();

    // The proxy core's log file with time stamps: "+0800 2026-01-02 03:04:05 INFO text".
    [GeneratedRegex(@"^([+-])(\d{2})(\d{2}) (\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}) ([A-Za-z]+) (.*)$")]
    private static partial Regex CoreLine();

    // The proxy core's log without time stamps: "INFO[0012] text" (seconds since its start).
    [GeneratedRegex(@"^(TRACE|DEBUG|INFO|WARN|WARNING|ERROR|FATAL|PANIC)\[\d+\] (.*)$")]
    private static partial Regex CoreLineWithoutTime();

    // Colour codes a core writes when it thinks it talks to a terminal.
    [GeneratedRegex(@"\x1B\[[0-9;]*m")]
    private static partial Regex Colours();

    private static readonly char[] Separators = { ' ', '\t' };

    /// <summary>
    /// One line as an entry: time, level, message. The client's own lines (and its start banner, as an Info entry)
    /// and the core's lines, with or without time stamps (the time of reading when it has none), are read by their
    /// layout;
    /// any other line is split at spaces and tabs into time, level and message (at least three pieces, else none;
    /// an unreadable time becomes the current local time).
    /// </summary>
    public static LogEntry? ParseLogEntry(string line)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(line)) return null;
            var text = line.TrimEnd('\r', '\n');
            if (text.Contains('\x1B', StringComparison.Ordinal)) text = Colours().Replace(text, "");
            var own = ClientLine().Match(text);
            if (own.Success) return OwnEntry(own.Groups[1].Value, own.Groups[2].Value, own.Groups[3].Value);
            var banner = ClientBanner().Match(text);
            if (banner.Success) return OwnEntry(banner.Groups[1].Value, "INFO", banner.Groups[2].Value);

            var core = CoreLine().Match(text);
            if (core.Success)
            {
                var message = core.Groups[6].Value.Trim();
                if (message.Length == 0) return null;
                var stamp = Time.Clock.Now;
                if (DateTime.TryParseExact(core.Groups[4].Value, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var coreTime))
                {
                    var offset = new TimeSpan(int.Parse(core.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(core.Groups[3].Value, CultureInfo.InvariantCulture), 0);
                    if (core.Groups[1].Value == "-") offset = -offset;
                    stamp = new DateTimeOffset(coreTime, offset).LocalDateTime;
                }
                return new LogEntry { Timestamp = stamp, Level = ParseLogLevel(core.Groups[5].Value), Message = message };
            }

            var untimed = CoreLineWithoutTime().Match(text);
            if (untimed.Success)
            {
                var message = untimed.Groups[2].Value.Trim();
                return message.Length == 0 ? null
                    : new LogEntry { Timestamp = Time.Clock.Now, Level = untimed.Groups[1].Value == "PANIC" ? LogLevel.Fatal : ParseLogLevel(untimed.Groups[1].Value), Message = message };
            }

            var pieces = text.Split(Separators, StringSplitOptions.RemoveEmptyEntries);
            if (pieces.Length < 3) return null;
            var time = DateTime.TryParse(pieces[0], CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : Time.Clock.Now;
            return new LogEntry { Timestamp = time, Level = ParseLogLevel(pieces[1]), Message = string.Join(' ', pieces, 2, pieces.Length - 2) };
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static LogEntry? OwnEntry(string stampText, string level, string message)
    {
        message = message.Trim();
        if (message.Length == 0) return null;
        var stamp = DateTime.TryParseExact(stampText, OwnStampFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : Time.Clock.Now;
        return new LogEntry { Timestamp = stamp, Level = ParseLogLevel(level), Message = message };
    }

    private static readonly string[] OwnStampFormats = { "yyyy-MM-dd HH:mm:ss.FFFFFFF", "yyyy-MM-dd HH:mm:ss" };

    /// <summary>The level named by a text (any letter case; "WARNING" is <see cref="LogLevel.Warn"/>); anything else is Info.</summary>
    public static LogLevel ParseLogLevel(string? level) => level?.ToUpperInvariant() switch
    {
        "TRACE" => LogLevel.Trace,
        "DEBUG" => LogLevel.Debug,
        "INFO" => LogLevel.Info,
        "WARN" or "WARNING" => LogLevel.Warn,
        "ERROR" => LogLevel.Error,
        "FATAL" => LogLevel.Fatal,
        _ => LogLevel.Info,
    };
}
