namespace Corvane.Engine;

/// <summary>
/// Where waits that do not count frames read real time: time-outs, timers and delays of sockets, web requests and
/// child processes. The system clock unless a test installs a fake one. Objects take the current provider when they
/// are made (or when a wait starts), so install it before making what it should drive.
/// </summary>
public static class TimeSource
{
    private static TimeProvider _current = TimeProvider.System;

    /// <summary>The provider in force; setting null puts the system clock back.</summary>
    public static TimeProvider Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? TimeProvider.System);
    }

    /// <summary>Installs <paramref name="provider"/> until the returned scope is disposed, then restores the previous one.</summary>
    public static IDisposable Use(TimeProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        var previous = Current;
        Current = provider;
        return new Restore(previous);
    }

    private sealed class Restore(TimeProvider previous) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) Current = previous;
        }
    }
}
