using Corvane.DevServer;
using Corvane.Engine;
using Corvane.Tests.Support;

namespace Corvane.Tests.Net;

/// <summary>
/// The development tenant in-process and a headless main scene with the connection manager pointed at it
/// (manual clock). Resets the process-wide account state around each test.
/// </summary>
internal sealed class AccountWorld : IDisposable
{
    public readonly TempDataDirectory Data = new();
    public readonly ConsoleCapture Log = new();
    public readonly DevTenant Tenant;
    public readonly DevTenantPorts Ports;
    public readonly HeadlessHarness H;
    public readonly List<string> Tips = new();
    public readonly List<(bool Connected, long Frame, double At)> StateChanges = new();
    public readonly List<(int Attempt, long Frame, double At)> Attempts = new();
    public NetMain Net = null!;
    public long FirstFrame;

    /// <summary>
    /// With <c>fakeTime</c>: the process's <see cref="TimeSource"/> is a fake clock that moves with the harness, so
    /// request, connect, write and web request time-outs pass as the frames advance.
    /// </summary>
    public readonly FakeTimeScope? FakeTime;

    /// <summary>Where the credential key lives: beside, never inside, the data directory.</summary>
    public string KeyDir => Data.Path + "-keys";

    public AccountWorld(Action<NetMain>? configure = null, DevTenant? tenant = null, bool withStoredLogin = false, Action? moreScene = null,
        bool fakeTime = false)
    {
        ResetStatics();
        CredentialStore.OverrideKeyDirectory(KeyDir);
        Tenant = tenant ?? new DevTenant();
        Ports = Tenant.Ports ?? Tenant.Start();
        if (withStoredLogin) CredentialStore.Save("demo", "demo123");
        H = new HeadlessHarness();
        if (fakeTime) FakeTime = new FakeTimeScope(H.Clock);
        // The test body stands in for main-thread code (it awaits switchNode and the like), so its awaits resume in frames.
        SynchronizationContext.SetSynchronizationContext(World.Context);
        NetTips.Shown += t => Tips.Add(t);
        MyNetConfig.OnConnectionStateChanged += c => StateChanges.Add((c, Time.FrameCount, Time.RealTimeSinceStartup));
        NetMain.OnReconnectAttempt += a => Attempts.Add((a, Time.FrameCount, Time.RealTimeSinceStartup));
        // Same order as the client's main scene: the connection manager before the dispatcher.
        H.Load("AccountTest", () =>
        {
            Net = new SceneObject("NetMain").AddComponent<NetMain>(n =>
            {
                n.ip = "127.0.0.1";
                n.port = Ports.AccountPort;
                n.httpPort = Ports.PortalPort;
                n.runtimeConfigResource = "NoRuntimeConfigInTests";
                configure?.Invoke(n);
            });
            new SceneObject("DataManager").AddComponent<DataManager>(d => d.configFiles = DataManager.StandardFileTable());
            new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
            new SceneObject("BroadcastManager").AddComponent<BroadcastManager>();
            moreScene?.Invoke();
        });
    }

    /// <summary>Runs the first frame (the start-up routine begins) and remembers its number.</summary>
    public void Begin()
    {
        H.Step();
        FirstFrame = Time.FrameCount;
    }

    /// <summary>Frames on the manual clock with a short real pause each, so sockets and HTTP progress meanwhile.</summary>
    public bool Until(Func<bool> condition, double maxSeconds = 10) => H.RunUntil(condition, maxSeconds, realPauseMs: 2);

    /// <summary>Real-time frames (for waits that only the network decides).</summary>
    public bool UntilReal(Func<bool> condition, double maxRealSeconds = 10) => H.RunUntilReal(condition, maxRealSeconds);

    public double Now => Time.RealTimeSinceStartup;

    public bool Logged(string text) => Log.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Log.Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Starts the scene and waits for the stored account to be signed in.</summary>
    public void SignedIn()
    {
        if (FirstFrame == 0) Begin();
        Assert.True(Until(() => ToollNet.IsLoggedIn, 20), "the stored account was not signed in");
    }

    /// <summary>Signs in by hand and waits for the answer.</summary>
    public (bool Success, string Msg) Login(string user, string pass)
    {
        (bool, string)? result = null;
        ToollNet.login(user, pass, (ok, msg) => result = (ok, msg));
        Assert.True(Until(() => result != null, 20), "no login answer");
        return result!.Value;
    }

    public void Dispose()
    {
        H.Dispose();
        Tenant.Dispose();
        FakeTime?.Dispose();
        ResetStatics();
        CredentialStore.OverrideKeyDirectory(null);
        Log.Dispose();
        var keys = KeyDir;
        Data.Dispose();
        try { Directory.Delete(keys, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void ResetStatics()
    {
        MyNetConfig.ResetForTests();
        AccountActions.ResetForTests();
        NetMain.ResetForTests();
        NetTips.ResetForTests();
        BroadcastManager.ResetForTests();
        PortalConfigLoader.ResetForTests();
        PlayerData.ResetForTests();
        SubscriptionManager.ResetForTests();
        SubscriptionUpdate.ResetSubscriptionUpdateForTests();
        KeyValueStore.Unload();
    }
}
