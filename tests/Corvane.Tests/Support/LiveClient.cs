using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Corvane.Tests.Support;

/// <summary>
/// The client executable running as a child process: its standard error collected line by line, its peak memory
/// sampled, and ended with SIGTERM as a user's shell would.
/// </summary>
public sealed class LiveClient : IDisposable
{
    private readonly ConcurrentQueue<string> _err = new();
    private long _peakResidentKiB;

    public LiveClient(ProcessStartInfo start)
    {
        Process = Process.Start(start)!;
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) _err.Enqueue(e.Data); };
        Process.OutputDataReceived += (_, _) => { };
        Process.BeginErrorReadLine();
        Process.BeginOutputReadLine();
    }

    /// <summary>
    /// A client pointed at a tenant's account server (through a TenantConfig resource in its own resources folder),
    /// with the remembered account <paramref name="user"/> stored in its data directory the earlier plain way.
    /// </summary>
    public static LiveClient SignedInTo(string root, int accountPort, string user, string password, params string[] args)
    {
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(data, "SingBox"));
        File.WriteAllText(Path.Combine(data, "SingBox", "user_credentials.dat"), user + "|" + password);
        var resources = Path.Combine(root, "resources");
        Directory.CreateDirectory(resources);
        File.WriteAllText(Path.Combine(resources, "TenantConfig.json"),
            "{ \"productName\": \"Corvane\", \"ip\": \"127.0.0.1\", \"port\": " + accountPort.ToString(CultureInfo.InvariantCulture) + ", \"domainNames\": [] }");
        var psi = AppProcess.StartInfo(data, args, new Dictionary<string, string?>
        {
            ["CORVANE_RESOURCES_DIR"] = resources,
            ["CORVANE_KEY_DIR"] = Path.Combine(root, "keys"),
            ["XDG_RUNTIME_DIR"] = root,
        });
        return new LiveClient(psi);
    }

    public Process Process { get; }

    public string[] Lines => _err.ToArray();

    public string Err => string.Join("\n", _err);

    public int Count(string text) => _err.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until the condition holds, sampling the memory meanwhile; false when the time ran out or the client ended.</summary>
    public bool WaitFor(Func<bool> condition, int ms = 30_000)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            SampleMemory();
            if (watch.ElapsedMilliseconds > ms || Process.HasExited) return condition();
            Thread.Sleep(20);
        }
        SampleMemory();
        return true;
    }

    public bool WaitForLine(string text, int ms = 30_000) => WaitFor(() => Count(text) > 0, ms);

    /// <summary>The largest resident set the process has had (Linux: VmHWM), in KiB; 0 where it cannot be read.</summary>
    public long PeakResidentKiB
    {
        get
        {
            SampleMemory();
            return Interlocked.Read(ref _peakResidentKiB);
        }
    }

    private void SampleMemory()
    {
        try
        {
            if (Process.HasExited) return;
            foreach (var line in File.ReadLines($"/proc/{Process.Id}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kib = long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                if (kib > Interlocked.Read(ref _peakResidentKiB)) Interlocked.Exchange(ref _peakResidentKiB, kib);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException) { }
    }

    /// <summary>Sends SIGTERM and returns how long the process took to end (null when it outlived <paramref name="limitMs"/>).</summary>
    public TimeSpan? Terminate(int limitMs)
    {
        SampleMemory();
        var watch = Stopwatch.StartNew();
        using (var kill = Process.Start(new ProcessStartInfo("kill", "-TERM " + Process.Id.ToString(CultureInfo.InvariantCulture)) { UseShellExecute = false })!)
            kill.WaitForExit();
        return Process.WaitForExit(limitMs) ? watch.Elapsed : null;
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited) Process.Kill(true);
            Process.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
