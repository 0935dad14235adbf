namespace Corvane.Engine;

public enum ConsoleLevel { Info, Warning, Error }

/// <summary>
/// The engine console. Writes to standard error (standard output stays free for the machine-readable output of
/// command verbs) and raises <see cref="Logged"/> for every line, which tests use to read the log back.
/// Thread-safe.
/// </summary>
public static class EngineConsole
{
    private static readonly object _writeLock = new();

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<ConsoleLevel, string>? Logged;

    /// <summary>When false nothing is written to standard error (listeners still get every line).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(string text) => Write(ConsoleLevel.Info, text);

    public static void Warning(string text) => Write(ConsoleLevel.Warning, text);

    public static void Error(string text) => Write(ConsoleLevel.Error, text);

    public static void Write(ConsoleLevel level, string text)
    {
        if (WriteToStandardError)
        {
            lock (_writeLock)
            {
                try { Console.Error.WriteLine(Prefix(level) + text); }
                catch (IOException) { /* a closed standard error must not break the caller */ }
            }
        }
        Logged?.Invoke(level, text);
    }

    /// <summary>True while anyone listens to <see cref="Logged"/>: only then must a line exist as one string.</summary>
    public static bool HasListeners => Logged != null;

    /// <summary>
    /// Raises <see cref="Logged"/> for a line whose copy on standard error is written separately, with
    /// <see cref="WriteStandardError"/> (for example by a background thread, for a line of megabytes).
    /// </summary>
    public static void Announce(ConsoleLevel level, string text) => Logged?.Invoke(level, text);

    /// <summary>
    /// Writes one line to standard error under the console's lock: the level's prefix, what
    /// <paramref name="write"/> puts out, and a line end. Nothing while <see cref="WriteToStandardError"/> is off.
    /// </summary>
    public static void WriteStandardError<TState>(ConsoleLevel level, TState state, Action<TextWriter, TState> write)
    {
        if (!WriteToStandardError) return;
        lock (_writeLock)
        {
            try
            {
                var error = Console.Error;
                error.Write(Prefix(level));
                write(error, state);
                error.WriteLine();
            }
            catch (IOException) { /* a closed standard error must not break the writer */ }
        }
    }

    private static string Prefix(ConsoleLevel level)
        => level switch { ConsoleLevel.Warning => "[WARN] ", ConsoleLevel.Error => "[ERROR] ", _ => "" };
}
