using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane;

/// <summary>A configuration could not be built; the message is the reason shown to the caller.</summary>
public sealed class ConfigBuildException(string message) : Exception(message);

/// <summary>
/// Turns the stored configuration template for a mode and route plus the chosen line (or the dynamic lines) into a
/// complete core configuration, handed over as a file or as text. Used by the desktop host and by the core-API
/// latency tester.
/// </summary>
public sealed class ConfigApplier
{
    /// <summary>Sub-folder of the core directory the rule-set paths of a configuration are pointed at.</summary>
    public const string RuleSetFolder = "srss";

    /// <summary>
    /// Builds the configuration and returns it as text (memory mode) or writes it to "SingBox/config.json" (file
    /// mode). Never throws: a failure is logged and reported in <see cref="ApplyResult.Error"/>.
    /// </summary>
    public async Task<ApplyResult> ApplyConfigAsync(List<OutboundConfig>? configs, OutboundConfig? selected, ModeType mode,
        RouteType route, bool useMemoryMode)
    {
        try
        {
            Tooll.Log("开始生成配置>> tag>>" + selected?.tag);
            var text = Build(configs, selected, mode, route).ToText();
            if (useMemoryMode) return new ApplyResult(true, ConfigJson: text);
            var path = await ExportTextAsync(text);
            return new ApplyResult(true, ConfigPath: path);
        }
        catch (Exception ex)
        {
            Tooll.LogError("应用配置失败: " + ex.Message + "\n" + ex.StackTrace);
            return new ApplyResult(false, ex.Message);
        }
    }

    /// <summary>
    /// The template for (mode, route) with its outbounds replaced by the line(s), an automatic-test group, the
    /// "proxy" selector and "direct"; the servers excluded from the tunnel, the tenant's domains routed directly,
    /// file paths pointed into the core directory and a control-API secret. Throws
    /// <see cref="ConfigBuildException"/> with the reason when it cannot be built.
    /// </summary>
    public JsonObject BuildConfigObject(List<OutboundConfig>? configs, OutboundConfig? selected, ModeType mode, RouteType route)
        => Build(configs, selected, mode, route).ToJsonObject();

    /// <summary>
    /// The steps of <see cref="BuildConfigObject"/> on the shared builder: the desktop takes its template from the
    /// storage by mode and route, the selected line as the list holds it, lists "direct" last, points file paths
    /// into the core directory and keeps the control-API secret it already has.
    /// </summary>
    private static CoreConfigBuilder Build(List<OutboundConfig>? configs, OutboundConfig? selected, ModeType mode, RouteType route)
    {
        var data = DataManager.Instance ?? throw new ConfigBuildException("DataManager实例不存在");
        var template = data.GetConfigTemplateAsync(mode, route).GetAwaiter().GetResult()
                       ?? throw new ConfigBuildException("配置模板不存在");
        var builder = new CoreConfigBuilder(template).ReplaceOutbounds();

        List<OutboundConfig> lines;
        if (PlayerData.dynamicOutbound)
        {
            var dynamic = PlayerData.outboundDynamicConfigs;
            if (dynamic == null || dynamic.Count == 0) throw new ConfigBuildException("动态出站配置列表为空");
            lines = dynamic;
        }
        else
        {
            var match = configs?.FirstOrDefault(c => c != null && selected != null && c.tag == selected.tag);
            if (match == null) throw new ConfigBuildException("出站配置不存在");
            lines = new List<OutboundConfig> { match };
        }

        builder.AddLines(lines).AddGroups().AddDirect()
            .ExcludeServers(configs)
            .RouteTenantDomainsDirect();

        CorePaths.ReplacePaths(builder.Document, CorePaths.GetDefaultCoreDir() + "/" + RuleSetFolder, PathCombineMode.KeepFileName);

        if (string.IsNullOrEmpty(PlayerData.ClashApiSecret)) PlayerData.ClashApiSecret = Tooll.GenerateRandomSecret();
        return builder.SetControlApiSecret(PlayerData.ClashApiSecret);
    }

    /// <summary>
    /// Writes the configuration, indented, to "config.json" in "SingBox" under the writable data directory (created
    /// when missing) and returns the path. The file is replaced in one step and flushed to disk.
    /// </summary>
    public Task<string> ExportConfigAsync(JsonObject config) => ExportTextAsync(config.ToJsonString(CoreConfigBuilder.IndentedOptions));

    private static async Task<string> ExportTextAsync(string text)
    {
        var dir = Path.Combine(Paths.DataDirectory, DataManager.DataFolderName);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, DataManager.GeneratedConfigFileName);
        await AtomicFile.WriteAllTextAsync(path, text);
        return path;
    }
}
