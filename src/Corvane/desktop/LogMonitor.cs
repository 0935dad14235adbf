using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Watches a log file and reads it back into structured entries, keeping the newest 1000 in a thread-safe queue
/// for a log view. Reads run on pool threads; <see cref="OnLog"/> is raised on the main thread. One per process,
/// on an object named "LogMonitor" that survives scene loads.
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
    /// Starts watching <paramref name="logPath"/>: every change of its content reads it again on a pool thread.
    /// The file may not exist yet; its folder is created when missing. A running watch is replaced. Main thread.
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
        _ = Task.Run(() => ReadLogFileAsync(token), CancellationToken.None);
    }

    // ---- reading -------------------------------------------------------------------------------------------

    /// <summary>
    /// Reads the whole file once and appends every parseable line to the queue (so entries of earlier reads come
    /// again). A cancellation ends the read quietly; other failures are logged and keep what was read so far.
    /// </summary>
    public async Task ReadLogFileAsync(CancellationToken cancellation)
    {
        var path = _logPath;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        // What to announce: only when someone listens, and only as many as the queue can hold (the newest).
        var added = OnLog != null ? new Queue<LogEntry>() : null;
        try
        {
            // Shared with writers: the core and the client keep appending while it is read.
            await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 64 * 1024, useAsync: true);
            using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            while (await reader.ReadLineAsync(cancellation).ConfigureAwait(false) is { } line)
            {
                if (cancellation.IsCancellationRequested) break;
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

    /// <summary>Empties the watched file (true also when there is none). A failure is logged and gives false.</summary>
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

    private static readonly char[] Separators = { ' ', '\t' };

    /// <summary>
    /// One line as an entry: time, level, message. The client's own lines (and its start banner, as an Info entry)
    /// and the core's time-stamped lines are read by their layout;
    /// any other line is split at spaces and tabs into time, level and message (at least three pieces, else none;
    /// an unreadable time becomes the current local time).
    /// </summary>
    public static LogEntry? ParseLogEntry(string line)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(line)) return null;
            var text = line.TrimEnd('\r', '\n');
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
