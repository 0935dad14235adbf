using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Bench;

/// <summary>
/// The main-thread dispatcher: how fast background threads can post, and what a full frame pass (100 actions) costs.
/// Read "posts per second" as 1e9 / (ns per operation) of <see cref="PostFrom4Threads"/>.
/// </summary>
[MemoryDiagnoser]
public class DispatcherBenchmarks
{
    private const int Threads = 4;
    private const int PostsPerThread = 250_000;
    private const int PassSize = MainThreadDispatcher.MaxActionsPerFrame;

    private MainThreadDispatcher _dispatcher = null!;
    private readonly Action _noop = () => { };
    private int _counter;
    private Action _count = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardError = false;
        World.Reset(new SystemClock());
        World.RegisterScene("Bench", () => _dispatcher = new SceneObject("MainThreadDispatcher").AddComponent<MainThreadDispatcher>());
        World.LoadSceneImmediately("Bench");
        World.RunFrame();
        _count = () => _counter++;
    }

    [GlobalCleanup]
    public void Cleanup() => World.Shutdown();

    [IterationCleanup(Targets = new[] { nameof(PostFrom4Threads), nameof(PostFrom1Thread) })]
    public void Drain()
    {
        while (_dispatcher.GetQueueCount() > 0) _dispatcher.RunPass();
    }

    /// <summary>Four threads post at once; one operation is one post.</summary>
    [Benchmark(OperationsPerInvoke = Threads * PostsPerThread)]
    public void PostFrom4Threads()
    {
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, _ =>
        {
            for (int i = 0; i < PostsPerThread; i++) Tooll.Post(_noop);
        });
    }

    /// <summary>The same number of posts from one thread, uncontended; one operation is one post.</summary>
    [Benchmark(OperationsPerInvoke = Threads * PostsPerThread)]
    public void PostFrom1Thread()
    {
        for (int i = 0; i < Threads * PostsPerThread; i++) Tooll.Post(_noop);
    }

    /// <summary>A frame's full pass: 100 queued actions posted, then run with the diagnostics; one operation is one action.</summary>
    [Benchmark(OperationsPerInvoke = PassSize)]
    public int PostAndRunFullPass()
    {
        for (int i = 0; i < PassSize; i++) _dispatcher.Enqueue(_count);
        _dispatcher.RunPass();
        return _counter;
    }
}
