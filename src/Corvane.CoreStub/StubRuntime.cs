namespace Corvane.CoreStub;

/// <summary>The running services of one checked document.</summary>
internal sealed class StubRuntime : IDisposable
{
    public StubConfig Config { get; }

    public StubRuntime(StubConfig config) => Config = config;

    public void Start()
    {
        if (Config.HasTun) StubLog.Warn("inbound/tun: the stand-in core runs no tunnel; the tun inbound is ignored");
        if (Config.RuleSetCount > 0) StubLog.Info($"router: {Config.RuleSetCount} rule set(s) checked; the stand-in routes every connection to \"{Config.FinalTag}\"");
    }

    public void Dispose()
    {
    }
}
