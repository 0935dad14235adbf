using System.Globalization;

namespace Corvane;

/// <summary>
/// The current upload and download rates of the running core, read from its control API's /traffic stream (one
/// {"up", "down"} line a second, bytes per second). The main screen shows them under the connect button: it reads
/// <see cref="Up"/> and <see cref="Down"/>, or listens to <see cref="OnTrafficChanged"/> (raised on a pool thread;
/// post to the main thread before touching a widget). While the stream is away the monitor asks again every second;
/// stopped, both rates are 0.
/// </summary>
public sealed class TrafficMonitor : IDisposable
{
    private readonly object _gate = new();
    private CancellationTokenSource? _run;
    private long _up;
    private long _down;

    /// <summary>Bytes per second sent through the core in the last second.</summary>
    public long Up => Interlocked.Read(ref _up);

    /// <summary>Bytes per second received through the core in the last second.</summary>
    public long Down => Interlocked.Read(ref _down);

    /// <summary>True between <see cref="Start"/> and <see cref="Stop"/>.</summary>
    public bool IsRunning
    {
        get { lock (_gate) return _run != null; }
    }

    /// <summary>Lines read from the stream since the last start (a test watches the stream move).</summary>
    public int Samples { get; private set; }

    /// <summary>Raised with (up, down) for every line of the stream, and with (0, 0) when the monitor stops.</summary>
    public event Action<long, long>? OnTrafficChanged;

    /// <summary>Starts reading the stream of the control API at <paramref name="apiBase"/>; a running read is replaced.</summary>
    public void Start(Func<(string BaseUrl, string Secret)?> api)
    {
        ArgumentNullException.ThrowIfNull(api);
        CancellationTokenSource run;
        lock (_gate)
        {
            _run?.Cancel();
            _run?.Dispose();
            _run = run = new CancellationTokenSource();
            Samples = 0;
        }
        _ = Task.Run(() => LoopAsync(api, run.Token));
    }

    /// <summary>Stops reading; both rates fall to 0.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            if (_run == null) return;
            _run.Cancel();
            _run.Dispose();
            _run = null;
        }
        Publish(0, 0);
    }

    private async Task LoopAsync(Func<(string BaseUrl, string Secret)?> api, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (api() is { } address)
                {
                    await foreach (var (up, down) in CoreControlClient.ReadTrafficAsync(address.BaseUrl, address.Secret, stop).ConfigureAwait(false))
                    {
                        Samples++;
                        Publish(up, down);
                    }
                }
            }
            catch (CoreApiException)
            {
                // The core is restarting or gone; ask again shortly.
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            if (!stop.IsCancellationRequested) Publish(0, 0);
            try { await Task.Delay(1000, stop).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
        }
    }

    private void Publish(long up, long down)
    {
        Interlocked.Exchange(ref _up, up);
        Interlocked.Exchange(ref _down, down);
        OnTrafficChanged?.Invoke(up, down);
    }

    /// <summary>A rate for a label: "0 B/s", "512 B/s", "1.5 KB/s", "12.3 MB/s", "1.02 GB/s".</summary>
    public static string FormatRate(long bytesPerSecond)
    {
        double value = Math.Max(0, bytesPerSecond);
        string[] units = { "B/s", "KB/s", "MB/s", "GB/s" };
        int unit = 0;
        while (value >= 1024 && unit < units.Length - 1)
        {
            value /= 1024;
            unit++;
        }
        var format = unit == 0 ? "0" : value >= 100 ? "0" : value >= 10 ? "0.0" : "0.##";
        return value.ToString(format, CultureInfo.InvariantCulture) + " " + units[unit];
    }

    public void Dispose() => Stop();
}
