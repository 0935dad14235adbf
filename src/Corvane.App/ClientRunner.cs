using System.Runtime.InteropServices;
using Corvane.Engine;

namespace Corvane.App;

/// <summary>Runs the client's scenes on the real clock, in a window or headless, until quit.</summary>
public static class ClientRunner
{
    public static int Run(RunSettings settings)
    {
        World.Reset(new SystemClock());
        ClientScenes.Register();
        // The log file opens before the start scene, so its lines are in the file too; MainInit's own call later
        // finds it open and does nothing.
        Tooll.InitLogFile();

        // The steps (a demo tenant starting) run on a pool thread while the window opens and the first scene is
        // built and shown: after the window's font lines, and done before the first frame's hooks run.
        var before = settings.BeforeStart.ToArray();
        Task? steps = null;
        void StartSteps() => steps = before.Length == 0 ? Task.CompletedTask : Task.Run(() => { foreach (var step in before) step(); });

        IFrameBackend? backend = null;
        if (!settings.Headless)
        {
            backend = WindowBackend.TryCreate(settings, StartSteps);
            if (backend == null) EngineConsole.Info("[Corvane] 窗口无法打开，改为无窗口模式运行 (--headless)");
        }

        // Ctrl+C and SIGTERM end the run through the normal shut-down, so every component cleans up and the log
        // file gets its last lines.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; World.Quit(); });
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; World.Quit(); };
        Console.CancelKeyPress += onCancel;
        // The desktop's VPN plugin for the bridge: the core is started as a child process only when a tunnel is
        // asked for, and stopped when the run ends.
        var vpnPlugin = DesktopVpnPlugin.InstallIfNone();
        // A client killed while the system proxy pointed at its core left the desktop on a dead port: put it back.
        SystemProxy.Current.RestoreLeftoverAsync().GetAwaiter().GetResult();
        try
        {
            if (steps == null) StartSteps();
            var host = new EngineHost(backend)
            {
                QuitAfterSeconds = settings.QuitAfterSeconds,
                BeforeFirstFrame = () => steps!.GetAwaiter().GetResult(),
                // Read at each frame: the steps may add to it.
                AfterFrame = () => { foreach (var a in settings.AfterFrame) a(); },
            };
            host.Run(settings.FirstScene);
        }
        finally
        {
            // A run that failed before its first frame must not clean up under steps that still run.
            try { steps?.Wait(); } catch (AggregateException) { }
            Console.CancelKeyPress -= onCancel;
            try { DesktopVpnPlugin.Uninstall(vpnPlugin); }
            catch (Exception ex) { EngineConsole.Error("[Corvane] 停止核心失败: " + ex.Message); }
            for (int i = settings.AfterStop.Count - 1; i >= 0; i--)
            {
                try { settings.AfterStop[i](); }
                catch (Exception ex) { EngineConsole.Error("[Corvane] 退出清理失败: " + ex.Message); }
            }
            backend?.Dispose();
            Tooll.FlushLogFile();
        }
        return settings.ExitCode;
    }
}
