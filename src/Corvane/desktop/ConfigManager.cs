namespace Corvane;

/// <summary>
/// Thin facade over <see cref="DataManager"/> for callers that only need the line list, and over the desktop
/// host's <see cref="ConfigApplier"/> that builds the core configuration for a selected line.
/// </summary>
public sealed class ConfigManager
{
    private static ConfigManager? _instance;
    private static readonly object _instanceLock = new();

    public static ConfigManager Instance
    {
        get
        {
            if (_instance != null) return _instance;
            lock (_instanceLock) return _instance ??= new ConfigManager();
        }
    }

    private readonly DataManager? _dataManager;
    private readonly ConfigApplier _configApplier = new();

    private ConfigManager()
    {
        _dataManager = DataManager.Instance;
    }

    /// <summary>The captured data manager, or the current one when none existed at construction.</summary>
    private DataManager? Data => _dataManager != null && !_dataManager.IsDestroyed ? _dataManager : DataManager.Instance;

    /// <summary>Builds the core configuration for the selected line (see <see cref="ConfigApplier.ApplyConfigAsync"/>).</summary>
    public Task<ApplyResult> ApplyServerConfigAsync(List<OutboundConfig>? servers, OutboundConfig? selectedConfig,
        ModeType mode, RouteType route, bool useMemoryMode)
        => _configApplier.ApplyConfigAsync(servers, selectedConfig, mode, route, useMemoryMode);

    /// <summary>False for an absent or empty list; else appends it to the live line list and reports true.</summary>
    public async Task<bool> UpdateServersAsync(List<OutboundConfig>? configs)
    {
        if (configs == null || configs.Count == 0) return false;
        var data = Data;
        if (data == null) return false;
        await data.AddOutboundConfigAsync(configs);
        return true;
    }

    public Task<List<OutboundConfig>> GetAllOutboundConfigAsync()
        => Data?.GetAllOutboundConfigAsync() ?? Task.FromResult(new List<OutboundConfig>());

    public Task<List<OutboundConfig>> GetServersBySubscriptionAsync(string? subscriptionId)
        => Data?.GetServersBySubscriptionAsync(subscriptionId) ?? Task.FromResult(new List<OutboundConfig>());

    /// <summary>Forgets the instance so the next use captures the current data manager (tests only).</summary>
    internal static void ResetForTests()
    {
        lock (_instanceLock) _instance = null;
    }
}
