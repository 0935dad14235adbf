namespace Corvane;

/// <summary>The connection and account code's 3-second tips, shown when a tip screen exists.</summary>
public static class NetTips
{
    public const float Seconds = 3f;

    /// <summary>Raised for every tip, shown or not (tests read tips here).</summary>
    public static event Action<string>? Shown;

    public static void Show(string text)
    {
        Shown?.Invoke(text);
        UserNotices.ShowTip(text, Seconds);
    }

    internal static void ResetForTests() => Shown = null;
}
