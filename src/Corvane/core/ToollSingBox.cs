using System.Text.RegularExpressions;

namespace Corvane;

/// <summary>Helpers around the proxy core and its data. Other files of this class add the core-side helpers.</summary>
public static partial class ToollSingBox
{
    [GeneratedRegex(@"\b(\d{1,3})\.\d{1,3}\.\d{1,3}\.\d{1,3}\b")]
    private static partial Regex Ipv4InText();

    /// <summary>Masks every IPv4 address in a log line down to its first number: 203.0.113.7 becomes 203.xxxxx.</summary>
    public static string MaskIpAddresses(string logMessage)
    {
        if (string.IsNullOrEmpty(logMessage)) return logMessage;
        return Ipv4InText().Replace(logMessage, "$1.xxxxx");
    }
}
