using System.Globalization;
using System.Net.Sockets;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Corvane.Engine;
using SingBox.VPN;

namespace Corvane;

/// <summary>
/// The VPN plugin of a desktop: the tunnel is the proxy core running as a child process (<see cref="SingboxCore"/>,
/// the document handed over on standard input). Start, stop and reload run one after the other on a pool thread;
/// their outcomes, the core's own end and the delay answers go back as engine messages to the object named at the
/// start ("VPNManager"), posted to the main thread. Node delays are measured by the core through its control API.
/// There is no system prompt: the permission is always granted.
/// </summary>
public sealed partial class DesktopVpnPlugin : IVpnPlugin, IDisposable
{
    private const string Tag = "[DesktopVpnPlugin] ";

    /// <summary>What a delay request answers when no core runs.</summary>
    public const string NotRunningError = "VPN未运行";

    private readonly Func<string?> _findCore;
    private readonly object _gate = new();
    private SingboxCore? _core;
    private string _objectName = VPNManager.ObjectName;
    private volatile string _document = "";
    // The bridge was last told that the tunnel runs; only then is an unrequested end of the core reported.
    private bool _reportedRunning;
    // A start, stop or reload of ours is under way: the exits it causes are its own, and it reports the outcome.
    private bool _busy;
    private volatile bool _disposed;

    // How long disposing waits for a start or reload under way (a restart with its retries takes a few seconds).
    private static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(30);
    // The control-API address the core last announced (it may differ from the document's, e.g. port 0); each
    // new process announces its own.
    private volatile string? _announcedApi;
    // Start, stop and reload run in the order they were asked for.
    private Task _tail = Task.CompletedTask;

    // Answers keep tags and messages readable in the log (no \uXXXX escapes).
    private static readonly JsonSerializerOptions AnswerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false })
    {
        Timeout = TimeSpan.FromSeconds(30),
    };

    /// <summary>A plugin that looks the core program up (<see cref="CoreLocator.Find()"/>) at each start.</summary>
    public DesktopVpnPlugin() : this(CoreLocator.Find) { }

    /// <summary>A plugin that runs the core program <paramref name="corePath"/>.</summary>
    public DesktopVpnPlugin(string corePath) : this(() => corePath) { }

    private DesktopVpnPlugin(Func<string?> findCore) => _findCore = findCore;

    /// <summary>Where the core runs; default: the wrapper's (the client's data folder).</summary>
    public string? WorkingDirectory { get; set; }

    /// <summary>The core process wrapper; none before the first start.</summary>
    public SingboxCore? Core => _core;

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
        var corePath = _findCore();
        if (string.IsNullOrEmpty(corePath))
        {
            Tooll.LogError(Tag + "未找到核心程序");
            return false;
        }
        lock (_gate)
        {
            if (!string.IsNullOrEmpty(objectName)) _objectName = objectName;
            if (_core == null || _core.CorePath != corePath)
            {
                var previous = _core;
                _core = new SingboxCore(corePath, configJson, useMemory: true) { WorkingDirectory = WorkingDirectory };
                var core = _core;
                core.Exited += status => OnCoreExited(core, status);
                core.OutputReceived += OnCoreOutput;
                if (previous != null) Enqueue(() => Task.Run(previous.Dispose));
            }
        }
        Enqueue(() => StartAsync(configJson));
        return true;
    }

    /// <summary>Stops the core; the end is answered as <c>OnVPNStartResult</c> "false".</summary>
    public bool StopVPN()
    {
        if (_disposed) return false;
        Enqueue(StopAsync);
        return true;
    }

    /// <summary>Runs the running core with a new document. False when no core runs.</summary>
    public bool ReloadVPN(string configJson)
    {
        if (_disposed || string.IsNullOrWhiteSpace(configJson)) return false;
        if (_core is not { IsRunning: true }) return false;
        Enqueue(() => ReloadAsync(configJson));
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
                answer = ErrorAnswer(ex is LatencyException ? ex.Message : "测速失败: " + ex.Message);
            }
            Answer("OnLatencyResult", answer);
        });
    }

    /// <summary>Completes when every start, stop and reload asked for so far has been carried out.</summary>
    internal Task WhenIdle()
    {
        lock (_gate) return _tail;
    }

    /// <summary>
    /// Stops the core (the process must not outlive the client): requests not yet begun are dropped, the one under
    /// way is let finish (the wrapper never needs the main thread), then the core is stopped.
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
            _reportedRunning = false;
        }
        try { tail.Wait(DisposeWait); }
        catch (AggregateException) { }
        lock (_gate) _core = null;
        core?.Dispose();
    }

    // ---- start, stop, reload -------------------------------------------------------------------------------

    private void Enqueue(Func<Task> operation)
    {
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ => Run(operation), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private async Task Run(Func<Task> operation)
    {
        lock (_gate)
        {
            if (_disposed) return;
            _busy = true;
        }
        try
        {
            await operation().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Log("核心操作异常: " + ex.Message);
        }
        finally
        {
            lock (_gate)
            {
                _busy = false;
                // The core may have ended while the operation ran without it noticing: the bridge learns so now.
                if (_reportedRunning && _core is not { IsRunning: true })
                {
                    _reportedRunning = false;
                    Answer("OnVPNStartResult", "false");
                }
            }
        }
    }

    private async Task StartAsync(string document)
    {
        var core = _core;
        if (core == null) return;
        var result = await core.ApplyConfigFromMemoryAsync(document).ConfigureAwait(false);
        if (result.Success) _document = document;
        ReportStart(core, result, "启动核心失败: ", alwaysAnswer: true);
    }

    private async Task ReloadAsync(string document)
    {
        var core = _core;
        if (core == null) return;
        var previous = _document;
        var result = await core.ApplyConfigFromMemoryAsync(document).ConfigureAwait(false);
        if (result.Success)
        {
            _document = document;
            ReportStart(core, result, "", alwaysAnswer: false);
            return;
        }
        // The new document is refused: the tunnel goes on with the one it ran.
        Log("重载配置失败: " + result.Error + "，恢复原配置");
        if (!string.IsNullOrEmpty(previous) && !core.IsRunning)
        {
                result = await core.ApplyConfigFromMemoryAsync(previous).ConfigureAwait(false);
        }
        ReportStart(core, result, "恢复原配置失败: ", alwaysAnswer: false);
    }

    /// <summary>Answers a start: running when the core runs now, else stopped with the reason logged first.</summary>
    private void ReportStart(SingboxCore core, CoreResult result, string failurePrefix, bool alwaysAnswer)
    {
        lock (_gate)
        {
            bool running = result.Success && core.IsRunning && ReferenceEquals(core, _core);
            if (!running && !result.Success) Log(failurePrefix + result.Error);
            // A reload that kept the tunnel up tells the bridge nothing new.
            if (!alwaysAnswer && running == _reportedRunning) return;
            _reportedRunning = running;
            Answer("OnVPNStartResult", running ? "true" : "false");
        }
    }

    private async Task StopAsync()
    {
        var core = _core;
        var result = core == null ? CoreResult.Ok() : await core.StopAsync().ConfigureAwait(false);
        lock (_gate)
        {
            bool running = core is { IsRunning: true };
            if (!result.Success) Log("停止核心失败: " + result.Error);
            _reportedRunning = running;
            Answer("OnVPNStartResult", running ? "true" : "false");
        }
    }

    /// <summary>The core ended without a stop of ours (killed from outside, crashed, or exited): the tunnel is down.</summary>
    private void OnCoreExited(SingboxCore core, string status)
    {
        lock (_gate)
        {
            if (_busy || !ReferenceEquals(core, _core) || !_reportedRunning || core.IsRunning) return;
            if (status == "正常退出") return;
            _reportedRunning = false;
            Log("核心已退出，退出状态: " + status);
            Answer("OnVPNStartResult", "false");
        }
    }

    [GeneratedRegex(@"restful api listening at (\S+)")]
    private static partial Regex ApiListening();

    private void OnCoreOutput(string line)
    {
        var m = ApiListening().Match(line);
        if (m.Success) _announcedApi = m.Groups[1].Value;
    }

    // ---- delays --------------------------------------------------------------------------------------------

    private sealed class LatencyException(string message) : Exception(message);

    private async Task<string> MeasureGroupAsync(string groupTag)
    {
        var core = _core;
        if (core is not { IsRunning: true }) throw new LatencyException(NotRunningError);
        var (baseUrl, secret) = ControlApiOf(_document, _announcedApi)
            ?? throw new LatencyException("配置中没有控制接口 (experimental.clash_api.external_controller)");

        JsonObject proxies;
        using (var request = CoreControlApi.CreateRequest(HttpMethod.Get, CoreControlApi.ProxiesUrl(baseUrl), secret))
        using (var response = await SendAsync(request).ConfigureAwait(false))
        {
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new LatencyException(string.Format(CultureInfo.InvariantCulture, "获取代理信息失败: {0} {1}", (int)response.StatusCode, body));
            proxies = JsonNode.Parse(body)?["proxies"] as JsonObject ?? throw new LatencyException("获取代理信息失败: 无 proxies");
        }
        if (proxies[groupTag] is not JsonObject) throw new LatencyException("分组不存在: " + groupTag);

        var nodes = NodesOf(proxies, groupTag);
        var testUrl = SingBoxLatencyTester.DefaultTestUrl;
        var delays = await Task.WhenAll(nodes.Select(n => DelayAsync(baseUrl, secret, n, testUrl))).ConfigureAwait(false);
        var map = new JsonObject();
        for (int i = 0; i < nodes.Count; i++) map[nodes[i]] = delays[i];
        return map.ToJsonString(AnswerOptions);
    }

    /// <summary>The group's members in order, each nested group replaced by its own members; each node once.</summary>
    internal static List<string> NodesOf(JsonObject proxies, string groupTag)
    {
        var nodes = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Walk(string tag)
        {
            if (!seen.Add(tag)) return;
            var entry = proxies[tag] as JsonObject;
            var type = entry?["type"] is JsonValue t && t.TryGetValue<string>(out var s) ? s : null;
            if (CoreControlApi.IsGroupType(type) && entry?["all"] is JsonArray members)
            {
                foreach (var m in members)
                    if (m is JsonValue v && v.TryGetValue<string>(out var member)) Walk(member);
                return;
            }
            nodes.Add(tag);
        }
        Walk(groupTag);
        return nodes;
    }

    private static async Task<int> DelayAsync(string baseUrl, string secret, string node, string testUrl)
    {
        var url = CoreControlApi.DelayUrl(baseUrl, node, testUrl, SingBoxLatencyTester.DefaultTimeout);
        try
        {
            using var request = CoreControlApi.CreateRequest(HttpMethod.Get, url, secret);
            using var response = await SendAsync(request).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode && CoreControlApi.ReadDelay(body) is int delay) return delay;
            return -1;
        }
        catch (LatencyException)
        {
            return -1;
        }
    }

    private static async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request)
    {
        try
        {
            return await Http.SendAsync(request).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or SocketException or TaskCanceledException)
        {
            throw new LatencyException("控制接口无法访问: " + ex.Message);
        }
    }

    /// <summary>
    /// The control API's base address and secret for a document: the address the core announced when it did, else
    /// the document's "external_controller"; a wildcard host is asked on the loopback address. None without a controller.
    /// </summary>
    internal static (string BaseUrl, string Secret)? ControlApiOf(string document, string? announced)
    {
        JsonObject? api;
        try { api = JsonNode.Parse(document)?["experimental"]?["clash_api"] as JsonObject; }
        catch (JsonException) { return null; }
        var configured = api?["external_controller"] is JsonValue c && c.TryGetValue<string>(out var s) ? s.Trim() : "";
        var secret = api?["secret"] is JsonValue v && v.TryGetValue<string>(out var sec) ? sec.Trim() : "";
        var address = !string.IsNullOrEmpty(announced) ? announced : configured;
        if (string.IsNullOrEmpty(address)) return null;

        int colon = address.LastIndexOf(':');
        if (colon < 0) return null;
        var host = address[..colon].Trim('[', ']');
        var port = address[(colon + 1)..];
        if (host is "" or "0.0.0.0" or "::") host = "127.0.0.1";
        if (host.Contains(':')) host = "[" + host + "]";
        return ("http://" + host + ":" + port, secret);
    }

    private static string ErrorAnswer(string message) => new JsonObject { ["error"] = message }.ToJsonString(AnswerOptions);

    // ---- answers -------------------------------------------------------------------------------------------

    /// <summary>Plugin-side logging goes to the bridge, which writes it to the client's log.</summary>
    private void Log(string message) => Answer("OnLog", Tag + message);

    /// <summary>Delivers a callback as the platform's plugin does: a message to the bridge's object, on the main thread.</summary>
    private void Answer(string method, string? text)
    {
        var target = _objectName;
        Tooll.Post(() => World.SendMessage(target, method, text));
    }
}
