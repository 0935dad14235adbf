namespace Corvane.CoreStub;

/// <summary>What the command line asks for: the subset of the real core's verbs and flags the client uses.</summary>
internal sealed record CommandLine(string Verb, string ConfigSource, string? WorkingDirectory)
{
    public const string Run = "run";
    public const string Check = "check";
    public const string Version = "version";

    /// <summary>The config name that means "read the document from standard input" ("-" is a file named "-").</summary>
    public const string StdinSource = "stdin";

    public const string Usage =
        "Usage:\n  sing-box [command]\n\nAvailable Commands:\n  check       Check configuration\n  run         Run service\n  version     Print current version of sing-box\n\n" +
        "Flags:\n  -c, --config string      set configuration file path (\"stdin\" reads standard input)\n  -D, --directory string   set working directory";

    public bool ReadsStdin => ConfigSource == StdinSource;

    /// <summary>Parses the arguments; a usage fault throws <see cref="ArgumentException"/> with the text to print.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        if (args.Count == 0) throw new ArgumentException("missing command");
        var verb = args[0];
        if (verb is "-h" or "--help" or "help") return new CommandLine("help", "", null);
        if (verb is not (Run or Check or Version)) throw new ArgumentException($"unknown command \"{verb}\" for \"sing-box\"");

        string? config = null, workDir = null;
        for (int i = 1; i < args.Count; i++)
        {
            var flag = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException("flag needs an argument: " + flag);
            switch (flag)
            {
                case "-c" or "--config":
                    // The real core merges repeated -c files; every document we write is one file.
                    if (config != null) throw new ArgumentException("the stand-in core reads a single configuration (-c given twice)");
                    config = Value();
                    break;
                case "-D" or "--directory":
                    workDir = Value();
                    break;
                case "--disable-color":
                    break;
                default:
                    throw new ArgumentException("unknown flag: " + flag);
            }
        }
        return new CommandLine(verb, config ?? "config.json", workDir);
    }
}
