/*
 * Runs the start-up scene and a dynamic-line update on the headless engine, leaving set-up and
 * clean-up to UpdateFixture. One test resets the manager, loads a scene and steps time. The other
 * scripts server replies, seeds the static PlayerData, and has the fixture drive the async call
 * before it reads the lists back.
 */
using Corvane.Engine;
using My.Operation;

namespace Corvane.Tests.Subscription.Update;

/// <summary>Where the subscription update meets the rest of the client: start-up and the dynamic lines of a node switch.</summary>
[Collection("Engine")]
public sealed class SubscriptionWiringTests : IDisposable
{
    private readonly UpdateFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void MainInit_BuildsTheSubscriptionManagerAndTheNetworkManagerObject()
    {
        SubscriptionManager.ResetForTests();
        _f.Harness.Load("Main", () => new SceneObject("MainInit").AddComponent<MainInit>());
        // Loading alone must not create the object, so this check has to come before Advance.
        Assert.Null(World.Find(NetworkManager.ObjectName));
        _f.Harness.Advance(0.2);
        Assert.NotNull(World.Find(NetworkManager.ObjectName));
        Assert.Same(SubscriptionManager.Instance, SubscriptionManager.Instance);
    }

    [Fact]
    public void DynamicLines_FillFromTheReplyAreas_AndTheCurrentLineDialsTheFirst()
    {
        _f.Server.Script("/hk", Answer.Text("trojan://pw@hk1.example.com:443#香港-1\ntrojan://pw@hk2.example.com:443#香港-2"));
        _f.Server.Script("/bad", Answer.Text("nothing"));
        // This entry must be gone afterwards, which shows that the update replaces the dynamic
        // list instead of adding to it.
        PlayerData.outboundDynamicConfigs.Add(new OutboundConfig { tag = "stale" });
        PlayerData.currentLine = new OutboundConfig { tag = "香港", areaName = "香港", subUrlEnum = SubUrlEnum.Smart };
        var reply = new UserProto();
        reply.Subs1.Add(_f.Sub("/hk", "香港", SubUrlEnum.Smart));
        reply.Subs1.Add(_f.Sub("/bad", "香港", SubUrlEnum.Smart));

        _f.Run(() => AccountActions.UpdateDynamicLinesAsync(reply));

        Assert.Equal(new[] { "香港-1", "香港-2" }, PlayerData.outboundDynamicConfigs.Select(l => l.tag));
        Assert.Equal("hk1.example.com", PlayerData.currentLine.server);
        // Smart lines must not spill over into the ordinary list.
        Assert.Empty(PlayerData.outboundConfigs);
        Assert.Single(_f.Info("所有订阅更新完成: 成功 1, 失败 1"));
    }
}
