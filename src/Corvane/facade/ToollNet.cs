/*
 * Gives callers one static entry point for session state, account actions, portal orders and
 * address checks, and keeps no field of its own besides constants. A read or write of a property
 * goes straight through to the owning class, so a value set here is seen at once by code that uses
 * the owner directly, and the reverse. Calls pass their arguments on unchanged and unchecked, and
 * return values, tasks, enumerators and exceptions come back as the owner produced them.
 * Validation, ordering and threading rules therefore have to be looked up, and changed, in the
 * owning class.
 */
using System.Collections;
using My.Operation;

namespace Corvane;

/// <summary>
/// The account helpers under one name, as the screens call them. Each member hands the work to the class that owns
/// it: the signed-in account (<see cref="AccountSession"/>), the account actions over the connection
/// (<see cref="AccountActions"/>), the portal's orders (<see cref="PortalOrderRequests"/>) and the address rules
/// (<see cref="InternalAddress"/>).
/// </summary>
public static class ToollNet
{
    // ---- the signed-in account ----------------------------------------------------------------------------------

    public const string LoginSuccessText = AccountActions.LoginSuccessText;
    /// <summary>
    /// Aliasing works only while the owner's member is a compile-time constant. The compiler copies
    /// the text into each assembly that uses it, so after a change the dependent assemblies must be
    /// rebuilt too.
    /// </summary>
    public const string RegisterSuccessText = AccountActions.RegisterSuccessText;
    public const string GetSubSuccessText = AccountActions.GetSubSuccessText;
    public const string SwitchSuccessText = AccountActions.SwitchSuccessText;
    public const string CdkSuccessText = AccountActions.CdkSuccessText;
    public const string EmailCodeSuccessText = AccountActions.EmailCodeSuccessText;
    public const int PendingTimeoutMs = AccountActions.PendingTimeoutMs;

    public static string? user
    {
        get => AccountSession.user;
        set => AccountSession.user = value;
    }

    public static string? pass
    {
        get => AccountSession.pass;
        set => AccountSession.pass = value;
    }

    public static bool isAutoLogin
    {
        get => AccountSession.isAutoLogin;
        set => AccountSession.isAutoLogin = value;
    }

    public static bool IsLoggedIn
    {
        get => AccountSession.IsLoggedIn;
        set => AccountSession.IsLoggedIn = value;
    }

    /// <summary>
    /// Handlers are stored on the AccountSession event, so one added here can be removed there.
    /// This class can't raise it. Removal needs an equal delegate: a lambda written out a second
    /// time does not match the first and stays subscribed.
    /// </summary>
    public static event Action<bool>? OnLoginResult
    {
        add => AccountSession.OnLoginResult += value;
        remove => AccountSession.OnLoginResult -= value;
    }

    /// <summary>
    /// Read-only here; callers go through SetPending, FlushPending and CancelPending instead of
    /// assigning it.
    /// </summary>
    public static AccountActions.PendingReq? Pending => AccountActions.Pending;

    public static string ClientVersion => AccountActions.ClientVersion;

    // ---- account actions ----------------------------------------------------------------------------------------

    public static bool isConnected(bool reConn) => AccountActions.isConnected(reConn);

    /// <summary>
    /// The parameters hide the properties named user and pass, so login(null, null, callback)
    /// forwards two nulls, not the stored account.
    /// </summary>
    public static void login(string? user, string? pass, Action<bool, string>? callback) => AccountActions.login(user, pass, callback);

    /// <summary>
    /// Five strings in a row: swapping referralCode and emailCode still compiles, so keep this
    /// order in step with AccountActions.register.
    /// </summary>
    public static void register(string? user, string? pass, string? email, string? referralCode, string? emailCode,
        bool enableEmailVerification, Action<bool, string>? callback)
        => AccountActions.register(user, pass, email, referralCode, emailCode, enableEmailVerification, callback);

    public static void DoLogin(string? user, string? pass, Action<bool, string>? callback) => AccountActions.DoLogin(user, pass, callback);

    public static void DoRegister(string? user, string? pass, string? email, string? referralCode, string? emailCode,
        bool enableEmailVerification, Action<bool, string>? callback)
        => AccountActions.DoRegister(user, pass, email, referralCode, emailCode, enableEmailVerification, callback);

    public static void SetPending(AccountActions.PendingReq req) => AccountActions.SetPending(req);

    public static bool FlushPending() => AccountActions.FlushPending();

    public static void CancelPending() => AccountActions.CancelPending();

    public static void getEmailCode(string? email, Action<bool, string>? callback) => AccountActions.getEmailCode(email, callback);

    public static void Logout() => AccountActions.Logout();

    public static void getSub(Action? action) => AccountActions.getSub(action);

    public static void useCdk(string? cdk) => AccountActions.useCdk(cdk);

    public static void getTraffic() => AccountActions.getTraffic();

    public static void linkFailure(IEnumerable<LinkProto>? msgs) => AccountActions.linkFailure(msgs);

    public static OutboundConfig? lastLine
    {
        get => AccountActions.lastLine;
        set => AccountActions.lastLine = value;
    }

    public static void ResetLastLine() => AccountActions.ResetLastLine();

    /// <summary>
    /// The task is handed back without being awaited here, so a caller that drops it won't notice a
    /// failure stored in it.
    /// </summary>
    public static Task switchNode() => AccountActions.switchNode();

    // ---- the portal's orders ------------------------------------------------------------------------------------

    public const string CreateSubscriptionPath = PortalOrderRequests.CreateSubscriptionPath;
    public const string ActivateSubscriptionPath = PortalOrderRequests.ActivateSubscriptionPath;

    /// <summary>
    /// Counted in seconds, unlike PendingTimeoutMs: five seconds is 5 here but 5000 there. The
    /// value is static and so shared by all callers.
    /// </summary>
    public static int CreateSubscriptionTimeoutSeconds
    {
        get => PortalOrderRequests.CreateSubscriptionTimeoutSeconds;
        set => PortalOrderRequests.CreateSubscriptionTimeoutSeconds = value;
    }

    public static int ActivateSubscriptionTimeoutSeconds
    {
        get => PortalOrderRequests.ActivateSubscriptionTimeoutSeconds;
        set => PortalOrderRequests.ActivateSubscriptionTimeoutSeconds = value;
    }

    public static string BuildCreateSubscriptionUrl(ITenantEndpoint net, string account, string planId, string durationKey)
        => PortalOrderRequests.BuildCreateSubscriptionUrl(net, account, planId, durationKey);

    /// <summary>
    /// Returns the enumerator without stepping it; the caller has to drive it.
    /// </summary>
    public static IEnumerator CreateSubscription(string? planId, string? durationKey, Action<bool, string, PortalSubscriptionData?>? callback)
        => PortalOrderRequests.CreateSubscription(planId, durationKey, callback);

    public static IEnumerator ActivateSubscription(string? outTradeNo, Action<bool, string>? callback)
        => PortalOrderRequests.ActivateSubscription(outTradeNo, callback);

    // ---- addresses ----------------------------------------------------------------------------------------------

    public static bool IsInternalIp(string? ip) => InternalAddress.IsInternalIp(ip);

    /// <summary>
    /// The input string can't change in place, so use the returned one. Both arguments are strings,
    /// and swapping them would still compile.
    /// </summary>
    public static string ReplaceFirstInternalIp(string url, string publicIp) => InternalAddress.ReplaceFirstInternalIp(url, publicIp);
}
