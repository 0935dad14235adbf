/*
 * Each account action follows one path: check the connection, build a UserProto, hand the request
 * to Send, and read the reply through ReadUser in a handler that judges success by the reply's
 * message text. Sign-in and registration differ in that, without a socket, they are parked in the
 * single _pending slot, which is emptied by FlushPending, CancelPending or the time-out. Replies
 * update PlayerData, and a successful sign-in also fills AccountSession, whose user and IsLoggedIn
 * decide what later calls may do.
 */
using Corvane.Engine;
using My.Operation;
using Vantor.Gen;
using Vantor.Sdk;

using static Corvane.AccountSession;
using System.Globalization;

namespace Corvane;

/// <summary>
/// The account facade: sign-in, registration, e-mail codes, subscriptions, redeem codes, traffic figures and
/// failure reports, and the parking of a sign-in or registration while no connection stands. Main thread only.
/// </summary>
public static partial class AccountActions
{
    public const int PendingTimeoutMs = 15000;

    /// <summary>
    /// The success texts are compared with the reply's Msg character by character, so they must
    /// match what the server sends; any other text counts as a refusal and is passed on as the
    /// message.
    /// </summary>
    public const string LoginSuccessText = AccountSession.LoginSuccessText;
    public const string RegisterSuccessText = "注册成功";
    public const string GetSubSuccessText = AccountSession.GetSubSuccessText;
    public const string SwitchSuccessText = "切换成功";
    public const string CdkSuccessText = "CDK使用成功";
    public const string EmailCodeSuccessText = "验证码发送成功";

    /// <summary>
    /// Raised by each DoLogin and captured by its reply handler, so the log lines of overlapping
    /// sign-ins can be told apart.
    /// </summary>
    private static int _loginSeq;
    /// <summary>
    /// One-shot label for the sign-in log: set by login or FlushPending, then read and cleared by
    /// DoLogin. Empty is logged as a manual sign-in.
    /// </summary>
    private static string _lastLoginSource = "";
    /// <summary>
    /// Holds at most one request; null means nothing is waiting. Whoever finishes a request clears
    /// this before running its callback or sending it, so it is not finished twice.
    /// </summary>
    private static PendingReq? _pending;
    /// <summary>
    /// Source of PendingReq.id, raised for each parked request so that a time-out can recognise its
    /// own.
    /// </summary>
    private static int _pendingSeq;

    /// <summary>A sign-in or registration waiting for a connection.</summary>
    public sealed class PendingReq
    {
        public int id;
        public bool isRegister;
        public string? user;
        public string? pass;
        public string? email;
        public string? referral;
        public string? emailCode;
        /// <summary>
        /// Kept with the request because DoRegister decides from it whether emailCode is sent at
        /// all.
        /// </summary>
        public bool enableEmailVerification;
        public Action<bool, string>? callback;
    }

    /// <summary>The request waiting for a connection, if any (for inspection).</summary>
    public static PendingReq? Pending => _pending;

    /// <summary>The application's version text sent with sign-in and registration.</summary>
    public static string ClientVersion
    {
        get
        {
            var v = typeof(AccountActions).Assembly.GetName().Version;
            return v == null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
        }
    }

    // ---- connection ------------------------------------------------------------------------------------------

    /// <summary>True when the current socket is up. When it is not and <paramref name="reConn"/> is set while signed in, asks for a reconnect.</summary>
    public static bool isConnected(bool reConn)
    {
        var socket = MyNetConfig.CurrentSocket;
        bool up = socket != null && socket.Client != null && socket.Client.Connected && socket.IsConnected;
        // The answer is the state found before the reconnect request, so a call that triggers one
        // still returns false. While signed out nothing is requested here; a parked sign-in gets
        // its connection through SetPending instead.
        if (!up && reConn && IsLoggedIn) NetMain.Instance?.ManualReconnect();
        return up;
    }

    // ---- sign-in and registration ------------------------------------------------------------------------------

    public static void login(string? user, string? pass, Action<bool, string>? callback)
    {
        if (isConnected(true))
        {
            DoLogin(user, pass, callback);
            return;
        }
        Tooll.Log("[ToollNet] 未连接，挂起登录请求");
        // Stays set while the request is parked; FlushPending replaces it with the resumed label
        // before DoLogin reads it.
        _lastLoginSource = "挂起";
        _pendingSeq++;
        SetPending(new PendingReq { id = _pendingSeq, isRegister = false, user = user, pass = pass, callback = callback });
    }

    public static void register(string? user, string? pass, string? email, string? referralCode, string? emailCode,
        bool enableEmailVerification, Action<bool, string>? callback)
    {
        // Checked before the connection, so a missing code is answered at once and never parked. A
        // code of blanks counts as missing; with verification off the code is not looked at.
        if (enableEmailVerification && string.IsNullOrWhiteSpace(emailCode))
        {
            callback?.Invoke(false, "请输入邮箱验证码");
            return;
        }
        if (isConnected(true))
        {
            DoRegister(user, pass, email, referralCode, emailCode, enableEmailVerification, callback);
            return;
        }
        Tooll.Log("[ToollNet] 未连接，挂起注册请求");
        _pendingSeq++;
        SetPending(new PendingReq
        {
            id = _pendingSeq, isRegister = true, user = user, pass = pass, email = email, referral = referralCode,
            emailCode = emailCode, enableEmailVerification = enableEmailVerification, callback = callback,
        });
    }

    /// <summary>
    /// Sends at once without checking the connection; login and FlushPending call it when one is
    /// up. A null name or password goes out as empty text.
    /// </summary>
    public static void DoLogin(string? user, string? pass, Action<bool, string>? callback)
    {
        // Both values are copied into locals because the handler runs later, when another sign-in
        // may have changed the fields.
        int seq = ++_loginSeq;
        string source = string.IsNullOrEmpty(_lastLoginSource) ? "手动" : _lastLoginSource;
        _lastLoginSource = "";
        var payload = new UserProto { User = user ?? "", Password = pass ?? "", ClientVersion = ClientVersion, Type = 0 };
        Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[Login#{0}] 发起登录 | 来源={1} | user={2}", seq, source, user));
        Send(() => UserAction.OfLogin(payload, result =>
        {
            // An unreadable reply ends here: PlayerData and the session keep their values, and
            // only the callback hears of the failure.
            var p = ReadUser(result, "Login#" + seq);
            if (p == null)
            {
                callback?.Invoke(false, "服务器响应异常，请重试");
                return;
            }
            PlayerData.userData = p;
            PlayerData.subUrlsList = p.Subs;
            PlayerData.subUrlsList1 = p.Subs1;
            bool success = p.Msg == LoginSuccessText;
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[Login#{0}] 响应 | 来源={1} | success={2} | msg={3}", seq, source, success, p.Msg));
            if (success)
            {
                // The session is filled before the callback and the broadcast, so their handlers
                // already see the signed-in state. From here on isConnected(true) may ask for a
                // reconnect.
                AccountSession.user = user;
                AccountSession.pass = pass;
                AccountSession.isAutoLogin = false;
                AccountSession.IsLoggedIn = true;
                Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[Login#{0}] 登录成功，启动心跳", seq));
                NetMain.Instance?.StartHeartbeat();
                MainInit.Instance?.StartMonitorLoop();
            }
            // The callback runs before the broadcast, and through Invoke, so an exception in it is
            // logged and RaiseLoginResult is still reached.
            Invoke(callback, success, p.Msg);
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[Login#{0}] 广播 OnLoginResult({1})", seq, success));
            RaiseLoginResult(success);
        }), callback);
    }

    /// <summary>
    /// Registration leaves AccountSession and PlayerData untouched, so the user is not signed in by
    /// it. The e-mail code travels in the Cdk field, and is left empty when verification is off.
    /// </summary>
    public static void DoRegister(string? user, string? pass, string? email, string? referralCode, string? emailCode,
        bool enableEmailVerification, Action<bool, string>? callback)
    {
        var payload = new UserProto
        {
            User = user ?? "", Password = pass ?? "", Email = email ?? "", ReferralCode = referralCode ?? "",
            Cdk = enableEmailVerification ? emailCode ?? "" : "", Type = 1, ClientVersion = ClientVersion,
        };
        Send(() => UserAction.OfRegister(payload, result =>
        {
            var p = ReadUser(result, "Register");
            if (p == null)
            {
                callback?.Invoke(false, "服务器响应异常，请重试");
                return;
            }
            bool success = p.Msg == RegisterSuccessText;
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[Register] 响应 | success={0} | msg={1}", success, p.Msg));
            Invoke(callback, success, p.Msg);
        }), callback);
    }

    // ---- the parking place ---------------------------------------------------------------------------------------

    /// <summary>Parks a request (replacing any parked one, whose callback is dropped), asks for a connection and arms the 15 s time-out.</summary>
    public static void SetPending(PendingReq req)
    {
        // Stored before the connection is requested, so a connection that comes up early already
        // finds the request.
        _pending = req;
        NetMain.Instance?.EnsureConnecting();
        int id = req.id;
        RunAfterRealSeconds(PendingTimeoutMs / 1000.0, () =>
        {
            // A replaced request's timer is not stopped; the id makes it harmless. If request 1 is
            // replaced by request 2 after 5 s, timer 1 fires at 15 s, sees id 2 and returns, and
            // request 2 keeps its own full wait until 20 s.
            if (_pending == null || _pending.id != id) return;
            var timedOut = _pending;
            // Cleared before the callback runs, so a callback that signs in again can park a new
            // request without it being wiped here.
            _pending = null;
            Tooll.Log("[ToollNet] 挂起请求超时");
            Invoke(timedOut.callback, false, "连接服务器超时，请检查网络后重试");
        });
    }

    /// <summary>Sends the parked request now (called on every new connection). False when nothing was parked.</summary>
    public static bool FlushPending()
    {
        var req = _pending;
        if (req == null) return false;
        // Emptied before sending, so the still running timer finds nothing and cannot report a
        // time-out for a request already on its way.
        _pending = null;
        if (!req.isRegister) _lastLoginSource = "挂起恢复";
        Tooll.Log("[ToollNet] 连接成功，执行挂起请求: " + (req.isRegister ? "注册" : "登录"));
        if (req.isRegister) DoRegister(req.user, req.pass, req.email, req.referral, req.emailCode, req.enableEmailVerification, req.callback);
        else DoLogin(req.user, req.pass, req.callback);
        return true;
    }

    /// <summary>
    /// Ends the parked request with a failure callback, or does nothing when the slot is empty. Its
    /// timer runs on and later finds the slot empty or holding another id.
    /// </summary>
    public static void CancelPending()
    {
        var req = _pending;
        if (req == null) return;
        _pending = null;
        Invoke(req.callback, false, "已取消");
    }

    // ---- the other account actions ---------------------------------------------------------------------------------

    public static void getEmailCode(string? email, Action<bool, string>? callback)
    {
        if (string.IsNullOrWhiteSpace(email))
        {
            callback?.Invoke(false, "请输入邮箱");
            return;
        }
        // Unlike sign-in, this request is not parked: without a connection the caller gets a
        // failure at once and has to ask again.
        if (!isConnected(true))
        {
            Tooll.Log("[ToollNet] 未连接，无法获取邮箱验证码");
            callback?.Invoke(false, "网络未连接，请稍后重试");
            return;
        }
        Tooll.Log("[ToollNet] 请求获取邮箱验证码: " + email);
        var payload = new UserProto { Email = email.Trim(), Phone = "register" };
        Send(() => UserAction.OfSendEmailCode(payload, result =>
        {
            // Protobuf reads zero bytes as a valid message with default fields, so an empty
            // payload is caught before parsing and treated as no answer.
            var data = result.Message.HasData ? result.Message.Data : null;
            UserProto? p = data == null || data.IsEmpty ? null : ReadUser(result, "ToollNet");
            if (p == null)
            {
                Tooll.Log("[ToollNet] 获取邮箱验证码失败，服务器响应为空");
                Invoke(callback, false, "服务器响应异常，请重试");
                return;
            }
            bool success = p.Msg == EmailCodeSuccessText;
            Tooll.Log(string.Format(CultureInfo.InvariantCulture, "[ToollNet] 获取邮箱验证码响应 | success={0} | msg={1}", success, p.Msg));
            Invoke(callback, success, p.Msg);
        }), callback);
    }

    /// <summary>Signs out: forgets the remembered account, drops a parked request and stops the traffic query. The connection stays.</summary>
    public static void Logout()
    {
        Tooll.Log("[ToollNet] Logout 被调用 | 当前 user=" + user);
        // The session is cleared before CancelPending, so the cancelled request's callback already
        // sees the signed-out state, and isConnected(true) no longer asks for a reconnect.
        AccountSession.IsLoggedIn = false;
        AccountSession.user = null;
        AccountSession.pass = null;
        AccountSession.isAutoLogin = false;
        CancelPending();
        NetMain.Instance?.StopHeartbeat();
    }

    /// <summary>Refreshes the subscription descriptors, then runs <paramref name="action"/> (not run without a connection).</summary>
    public static void getSub(Action? action)
    {
        if (!isConnected(true)) return;
        // Signed out there is nothing to refresh, so the action runs directly with the lists as
        // they are.
        if (string.IsNullOrEmpty(user))
        {
            action?.Invoke();
            return;
        }
        var payload = new UserProto { User = user, Type = 3 };
        Send(() => UserAction.OfGetSub(payload, result =>
        {
            var p = ReadUser(result, "ToollNet");
            if (p != null && p.Msg == GetSubSuccessText)
            {
                PlayerData.subUrlsList = p.Subs;
                PlayerData.subUrlsList1 = p.Subs1;
            }
            // Runs after a refusal or an unreadable reply too, then with the earlier lists. If the
            // send itself throws, the action does not run, since Send is given no callback.
            action?.Invoke();
        }), null);
    }

    /// <summary>
    /// Needs a connection and a signed-in user, otherwise it returns silently. Success replaces the
    /// user data and both subscription lists from the one reply.
    /// </summary>
    public static void useCdk(string? cdk)
    {
        if (!isConnected(true) || string.IsNullOrEmpty(user)) return;
        var payload = new UserProto { User = user, Cdk = cdk ?? "", Type = 3 };
        Send(() => UserAction.OfUseCdk(payload, result =>
        {
            var p = ReadUser(result, "ToollNet");
            if (p == null) return;
            if (p.Msg == CdkSuccessText)
            {
                PlayerData.userData = p;
                PlayerData.subUrlsList = p.Subs;
                PlayerData.subUrlsList1 = p.Subs1;
            }
            // The server's own text is shown for success and refusal alike; an unreadable reply
            // shows nothing.
            NetTips.Show(p.Msg);
        }), null);
    }

    public static void getTraffic()
    {
        if (!isConnected(true) || string.IsNullOrEmpty(user)) return;
        var payload = new UserProto { User = user, Type = 4 };
        Send(() => UserAction.OfGetTraffic(payload, result =>
        {
            var p = ReadUser(result, "ToollNet");
            if (p == null) return;
            // Only the three traffic figures are copied, so the other members of the stored user
            // data stay as the sign-in left them.
            PlayerData.userData.ExpirationTime = p.ExpirationTime;
            PlayerData.userData.TotalUseTraffic = p.TotalUseTraffic;
            PlayerData.userData.MaxTraffic = p.MaxTraffic;
        }), null);
    }

    /// <summary>Sends a failure report of the given nodes, in order, without waiting for an answer.</summary>
    public static void linkFailure(IEnumerable<LinkProto>? msgs)
    {
        // Null or an empty sequence sends nothing. The connection is not checked first; a send
        // that throws ends as a log line in Send.
        if (msgs == null) return;
        var report = new LinkProtos();
        report.LinkProtos_.AddRange(msgs);
        if (report.LinkProtos_.Count == 0) return;
        Send(() => UserAction.OfLinkFailure(report), null);
    }

    // ---- helpers ---------------------------------------------------------------------------------------------------

    // Sending with the channel gone between the check and the write raises; the caller gets a failure, not a crash.
    private static void Send(Func<RequestCommand> send, Action<bool, string>? callback)
    {
        // Covers only the act of sending. The reply handler runs later, outside this try, and
        // reports through its own callback path.
        try { send(); }
        catch (Exception ex)
        {
            Tooll.LogError("[ToollNet] 发送请求失败: " + ex.Message);
            callback?.Invoke(false, "网络未连接，请稍后重试");
        }
    }

    /// <summary>
    /// Turns a parsing exception into a log line under the given tag and a null, which each caller
    /// must check before using the reply.
    /// </summary>
    private static UserProto? ReadUser(ResponseResult result, string tag)
    {
        try { return result.GetValue<UserProto>(); }
        catch (Exception ex)
        {
            Tooll.LogError(string.Format(CultureInfo.InvariantCulture, "[{0}] 响应解析失败: {1}", tag, ex.Message));
            return null;
        }
    }

    // A screen's callback that throws must not keep the login broadcast from going out.
    private static void Invoke(Action<bool, string>? callback, bool success, string msg)
    {
        if (callback == null) return;
        try { callback(success, msg); }
        catch (Exception ex) { Tooll.LogError("[ToollNet] 回调异常: " + ex); }
    }

    /// <summary>
    /// The class name is required: this method hides the imported one, so an unqualified call would
    /// call itself without end.
    /// </summary>
    private static void RaiseLoginResult(bool success) => AccountSession.RaiseLoginResult(success);

    /// <summary>
    /// Runs an action on the main thread after real seconds of the engine clock (so a manual clock drives it);
    /// without a component to own the wait, a pool timer posts it.
    /// </summary>
    internal static void RunAfterRealSeconds(double seconds, Action action)
    {
        // NetMain is preferred as owner of the wait, then the dispatcher; a destroyed owner is
        // passed over for the pool timer below.
        Component? host = (Component?)NetMain.Instance ?? MainThreadDispatcher.Instance;
        if (host != null && !host.IsDestroyed)
        {
            host.StartRoutine(AfterRealSeconds(seconds, action));
            return;
        }
        // The continuation runs on a pool thread, so it only posts the action; running it there
        // would touch _pending off the main thread.
        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ =>
        {
            try { Tooll.Post(action); }
            catch (InvalidOperationException) { /* no dispatcher: the process is going down */ }
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The first step hands the wait to the engine, the second runs the action once.
    /// </summary>
    private static System.Collections.IEnumerator AfterRealSeconds(double seconds, Action action)
    {
        yield return Wait.RealSeconds(seconds);
        action();
    }

    /// <summary>Back to the start state (tests only).</summary>
    internal static void ResetForTests()
    {
        // Clears the session and this class's static state together, because values left by one
        // test would otherwise reach the next.
        AccountSession.ResetForTests();
        _loginSeq = 0; _lastLoginSource = ""; _pending = null; _pendingSeq = 0; lastLine = null;
    }
}
