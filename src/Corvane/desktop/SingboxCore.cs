using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane;

/// <summary>Where a core process is in its life; <see cref="SingboxCore"/> changes it in one place, which logs each move.</summary>
public enum CoreProcessState
{
    /// <summary>No process (never started, stopped, or ended).</summary>
    Stopped,
    /// <summary>The process runs and has not yet said that its services run.</summary>
    Starting,
    /// <summary>The core said it runs (or the confirmation time passed).</summary>
    Running,
    /// <summary>The client asked it to end; its exit is a requested one.</summary>
    Stopping,
}

/// <summary>
/// One proxy core child process: started with a configuration file ("run -c FILE") or with the document on
/// standard input ("run -c stdin"), stopped with SIGTERM and, after a grace time, killed. Its end is classified as
/// a requested stop, an external close or the core's own exit. Starting, stopping and applying are awaited one at
/// a time; they never need the main thread (so a blocking <see cref="Dispose"/> there cannot hang), and the exit
/// handler runs on the runtime's process-monitoring thread. The core dies with the client (<see cref="CoreGuard"/>),
/// and a start first stops a core that an earlier, killed client left running (<see cref="CorePidFile"/>). Its
/// waits read <see cref="Clock"/>, so tests can advance time instead of waiting it out.
/// </summary>
public sealed class SingboxCore : IDisposable
{
    private const string Tag = "[SingboxCore]";

    /// <summary>The config name that makes the core read its document from standard input.</summary>
    public const string StdinSource = "stdin";

    /// <summary>The line the core writes once every service runs.</summary>
    public const string StartedMarker = "sing-box started";

    /// <summary>How long a start waits for the core to report it runs, or to fail, before counting it as started.</summary>
    internal static TimeSpan StartConfirmTimeout = TimeSpan.FromSeconds(15);

    // While a core starts: how often its log file and control API are looked at, and how long one probe may take.
    private static readonly TimeSpan StartPollInterval = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan StartProbeTimeout = TimeSpan.FromMilliseconds(500);
    // While it runs: how often its log file is read for new lines.
    private static readonly TimeSpan LogPollInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>How long a stop waits for the core to leave after SIGTERM before killing it.</summary>
    internal static int StopGraceMs = 5000;

    private const int OutputLinesKept = 200;

    private static readonly string[] VersionArguments = { "version" };
    private readonly string _corePath;
    private string _configPath = "";
    private string _configJson = "";
    private bool _useMemory;

    /// <summary>Lines with which a core says that a signal asked it to close (the stand-in writes this one).</summary>
    internal static readonly string[] SignalClosingMarkers = { "sing-box stopping" };

    private readonly object _gate = new();
    private Process? _process;
    private StreamWriter? _stdinWriter;
    private uint _processId;
    private Process? _handledProcess;
    private volatile CoreProcessState _state = CoreProcessState.Stopped;
    private volatile bool _isExternalExit;
    // The core said it runs; only after that does a close it announces count as one from outside.
    private volatile bool _confirmed;
    private string _pidDirectory = "";
    // The status the next exit gets instead of its classification (a core the client ended as unresponsive).
    private volatile string? _exitStatusOverride;

    private readonly ConcurrentQueue<string> _output = new();
    // The current process's log file (when its document names one) and the reading of it while the core runs.
    private volatile CoreLogTail? _logTail;
    private Timer? _logTimer;
    private volatile CoreReadiness? _readiness;

    /// <summary>File mode: the core runs the configuration file at <paramref name="configPath"/>.</summary>
    public SingboxCore(string corePath, string configPath)
    {
        _corePath = corePath;
        _configPath = configPath;
    }

    /// <summary>Memory mode (when <paramref name="useMemory"/>): the configuration text goes to the core's standard input.</summary>
    public SingboxCore(string corePath, string configJson, bool useMemory)
    {
        _corePath = corePath;
        if (useMemory) _configJson = configJson;
        else _configPath = configJson;
        _useMemory = useMemory;
    }

    /// <summary>A process is there: starting, running or stopping.</summary>
    public bool IsRunning => _state != CoreProcessState.Stopped;

    /// <summary>Where the process is in its life.</summary>
    public CoreProcessState State => _state;

    /// <summary>The clock the wrapper's waits read (confirmation, grace times, restart pauses).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>How this wrapper ties the core to the client; default: what <see cref="CoreGuard.WrappingFor"/> picks.</summary>
    public CoreGuard.Wrapping? Wrapping { get; set; }

    // A requested stop: the exit that follows is a normal one.
    private bool _isNormalExit => _state == CoreProcessState.Stopping;

    /// <summary>The one place the state changes; every move is logged.</summary>
    private void MoveTo(CoreProcessState next)
    {
        var previous = _state;
        if (previous == next) return;
        _state = next;
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, Tag + " 状态: {0} -> {1} (进程ID: {2})", previous, next, _processId));
    }

    /// <summary>The core program this wrapper starts.</summary>
    public string CorePath => _corePath;

    /// <summary>The process id of the running (or last) core; 0 before the first start.</summary>
    public uint ProcessId => _processId;

    /// <summary>Where the core runs; default: the configuration file's folder, or the client's data folder in memory mode.</summary>
    public string? WorkingDirectory { get; set; }

    /// <summary>The status of the last exit ("正常退出", "被外部关闭", ...); empty before one.</summary>
    public string LastExitStatus { get; private set; } = "";

    /// <summary>Raised on the process-monitoring thread with the exit status when the core has ended.</summary>
    public event Action<string>? Exited;

    /// <summary>Raised on a pool thread for every line the core writes (standard output and error).</summary>
    public event Action<string>? OutputReceived;

    /// <summary>The newest lines the core wrote (on its standard output and error, and in its log file).</summary>
    public IReadOnlyList<string> RecentOutput => _output.ToArray();

    /// <summary>The file the running (or last) core writes its log to, as its document says; null when it logs to standard error.</summary>
    public string? LogFilePath => _logTail?.Path;

    // ---- start ---------------------------------------------------------------------------------------------

    /// <summary>Starts the core with the configuration file after checking that it holds a JSON object.</summary>
    public async Task<CoreResult> StartWithFileAsync()
    {
        if (!IsDesktopPlatform()) return CoreResult.Fail("不支持的平台");
        var path = _configPath;
        try
        {
            if (!File.Exists(path)) return CoreResult.Fail("配置文件不存在: " + path);
            var text = await File.ReadAllTextAsync(path).ConfigureAwait(false);
            if (string.IsNullOrWhiteSpace(text)) return CoreResult.Fail("配置文件为空: " + path);
            if (!IsJsonObject(text)) return CoreResult.Fail("配置文件格式无效: " + path);
        }
        catch (Exception ex)
        {
            return CoreResult.Fail("配置文件验证失败: " + ex.Message);
        }

        Tooll.Log("启动核心(文件模式),配置路径: " + path);
        try
        {
            return await LaunchAsync(new[] { "run", "-c", path }, stdin: null,
                WorkingDirectory ?? Path.GetDirectoryName(Path.GetFullPath(path)), await File.ReadAllTextAsync(path).ConfigureAwait(false)).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + " 文件模式启动异常: " + ex.Message + "\n" + ex.StackTrace);
            return CoreResult.Fail("启动异常: " + ex.Message);
        }
    }

    /// <summary>Starts the core with the configuration text handed over on its standard input.</summary>
    public async Task<CoreResult> StartWithStdinAsync()
    {
        if (!IsDesktopPlatform()) return CoreResult.Fail("不支持的平台");
        var json = _configJson;
        if (string.IsNullOrWhiteSpace(json)) return CoreResult.Fail("内存配置JSON为空");
        try
        {
            if (!IsJsonObject(json)) return CoreResult.Fail("内存配置JSON格式无效");
        }
        catch (Exception ex)
        {
            return CoreResult.Fail("内存配置JSON验证失败: " + ex.Message);
        }

        Tooll.Log("启动核心(stdin模式),配置从内存传递");
        try
        {
            return await LaunchAsync(new[] { "run", "-c", StdinSource }, json,
                WorkingDirectory ?? Path.Combine(Paths.DataDirectory, DataManager.DataFolderName), json).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + " stdin模式启动异常: " + ex.Message + "\n" + ex.StackTrace);
            return CoreResult.Fail("启动异常: " + ex.Message);
        }
    }

    /// <summary>The start used by restart and apply: memory mode when the wrapper holds text, else file mode.</summary>
    public Task<CoreResult> StartAsync()
    {
        if (!IsDesktopPlatform()) return Task.FromResult(CoreResult.Fail(""));
        return _useMemory ? StartWithStdinAsync() : StartWithFileAsync();
    }

    /// <summary>
    /// Starts the process and waits until it serves, ends (the start failed with its message), or the confirmation
    /// time passes (then it counts as started). It serves once it writes its start line (on its standard streams
    /// or in the log file its document names) or once its control API answers with every fixed inbound port
    /// bound, whichever comes first: a core that logs to a file, or only warnings, is confirmed as soon as it works.
    /// </summary>
    private async Task<CoreResult> LaunchAsync(string[] arguments, string? stdin, string? workingDirectory, string? document)
    {
        if (IsRunning) return CoreResult.Fail("核心已在运行");
        if (!CoreLocator.RunsThroughHost(_corePath)) SetExecutablePermission(_corePath);

        var psi = CoreLocator.StartInfo(_corePath, arguments);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = stdin != null;
        psi.StandardOutputEncoding = Encoding.UTF8;
        psi.StandardErrorEncoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(workingDirectory))
        {
            Directory.CreateDirectory(workingDirectory);
            psi.WorkingDirectory = workingDirectory;
        }
        CoreGuard.Wrap(psi, Wrapping ?? CoreGuard.WrappingFor(psi.FileName));

        // A core an earlier client left behind would hold the ports this one needs.
        _pidDirectory = workingDirectory ?? Path.Combine(Paths.DataDirectory, DataManager.DataFolderName);
        CorePidFile.StopLeftovers(_pidDirectory, _corePath);

        // What this run writes to its log file is read from the file's present end on.
        var readiness = CoreReadiness.From(document, workingDirectory ?? Environment.CurrentDirectory);
        CoreLogTail? tail = null;
        if (readiness.LogFile != null)
        {
            CoreLogTail.RotateIfLarge(readiness.LogFile);
            tail = CoreLogTail.FromEnd(readiness.LogFile);
        }

        var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var started = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) => OnOutput(e.Data, started);
        process.ErrorDataReceived += (_, e) => OnOutput(e.Data, started);
        process.Exited += (_, _) =>
        {
            // Classify first: that reads the core's last lines, which a failed start reports.
            OnProcessExited(process);
            started.TrySetResult(false);
        };

        lock (_gate)
        {
            StopLogTimer();
            _output.Clear();
            _readiness = readiness;
            _logTail = tail;
            _isExternalExit = false;
            _exitStatusOverride = null;
            _confirmed = false;
            _handledProcess = null;
            _process = process;
            if (!CoreGuard.Start(process))
            {
                _process = null;
                process.Dispose();
                return CoreResult.Fail("启动异常: 进程未启动");
            }
            _processId = (uint)process.Id;
            MoveTo(CoreProcessState.Starting);
            // Inside the lock: a core that ends at once is disposed by the exit handler, which takes this lock
            // first, so the reads have begun before it can go.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        CorePidFile.Record(_pidDirectory, process.Id);

        if (stdin != null)
        {
            try
            {
                _stdinWriter = process.StandardInput;
                await _stdinWriter.WriteAsync(stdin).ConfigureAwait(false);
                await _stdinWriter.FlushAsync().ConfigureAwait(false);
            }
            catch (IOException ex)
            {
                // The core ended before reading everything; its own message says why.
                Tooll.LogWarning(Tag + " 写入核心标准输入失败: " + ex.Message);
            }
            finally
            {
                // The core reads the document to the end of its input.
                try { _stdinWriter?.Close(); } catch (IOException) { }
                _stdinWriter = null;
            }
        }

        using var watchEnd = new CancellationTokenSource();
        var watch = WatchStartAsync(process, readiness, tail, started, watchEnd.Token);
        var confirmed = await Task.WhenAny(started.Task, Task.Delay(StartConfirmTimeout, Clock)).ConfigureAwait(false) == started.Task;
        await watchEnd.CancelAsync().ConfigureAwait(false);
        try { await watch.ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        if (confirmed && !started.Task.Result)
        {
            var message = FatalMessage();
            Tooll.LogError(Tag + " 核心启动失败: " + message);
            return CoreResult.Fail("核心启动失败: " + message);
        }
        if (!confirmed) Tooll.LogWarning(Tag + " 未等到核心的启动完成信息，按已启动处理");
        lock (_gate)
        {
            if (ReferenceEquals(process, _process) && _state == CoreProcessState.Starting) MoveTo(CoreProcessState.Running);
            // The core's later lines in its file (a reload's announcements, its last words) are read as they come.
            if (tail != null && ReferenceEquals(process, _process) && _state != CoreProcessState.Stopped)
                _logTimer = new Timer(_ => ReadLog(tail, started), null, LogPollInterval, LogPollInterval);
        }
        Tooll.Log(Tag + " Sing-box核心已启动，进程ID: " + _processId);
        return CoreResult.Ok();
    }

    /// <summary>
    /// Until the start is settled: the new lines of the core's log file are taken as its output (the start line
    /// among them), and the control API is asked whether the core serves.
    /// </summary>
    private async Task WatchStartAsync(Process process, CoreReadiness readiness, CoreLogTail? tail, TaskCompletionSource<bool> started, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested && !started.Task.IsCompleted)
        {
            if (tail != null) ReadLog(tail, started);
            if (started.Task.IsCompleted || HasExited(process)) return;
            if (await readiness.ServesAsync(StartProbeTimeout, stop).ConfigureAwait(false) && !HasExited(process))
            {
                _confirmed = true;
                if (started.TrySetResult(true)) Tooll.Log(Tag + " 核心控制接口已响应，核心已就绪");
                return;
            }
            await Task.Delay(StartPollInterval, stop).ConfigureAwait(false);
        }
    }

    private void ReadLog(CoreLogTail tail, TaskCompletionSource<bool>? started)
    {
        foreach (var line in tail.ReadNew()) OnOutput(line, started);
    }

    private void StopLogTimer()
    {
        var timer = Interlocked.Exchange(ref _logTimer, null);
        timer?.Dispose();
    }

    private void OnOutput(string? line, TaskCompletionSource<bool>? started)
    {
        if (line == null) return;
        _output.Enqueue(line);
        while (_output.Count > OutputLinesKept) _output.TryDequeue(out _);
        Tooll.Log("[sing-box] " + line, false);
        _readiness?.Observe(line);
        if (started != null && line.Contains(StartedMarker, StringComparison.Ordinal))
        {
            _confirmed = true;
            started.TrySetResult(true);
        }
        OutputReceived?.Invoke(line);
    }

    /// <summary>The core's last fatal message without its level prefix, else its last line, else a general text.</summary>
    private string FatalMessage()
    {
        var lines = _output.ToArray();
        var fatal = lines.LastOrDefault(l => l.StartsWith("FATAL", StringComparison.Ordinal));
        if (fatal != null)
        {
            var end = fatal.IndexOf("] ", StringComparison.Ordinal);
            return end >= 0 ? fatal[(end + 2)..] : fatal;
        }
        return lines.LastOrDefault(l => !string.IsNullOrWhiteSpace(l)) ?? "核心进程已退出";
    }

    // ---- stop ----------------------------------------------------------------------------------------------

    /// <summary>Asks the core to end with SIGTERM; after the grace time it is killed.</summary>
    public async Task<CoreResult> StopAsync()
    {
        if (!IsRunning) return CoreResult.Ok("核心未运行");
        try
        {
            Process? process;
            lock (_gate)
            {
                process = _process;
                MoveTo(CoreProcessState.Stopping);
            }
            if (process != null && !HasExited(process)) SendTerminate(process.Id);

            bool exited = process == null || await WaitForExitAsync(process, TimeSpan.FromMilliseconds(StopGraceMs)).ConfigureAwait(false);
            if (exited)
            {
                Tooll.Log(Tag + " sing-box 优雅退出（SIGTERM）");
                if (process != null) OnProcessExited(process);
            }
            else
            {
                Tooll.LogWarning(Tag + " 优雅退出超时，强制 Kill 进程");
                ForceKill();
            }
            lock (_gate) MoveTo(CoreProcessState.Stopped);
            Tooll.Log(Tag + " Sing-box核心已停止");
            return CoreResult.Ok();
        }
        catch (Exception ex)
        {
            return CoreResult.Fail("停止核心异常: " + ex.Message);
        }
    }

    /// <summary>Runs "/bin/kill -TERM pid" (no shell), waiting at most a second for it.</summary>
    private static void SendTerminate(int pid)
    {
        try
        {
            SignalSender.Send(pid, "TERM");
            Tooll.Log(Tag + " 已发送 SIGTERM 信号");
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + " 发送 SIGTERM 失败: " + ex.Message);
        }
    }

    /// <summary>
    /// Asks a core started with a file to read it again (SIGHUP): the core checks the new document and swaps to it,
    /// or keeps the one it runs. False when no core runs, it reads its document from standard input, or the
    /// signal could not be sent. Whether the core took the new document is for the caller to read back.
    /// </summary>
    public bool SendReload()
    {
        var process = _process;
        if (_state != CoreProcessState.Running || _useMemory || process == null || HasExited(process) || OperatingSystem.IsWindows()) return false;
        try
        {
            bool sent = SignalSender.Send(process.Id, "HUP");
            if (sent) Tooll.Log(Tag + " 已发送 SIGHUP 信号，核心重新读取配置文件");
            return sent;
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + " 发送 SIGHUP 失败: " + ex.Message);
            return false;
        }
    }

    /// <summary>The configuration file a file-mode core runs (empty in memory mode).</summary>
    public string ConfigPath => _useMemory ? "" : _configPath;

    /// <summary>
    /// Has the core program check a document without running it ("check -c stdin"): success, or the core's reason
    /// for refusing it. Nothing that runs is touched.
    /// </summary>
    public static async Task<CoreResult> CheckDocumentAsync(string corePath, string document, TimeSpan timeout)
    {
        try
        {
            var psi = CoreLocator.StartInfo(corePath, new[] { "check", "-c", StdinSource });
            psi.RedirectStandardInput = true;
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
            psi.StandardErrorEncoding = Encoding.UTF8;
            using var process = Process.Start(psi) ?? throw new InvalidOperationException("进程未启动");
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            try
            {
                await process.StandardInput.WriteAsync(document).ConfigureAwait(false);
                process.StandardInput.Close();
            }
            catch (IOException) { }
            using var limit = new CancellationTokenSource(timeout);
            try { await process.WaitForExitAsync(limit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return CoreResult.Fail("配置检查超时");
            }
            var text = await errors.ConfigureAwait(false) + await output.ConfigureAwait(false);
            if (process.ExitCode == 0) return CoreResult.Ok();
            var fatal = text.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith("FATAL", StringComparison.Ordinal))
                        ?? text.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.Length > 0) ?? "退出代码 " + process.ExitCode;
            int end = fatal.IndexOf("] ", StringComparison.Ordinal);
            return CoreResult.Fail(end >= 0 && fatal.StartsWith("FATAL", StringComparison.Ordinal) ? fatal[(end + 2)..] : fatal);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return CoreResult.Fail("配置检查失败: " + ex.Message);
        }
    }

    /// <summary>Kills the running core, cleans up what it leaves of the tunnel and releases the process.</summary>
    public void ForceKill()
    {
        if (!IsRunning) return;
        Process? process;
        lock (_gate)
        {
            process = _process;
            // A kill is the client's own decision: its exit is a requested one.
            MoveTo(CoreProcessState.Stopping);
        }
        if (process != null)
        {
            try
            {
                if (!HasExited(process)) process.Kill(entireProcessTree: true);
                if (WaitForExitAsync(process, TimeSpan.FromMilliseconds(1000)).GetAwaiter().GetResult()) OnProcessExited(process);
                else Release(process);
            }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
            {
                Tooll.LogWarning(Tag + " 强制终止进程失败: " + ex.Message);
                Release(process);
            }
        }
        lock (_gate) MoveTo(CoreProcessState.Stopped);
        TunHelper.CleanupTunInterface();
        Tooll.Log(Tag + " 强制终止进程（已清理句柄）");
    }

    /// <summary>
    /// Kills a core that has stopped answering. Unlike a stop this is not a requested exit: the exit is reported
    /// with <paramref name="exitStatus"/> through the usual exit handling and <see cref="Exited"/>.
    /// </summary>
    public void KillUnresponsive(string exitStatus)
    {
        var process = _process;
        if (!IsRunning || process == null) return;
        _exitStatusOverride = exitStatus;
        try
        {
            if (!HasExited(process)) process.Kill(entireProcessTree: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            Tooll.LogWarning(Tag + " 强制终止进程失败: " + ex.Message);
        }
        if (WaitForExitAsync(process, TimeSpan.FromMilliseconds(1000)).GetAwaiter().GetResult()) OnProcessExited(process);
        TunHelper.CleanupTunInterface();
    }

    /// <summary>True once the running process said its services run ("sing-box started").</summary>
    public bool StartConfirmed => _confirmed;

    // ---- restart and apply ---------------------------------------------------------------------------------

    /// <summary>Stops, pauses a second and starts again, up to three times with half a second between tries.</summary>
    public async Task<CoreResult> RestartAsync()
    {
        var stopped = await StopAsync().ConfigureAwait(false);
        if (!stopped.Success) return stopped;
        await Task.Delay(TimeSpan.FromMilliseconds(1000), Clock).ConfigureAwait(false);
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            var result = await StartAsync().ConfigureAwait(false);
            if (result.Success) return result;
            Tooll.LogWarning(Tag + " 第 " + attempt.ToString(CultureInfo.InvariantCulture) + " 次启动失败: " + result.Error);
            if (attempt < 3) await Task.Delay(TimeSpan.FromMilliseconds(500), Clock).ConfigureAwait(false);
        }
        return CoreResult.Fail("启动失败，已重试");
    }

    /// <summary>Runs the configuration file at <paramref name="newConfigPath"/>: restarts a running core, starts a stopped one.</summary>
    public Task<CoreResult> ApplyConfigAsync(string newConfigPath)
    {
        if (string.IsNullOrEmpty(newConfigPath) || !File.Exists(newConfigPath))
            return Task.FromResult(CoreResult.Fail("新配置文件不存在: " + newConfigPath));
        _configPath = newConfigPath;
        _useMemory = false;
        return IsRunning ? RestartAsync() : StartAsync();
    }

    /// <summary>Runs the configuration text (memory mode): restarts a running core, starts a stopped one.</summary>
    public Task<CoreResult> ApplyConfigFromMemoryAsync(string newConfigJson)
    {
        if (string.IsNullOrWhiteSpace(newConfigJson)) return Task.FromResult(CoreResult.Fail("内存配置JSON为空"));
        _configJson = newConfigJson;
        _useMemory = true;
        return IsRunning ? RestartAsync() : StartAsync();
    }

    // ---- exit classification -------------------------------------------------------------------------------

    /// <summary>
    /// Classifies and logs the end of the wrapper's current process, once: a requested stop, an external close
    /// (ended by a signal the client did not send, or closed at such a signal's request) or the core's own exit
    /// with its code.
    /// </summary>
    private void OnProcessExited(Process process)
    {
        string status;
        try
        {
            lock (_gate)
            {
                if (!ReferenceEquals(process, _process) || ReferenceEquals(process, _handledProcess)) return;
                if (!HasExited(process)) return;
                _handledProcess = process;
                // The rest of the core's output (its last words) arrives after the exit itself; those it wrote to
                // its log file are read now.
                process.WaitForExit();
                StopLogTimer();
                if (_logTail is { } tail) ReadLog(tail, null);
                int code = process.ExitCode;
                bool normal = _isNormalExit;
                if (!normal && (EndedBySignal(code) || code == 0 && ClosedAtASignal())) _isExternalExit = true;
                status = _exitStatusOverride is { } forced && !normal ? forced
                    : normal ? "正常退出"
                    : _isExternalExit ? "被外部关闭"
                    : code != 0 ? string.Format(CultureInfo.InvariantCulture, "异常退出(退出代码: {0})", code)
                    : string.Format(CultureInfo.InvariantCulture, "自动退出(退出代码: {0})", code);
                LastExitStatus = status;
                Tooll.LogWarning(string.Format(CultureInfo.InvariantCulture, Tag + " Sing-box核心已退出，退出状态: {0}，时间: {1}",
                    status, DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)));
                _isExternalExit = false;
                _exitStatusOverride = null;
                MoveTo(CoreProcessState.Stopped);
                CorePidFile.Remove(_pidDirectory, process.Id);
                Release(process);
            }
        }
        catch (Exception ex)
        {
            Tooll.LogError(Tag + " 进程退出事件处理异常: " + ex.Message);
            return;
        }
        Exited?.Invoke(status);
    }

    /// <summary>
    /// True when a core that had said it runs wrote, at its end, that a signal asked it to close: the core catches
    /// SIGTERM and SIGINT and ends with code 0, so its words are what tell such a close from an exit of its own.
    /// </summary>
    private bool ClosedAtASignal()
        => _confirmed && _output.ToArray().Any(l => SignalClosingMarkers.Any(m => l.Contains(m, StringComparison.Ordinal)));

    /// <summary>
    /// True when the exit code says a signal ended the process that people and service managers use to close a
    /// program (SIGHUP, SIGINT, SIGQUIT, SIGKILL, SIGTERM; the runtime reports 128 + the signal). A crash signal
    /// (SIGSEGV, SIGABRT, ...) stays an abnormal exit.
    /// </summary>
    internal static bool EndedBySignal(int exitCode)
        => !OperatingSystem.IsWindows() && exitCode is 128 + 1 or 128 + 2 or 128 + 3 or 128 + 9 or 128 + 15;

    private void Release(Process process)
    {
        lock (_gate)
        {
            if (ReferenceEquals(process, _process))
            {
                _process = null;
                StopLogTimer();
            }
        }
        try { process.Dispose(); } catch (InvalidOperationException) { }
    }

    // ---- other operations ----------------------------------------------------------------------------------

    /// <summary>Runs the core's "version" command; "已获取" when it ended within 5 seconds, else "未知".</summary>
    public Task<string> GetVersionAsync() => Task.Run(async () =>
    {
        try
        {
            var psi = CoreLocator.StartInfo(_corePath, VersionArguments);
            psi.RedirectStandardOutput = true;
            using var process = Process.Start(psi);
            if (process == null) return "未知";
            process.OutputDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            if (await WaitForExitAsync(process, TimeSpan.FromMilliseconds(5000)).ConfigureAwait(false)) return "已获取";
            try { process.Kill(); } catch (InvalidOperationException) { }
            return "未知";
        }
        catch (Exception ex)
        {
            Tooll.LogWarning(Tag + " 获取核心版本失败: " + ex.Message);
            return "未知";
        }
    });

    /// <summary>Stops the core (failures ignored) and releases the process.</summary>
    public void Dispose()
    {
        try { StopAsync().GetAwaiter().GetResult(); } catch (Exception) { }
        var process = _process;
        if (process != null)
        {
            try { if (!HasExited(process)) process.Kill(entireProcessTree: true); } catch (Exception) { }
            Release(process);
        }
        lock (_gate) MoveTo(CoreProcessState.Stopped);
    }

    /// <summary>Makes the core program executable for its owner where files carry such a mode. Always true.</summary>
    public bool SetExecutablePermission(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return true;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & UnixFileMode.UserExecute) == 0) File.SetUnixFileMode(path, mode | UnixFileMode.UserExecute);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Tooll.LogWarning(Tag + " 设置核心可执行权限失败: " + ex.Message);
        }
        return true;
    }

    /// <summary>"Windows", "Linux", "macOS", or "Unknown" where no desktop core runs.</summary>
    public string GetPlatformName()
        => OperatingSystem.IsWindows() ? "Windows"
            : OperatingSystem.IsLinux() ? "Linux"
            : OperatingSystem.IsMacOS() ? "macOS"
            : "Unknown";

    private static bool IsDesktopPlatform()
        => OperatingSystem.IsWindows() || OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD();

    private static bool IsJsonObject(string text)
    {
        try
        {
            return JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) is JsonObject;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static bool HasExited(Process process)
    {
        try { return process.HasExited; }
        catch (InvalidOperationException) { return true; }
    }

    private async Task<bool> WaitForExitAsync(Process process, TimeSpan limit)
    {
        try
        {
            await process.WaitForExitAsync().WaitAsync(limit, Clock).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return true;
        }
    }
}
