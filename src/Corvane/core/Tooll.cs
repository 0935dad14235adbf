using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Logging to the engine console and the append-only "singbox.log", the entry to the main-thread dispatcher,
/// and small shared helpers. Logging is callable from any thread.
/// </summary>
public static partial class Tooll
{
    public const string LogDirectoryName = "SingBox";
    public const string LogFileName = "singbox.log";

    private static string? _logFilePath;
    private static readonly object _logLock = new();
    private static volatile bool _logInitialized;
    private static LogFileWriter? _writer;

    /// <summary>Full path of the log file once initialised.</summary>
    public static string? LogFilePath => _logFilePath;

    public static bool LogInitialized => _logInitialized;

    // ---- dispatcher ----------------------------------------------------------------------------------------

    /// <summary>
    /// Queues an action on the main-thread dispatcher; it runs in a later frame, in posting order. Callable from any
    /// thread. Posts made before the dispatcher exists wait for it.
    /// </summary>
    public static void Post(Action action) => MainThreadDispatcher.Post(action);

    // ---- logging -------------------------------------------------------------------------------------------

    public static void Log(object? obj, bool writeLog = true)
    {
        var text = obj?.ToString() ?? "";
        ToConsole(ConsoleLevel.Info, text);
        if (writeLog && IsLoggingEnabled()) WriteLogToFileAsync("INFO", text);
    }

    public static void LogWarning(object? msg)
    {
        var text = msg?.ToString() ?? "";
        ToConsole(ConsoleLevel.Warning, text);
        if (IsLoggingEnabled()) WriteLogToFileAsync("WARN", text);
    }

    public static void LogError(object? obj)
    {
        var text = obj?.ToString() ?? "";
        ToConsole(ConsoleLevel.Error, text);
        if (IsLoggingEnabled()) WriteLogToFileAsync("ERROR", text);
    }

    /// <summary>
    /// Logs <paramref name="prefix"/> followed by <paramref name="text"/> to the console only (never the log file),
    /// every occurrence of <paramref name="hidden"/> shown as <paramref name="mask"/>: for bulky data such as a
    /// whole configuration document. The masked line is never copied to reach standard error (the background
    /// writer writes it part by part) and is built as one string only for console listeners.
    /// </summary>
    public static void LogConsoleMasked(string prefix, string text, string? hidden, string mask)
        => ToConsole(ConsoleLevel.Info, new ConsoleLine(prefix, text, hidden, mask));

    /// <summary>Console lines at least this long are written to standard error by the background writer.</summary>
    internal const int BackgroundConsoleLength = 8 * 1024;

    private static void ToConsole(ConsoleLevel level, string text)
    {
        if (text.Length < BackgroundConsoleLength && _writer is not { ConsolePending: true })
        {
            EngineConsole.Write(level, text);
            return;
        }
        if (EngineConsole.WriteToStandardError) Writer.AppendConsole(level, new ConsoleLine(text));
        EngineConsole.Announce(level, text);
    }

    private static void ToConsole(ConsoleLevel level, ConsoleLine line)
    {
        if (EngineConsole.WriteToStandardError)
        {
            // A short line goes out at once unless longer ones of this thread are still queued ahead of it.
            if (_writer is not { ConsolePending: true } && line.Length < BackgroundConsoleLength)
                EngineConsole.WriteStandardError(level, line, static (writer, l) => l.WriteTo(writer));
            else
                Writer.AppendConsole(level, line);
        }
        if (EngineConsole.HasListeners) EngineConsole.Announce(level, line.ToString());
    }

    /// <summary>The background writer, started on first use (by the log file or by a long console line).</summary>
    private static LogFileWriter Writer
    {
        get
        {
            var writer = Volatile.Read(ref _writer);
            if (writer != null) return writer;
            lock (_logLock) return _writer ??= new LogFileWriter(_logLock);
        }
    }

    /// <summary>Logs an object as indented JSON (console and file).</summary>
    // Readable rather than HTML-safe: Chinese text and '+' stay as they are in a log line.
    private static readonly JsonSerializerOptions LogJsonOptions = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // Any object may be logged: where the native build has no serialization code for its type, the serializer
    // refuses and the line shows the object's own text instead.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A type without metadata is logged by its ToString.")]
    [UnconditionalSuppressMessage("AOT", "IL3050", Justification = "A type without metadata is logged by its ToString.")]
    public static void LogJson(object? obj)
    {
        string text;
        try { text = obj == null ? "" : LogMasking.MaskJson(JsonSerializer.Serialize(obj, obj.GetType(), LogJsonOptions)); }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or JsonException) { text = obj?.ToString() ?? ""; }
        Log(text);
    }

    /// <summary>Console only: the dispatcher's diagnostics never reach the log file.</summary>
    internal static void ConsoleWarning(string text) => EngineConsole.Warning(text);

    internal static void ConsoleError(string text) => EngineConsole.Error(text);

    /// <summary>True while no <see cref="MainInit"/> exists yet, or when its <c>log</c> switch is on.</summary>
    public static bool IsLoggingEnabled()
    {
        var main = MainInit.Instance;
        return main == null || main.log;
    }

    // The data directory whose log file could not be opened: later calls for it neither retry nor report again.
    private static string? _logFailedFor;

    /// <summary>
    /// Opens the log file and writes the start banner. Only the first successful call of a process acts; after a
    /// failure file logging stays off for the run and later calls neither retry nor report it again.
    /// </summary>
    public static void InitLogFile()
    {
        if (_logInitialized) return;
        var data = Paths.DataDirectory;
        if (_logFailedFor == data) return;
        try
        {
            var dir = Path.Combine(data, LogDirectoryName);
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, LogFileName);
            var banner = string.Format(CultureInfo.InvariantCulture, "{0}========== [{1:yyyy-MM-dd HH:mm:ss.fff}] Log initialized =========={2}",
                Environment.NewLine, Time.Clock.Now, Environment.NewLine);
            // With the log switch off nothing at all goes into the file, the banner included; opening it anyway
            // (an empty append) proves it writable and lets lines follow if the switch is turned on later. The log
            // shows account names and server answers: it is the user's alone (0600).
            lock (_logLock)
            {
                LogFileAppend.Append(path, IsLoggingEnabled() ? banner : "");
                LogFileAppend.MakePrivate(path);
            }
            _logFilePath = path;
            _ = Writer;
            _logInitialized = true;
        }
        catch (Exception ex)
        {
            _logFailedFor = data;
            LogError("[Tooll] InitLogFile failed: " + ex.Message);
        }
    }

    /// <summary>Appends one line to the log file without making the caller wait. Failures are swallowed.</summary>
    public static void WriteLogToFileAsync(string level, string message)
    {
        if (!_logInitialized || string.IsNullOrEmpty(_logFilePath)) return;
        try
        {
            var line = string.Format(CultureInfo.InvariantCulture, "[{0:yyyy-MM-dd HH:mm:ss.fff}] [{1}] {2}{3}", Time.Clock.Now, level, message, Environment.NewLine);
            _writer?.Append(_logFilePath, line);
        }
        catch (Exception)
        {
            // Logging must never take the caller down.
        }
    }

    /// <summary>Waits until every line queued so far is in the file (tests and shut-down).</summary>
    public static void FlushLogFile(TimeSpan? timeout = null) => _writer?.Flush(timeout ?? TimeSpan.FromSeconds(5));

    /// <summary>Forgets the log file so the next <see cref="InitLogFile"/> opens a new one (tests only).</summary>
    internal static void ResetLogFileForTests()
    {
        FlushLogFile();
        _logInitialized = false;
        _logFilePath = null;
        _logFailedFor = null;
    }
}
