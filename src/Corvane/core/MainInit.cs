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

#pragma warning disable CS0414 // kept as documented state; nothing reads them
    private bool _isLatencyTesting = false;
    private bool _isFirstExecution = true;
#pragma warning restore CS0414
    private CancellationTokenSource? _latencyTestCancellationTokenSource;
    internal Task? _monitorTask;
    internal bool _isMonitoring;

    public static MainInit? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>Raised after the managers were initialised (0.1 s after the first frame).</summary>
    public static event Action? ManagersInitialized;

    protected internal override void OnCreate()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(Owner);
            return;
        }
        _instance = this;
        Tooll.InitLogFile();
        // A main scene loaded without the start scene warms up here; after the start scene this is a no-op.
        StartupWarmUp.Start();
    }

    protected internal override void OnFirstFrame()
    {
        Tooll.DelayedAction(this, 0.1f, InitializeManagers);
    }

    private void InitializeManagers()
    {
        Tooll.Log("[MainInit] Android平台，跳过SingboxManager初始化");
        _ = SubscriptionManager.Instance;
        ManagersInitialized?.Invoke();
    }

    /// <summary>
    /// Starts the node-health loop when it is not running. Called after every successful login; the loop
    /// itself arrives with the latency checks, until then this only notes the request.
    /// </summary>
    public void StartMonitorLoop()
    {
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
