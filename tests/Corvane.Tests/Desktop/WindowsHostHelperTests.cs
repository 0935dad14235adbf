/*
 * Covers the Windows connection-sharing and tunnel helpers from two sides. Off Windows, their
 * entry points must return a harmless fallback without failing. The script builders only return
 * text, so the quoting of values can be checked on any system without running PowerShell.
 */
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Desktop;

/// <summary>The connection-sharing and tunnel helpers where Windows is not underneath, and the scripts they would run there.</summary>
[Collection("Engine")]
public sealed class WindowsHostHelperTests
{
    [Fact]
    public async Task WithoutWindowsSharingReportsFailureWithItsWarningAndTheOtherEntriesDoNothing()
    {
        // On Windows these calls would act on the real machine, so the test ends there without
        // checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var console = new ConsoleCapture();

        Assert.False(await ICSHelperAPI.ConfigureTunSharing("tun0"));
        Assert.False(await ICSHelperFinal.ConfigureTunSharing("tun0"));
        // The closing bracket keeps the filters apart: "[ICSHelper]" does not match lines that
        // start with "[ICSHelperAPI]".
        Assert.Equal(new[] { "[ICSHelperAPI] 此功能仅支持Windows平台" }, console.Starting("[ICSHelperAPI]", ConsoleLevel.Warning));
        Assert.Equal(new[] { "[ICSHelper] 此功能仅支持Windows平台" }, console.Starting("[ICSHelper]", ConsoleLevel.Warning));
        Assert.False(ICSHelperAPI.IsSharingConfigured);
        Assert.Equal("", ICSHelperAPI.LastPublicInterfaceName);

        Assert.Null(ICSHelperAPI.GetMainInterfaceName());
        Assert.False(ICSHelperAPI.ConfigureSharing("eth0", "tun0"));
        Assert.Equal("", ICSHelperAPI.ExecutePowerShellCommand("Get-Date"));
        Assert.Equal("", await ICSHelperFinal.ExecutePowerShellCommand("Get-Date"));
        await ICSHelperAPI.FlushDns();
        await ICSHelperFinal.FlushDns();

        // The time limit turns a clean-up that hangs into a failure.
        await TunHelper.CleanupTunInterfaceAsync().WaitAsync(TimeSpan.FromSeconds(5));
        TunHelper.CleanupTunInterface(); // returns at once, throws nothing
        Assert.Empty(console.Starting("[TunHelper]"));
    }

    /// <summary>
    /// Inside PowerShell single quotes only a quote is special, so it is doubled: it's becomes
    /// 'it''s'. PowerShell also reads the curly U+2019 as a quote, so that is doubled too, while $
    /// and the backtick stay as they are.
    /// </summary>
    [Theory]
    [InlineData("tun0", "'tun0'")]
    [InlineData("", "''")]
    [InlineData("it's", "'it''s'")]
    [InlineData("a\u2019b", "'a\u2019\u2019b'")]
    [InlineData("x'; Remove-Item C:\\ -Recurse; '", "'x''; Remove-Item C:\\ -Recurse; '''")]
    [InlineData("$(calc) `n \"q\"", "'$(calc) `n \"q\"'")]
    public void ValuesEnterScriptsAsSingleQuotedLiterals(string value, string literal)
    {
        Assert.Equal(literal, WindowsShell.Literal(value));
    }

    [Fact]
    public void SharingAndCleanupScriptsCarryTheirValuesOnlyAsLiterals()
    {
        const string hostile = "tun'; Stop-Computer; '";
        var script = ICSHelperFinal.SharingScript(hostile);
        Assert.Contains("$target = 'tun''; Stop-Computer; '''\n", script);
        // The value stands on the assignment line alone, so the rest of the script has to go
        // through $target.
        Assert.Single(script.Split('\n'), l => l.Contains("Stop-Computer"));

        Assert.Contains("Get-NetIPAddress -IPAddress '172.19.0.1'", TunHelper.CleanupScript(TunHelper.TunnelAddress));
    }
}
