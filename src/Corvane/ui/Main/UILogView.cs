using System.Globalization;
using System.Text;
using Corvane;
using Corvane.Engine;

namespace SingBox.UI;

/// <summary>
/// The side menu's log view: the newest entries of the proxy core's log file, coloured by level, newest at the
/// bottom, with a clear button. The log monitor watches the file and queues its entries as they are written; the
/// view shows the newest of that queue and, when the monitor reports new entries, adds their rows and drops the
/// oldest (each entry once, however often the file changes).
/// </summary>
public sealed class UILogView : Component
{
    /// <summary>The core's log file, beside the generated configuration (the templates' "log.output").</summary>
    public const string CoreLogFileName = DesktopVpnPlugin.CoreLogFileName;

    /// <summary>Most entries the view shows.</summary>
    public const int MaxEntries = 200;

    public SceneObject? ui;
    public ScrollList? scroll;
    public SceneObject? content;
    public Button? clearButton;
    public Button? backButton;
    public Label? emptyText;
    public float fontSize = Theme.CaptionSize;

    /// <summary>The entries shown, oldest first (one row each, in the same order).</summary>
    public readonly List<LogEntry> entries = new();

    /// <summary>The watched file; by default the core's log, else the client's own log.</summary>
    public string? logPath;

    private readonly List<SceneObject> _rows = new();
    private readonly Action _clear;
    private readonly Action _back;
    private readonly Action<LogEntry> _added;
    private LogMonitor? _monitor;
    private bool _changed;
    private bool _stickToBottom = true;
    private float _rowsWidth = -1;

    public UILogView()
    {
        _clear = () => _ = ClearAsync();
        _back = Close;
        _added = _ => _changed = true;
    }

    public bool IsOpen => ui != null && ui.ActiveSelf;

    /// <summary>
    /// The file the view reads: the core's log when the core writes one (the desktop core's log file, or
    /// <see cref="CoreLogFileName"/> in the data folder), else the client's own log, where the bridge's and the
    /// core's reports go.
    /// </summary>
    public string LogPath
    {
        get
        {
            if (logPath != null) return logPath;
            var desktop = ToollSingBox.DesktopCoreLogPath;
            if (desktop != null && File.Exists(desktop)) return desktop;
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
        if (_monitor != null) _monitor.OnLog -= _added;
    }

    /// <summary>Shows the view, watching the core's log, and reads what the file holds that the monitor has not read yet.</summary>
    public void Open()
    {
        Owner.BringToFront();
        ui?.SetActive(true);
        var monitor = Monitor();
        var path = Path.GetFullPath(LogPath);
        if (!monitor.IsMonitoring || monitor.GetLogPath() != path) _ = monitor.StartMonitoringAsync(path);
        _ = Task.Run(() => monitor.ReadLogFileAsync(CancellationToken.None));
        _stickToBottom = true;
        _changed = true;
    }

    public void Close() => ui?.SetActive(false);

    private LogMonitor Monitor()
    {
        if (_monitor == null || _monitor.IsDestroyed)
        {
            _monitor = LogMonitor.Instance;
            _monitor.OnLog += _added;
        }
        return _monitor;
    }

    /// <summary>Empties the core's log file and the view.</summary>
    public async Task ClearAsync()
    {
        var monitor = Monitor();
        if (monitor.GetLogPath() == null) await monitor.StartMonitoringAsync(LogPath);
        bool cleared = await monitor.ClearLogAsync();
        if (!cleared)
        {
            UITip.instance?.ShowTip("清空日志失败", 3f);
            return;
        }
        Show(Array.Empty<LogEntry>());
    }

    protected internal override void OnFrame()
    {
        if (!IsOpen) return;
        float width = RowsWidth();
        if (_changed || Math.Abs(width - _rowsWidth) > 0.5f)
        {
            _changed = false;
            var queued = Monitor().GetLogEntries();
            Show(queued.Length > MaxEntries ? queued[^MaxEntries..] : queued);
        }
        if (scroll != null && _stickToBottom) scroll.ScrollOffset = scroll.MaxOffset;
        if (scroll != null && scroll.ScrollOffset < scroll.MaxOffset - 1) _stickToBottom = false;
        else if (scroll != null && scroll.MaxOffset - scroll.ScrollOffset <= 1) _stickToBottom = true;
    }

    private float RowsWidth() => MathF.Max(100, (scroll?.Bounds.Width ?? World.Screen.Width) - 2 * Theme.Space);

    /// <summary>
    /// Shows <paramref name="newest"/> (oldest first): when it continues what is shown, the rows of the entries
    /// that fell out are dropped and rows for the new ones added; otherwise (cleared, another file, another
    /// width) every row is made again.
    /// </summary>
    private void Show(LogEntry[] newest)
    {
        if (IsDestroyed || content == null) return;
        float width = RowsWidth();
        int keep = width == _rowsWidth ? Continued(newest) : -1;
        if (keep < 0)
        {
            foreach (var row in _rows)
            {
                row.SetActive(false);
                Destroy(row);
            }
            _rows.Clear();
            entries.Clear();
            keep = 0;
            _rowsWidth = width;
        }
        // Entries shown before that are no longer among the newest.
        int drop = entries.Count - keep;
        for (int i = 0; i < drop; i++)
        {
            _rows[i].SetActive(false);
            Destroy(_rows[i]);
        }
        _rows.RemoveRange(0, drop);
        entries.RemoveRange(0, drop);
        for (int i = keep; i < newest.Length; i++)
        {
            _rows.Add(Row(newest[i], width));
            entries.Add(newest[i]);
        }
        emptyText?.Owner.SetActive(entries.Count == 0);
    }

    /// <summary>How many of <paramref name="newest"/>'s first entries are the last ones shown now; -1 when it does not continue them.</summary>
    private int Continued(LogEntry[] newest)
    {
        if (entries.Count == 0) return 0;
        if (newest.Length == 0) return -1;
        int at = entries.FindIndex(e => ReferenceEquals(e, newest[0]));
        if (at < 0) return -1;
        int overlap = entries.Count - at;
        if (overlap > newest.Length) return -1;
        for (int i = 0; i < overlap; i++)
            if (!ReferenceEquals(entries[at + i], newest[i])) return -1;
        // The rows before the overlap are dropped; the overlap stays.
        return overlap;
    }

    private SceneObject Row(LogEntry e, float width)
    {
        var measure = UiInput.Measurer;
        var text = e.Timestamp.ToString("HH:mm:ss", CultureInfo.InvariantCulture) + " " + LevelName(e.Level) + " " + e.Message;
        int lines = Math.Max(1, TextWrap.Lines(text, width, fontSize, measure, true).Count);
        float h = lines * measure.LineHeight(fontSize) + 4;
        var row = UiKit.Label(content!, "Entry", text, r => r.TopBand(0, h, Theme.Space), fontSize, LevelColor(e.Level), wrap: true);
        row.verticalAlign = TextVAlign.Top;
        return row.Owner;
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
