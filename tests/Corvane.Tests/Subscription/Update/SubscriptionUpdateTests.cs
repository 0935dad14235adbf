/*
 * Drives subscription refreshes against a scripted local server and checks the resulting lines in
 * PlayerData, the log, the progress reports and the requests sent. Two routes are covered:
 * descriptors in PlayerData.subUrlsList go through ToollSingBox.updateAllSub, while stored items
 * are added to SubscriptionManager and updated by their identifier. A test first scripts the
 * answers and registers the subscriptions, then lets the fixture's Run carry the task to its end,
 * and only then looks at the shared static state.
 */
using Corvane.Engine;
using My.Operation;

namespace Corvane.Tests.Subscription.Update;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which these tests need because they
/// change static state such as PlayerData and the ToollSingBox hooks.
/// </summary>
[Collection("Engine")]
public sealed class SubscriptionUpdateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// fixture and disposes it afterwards.
    /// </summary>
    private readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Builds a plain link list, one trojan link per line. The host follows the position, not the
    /// name: Links("香港01", "日本02") gives n0 and n1, so the same position in two bodies means the
    /// same server. Names are escaped because they travel in the URL fragment.
    /// </summary>
    private static string Links(params string[] names) => string.Join("\n", names.Select((n, i) => $"trojan://pw@n{i}.example.com:443?security=tls#{Uri.EscapeDataString(n)}"));

    [Fact]
    public void UpdateAllSub_PlaceholdersOnly_WhenThereAreNoSubscriptions()
    {
        PlayerData.subUrlsList1.Add(new SubUrlData { AreaName = "香港", SubUrlEnum = SubUrlEnum.Smart, SubTagName = "智能" });
        PlayerData.subUrlsList1.Add(new SubUrlData { AreaName = "日本", SubUrlEnum = SubUrlEnum.Smart, SubTagName = "智能" });
        // This line must be gone afterwards: the list is rebuilt even when nothing can be
        // downloaded.
        PlayerData.outboundConfigs.Add(new OutboundConfig { tag = "old" });
        int completed = 0, uiUpdates = 0;
        ToollSingBox.OnUiDateUI += () => uiUpdates++;
        _f.Run(() => ToollSingBox.updateAllSub(() => completed++));
        // Runs two more frames before the counters are read, so a surplus UI update raised in them
        // would be caught.
        _f.Harness.Step(2);

        Assert.Equal(new[] { "香港", "日本" }, PlayerData.outboundConfigs.Select(l => l.tag));
        var first = PlayerData.outboundConfigs[0];
        // A placeholder carries only kind, tag name and area; type and server stay null since no
        // real node stands behind it.
        Assert.Equal((SubUrlEnum.Smart, "智能", "香港", null, null), (first.subUrlEnum, first.subTagName, first.areaName, first.type, first.server));
        Assert.Single(_f.Info("没有可用的订阅"));
        Assert.Equal(1, completed);
        Assert.Equal(1, uiUpdates);
    }

    [Fact]
    public void UpdateAllSub_IdenticalDescriptorsAreDownloadedOnce()
    {
        _f.Server.Script("/a", Answer.Text(Links("香港01", "日本02")));
        _f.Server.Script("/b", Answer.Text(Links("美国03")));
        PlayerData.subUrlsList1.Add(new SubUrlData { AreaName = "新加坡", SubUrlEnum = SubUrlEnum.Smart });
        PlayerData.subUrlsList.Add(_f.Sub("/a"));
        // The same path is registered twice on purpose: three descriptors come down to two
        // downloads, and the log counts two as well.
        PlayerData.subUrlsList.Add(_f.Sub("/a"));
        PlayerData.subUrlsList.Add(_f.Sub("/b"));
        _f.Run(() => ToollSingBox.updateAllSub());

        Assert.Single(_f.Server.RequestsTo("/a"));
        Assert.Single(_f.Server.RequestsTo("/b"));
        Assert.Single(_f.Info("开始并发更新 2 个订阅..."));
        Assert.Equal("新加坡", PlayerData.outboundConfigs[0].tag);
        // The tags are sorted before comparing because concurrent downloads may finish in either
        // order. Only the placeholder's place at the head of the list is fixed.
        Assert.Equal(new[] { "日本02", "美国03", "香港01" }, PlayerData.outboundConfigs.Skip(1).Select(l => l.tag).Order());
        Assert.All(PlayerData.outboundConfigs.Skip(1), l => Assert.Equal(SubUrlEnum.Fixed, l.subUrlEnum));
        Assert.Single(_f.Info("所有订阅更新完成: 成功 2, 失败 0"));
    }

    [Fact]
    public void UpdateAllSub_OneOfThreeTimesOut_TheOthersStillCount()
    {
        // A short time-out and a low retry count let the hanging answer fail well before the run
        // itself would be given up.
        NetworkManager.Instance.SetTimeout(1);
        NetworkManager.Instance.SetMaxRetryCount(1);
        _f.Server.Script("/a", Answer.Text(Links("香港01")));
        _f.Server.Script("/slow", Answer.Hanging);
        _f.Server.Script("/c", Answer.Text(Links("日本02")));
        foreach (var p in new[] { "/a", "/slow", "/c" }) PlayerData.subUrlsList.Add(_f.Sub(p));
        int completed = 0;
        _f.Run(() => ToollSingBox.updateAllSub(() => completed++));

        var port = _f.Server.Port;
        // The log masks the host down to 127.xxxxx but keeps port and path, which is how the
        // entries are told apart here.
        Assert.Equal(new[] { $"✅ 订阅更新成功: http://127.xxxxx:{port}/a", $"✅ 订阅更新成功: http://127.xxxxx:{port}/c" }, _f.Info("✅"));
        // Response code 0 goes with a request that got no HTTP answer at all, unlike the 404 cases
        // further down.
        Assert.Equal($"❌ 订阅更新失败: http://127.xxxxx:{port}/slow, 错误: 下载失败: Request failed: Request timeout, Response Code: 0", Assert.Single(_f.Info("❌")));
        Assert.Single(_f.Info("所有订阅更新完成: 成功 2, 失败 1"));
        Assert.Equal(2, PlayerData.outboundConfigs.Count);
        // The completion callback comes once for the whole run, even though one download failed.
        Assert.Equal(1, completed);
    }

    [Fact]
    public void UpdateAllSub_RemovingTheCurrentLine_SwitchesItAndTheCore()
    {
        // The two answers are served in turn, one per refresh. 香港01 and 日本03 both sit at position
        // 0 and so share server n0, while 香港02 stays at n1.
        _f.Server.Script("/a", Answer.Text(Links("香港01", "香港02")), Answer.Text(Links("日本03", "香港02")));
        PlayerData.subUrlsList.Add(_f.Sub("/a"));
        int switches = 0, uiUpdates = 0;
        var installed = ToollSingBox.MainScreenSwitchLine;
        // Stands in for the main screen and counts the switches. The hook is static, so the
        // finally block must put the installed one back or later tests would call this counter.
        ToollSingBox.MainScreenSwitchLine = () => { switches++; return true; };
        ToollSingBox.OnUiDateUI += () => uiUpdates++;
        try
        {
            _f.Run(() => ToollSingBox.updateAllSub());
            _f.Harness.Step(2);
            // No current line yet: the first one is picked and the core switches to it.
            Assert.Equal("香港01", PlayerData.currentLine?.tag);
            Assert.Equal(1, switches);

            _f.Run(() => ToollSingBox.updateAllSub());
            _f.Harness.Step(2);
            // 香港01 is gone; 香港02 keeps its server n1 in the new body while 日本03 took n0, so the tags tell them apart.
            Assert.NotEqual("香港01", PlayerData.currentLine?.tag);
            Assert.Equal("香港01", PlayerData.lastLine?.tag);
            // Reference equality matters: the current line has to be an object of the rebuilt
            // list, not a leftover equal to one.
            Assert.Contains(PlayerData.outboundConfigs, l => ReferenceEquals(l, PlayerData.currentLine));
            // The counters run on across both refreshes, so 2 means one switch and one UI update
            // for each.
            Assert.Equal(2, switches);
            Assert.Equal(2, uiUpdates);
        }
        finally
        {
            ToollSingBox.MainScreenSwitchLine = installed;
        }
    }

    [Fact]
    public void CurrentLineSwitch_WithoutMainScreen_LogsTheWarning()
    {
        _f.Server.Script("/a", Answer.Text(Links("香港01")));
        PlayerData.subUrlsList.Add(_f.Sub("/a"));
        _f.Run(() => ToollSingBox.updateAllSub());
        _f.Harness.Step(2);
        // No switch hook is set in this test. The line is still chosen and the list still
        // published, as the count of 1 below shows; only the actual switch is replaced by a
        // warning.
        Assert.Single(_f.Console.Starting("[ToollSingBox] 线路已自动切换，但无法获取UIMain实例来触发实际切换操作", ConsoleLevel.Warning));
        Assert.Single(_f.Info("OutboundConfigs 已更新，当前配置数量: 1"));
    }

    [Fact]
    public void StoredSubscriptionWithFilter_KeepsOnlyMatchingLines_AndAnUpdateReplacesExactlyThem()
    {
        _f.Server.Script("/mine", Answer.Text(Links("香港01", "美国02", "日本03", "hongkong")), Answer.Text(Links("日本09", "美国10")));
        // Of the four names in the first body the filter lets 香港01 and 日本03 through; "hongkong"
        // shows that only the written characters count. Of the second body only 日本09 passes.
        var item = new SubscriptionItem { name = "mine", url = _f.Server.Url("/mine"), enabled = true, filter = "香港|日本" };
        Assert.True(_f.Run(() => SubscriptionManager.Instance.AddSubscriptionAsync(item)));
        // The item was added without an identifier, so adding it must have filled one in on this
        // same object; the update below relies on it.
        Assert.False(string.IsNullOrEmpty(item.Id));
        PlayerData.outboundConfigs.Add(new OutboundConfig { tag = "香港-server-line" }); // a server line without a subscription id

        var progress = new List<(float, string)>();
        var result = _f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionFileAsync(item.Id, (p, t) => progress.Add((p, t))));
        Assert.True(result.Success, result.Error);
        Assert.Equal(2, result.ServerCount);
        Assert.Equal(new[] { "香港-server-line", "香港01", "日本03" }, PlayerData.outboundConfigs.Select(l => l.tag));
        Assert.Equal(new string?[] { null, item.Id, item.Id }, PlayerData.outboundConfigs.Select(l => l.subscriptionId));
        // The texts are compared as a full sequence. Old lines are deleted only after download,
        // parsing and filtering, so a failure in those earlier steps comes before any deletion.
        Assert.Equal(new[] { "获取订阅信息...", "下载订阅内容...", "下载订阅内容... 10%", "下载订阅内容... 50%", "下载订阅内容... 100%",
                             "解析订阅内容...", "应用过滤器...", "删除旧配置...", "保存新配置...", "更新完成" }, progress.Select(p => p.Item2));
        var stored = _f.Run(() => _f.DataManager.GetSubscriptionAsync(item.Id));
        // Only the date is compared with the harness clock, as the clock moves on while the update
        // runs.
        Assert.Equal(_f.Harness.Clock.Now.Date, stored!.LastUpdateTime.Date);
        Assert.NotEqual(default, stored.LastUpdateTime);

        var again = _f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionFileAsync(item.Id));
        Assert.Equal(1, again.ServerCount);
        // Both lines of the first update are replaced by the single new match, while the line with
        // a null subscriptionId stays in front.
        Assert.Equal(new[] { "香港-server-line", "日本09" }, PlayerData.outboundConfigs.Select(l => l.tag));
    }

    /// <summary>
    /// The flag also selects the case: false stores a disabled item and updates it, true stores
    /// nothing and asks for an unknown identifier.
    /// </summary>
    [Theory]
    [InlineData(false, "订阅未启用")]
    [InlineData(true, "订阅不存在")]
    public void StoredSubscription_MissingOrDisabled_Fails(bool enabled, string error)
    {
        var item = new SubscriptionItem { Id = "s1", url = _f.Server.Url("/x"), enabled = enabled };
        if (!enabled) Assert.True(_f.Run(() => SubscriptionManager.Instance.AddSubscriptionAsync(item)));
        var result = _f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionFileAsync(enabled ? "missing" : "s1"));
        Assert.Equal((false, error), (result.Success, result.Error));
        // Both refusals come before the download, so the server sees no request.
        Assert.Empty(_f.Server.Requests);
    }

    /// <summary>
    /// The cases fail at different stages: a format=json address whose body is no JSON, link text
    /// without a usable node, and a null body, which leaves the path unscripted so that the server
    /// answers 404.
    /// </summary>
    [Theory]
    [InlineData("/list?format=json", "not json at all", "没有找到匹配的服务器")]
    [InlineData("/links", "just words\nftp://x", "解析失败: 没有找到有效的节点")]
    [InlineData("/links", null, "下载失败: Request failed: HTTP/1.1 404 Error, Response Code: 404")]
    public void UpdateSubscription_FailuresBecomeResults(string path, string? body, string error)
    {
        NetworkManager.Instance.SetMaxRetryCount(1);
        // Answers are registered by path alone, so the query is cut off: "/list?format=json" is
        // scripted as "/list".
        if (body != null) _f.Server.Script(path.Split('?')[0], Answer.Text(body));
        var result = _f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionAsync(_f.Sub(path)));
        Assert.Equal((false, error), (result.Success, result.Error));
    }

    [Fact]
    public void UpdateSubscription_JsonListAndDynamicLines()
    {
        _f.Server.Script("/list", Answer.Text("""{"outbounds":[{"type":"socks","tag":"s1","server":"127.0.0.1","server_port":1080},{"type":"direct","tag":"d"}]}"""));
        _f.Server.Script("/area", Answer.Text(Links("香港-a", "香港-b")));
        var json = _f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionAsync(_f.Sub("/list?format=json")));
        // The body holds two outbounds, but the direct one is not a server and is left out of the
        // count.
        Assert.Equal(1, json.ServerCount);
        Assert.Equal("127.0.0.1", PlayerData.outboundConfigs.Single().server); // JSON lists get no address substitution

        using var semaphore = new SemaphoreSlim(1);
        // With dynamic set, the two lines go to outboundDynamicConfigs and the single JSON line in
        // outboundConfigs stays alone.
        var outcome = _f.Run(() => ToollSingBox.UpdateSingleSubscriptionWithThrottleAsync(_f.Sub("/area", kind: SubUrlEnum.Smart), semaphore, dynamic: true));
        Assert.True(outcome.Success);
        Assert.Equal(2, PlayerData.outboundDynamicConfigs.Count);
        Assert.Single(PlayerData.outboundConfigs);
        // A count back at 1 shows that the only slot was given back after the download.
        Assert.Equal(1, semaphore.CurrentCount);
    }

    [Fact]
    public void OnUpdateFileAllSub_UpdatesEnabledSubscriptionsAndReloadsThem()
    {
        _f.Server.Script("/one", Answer.Text(Links("香港01")));
        _f.Server.Script("/two", Answer.Text("nothing useful"));
        // The disabled "c" points at a working path on purpose: if it were updated, the total
        // would read 3 instead of 2 and a second line would appear.
        foreach (var (id, path, on) in new[] { ("a", "/one", true), ("b", "/two", true), ("c", "/one", false) })
            Assert.True(_f.Run(() => SubscriptionManager.Instance.AddSubscriptionAsync(new SubscriptionItem { Id = id, name = id, url = _f.Server.Url(path), enabled = on })));
        _f.Run(() => ToollSingBox.LoadSubscriptionsAsync());
        Assert.Equal(3, PlayerData.subscriptions.Count);

        _f.Run(() => ToollSingBox.OnUpdateFileAllSub());
        Assert.Single(_f.Info("更新完成: 成功 1, 失败 1"));
        Assert.Contains("正在更新订阅 1/2... 0%", _f.Info("正在更新订阅 1/2..."));
        // One message comes from the explicit load above, the other from the reload that ends the
        // update.
        Assert.Equal(2, _f.Info("已加载订阅: 3 个订阅").Count);
        Assert.Equal("a", Assert.Single(PlayerData.outboundConfigs).subscriptionId);
    }

    [Fact]
    public void OnUpdateSubscription_WritesProgressAndResultIntoTheStatusText()
    {
        _f.Server.Script("/one", Answer.Text(Links("香港01", "日本02")));
        var item = new SubscriptionItem { Id = "a", name = "我的订阅", url = _f.Server.Url("/one") };
        Assert.True(_f.Run(() => SubscriptionManager.Instance.AddSubscriptionAsync(item)));
        var status = new SceneObject("status").AddComponent<Label>();
        _f.Run(() => SubscriptionUpdate.UpdateSubscriptionWithStatusAsync(item, status));
        // The final text joins the item's name with the number of nodes, here the two links of the
        // body.
        Assert.Equal("我的订阅 更新成功，获取 2 个节点", status.text);
    }

    /// <summary>
    /// Stores an item whose name equals its identifier. The assertion inside makes a failed setup
    /// stop the test here and not at a later, misleading check.
    /// </summary>
    private void Store(string id, string path, bool enabled = true)
        => Assert.True(_f.Run(() => SubscriptionManager.Instance.AddSubscriptionAsync(new SubscriptionItem { Id = id, name = id, url = _f.Server.Url(path), enabled = enabled })));

    [Fact]
    public void UpdateSubscriptions_UpdatesTheStoredOnesOneAfterAnother_ProgressSpansTheRun()
    {
        _f.Server.Script("/one", Answer.Text(Links("香港01", "日本02")));
        _f.Server.Script("/two", Answer.Text(Links("美国03")));
        Store("a", "/one");
        Store("b", "/two");
        var progress = new List<(float At, string Text)>();
        var results = _f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionsAsync(new[] { "a", "b" }, (p, t) => progress.Add((p, t))));

        Assert.Equal(new[] { "成功 2", "成功 1" }, results.Select(r => r.ToString()));
        Assert.Equal(new[] { "/one", "/two" }, _f.Server.Requests.Select(r => r.Target));
        Assert.Equal(new[] { "香港01", "日本02", "美国03" }, PlayerData.outboundConfigs.Select(l => l.tag));
        Assert.Equal(new[] { "a", "a", "b" }, PlayerData.outboundConfigs.Select(l => l.subscriptionId));
        // Each item's own 0..1 takes its half of the run, after the line that announces it.
        Assert.Equal((0f, "正在更新订阅 1/2..."), progress[0]);
        // Item i of n maps its own progress p to (i + p) / n. The first step reports 0.1, so it
        // appears as (0 + 0.1) / 2 = 0.05 here and as (1 + 0.1) / 2 = 0.55 for the second item.
        Assert.Equal((0.05f, "获取订阅信息..."), progress[1]);
        int second = progress.IndexOf((0.5f, "正在更新订阅 2/2..."));
        Assert.True(second > 0, string.Join(" | ", progress));
        // The first item's end and the second's announcement share the value 0.5, so their order
        // can only be told by index.
        Assert.Equal((0.5f, "更新完成"), progress[second - 1]);
        Assert.Equal((0.55f, "获取订阅信息..."), progress[second + 1]);
        Assert.Equal((1f, "更新完成"), progress[^1]);
        // Equal to its own sorted copy means that the progress never falls back.
        Assert.Equal(progress.Select(p => p.At).Order(), progress.Select(p => p.At));
    }

    [Fact]
    public void UpdateSubscriptions_EachFailureIsItsOwnResult_AndTheRestStillRun()
    {
        NetworkManager.Instance.SetMaxRetryCount(1);
        _f.Server.Script("/one", Answer.Text(Links("香港01")));
        Store("off", "/one", enabled: false);
        Store("broken", "/gone");
        Store("a", "/one");
        // Every element is a stored subscription's identifier, even one that looks like a subscription URL.
        var ids = new[] { _f.Server.Url("/one"), "off", "broken", "a" };
        var results = _f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionsAsync(ids));

        // Results keep the order of the identifiers passed in, one for each, so a caller can match
        // them by position.
        Assert.Equal(new[] { "失败 订阅不存在", "失败 订阅未启用", "失败 下载失败: Request failed: HTTP/1.1 404 Error, Response Code: 404", "成功 1" },
            results.Select(r => r.ToString()));
        // The unknown and the disabled item cause no request, and "/gone" is asked for once under
        // the retry count set above.
        Assert.Equal(new[] { "/gone", "/one" }, _f.Server.Requests.Select(r => r.Target));
        Assert.Equal("a", Assert.Single(PlayerData.outboundConfigs).subscriptionId);
        // A null list of identifiers counts as empty and gives no results instead of throwing.
        Assert.Empty(_f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionsAsync(null)));
    }

    [Fact]
    public void GetServers_IsANewListOfThatSubscriptionsLiveLines()
    {
        _f.Server.Script("/one", Answer.Text(Links("香港01", "日本02")));
        Store("a", "/one");
        PlayerData.outboundConfigs.Add(new OutboundConfig { tag = "server-line" });
        PlayerData.outboundConfigs.Add(new OutboundConfig { tag = "other", subscriptionId = "b" });
        Assert.True(_f.Run(() => SubscriptionManager.Instance.UpdateSubscriptionFileAsync("a")).Success);

        var servers = _f.Run(() => SubscriptionManager.Instance.GetServersAsync("a"));
        Assert.Equal(new[] { "香港01", "日本02" }, servers.Select(l => l.tag));
        // The list is new but its elements are the live line objects, so changing a line through
        // it changes the one in PlayerData.
        Assert.All(servers, l => Assert.Contains(PlayerData.outboundConfigs, live => ReferenceEquals(live, l)));
        servers.Clear();
        // Two downloaded lines plus the two added by hand remain after the returned list is
        // cleared.
        Assert.Equal(4, PlayerData.outboundConfigs.Count);
    }

    [Fact]
    public void GetServers_OfASubscriptionWithoutLiveLines_IsEmpty()
    {
        Store("never-updated", "/one");
        Store("deleted", "/one");
        PlayerData.outboundConfigs.Add(new OutboundConfig { tag = "x", subscriptionId = "deleted" });
        Assert.True(_f.Run(() => SubscriptionManager.Instance.DeleteSubscriptionAsync("deleted")));
        PlayerData.outboundConfigs.Add(new OutboundConfig { tag = "server-line" });

        // Three ways to have no lines: stored but never updated, deleted together with its line,
        // and never stored. The remaining line has no subscription id and must not match any of
        // them.
        foreach (var id in new[] { "never-updated", "deleted", "missing" })
            Assert.Empty(_f.Run(() => SubscriptionManager.Instance.GetServersAsync(id)));
        // Asking for servers reads only the lines already in memory and never starts a download.
        Assert.Empty(_f.Server.Requests);
    }

    [Fact]
    public void DeleteSubscription_RemovesItAndItsLines()
    {
        var item = new SubscriptionItem { Id = "gone", url = "https://x" };
        Assert.True(_f.Run(() => SubscriptionManager.Instance.AddSubscriptionAsync(item)));
        PlayerData.outboundConfigs.Add(new OutboundConfig { tag = "a", subscriptionId = "gone" });
        PlayerData.outboundConfigs.Add(new OutboundConfig { tag = "b" });
        Assert.True(_f.Run(() => SubscriptionManager.Instance.DeleteSubscriptionAsync("gone")));
        // An empty identifier and a null item are refused with false, not with an exception.
        Assert.False(_f.Run(() => SubscriptionManager.Instance.DeleteSubscriptionAsync("")));
        Assert.False(_f.Run(() => SubscriptionManager.Instance.AddSubscriptionAsync(null)));
        // Deletion takes the lines carrying the item's identifier along and spares the one
        // without.
        Assert.Equal("b", Assert.Single(PlayerData.outboundConfigs).tag);
        Assert.Empty(_f.Run(() => SubscriptionManager.Instance.GetSubscriptionsFileAsync()));
    }
}
