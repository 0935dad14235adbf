using System.Runtime.InteropServices;
using System.Threading.Channels;

namespace Corvane.CoreStub;

/// <summary>
/// The "run" command: starts the services of the document and waits for signals. SIGTERM and SIGINT stop
/// everything and end with exit code 0; SIGHUP re-reads a file given with -c, checks it and swaps the services
/// (a document read from standard input cannot be re-read).
/// </summary>
internal static class StubHost
{
    public static int Run(CommandLine command)
    {
        var config = Program.Load(command);
        var signals = Channel.CreateUnbounded<PosixSignal>();
        void Handler(PosixSignalContext context)
        {
            context.Cancel = true;
            signals.Writer.TryWrite(context.Signal);
        }
        using var term = Register(PosixSignal.SIGTERM, Handler);
        using var interrupt = Register(PosixSignal.SIGINT, Handler);
        using var hangUp = Register(PosixSignal.SIGHUP, Handler);

        StubLog.Configure(config.Log);
        var runtime = new StubRuntime(config);
        try { runtime.Start(); }
        catch (StartException ex)
        {
            runtime.Dispose();
            StubLog.Fatal("start service: " + ex.Message);
            return 1;
        }
        StubLog.Info("sing-box started (stand-in core " + Program.CoreVersion + ")");

        while (true)
        {
            var signal = signals.Reader.ReadAsync().AsTask().GetAwaiter().GetResult();
            if (signal != PosixSignal.SIGHUP) break;
            try { runtime = Reload(command, runtime); }
            catch (StartException ex)
            {
                StubLog.Fatal("reload: start service: " + ex.Message);
                return 1;
            }
        }

        StubLog.Info("sing-box stopping");
        runtime.Dispose();
        StubLog.Info("sing-box stopped");
        return 0;
    }

    /// <summary>A handler for the signal; none where the platform has no such signal.</summary>
    private static PosixSignalRegistration? Register(PosixSignal signal, Action<PosixSignalContext> handler)
    {
        try { return PosixSignalRegistration.Create(signal, handler); }
        catch (PlatformNotSupportedException) { return null; }
    }

    /// <summary>The new services when the re-read document checks and starts; else the old ones keep running.</summary>
    private static StubRuntime Reload(CommandLine command, StubRuntime current)
    {
        if (command.ReadsStdin)
        {
            StubLog.Warn("reload: the configuration came from standard input and cannot be re-read");
            return current;
        }
        StubConfig config;
        try { config = Program.Load(command); }
        catch (ConfigException ex)
        {
            StubLog.Error("reload: " + ex.Message);
            return current;
        }
        current.Dispose();
        StubLog.Configure(config.Log);
        var next = new StubRuntime(config);
        try
        {
            next.Start();
            StubLog.Info("sing-box reloaded");
            return next;
        }
        catch (StartException ex)
        {
            next.Dispose();
            StubLog.Configure(current.Config.Log);
            StubLog.Error("reload: start service: " + ex.Message + "; keeping the previous configuration");
            var previous = new StubRuntime(current.Config);
            previous.Start();
            return previous;
        }
    }
}

/// <summary>A service could not start (a listener could not bind).</summary>
internal sealed class StartException(string message, Exception? inner = null) : Exception(message, inner);
