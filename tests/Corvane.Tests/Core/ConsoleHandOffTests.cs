/*
 * Tests how console lines reach standard error when the stream is stuck, when a value must be
 * masked and when output is switched off. The constructor replaces Console.Error with a
 * GatedWriter and adds a listener that records level, text and thread; Dispose restores this
 * process-wide state. Long lines are written in the background, so a test opens the gate and then
 * calls FlushLogFile before it reads the complete output. Listeners are called on the logging
 * thread, so Heard needs no flush.
 */
using System.Text;
using Corvane.Engine;

namespace Corvane.Tests.Core;

/// <summary>
/// Long console lines reach standard error through the background writer: the caller never waits on the stream,
/// listeners still get the exact line on the caller's thread, later lines of the same thread stay behind it, and a
/// masked line never shows the hidden value.
/// </summary>
[Collection("Engine")]
public sealed class ConsoleHandOffTests : IDisposable
{
    /// <summary>A standard error that holds every write until it is opened (a full pipe nobody reads).</summary>
    private sealed class GatedWriter : TextWriter
    {
        private readonly StringBuilder _text = new();
        public readonly ManualResetEventSlim Gate = new(false);

        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// TextWriter's own Write(char) discards its character, and inherited methods such as
        /// WriteLine end in the overloads overridden here. They all lead to the span version, the
        /// one place with the gate and the lock.
        /// </summary>
        public override void Write(char value) => Write(new ReadOnlySpan<char>(in value));

        public override void Write(string? value) => Write(value.AsSpan());

        public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

        public override void Write(ReadOnlySpan<char> buffer)
        {
            // The wait is bounded: if the gate stays closed, the text is appended after 30 seconds
            // instead of hanging the test run.
            Gate.Wait(TimeSpan.FromSeconds(30));
            // The background writer may append while the test thread reads Text, and StringBuilder
            // does not allow that without a lock.
            lock (_text) _text.Append(buffer);
        }

        public string Text
        {
            get { lock (_text) return _text.ToString(); }
        }
    }

    private readonly TextWriter _previousError = Console.Error;
    private readonly bool _wasWriting = EngineConsole.WriteToStandardError;
    private readonly GatedWriter _error = new();
    private readonly List<(ConsoleLevel Level, string Text, int Thread)> _heard = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the same delegate that was added.
    /// </summary>
    private readonly Action<ConsoleLevel, string> _listener;

    public ConsoleHandOffTests()
    {
        // Lines still queued from earlier tests go to the old writer first; otherwise they would
        // turn up in _error.
        Tooll.FlushLogFile();
        Console.SetError(_error);
        EngineConsole.WriteToStandardError = true;
        _listener = (level, text) => { lock (_heard) _heard.Add((level, text, Environment.CurrentManagedThreadId)); };
        EngineConsole.Logged += _listener;
    }

    public void Dispose()
    {
        // The gate opens first, since the flush would otherwise wait behind a held write.
        // Console.Error is put back only after the flush, so that this test's lines do not spill
        // into the real stream.
        _error.Gate.Set();
        Tooll.FlushLogFile();
        EngineConsole.Logged -= _listener;
        EngineConsole.WriteToStandardError = _wasWriting;
        Console.SetError(_previousError);
    }

    private List<(ConsoleLevel Level, string Text, int Thread)> Heard()
    {
        lock (_heard) return _heard.ToList();
    }

    [Fact]
    public void ALongLine_LeavesTheCallerAtOnce_AndTheLinesAfterItKeepTheirOrder()
    {
        // Over two million characters, enough to send the line to the background writer. The two
        // short lines that follow would normally be written directly, but have to queue behind it
        // to keep the order.
        var document = "{\"doc\": \"" + new string('x', 2 * 1024 * 1024) + "\"}";
        int thread = Environment.CurrentManagedThreadId;

        // Standard error is stuck: none of these may wait for it.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Tooll.Log("[Test] 完整配置:\n" + document, false);
        Tooll.LogWarning("[Test] 之后的一行");
        Tooll.LogError("[Test] 再一行");
        watch.Stop();
        // A direct write would be held by the closed gate for up to 30 seconds, so a limit of 5
        // tells a hand-off from a wait and still leaves room for a slow machine.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the caller waited for standard error");
        Assert.DoesNotContain("[Test]", _error.Text);

        // The prefix keeps out lines that other code in the process may log meanwhile.
        var mine = Heard().Where(h => h.Text.StartsWith("[Test]", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "[Test] 完整配置:\n" + document, "[Test] 之后的一行", "[Test] 再一行" }, mine.Select(h => h.Text));
        Assert.Equal(new[] { ConsoleLevel.Info, ConsoleLevel.Warning, ConsoleLevel.Error }, mine.Select(h => h.Level));
        Assert.All(mine, h => Assert.Equal(thread, h.Thread));

        _error.Gate.Set();
        Tooll.FlushLogFile();
        var written = _error.Text;
        int big = written.IndexOf("[Test] 完整配置:\n" + document + Environment.NewLine, StringComparison.Ordinal);
        int warning = written.IndexOf("[WARN] [Test] 之后的一行" + Environment.NewLine, StringComparison.Ordinal);
        int error = written.IndexOf("[ERROR] [Test] 再一行" + Environment.NewLine, StringComparison.Ordinal);
        // IndexOf gives -1 for a missing line. With big at 0 or more, the two comparisons also
        // prove that the later lines were found.
        Assert.True(big >= 0 && warning > big && error > warning, "lines missing or out of order");

        // Once the queue is empty a short line goes out on the caller's thread again.
        Tooll.Log("[Test] 平常的一行", false);
        Assert.Contains("[Test] 平常的一行" + Environment.NewLine, _error.Text);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(1024 * 1024)]
    public void AMaskedLine_ShowsTheMaskWhereverTheHiddenValueWas_OnBothWays(int size)
    {
        const string secret = "Se7ret0123456789Se7ret0123456789";
        // The secret stands once near the start and twice in a row at the end, beyond the padding.
        // It is itself a 16-character half repeated, so in the doubled value a match could also
        // start half-way; replacing from the left must give exactly two masks there. The padding
        // size decides whether the line is short or goes through the background writer.
        var body = "{\"secret\": \"" + secret + "\", \"pad\": \"" + new string('p', size) + "\", \"again\": \"" + secret + secret + "\"}";
        _error.Gate.Set();

        Tooll.LogConsoleMasked("[Test] 完整配置:\n", body, secret, "******");
        // With nothing to hide, the text has to come through unchanged.
        Tooll.LogConsoleMasked("[Test] 无秘密:\n", "{}", "", "******");
        Tooll.FlushLogFile();

        var expected = "[Test] 完整配置:\n" + body.Replace(secret, "******", StringComparison.Ordinal);
        Assert.Equal(new[] { expected, "[Test] 无秘密:\n{}" },
            Heard().Where(h => h.Text.StartsWith("[Test]", StringComparison.Ordinal)).Select(h => h.Text));
        Assert.Contains(expected + Environment.NewLine + "[Test] 无秘密:\n{}" + Environment.NewLine, _error.Text);
        Assert.DoesNotContain(secret, _error.Text);
    }

    [Fact]
    public void WithStandardErrorOff_NothingIsWritten_AndListenersStillHearTheLine()
    {
        EngineConsole.WriteToStandardError = false;
        _error.Gate.Set();
        var line = "[Test] " + new string('y', 64 * 1024);
        Tooll.Log(line, false);
        // Masking applies to listeners too, even with standard error off: "ask" inside "masked" is
        // replaced, which leaves "m***ed".
        Tooll.LogConsoleMasked("[Test] ", "masked", "ask", "***");
        Tooll.FlushLogFile();
        Assert.Equal("", _error.Text);
        Assert.Equal(new[] { line, "[Test] m***ed" }, Heard().Where(h => h.Text.StartsWith("[Test]", StringComparison.Ordinal)).Select(h => h.Text));
    }
}
