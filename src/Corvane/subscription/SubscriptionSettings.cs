namespace Corvane;

/// <summary>Machine-local settings of the subscription downloads.</summary>
public static class SubscriptionSettings
{
    /// <summary>
    /// Base address (HTTPS) of the subscription-conversion service used by stored subscriptions that name a
    /// conversion target. Empty by default: a conversion sends the whole subscription URL, account token included,
    /// to that service, so a build or host opts in by setting it. With it empty such subscriptions fail clearly.
    /// </summary>
    public static string convertServiceBaseUrl = "";

    internal static void ResetForTests() => convertServiceBaseUrl = "";
}
