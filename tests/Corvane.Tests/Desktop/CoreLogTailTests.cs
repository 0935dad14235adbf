/*
 * Checks that CoreLogTail follows a growing log by remembering how far it has read and handing out
 * complete lines. Each test writes core.log in its own temporary directory, opens the tail with
 * FromEnd, then alternates writes with ReadNew, whose results depend on the reads before.
 * RotateIfLarge is tested separately, as it works on the path without a tail.
 */
using System.Text;

namespace Corvane.Tests.Desktop;

/// <summary>Following a core's log file: only new whole lines, a file emptied or replaced read from its start, a big file moved aside.</summary>
public sealed class CoreLogTailTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-tail-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir, "core.log");

    /// <summary>
    /// Written without a byte order mark, which would otherwise become part of the first line of a
    /// new file.
    /// </summary>
    private void Append(string text) => File.AppendAllText(FilePath, text, new UTF8Encoding(false));

    [Fact]
    public void ReadsOnlyWhatWasWrittenSinceTheLastRead_AndWaitsForTheEndOfALine()
    {
        Append("INFO[0000] earlier run\n");
        var tail = CoreLogTail.FromEnd(FilePath);
        Assert.Empty(tail.ReadNew());

        // The second line has no end yet, so "WARN[0001] sec" is held back until the next write
        // completes it to "second". The carriage return and the empty line are dropped.
        Append("INFO[0000] 第一行\r\nWARN[0001] sec");
        Assert.Equal(new[] { "INFO[0000] 第一行" }, tail.ReadNew());
        Append("ond\n\nERROR[0002] third\n");
        Assert.Equal(new[] { "WARN[0001] second", "ERROR[0002] third" }, tail.ReadNew());
        Assert.Empty(tail.ReadNew());
    }

    [Fact]
    public void AFileThatGotShorter_IsReadFromItsStart()
    {
        Append("INFO[0000] a long line of the run before the file was emptied\n");
        var tail = CoreLogTail.FromEnd(FilePath);
        // The new content is 15 bytes, less than the position already reached, which shows that
        // the file was started over.
        File.WriteAllText(FilePath, "INFO[0000] new\n");
        Assert.Equal(new[] { "INFO[0000] new" }, tail.ReadNew());

        // A missing file reads as nothing; once it comes back it is read whole.
        File.Delete(FilePath);
        Assert.Empty(tail.ReadNew());
        Append("INFO[0000] back\n");
        Assert.Equal(new[] { "INFO[0000] back" }, tail.ReadNew());
    }

    [Fact]
    public void FarBehind_OnlyTheNewestWholeLinesAreRead()
    {
        var tail = CoreLogTail.FromEnd(FilePath);
        // Each line takes 23 bytes with its break, 460,000 in total. The upper bound of 19,999
        // lines demands that something is skipped, and the slice below demands that the rest is
        // the unbroken newest end.
        var lines = Enumerable.Range(0, 20000).Select(i => "INFO[0000] line " + i.ToString("D6", System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Append(string.Join("\n", lines) + "\n");
        var read = tail.ReadNew();
        Assert.InRange(read.Count, 1000, lines.Count - 1);
        Assert.Equal(lines[^read.Count..], read);
    }

    [Fact]
    public void RotateIfLarge_MovesABigFileAside_AndLeavesASmallOne()
    {
        Append(new string('x', 100) + "\n");
        CoreLogTail.RotateIfLarge(FilePath, limit: 1000);
        Assert.True(File.Exists(FilePath));
        Assert.False(File.Exists(FilePath + ".1"));

        File.WriteAllText(FilePath + ".1", "older");
        // The file now has 101 + 2001 = 2102 bytes, over the limit of 1000. The move replaces the
        // existing ".1" file, so "older" is gone and the x's come first.
        Append(new string('y', 2000) + "\n");
        CoreLogTail.RotateIfLarge(FilePath, limit: 1000);
        Assert.False(File.Exists(FilePath));
        Assert.StartsWith("xxxx", File.ReadAllText(FilePath + ".1"), StringComparison.Ordinal);
    }
}
