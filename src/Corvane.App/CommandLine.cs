using System.Globalization;
using System.Text;
using Corvane.App.Verbs;

namespace Corvane.App;

/// <summary>
/// A command word that takes over the run: `links parse FILE`, `config generate ...`, `screenshot PATH`.
/// Each verb lives in its own file under Verbs/ and is found by type, so adding one touches no shared list.
/// </summary>
public interface IAppVerb
{
    /// <summary>The word on the command line, for example "links".</summary>
    string Name { get; }

    /// <summary>One usage line without the program name, for example "links parse FILE".</summary>
    string Usage { get; }

    string Summary { get; }

    /// <summary>Usage lines and summaries of further sub-commands, listed after <see cref="Usage"/> (none by default).</summary>
    IReadOnlyList<(string Usage, string Summary)> MoreUsages => [];

    /// <summary>
    /// Runs the verb with the words that followed its name (run options anywhere on the line are already in
    /// <paramref name="settings"/>). Returns the process exit code; 2 for a usage error.
    /// </summary>
    int Run(IReadOnlyList<string> args, RunSettings settings);
}

/// <summary>
/// A flag that shapes the normal run of the client (`--headless`, `--quit-after SECONDS`, `--demo`). Each option lives
/// in its own file under Verbs/ and is found by type.
/// </summary>
public interface IRunOption
{
    /// <summary>The flag, for example "--quit-after".</summary>
    string Flag { get; }

    /// <summary>Name of the value the flag takes ("SECONDS"), or null for a bare switch.</summary>
    string? ValueName { get; }

    string Summary { get; }

    /// <summary>Applies the option. Returns null, or the reason the value is not acceptable.</summary>
    string? Apply(string? value, RunSettings settings);
}

/// <summary>What the command line asked for: a verb with its words, or a plain run, or help.</summary>
public sealed record ParsedCommandLine(IAppVerb? Verb, IReadOnlyList<string> VerbArgs, RunSettings Settings, bool Help, string? Error);

/// <summary>Splits the command line into run options and at most one verb, and writes the usage text.</summary>
public static class CommandLine
{
    public const int UsageExitCode = 2;

    // Listed, not discovered: the native build keeps no list of the assembly's types. A verb or option type that is
    // missing here is caught by the command line's tests.
    private static readonly Lazy<IReadOnlyList<IAppVerb>> _verbs = new(() => new IAppVerb[]
    {
        new ConfigVerb(), new ConnectVerb(), new LinksVerb(), new ScreenshotVerb(),
    }.OrderBy(v => v.Name, StringComparer.Ordinal).ToList());

    private static readonly Lazy<IReadOnlyList<IRunOption>> _options = new(() => new IRunOption[]
    {
        new DemoOption(), new ElevatedOption(), new FontPathOption(), new HeadlessOption(), new QuitAfterOption(),
    }.OrderBy(o => o.Flag, StringComparer.Ordinal).ToList());

    public static IReadOnlyList<IAppVerb> Verbs => _verbs.Value;

    public static IReadOnlyList<IRunOption> Options => _options.Value;

    /// <summary>
    /// Run options are recognised anywhere; the first other word names the verb and every word after it that is not
    /// a run option belongs to the verb (so a verb may have flags of its own, such as "--after-seconds").
    /// </summary>
    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var settings = new RunSettings();
        IAppVerb? verb = null;
        var verbArgs = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            var word = args[i];
            if (word is "--help" or "-h" or "help" && verb == null)
                return new ParsedCommandLine(null, verbArgs, settings, true, null);
            var option = Options.FirstOrDefault(o => o.Flag == word);
            if (option != null)
            {
                string? value = null;
                if (option.ValueName != null)
                {
                    if (i + 1 >= args.Count) return Fail($"{word} needs a value ({option.ValueName})");
                    value = args[++i];
                }
                var problem = option.Apply(value, settings);
                if (problem != null) return Fail($"{word}: {problem}");
                continue;
            }
            if (verb != null)
            {
                verbArgs.Add(word);
                continue;
            }
            if (word.StartsWith('-')) return Fail($"unknown option: {word}");
            verb = Verbs.FirstOrDefault(v => v.Name == word);
            if (verb == null) return Fail($"unknown command: {word}");
        }
        return new ParsedCommandLine(verb, verbArgs, settings, false, null);

        ParsedCommandLine Fail(string error) => new(null, verbArgs, settings, false, error);
    }

    public static string UsageText()
    {
        var sb = new StringBuilder();
        sb.AppendLine("usage: Corvane.App [OPTIONS]            run the client (a window unless --headless)");
        foreach (var v in Verbs)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"       Corvane.App [OPTIONS] {v.Usage}");
            foreach (var (usage, _) in v.MoreUsages) sb.AppendLine(CultureInfo.InvariantCulture, $"       Corvane.App [OPTIONS] {usage}");
        }
        sb.AppendLine();
        sb.AppendLine("commands:");
        foreach (var v in Verbs)
        {
            Entry(sb, v.Usage, v.Summary);
            foreach (var (usage, summary) in v.MoreUsages) Entry(sb, usage, summary);
        }
        sb.AppendLine();
        sb.AppendLine("options:");
        foreach (var o in Options)
        {
            Entry(sb, o.ValueName == null ? o.Flag : $"{o.Flag} {o.ValueName}", o.Summary);
        }
        Entry(sb, "--help", "show this text");
        sb.AppendLine();
        sb.AppendLine("environment:");
        Entry(sb, "CORVANE_DATA_DIR", "writable data directory (default: the per-user data folder)");
        Entry(sb, "CORVANE_RESOURCES_DIR", "folder whose files replace packaged resources of the same name");
        Entry(sb, "CORVANE_KEY_DIR", "folder of the key that protects the remembered password (not on Windows)");
        sb.AppendLine();
        sb.AppendLine("files:");
        Entry(sb, "DATA_DIR/" + LocalSettings.FileName, "machine-local settings read at start-up (font, core path, service and check addresses)");
        return sb.ToString();
    }

    // A long left column gets a line of its own, with the summary indented below it.
    private static void Entry(StringBuilder sb, string left, string summary)
    {
        const int width = 34;
        if (left.Length <= width) sb.AppendLine(CultureInfo.InvariantCulture, $"  {left.PadRight(width)} {summary}");
        else sb.AppendLine(CultureInfo.InvariantCulture, $"  {left}").AppendLine(CultureInfo.InvariantCulture, $"  {new string(' ', width)} {summary}");
    }
}
