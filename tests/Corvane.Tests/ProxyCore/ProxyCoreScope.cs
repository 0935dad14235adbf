using System.Collections.Concurrent;
using Corvane.Engine;

namespace Corvane.Tests.ProxyCore;

/// <summary>
/// A clean process-wide state for one test: temporary data and resource folders, fresh client state and
/// rule-set flags, and the log lines written meanwhile.
/// </summary>
internal sealed class ProxyCoreScope : IDisposable
{
    private readonly Action<ConsoleLevel, string> _listener;
    private readonly ConcurrentQueue<(ConsoleLevel Level, string Text)> _lines = new();

    public string Root { get; }
    public string DataDir { get; }
    public string ResourcesDir { get; }

    public ProxyCoreScope()
    {
        Root = Path.Combine(Path.GetTempPath(), "corvane-pc-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        ResourcesDir = Path.Combine(Root, "resources");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Path.Combine(ResourcesDir, "config"));
        Paths.OverrideDataDirectory(DataDir);
        Paths.OverrideAssetsDirectory(null);
        Resources.OverrideDirectory(ResourcesDir);
        PlayerData.ResetForTests();
        ProxyCoreSettings.ResetForTests();
        VPNConfigHelper.ResetRuleSetStateForTests();
        // Only the test's own thread: tests of other areas run in parallel and log too. Everything under test here
        // logs on the calling (main) thread.
        int thread = Environment.CurrentManagedThreadId;
        _listener = (level, text) =>
        {
            if (Environment.CurrentManagedThreadId == thread) _lines.Enqueue((level, text));
        };
        EngineConsole.Logged += _listener;
    }

    private HeadlessHarness? _harness;

    /// <summary>The engine, started on first use.</summary>
    public HeadlessHarness Harness => _harness ??= new HeadlessHarness();

    /// <summary>A tenant whose settings name these domains (null: a tenant without a domain list).</summary>
    public NetMain Tenant(List<string>? domains)
    {
        NetMain? net = null;
        Harness.Load("ProxyCoreTenant", () => net = new SceneObject("NetMain").AddComponent<NetMain>());
        net!.ApplyConfigManual("127.0.0.1", 25565, domains, "Corvane");
        return net;
    }

    public IReadOnlyList<(ConsoleLevel Level, string Text)> Lines => _lines.ToArray();

    public IEnumerable<string> Texts(ConsoleLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Places a template that wins over the packaged one of the same name.</summary>
    public void OverrideTemplate(string resourceName, string json)
        => File.WriteAllText(Path.Combine(ResourcesDir, resourceName + ".json"), json);

    /// <summary>Takes the packaged resources away: only templates placed with <see cref="OverrideTemplate"/> exist.</summary>
    public void HidePackagedResources()
    {
        var empty = Path.Combine(Root, "no-packaged-resources");
        Directory.CreateDirectory(empty);
        Paths.OverridePackagedResourcesDirectory(empty);
    }

    public void Dispose()
    {
        EngineConsole.Logged -= _listener;
        _harness?.Dispose();
        Paths.OverridePackagedResourcesDirectory(null);
        Paths.OverrideDataDirectory(null);
        Paths.OverrideAssetsDirectory(null);
        Resources.OverrideDirectory(null);
        PlayerData.ResetForTests();
        ProxyCoreSettings.ResetForTests();
        VPNConfigHelper.ResetRuleSetStateForTests();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
