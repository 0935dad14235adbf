/*
 * Answers account requests by changing or reading the tenant data. Answer picks a handler from the
 * route, and the handler looks the account up by user name, applies its checks in order and
 * reports the outcome in Msg, refusals included. Registration with e-mail verification takes two
 * requests: SendEmailCode stores a code, which Register then compares and removes. The handlers
 * take no lock themselves and rely on the caller holding the data lock; the codes and switch
 * reports sit in concurrent collections because public members read them too.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using My.Operation;
using System.Globalization;

namespace Corvane.DevServer;

/// <summary>The account requests of command 3, answered from the tenant data (called under the data lock).</summary>
public sealed partial class AccountServer
{
    /// <summary>
    /// One code per address, ignoring case. Keys are trimmed, so lookups must trim as well.
    /// </summary>
    private readonly ConcurrentDictionary<string, string> _emailCodes = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<(string User, string OldIp, string NewIp, string SubName)> _switches = new();

    /// <summary>Days of service a newly registered account starts with.</summary>
    public int TrialDays { get; set; } = 1;

    /// <summary>The last e-mail code sent to an address (what the user would read in the mail), or null.</summary>
    public string? EmailCodeFor(string email) => _emailCodes.TryGetValue(email.Trim(), out var code) ? code : null;

    /// <summary>Node-switch reports in arrival order.</summary>
    public IReadOnlyList<(string User, string OldIp, string NewIp, string SubName)> Switches => _switches.ToArray();

    private static readonly Regex EmailPattern = new(@"^[^@\s]+@[^@\s]+\.[^@\s]+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Returns null when the route belongs to another command or has no handler here. The routes
    /// that have a handler taking the user message need request.User to be set.
    /// </summary>
    private UserProto? Answer(ReceivedRequest request)
    {
        int sub = Routes.Sub(request.Route);
        // The bits above the lowest 16 hold the command number.
        if (request.Route >> 16 != Routes.Command) return null;
        return sub switch
        {
            1 => Login(request.User!),
            2 => Register(request.User!),
            3 => GetSub(request.User!),
            4 => SwitchNode(request.User!),
            6 => UseCdk(request.User!),
            7 => GetTraffic(request.User!),
            10 => SendEmailCode(request.User!),
            11 => new UserProto { Msg = "成功" },
            _ => null,
        };
    }

    private UserProto Login(UserProto p)
    {
        var account = _data.FindAccount(p.User);
        // Empty fields are reported before the lookup result is considered, so a blank user name
        // never yields the "no such account" message.
        if (string.IsNullOrEmpty(p.User) || string.IsNullOrEmpty(p.Password)) return new UserProto { Msg = "用户名或密码不能为空" };
        if (account == null) return new UserProto { Msg = "账号不存在" };
        if (account.Password != p.Password) return new UserProto { Msg = "用户名或密码错误" };
        // Comes after the password check, so only someone with the right password learns that the
        // account is disabled.
        if (account.Disabled) return new UserProto { Msg = "账号已被禁用" };
        return AccountProto(account, "登录成功");
    }

    private UserProto Register(UserProto p)
    {
        if (string.IsNullOrWhiteSpace(p.User) || string.IsNullOrEmpty(p.Password)) return new UserProto { Msg = "用户名或密码不能为空" };
        if (p.Password.Length < 6) return new UserProto { Msg = "密码长度不能少于6位" };
        if (_data.FindAccount(p.User) != null) return new UserProto { Msg = "用户名已存在" };
        if (_data.EmailVerification)
        {
            if (string.IsNullOrWhiteSpace(p.Email) || !EmailPattern.IsMatch(p.Email.Trim())) return new UserProto { Msg = "邮箱格式错误" };
            // During registration the Cdk field carries the e-mail code. This check must come
            // before the comparison: EmailCodeFor returns null when no code was sent, and a null
            // Cdk would equal it.
            if (string.IsNullOrEmpty(p.Cdk)) return new UserProto { Msg = "请输入邮箱验证码" };
            if (EmailCodeFor(p.Email) != p.Cdk) return new UserProto { Msg = "验证码错误或已过期" };
            // A code works once; a wrong attempt leaves it in place.
            _emailCodes.TryRemove(p.Email.Trim(), out _);
        }
        // The first account serves as the template for links and subscriptions. ToList gives the
        // new account its own lists, so later changes to one do not reach the other. With no
        // accounts yet, links and lists start empty.
        var template = _data.Accounts.FirstOrDefault();
        // The id is one above the highest in use, or 10001 for the first account. The traffic
        // allowance is 10 times 2^30, or 10,737,418,240; the L is needed because that does not fit
        // in 32 bits.
        var account = new DevAccount
        {
            Id = _data.Accounts.Count == 0 ? 10001 : _data.Accounts.Max(a => a.Id) + 1,
            User = p.User, Password = p.Password, Email = p.Email.Trim(),
            ExpirationTime = DateTimeOffset.UtcNow.AddDays(TrialDays).ToUnixTimeMilliseconds(),
            MaxTraffic = 10L << 30,
            BuyUrl = template?.BuyUrl ?? "", LinkUrl = template?.LinkUrl ?? "",
            Subs = template?.Subs.ToList() ?? new(), Subs1 = template?.Subs1.ToList() ?? new(),
        };
        _data.Accounts.Add(account);
        return new UserProto { User = account.User, Msg = "注册成功" };
    }

    private UserProto GetSub(UserProto p)
    {
        var account = _data.FindAccount(p.User);
        if (account == null) return new UserProto { Msg = "用户不存在" };
        var reply = new UserProto { User = account.User, Msg = "成功" };
        AddSubscriptions(reply, account);
        return reply;
    }

    private UserProto SwitchNode(UserProto p)
    {
        var account = _data.FindAccount(p.User);
        if (account == null) return new UserProto { Msg = "用户不存在" };
        if (IsExpired(account)) return new UserProto { User = account.User, Msg = "服务已到期，请续费" };
        // Recorded after the checks, so switches refused for an unknown or expired account do not
        // appear in Switches.
        _switches.Enqueue((p.User, p.OldLineIp, p.NewLineIp, p.SubName));
        var reply = new UserProto { Id = account.Id, User = account.User, Msg = "切换成功" };
        if (p.Type == 1)
        {
            // A dynamic line: send the area subscriptions the client downloads to find the line's real server.
            foreach (var id in account.Subs1)
            {
                var s = _data.FindSubscription(id);
                if (s == null) continue;
                // For a dynamic line NewLineIp is compared with the area name. A subscription is
                // left out only when both are filled in and differ: "A" skips area "B", but an
                // area without a name is still sent.
                if (!string.IsNullOrEmpty(p.NewLineIp) && !string.IsNullOrEmpty(s.AreaName) && s.AreaName != p.NewLineIp) continue;
                reply.Subs1.Add(Descriptor(s));
            }
        }
        return reply;
    }

    private UserProto UseCdk(UserProto p)
    {
        var account = _data.FindAccount(p.User);
        if (account == null) return new UserProto { Msg = "用户不存在" };
        if (string.IsNullOrWhiteSpace(p.Cdk)) return new UserProto { Msg = "请输入CDK" };
        var cdk = _data.Cdks.FirstOrDefault(c => string.Equals(c.Code, p.Cdk.Trim(), StringComparison.OrdinalIgnoreCase));
        if (cdk == null) return new UserProto { Msg = "CDK不存在" };
        if (cdk.Used) return new UserProto { Msg = "CDK已被使用" };
        // Lookup, test and marking happen under the caller's data lock, so two requests cannot
        // both redeem the same code.
        cdk.Used = true;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Time is added to whichever is later, now or the current expiry. With 5 days left, a
        // 30-day code gives 35 days from now; on an account that ran out 5 days ago it gives 30.
        long from = Math.Max(now, account.ExpirationTime);
        // 86,400,000 is one day in milliseconds. The L makes the product 64-bit, since 30 days is
        // already 2,592,000,000 and beyond a 32-bit int.
        account.ExpirationTime = from + cdk.Days * 86_400_000L;
        account.MaxTraffic += cdk.Traffic;
        return AccountProto(account, "CDK使用成功");
    }

    private UserProto GetTraffic(UserProto p)
    {
        var account = _data.FindAccount(p.User);
        if (account == null) return new UserProto { Msg = "用户不存在" };
        return new UserProto
        {
            User = account.User, ExpirationTime = account.ExpirationTime, TotalUseTraffic = account.TotalUseTraffic,
            MaxTraffic = account.MaxTraffic, Msg = "成功",
        };
    }

    private UserProto SendEmailCode(UserProto p)
    {
        var email = p.Email.Trim();
        if (!EmailPattern.IsMatch(email)) return new UserProto { Msg = "邮箱格式错误" };
        // Phone carries the purpose of the request here. Only "register" refuses an address that
        // an account already has.
        if (p.Phone == "register" && _data.Accounts.Any(a => string.Equals(a.Email, email, StringComparison.OrdinalIgnoreCase)))
            return new UserProto { Msg = "该邮箱已被注册" };
        // The upper bound is exclusive, so values run from 0 to 999999, and D6 pads them to six
        // digits: 42 becomes "000042".
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        // Replaces an earlier code for the address, so only the latest one is accepted.
        _emailCodes[email] = code;
        return new UserProto { Email = email, Msg = "验证码发送成功" };
    }

    /// <summary>
    /// An expiration time of 0 means the account never expires; other values are UTC milliseconds.
    /// </summary>
    private static bool IsExpired(DevAccount account) =>
        account.ExpirationTime != 0 && account.ExpirationTime < DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>
    /// The full account view, used after login and after redeeming a code so that the client sees
    /// the new expiry and allowance at once.
    /// </summary>
    private UserProto AccountProto(DevAccount account, string msg)
    {
        var reply = new UserProto
        {
            Id = account.Id, User = account.User, Email = account.Email, ExpirationTime = account.ExpirationTime,
            TotalUseTraffic = account.TotalUseTraffic, MaxTraffic = account.MaxTraffic, BuyUrl = account.BuyUrl,
            LinkUrl = account.LinkUrl, Msg = msg,
        };
        AddSubscriptions(reply, account);
        return reply;
    }

    /// <summary>
    /// Keeps the order of the account's id lists and silently drops ids that match no subscription.
    /// </summary>
    private void AddSubscriptions(UserProto reply, DevAccount account)
    {
        foreach (var id in account.Subs)
            if (_data.FindSubscription(id) is { } s) reply.Subs.Add(Descriptor(s));
        foreach (var id in account.Subs1)
            if (_data.FindSubscription(id) is { } s) reply.Subs1.Add(Descriptor(s));
    }

    private SubUrlData Descriptor(DevSubscription s) => new()
    {
        SubUrl = SubscriptionUrl(s), SubTagName = s.TagName, SubUrlEnum = s.Kind, AreaName = s.AreaName,
    };
}
