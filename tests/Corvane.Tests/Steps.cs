/*
 * Supports tests in two ways: one helper runs actions and reports a failure with the names of
 * those that passed before it, the other records EngineConsole lines while standard error output
 * is off, undoing both changes when disposed.
 */
using Corvane.Engine;

namespace Corvane.Tests;

/// <summary>Runs a test as named steps; a failing step reports its name with the assertion.</summary>
public sealed class Steps
{
    private readonly List<string> _done = new();

    public void Step(string name, Action body)
    {
        try { body(); }
        catch (Exception ex)
        {
            throw new Xunit.Sdk.XunitException($"step \"{name}\" failed (after: {string.Join(" / ", _done)}): {ex.Message}\n{ex}");
        }
        // Reached only if the body did not throw, so the failing step is never listed among the
        // finished ones.
        _done.Add(name);
    }
}

/// <summary>Collects console lines for the duration of a test.</summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly List<(ConsoleLevel Level, string Text)> _lines = new();
    private readonly bool _wasWriting;

    public ConsoleCapture()
    {
        _wasWriting = EngineConsole.WriteToStandardError;
        EngineConsole.WriteToStandardError = false;
        EngineConsole.Logged += OnLogged;
    }

    /// <summary>
    /// Copies under the lock, so a caller can enumerate while further lines arrive.
    /// </summary>
    public IReadOnlyList<(ConsoleLevel Level, string Text)> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public bool Has(ConsoleLevel level, string text) => Lines.Any(l => l.Level == level && l.Text == text);

    private void OnLogged(ConsoleLevel level, string text) { lock (_lines) _lines.Add((level, text)); }

    public void Dispose()
    {
        EngineConsole.Logged -= OnLogged;
        EngineConsole.WriteToStandardError = _wasWriting;
    }
}
