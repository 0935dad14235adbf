using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// Owns the data directory, the configuration file table (seeded from packaged resources, then read from
/// disk), the stored subscriptions file and the live line list. Main thread only.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification =
    "No wait handle is ever asked of it, and a save still in flight may release it after the component is gone.")]
public sealed partial class DataManager : Component
{
    /// <summary>Folder under the app's writable data directory that holds every client file.</summary>
    public const string DataFolderName = "SingBox";

    /// <summary>Where <see cref="SaveConfigTemplateAsync"/> writes the generated core configuration.</summary>
    public const string GeneratedConfigFileName = "config.json";

    private static DataManager? _instance;

    public static DataManager? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>Write the subscriptions file on changes; when false, saving is a no-op that reports success.</summary>
    public bool saveSubToFile;

    /// <summary>Write a seeded configuration file to disk when it is first created from its resource.</summary>
    public bool enablePersistence;

    /// <summary>The live line list (memory only).</summary>
    public List<OutboundConfig> outboundConfigs = new();

    /// <summary>The file table as set up with the component.</summary>
    public List<ConfigFileInfo> configFiles = new();

    /// <summary>The table indexed by kind, built by <see cref="InitializeConfigFiles"/>.</summary>
    public Dictionary<ConfigFileType, ConfigFileInfo> configData = new();

    private string? _dataPath;

    /// <summary>The data directory (the app's writable data directory + "SingBox").</summary>
    public string? DataPath => _dataPath;

    /// <summary>True once <see cref="InitializeConfigFiles"/> has loaded the table.</summary>
    public bool IsInitialized { get; private set; }

    private static readonly JsonSerializerOptions IndentedNodeOptions = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // ---- set-up --------------------------------------------------------------------------------------------

    /// <summary>The client's file table: a data-directory file name and a packaged resource for every kind.</summary>
    public static List<ConfigFileInfo> StandardFileTable() => new()
    {
        new(ConfigFileType.Subscriptions, "subscriptions.json", "config/Subscriptions"),
        new(ConfigFileType.Servers, "servers.json", "config/Servers"),
        new(ConfigFileType.ConfigTemplate, "config_template.json", "config/ConfigTemplate"),
        new(ConfigFileType.SingboxConfig, "singbox_config.json", "config/SingboxConfig"),
        new(ConfigFileType.GlobalOffTunOff, "GlobalOffTunOff.json", "config/GlobalOffTunOff"),
        new(ConfigFileType.GlobalOffTunOn, "GlobalOffTunOn.json", "config/GlobalOffTunOn"),
        new(ConfigFileType.GlobalOnTunOff, "GlobalOnTunOff.json", "config/GlobalOnTunOff"),
        new(ConfigFileType.GlobalOnTunOn, "GlobalOnTunOn.json", "config/GlobalOnTunOn"),
        new(ConfigFileType.GlobalOffTunOffTest, "GlobalOffTunOffTest.json", "config/GlobalOffTunOffTest"),
    };

    protected internal override void OnCreate()
    {
        // First wins; later copies are kept and simply do not claim the instance.
        if (Instance == null) _instance = this;
        _dataPath = Path.Combine(Paths.DataDirectory, DataFolderName);
        Tooll.Log("数据存储路径: " + _dataPath);
        try
        {
            Directory.CreateDirectory(_dataPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Tooll.LogError("创建数据目录失败: " + ex.Message);
        }
        Tooll.DelayedAction(this, 0.1f, () => InitializeConfigFiles());
    }

    protected internal override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    // ---- file table ----------------------------------------------------------------------------------------

    /// <summary>Builds <see cref="configData"/> and loads every file in table order. False on a set-up error.</summary>
    public bool InitializeConfigFiles()
    {
        var table = new Dictionary<ConfigFileType, ConfigFileInfo>();
        foreach (var info in configFiles)
        {
            if (info == null) continue;
            if (!table.TryAdd(info.fileType, info))
            {
                Tooll.LogError("配置文件表中类型重复: " + info.fileType);
                return false;
            }
        }
        configData = table;
        foreach (var info in configFiles)
            if (info != null) InitializeOrLoadFile(info.fileType);
        IsInitialized = true;
        return true;
    }

    /// <summary>Loads one file: from the data directory when present, else from its packaged resource.</summary>
    public void InitializeOrLoadFile(ConfigFileType fileType)
    {
        if (!configData.TryGetValue(fileType, out var info))
        {
            Tooll.LogError("初始化配置文件 " + fileType + " 失败: 配置文件表中没有该类型");
            return;
        }
        var path = Path.Combine(DataDirectoryOrDefault(), info.fileName);
        if (File.Exists(path))
        {
            try
            {
                var text = File.ReadAllText(path);
                Tooll.Log("已加载配置文件: " + info.fileName);
                info.Data = ParseObjectOrArray(text);
            }
            catch (Exception ex) when (IsFileOrJsonError(ex))
            {
                Tooll.LogError("读取配置文件 " + info.fileName + " 失败: " + ex.Message);
                info.Data = new JsonObject();
            }
            return;
        }

        var resource = Resources.LoadText(info.resourcePath);
        if (resource == null)
        {
            Tooll.LogWarning("未找到Resources中的模板文件: " + info.resourcePath);
            info.Data = new JsonObject();
            return;
        }
        try
        {
            if (enablePersistence)
            {
                AtomicFile.WriteAllText(path, resource);
                Tooll.Log("已从Resources初始化配置文件: " + info.fileName);
            }
            else
            {
                Tooll.Log("已从Resources加载配置模板: " + info.fileName);
            }
            info.Data = ParseObjectOrArray(resource);
        }
        catch (Exception ex) when (IsFileOrJsonError(ex))
        {
            Tooll.LogError("初始化配置文件 " + info.fileName + " 失败: " + ex.Message);
            info.Data = new JsonObject();
        }
    }

    /// <summary>The template kind for a mode and route; every pair other than the three named ones uses <see cref="ConfigFileType.GlobalOnTunOn"/>.</summary>
    public static ConfigFileType TemplateTypeFor(ModeType mode, RouteType route) => (mode, route) switch
    {
        (ModeType.Proxy, RouteType.Whitelist) => ConfigFileType.GlobalOffTunOff,
        (ModeType.Proxy, RouteType.Global) => ConfigFileType.GlobalOnTunOff,
        (ModeType.Tun, RouteType.Whitelist) => ConfigFileType.GlobalOffTunOn,
        _ => ConfigFileType.GlobalOnTunOn,
    };

    /// <summary>An independent copy of the template object for the combination, or none.</summary>
    public Task<JsonObject?> GetConfigTemplateAsync(ModeType mode = ModeType.Proxy, RouteType route = RouteType.Whitelist)
    {
        try
        {
            var kind = TemplateTypeFor(mode, route);
            if (!configData.TryGetValue(kind, out var info))
                throw new KeyNotFoundException("配置文件表中没有 " + kind);
            return Task.FromResult(info.Data is JsonObject obj ? (JsonObject?)obj.DeepClone().AsObject() : null);
        }
        catch (Exception ex)
        {
            Tooll.LogError("获取配置模板失败: " + ex.Message);
            return Task.FromResult<JsonObject?>(null);
        }
    }

    /// <summary>Writes the generated core configuration (indented) to "config.json", whatever the mode and route.</summary>
    public async Task<bool> SaveConfigTemplateAsync(JsonNode? template, ModeType mode, RouteType route)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(template);
            var text = template.ToJsonString(IndentedNodeOptions);
            var path = Path.Combine(DataDirectoryOrDefault(), GeneratedConfigFileName);
            await AtomicFile.WriteAllTextAsync(path, text);
            return true;
        }
        catch (Exception ex)
        {
            Tooll.LogError("保存配置模板失败: " + ex.Message);
            return false;
        }
    }

    // ---- stored subscriptions ------------------------------------------------------------------------------

    /// <summary>
    /// Path of the subscriptions file. The file name comes from the loaded table, or from the set-up table
    /// while the delayed initialisation has not run yet; a table without the kind fails the operation.
    /// </summary>
    private string SubscriptionsPath()
    {
        if (!configData.TryGetValue(ConfigFileType.Subscriptions, out var info))
            info = configFiles.FirstOrDefault(f => f != null && f.fileType == ConfigFileType.Subscriptions)
                   ?? throw new KeyNotFoundException("配置文件表中没有 " + ConfigFileType.Subscriptions);
        return Path.Combine(DataDirectoryOrDefault(), info.fileName);
    }

    /// <summary>The stored subscriptions, read afresh on every call (never absent).</summary>
    public async Task<List<SubscriptionItem>> GetSubscriptionsFileAsync()
    {
        var path = SubscriptionsPath();
        if (!File.Exists(path)) return new List<SubscriptionItem>();
        try
        {
            var text = await File.ReadAllTextAsync(path);
            return SubscriptionItem.ListFromJson(text);
        }
        catch (Exception ex) when (IsFileOrJsonError(ex))
        {
            Tooll.LogError("加载订阅失败: " + ex.Message);
            return new List<SubscriptionItem>();
        }
    }

    /// <summary>
    /// Orders the writers of the subscriptions file: a read-modify-write (save or delete of one entry) runs to
    /// its end before the next one reads, so two quick changes never overwrite each other.
    /// </summary>
    private readonly SemaphoreSlim _subscriptionsGate = new(1, 1);

    /// <summary>Replaces the subscriptions file with the list (a no-op reporting success while <see cref="saveSubToFile"/> is off).</summary>
    public async Task<bool> SaveSubscriptionsAsync(List<SubscriptionItem> subscriptions)
    {
        if (!saveSubToFile) return true;
        await _subscriptionsGate.WaitAsync();
        try
        {
            return await WriteSubscriptionsAsync(subscriptions);
        }
        finally
        {
            _subscriptionsGate.Release();
        }
    }

    private async Task<bool> WriteSubscriptionsAsync(List<SubscriptionItem> subscriptions)
    {
        if (!saveSubToFile) return true;
        var path = SubscriptionsPath();
        try
        {
            var text = SubscriptionItem.ListToJson(subscriptions ?? new List<SubscriptionItem>());
            await AtomicFile.WriteAllTextAsync(path, text);
            return true;
        }
        catch (Exception ex) when (IsFileOrJsonError(ex) || ex is NotSupportedException)
        {
            Tooll.LogError("保存订阅失败: " + ex.Message);
            return false;
        }
    }

    /// <summary>The stored subscription with that identifier, or none.</summary>
    public async Task<SubscriptionItem?> GetSubscriptionAsync(string? id)
    {
        var all = await GetSubscriptionsFileAsync();
        return all.FirstOrDefault(s => string.Equals(s.Id, id, StringComparison.Ordinal));
    }

    /// <summary>Replaces the stored entry with the same identifier or appends it, then saves the list.</summary>
    public async Task<bool> SaveSubscriptionAsync(SubscriptionItem subscription)
    {
        ArgumentNullException.ThrowIfNull(subscription);
        await _subscriptionsGate.WaitAsync();
        try
        {
            var all = await GetSubscriptionsFileAsync();
            int index = all.FindIndex(s => string.Equals(s.Id, subscription.Id, StringComparison.Ordinal));
            if (index >= 0) all[index] = subscription;
            else all.Add(subscription);
            return await WriteSubscriptionsAsync(all);
        }
        finally
        {
            _subscriptionsGate.Release();
        }
    }

    /// <summary>Removes every stored entry with that identifier, then saves the list.</summary>
    public async Task<bool> DeleteSubscriptionAsync(string? id)
    {
        await _subscriptionsGate.WaitAsync();
        try
        {
            var all = await GetSubscriptionsFileAsync();
            all.RemoveAll(s => string.Equals(s.Id, id, StringComparison.Ordinal));
            return await WriteSubscriptionsAsync(all);
        }
        finally
        {
            _subscriptionsGate.Release();
        }
    }

    // ---- live line list ------------------------------------------------------------------------------------

    /// <summary>The live line list itself (not a copy).</summary>
    public Task<List<OutboundConfig>> GetAllOutboundConfigAsync() => Task.FromResult(outboundConfigs);

    /// <summary>A new list of the lines of one subscription (an absent identifier matches lines without one).</summary>
    public Task<List<OutboundConfig>> GetServersBySubscriptionAsync(string? subscriptionId)
        => Task.FromResult(outboundConfigs.Where(l => string.Equals(l.subscriptionId, subscriptionId, StringComparison.Ordinal)).ToList());

    /// <summary>Replaces the first line with the same <c>id</c>, else appends the line.</summary>
    public Task SaveConfigAsync(OutboundConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        int index = outboundConfigs.FindIndex(l => string.Equals(l.id, config.id, StringComparison.Ordinal));
        if (index >= 0) outboundConfigs[index] = config;
        else outboundConfigs.Add(config);
        return Task.CompletedTask;
    }

    /// <summary>Appends all of <paramref name="servers"/> to the live list.</summary>
    public Task AddOutboundConfigAsync(IEnumerable<OutboundConfig>? servers)
    {
        if (servers != null)
            foreach (var s in servers)
                if (s != null) outboundConfigs.Add(s);
        return Task.CompletedTask;
    }

    /// <summary>Removes every line of one subscription; an absent identifier matches the lines without one.</summary>
    public Task DeleteServersBySubscriptionAsync(string? subscriptionId)
    {
        outboundConfigs.RemoveAll(l => string.Equals(l.subscriptionId, subscriptionId, StringComparison.Ordinal));
        return Task.CompletedTask;
    }

    // ---- cache ---------------------------------------------------------------------------------------------

    /// <summary>
    /// Deletes the data directory with everything in it (the log file and the stored credentials too) and
    /// creates it again empty. True on success.
    /// </summary>
    public bool ClearCache()
    {
        var dir = DataDirectoryOrDefault();
        try
        {
            Tooll.FlushLogFile();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            Directory.CreateDirectory(dir);
            Tooll.Log("缓存已清除: " + dir);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Tooll.LogError("清除缓存失败: " + ex.Message);
            try { Directory.CreateDirectory(dir); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    private string DataDirectoryOrDefault() => _dataPath ?? Path.Combine(Paths.DataDirectory, DataFolderName);

    /// <summary>A JSON object, or when the text is not one, a JSON array; anything else fails.</summary>
    internal static JsonNode ParseObjectOrArray(string text)
    {
        var node = JsonNode.Parse(text);
        return node switch
        {
            JsonObject o => o,
            JsonArray a => a,
            _ => throw new JsonException("内容不是JSON对象或数组"),
        };
    }

    private static bool IsFileOrJsonError(Exception ex)
        => ex is IOException or UnauthorizedAccessException or JsonException or ArgumentException or InvalidOperationException;
}
