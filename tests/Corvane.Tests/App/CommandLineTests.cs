/*
 * Checks how CommandLine.Parse turns arguments into settings, a help request or an error text,
 * without starting the application. One test instead uses reflection to hold the hand-written verb
 * and option lists against the types in the assembly.
 */
using Corvane.App;

namespace Corvane.Tests.App;

public sealed class CommandLineTests
{
    /// <summary>
    /// No time limit is expressed as null, not as 0 seconds.
    /// </summary>
    [Fact]
    public void NoArgumentsIsAWindowRunThatNeverQuitsByItself()
    {
        var p = CommandLine.Parse(Array.Empty<string>());
        Assert.Null(p.Error);
        Assert.Null(p.Verb);
        Assert.False(p.Settings.Headless);
        Assert.Null(p.Settings.QuitAfterSeconds);
    }

    [Fact]
    public void EveryVerbAndOptionTypeIsListed()
    {
        // The lists are written out for the native build; a new verb or option file must be added to them.
        var types = typeof(CommandLine).Assembly.GetTypes().Where(t => t is { IsAbstract: false, IsInterface: false }).ToList();
        // Both sides are sorted by name, so the order of the lists is free, but a missing, extra
        // or doubled entry fails.
        Assert.Equal(types.Where(typeof(IAppVerb).IsAssignableFrom).Select(t => t.Name).Order(StringComparer.Ordinal),
            CommandLine.Verbs.Select(v => v.GetType().Name).Order(StringComparer.Ordinal));
        Assert.Equal(types.Where(typeof(IRunOption).IsAssignableFrom).Select(t => t.Name).Order(StringComparer.Ordinal),
            CommandLine.Options.Select(o => o.GetType().Name).Order(StringComparer.Ordinal));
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

    /// <summary>
    /// Messages are compared whole, so rewording one breaks its case. The "-1" case shows that a
    /// negative number is read as the option's value and then refused with the same text as a word.
    /// </summary>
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
        // Walks the registered lists, so a newly added option or verb must also appear in the
        // usage text.
        foreach (var o in CommandLine.Options) Assert.Contains(o.Flag, usage);
        foreach (var v in CommandLine.Verbs) Assert.Contains(v.Usage, usage);
        Assert.Contains("CORVANE_DATA_DIR", usage);
    }
}
