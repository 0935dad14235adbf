namespace Corvane;

public sealed partial class ConfigManager
{
    private readonly ConfigApplier _configApplier = new();

    /// <summary>Builds the core configuration for the selected line (see <see cref="ConfigApplier.ApplyConfigAsync"/>).</summary>
    public Task<ApplyResult> ApplyServerConfigAsync(List<OutboundConfig>? servers, OutboundConfig? selectedConfig,
        ModeType mode, RouteType route, bool useMemoryMode)
        => _configApplier.ApplyConfigAsync(servers, selectedConfig, mode, route, useMemoryMode);
}
