using System.Runtime.CompilerServices;

namespace Corvane;

/// <summary>
/// The state of one connection-like object: a value of <typeparamref name="TState"/> that changes only through
/// <see cref="TryMove"/>, atomically (callable from any thread), each move handed to <see cref="StateTrace"/>, which
/// writes it to the log.
/// </summary>
public sealed class StateCell<TState> where TState : struct, Enum
{
    private int _value;

    static StateCell()
    {
        if (Unsafe.SizeOf<TState>() != sizeof(int)) throw new NotSupportedException(typeof(TState).Name + " must be an int enumeration");
    }

    /// <param name="owner">who the state belongs to, as the log names it</param>
    /// <param name="initial">the state it starts in</param>
    /// <param name="logged">true: every move is a log line; false: only while <see cref="StateTrace.Enabled"/></param>
    public StateCell(string owner, TState initial, bool logged)
    {
        Owner = owner;
        Logged = logged;
        _value = Unsafe.As<TState, int>(ref initial);
    }

    /// <summary>Who the state belongs to, as the trace names it.</summary>
    public string Owner { get; }

    /// <summary>Whether every move is written to the log.</summary>
    public bool Logged { get; }

    public TState Current
    {
        get
        {
            int value = Volatile.Read(ref _value);
            return Unsafe.As<int, TState>(ref value);
        }
    }

    /// <summary>
    /// Moves to <paramref name="to"/> when <paramref name="allowed"/> accepts the current state; false (and nothing
    /// changes) otherwise. <paramref name="previous"/> is the state the move left, or the one that refused it.
    /// </summary>
    public bool TryMove(Func<TState, bool> allowed, TState to, string? reason, out TState previous)
    {
        ArgumentNullException.ThrowIfNull(allowed);
        int target = Unsafe.As<TState, int>(ref to);
        while (true)
        {
            int seen = Volatile.Read(ref _value);
            previous = Unsafe.As<int, TState>(ref seen);
            if (!allowed(previous)) return false;
            if (Interlocked.CompareExchange(ref _value, target, seen) != seen) continue;
            if (seen != target) StateTrace.Record(Owner, previous.ToString(), to.ToString(), reason, Logged);
            return true;
        }
    }

    public bool TryMove(Func<TState, bool> allowed, TState to, string? reason = null) => TryMove(allowed, to, reason, out _);

    public override string ToString() => Owner + ": " + Current;
}
