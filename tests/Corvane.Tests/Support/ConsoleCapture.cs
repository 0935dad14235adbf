using System.Collections.Concurrent;
using Corvane.Engine;

namespace Corvane.Tests.Support;

/// <summary>Collects the engine console's lines while alive (any thread), without writing them to standard error.</summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly ConcurrentQueue<(ConsoleLevel Level, string Text)> _lines = new();
    private readonly bool _wasWriting;

    public ConsoleCapture()
    {
        _wasWriting = EngineConsole.WriteToStandardError;
        EngineConsole.WriteToStandardError = false;
        EngineConsole.Logged += OnLogged;
    }

    public IReadOnlyList<(ConsoleLevel Level, string Text)> Lines => _lines.ToArray();

    /// <summary>Lines of the given level that start with the prefix.</summary>
    public List<string> Starting(string prefix, ConsoleLevel? level = null) =>
        Lines.Where(l => l.Text.StartsWith(prefix, StringComparison.Ordinal) && (level == null || l.Level == level))
             .Select(l => l.Text).ToList();

    private void OnLogged(ConsoleLevel level, string text) => _lines.Enqueue((level, text));

    public void Dispose()
    {
        EngineConsole.Logged -= OnLogged;
        EngineConsole.WriteToStandardError = _wasWriting;
    }
}

/// <summary>A fresh data directory for one test, with the log file state of the process reset around it.</summary>
public sealed class TempDataDirectory : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("corvane-test-").FullName;

    public TempDataDirectory()
    {
        Tooll.ResetLogFileForTests();
        Paths.OverrideDataDirectory(Path);
    }

    public string LogFile => System.IO.Path.Combine(Path, "SingBox", "singbox.log");

    /// <summary>The log file's text once every queued line is written; "" when there is no file.</summary>
    public string ReadLog()
    {
        Tooll.FlushLogFile();
        return File.Exists(LogFile) ? File.ReadAllText(LogFile) : "";
    }

    public void Dispose()
    {
        Tooll.ResetLogFileForTests();
        Paths.OverrideDataDirectory(null);
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
