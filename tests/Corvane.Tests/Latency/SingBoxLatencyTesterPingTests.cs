/*
 * Runs the latency tester's test of the stored outbound lines on the engine that StorageFixture
 * provides, once with two lines and once with none. Both tests start the manager first, launch the
 * tester through OnMain and then compare what it returned with the console texts, filtered by
 * level and prefix. The first test also reads the delays that the run wrote back into the config
 * objects.
 */
using Corvane.Engine;
using Corvane.Tests.Subscription;

namespace Corvane.Tests.Latency;

/// <summary>The core-API tester's ICMP tests of the stored lines, driven frame by frame on the headless engine.</summary>
[Collection("Engine")]
public sealed class SingBoxLatencyTesterPingTests : IDisposable
{
    private readonly StorageFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Takes a delegate and not a task, because the context must be installed before the tester's
    /// first await captures one; the fixture then waits for the result.
    /// </summary>
    private T OnMain<T>(Func<Task<T>> start)
    {
        SynchronizationContext.SetSynchronizationContext(World.Context);
        return _fx.Await(start());
    }

    private List<string> Logged(ConsoleLevel level, string prefix) => _fx.TextsAt(level).Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [IcmpFact]
    public void AllStoredLines_LoopbackAndNoServer_CountsTheAnsweredOne_AndStoresMinusOneOnTheOther()
    {
        var dm = _fx.StartManager();
        var local = new OutboundConfig { tag = "本机", type = "socks", server = "127.0.0.1", serverPort = 1080 };
        // The old delay of 77 has to be replaced, so the -1 below can only come from this run.
        var blank = new OutboundConfig { tag = "空", type = "socks", server = "", serverPort = 1080, urlTestDelay = 77 };
        dm.outboundConfigs = [local, blank];
        // The dynamic line keeps its 55: the run covers dm.outboundConfigs, hence the logged total
        // of 2.
        PlayerData.outboundDynamicConfigs = [new OutboundConfig { tag = "动态", type = "socks", server = "127.0.0.1", serverPort = 1, urlTestDelay = 55 }];

        Assert.Equal(1, OnMain(() => SingBoxLatencyTester.Instance.TestAllProxiesAsync("ignored", 1, "ignored")));

        Assert.InRange(local.urlTestDelay, 1, 4999);
        Assert.Equal(-1, blank.urlTestDelay);
        Assert.True(blank.urlTestTime > 0);
        Assert.Equal(55, PlayerData.outboundDynamicConfigs[0].urlTestDelay);
        Assert.Equal(
        [
            "[延迟测试] 开始测试所有服务器延迟，共 2 个",
            $"[延迟测试] 延迟测试完成: 本机 - {local.urlTestDelay}ms",
            "[延迟测试] 所有服务器延迟测试完成",
        ], Logged(ConsoleLevel.Info, "[延迟测试]"));
        Assert.Equal(["[延迟测试] 服务器地址为空，无法测试延迟"], Logged(ConsoleLevel.Error, "[延迟测试]"));
    }

    [Fact]
    public void AllStoredLines_NoneStored_WarnsAndCountsZero()
    {
        _fx.StartManager();
        Assert.Equal(0, OnMain(SingBoxLatencyTester.TestAllLatencyAsync));
        // A null line gives -1 and an error text, while the empty list above gives 0 and a
        // warning.
        Assert.Equal(-1, OnMain(() => SingBoxLatencyTester.TestLatencyAsync(null)));
        Assert.Equal(["[延迟测试] 没有可测试的服务器"], Logged(ConsoleLevel.Warning, "[延迟测试]"));
        Assert.Equal(["[延迟测试] 配置为空，无法测试延迟"], Logged(ConsoleLevel.Error, "[延迟测试]"));
    }
}
