namespace Corvane.CoreStub;

/// <summary>
/// A stand-in for the sing-box core on machines without it: checks documents as strictly as the core does for
/// what our generators write, serves the control API, runs URL tests and forwards the mixed inbound through
/// direct, socks and http outbounds. Commands: run, check, version.
/// </summary>
public static class Program
{
    public const string CoreVersion = "1.13.2-stub";

    public static int Main(string[] args)
    {
        CommandLine command;
        try { command = CommandLine.Parse(args); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine("Error: " + ex.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 1;
        }

        if (command.Verb == "help")
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (command.Verb == CommandLine.Version)
        {
            Console.WriteLine("sing-box version " + CoreVersion);
            Console.WriteLine();
            Console.WriteLine("Environment: .NET " + Environment.Version + " " + System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier);
            Console.WriteLine("Tags: stand-in (no tunnel; direct, socks and http outbounds only)");
            return 0;
        }

        try
        {
            if (command.WorkingDirectory != null) Directory.SetCurrentDirectory(command.WorkingDirectory);
            if (command.Verb == CommandLine.Check)
            {
                Load(command);
                return 0;
            }
            return StubHost.Run(command);
        }
        catch (ConfigException ex)
        {
            StubLog.Fatal(ex.Message);
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            StubLog.Fatal(ex.Message);
            return 1;
        }
        catch (Exception ex)
        {
            // A fault of the stand-in itself: the host still sees the core's way of failing.
            StubLog.Fatal("stand-in core: " + ex);
            return 1;
        }
    }

    /// <summary>Reads and checks the document named on the command line.</summary>
    internal static StubConfig Load(CommandLine command)
    {
        string text;
        if (command.ReadsStdin)
        {
            text = Console.In.ReadToEnd();
        }
        else
        {
            var path = command.ConfigSource;
            if (!File.Exists(path)) throw new ConfigException($"read config at {path}: open {path}: no such file or directory");
            try { text = File.ReadAllText(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new ConfigException($"read config at {path}: {ex.Message}");
            }
        }
        return ConfigLoader.Load(text, command.ConfigSource);
    }
}
