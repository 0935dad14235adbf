using Corvane.Engine;

namespace Corvane.App;

/// <summary>
/// The executable: no arguments opens the window; run options (--headless, --quit-after, ...) shape that run;
/// a verb (see Verbs/) does one job and exits. Machine-readable output goes to standard output, logs to standard error.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // A crash on a background thread still ends the process, but its cause reaches the log file first.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            Tooll.LogError("[Corvane] 未处理的异常: " + e.ExceptionObject);
            Tooll.FlushLogFile(TimeSpan.FromSeconds(2));
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Tooll.LogWarning("[Corvane] 未观察的任务异常: " + e.Exception.GetBaseException().Message);
            e.SetObserved();
        };
        ClientComposition.Install();
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            Console.Out.Write(CommandLine.UsageText());
            return 0;
        }
        if (parsed.Error != null)
        {
            Console.Error.WriteLine("Corvane.App: " + parsed.Error);
            Console.Error.Write(CommandLine.UsageText());
            return CommandLine.UsageExitCode;
        }
        try
        {
            if (parsed.Verb == null) return RunClient(args, parsed.Settings);
            ApplyMachineSettings(parsed.Settings);
            return parsed.Verb.Run(parsed.VerbArgs, parsed.Settings);
        }
        catch (Exception ex)
        {
            EngineConsole.Error("[Corvane] 运行失败: " + ex);
            Tooll.FlushLogFile();
            return 1;
        }
    }

    /// <summary>
    /// Reads the settings file of the data directory into the setting fields, then lets the command line override
    /// it. Runs once, before anything reads those fields.
    /// </summary>
    public static void ApplyMachineSettings(RunSettings settings)
    {
        LocalSettings.Load();
        if (settings.FontPath != null) FontLocator.ConfiguredPath = settings.FontPath;
    }

    /// <summary>
    /// The plain run: one client at a time (a second start raises the first window and ends with 0), with the
    /// rights it needs, then the frame loop. Verbs are not guarded; a headless run is never asked to elevate, since
    /// nobody is there to answer the prompt.
    /// </summary>
    private static int RunClient(string[] args, RunSettings settings)
    {
        // The code up to the window's first picture is compiled on the pool meanwhile.
        if (!settings.Headless) WindowWarmUp.Start();
        if (!SingleInstanceHelper.CheckSingleInstance()) return 0;
        try
        {
            if (!settings.Headless && !StartupAdminElevator.EnsureAdmin(args)) return 0;
            // The log file opens first, so that a mistake in the settings file is in the log a window user reads.
            Tooll.InitLogFile();
            if (SingleInstanceHelper.HoldsGuard) DataDirectorySweep.Run();
            ApplyMachineSettings(settings);
            return ClientRunner.Run(settings);
        }
        finally
        {
            SingleInstanceHelper.Release();
        }
    }
}
