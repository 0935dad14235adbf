using Corvane.Engine;

namespace Corvane;

/// <summary>The main scene's bootstrap: opens the log file, then brings up the managers 0.1 s after its first frame.</summary>
public sealed class MainInit : Component
{
    private static MainInit? _instance;

    /// <summary>Master switch of the log file.</summary>
    public bool log = true;

    /// <summary>Interval text handed to the core configuration's URL test group.</summary>
    public string testInterval = "3m";

    /// <summary>Period of the node-health loop in seconds; 0 disables it.</summary>
    public int latencyTestInterval = 60;

#pragma warning disable CS0414, CS0169 // kept as documented state; nothing reads them
    private bool _isLatencyTesting;
    private bool _isFirstExecution = true;
#pragma warning restore CS0414, CS0169
    private CancellationTokenSource? _latencyTestCancellationTokenSource;
    /// <summary>The node-health loop while it runs, and whether it runs.</summary>
    internal Task? _monitorTask;
    internal bool _isMonitoring;

    public static MainInit? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>Raised after the managers were initialised (0.1 s after the first frame).</summary>
    public static event Action? ManagersInitialized;

    /// <summary>
    /// Brings up the subsystem managers 0.1 s after the first frame. The client's composition points it at the
    /// subscription manager; without it only the log line is written.
    /// </summary>
    public static Action? CreateManagers;

    /// <summary>One node-health check, run once per interval by the monitor loop; the client's composition sets it.</summary>
    public static Func<Task>? NodeCheck;

    protected internal override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(Owner);
            return;
        }
        _instance = this;
        Tooll.InitLogFile();
    }

    protected internal override void OnFirstFrame()
    {
        Tooll.DelayedAction(this, 0.1f, InitializeManagers);
    }

    private void InitializeManagers()
    {
        Tooll.Log("[MainInit] Android平台，跳过SingboxManager初始化");
        CreateManagers?.Invoke();
        ManagersInitialized?.Invoke();
    }

    /// <summary>
    /// Starts the node-health loop unless it runs or <see cref="latencyTestInterval"/> is 0. Called after every
    /// successful login, on the main thread; the loop's pauses follow the engine's real-time clock.
    /// </summary>
    public void StartMonitorLoop()
    {
        if (_isMonitoring || latencyTestInterval == 0) return;
        _isMonitoring = true;
        var loop = MonitorLoopAsync();
        // A loop that ended at once (an interval below 0) has already cleared its state.
        if (_isMonitoring) _monitorTask = loop;
    }

    /// <summary>
    /// One check per interval, the first one interval after the start; the interval is read again before every pause.
    /// Ends when the interval is no longer above 0 or a check fails; the next successful login starts it again.
    /// </summary>
    private async Task MonitorLoopAsync()
    {
        try
        {
            while (latencyTestInterval > 0)
            {
                await MainThreadWait.RealSecondsAsync(latencyTestInterval);
                var check = NodeCheck;
                if (check != null) await check();
            }
        }
        catch (Exception ex)
        {
            Tooll.LogError("[Monitor] 节点检测失败，监控循环结束: " + ex.Message);
        }
        finally
        {
            _monitorTask = null;
            _isMonitoring = false;
        }
    }

    protected internal override void OnDestroyed()
    {
        if (_latencyTestCancellationTokenSource != null)
        {
            _latencyTestCancellationTokenSource.Cancel();
            _latencyTestCancellationTokenSource = null;
            Tooll.Log("[MainInit] 延迟测试协程已取消");
        }
        if (_instance == this) _instance = null;
    }
}
