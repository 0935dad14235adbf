using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane;

public sealed partial class DesktopVpnPlugin
{
    /// <summary>The status of a core that was ended because its control API stopped answering after its one restart.</summary>
    public const string UnresponsiveExitStatus = "异常退出(控制接口无响应)";

    /// <summary>
    /// The running tunnel: the document as it was handed over, the one the core runs (without its tun inbound when
    /// the system proxy stands in), and whether the system proxy points at it.
    /// </summary>
    private sealed record RunningTunnel(JsonObject Effective, bool ThroughSystemProxy)
    {
        public string Text => TunnelDocument.Write(Effective);
    }

    private volatile RunningTunnel? _running;

    /// <summary>Why the last start failed (the core's own words where it gave them).</summary>
    public string LastError { get; private set; } = "";
    // The control-API address and mixed port the current process announced (they differ from the document's with port 0).
    private volatile string? _announcedApi;
    private int _announcedMixedPort;
    // Restarts of a core that stopped answering, since the last connect: one is tried, then the core is ended.
    private int _recoveries;

    /// <summary>The configuration file of file mode.</summary>
    private string ConfigFilePath => Path.Combine(CoreFolder, DataManager.GeneratedConfigFileName);

    /// <summary>Where the core runs: <see cref="WorkingDirectory"/>, else the client's data folder.</summary>
    private string CoreFolder => WorkingDirectory ?? Path.Combine(Paths.DataDirectory, DataManager.DataFolderName);

    /// <summary>
    /// The core's log file: the running core's as its document names it, else the one a document without a log
    /// output of its own is given ("core.log" where the core runs).
    /// </summary>
    public string CoreLogPath => _core?.LogFilePath ?? Path.Combine(CoreFolder, CoreLogFileName);

    /// <summary>Gives a document that names no log file the core log, so the log view reads what the core says.</summary>
    private JsonObject WithCoreLog(JsonObject document) => TunnelDocument.WithLogFile(document, Path.Combine(CoreFolder, CoreLogFileName));

    // ---- start and stop ------------------------------------------------------------------------------------

    private async Task<bool> StartTunnelAsync(string document)
    {
        var core = _core;
        if (core == null) return false;
        MoveTo(DesktopPluginState.Starting);
        Interlocked.Exchange(ref _recoveries, 0);
        var previous = _running;

        JsonObject? handed = null;
        try { handed = TunnelDocument.Parse(document); }
        catch (JsonException) { /* the core says what is wrong with it */ }
        var effective = handed;
        bool throughProxy = false;
        if (handed != null && TunnelDocument.HasTun(handed) && PreferSystemProxy)
        {
            effective = TunnelDocument.WithoutTun(handed);
            throughProxy = true;
            Log("使用系统代理模式");
        }
        else if (handed != null && TunnelDocument.HasTun(handed))
        {
            var rights = RightsCheck(core.CorePath);
            if (rights.Allowed)
            {
                Log("使用TUN模式 (" + rights.Reason + ")");
            }
            else
            {
                effective = TunnelDocument.WithoutTun(handed);
                throughProxy = true;
                Log(SystemProxyFallbackText + " (" + rights.Reason + ")");
                Tooll.Post(() => UserNotices.ShowTip(SystemProxyFallbackText));
            }
        }

        if (effective != null) effective = WithCoreLog(effective);
        Traffic.Stop();
        ForgetAnnouncements();
        var text = effective != null ? TunnelDocument.Write(effective) : document;
        var result = await RunDocumentAsync(core, text).ConfigureAwait(false);
        if (!result.Success || !core.IsRunning || effective == null)
        {
            LastError = result.Success ? "核心已退出" : result.Error;
            Log("启动核心失败: " + LastError);
            _running = null;
            if (previous?.ThroughSystemProxy == true) await Proxy.DisableAsync().ConfigureAwait(false);
            MoveTo(DesktopPluginState.Idle);
            return false;
        }

        _running = new RunningTunnel(effective, throughProxy);
        if (throughProxy) await PointSystemProxyAsync(effective).ConfigureAwait(false);
        else if (previous?.ThroughSystemProxy == true) await Proxy.DisableAsync().ConfigureAwait(false);
        StartTraffic();
        MoveTo(DesktopPluginState.Running);
        return true;
    }

    /// <summary>The port of the running core's mixed inbound (as announced where the document leaves it to the core); 0 without a tunnel.</summary>
    public int MixedPort => _running is { } r ? MixedPortOf(r.Effective) : 0;

    private int MixedPortOf(JsonObject effective)
    {
        int port = TunnelDocument.MixedPort(effective) is int p and > 0 ? p : Volatile.Read(ref _announcedMixedPort);
        return port > 0 ? port : TunnelDocument.DefaultMixedPort;
    }

    /// <summary>The document the core runs now (without its tun inbound where the system proxy stands in); empty without a tunnel.</summary>
    public string RunningDocument => _running?.Text ?? "";

    /// <summary>Points the system proxy at the running core's mixed inbound; a failure is said, the tunnel stays.</summary>
    private async Task PointSystemProxyAsync(JsonObject effective)
    {
        int port = MixedPortOf(effective);
        if (await Proxy.EnableAsync(port, ProxyExceptions).ConfigureAwait(false)) return;
        var text = "系统代理设置失败，请手动设置代理 " + Corvane.SystemProxy.LoopbackHost + ":" + port.ToString(CultureInfo.InvariantCulture);
        Log(text);
        Tooll.Post(() => UserNotices.ShowTip(text));
    }

    private Task<CoreResult> RunDocumentAsync(SingboxCore core, string text)
    {
        if (!UseFileMode) return core.ApplyConfigFromMemoryAsync(text);
        try
        {
            var path = ConfigFilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, text);
            return core.ApplyConfigAsync(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Task.FromResult(CoreResult.Fail("写入配置文件失败: " + ex.Message));
        }
    }

    private async Task<bool> StopTunnelAsync()
    {
        var core = _core;
        MoveTo(DesktopPluginState.Stopping);
        Traffic.Stop();
        var result = core == null ? CoreResult.Ok() : await core.StopAsync().ConfigureAwait(false);
        if (!result.Success) Log("停止核心失败: " + result.Error);
        var stopped = _running;
        _running = null;
        // A system proxy of ours (the fallback's, or the one the desktop screen set for its proxy mode) goes back too.
        if (stopped?.ThroughSystemProxy == true || Proxy.IsEnabled) await Proxy.DisableAsync().ConfigureAwait(false);
        bool running = core is { IsRunning: true };
        MoveTo(running ? DesktopPluginState.Running : DesktopPluginState.Idle);
        return !running;
    }

    /// <summary>The core ended without a stop of ours (killed from outside, crashed, exited or ended as unresponsive): the tunnel is down.</summary>
    private void OnCoreExited(SingboxCore core, string status)
    {
        RunningTunnel? ended;
        lock (_gate)
        {
            if (!ReferenceEquals(core, _core) || _state != DesktopPluginState.Running || core.IsRunning) return;
            if (status == "正常退出") return;
            ended = _running;
            _running = null;
        }
        MoveTo(DesktopPluginState.Idle);
        Traffic.Stop();
        Log("核心已退出，退出状态: " + status);
        // A killed core must not leave the desktop pointing at its dead port.
        if (ended?.ThroughSystemProxy == true || Proxy.IsEnabled) _ = Task.Run(Proxy.DisableAsync);
        CoreEnded?.Invoke(status);
        lock (_gate)
        {
            if (!_bridgeToldRunning) return;
            _bridgeToldRunning = false;
            Answer("OnVPNStartResult", "false");
        }
    }

    // ---- switch --------------------------------------------------------------------------------------------

    private async Task<bool> SwitchTunnelAsync(string document, string? selectMember)
    {
        var core = _core;
        var running = _running;
        if (core is not { IsRunning: true } || running == null || _state != DesktopPluginState.Running)
        {
            Log("核心未运行，无法切换");
            return false;
        }
        JsonObject next;
        try { next = TunnelDocument.Parse(document); }
        catch (JsonException ex)
        {
            Log("重载配置失败: 配置格式无效: " + ex.Message + "，保持原配置");
            return false;
        }
        // Where the system proxy stands in for the tunnel, it does so for the new document too.
        if (running.ThroughSystemProxy && TunnelDocument.HasTun(next)) next = TunnelDocument.WithoutTun(next);
        next = WithCoreLog(next);

        MoveTo(DesktopPluginState.Switching);
        var target = TunnelDocument.SelectorTarget(running.Effective, next, selectMember);
        if (target != null)
        {
            if (await SelectOnCoreAsync(running, target).ConfigureAwait(false))
            {
                _running = running with { Effective = TunnelDocument.WithSelected(running.Effective, target) };
                // The running core keeps its secret; requests made with the new document's would be refused.
                var secret = TunnelDocument.Secret(running.Effective);
                Tooll.Post(() => PlayerData.ClashApiSecret = secret);
                MoveTo(DesktopPluginState.Running);
                return true;
            }
            Log("选择器切换未生效，改为重新运行配置");
        }

        var text = TunnelDocument.Write(next);
        var check = await SingboxCore.CheckDocumentAsync(core.CorePath, text, TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        if (!check.Success)
        {
            Log("重载配置失败: " + check.Error + "，保持原配置");
            MoveTo(DesktopPluginState.Running);
            return false;
        }

        Traffic.Stop();
        bool reloaded = UseFileMode && core.ConfigPath.Length > 0
            ? await ReloadFileAsync(core, running, next, text).ConfigureAwait(false)
            : await RestartWithAsync(core, running, next, text).ConfigureAwait(false);
        if (!core.IsRunning)
        {
            // Neither the new document nor the old one runs: the tunnel is lost.
            _running = null;
            Log("恢复原配置失败，核心未运行");
            if (running.ThroughSystemProxy) await Proxy.DisableAsync().ConfigureAwait(false);
            MoveTo(DesktopPluginState.Idle);
            CoreEnded?.Invoke(core.LastExitStatus);
            return false;
        }
        if (reloaded && running.ThroughSystemProxy) await PointSystemProxyAsync(next).ConfigureAwait(false);
        StartTraffic();
        MoveTo(DesktopPluginState.Running);
        return reloaded;
    }

    /// <summary>Memory mode: restart with the new document, read it back; a failure restarts with the old one.</summary>
    private async Task<bool> RestartWithAsync(SingboxCore core, RunningTunnel running, JsonObject next, string text)
    {
        ForgetAnnouncements();
        var result = await RunDocumentAsync(core, text).ConfigureAwait(false);
        if (result.Success && await ConfirmRunsAsync(next).ConfigureAwait(false))
        {
            _running = running with { Effective = next };
            return true;
        }
        Log("重载配置失败: " + (result.Success ? "核心未运行新的配置" : result.Error) + "，恢复原配置");
        ForgetAnnouncements();
        var restored = await RunDocumentAsync(core, running.Text).ConfigureAwait(false);
        if (!restored.Success) Log("恢复原配置失败: " + restored.Error);
        return false;
    }

    /// <summary>File mode: write the file and send SIGHUP; the core swaps once it has checked the file. A file it does not take is put back.</summary>
    private async Task<bool> ReloadFileAsync(SingboxCore core, RunningTunnel running, JsonObject next, string text)
    {
        var path = core.ConfigPath;
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log("重载配置失败: 写入配置文件失败: " + ex.Message + "，保持原配置");
            return false;
        }
        ForgetAnnouncements();
        if (core.SendReload() && await ConfirmRunsAsync(next).ConfigureAwait(false))
        {
            _running = running with { Effective = next };
            return true;
        }
        Log("重载配置失败: 核心未运行新的配置，保持原配置");
        try { AtomicFile.WriteAllText(path, running.Text); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log("恢复配置文件失败: " + ex.Message); }
        return false;
    }

    /// <summary>PUT /proxies/proxy with the member, then GET it back: true only when the core now runs it. Old connections are closed.</summary>
    private async Task<bool> SelectOnCoreAsync(RunningTunnel running, string member)
    {
        if (ControlApiOf(running.Text, _announcedApi) is not { } api) return false;
        var (baseUrl, secret) = api;
        try
        {
            var (status, body) = await CoreControlClient.SelectAsync(baseUrl, secret, VPNConfigHelper.ProxyTag, member, ConfirmTimeout).ConfigureAwait(false);
            if ((int)status is < 200 or > 299)
            {
                Log(string.Format(CultureInfo.InvariantCulture, "切换线路失败: {0} - {1}", (int)status, body));
                return false;
            }
            var now = await CoreControlClient.GetSelectedAsync(baseUrl, secret, VPNConfigHelper.ProxyTag, ConfirmTimeout).ConfigureAwait(false);
            if (now != member)
            {
                Log("切换线路失败: 核心当前选择为 " + (now ?? "无"));
                return false;
            }
            // No connection may go on through the node that was left.
            await CoreControlClient.CloseConnectionsAsync(baseUrl, secret, ConfirmTimeout).ConfigureAwait(false);
            Log("已通过选择器切换到: " + member);
            return true;
        }
        catch (Exception ex) when (ex is CoreApiException || CoreControlClient.IsNoAnswer(ex, CancellationToken.None))
        {
            Log("切换线路失败: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Reads the core's outbounds back until they are the document's (every tag there, the selector on its
    /// default): true once they are, false when the confirmation time passes first.
    /// </summary>
    private async Task<bool> ConfirmRunsAsync(JsonObject document)
    {
        var tags = TunnelDocument.OutboundTags(document);
        var wanted = TunnelDocument.ProxySelector(document)?["default"] is JsonValue d && d.TryGetValue<string>(out var s) ? s : null;
        var text = TunnelDocument.Write(document);
        var deadline = DateTime.UtcNow + ConfirmTimeout;
        while (DateTime.UtcNow < deadline && _core is { IsRunning: true })
        {
            if (ControlApiOf(text, _announcedApi) is { } api)
            {
                var (baseUrl, secret) = api;
                try
                {
                    var proxies = await CoreControlClient.GetProxiesAsync(baseUrl, secret, TimeSpan.FromSeconds(2)).ConfigureAwait(false);
                    bool all = tags.All(t => proxies[t] != null);
                    bool selected = wanted == null || proxies[VPNConfigHelper.ProxyTag]?["now"] is JsonValue n && n.TryGetValue<string>(out var now) && now == wanted;
                    if (all && selected) return true;
                }
                catch (CoreApiException) { /* not up yet, or still the old one */ }
            }
            await Task.Delay(100).ConfigureAwait(false);
        }
        return false;
    }

    private void ForgetAnnouncements()
    {
        _announcedApi = null;
        Volatile.Write(ref _announcedMixedPort, 0);
    }

    private void StartTraffic() => Traffic.Start(() => _running is { } r ? ControlApiOf(r.Text, _announcedApi) : null);

    [GeneratedRegex(@"restful api listening at (\S+)")]
    private static partial Regex ApiListening();

    private void OnCoreOutput(string line)
    {
        var m = ApiListening().Match(line);
        if (m.Success) _announcedApi = m.Groups[1].Value;
        if (line.Contains("inbound/mixed", StringComparison.Ordinal) && TunnelDocument.ListeningPort(line, "inbound/mixed") is int port)
            Volatile.Write(ref _announcedMixedPort, port);
    }

    // ---- a core that stopped answering ---------------------------------------------------------------------

    /// <summary>Whether the running core's control API answers anything within the time-out; null when no tunnel runs.</summary>
    public async Task<bool?> ProbeAsync(TimeSpan timeout)
    {
        var running = _running;
        if (running == null || _core is not { IsRunning: true } || _state != DesktopPluginState.Running) return null;
        if (ControlApiOf(running.Text, _announcedApi) is not { } api) return null;
        return await CoreControlClient.ProbeAsync(api.BaseUrl, timeout).ConfigureAwait(false);
    }

    /// <summary>
    /// The core stopped answering: the first time since the connect it is killed and started again with the same
    /// document; after that it is ended with <see cref="UnresponsiveExitStatus"/>, reported as every other end.
    /// </summary>
    public Task RecoverAsync() => Enqueue(async () =>
    {
        var core = _core;
        var running = _running;
        if (core is not { IsRunning: true } || running == null || _state != DesktopPluginState.Running) return false;
        if (Interlocked.Increment(ref _recoveries) > 1)
        {
            Log("核心重启后控制接口仍无响应，结束核心");
            core.KillUnresponsive(UnresponsiveExitStatus);
            return false;
        }
        Log("核心控制接口无响应，重启核心");
        MoveTo(DesktopPluginState.Starting);
        Traffic.Stop();
        core.ForceKill();
        ForgetAnnouncements();
        var result = await RunDocumentAsync(core, running.Text).ConfigureAwait(false);
        if (!result.Success || !core.IsRunning)
        {
            Log("重启核心失败: " + result.Error);
            _running = null;
            if (running.ThroughSystemProxy) await Proxy.DisableAsync().ConfigureAwait(false);
            MoveTo(DesktopPluginState.Idle);
            CoreEnded?.Invoke(string.IsNullOrEmpty(core.LastExitStatus) ? UnresponsiveExitStatus : core.LastExitStatus);
            TellBridge(false, always: false);
            return false;
        }
        StartTraffic();
        MoveTo(DesktopPluginState.Running);
        return true;
    });
}
