namespace Corvane;

/// <summary>
/// Machine-local settings of the proxy core, its configuration and the rule-set provisioning. The defaults below are
/// what a build ships with; the settings file (<see cref="LocalSettings"/>) or a host may change them before the first
/// configuration is generated.
/// </summary>
public static class ProxyCoreSettings
{
    /// <summary>Default of <see cref="connectivityCheckUrl"/>: plain HTTP, answers 204 with an empty body.</summary>
    public const string DefaultConnectivityCheckUrl = "http://cp.cloudflare.com/generate_204";

    /// <summary>Default of <see cref="ruleSetDownloadBase"/>: the geosite rule-set branch.</summary>
    public const string DefaultRuleSetDownloadBase = "https://raw.githubusercontent.com/SagerNet/sing-geosite/rule-set/";

    /// <summary>Default of <see cref="geoipRuleSetDownloadBase"/>: the geoip files live in their own repository.</summary>
    public const string DefaultGeoipRuleSetDownloadBase = "https://raw.githubusercontent.com/SagerNet/sing-geoip/rule-set/";

    /// <summary>Interval of the URL test group when no <see cref="MainInit"/> names one.</summary>
    public const string DefaultTestInterval = "3m";

    /// <summary>
    /// Full path of the sing-box binary the desktop host runs. Empty (the default): the host looks in `bin/` under the
    /// core directory, then for `sing-box` on PATH, and otherwise runs the stand-in core.
    /// </summary>
    public static string corePath = "";

    /// <summary>URL the automatic-test group and the delay tests fetch (path "/generate_204").</summary>
    public static string connectivityCheckUrl = DefaultConnectivityCheckUrl;

    /// <summary>Download base of the geosite rule-set files; ends with "/rule-set/".</summary>
    public static string ruleSetDownloadBase = DefaultRuleSetDownloadBase;

    /// <summary>Download base of the files whose name starts with "geoip-"; ends with "/rule-set/".</summary>
    public static string geoipRuleSetDownloadBase = DefaultGeoipRuleSetDownloadBase;

    /// <summary>Seconds before a rule-set download is given up (0: never).</summary>
    public static int ruleSetDownloadTimeoutSeconds = 60;

    /// <summary>The interval text of the URL test group: <see cref="MainInit.testInterval"/>, else "3m".</summary>
    public static string TestInterval
    {
        get
        {
            var value = MainInit.Instance?.testInterval;
            return string.IsNullOrWhiteSpace(value) ? DefaultTestInterval : value.Trim();
        }
    }

    /// <summary>Where a rule-set file is downloaded from.</summary>
    public static string RuleSetDownloadUrl(string fileName)
    {
        var baseUrl = fileName.StartsWith("geoip-", StringComparison.Ordinal) ? geoipRuleSetDownloadBase : ruleSetDownloadBase;
        if (!baseUrl.EndsWith('/')) baseUrl += "/";
        return baseUrl + fileName;
    }

    /// <summary>Puts every setting back to its default (tests only).</summary>
    internal static void ResetForTests()
    {
        corePath = "";
        connectivityCheckUrl = DefaultConnectivityCheckUrl;
        ruleSetDownloadBase = DefaultRuleSetDownloadBase;
        geoipRuleSetDownloadBase = DefaultGeoipRuleSetDownloadBase;
        ruleSetDownloadTimeoutSeconds = 60;
    }
}
