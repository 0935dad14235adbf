/*
 * These tests hold AtomicFile to replacing a file as a whole: a write that is cancelled or cannot
 * land leaves the target as it was, and a concurrent reader never gets a mixture. Each test works
 * in its own temporary folder and ends by checking that no *.tmp file stayed beside the target.
 */
using Corvane.Engine;

namespace Corvane.Tests.Engine;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-atomic-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] LeftOverTemporaries() => Directory.GetFiles(_dir, "*.tmp");

    [Fact]
    public async Task AnInterruptedWriteLeavesTheOldFileWholeAndNoTemporaryBehind()
    {
        var path = Path.Combine(_dir, "subscriptions.json");
        File.WriteAllText(path, "[\"old\"]");

        using var cancelled = new CancellationTokenSource();
        // Cancelled before the call, so the outcome does not depend on timing.
        cancelled.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(
            () => AtomicFile.WriteAllTextAsync(path, new string('x', 1 << 20), cancelled.Token));

        Assert.Equal("[\"old\"]", File.ReadAllText(path));
        Assert.Empty(LeftOverTemporaries());
    }

    [Fact]
    public void AReplaceThatCannotLandLeavesNoTemporaryBehind()
    {
        // The target is a directory: the new content is written, yet the move over it fails.
        var path = Path.Combine(_dir, "occupied");
        // The inner folder keeps the target from being empty and later proves that it was left
        // untouched.
        Directory.CreateDirectory(Path.Combine(path, "inner"));

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(path, "new"));
        Assert.True(Directory.Exists(Path.Combine(path, "inner")));
        Assert.Empty(LeftOverTemporaries());
    }

    [Fact]
    public async Task AReaderSeesEitherTheOldOrTheNewContentNeverPartOfOne()
    {
        var path = Path.Combine(_dir, "servers.json");
        // Each version is 262,144 copies of one letter, "a" to "h", so a truncated or mixed read
        // equals none of them.
        var versions = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 256 * 1024)).ToArray();
        // The file must exist before the reader starts, or its first read could throw.
        AtomicFile.WriteAllText(path, versions[0]);

        using var stop = new CancellationTokenSource();
        var torn = 0;
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                var text = File.ReadAllText(path);
                if (!versions.Contains(text)) Interlocked.Increment(ref torn);
            }
        });

        for (var round = 0; round < 60; round++)
            await AtomicFile.WriteAllTextAsync(path, versions[round % versions.Length]);
        stop.Cancel();
        // Awaiting the reader also rethrows any exception from its reads, so a moment without the
        // file would fail the test.
        await reader;

        Assert.Equal(0, torn);
        Assert.Empty(LeftOverTemporaries());
    }
}
