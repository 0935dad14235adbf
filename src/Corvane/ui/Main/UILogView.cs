using System.Globalization;
using System.Text;
using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// The side menu's log view: the newest entries of the proxy core's log file, coloured by level, newest at the
/// bottom, with a clear button. The log monitor watches the file and parses its lines; every change it reports
/// makes the view read the file's tail again (off the main thread), so the view shows each line once.
/// </summary>
public sealed class UILogView : Component
{
    /// <summary>The core's log file, beside the generated configuration (the templates' "log.output").</summary>
    public const string CoreLogFileName = "core.log";

    /// <summary>Most entries the view shows.</summary>
    public const int MaxEntries = 200;

    // How much of the file's end is read for the newest entries.
    private const int TailBytes = 256 * 1024;

    public SceneObject? ui;
    public ScrollList? scroll;
    public SceneObject? content;
    public Button? clearButton;
    public Button? backButton;
    public Label? emptyText;
    public float fontSize = Theme.CaptionSize;

    /// <summary>The entries shown, oldest first.</summary>
    public readonly List<LogEntry> entries = new();

    /// <summary>The watched file; by default the core's log in the data folder, else the client's own log.</summary>
    public string? logPath;

    private readonly Action _clear;
    private readonly Action _back;
    private readonly Action<LogEntry> _changed;
    private LogMonitor? _monitor;
    private volatile bool _readRequested;
    private Task? _reading;
    private bool _stickToBottom = true;

    public UILogView()
    {
        _clear = () => _ = ClearAsync();
        _back = Close;
        _changed = _ => _readRequested = true;
    }

    public bool IsOpen => ui != null && ui.ActiveSelf;

    /// <summary>
    /// The file the view reads: the core's log when the core writes one (a document whose "log.output" is
    /// <see cref="CoreLogFileName"/>), else the client's own log, where the bridge's and the core's reports go.
    /// </summary>
    public string LogPath
    {
        get
        {
            if (logPath != null) return logPath;
            var folder = Path.Combine(Paths.DataDirectory, DataManager.DataFolderName);
            var core = Path.Combine(folder, CoreLogFileName);
            return File.Exists(core) ? core : Path.Combine(folder, Tooll.LogFileName);
        }
    }

    protected internal override void OnCreate()
    {
        clearButton?.AddClickHandler(_clear);
        backButton?.AddClickHandler(_back);
    }

    protected internal override void OnDestroyed()
    {
        clearButton?.RemoveClickHandler(_clear);
        backButton?.RemoveClickHandler(_back);
        if (_monitor != null) _monitor.OnLog -= _changed;
    }

    /// <summary>Shows the view and starts watching the core's log.</summary>
    public void Open()
    {
        Owner.BringToFront();
        ui?.SetActive(true);
        if (_monitor == null || _monitor.IsDestroyed)
        {
            _monitor = LogMonitor.Instance;
            _monitor.OnLog += _changed;
        }
        if (!_monitor.IsMonitoring || _monitor.GetLogPath() != Path.GetFullPath(LogPath))
            _ = _monitor.StartMonitoringAsync(LogPath);
        _stickToBottom = true;
        _readRequested = true;
    }

    public void Close() => ui?.SetActive(false);

    /// <summary>Empties the core's log file and the view.</summary>
    public async Task ClearAsync()
    {
        var monitor = _monitor ?? LogMonitor.Instance;
        if (monitor.GetLogPath() == null) await monitor.StartMonitoringAsync(LogPath);
        bool cleared = await monitor.ClearLogAsync();
        if (!cleared)
        {
            UITip.instance?.ShowTip("清空日志失败", 3f);
            return;
        }
        entries.Clear();
        Rebuild();
    }

    protected internal override void OnFrame()
    {
        if (!IsOpen) return;
        if (_readRequested && (_reading == null || _reading.IsCompleted))
        {
            _readRequested = false;
            var path = LogPath;
            var read = Task.Run(() => ReadTail(path));
            _reading = read;
            read.ContinueWith(t => Tooll.Post(() => Show(t.Result)), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        if (scroll != null && _stickToBottom) scroll.ScrollOffset = scroll.MaxOffset;
        if (scroll != null && scroll.ScrollOffset < scroll.MaxOffset - 1) _stickToBottom = false;
        else if (scroll != null && scroll.MaxOffset - scroll.ScrollOffset <= 1) _stickToBottom = true;
    }

    /// <summary>The newest entries of a log file (at most <see cref="MaxEntries"/>), oldest first; none when it is missing.</summary>
    public static List<LogEntry> ReadTail(string path)
    {
        var result = new List<LogEntry>();
        try
        {
            if (!File.Exists(path)) return result;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long start = Math.Max(0, stream.Length - TailBytes);
            stream.Seek(start, SeekOrigin.Begin);
            using var reader = new StreamReader(stream, Encoding.UTF8);
            // A read that starts inside the file drops its first, probably partial, line.
            if (start > 0) reader.ReadLine();
            while (reader.ReadLine() is { } line)
            {
                var entry = LogMonitor.ParseLogEntry(line);
                if (entry == null) continue;
                result.Add(entry);
                if (result.Count > MaxEntries) result.RemoveAt(0);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return result;
    }

    private void Show(List<LogEntry> newest)
    {
        if (IsDestroyed) return;
        entries.Clear();
        entries.AddRange(newest);
        Rebuild();
    }

    private void Rebuild()
    {
        if (content == null) return;
        foreach (var child in content.Children.ToArray())
        {
            child.SetActive(false);
            Destroy(child);
        }
        var measure = UiInput.Measurer;
        float width = MathF.Max(100, (scroll?.Bounds.Width ?? World.Screen.Width) - 2 * Theme.Space);
        float lineHeight = measure.LineHeight(fontSize);
        foreach (var e in entries)
        {
            var text = e.Timestamp.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " " + LevelName(e.Level) + " " + e.Message;
            int lines = Math.Max(1, TextWrap.Lines(text, width, fontSize, measure, true).Count);
            float h = lines * lineHeight + 4;
            var row = UiKit.Label(content, "Entry", text, r => r.TopBand(0, h, Theme.Space), fontSize, LevelColor(e.Level), wrap: true);
            row.verticalAlign = TextVAlign.Top;
        }
        emptyText?.Owner.SetActive(entries.Count == 0);
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Warn => "WARN",
        LogLevel.Error => "ERROR",
        LogLevel.Fatal => "FATAL",
        _ => "INFO",
    };

    /// <summary>Errors in the danger colour, warnings in the warning colour, debug and trace dimmed.</summary>
    public static Color LevelColor(LogLevel level) => level switch
    {
        LogLevel.Error or LogLevel.Fatal => Theme.Danger,
        LogLevel.Warn => Theme.Warning,
        LogLevel.Debug or LogLevel.Trace => Theme.TextSecondary,
        _ => Theme.TextPrimary,
    };
}
