/*
 * Prepares a small scene and the static state that subscription tests share. Field initialisers
 * open the server, the console capture and the temporary data directory first; the constructor
 * then clears the singletons, loads the scene and waits for DataManager. Tests start async work
 * through Run, which steps the engine until the task ends.
 */
using Corvane.Engine;
using Corvane.Tests.Support;
using My.Operation;

namespace Corvane.Tests.Subscription.Update;

/// <summary>
/// The main-scene pieces a subscription update needs (dispatcher, data manager with a subscriptions file) on the
/// headless engine, a loopback HTTP server, captured console lines and fresh singletons.
/// </summary>
internal sealed class UpdateFixture : IDisposable
{
    public readonly HeadlessHarness Harness;
    public readonly LoopbackHttpServer Server = new();
    public readonly ConsoleCapture Console = new();
    public readonly TempDataDirectory Data = new();
    public readonly DataManager DataManager;

    public UpdateFixture()
    {
        PlayerData.ResetForTests();
        SubscriptionManager.ResetForTests();
        SubscriptionUpdate.ResetSubscriptionUpdateForTests();
        Harness = new HeadlessHarness();
        DataManager? dm = null;
        Harness.Load("UpdateTest", () =>
        {
            new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>();
            dm = new SceneObject("DataManager").AddComponent<DataManager>(d =>
            {
                d.saveSubToFile = true;
                d.configFiles = DataManager.StandardFileTable();
            });
        });
        DataManager = dm!;
        // Tests can count on an initialised DataManager, because construction fails if it is not
        // ready within the limit.
        Assert.True(Harness.RunUntil(() => DataManager.IsInitialized, maxSeconds: 2));
    }

    public SubUrlData Sub(string path, string area = "", SubUrlEnum kind = SubUrlEnum.Fixed)
        => new() { SubUrl = Server.Url(path), SubUrlEnum = kind, AreaName = area, SubTagName = "g" };

    /// <summary>Starts main-thread async code under the main-thread context and drives frames until it is done.</summary>
    public T Run<T>(Func<Task<T>> start, double maxSeconds = 120)
    {
        // Awaits in the started code capture this context, so their continuations need the engine
        // to step; blocking on the task here would leave them waiting.
        SynchronizationContext.SetSynchronizationContext(World.Context);
        var task = start();
        Assert.True(Harness.RunUntil(() => task.IsCompleted, maxSeconds, realPauseMs: 1), "did not finish");
        // The task has already ended, so this does not block, and a failure surfaces as its own
        // exception, not an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    public void Run(Func<Task> start, double maxSeconds = 120) => Run(async () => { await start(); return 0; }, maxSeconds);

    public List<string> Info(string prefix) => Console.Starting(prefix, ConsoleLevel.Info);

    public void Dispose()
    {
        Server.Dispose();
        Harness.Dispose();
        Console.Dispose();
        Data.Dispose();
        // Static state outlives the fixture, so it is cleared again for the next test.
        PlayerData.ResetForTests();
        SubscriptionManager.ResetForTests();
        SubscriptionUpdate.ResetSubscriptionUpdateForTests();
    }
}
