using Corvane.Engine;

namespace Corvane;

/// <summary>Owns the data directory, the configuration file table, the stored subscriptions and the live line list.</summary>
public sealed partial class DataManager : Component
{
    private static DataManager? _instance;

    public static DataManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>The live line list (memory only).</summary>
    public List<OutboundConfig> outboundConfigs = new();

    protected internal override void OnCreate()
    {
        _instance ??= this;
    }

    protected internal override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }
}
