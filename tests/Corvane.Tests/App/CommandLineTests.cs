using Corvane.App;

namespace Corvane.Tests.App;

public sealed class CommandLineTests
{
    [Fact]
    public void NoArgumentsIsAWindowRunThatNeverQuitsByItself()
    {
        var p = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(p.Error);
        Assert.Null(p.Verb);
        Assert.False(p.Settings.Headless);
        Assert.Null(p.Settings.QuitAfterSeconds);
    }

    [Theory]
    [InlineData(new[] { "--headless", "--quit-after", "2" }, true, 2.0)]
    [InlineData(new[] { "--quit-after", "0.5", "--headless" }, true, 0.5)]
    [InlineData(new[] { "--quit-after", "3" }, false, 3.0)]
    public void RunOptionsAreReadInAnyOrder(string[] args, bool headless, double quitAfter)
    {
        var p = CommandLine.Parse(args);
        Assert.Null(p.Error);
        Assert.Equal(headless, p.Settings.Headless);
        Assert.Equal(quitAfter, p.Settings.QuitAfterSeconds);
    }

    [Theory]
    [InlineData(new[] { "frobnicate" }, "unknown command: frobnicate")]
    [InlineData(new[] { "--frobnicate" }, "unknown option: --frobnicate")]
    [InlineData(new[] { "--quit-after" }, "--quit-after needs a value (SECONDS)")]
    [InlineData(new[] { "--quit-after", "soon" }, "--quit-after: 'soon' is not a number of seconds")]
    [InlineData(new[] { "--quit-after", "-1" }, "--quit-after: '-1' is not a number of seconds")]
    public void BadCommandLinesAreUsageErrors(string[] args, string error)
    {
        Assert.Equal(error, CommandLine.Parse(args).Error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void HelpAsksForTheUsageText(string flag)
    {
        Assert.True(CommandLine.Parse(new[] { flag }).Help);
        var usage = CommandLine.UsageText();
        foreach (var o in CommandLine.Options) Assert.Contains(o.Flag, usage);
        foreach (var v in CommandLine.Verbs) Assert.Contains(v.Usage, usage);
        Assert.Contains("CORVANE_DATA_DIR", usage);
    }
}
