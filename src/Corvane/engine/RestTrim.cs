using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// Gives memory back once the frame loop has come to rest after work (a sign-in, a subscription update, a screen
/// opening): a compacting collection that also returns the managed heap's free space to the system, then the C
/// allocator's free pages (the renderer's and the runtime's scratch, the pool threads' arenas). A window sits at
/// rest most of the day, so what the start-up and the last piece of work left behind is not kept all that time.
/// The trim runs on a pool thread once the loop has rested <see cref="SettleSeconds"/> without waking and without the
/// runtime compiling code meanwhile (the tiered compiler recompiles the start-up's busy methods in the background
/// some seconds in, and its scratch is freed only after; compiling puts it off at most <see cref="MaxPostponements"/>
/// times); a loop that wakes sooner calls it off. It runs once per settle: again only after the program allocated
/// <see cref="AllocationToRearm"/> bytes since, so the small periodic work of a resting screen (a heartbeat, a
/// clock) does not pay a full collection each time it wakes.
/// </summary>
public sealed class RestTrim : IDisposable
{
    /// <summary>How long the loop rests without waking before the trim runs.</summary>
    public static readonly TimeSpan SettleSeconds = TimeSpan.FromSeconds(2);

    /// <summary>
    /// How often compiling in the background puts the trim off by another settle time before it runs all the same
    /// (a steady trickle of compiles must not keep the memory forever).
    /// </summary>
    public const int MaxPostponements = 4;

    /// <summary>Bytes allocated on the managed heap since the last trim that arm the next one.</summary>
    public const long AllocationToRearm = 1 << 20;

    private readonly Func<long> _allocatedBytes;
    private readonly Func<long> _compiledMethods;
    private readonly Action _trim;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private ITimer? _pending;
    private object? _pendingToken;
    private long _compiledAtSchedule;
    private int _postponements;
    private long _allocatedAtLastTrim = -1;
    private int _count;
    private bool _trimming;

    /// <summary>The trim of this process (the collection and the C allocator's trim), on the real clock.</summary>
    public RestTrim() : this(() => GC.GetTotalAllocatedBytes(), () => System.Runtime.JitInfo.GetCompiledMethodCount(), TrimProcess, TimeProvider.System) { }

    /// <summary>
    /// For tests: what counts the allocation and the compiled methods so far, what a trim does, and the clock of the
    /// settle.
    /// </summary>
    public RestTrim(Func<long> allocatedBytes, Func<long> compiledMethods, Action trim, TimeProvider time)
    {
        _allocatedBytes = allocatedBytes;
        _compiledMethods = compiledMethods;
        _trim = trim;
        _time = time;
    }

    /// <summary>How often it trimmed.</summary>
    public int Count
    {
        get { lock (_gate) return _count; }
    }

    /// <summary>
    /// Called as the loop begins a rest of <paramref name="restSeconds"/> (infinity: until an event). A rest that
    /// lasts past the settle time after work since the last trim starts the trim.
    /// </summary>
    public void BeginRest(double restSeconds)
    {
        if (!(restSeconds > SettleSeconds.TotalSeconds)) return;
        lock (_gate)
        {
            if (_pending != null || _trimming) return;
            if (_allocatedAtLastTrim >= 0 && _allocatedBytes() - _allocatedAtLastTrim < AllocationToRearm) return;
            _pendingToken = new object();
            _compiledAtSchedule = _compiledMethods();
            _postponements = 0;
            _pending = _time.CreateTimer(Settled, _pendingToken, SettleSeconds, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>Called when the rest ends: a trim not yet under way is called off.</summary>
    public void EndRest()
    {
        lock (_gate)
        {
            _pending?.Dispose();
            _pending = null;
            _pendingToken = null;
        }
    }

    private void Settled(object? state)
    {
        lock (_gate)
        {
            // Called off meanwhile (perhaps with a later rest's timer pending now): only the pending one trims.
            if (_pending == null || !ReferenceEquals(state, _pendingToken)) return;
            long compiled = _compiledMethods();
            if (compiled != _compiledAtSchedule && _postponements < MaxPostponements)
            {
                _postponements++;
                // Still compiling in the background: the settle starts again from now.
                _compiledAtSchedule = compiled;
                _pending.Change(SettleSeconds, Timeout.InfiniteTimeSpan);
                return;
            }
            _pending.Dispose();
            _pending = null;
            _pendingToken = null;
            _trimming = true;
        }
        // Outside the lock: a window that wakes meanwhile calls EndRest and must not wait for the C allocator's trim.
        try { _trim(); }
        catch (Exception ex) when (ex is InvalidOperationException or ExternalException) { }
        lock (_gate)
        {
            _trimming = false;
            _count++;
            // Counted after the trim: what the trim itself allocated does not arm the next one.
            _allocatedAtLastTrim = _allocatedBytes();
        }
    }

    public void Dispose() => EndRest();

    private static bool _allocatorTrimMissing;

    /// <summary>The trim itself: a compacting collection that decommits, then the C allocator's trim where there is one.</summary>
    internal static void TrimProcess()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux() || _allocatorTrimMissing) return;
        try { _ = malloc_trim(0); }
        // A C library without it (musl): the collection alone is what can be given back.
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { _allocatorTrimMissing = true; }
    }

    // glibc: returns the free memory of every allocator arena to the system (1 when some was returned).
    [DllImport("libc", SetLastError = false)]
    private static extern int malloc_trim(nuint pad);
}
