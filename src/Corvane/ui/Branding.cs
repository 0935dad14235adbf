namespace SingBox.UI;

/// <summary>The product name the screens show; the tenant settings replace the source once they are loaded.</summary>
public static class Branding
{
    public const string DefaultProductName = "Corvane";

    /// <summary>Where the product name comes from; tenant set-up points this at its own value.</summary>
    public static Func<string?> ProductNameSource { get; set; } = () => DefaultProductName;

    public static string ProductName
    {
        get
        {
            var name = ProductNameSource();
            return string.IsNullOrWhiteSpace(name) ? DefaultProductName : name;
        }
    }
}
