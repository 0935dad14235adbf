using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using System.Globalization;

namespace Corvane.Tests.CoreStub;

/// <summary>The built stand-in core as a real child process, with its standard error kept line by line.</summary>
internal sealed partial class StubProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    /// <summary>
    /// Released once per queued line. Scanning the queue takes no permits, so a wait may return at
    /// once for a line already seen; that costs one more scan.
    /// </summary>
    private readonly SemaphoreSlim _lineArrived = new(0);

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "Corvane.CoreStub.dll");

    private StubProcess(Process process)
    {
        _process = process;
        // The handler is attached before reading begins, so no early line is lost. Null data marks
        // the end of the stream. The line is queued before the release, so a woken waiter finds
        // it.
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            _lines.Enqueue(e.Data);
            _lineArrived.Release();
        };
        _process.BeginErrorReadLine();
    }

    public static StubProcess Start(string? stdin, params string[] args)
    {
        var dotnet = CoreLocator.DotnetHost();
        var psi = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin != null,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var stub = new StubProcess(Process.Start(psi)!);
        if (stdin != null)
        {
            stub._process.StandardInput.Write(stdin);
            // Closing the pipe gives the child end-of-file; a child reading its input to the end
            // would otherwise hang.
            stub._process.StandardInput.Close();
        }
        return stub;
    }

    /// <summary>Runs to the end: exit code, standard output, standard error.</summary>
    public static async Task<(int Code, string Out, string Err)> RunAsync(params string[] args)
    {
        using var stub = Start(null, args);
        // Output is drained before the exit is awaited, since a child blocked on a full pipe would
        // not end.
        var output = await stub._process.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        var code = await stub.WaitForExitAsync();
        return (code, output, string.Join("\n", stub.Lines));
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public int Id => _process.Id;

    /// <summary>Waits for a standard-error line matching <paramref name="pattern"/> and returns its match.</summary>
    public async Task<Match> WaitForLineAsync(Regex pattern, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            foreach (var line in _lines)
                if (pattern.Match(line) is { Success: true } m) return m;
            var left = deadline - DateTime.UtcNow;
            // The && binds tighter than the ||: past the deadline this fails at once, while an
            // exited process gets 200 ms for lines still in the pipe.
            if (left <= TimeSpan.Zero || _process.HasExited && !await _lineArrived.WaitAsync(200))
                throw new Xunit.Sdk.XunitException($"no line matching {pattern}; stderr:\n{string.Join("\n", _lines)}");
            await _lineArrived.WaitAsync(left);
        }
    }

    /// <summary>The loopback port the stub reports for a listener, e.g. "clash api" or "inbound/mixed[mixed-in]".</summary>
    public async Task<int> PortOfAsync(string listener)
    {
        // The name is escaped because brackets, as in "inbound/mixed[mixed-in]", would otherwise
        // be read as a character class.
        var m = await WaitForLineAsync(new Regex(Regex.Escape(listener) + @".* listening at 127\.0\.0\.1:(\d+)"));
        return int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Sends a signal the way the desktop host stops its core: through kill(1).</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-{name} {_process.Id}") { UseShellExecute = false })!;
        Assert.True(kill.WaitForExit(10_000) && kill.ExitCode == 0);
    }

    public async Task<int> WaitForExitAsync(double seconds = 30)
    {
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(seconds));
        // The overload without a timeout also waits for the standard-error callbacks to finish, so
        // Lines is complete when RunAsync joins it.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        // The process can end between the check and the kill; the exception is swallowed so that
        // the handle is still released.
        try { if (!_process.HasExited) _process.Kill(true); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
