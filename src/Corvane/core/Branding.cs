namespace Corvane;

/// <summary>
/// The product name the screens show: what <see cref="ProductNameSource"/> gives (the tenant settings, once
/// applied), else the packaged tenant asset's name, else the default.
/// </summary>
public static class Branding
{
    public const string DefaultProductName = "Corvane";

    private static readonly Lazy<string?> _packaged = new(() => TenantConfig.LoadPackaged()?.productName);

    /// <summary>Where the product name comes from; the main scene points this at the tenant settings.</summary>
    public static Func<string?> ProductNameSource { get; set; } = () => null;

    public static string ProductName
    {
        get
        {
            var name = ProductNameSource();
            if (!string.IsNullOrWhiteSpace(name)) return name;
            var packaged = _packaged.Value;
            return string.IsNullOrWhiteSpace(packaged) ? DefaultProductName : packaged;
        }
    }
}
