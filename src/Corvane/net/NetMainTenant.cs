using System.Globalization;
using Corvane.Engine;

namespace Corvane;

/// <summary>
/// The tenant settings: account server address and port, portal port, the tenant's domain names, product name
/// and logo. Filled once, on the first start-up step, from the build's asset or its "RuntimeConfig" text.
/// </summary>
public sealed partial class NetMain
{
    /// <summary>Text resource with the tenant's values, one per line: host, port, domains (comma-separated), product name.</summary>
    public const string RuntimeConfigResource = "RuntimeConfig";

    /// <summary>Picture resource that, when packaged, wins over the asset's <see cref="TenantConfig.uiLogo"/>.</summary>
    public const string CurrentLogoResource = "CurrentLogo";

    /// <summary>The tenant settings asset of this build; none makes the start-up fall back to "RuntimeConfig".</summary>
    public TenantConfig? tenantConfig;

    string ITenantEndpoint.Host => ip;
    int ITenantEndpoint.HttpPort => httpPort;
    IReadOnlyList<string>? ITenantEndpoint.DomainNames => domainName;

    /// <summary>Account server host; also the portal host.</summary>
    public string ip = "127.0.0.1";

    /// <summary>Account server TCP port.</summary>
    public int port = 25565;

    /// <summary>Tenant portal HTTP port (not part of the asset).</summary>
    public int httpPort = 8080;

    /// <summary>The tenant's domain names, routed directly by the core configuration.</summary>
    public List<string>? domainName;

    /// <summary>Name of the text resource read when there is no asset (the scene set-up may point elsewhere).</summary>
    public string runtimeConfigResource = RuntimeConfigResource;

    /// <summary>Name of the packaged logo picture that wins over the asset's own.</summary>
    public string currentLogoResource = CurrentLogoResource;

    /// <summary>Where the tenant logo is shown (none: only <see cref="OnLogoShown"/> listeners get it).</summary>
    public Image? logoImage;

    /// <summary>Where the product name is shown (none: only <see cref="OnProductNameShown"/> listeners get it).</summary>
    public Label? productNameText;

    /// <summary>The product name last shown (empty until the settings were applied).</summary>
    public string ProductName { get; private set; } = "";

    /// <summary>The logo picture last shown, or none.</summary>
    public byte[]? LogoPicture { get; private set; }

    /// <summary>The tenant website opened by the login screen, when the asset names one.</summary>
    public string? WebsiteUrl => tenantConfig?.websiteUrl;

    /// <summary>Raised when the product name is shown.</summary>
    public event Action<string>? OnProductNameShown;

    /// <summary>Raised when the logo picture is shown.</summary>
    public event Action<byte[]>? OnLogoShown;

    /// <summary>First start-up step: the asset when there is one, else a usable "RuntimeConfig" text, else the defaults.</summary>
    public void ApplyTenantSettings()
    {
        if (tenantConfig != null)
        {
            ApplyConfig(tenantConfig);
            return;
        }
        var text = Resources.LoadText(runtimeConfigResource);
        if (text == null) return;
        var parsed = ParseRuntimeConfig(text, out var reason);
        if (parsed == null)
        {
            if (reason != null) Tooll.LogError("[NetMain] " + runtimeConfigResource + " " + reason + "，已忽略，保持默认配置");
            return;
        }
        var (host, p, domains, product) = parsed.Value;
        ApplyConfigManual(host, p, domains, product);
    }

    /// <summary>
    /// Reads a "RuntimeConfig" text: split at line feeds; with more than three parts, host = line 1, port = line 2
    /// (an integer), domains = line 3 split at "," (items kept as written), product name = line 4. None when the
    /// text has three parts or fewer (no reason given) or its port is not an integer (the reason says so).
    /// </summary>
    public static (string Host, int Port, List<string> Domains, string ProductName)? ParseRuntimeConfig(string text, out string? reason)
    {
        reason = null;
        var parts = text.Split('\n');
        if (parts.Length <= 3) return null;
        // A file saved with Windows line ends keeps a carriage return at each line end; it is not part of the value.
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].EndsWith('\r')) parts[i] = parts[i][..^1];
        var host = parts[0].Trim();
        var portText = parts[1].Trim();
        if (!int.TryParse(portText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var port))
        {
            reason = "端口不是整数: \"" + portText + "\"";
            return null;
        }
        var domains = parts[2].Split(',').ToList();
        var product = parts[3].Trim();
        return (host, port, domains, product);
    }

    /// <summary>Takes the settings from the asset: address, port, domains, product name and logo.</summary>
    public void ApplyConfig(TenantConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        ip = config.ip ?? "";
        port = config.port;
        domainName = config.domainNames != null ? new List<string>(config.domainNames) : null;
        var product = config.productName ?? "";
        ShowProductName(product);

        var picture = Resources.LoadBytes(currentLogoResource);
        if (picture == null && !string.IsNullOrEmpty(config.uiLogo)) picture = Resources.LoadBytes(config.uiLogo);
        if (picture != null) ShowLogo(picture);

        EngineConsole.Info("租户 UI Logo 配置加载完毕: " + product);
    }

    /// <summary>Takes the settings from explicit values (the "RuntimeConfig" text or a caller such as the demo).</summary>
    public void ApplyConfigManual(string ip, int port, List<string>? domains, string productName)
    {
        this.ip = ip;
        this.port = port;
        domainName = domains;
        ShowProductName(productName ?? "");
        EngineConsole.Info("租户配置(文本)加载完毕: " + productName);
    }

    private void ShowProductName(string product)
    {
        ProductName = product;
        if (productNameText != null && !productNameText.IsDestroyed) productNameText.text = product;
        OnProductNameShown?.Invoke(product);
    }

    /// <summary>Shows the whole picture in the logo element and makes the element visible.</summary>
    private void ShowLogo(byte[] picture)
    {
        LogoPicture = picture;
        if (logoImage != null && !logoImage.IsDestroyed)
        {
            logoImage.SetPicture(picture);
            logoImage.Owner.SetActive(true);
        }
        OnLogoShown?.Invoke(picture);
    }

    /// <summary>
    /// Scene set-up helper: points the tenant elements at the first text element named "ProductName" and the
    /// first picture element named "Logo" under <paramref name="root"/>, where the screens have them.
    /// </summary>
    public void BindTenantElements(SceneObject? root)
    {
        if (root == null) return;
        productNameText ??= root.GetComponentsInChildren<Label>(includeInactive: true).FirstOrDefault(l => l.Owner.Name == "ProductName");
        logoImage ??= root.GetComponentsInChildren<Image>(includeInactive: true).FirstOrDefault(i => i.Owner.Name == "Logo");
    }
}
