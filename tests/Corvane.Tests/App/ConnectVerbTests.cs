/*
 * Runs the client executable with `connect` and arguments that stop it before any connection, then
 * compares exit code and messages. Code 2 goes with a usage error and an empty standard output,
 * code 1 with a links file that cannot be read.
 */
using Corvane.Tests.Support;

namespace Corvane.Tests.App;

/// <summary>The connect verb's usage errors (its connections are tested with the desktop core, in KilledClientTests).</summary>
public sealed class ConnectVerbTests : IDisposable
{
    /// <summary>
    /// Data directory of the child runs; xunit builds a new instance for each case, so no two cases
    /// share it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("corvane-connectverb-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("connect: --links FILE is required")]
    [InlineData("connect: --mode takes tun or proxy: 'vpn'", "--links", "x.txt", "--mode", "vpn")]
    [InlineData("connect: --select takes a line number from 0: '-1'", "--links", "x.txt", "--select", "-1")]
    [InlineData("connect: unknown argument: --fast", "--fast")]
    [InlineData("connect: --route needs a value", "--links", "x.txt", "--route")]
    public void UsageErrors_ExitWithTwoAndSayWhy(string message, params string[] args)
    {
        // `x.txt` is never created: these cases must fail on the arguments, before the links file
        // counts.
        var run = AppProcess.Run(_dir, new[] { "connect" }.Concat(args));
        Assert.Equal(2, run.Exit);
        Assert.Contains(message, run.Err, StringComparison.Ordinal);
        Assert.Equal("", run.Out);
    }

    [Fact]
    public void AMissingLinksFile_ExitsWithOne()
    {
        var run = AppProcess.Run(_dir, ["connect", "--links", Path.Combine(_dir, "none.txt")]);
        Assert.Equal(1, run.Exit);
        Assert.Contains("connect: cannot read ", run.Err, StringComparison.Ordinal);
    }
}
