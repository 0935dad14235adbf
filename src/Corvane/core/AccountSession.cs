namespace Corvane;

/// <summary>
/// Who is signed in: the remembered account, where it came from and whether a login holds. The account actions
/// change it; the portal's orders and the node check read it. Main thread only.
/// </summary>
public static class AccountSession
{
    public const string LoginSuccessText = "登录成功";
    public const string GetSubSuccessText = "成功";

    /// <summary>The remembered account name and password (the automatic login uses them).</summary>
    public static string? user;
    public static string? pass;

    /// <summary>The remembered account came from storage.</summary>
    public static bool isAutoLogin;

    /// <summary>A login succeeded and no logout followed.</summary>
    public static bool IsLoggedIn;

    /// <summary>Raised after every login reply.</summary>
    public static event Action<bool>? OnLoginResult;

    /// <summary>Tells the listeners the outcome of a login reply; a listener that throws is logged, never passed on.</summary>
    internal static void RaiseLoginResult(bool success)
    {
        try { OnLoginResult?.Invoke(success); }
        catch (Exception ex) { Tooll.LogError("[ToollNet] OnLoginResult 处理异常: " + ex); }
    }

    /// <summary>Forgets the account and every listener (tests only).</summary>
    internal static void ResetForTests()
    {
        user = null; pass = null; isAutoLogin = false; IsLoggedIn = false; OnLoginResult = null;
    }
}
