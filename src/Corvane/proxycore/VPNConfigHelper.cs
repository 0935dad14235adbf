using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Engine;
using System.Globalization;

namespace Corvane;

/// <summary>
/// Builds the core configuration document the phone hands to the VPN plugin: a packaged template chosen by the
/// routing policy, its outbounds replaced by the line(s) wrapped in an automatic-test group and a selector, the
/// servers excluded from the tunnel, the tenant's domains routed directly and a fresh control-API secret.
/// Also provides the rule-set files the whitelist templates point at (see VPNConfigHelper.RuleSets.cs).
/// </summary>
public static partial class VPNConfigHelper
{
    public const string GlobalTemplateName = "config/AndroidGlobalOn";
    public const string WhitelistTemplateName = "config/AndroidGlobalOff";
    public const string BypassTemplateName = "config/AndroidTest";

    /// <summary>Placeholder the whitelist templates use for the rule-set directory.</summary>
    public const string RuleSetPathPlaceholder = "{{RULESET_PATH}}";

    public const string DirectTag = CoreConfigBuilder.DirectTag;
    public const string AutoTestTag = CoreConfigBuilder.AutoTestTag;
    public const string ProxyTag = CoreConfigBuilder.ProxyTag;

    /// <summary>What replaces the secret's value when a document is logged.</summary>
    private const string SecretMask = "******";

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // ---- main generator ------------------------------------------------------------------------------------

    /// <summary>
    /// The document for the selected line (or, in dynamic mode, the dynamic lines) under <paramref name="route"/>,
    /// or null on failure. <paramref name="allConfigs"/> are the lines whose servers the tunnel must not carry.
    /// </summary>
    public static string? GenerateConfig1(OutboundConfig? outboundConfig, List<OutboundConfig>? allConfigs, RouteType route)
    {
        try
        {
            var templateName = route == RouteType.Global ? GlobalTemplateName : WhitelistTemplateName;
            var templateText = Resources.LoadText(templateName);
            if (templateText == null)
            {
                Tooll.LogError("[VPNConfigHelper] 未找到基础配置模板>>" + templateName);
                return null;
            }
            var builder = CoreConfigBuilder.FromTemplate(templateText).ReplaceOutbounds();

            List<OutboundConfig> nodes;
            if (PlayerData.dynamicOutbound)
            {
                var dynamic = PlayerData.outboundDynamicConfigs;
                if (dynamic == null || dynamic.Count == 0) return null;
                nodes = dynamic;
            }
            else
            {
                if (outboundConfig == null) return null;
                nodes = new List<OutboundConfig>(1) { outboundConfig };
            }

            // The phone lists "direct" first.
            builder.AddDirect().AddLines(nodes).AddGroups()
                .ExcludeServers(allConfigs)
                .RouteTenantDomainsDirect();

            var secret = Tooll.GenerateRandomSecret();
            builder.SetControlApiSecret(secret);
            PlayerData.ClashApiSecret = secret;

            string text;
            if (route == RouteType.Global)
            {
                text = builder.ToText();
                Tooll.Log("[VPNConfigHelper] 配置为全局模式");
            }
            else
            {
                text = builder.ToText(putRuleSetDirectory: true);
                Tooll.Log("[VPNConfigHelper] 配置为白名单模式，添加直连规则");
            }
            LogDocument("[VPNConfigHelper] 完整配置:\n", text, secret);
            return text;
        }
        catch (Exception ex)
        {
            LogGenerationFailure(ex);
            return null;
        }
    }

    // ---- validation and placeholder ------------------------------------------------------------------------

    /// <summary>True when the text is a JSON object with a non-empty "outbounds" array.</summary>
    public static bool ValidateConfig(string? configJson)
    {
        if (string.IsNullOrEmpty(configJson))
        {
            Tooll.LogError("[VPNConfigHelper] 配置为空");
            return false;
        }
        try
        {
            var document = ParseObject(configJson);
            if (!document.ContainsKey("outbounds"))
            {
                Tooll.LogError("[VPNConfigHelper] 配置缺少outbounds字段");
                return false;
            }
            if (document["outbounds"] is not JsonArray outbounds || outbounds.Count == 0)
            {
                Tooll.LogError("[VPNConfigHelper] outbounds为空");
                return false;
            }
            return true;
        }
        catch (Exception ex)
        {
            Tooll.LogError("[VPNConfigHelper] 验证配置失败: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Replaces every "{{RULESET_PATH}}" by the rule-set directory (created when missing). The directory is put
    /// in as JSON string content, so a backslash or quote in it cannot break the document. On failure the input
    /// comes back unchanged.
    /// </summary>
    public static string ReplaceRuleSetPathPlaceholder(string configJson)
    {
        var directory = RuleSetDirectoryAsJsonText();
        return directory == null ? configJson : configJson.Replace(RuleSetPathPlaceholder, directory, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rule-set directory (created when missing) as JSON string content, what replaces the placeholder; null,
    /// with the failure logged, when the directory cannot be had.
    /// </summary>
    internal static string? RuleSetDirectoryAsJsonText()
    {
        try
        {
            var dir = GetRuleSetDirectory();
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
            return JsonEncodedText.Encode(dir, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString();
        }
        catch (Exception ex)
        {
            Tooll.LogError("[VPNConfigHelper] 替换规则集路径失败: " + ex.Message);
            return null;
        }
    }

    // ---- secondary generators ------------------------------------------------------------------------------

    /// <summary>
    /// The selected line's own stored document with the bypass template's inbounds (and, for the whitelist, its
    /// "dns" and "route"), or null. The mode plays no part.
    /// </summary>
    public static string? GenerateConfig(OutboundConfig? selectedOutbound, ModeType mode, RouteType route)
    {
        try
        {
            InitializeRuleSets();
            var source = selectedOutbound?.originalJsonData;
            if (string.IsNullOrEmpty(source))
            {
                Tooll.LogError("[VPNConfigHelper] 配置JSON为空");
                return null;
            }
            var document = ParseObject(source);
            if (document["outbounds"] is JsonArray outbounds) PointSelectorAt(outbounds, selectedOutbound!.tag);

            var templateText = Resources.LoadText(BypassTemplateName);
            if (templateText == null)
            {
                Tooll.LogError("[VPNConfigHelper] 未找到模板配置");
                return null;
            }
            var template = ParseObject(templateText);
            CopyMember(template, document, "inbounds");
            ApplyRoutePolicy(document, template, route);

            var text = new CoreConfigBuilder(document).ToText(putRuleSetDirectory: true);
            LogDocument("[VPNConfigHelper] json完整配置:\n", text, SecretOf(document));
            return text;
        }
        catch (Exception ex)
        {
            LogGenerationFailure(ex);
            return null;
        }
    }

    /// <summary>
    /// A given document with its first selector pointed at the selected line, its first URL test group listing
    /// the document's own nodes, and, for the whitelist, the bypass template's "dns" and "route"; or null.
    /// </summary>
    public static string? testGenerateConfig(string? json, ModeType mode, RouteType route, OutboundConfig? selectedOutbound)
    {
        try
        {
            InitializeRuleSets();
            if (string.IsNullOrEmpty(json))
            {
                Tooll.LogError("[VPNConfigHelper] 配置JSON为空");
                return null;
            }
            var document = ParseObject(json);
            if (selectedOutbound != null && document["outbounds"] is JsonArray outbounds)
            {
                PointSelectorAt(outbounds, selectedOutbound.tag);
                var urlTest = FirstOfType(outbounds, "urltest");
                if (urlTest != null)
                {
                    var nodeTags = new List<string?>();
                    foreach (var item in outbounds)
                    {
                        if (item is not JsonObject o) continue;
                        var type = StringMember(o, "type");
                        if (type is "selector" or "urltest" or "direct") continue;
                        var tag = StringMember(o, "tag");
                        if (!string.IsNullOrEmpty(tag)) nodeTags.Add(tag);
                    }
                    if (nodeTags.Count > 0)
                    {
                        urlTest["outbounds"] = TagArray(nodeTags);
                        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[VPNConfigHelper] 已更新urltest出站，包含 {0} 个节点", nodeTags.Count));
                    }
                }
            }

            if (route == RouteType.Global)
            {
                ApplyRoutePolicy(document, null, route);
            }
            else
            {
                var templateText = Resources.LoadText(BypassTemplateName);
                if (templateText == null)
                {
                    Tooll.LogError("[VPNConfigHelper] 未找到绕过大陆模式模板配置");
                    return null;
                }
                ApplyRoutePolicy(document, ParseObject(templateText), route);
            }

            var text = new CoreConfigBuilder(document).ToText(putRuleSetDirectory: true);
            LogDocument("[VPNConfigHelper] 完整配置:\n", text, SecretOf(document));
            return text;
        }
        catch (Exception ex)
        {
            LogGenerationFailure(ex);
            return null;
        }
    }

    /// <summary>
    /// Points the first URL test group of <paramref name="outbounds"/> at the lines and appends the selectors
    /// "selector" and "test-selector" (the lines followed by "direct", default "direct"). Failures reach the caller.
    /// </summary>
    public static void AddConfig(List<OutboundConfig>? allConfigs, JsonArray outbounds)
    {
        if (allConfigs == null || allConfigs.Count == 0) return;
        var tags = new List<string?>();
        foreach (var c in allConfigs)
            if (!string.IsNullOrEmpty(c?.tag)) tags.Add(c.tag);

        var urlTest = FirstOfType(outbounds, "urltest");
        if (urlTest != null)
        {
            urlTest["outbounds"] = TagArray(tags);
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[VPNConfigHelper] 已更新urltest出站，包含 {0} 个节点", tags.Count));
        }

        outbounds.Add((JsonNode)DirectFallbackSelector("selector", tags));
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[VPNConfigHelper] 已添加selector出站，包含 {0} 个节点", tags.Count + 1));
        outbounds.Add((JsonNode)DirectFallbackSelector("test-selector", tags));
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[VPNConfigHelper] 已添加test-selector出站，包含 {0} 个节点", tags.Count + 1));
    }

    /// <summary>Writes the document to a file (its directory created when missing); false on failure.</summary>
    public static bool SaveConfigToFile(string configJson, string filePath)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(filePath, configJson, new UTF8Encoding(false));
            Tooll.Log("[VPNConfigHelper] 配置已保存到: " + filePath);
            return true;
        }
        catch (Exception ex)
        {
            Tooll.LogError("[VPNConfigHelper] 保存配置失败: " + ex.Message);
            return false;
        }
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    internal static JsonObject ParseObject(string text)
        => JsonNode.Parse(text, documentOptions: ParseOptions) as JsonObject
           ?? throw new JsonException("the document is not a JSON object");

    private static JsonArray TagArray(IEnumerable<string?> tags)
    {
        var array = new JsonArray();
        foreach (var t in tags) array.Add((JsonNode?)t);
        return array;
    }

    private static JsonObject DirectFallbackSelector(string tag, IReadOnlyList<string?> tags)
    {
        var members = TagArray(tags);
        members.Add((JsonNode?)DirectTag);
        return new JsonObject
        {
            ["type"] = "selector",
            ["tag"] = tag,
            ["outbounds"] = members,
            ["default"] = DirectTag,
        };
    }

    private static JsonObject? FirstOfType(JsonArray outbounds, string type)
    {
        foreach (var item in outbounds)
            if (item is JsonObject o && StringMember(o, "type") == type) return o;
        return null;
    }

    private static string? StringMember(JsonObject obj, string name)
        => obj[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private static void PointSelectorAt(JsonArray outbounds, string? tag)
    {
        var selector = FirstOfType(outbounds, "selector");
        if (selector == null) return;
        selector["outbounds"] = new JsonArray((JsonNode?)tag, (JsonNode?)DirectTag);
        Tooll.Log("[VPNConfigHelper] 已设置出站为: " + tag);
    }

    private static void CopyMember(JsonObject from, JsonObject to, string name)
    {
        if (from.TryGetPropertyValue(name, out var value) && value != null) to[name] = value.DeepClone();
    }

    /// <summary>Whitelist: the template's "dns" and "route"; global: a "route" at least. Both end in "proxy".</summary>
    private static void ApplyRoutePolicy(JsonObject document, JsonObject? template, RouteType route)
    {
        if (route == RouteType.Global)
        {
            if (!document.ContainsKey("route")) document["route"] = new JsonObject();
        }
        else if (template != null)
        {
            CopyMember(template, document, "dns");
            CopyMember(template, document, "route");
        }
        if (document["route"] is JsonObject routeObj) routeObj["final"] = ProxyTag;
        Tooll.Log(route == RouteType.Global ? "[VPNConfigHelper] 配置为全局模式" : "[VPNConfigHelper] 配置为绕过大陆模式");
    }

    /// <summary>The control-API secret a document names, or null.</summary>
    internal static string? SecretOf(JsonObject document)
        => document["experimental"] is JsonObject e && e["clash_api"] is JsonObject c ? StringMember(c, "secret") : null;

    /// <summary>The text with the secret's value blanked out, for log lines.</summary>
    internal static string MaskSecret(string text, string? secret)
        => string.IsNullOrEmpty(secret) ? text : text.Replace(secret, SecretMask, StringComparison.Ordinal);

    /// <summary>The document on the console only (never in the log file), the secret's value masked.</summary>
    private static void LogDocument(string prefix, string text, string? secret)
        => Tooll.LogConsoleMasked(prefix, text, secret, SecretMask);

    private static void LogGenerationFailure(Exception ex)
        => Tooll.LogError("[VPNConfigHelper] 生成配置失败: " + ex.Message + " " + ex.StackTrace);
}
