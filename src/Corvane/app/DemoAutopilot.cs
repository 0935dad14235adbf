using System.Globalization;
using System.Net;
using Corvane.Engine;
using SingBox.UI;
using SingBox.VPN;

namespace Corvane;

/// <summary>
/// Walks the newcomer's road through the demo by itself, for scripts: it signs in on the login screen, waits for
/// the lines and their delays, connects, fetches a page through the core's mixed inbound and sees a demo node carry
/// it, switches to another line and sees the next request go through that node, redeems the demo code, opens the
/// plan center, pays a demo order (the tenant's payment page marks it paid) and disconnects. Every action is a press
/// on the real screens (<see cref="ScreenPress"/>); each step writes one log line, and the walk stops at the first
/// step that fails. With a window and <see cref="screenshotDirectory"/> set, each screen of the road is saved there.
/// The run is asked to end when the walk does.
/// </summary>
public sealed class DemoAutopilot : Component
{
    /// <summary>"1" switches the autopilot on for a demo run.</summary>
    public const string EnvironmentVariable = "CORVANE_DEMO_AUTOPILOT";

    /// <summary>A folder where a windowed run saves one screenshot per screen of the road.</summary>
    public const string ScreenshotsVariable = "CORVANE_DEMO_AUTOPILOT_SHOTS";

    public const string Tag = "[Autopilot] ";

    /// <summary>The steps of the road, in order.</summary>
    public static readonly IReadOnlyList<string> StepNames = ["登录", "线路与延迟", "连接", "访问网页", "切换线路", "兑换码", "套餐中心", "支付订单", "断开"];

    /// <summary>What the demo tenant offers (account, code, page, nodes).</summary>
    public DemoRoad? road;

    /// <summary>Where the screenshots go; none: no screenshots.</summary>
    public string? screenshotDirectory;

    /// <summary>Real seconds each wait of a step may take.</summary>
    public double waitSeconds = 60;

    /// <summary>Frames the login screen stays up before the autopilot types (the connection manager starts meanwhile).</summary>
    public int startUpFrames = 10;

    public AutopilotOutcome Outcome { get; } = new();

    private readonly List<string> _tips = new();
    private Task<string>? _paymentPage;
    private int _shots;

    protected internal override void OnFirstFrame()
    {
        UITip.OnTipShown += OnTip;
        _ = WalkAsync();
    }

    protected internal override void OnDestroyed() => UITip.OnTipShown -= OnTip;

    private void OnTip(string text)
    {
        lock (_tips) _tips.Add(text.Trim());
    }

    private static void Log(string text) => Tooll.Log(Tag + text);

    // ---- the walk ---------------------------------------------------------------------------------------------------

    private async Task WalkAsync()
    {
        var steps = new Func<Task<string>>[] { SignInAsync, LinesAsync, ConnectAsync, FetchFirstAsync, SwitchAsync, RedeemAsync, PlanCenterAsync, PayAsync, DisconnectAsync };
        var previousOpener = Platform.UrlOpener;
        // A script has no browser: a page the client opens (the payment page) is fetched here, as a browser would.
        Platform.UrlOpener = OpenPage;
        Log(string.Format(CultureInfo.InvariantCulture, "开始演示流程，共 {0} 步", steps.Length));
        try
        {
            if (road == null || road.CarryingLines.Count < 2) throw new StepFailure("演示租户未提供两条可承载流量的线路");
            for (int i = 0; i < steps.Length; i++)
            {
                Outcome.Step = StepNames[i];
                double started = Time.RealTimeSinceStartup;
                string detail;
                try
                {
                    detail = await steps[i]();
                }
                catch (Exception ex)
                {
                    Outcome.Reason = ex is StepFailure ? ex.Message : ex.GetType().Name + ": " + ex.Message;
                    Tooll.LogError(Tag + string.Format(CultureInfo.InvariantCulture, "第{0}步 {1}: 失败 | {2} | {3:F1}s",
                        i + 1, StepNames[i], Outcome.Reason, Time.RealTimeSinceStartup - started));
                    await ShotAsync("failed-" + (i + 1).ToString(CultureInfo.InvariantCulture));
                    Tooll.LogError(Tag + "演示流程失败: 第" + (i + 1).ToString(CultureInfo.InvariantCulture) + "步 " + StepNames[i]);
                    return;
                }
                Outcome.StepsDone = i + 1;
                Log(string.Format(CultureInfo.InvariantCulture, "第{0}步 {1}: 成功 | {2} | {3:F1}s", i + 1, StepNames[i], detail, Time.RealTimeSinceStartup - started));
            }
            Outcome.Succeeded = true;
            Outcome.Step = null;
            Log(string.Format(CultureInfo.InvariantCulture, "演示流程完成: {0}/{0} 步成功", steps.Length));
        }
        catch (StepFailure ex)
        {
            Outcome.Reason = ex.Message;
            Tooll.LogError(Tag + "演示流程无法开始: " + ex.Message);
        }
        finally
        {
            Platform.UrlOpener = previousOpener;
            Outcome.Finished = true;
            World.Quit();
        }
    }

    // ---- the steps --------------------------------------------------------------------------------------------------

    private async Task<string> SignInAsync()
    {
        var r = road!;
        await UntilAsync(() => Login is { isOpen: true } || MainOpen, () => "登录界面未出现");
        if (!MainOpen)
        {
            // Stored credentials sign in by themselves once the connection stands; the form is filled with them.
            await FramesAsync(startUpFrames);
            var login = Login!;
            if (login.user is { text.Length: > 0 } && login.pass is { text.Length: > 0 })
            {
                await UntilAsync(() => MainOpen, () => "", 10, throwOnTimeout: false);
                if (MainOpen) return "已用保存的凭证自动登录，账号 " + ToollNet.user + "，主界面已打开";
            }
            await TypeAsync(login.user, r.User, "账号输入框");
            await TypeAsync(login.pass, r.Password, "密码输入框");
            await ShotAsync("login");
            await PressAsync(login.loginBtn, "登录按钮");
            await UntilAsync(() => MainOpen, () => "主界面未打开 (最后的提示: " + LastTip() + ")");
            return "在登录界面输入 " + r.User + " 并点击“登 录”，主界面已打开";
        }
        return "已用保存的凭证自动登录，账号 " + ToollNet.user + "，主界面已打开";
    }

    private async Task<string> LinesAsync()
    {
        var phone = Phone;
        var r = road!;
        string[] carrying = r.CarryingLines.Take(2).ToArray();
        // The lines whose nodes carry traffic have a measured delay, and the main list shows one for every line it holds
        // but the smart areas (their nodes are handed out at connect time).
        await UntilAsync(() => PlayerData.outboundConfigs.Count > 0 && !Loading
                               && carrying.All(t => PlayerData.outboundConfigs.Any(l => l.tag == t && l.urlTestDelay >= 0))
                               && CompactRows(phone).Any(row => row.yan_chi?.text.EndsWith("ms", StringComparison.Ordinal) == true)
                               && CompactRows(phone).Where(row => row.config!.subUrlEnum != My.Operation.SubUrlEnum.Smart)
                                   .All(row => row.yan_chi?.text.EndsWith("ms", StringComparison.Ordinal) == true),
            () => "线路列表未显示测得的延迟 (列表: " + string.Join("，", CompactRows(phone).Select(row => row.name_?.text + " " + row.yan_chi?.text))
                  + "；" + string.Join("，", PlayerData.outboundConfigs.Select(l => l.tag + "=" + l.urlTestDelay.ToString(CultureInfo.InvariantCulture))) + ")");
        await FramesAsync(2);
        await ShotAsync("lines");
        var shown = string.Join("，", CompactRows(phone).Select(row => row.name_?.text + " " + row.yan_chi?.text));
        return string.Format(CultureInfo.InvariantCulture, "{0} 条线路，主界面列表: {1}", PlayerData.outboundConfigs.Count, shown);
    }

    private async Task<string> ConnectAsync()
    {
        var phone = Phone;
        var tag = road!.CarryingLines[0];
        string how = await PickLineAsync(tag);
        await PressAsync(phone.start_close, "连接按钮");
        // The attempt is under way while the button is busy or says "连接中"; it ends connected or back at "点击连接".
        bool Connected() => phone.start_close_txt?.text == UIMainBase.DisconnectText && phone.isStart && phone.vpnManager?.IsVPNRunning == true;
        bool GaveUp() => !phone.isConnecting && !phone.isProcessing && !phone.isStart && phone.start_close_txt?.text == UIMainBase.ConnectText;
        await UntilAsync(() => Connected() || GaveUp(),
            () => "按钮未显示“" + UIMainBase.DisconnectText + "” (按钮: " + phone.start_close_txt?.text + "，最后的提示: " + LastTip() + ")");
        if (!Connected())
            throw new StepFailure("连接未成功，按钮回到“" + phone.start_close_txt?.text + "”" + (VpnPlugin.Current is DesktopVpnPlugin { LastError.Length: > 0 } failed ? "，核心: " + failed.LastError : "")
                                  + "，最后的提示: " + LastTip());
        await FramesAsync(2);
        await ShotAsync("connected");
        var plugin = VpnPlugin.Current as DesktopVpnPlugin;
        string mode = plugin == null ? "平台插件" : plugin.UsesSystemProxy ? "系统代理 127.0.0.1:" + MixedPort.ToString(CultureInfo.InvariantCulture) : "TUN";
        return "线路 " + tag + "（" + how + "），按钮显示“" + phone.start_close_txt?.text + "”，模式 " + mode
               + (plugin?.Core is { } core ? "，核心进程 " + core.ProcessId.ToString(CultureInfo.InvariantCulture) : "");
    }

    private Task<string> FetchFirstAsync() => FetchThroughAsync(road!.CarryingLines[0]);

    private async Task<string> SwitchAsync()
    {
        var phone = Phone;
        var main = ScreenSet.Current?.Main ?? throw new StepFailure("主界面不存在");
        var tag = road!.CarryingLines[1];
        await PressAsync(main.AllLines, "“全部线路 ›”");
        var row = await RowAsync(main.FullList, tag);
        await PressAsync(row.toggle, "线路 " + tag);
        await UntilAsync(() => PlayerData.currentLine?.tag == tag, () => "选中的线路不是 " + tag);
        var plugin = VpnPlugin.Current as DesktopVpnPlugin;
        // The switch goes to the core in the background; it is done once the plugin runs the new choice (the next
        // request below shows which node carries it).
        string quoted = "\"" + tag + "\"", escaped = "\"" + System.Text.Json.JsonEncodedText.Encode(tag) + "\"";
        await FramesAsync(3);
        await UntilAsync(() => phone.isStart && phone.vpnManager?.IsVPNRunning == true
                               && (plugin == null || plugin.State == DesktopPluginState.Running && plugin.WhenIdle().IsCompleted
                                   && (plugin.RunningDocument.Contains(quoted, StringComparison.Ordinal) || plugin.RunningDocument.Contains(escaped, StringComparison.Ordinal))),
            () => "切换后核心未运行 (按钮: " + phone.start_close_txt?.text + ")");
        string label = phone.start_close_txt?.text ?? "";
        await ShotAsync("switched");
        await PressAsync(main.FullList.ui?.FindChild("backButton")?.GetComponent<Button>(), "“‹ 返回”");
        await UntilAsync(() => main.FullList.ui?.ActiveSelf != true, () => "线路列表未关闭");
        var fetched = await FetchThroughAsync(tag);
        return "在全部线路中选择 " + tag + "，核心已切换，按钮显示“" + label + "”，" + fetched;
    }

    private async Task<string> RedeemAsync()
    {
        var phone = Phone;
        var main = ScreenSet.Current?.Main ?? throw new StepFailure("主界面不存在");
        string expiryBefore = phone.ExpirationTime_txt?.text ?? "", trafficBefore = phone.traffic_txt?.text ?? "";
        int tipsBefore = TipCount;
        await TypeAsync(phone.cdk_input, road!.RedeemCode, "兑换码输入框");
        await PressAsync(main.Redeem, "兑换按钮");
        string? tip = null;
        await UntilAsync(() => (tip = TipAfter(tipsBefore, t => t != "正在刷新中，请稍候")) != null, () => "兑换后没有提示");
        if (tip != "CDK使用成功") throw new StepFailure("兑换失败: " + tip);
        await UntilAsync(() => phone.ExpirationTime_txt?.text != expiryBefore, () => "到期时间未变化 (" + expiryBefore + ")");
        await FramesAsync(2);
        await ShotAsync("redeemed");
        return "输入 " + road.RedeemCode + " 并点击“兑 换”，提示“" + tip + "”，到期 " + expiryBefore + " → " + phone.ExpirationTime_txt?.text
               + "，流量 " + trafficBefore + " → " + phone.traffic_txt?.text;
    }

    private async Task<string> PlanCenterAsync()
    {
        var main = ScreenSet.Current?.Main ?? throw new StepFailure("主界面不存在");
        await PressAsync(main.Plans, "套餐按钮");
        UIPlanCenter? center = null;
        await UntilAsync(() => (center = UIPlanCenter.Current) is { IsVisible: true } && center.cardObjects.Count > 0 && !Loading, () => "套餐中心未显示套餐");
        await FramesAsync(2);
        await ShotAsync("plan-center");
        var cards = center!.cardObjects.Select(o => o.GetComponent<PlanCardView>()).Where(c => c != null)
            .Select(c => c!.planNameText?.text + " " + c.startingPriceText?.text + c.priceUnitText?.text);
        return "套餐中心已打开: " + string.Join("，", cards);
    }

    private async Task<string> PayAsync()
    {
        var center = UIPlanCenter.Current ?? throw new StepFailure("套餐中心不存在");
        var card = center.cardObjects.Select(o => o.GetComponent<PlanCardView>())
            .FirstOrDefault(c => c?.chooseDurationButton != null && ScreenPress.Blocker(c.chooseDurationButton) == null)
            ?? throw new StepFailure("没有可点击的套餐按钮");
        string plan = card.planNameText?.text ?? "";
        await PressAsync(card.chooseDurationButton, "套餐 " + plan + " 的购买按钮");
        var picker = center.durationView ?? throw new StepFailure("周期选择界面不存在");
        await UntilAsync(() => picker.IsVisible && picker.generatedOptions.Any(o => ScreenPress.Blocker(o) == null), () => "周期选择界面未出现");
        await FramesAsync(2);
        await ShotAsync("duration");
        var option = picker.generatedOptions.First(o => ScreenPress.Blocker(o) == null);
        string duration = option.Label?.text ?? "";
        _paymentPage = null;
        await PressAsync(option, "周期 " + duration);
        var dialog = center.paymentConfirm ?? throw new StepFailure("支付界面不存在");
        await UntilAsync(() => dialog.IsVisible && dialog.currentOutTradeNo != null && !Loading, () => "支付界面未出现 (最后的提示: " + LastTip() + ")");
        string order = dialog.currentOutTradeNo ?? "", amount = dialog.amountText?.text ?? "";
        // The client opened the payment page (this autopilot fetches it, as the user's browser would).
        await UntilAsync(() => _paymentPage is { IsCompleted: true }, () => "支付页面未被打开");
        string page = await _paymentPage!;
        if (!page.Contains("支付成功", StringComparison.Ordinal)) throw new StepFailure("支付页面未显示支付成功: " + page);
        await FramesAsync(2);
        await ShotAsync("payment");
        int tipsBefore = TipCount;
        await PressAsync(dialog.paidButton, "“我已支付”");
        string? tip = null;
        await UntilAsync(() => (tip = TipAfter(tipsBefore, _ => true)) != null, () => "点击“我已支付”后没有提示");
        if (tip != "支付成功，订阅已激活") throw new StepFailure("激活失败: " + tip);
        await UntilAsync(() => !dialog.IsVisible, () => "支付界面未关闭");
        await FramesAsync(2);
        await ShotAsync("paid");
        await PressAsync(center.backButton, "套餐中心的返回按钮");
        await UntilAsync(() => !center.IsVisible, () => "套餐中心未关闭");
        return "套餐 " + plan + "，周期 " + duration + "，订单 " + order + "，金额 " + amount + "，支付页面“" + page + "”，点击“我已支付”后提示“" + tip + "”";
    }

    private async Task<string> DisconnectAsync()
    {
        var phone = Phone;
        var plugin = VpnPlugin.Current as DesktopVpnPlugin;
        bool proxied = plugin?.UsesSystemProxy == true;
        await PressAsync(phone.start_close, "断开按钮");
        await UntilAsync(() => phone.start_close_txt?.text == UIMainBase.ConnectText && !phone.isStart && phone.vpnManager?.IsVPNRunning != true
                               && (plugin == null || plugin.State == DesktopPluginState.Idle && plugin.Core is not { IsRunning: true }),
            () => "按钮未回到“" + UIMainBase.ConnectText + "” (按钮: " + phone.start_close_txt?.text + ")");
        await FramesAsync(2);
        await ShotAsync("disconnected");
        return "按钮显示“" + phone.start_close_txt?.text + "”，核心已停止" + (proxied ? "，系统代理已恢复" : "");
    }

    // ---- pieces of the steps ----------------------------------------------------------------------------------------

    /// <summary>Makes <paramref name="tag"/> the current line with a press on its row (the main list, else the full list).</summary>
    private async Task<string> PickLineAsync(string tag)
    {
        var main = ScreenSet.Current?.Main ?? throw new StepFailure("主界面不存在");
        if (PlayerData.currentLine?.tag == tag) return "已是当前线路";
        var compact = CompactRows(Phone).FirstOrDefault(r => r.config?.tag == tag && ScreenPress.Blocker(r.toggle) == null);
        string how;
        if (compact != null)
        {
            await PressAsync(compact.toggle, "线路 " + tag);
            how = "在主界面列表中选择";
        }
        else
        {
            await PressAsync(main.AllLines, "“全部线路 ›”");
            var row = await RowAsync(main.FullList, tag);
            await PressAsync(row.toggle, "线路 " + tag);
            await PressAsync(main.FullList.ui?.FindChild("backButton")?.GetComponent<Button>(), "“‹ 返回”");
            how = "在全部线路中选择";
        }
        await UntilAsync(() => PlayerData.currentLine?.tag == tag, () => "选中的线路不是 " + tag);
        return how;
    }

    /// <summary>The full list's row of <paramref name="tag"/>, once the list shows it.</summary>
    private async Task<UIItemToggle> RowAsync(UILine list, string tag)
    {
        UIItemToggle? row = null;
        await UntilAsync(() => list.ui?.ActiveInHierarchy == true
                               && (row = list.list.FirstOrDefault(r => r.config?.tag == tag && ScreenPress.Blocker(r.toggle) == null)) != null,
            () => "全部线路中没有可点击的 " + tag);
        return row!;
    }

    /// <summary>Fetches the demo page through the core's mixed inbound and checks that the node of <paramref name="tag"/> carried it.</summary>
    private async Task<string> FetchThroughAsync(string tag)
    {
        var r = road!;
        int port = MixedPort;
        var before = r.CarryingLines.ToDictionary(t => t, r.RequestsCarriedBy);
        var proxy = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        var fetch = Task.Run(() => GetAsync(r.PageUrl, proxy));
        await UntilAsync(() => fetch.IsCompleted, () => "经 " + proxy + " 访问 " + r.PageUrl + " 超时");
        var (status, body) = await fetch;
        if (status != 200 || !body.Contains(r.PageMarker, StringComparison.Ordinal))
            throw new StepFailure(string.Format(CultureInfo.InvariantCulture, "经 {0} 访问 {1} 得到 {2}，不是演示页面", proxy, r.PageUrl, status));
        int carried = r.RequestsCarriedBy(tag) - before[tag];
        if (carried < 1) throw new StepFailure("请求未经过线路 " + tag + " 的演示节点");
        var others = r.CarryingLines.Where(t => t != tag && r.RequestsCarriedBy(t) != before[t]).ToList();
        if (others.Count > 0) throw new StepFailure("请求经过了其他线路的节点: " + string.Join("，", others));
        return string.Format(CultureInfo.InvariantCulture, "经 127.0.0.1:{0} 取得 {1} (HTTP {2}，{3} 字节)，由线路 {4} 的演示节点转发",
            port, r.PageUrl, status, body.Length, tag);
    }

    private static async Task<(int Status, string Body)> GetAsync(string url, string? proxy)
    {
        using var handler = new HttpClientHandler { UseProxy = proxy != null, Proxy = proxy != null ? new WebProxy(proxy) : null };
        using var client = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(20) };
        using var response = await client.GetAsync(new Uri(url)).ConfigureAwait(false);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
    }

    // The "browser" of the run: the payment page is fetched directly, and its heading kept for the step's check.
    private void OpenPage(string url)
    {
        Log("打开网页: " + LogMasking.MaskUrl(url));
        _paymentPage = Task.Run(async () =>
        {
            try
            {
                var (status, body) = await GetAsync(url, proxy: null).ConfigureAwait(false);
                int start = body.IndexOf("<h1>", StringComparison.Ordinal), end = body.IndexOf("</h1>", StringComparison.Ordinal);
                string heading = start >= 0 && end > start ? WebUtility.HtmlDecode(body[(start + 4)..end]) : body;
                return status == 200 ? heading : "HTTP " + status.ToString(CultureInfo.InvariantCulture) + " " + heading;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
                return "无法打开: " + ex.Message;
            }
        });
    }

    // ---- screens and waits ------------------------------------------------------------------------------------------

    private static UILogin? Login => UIManager.instance?.uiList?.OfType<UILogin>().FirstOrDefault();

    private static UIMainAndroid Phone => UIMain.Instance?.android ?? throw new StepFailure("主界面不存在");

    private static bool MainOpen => UIMain.Instance?.android is { isOpen: true } && ToollNet.IsLoggedIn;

    private static bool Loading => UILoadAnm.Instance?.loadAnm?.ActiveInHierarchy == true;

    private static int MixedPort => VpnPlugin.Current is DesktopVpnPlugin { MixedPort: > 0 } p ? p.MixedPort : TunnelDocument.DefaultMixedPort;

    private static IEnumerable<UIItemToggle> CompactRows(UIMainAndroid phone) =>
        phone.line?.list.Where(r => r.config != null && r.Owner.ActiveInHierarchy) ?? [];

    private int TipCount
    {
        get { lock (_tips) return _tips.Count; }
    }

    private string? TipAfter(int index, Func<string, bool> wanted)
    {
        lock (_tips) return _tips.Skip(index).FirstOrDefault(wanted);
    }

    private string LastTip()
    {
        lock (_tips) return _tips.Count > 0 ? _tips[^1] : "无";
    }

    /// <summary>Presses the widget once a press at its centre reaches it (an overlay or dialog over it is waited out).</summary>
    private async Task PressAsync(Widget? widget, string what)
    {
        string? blocker = null;
        await UntilAsync(() => (blocker = ScreenPress.Blocker(widget)) == null, () => "无法点击" + what + ": " + blocker);
        ScreenPress.Press(widget);
        await FramesAsync(1);
    }

    private async Task TypeAsync(InputField? field, string text, string what)
    {
        string? blocker = null;
        await UntilAsync(() => (blocker = ScreenPress.Blocker(field)) == null, () => "无法输入" + what + ": " + blocker);
        ScreenPress.Type(field, text);
        await FramesAsync(1);
    }

    /// <summary>Checks the condition once a frame until it holds; past the wait the step fails with the text.</summary>
    private async Task UntilAsync(Func<bool> condition, Func<string> failure, double? seconds = null, bool throwOnTimeout = true)
    {
        double deadline = Time.RealTimeSinceStartup + (seconds ?? waitSeconds);
        while (!condition())
        {
            if (Time.RealTimeSinceStartup > deadline)
            {
                if (throwOnTimeout) throw new StepFailure(failure());
                return;
            }
            await Task.Yield();
        }
    }

    private static async Task FramesAsync(int frames)
    {
        for (int i = 0; i < frames; i++) await Task.Yield();
    }

    /// <summary>Saves the window as it shows now (with a window and a folder only), once the screen has settled.</summary>
    private async Task ShotAsync(string name)
    {
        if (screenshotDirectory == null || World.Backend == null) return;
        await UntilAsync(() => false, () => "", 0.4, throwOnTimeout: false);
        var path = Path.Combine(screenshotDirectory, string.Format(CultureInfo.InvariantCulture, "{0:D2}-{1}.png", ++_shots, name));
        if (World.Backend.SaveScreenshot(path)) Log("截图: " + path);
        else Tooll.LogWarning(Tag + "截图保存失败: " + path);
    }

    /// <summary>A step that cannot go on, with the reason for its log line.</summary>
    private sealed class StepFailure(string message) : Exception(message);
}
