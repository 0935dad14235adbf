using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Corvane;
using Corvane.Engine;
using System.Globalization;

namespace SingBox.VPN;

/// <summary>
/// The one link to the platform's VPN plugin: asks for the VPN permission, starts, reloads and stops the tunnel,
/// asks for node delays, and turns the plugin's callbacks (engine messages to the object "VPNManager") into state
/// and calls on the phone main screen. Lives for the whole process; a second copy destroys itself.
/// </summary>
public sealed class VPNManager : Component, INodeDelayBridge
{
    public const string VPN_PACKAGE = "com.example.vpnlibrary";
    public const string VPN_SERVICE_CLASS = "com.example.vpnlibrary.SingBoxVPNService";
    public const string BRIDGE_CLASS = "com.example.vpnlibrary.SingBoxBridge";
    public const string VPN_ACTIVITY_CLASS = "com.example.vpnlibrary.VpnPermissionActivity";

    /// <summary>The name of the bridge's object; the plugin addresses its callbacks to it.</summary>
    public const string ObjectName = "VPNManager";

    private const string Tag = "[VPNManager] ";

    private static VPNManager? _instance;

    /// <summary>The plugin to call; none (the default) takes the platform's, <see cref="VpnPlugin.Current"/>.</summary>
    public IVpnPlugin? plugin;

    /// <summary>
    /// Seconds (real time) a delay request may stay unanswered; then its callers get a time-out and the next request
    /// goes to the plugin again. 0 or less: wait for ever.
    /// </summary>
    public float latencyTimeoutSeconds = 30f;

    private bool isVPNRunning;
    private bool hasVPNPermission;
    private bool _isLatencyTesting;
    private TaskCompletionSource<Dictionary<string, int>>? _latencyTcs;
    // Real time at which the pending delay request times out; guarded with the pending result by _latencyLock,
    // since delay requests come from any thread.
    private double _latencyDeadline = double.PositiveInfinity;
    private readonly object _latencyLock = new();

    /// <summary>The node check started after an accepted reload; the client's composition points it at the node-health check.</summary>
    internal static Func<Task> nodeCheckOnce = () => Task.CompletedTask;

    public static VPNManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>The plugin last reported the tunnel as running.</summary>
    public bool IsVPNRunning => isVPNRunning;

    /// <summary>The system's VPN permission is granted (false until the first check).</summary>
    public bool HasVPNPermission => hasVPNPermission;

    private IVpnPlugin Plugin => plugin ?? VpnPlugin.Current;

    // ---- lifecycle -----------------------------------------------------------------------------------------------

    protected internal override void OnCreate()
    {
        Tooll.Log(Tag + "组件已创建，对象名: " + Owner.Name);
        if (Owner.Name != ObjectName)
        {
            Tooll.Log(Tag + "对象原名: " + Owner.Name + "，重命名为 " + ObjectName);
            Owner.Name = ObjectName;
        }
        if (Instance != null && Instance != this)
        {
            Tooll.Log(Tag + "单例已存在，销毁当前实例");
            Destroy(Owner);
            return;
        }
        _instance = this;
        Owner.KeepAcrossLoads();
        NodeDelayBridge.Find = () => Instance;
        Tooll.Log(Tag + "单例已创建");
    }

    protected internal override void OnFirstFrame()
    {
        if (_instance != this) return;
        Tooll.DelayedAction(this, 0.2f, InitializeBridge);
    }

    protected internal override void OnFrame()
    {
        TimeOutLatencyRequest();
    }

    protected internal override void OnDestroyed()
    {
        if (_instance != this) return;
        _instance = null;
        // Nobody will answer for a bridge that is gone: callers waiting on a delay request stop waiting.
        TaskCompletionSource<Dictionary<string, int>>? pending;
        lock (_latencyLock)
        {
            pending = TakePendingLatencyRequest();
        }
        pending?.TrySetCanceled();
    }

    // ---- permission ----------------------------------------------------------------------------------------------

    public void InitializeBridge()
    {
        if (plugin == null && !VpnPlugin.IsInstalled)
        {
            // A host without the facility (a desktop before its plugin is installed): nothing to set up or ask, and
            // not a failure; a later call still reports the missing plugin.
            Tooll.LogWarning(Tag + VpnPlugin.MissingMessage + "，跳过初始化");
            hasVPNPermission = false;
            return;
        }
        try
        {
            Plugin.Initialize();
            Tooll.Log(Tag + "SingBoxBridge initialized");
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "初始化SingBoxBridge失败: " + ex.Message);
        }
        CheckVPNPermission();
    }

    public void CheckVPNPermission()
    {
        try
        {
            hasVPNPermission = Plugin.Prepare();
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "VPN权限状态: {0}", hasVPNPermission));
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "检查VPN权限失败: " + ex.Message);
            hasVPNPermission = false;
        }
    }

    public void RequestVPNPermission()
    {
        try
        {
            Plugin.RequestPermission();
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "请求VPN权限失败: " + ex.Message);
        }
    }

    // ---- tunnel --------------------------------------------------------------------------------------------------

    /// <summary>Asks the plugin to start the tunnel; the outcome arrives as <see cref="OnVPNStartResult"/>.</summary>
    public void StartVPN(string? configJson)
    {
        if (string.IsNullOrEmpty(configJson))
        {
            Tooll.LogError(Tag + "配置不能为空");
            return;
        }
        if (!hasVPNPermission)
        {
            Tooll.LogError(Tag + "没有VPN权限，请先请求权限");
            RequestVPNPermission();
            return;
        }
        try
        {
            if (Plugin.StartVPN(configJson, ObjectName))
            {
                Tooll.Log(Tag + "VPN服务启动请求已发送，等待Java端回调");
            }
            else
            {
                Tooll.LogError(Tag + "VPN服务启动请求失败");
                isVPNRunning = false;
                ReportStartEnded();
            }
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "启动VPN失败: " + ex.Message);
            isVPNRunning = false;
            ReportStartEnded();
        }
    }

    /// <summary>Asks the plugin to stop; the running flag falls only when the plugin reports the end.</summary>
    public void StopVPN()
    {
        Tooll.Log(Tag + "StopVPN 被调用");
        try
        {
            bool accepted = Plugin.StopVPN();
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "stopVPN 返回结果: {0}", accepted));
            if (accepted) Tooll.Log(Tag + "已发送停止请求，等待回调");
            else Tooll.LogError(Tag + "VPN服务停止请求失败");
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "停止VPN失败: " + ex.Message);
            Tooll.LogError(Tag + "停止VPN异常堆栈: " + ex.StackTrace);
        }
    }

    /// <summary>Gives the running tunnel a new configuration and, once accepted, runs one node check.</summary>
    public void ReloadVPN(string? configJson)
    {
        if (string.IsNullOrEmpty(configJson))
        {
            Tooll.LogError(Tag + "配置不能为空");
            return;
        }
        if (!isVPNRunning)
        {
            Tooll.LogWarning(Tag + "VPN未运行，无法重新加载配置");
            return;
        }
        try
        {
            if (Plugin.ReloadVPN(configJson))
            {
                Tooll.Log(Tag + "VPN配置重载请求已发送");
                StartNodeCheck();
            }
            else
            {
                Tooll.LogError(Tag + "VPN配置重载请求失败");
            }
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "重新加载VPN配置失败: " + ex.Message);
        }
    }

    private static void StartNodeCheck()
    {
        Task check;
        try { check = nodeCheckOnce(); }
        catch (Exception ex) { check = Task.FromException(ex); }
        // Not awaited; a failure is still reported rather than lost.
        check.ContinueWith(t => Tooll.LogError(Tag + "节点检测失败: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    // ---- delays --------------------------------------------------------------------------------------------------

    /// <summary>
    /// Outbound tag to delay (ms) for the group, measured by the core inside the plugin. Callers that come while a
    /// request is pending share it; a bad or missing answer fails every one of them. Any thread.
    /// </summary>
    public Task<Dictionary<string, int>> GetLatencyFromNativeAsync(string groupTag)
    {
        TaskCompletionSource<Dictionary<string, int>> tcs;
        lock (_latencyLock)
        {
            if (_latencyTcs != null && !_latencyTcs.Task.IsCompleted) return _latencyTcs.Task;
            tcs = new TaskCompletionSource<Dictionary<string, int>>(TaskCreationOptions.RunContinuationsAsynchronously);
            _latencyTcs = tcs;
        }
        try
        {
            GetLatencyFromNative(groupTag);
        }
        catch (Exception ex)
        {
            lock (_latencyLock)
                if (_latencyTcs == tcs) _latencyTcs = null;
            tcs.TrySetException(ex);
        }
        return tcs.Task;
    }

    /// <summary>Sends the delay request unless one is already out; does not wait for the answer.</summary>
    public void GetLatencyFromNative(string groupTag)
    {
        lock (_latencyLock)
        {
            if (_isLatencyTesting) return;
            _isLatencyTesting = true;
            _latencyDeadline = latencyTimeoutSeconds > 0 ? Time.RealTimeSinceStartup + latencyTimeoutSeconds : double.PositiveInfinity;
        }
        // The time-out is checked in the frame hook: a resting loop has to run a frame then.
        World.WakeAt(_latencyDeadline);
        Tooll.Log(Tag + "延迟测试开始>>");
        try
        {
            Plugin.GetLatencyTesterAsync(groupTag);
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "异步测速调用异常: " + ex.Message);
            // No answer will come for a request that was never made: the callers waiting on it learn so now.
            TaskCompletionSource<Dictionary<string, int>>? pending;
            lock (_latencyLock)
            {
                pending = TakePendingLatencyRequest();
            }
            pending?.TrySetException(ex);
        }
    }

    /// <summary>Ends the outstanding delay request and hands it back (under <c>_latencyLock</c>).</summary>
    private TaskCompletionSource<Dictionary<string, int>>? TakePendingLatencyRequest()
    {
        var pending = _latencyTcs;
        _latencyTcs = null;
        _isLatencyTesting = false;
        return pending;
    }

    private void TimeOutLatencyRequest()
    {
        TaskCompletionSource<Dictionary<string, int>>? pending;
        lock (_latencyLock)
        {
            if (!_isLatencyTesting || Time.RealTimeSinceStartup < _latencyDeadline) return;
            pending = TakePendingLatencyRequest();
        }
        var message = string.Format(CultureInfo.InvariantCulture, Tag + "延迟测试超时: {0}秒内未收到结果", latencyTimeoutSeconds);
        Tooll.LogWarning(message);
        pending?.TrySetException(new TimeoutException(message));
    }

    // ---- callbacks from the plugin -------------------------------------------------------------------------------

    public void OnLatencyResult(string? jsonResult)
    {
        TaskCompletionSource<Dictionary<string, int>>? pending;
        lock (_latencyLock)
        {
            pending = TakePendingLatencyRequest();
        }
        Tooll.Log(Tag + "延迟测试结果>>" + jsonResult);
        if (pending == null) return;
        try
        {
            var map = string.IsNullOrWhiteSpace(jsonResult) ? null : JsonSerializer.Deserialize(jsonResult, DelayMapJson.Default.DictionaryStringInt32);
            if (map != null)
            {
                pending.TrySetResult(map);
                return;
            }
            LogErrorMember(jsonResult);
            pending.TrySetResult(new Dictionary<string, int>());
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + "解析延迟结果失败: " + ex.Message);
            pending.TrySetException(ex);
        }
    }

    private static void LogErrorMember(string? jsonResult)
    {
        JsonObject? obj = null;
        try { obj = string.IsNullOrWhiteSpace(jsonResult) ? null : JsonNode.Parse(jsonResult) as JsonObject; }
        catch (JsonException) { }
        if (obj != null && obj.TryGetPropertyValue("error", out var error))
            Tooll.LogWarning(string.Format(CultureInfo.InvariantCulture, Tag + "测速错误: {0}", error));
    }

    public void OnVPNPermissionResult(string? result)
    {
        hasVPNPermission = result == "true";
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "VPN权限结果: {0}", hasVPNPermission));
        if (!hasVPNPermission) return;
        var screen = FindMainScreen();
        if (screen != null) Tooll.Post(screen.OnVPNPermissionGranted);
    }

    public void OnLog(string? message)
    {
        try { Tooll.Log("[VPN-Java] " + message); }
        catch (Exception) { }
    }

    public void OnStartConnection()
    {
        Tooll.Log(Tag + "收到Java的开始连接请求");
        var screen = FindMainScreen();
        if (screen == null)
        {
            Tooll.LogWarning(Tag + "未找到 UIMainAndroid，无法开始连接");
            return;
        }
        Tooll.Log(Tag + "调用 UIMainAndroid.StartConnectionFromNotification");
        screen.StartConnectionFromNotification();
    }

    /// <summary>
    /// A start request that the plugin refused or that failed gets no answer from it: the main screen hears of it
    /// here, as it would from a report of the stop, so its button leaves "连接中".
    /// </summary>
    private void ReportStartEnded()
    {
        var screen = FindMainScreen();
        if (screen != null) Tooll.Post(() => screen.SetVPNConnectionState(false));
    }

    public void OnVPNStartResult(string? result)
    {
        Tooll.Log(Tag + "OnVPNStartResult 被调用，result: " + result);
        bool running = result == "true";
        isVPNRunning = running;
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "VPN状态变更: {0}, isVPNRunning: {1}", running ? "已连接" : "已断开", running));
        Tooll.Log(Tag + "开始查找 UIMainAndroid...");
        var screen = FindMainScreen();
        Tooll.Log(Tag + "查找 UIMainAndroid: " + (screen != null ? "找到" : "未找到"));
        if (screen == null)
        {
            Tooll.LogWarning(Tag + "未找到 UIMainAndroid，无法更新UI");
            return;
        }
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "调用 SetVPNConnectionState({0})", running));
        Tooll.Post(() =>
        {
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "在主线程调用 SetVPNConnectionState({0})", running));
            screen.SetVPNConnectionState(running);
        });
    }

    private static IVpnMainScreen? FindMainScreen() => VpnMainScreen.Current;
}

/// <summary>The core's delay answer (tag to milliseconds), read by code generated at build time.</summary>
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class DelayMapJson : JsonSerializerContext;
