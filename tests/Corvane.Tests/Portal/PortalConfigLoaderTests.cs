/*
 * Drives PortalConfigLoader against a development tenant whose portal answers can be switched, and
 * checks the console line, the configuration in Current and whether OnUpdated fires. StartedWorld
 * returns once the start-up fetch has succeeded; a test then changes the tenant's HTTP mode and
 * calls FetchOnce to see how a further answer is treated. The two cache tests prepare the
 * key-value store before Begin, because the cached plans are read during start-up. The time-out
 * test moves a fake clock by hand. Loader, store and paths are static, so both classes sit in the
 * "Engine" collection, whose tests xunit runs one after another.
 */
using System.Text.Json.Nodes;
using Corvane.DevServer;
using Corvane.Engine;
using Corvane.Tests.Net;

namespace Corvane.Tests.Portal;

[Collection("Engine")]
public sealed class PortalConfigLoaderTests
{
    /// <summary>Runs one more fetch from the connection manager and waits for its console line.</summary>
    private static string FetchOnce(AccountWorld w)
    {
        // The count is taken before the routine starts, so lines the start-up fetch already logged
        // cannot end the wait.
        int before = w.Log.Starting("[PortalConfig]").Count;
        w.Net.StartRoutine(PortalConfigLoader.Fetch());
        Assert.True(w.Until(() => w.Log.Starting("[PortalConfig]").Count > before, 15));
        return w.Log.Starting("[PortalConfig]").Last();
    }

    private static AccountWorld StartedWorld()
    {
        var w = new AccountWorld();
        w.Begin();
        // Waiting for a successful fetch gives callers a known baseline of three plans, and leaves
        // no start-up fetch that could log a line into a later FetchOnce.
        Assert.True(w.Until(() => PortalConfigLoader.HasFetchedOnce));
        return w;
    }

    [Fact]
    public void StartUpFetchesFromTheTenantPortalAndKeepsPriceOrder()
    {
        using var w = StartedWorld();
        Assert.Equal($"http://127.0.0.1:{w.Ports.PortalPort}/portal/api/portal-config/get", PortalConfigLoader.BuildUrl());
        var plans = PortalConfigLoader.Current.plans!;
        Assert.Equal(new[] { "basic", "pro", "max" }, plans.Select(p => p.id));
        // Sequences are compared in order, so the year price must still come before the month
        // price in "max" after parsing.
        Assert.Equal(new[] { "1年", "1月" }, plans[2].prices!.Keys);
        Assert.Equal(588f, plans[2].prices!["1年"]);
        Assert.True(PortalConfigLoader.Current.enableEmailVerification);
        Assert.Contains("[PortalConfig] 配置已更新，套餐数量：3", w.Log.Lines.Select(l => l.Text));
    }

    public static TheoryData<string, string, int?> Answers => new()
    {
        // case, expected console line start, plan count afterwards (null: unchanged at 3)
        { "empty plans", "[PortalConfig] 配置已更新，套餐数量：0", 0 },
        { "no plans key", "[PortalConfig] 配置已更新，套餐数量：0", 0 },
        { "bare object", "[PortalConfig] 配置已更新，套餐数量：3", 3 },
        { "code 500", "[PortalConfig] 服务端返回错误: 500, 服务器内部错误", null },
        { "malformed", "[PortalConfig] 解析失败: ", null },
        { "http 500", "[PortalConfig] 拉取失败: ", null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EachPortalAnswerIsAcceptedOrRefusedAsItShouldBe(string answer, string line, int? plans)
    {
        using var w = StartedWorld();
        var before = PortalConfigLoader.Current;
        int updates = 0;
        // Subscribed after the start-up fetch, so the counter sees just the second answer: 1 if
        // accepted, 0 if refused.
        PortalConfigLoader.OnUpdated += _ => updates++;
        var http = w.Tenant.Http;
        switch (answer)
        {
            // An empty list and a missing key must both end in zero plans; a missing key does not
            // keep the three plans loaded earlier.
            case "empty plans": http.PortalOverride = new JsonObject { ["appName"] = "x", ["plans"] = new JsonArray() }; break;
            case "no plans key": http.PortalOverride = new JsonObject { ["appName"] = "x", ["qq"] = null }; break;
            case "bare object": http.PortalMode = PortalMode.BareObject; break;
            case "code 500": http.PortalMode = PortalMode.Code500; break;
            case "malformed": http.PortalMode = PortalMode.MalformedJson; break;
            case "http 500": http.PortalMode = PortalMode.HttpError; break;
        }
        // Just the start is compared, because some rows end where the error's own detail text
        // begins.
        Assert.StartsWith(line, FetchOnce(w));
        if (plans == null)
        {
            // Reference equality proves that a refused answer leaves the very same object in
            // place, not a rebuilt one with equal content.
            Assert.Same(before, PortalConfigLoader.Current);
            Assert.Equal(0, updates);
        }
        else
        {
            Assert.Equal(plans, PortalConfigLoader.Current.plans!.Count);
            Assert.Equal(1, updates);
            // The override bodies hold no download addresses, yet an accepted configuration must
            // not expose null here.
            Assert.NotNull(PortalConfigLoader.Current.downloadUrls);
        }
    }

    [Fact]
    public void EnvelopeWithAFailureCodeAndNoDataIsRefused()
    {
        using var w = StartedWorld();
        var before = PortalConfigLoader.Current;
        // A bare object is normally accepted as a configuration. Here the bare object itself holds
        // a code and a message but no data, so it must be read as a refusal and not as a
        // configuration with zero plans.
        w.Tenant.Http.PortalMode = PortalMode.BareObject;
        w.Tenant.Http.PortalOverride = new JsonObject { ["code"] = 403, ["message"] = "禁止访问" };
        Assert.Equal("[PortalConfig] 服务端返回错误: 403, 禁止访问", FetchOnce(w));
        Assert.Same(before, PortalConfigLoader.Current);
    }

    [Fact]
    public void AfterARestartWithoutNetworkTheCachedPlansShowWhileNoFetchSucceeded()
    {
        string dataDir;
        // The first world is disposed before the second starts; the copy made inside the block is
        // what carries the cache over.
        using (var first = StartedWorld())
        {
            Assert.Contains("\"plans\"", KeyValueStore.GetString(PortalConfigLoader.CacheKey));
            dataDir = first.Data.Path;
            // Keep the directory: the next start reads the store written here.
            var copy = dataDir + "-copy";
            CopyDirectory(dataDir, copy);
            dataDir = copy;
        }
        try
        {
            var down = new DevTenant();
            down.Start();
            // Set before the world begins, so even the start-up fetch fails and the plans can come
            // from the cache alone.
            down.Http.PortalMode = PortalMode.HttpError;
            using var w = new AccountWorld(tenant: down);
            Paths.OverrideDataDirectory(dataDir);
            // Unloading after the path switch makes the next read come from the copied directory
            // instead of values already in memory. Both steps must precede Begin.
            KeyValueStore.Unload();
            w.Begin();
            w.H.Step(3);
            Assert.True(w.Logged("[PortalConfig] 已加载本地缓存"));
            Assert.Equal(3, PortalConfigLoader.Current.plans!.Count);
            Assert.True(w.Until(() => w.Logged("[PortalConfig] 拉取失败"), 10));
            // Cached plans do not set this flag; it stands for an answer from the portal.
            Assert.False(PortalConfigLoader.HasFetchedOnce);
            Assert.Equal(3, PortalConfigLoader.Current.plans!.Count);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void UnreadableCacheIsIgnoredWithTheErrorLine()
    {
        using var w = new AccountWorld();
        KeyValueStore.SetString(PortalConfigLoader.CacheKey, "{not json");
        w.Begin();
        w.H.Step(3);
        Assert.Single(w.Log.Starting("[PortalConfig] 缓存解析失败: ", ConsoleLevel.Error));
        // Plans is an empty list here, not null, so readers can enumerate it without a cached or
        // fetched configuration.
        Assert.Empty(PortalConfigLoader.Current.plans!);
    }

    [Fact]
    public void WithoutNetMainTheAddressFallsBackToLoopbackPort8080()
    {
        using var h = new HeadlessHarness();
        Assert.Equal("http://127.0.0.1:8080/portal/api/portal-config/get", PortalConfigLoader.BuildUrl());
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        // Covers a source without subfolders, where the loop above creates nothing; File.Copy does
        // not create missing directories.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), true);
    }
}

[Collection("Engine")]
public sealed class PortalConfigTimeoutTests
{
    [Fact]
    public void PortalThatHangsPastEightSecondsIsAFailedFetchThatChangesNothing()
    {
        // The fetch's time-out runs on a clock that follows the frames.
        using var w = new AccountWorld(fakeTime: true);
        w.Tenant.Http.PortalMode = PortalMode.Hang;
        w.Begin();
        w.H.Step(3);
        // The request must have reached the portal before the clock is moved, or the time-out
        // would be measured against a fetch not yet under way.
        Assert.True(w.UntilReal(() => w.Tenant.Http.PortalRequests > 0, 5), "the fetch did not reach the portal");
        double start = w.Now;

        w.H.Advance(7.9);
        // At 7.9 seconds the clock stands still while real time passes, so a time-out that fired
        // too early has the chance to reach the log. The next 0.2 seconds bring the clock to 8.1,
        // past the limit.
        FramesWithoutTime(w, 0.3);
        Assert.False(w.Logged("[PortalConfig] 拉取失败: "), "the fetch gave up before eight seconds");
        w.H.Advance(0.2);
        Assert.True(w.Until(() => w.Logged("[PortalConfig] 拉取失败: "), 5), "the fetch kept waiting past eight seconds");
        // The upper bound leaves room for clock time spent by the frames that Until runs.
        Assert.InRange(w.Now - start, 7.9, 12);
        Assert.Contains("[PortalConfig] 拉取失败: Request timeout", w.Log.Lines.Select(l => l.Text));
        Assert.False(PortalConfigLoader.HasFetchedOnce);
        Assert.Empty(PortalConfigLoader.Current.plans!);
    }

    /// <summary>Runs frames for a while of real time without moving the clock, so background work can land.</summary>
    private static void FramesWithoutTime(AccountWorld w, double realSeconds)
    {
        var until = DateTime.UtcNow.AddSeconds(realSeconds);
        while (DateTime.UtcNow < until)
        {
            // Sleeping gives background threads real time to finish; the frame after it lets the
            // engine pick up their results.
            Thread.Sleep(10);
            w.H.Frame();
        }
    }
}
