namespace Corvane;

/// <summary>A stored subscription; its JSON member names are the field names exactly.</summary>
public sealed class SubscriptionItem
{
    public string? Id;
    public string? name;
    public string? url;
    public bool enabled = true;
    public DateTime LastUpdateTime;
    public string? filter;
    public string? userAgent;
    public string? moreUrl;
    public string? convertTarget;
}
