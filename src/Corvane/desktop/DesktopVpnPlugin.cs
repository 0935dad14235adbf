using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Corvane.Engine;
using SingBox.VPN;

namespace Corvane;

/// <summary>Where the desktop plugin's tunnel is; the plugin changes it in one place, which logs each move.</summary>
public enum DesktopPluginState
{
    /// <summary>No tunnel.</summary>
    Idle,
    /// <summary>A start is under way.</summary>
    Starting,
    /// <summary>The core runs the tunnel.</summary>
    Running,
    /// <summary>The running core is being moved to a new document or choice.</summary>
    Switching,
    /// <summary>The tunnel is being taken down.</summary>
    Stopping,
}

/// <summary>
/// The VPN plugin of a desktop: the tunnel is the proxy core running as a child process (<see cref="SingboxCore"/>,
/// the document handed over on standard input, or as a file with <see cref="UseFileMode"/>). Where the core may not
/// open a tunnel (<see cref="RightsCheck"/>), the document runs without its tun inbound and the system proxy points
/// at the mixed inbound instead. Start, stop, reload and switch run one after the other on a pool thread; their
/// outcomes, the core's own end and the delay answers go back as engine messages to the object named at the start
/// ("VPNManager"), posted to the main thread, and the desktop screen awaits the same operations directly
/// (<see cref="ConnectAsync"/>, <see cref="SwitchAsync"/>, <see cref="DisconnectAsync"/>). There is no system
/// prompt: the permission is always granted.
/// </summary>
public sealed partial class DesktopVpnPlugin : IVpnPlugin, ICoreLiveness, IDisposable
{
    private const string Tag = "[DesktopVpnPlugin] ";

    /// <summary>The core's log file, where the core runs, for documents that name none of their own.</summary>
    public const string CoreLogFileName = "core.log";

    /// <summary>What a delay request answers when no core runs.</summary>
    public const string NotRunningError = "VPN未运行";

    /// <summary>The tip and log line of a connect that runs through the system proxy for want of rights.</summary>
    public const string SystemProxyFallbackText = "无管理员权限，已使用系统代理模式";

    private readonly Func<string?> _findCore;
    private readonly object _gate = new();
    private SingboxCore? _core;
    private string _objectName = VPNManager.ObjectName;
    private volatile DesktopPluginState _state = DesktopPluginState.Idle;
    // The bridge was last told that the tunnel runs; only then is an unrequested end reported to it.
    private bool _bridgeToldRunning;
    // The bridge drives the plugin (StartVPN): the plugin's log lines go to it, as the platform's plugin does.
    private volatile bool _bridgeDriven;
    private volatile bool _disposed;

    // How long disposing waits for a start or reload under way (a restart with its retries takes a few seconds).
    private static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(30);
    // Start, stop, reload and switch run in the order they were asked for.
    private Task _tail = Task.CompletedTask;

    // Answers keep tags and messages readable in the log (no \uXXXX escapes).
    private static readonly JsonSerializerOptions AnswerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A plugin that looks the core program up (<see cref="CoreLocator.Find()"/>) at each start.</summary>
    public DesktopVpnPlugin() : this(CoreLocator.Find) { }

    /// <summary>A plugin that runs the core program <paramref name="corePath"/>.</summary>
    public DesktopVpnPlugin(string corePath) : this(() => corePath) { }

    private DesktopVpnPlugin(Func<string?> findCore) => _findCore = findCore;

    /// <summary>Where the core runs (and, in file mode, where its "config.json" is); default: the client's data folder.</summary>
    public string? WorkingDirectory { get; set; }

    /// <summary>The core process wrapper; none before the first start.</summary>
    public SingboxCore? Core => _core;

    /// <summary>Where the tunnel is.</summary>
    public DesktopPluginState State => _state;

    /// <summary>Whether the core may open a tunnel with the given core program here; default: <see cref="TunRights.Check"/>.</summary>
    public Func<string, TunRights> RightsCheck { get; set; } = TunRights.Check;

    /// <summary>The system proxy the fallback sets; default: <see cref="Corvane.SystemProxy.Current"/>.</summary>
    public SystemProxy? SystemProxy { get; set; }

    /// <summary>Hosts, besides loopback and the private ranges, the system proxy leaves out.</summary>
    public string ProxyExceptions { get; set; } = "";

    /// <summary>Run a document that has a tun inbound through the system proxy even where the core may open a tunnel.</summary>
    public bool PreferSystemProxy { get; set; }

    /// <summary>Run the document as a file ("config.json", read again on SIGHUP) instead of on standard input.</summary>
    public bool UseFileMode { get; set; }

    /// <summary>The clock the core's waits read.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How long a switch waits for the core to show that it runs the new choice.</summary>
    public TimeSpan ConfirmTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>The current upload and download rates of the running core.</summary>
    public TrafficMonitor Traffic { get; } = new();

    /// <summary>True while the tunnel runs without its tun inbound, through the system proxy.</summary>
    public bool UsesSystemProxy => _running?.ThroughSystemProxy ?? false;

    /// <summary>Raised (on a pool thread) with the exit status when the core ended without a stop of ours.</summary>
    public event Action<string>? CoreEnded;

    private SystemProxy Proxy => SystemProxy ?? Corvane.SystemProxy.Current;

    /// <summary>
    /// Installs a new desktop plugin as <see cref="VpnPlugin.Current"/> unless a plugin is installed already; returns
    /// the one installed, or none. Nothing starts until a tunnel is asked for.
    /// </summary>
    public static DesktopVpnPlugin? InstallIfNone()
    {
        if (VpnPlugin.IsInstalled) return null;
        var plugin = new DesktopVpnPlugin();
        VpnPlugin.Current = plugin;
        return plugin;
    }

    /// <summary>Stops the core of a plugin <see cref="InstallIfNone"/> installed and takes the plugin out again.</summary>
    public static void Uninstall(DesktopVpnPlugin? plugin)
    {
        if (plugin == null) return;
        if (ReferenceEquals(VpnPlugin.Current, plugin)) VpnPlugin.Current = null!;
        plugin.Dispose();
    }

    /// <summary>The one place the state changes; every move is logged.</summary>
    private void MoveTo(DesktopPluginState next)
    {
        DesktopPluginState previous;
        lock (_gate)
        {
            previous = _state;
            if (previous == next) return;
            _state = next;
        }
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + "状态: {0} -> {1}", previous, next));
    }

    // ---- the plugin's calls --------------------------------------------------------------------------------

    public void Initialize() { }

    /// <summary>A desktop has no VPN permission to ask for: always granted.</summary>
    public bool Prepare() => true;

    public void RequestPermission() => Answer("OnVPNPermissionResult", "true");

    /// <summary>
    /// Starts the core with the document (a running core is restarted with it). False when no core program is
    /// found or the text is empty; otherwise the outcome comes as <c>OnVPNStartResult</c>.
    /// </summary>
    public bool StartVPN(string configJson, string objectName)
    {
        if (_disposed || string.IsNullOrWhiteSpace(configJson)) return false;
        if (!EnsureCore()) return false;
        lock (_gate)
        {
            if (!string.IsNullOrEmpty(objectName)) _objectName = objectName;
        }
        _bridgeDriven = true;
        _ = Enqueue(async () =>
        {
            bool running = await StartTunnelAsync(configJson).ConfigureAwait(false);
            TellBridge(running, always: true);
            return running;
        });
        return true;
    }

    /// <summary>Stops the core; the end is answered as <c>OnVPNStartResult</c> "false".</summary>
    public bool StopVPN()
    {
        if (_disposed) return false;
        _ = Enqueue(async () =>
        {
            bool stopped = await StopTunnelAsync().ConfigureAwait(false);
            TellBridge(_core is { IsRunning: true }, always: true);
            return stopped;
        });
        return true;
    }

    /// <summary>
    /// Runs the running core with a new document: through its "proxy" selector when the document asks only for
    /// another choice there, else by running the new document. False when no core runs. A document the core
    /// refuses leaves the tunnel on the one it ran. Either way the outcome is answered as <c>OnVPNStartResult</c>.
    /// </summary>
    public bool ReloadVPN(string configJson)
    {
        if (_disposed || string.IsNullOrWhiteSpace(configJson)) return false;
        if (_core is not { IsRunning: true }) return false;
        _ = Enqueue(async () =>
        {
            bool switched = await SwitchTunnelAsync(configJson, null).ConfigureAwait(false);
            // The screen shows "切换中..." until the next state report, so a reload always ends with one.
            TellBridge(_core is { IsRunning: true } && _state == DesktopPluginState.Running, always: true);
            return switched;
        });
        return true;
    }

    /// <summary>
    /// Measures every node of the group (nested groups are walked to their nodes) through the core's control API
    /// and answers <c>OnLatencyResult</c> with {"tag": delay ms} (-1 for a node the core could not reach), or
    /// {"error": text} when the core or its API cannot be asked.
    /// </summary>
    public void GetLatencyTesterAsync(string groupTag)
    {
        _ = Task.Run(async () =>
        {
            string answer;
            try
            {
                answer = await MeasureGroupAsync(groupTag).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                answer = ErrorAnswer(ex is LatencyException or CoreApiException ? ex.Message : "测速失败: " + ex.Message);
            }
            Answer("OnLatencyResult", answer);
        });
    }

    // ---- the desktop screen's calls ------------------------------------------------------------------------

    /// <summary>Starts the tunnel with the document (a running one is restarted with it); true once the core runs.</summary>
    public Task<bool> ConnectAsync(string document)
    {
        if (_disposed || string.IsNullOrWhiteSpace(document) || !EnsureCore()) return Task.FromResult(false);
        return Enqueue(() => StartTunnelAsync(document));
    }

    /// <summary>
    /// Moves the running tunnel to the document, selecting <paramref name="selectMember"/> in the "proxy" selector
    /// when the running document already holds it; true only once the core runs the new choice. False when no
    /// tunnel runs.
    /// </summary>
    public Task<bool> SwitchAsync(string document, string? selectMember = null)
    {
        if (_disposed || string.IsNullOrWhiteSpace(document)) return Task.FromResult(false);
        return Enqueue(() => SwitchTunnelAsync(document, selectMember));
    }

    /// <summary>Takes the tunnel down (the system proxy put back); true when nothing runs any more.</summary>
    public Task<bool> DisconnectAsync() => _disposed ? Task.FromResult(true) : Enqueue(StopTunnelAsync);

    /// <summary>Completes when every operation asked for so far has been carried out.</summary>
    internal Task WhenIdle()
    {
        lock (_gate) return _tail;
    }

    /// <summary>
    /// Stops the core (the process must not outlive the client) and puts the system proxy back: requests not yet
    /// begun are dropped, the one under way is let finish (the wrapper never needs the main thread).
    /// </summary>
    public void Dispose()
    {
        SingboxCore? core;
        Task tail;
        lock (_gate)
        {
            _disposed = true;
            core = _core;
            tail = _tail;
            _bridgeToldRunning = false;
        }
        try { tail.Wait(DisposeWait); }
        catch (AggregateException) { }
        lock (_gate) _core = null;
        Traffic.Stop();
        core?.Dispose();
        if (_running?.ThroughSystemProxy == true || Proxy.IsEnabled)
        {
            try { Proxy.Disable(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException) { Tooll.LogWarning(Tag + "恢复系统代理失败: " + ex.Message); }
        }
        _running = null;
        MoveTo(DesktopPluginState.Idle);
    }

    // ---- queue ---------------------------------------------------------------------------------------------

    /// <summary>Looks up the core program; a new program gets a new wrapper (the old one is stopped in turn).</summary>
    private bool EnsureCore()
    {
        var corePath = _findCore();
        if (string.IsNullOrEmpty(corePath))
        {
            Tooll.LogError(Tag + "未找到核心程序");
            return false;
        }
        lock (_gate)
        {
            if (_core != null && _core.CorePath == corePath) return true;
            var previous = _core;
            var core = new SingboxCore(corePath, "", useMemory: true) { WorkingDirectory = WorkingDirectory, Clock = Clock };
            core.Exited += status => OnCoreExited(core, status);
            core.OutputReceived += OnCoreOutput;
            _core = core;
            if (previous != null) _ = Enqueue(() => Task.Run(() => { previous.Dispose(); return true; }));
        }
        return true;
    }

    private Task<bool> Enqueue(Func<Task<bool>> operation)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ => Run(operation, done), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
        return done.Task;
    }

    private async Task Run(Func<Task<bool>> operation, TaskCompletionSource<bool> done)
    {
        if (_disposed)
        {
            done.TrySetResult(false);
            return;
        }
        bool result = false;
        try
        {
            result = await operation().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log("核心操作异常: " + ex.Message);
        }
        finally
        {
            // The core may have ended while the operation ran without it noticing: the bridge learns so now.
            lock (_gate)
            {
                if (_bridgeToldRunning && _core is not { IsRunning: true })
                {
                    _bridgeToldRunning = false;
                    Answer("OnVPNStartResult", "false");
                }
            }
            done.TrySetResult(result);
        }
    }

    /// <summary>Answers a bridge request: running or not, always or only when it changed what the bridge was told.</summary>
    private void TellBridge(bool running, bool always)
    {
        lock (_gate)
        {
            if (!always && running == _bridgeToldRunning) return;
            _bridgeToldRunning = running;
            Answer("OnVPNStartResult", running ? "true" : "false");
        }
    }

    // ---- answers -------------------------------------------------------------------------------------------

    /// <summary>Plugin-side logging: to the bridge when it drives the plugin (it writes it to the client's log), else to the log.</summary>
    private void Log(string message)
    {
        if (_bridgeDriven) Answer("OnLog", Tag + message);
        else Tooll.Log(Tag + message);
    }

    /// <summary>Delivers a callback as the platform's plugin does: a message to the bridge's object, on the main thread.</summary>
    // The bridge's callbacks are found by name: the native build keeps them for this.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicMethods, typeof(VPNManager))]
    private void Answer(string method, string? text)
    {
        var target = _objectName;
        Tooll.Post(() => World.SendMessage(target, method, text));
    }

    private static string ErrorAnswer(string message) => new System.Text.Json.Nodes.JsonObject { ["error"] = message }.ToJsonString(AnswerOptions);
}
