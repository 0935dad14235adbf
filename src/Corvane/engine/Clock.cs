using System.Diagnostics;

namespace Corvane.Engine;

/// <summary>Source of real (unscaled) time for the frame loop and for diagnostics.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double RealSeconds { get; }

    /// <summary>Local wall-clock time.</summary>
    DateTime Now { get; }
}

/// <summary>The machine's monotonic clock and local time.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double RealSeconds => _watch.Elapsed.TotalSeconds;

    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that only moves when a test tells it to.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;
    private readonly DateTime _origin;

    public ManualClock(DateTime? origin = null) => _origin = origin ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public double RealSeconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    public DateTime Now => _origin.AddTicks(Interlocked.Read(ref _ticks));

    /// <summary>
    /// Raised after every move with its length, on the thread that moved the clock: a test couples a fake
    /// <see cref="TimeProvider"/> here so that time-outs outside the frame loop follow the frames.
    /// </summary>
    public event Action<TimeSpan>? Advanced;

    public void Advance(double seconds) => Advance(TimeSpan.FromTicks((long)Math.Round(seconds * TimeSpan.TicksPerSecond)));

    public void Advance(TimeSpan span)
    {
        Interlocked.Add(ref _ticks, span.Ticks);
        Advanced?.Invoke(span);
    }
}
