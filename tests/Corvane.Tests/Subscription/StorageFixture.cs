using Corvane.Engine;

namespace Corvane.Tests.Subscription;

/// <summary>
/// A fresh engine with a temporary data directory and resource folder, a <see cref="DataManager"/> in a scene,
/// and the console lines captured. Dispose puts every override back.
/// </summary>
internal sealed class StorageFixture : IDisposable
{
    public readonly HeadlessHarness Harness;
    public readonly string Root;
    public readonly string DataRoot;
    public readonly string ResourceRoot;
    public readonly List<(ConsoleLevel Level, string Text)> Lines = new();
    private readonly Action<ConsoleLevel, string> _listener;

    public StorageFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "corvane-state-" + Guid.NewGuid().ToString("N"));
        DataRoot = Path.Combine(Root, "data");
        ResourceRoot = Path.Combine(Root, "res");
        Directory.CreateDirectory(DataRoot);
        Directory.CreateDirectory(ResourceRoot);
        Paths.OverrideDataDirectory(DataRoot);
        Resources.OverrideDirectory(ResourceRoot);
        PlayerData.ResetForTests();
        ConfigManager.ResetForTests();
        _listener = (level, text) => { lock (Lines) Lines.Add((level, text)); };
        EngineConsole.Logged += _listener;
        EngineConsole.WriteToStandardError = false;
        Harness = new HeadlessHarness();
    }

    /// <summary>The data directory the manager uses ("SingBox" under the data root).</summary>
    public string DataDir => Path.Combine(DataRoot, DataManager.DataFolderName);

    /// <summary>Loads a scene with one data manager, set up by <paramref name="setup"/>; runs no frame.</summary>
    public DataManager StartManager(Action<DataManager>? setup = null, string scene = "StorageTest")
    {
        DataManager? dm = null;
        Harness.Load(scene, () => dm = new SceneObject("DataManager").AddComponent<DataManager>(setup));
        return dm!;
    }

    /// <summary>Starts a manager and runs frames until its delayed initialisation has loaded the table.</summary>
    public DataManager StartAndInitialize(Action<DataManager>? setup = null, string scene = "StorageTest")
    {
        var dm = StartManager(setup, scene);
        Assert.True(Harness.RunUntil(() => dm.IsInitialized, maxSeconds: 2));
        return dm;
    }

    public void WriteResource(string name, string text)
    {
        var path = Path.Combine(ResourceRoot, name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Drives frames until the task is done, so main-thread continuations run.</summary>
    public T Await<T>(Task<T> task)
    {
        Assert.True(Harness.RunUntilReal(() => task.IsCompleted, 10), "task did not complete");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        Assert.True(Harness.RunUntilReal(() => task.IsCompleted, 10), "task did not complete");
        task.GetAwaiter().GetResult();
    }

    public List<string> TextsAt(ConsoleLevel level)
    {
        lock (Lines) return Lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public void ClearLines()
    {
        lock (Lines) Lines.Clear();
    }

    public void Dispose()
    {
        Harness.Dispose();
        EngineConsole.Logged -= _listener;
        EngineConsole.WriteToStandardError = true;
        Paths.OverrideDataDirectory(null);
        Resources.OverrideDirectory(null);
        PlayerData.ResetForTests();
        ConfigManager.ResetForTests();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
