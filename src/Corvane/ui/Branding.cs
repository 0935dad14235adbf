using Corvane;

namespace SingBox.UI;

/// <summary>
/// The product name the screens show: the name the tenant settings showed last, else the packaged tenant asset's,
/// else the default.
/// </summary>
public static class Branding
{
    public const string DefaultProductName = "Corvane";

    private static readonly Lazy<string?> _packaged = new(() => TenantConfig.LoadPackaged()?.productName);

    /// <summary>Set when the tenant settings show their product name.</summary>
    public static string? Shown { get; set; }

    public static string ProductName
    {
        get
        {
            if (!string.IsNullOrWhiteSpace(Shown)) return Shown;
            var packaged = _packaged.Value;
            return string.IsNullOrWhiteSpace(packaged) ? DefaultProductName : packaged;
        }
    }
}
