/*
 * Checks DataManager, and the ConfigManager front to it, by driving them through a StorageFixture
 * that supplies the data folder, the resource files and the captured console lines. A test writes
 * its resources first, then starts the manager with StartManager, or with StartAndInitialize when
 * the configuration files must already be loaded. Async results are collected through the
 * fixture's Await, and the outcome is judged by return values, the files on disk and the console
 * texts. Those texts are compared literally, so rewording a message in the engine breaks tests
 * here.
 */
using System.Text.Json.Nodes;
using Corvane.Engine;

namespace Corvane.Tests.Subscription;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel. That matters because
/// DataManager.Instance, EngineConsole and the Tooll log file are static state that parallel tests
/// would share.
/// </summary>
[Collection("Engine")]
public sealed class DataManagerTests
{
    /// <summary>
    /// Read from the enum itself, so a newly added kind fails the table tests until the standard
    /// table has an entry for it.
    /// </summary>
    private static readonly ConfigFileType[] AllKinds = Enum.GetValues<ConfigFileType>();

    /// <summary>Resources for every kind of the standard table, each marked with its kind.</summary>
    private static void WriteAllResources(StorageFixture fx)
    {
        // Subscriptions get an array because their file holds a list; the other kinds get an
        // object. The "kind" value lets a test see which template was served, and the one-element
        // "outbounds" array gives it something nested to modify.
        foreach (var info in DataManager.StandardFileTable())
            fx.WriteResource(info.resourcePath, info.fileType == ConfigFileType.Subscriptions
                ? "[]"
                : "{\"kind\":\"" + info.fileType + "\",\"outbounds\":[{\"type\":\"direct\",\"tag\":\"direct\"}]}");
    }

    [Fact]
    public void StandardFileTable_HasOneEntryWithFileAndResourcePerKind()
    {
        var table = DataManager.StandardFileTable();
        // Both sides are sorted, so table order is free, but a missing or repeated kind makes the
        // sequences differ.
        Assert.Equal(AllKinds.OrderBy(k => k), table.Select(t => t.fileType).OrderBy(k => k));
        Assert.All(table, t => Assert.False(string.IsNullOrWhiteSpace(t.fileName)));
        Assert.All(table, t => Assert.StartsWith("config/", t.resourcePath));
        // Two kinds with one file name would overwrite each other in the data folder. For the same
        // reason the next check keeps the generated configuration's name out of the table.
        Assert.Equal(table.Count, table.Select(t => t.fileName).Distinct().Count());
        Assert.DoesNotContain(table, t => t.fileName == DataManager.GeneratedConfigFileName);
    }

    [Fact]
    public void PackagedResources_ExistAndParseForEveryKind()
    {
        using var fx = new StorageFixture(); // an empty override folder: only the packaged files are seen
        foreach (var info in DataManager.StandardFileTable())
        {
            var text = Resources.LoadText(info.resourcePath);
            Assert.NotNull(text);
            // Parsing accepts either root type, so the root is checked separately: an array is
            // required for the subscriptions list and an object for the templates.
            var node = DataManager.ParseObjectOrArray(text!);
            if (info.fileType == ConfigFileType.Subscriptions) Assert.IsType<JsonArray>(node);
            else Assert.IsType<JsonObject>(node);
        }
    }

    [Fact]
    public void Creation_LogsPathCreatesDirectoryAndLoadsAfterOneTenthSecond()
    {
        using var fx = new StorageFixture();
        WriteAllResources(fx);
        // Only started, not initialized: the test moves the clock itself to observe the state
        // before and after the delayed load.
        var dm = fx.StartManager(d => d.configFiles = DataManager.StandardFileTable());
        Assert.Same(dm, DataManager.Instance);
        Assert.Equal(fx.DataDir, dm.DataPath);
        Assert.True(Directory.Exists(fx.DataDir));
        Assert.Contains("数据存储路径: " + fx.DataDir, fx.TextsAt(ConsoleLevel.Info));
        // The load is due after 0.1 seconds. At 0.05 it must not have happened yet; the next
        // advance brings the total to 0.15, which is past the mark.
        fx.Harness.Advance(0.05);
        Assert.False(dm.IsInitialized);
        fx.Harness.Advance(0.1);
        Assert.True(dm.IsInitialized);
        Assert.Equal(AllKinds.Length, dm.configData.Count);
    }

    [Fact]
    public void SecondCopy_IsKeptButDoesNotClaimInstance()
    {
        using var fx = new StorageFixture();
        DataManager? first = null, second = null;
        // Both components are added within the same load, so the first one added must win the
        // Instance slot. The steps that follow give a deferred destruction of the second one time
        // to show before it is checked.
        fx.Harness.Load("Two", () =>
        {
            first = new SceneObject("D1").AddComponent<DataManager>();
            second = new SceneObject("D2").AddComponent<DataManager>();
        });
        fx.Harness.Step(2);
        Assert.Same(first, DataManager.Instance);
        Assert.False(second!.IsDestroyed);
    }

    [Fact]
    public void EnablePersistence_FirstStartSeedsFiles_SecondStartReadsThemFromDisk()
    {
        using var fx = new StorageFixture();
        WriteAllResources(fx);
        var dm = fx.StartAndInitialize(d => { d.configFiles = DataManager.StandardFileTable(); d.enablePersistence = true; });
        var infos = fx.TextsAt(ConsoleLevel.Info);
        foreach (var info in dm.configFiles)
        {
            Assert.Contains("已从Resources初始化配置文件: " + info.fileName, infos);
            Assert.True(File.Exists(Path.Combine(fx.DataDir, info.fileName)));
        }
        // Seeding from resources and loading from disk log different lines. On a first start only
        // the seeding line may appear, which is how this test tells the two routes apart.
        Assert.DoesNotContain(infos, l => l.StartsWith("已加载配置文件: ", StringComparison.Ordinal));
        // Files are written by way of a temporary file, so a leftover one would mean that a write
        // did not complete its last stage.
        Assert.Empty(Directory.GetFiles(fx.DataDir, "*.tmp", SearchOption.AllDirectories));

        // Second start: the resources changed, but seeded files are never refreshed from them.
        fx.WriteResource("config/GlobalOnTunOn", "{\"kind\":\"changed\"}");
        fx.ClearLines();
        dm = fx.StartAndInitialize(d => { d.configFiles = DataManager.StandardFileTable(); d.enablePersistence = true; }, "Again");
        var loaded = fx.TextsAt(ConsoleLevel.Info).Where(l => l.StartsWith("已加载配置文件: ", StringComparison.Ordinal)).ToList();
        // Compared as a sequence, so files must be loaded in table order, each exactly once.
        Assert.Equal(dm.configFiles.Select(f => "已加载配置文件: " + f.fileName), loaded);
        // Still the value seeded on the first start; "changed" here would mean the resource had
        // overridden the user's stored file.
        Assert.Equal("GlobalOnTunOn", dm.configData[ConfigFileType.GlobalOnTunOn].Data["kind"]!.GetValue<string>());
    }

    [Fact]
    public void PersistenceOff_LoadsFromResourcesWithoutWriting()
    {
        using var fx = new StorageFixture();
        WriteAllResources(fx);
        var dm = fx.StartAndInitialize(d => d.configFiles = DataManager.StandardFileTable());
        foreach (var info in dm.configFiles)
        {
            Assert.Contains("已从Resources加载配置模板: " + info.fileName, fx.TextsAt(ConsoleLevel.Info));
            // With persistence off the template goes straight from the resource into configData,
            // and the data folder gains no copy of it.
            Assert.False(File.Exists(Path.Combine(fx.DataDir, info.fileName)));
        }
        Assert.IsType<JsonArray>(dm.configData[ConfigFileType.Subscriptions].Data);
    }

    [Fact]
    public void InvalidStoredTemplate_GivesEmptyObjectAndErrorLine()
    {
        using var fx = new StorageFixture();
        WriteAllResources(fx);
        Directory.CreateDirectory(fx.DataDir);
        // The folder and files must exist before the manager starts. One text is cut off and does
        // not parse; the other, 42, is valid JSON but neither an object nor an array, so it is
        // refused too. Stored files are read here although enablePersistence is left unset.
        File.WriteAllText(Path.Combine(fx.DataDir, "GlobalOnTunOn.json"), "{ \"log\": ");
        File.WriteAllText(Path.Combine(fx.DataDir, "servers.json"), "42");
        var dm = fx.StartAndInitialize(d => d.configFiles = DataManager.StandardFileTable());

        var errors = fx.TextsAt(ConsoleLevel.Error);
        Assert.Contains(errors, e => e.StartsWith("读取配置文件 GlobalOnTunOn.json 失败: ", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("读取配置文件 servers.json 失败: ", StringComparison.Ordinal));
        // A failed read still leaves an entry in configData, holding an empty object, so later
        // lookups find the kind and return an empty template rather than null.
        var data = Assert.IsType<JsonObject>(dm.configData[ConfigFileType.GlobalOnTunOn].Data);
        Assert.Empty(data);
        var copy = fx.Await(dm.GetConfigTemplateAsync(ModeType.Tun, RouteType.Global));
        Assert.NotNull(copy);
        Assert.Empty(copy!);
        Assert.NotSame(data, copy);
    }

    [Fact]
    public void MissingOrInvalidResource_LogsAndStoresEmptyObject()
    {
        using var fx = new StorageFixture();
        fx.WriteResource("config/Broken", "not json");
        // Two kinds of failure while seeding: a resource that is absent gives a warning, one that
        // does not parse gives an error. Both end with an empty object stored for the kind, and
        // initialization carries on.
        var dm = fx.StartAndInitialize(d =>
        {
            d.enablePersistence = true;
            d.configFiles = new()
            {
                new(ConfigFileType.Servers, "servers.json", "config/DoesNotExist"),
                new(ConfigFileType.ConfigTemplate, "tpl.json", "config/Broken"),
            };
        });
        Assert.Contains("未找到Resources中的模板文件: config/DoesNotExist", fx.TextsAt(ConsoleLevel.Warning));
        Assert.Contains(fx.TextsAt(ConsoleLevel.Error), e => e.StartsWith("初始化配置文件 tpl.json 失败: ", StringComparison.Ordinal));
        Assert.Empty(Assert.IsType<JsonObject>(dm.configData[ConfigFileType.Servers].Data));
        Assert.Empty(Assert.IsType<JsonObject>(dm.configData[ConfigFileType.ConfigTemplate].Data));
    }

    [Fact]
    public void DuplicateKindInTable_StopsInitialisation()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartManager(d => d.configFiles = new()
        {
            new(ConfigFileType.Servers, "a.json", "config/A"),
            new(ConfigFileType.Servers, "b.json", "config/B"),
        });
        // Called directly instead of waiting for the delayed load. The repeated kind makes it
        // return false, leaves IsInitialized false and logs an error that names the kind.
        Assert.False(dm.InitializeConfigFiles());
        Assert.False(dm.IsInitialized);
        Assert.Contains(fx.TextsAt(ConsoleLevel.Error), e => e.Contains("Servers"));
    }

    /// <summary>
    /// Global routing selects the GlobalOn templates and Tun mode the TunOn ones, so Tun with
    /// Whitelist gives GlobalOffTunOn. The last two rows pass cast numbers: one unrecognised
    /// argument is enough to select GlobalOnTunOn, whatever the other argument says.
    /// </summary>
    public static TheoryData<ModeType, RouteType, ConfigFileType> TemplateChoices => new()
    {
        { ModeType.Proxy, RouteType.Whitelist, ConfigFileType.GlobalOffTunOff },
        { ModeType.Proxy, RouteType.Global, ConfigFileType.GlobalOnTunOff },
        { ModeType.Tun, RouteType.Whitelist, ConfigFileType.GlobalOffTunOn },
        { ModeType.Tun, RouteType.Global, ConfigFileType.GlobalOnTunOn },
        { (ModeType)7, RouteType.Whitelist, ConfigFileType.GlobalOnTunOn },
        { ModeType.Proxy, (RouteType)(-1), ConfigFileType.GlobalOnTunOn },
    };

    [Theory]
    [MemberData(nameof(TemplateChoices))]
    public void GetConfigTemplate_ChoosesKindByModeAndRoute_AndReturnsIndependentCopy(ModeType mode, RouteType route, ConfigFileType expected)
    {
        using var fx = new StorageFixture();
        WriteAllResources(fx);
        var dm = fx.StartAndInitialize(d => d.configFiles = DataManager.StandardFileTable());
        var copy = fx.Await(dm.GetConfigTemplateAsync(mode, route))!;
        Assert.Equal(expected.ToString(), copy["kind"]!.GetValue<string>());
        // Changes both a top-level value and a nested array. A shallow copy would share the
        // "outbounds" array with the stored template, and the second read would then find it
        // empty.
        copy["kind"] = "edited";
        copy["outbounds"]!.AsArray().Clear();
        var again = fx.Await(dm.GetConfigTemplateAsync(mode, route))!;
        Assert.Equal(expected.ToString(), again["kind"]!.GetValue<string>());
        Assert.Single(again["outbounds"]!.AsArray());
    }

    [Fact]
    public void GetConfigTemplate_DefaultsToProxyWhitelist_NoneForArrayOrMissingKind()
    {
        using var fx = new StorageFixture();
        fx.WriteResource("config/T4", "{\"kind\":\"four\"}");
        fx.WriteResource("config/T7", "[1,2]");
        var dm = fx.StartAndInitialize(d => d.configFiles = new()
        {
            new(ConfigFileType.GlobalOffTunOff, "t4.json", "config/T4"),
            new(ConfigFileType.GlobalOnTunOn, "t7.json", "config/T7"),
        });
        // Called without arguments, which must equal Proxy with Whitelist and so reach the
        // GlobalOffTunOff entry.
        Assert.Equal("four", fx.Await(dm.GetConfigTemplateAsync())!["kind"]!.GetValue<string>());
        // This kind is stored, but as an array, and a template has to be an object. The next call
        // asks for GlobalOffTunOn, which this table does not contain. Both give null to the caller
        // instead of an exception.
        Assert.Null(fx.Await(dm.GetConfigTemplateAsync(ModeType.Tun, RouteType.Global)));
        Assert.Null(fx.Await(dm.GetConfigTemplateAsync(ModeType.Tun, RouteType.Whitelist)));
        Assert.Contains(fx.TextsAt(ConsoleLevel.Error), e => e.StartsWith("获取配置模板失败: ", StringComparison.Ordinal));
    }

    [Fact]
    public void SaveConfigTemplate_WritesIndentedConfigJsonWhateverTheModeAndRoute()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartAndInitialize();
        var doc = new JsonObject { ["log"] = new JsonObject { ["level"] = "warn" }, ["tag"] = "香港01" };
        // The undefined mode 9 does not matter, since saving ignores mode and route when choosing
        // the target and writes config.json.
        Assert.True(fx.Await(dm.SaveConfigTemplateAsync(doc, (ModeType)9, RouteType.Global)));
        var text = File.ReadAllText(Path.Combine(fx.DataDir, "config.json"));
        Assert.Contains("\n  \"log\": {", text.Replace("\r\n", "\n"));
        Assert.Contains("香港01", text);
        // A null document is reported through the return value and an error line; the caller gets
        // no exception.
        Assert.False(fx.Await(dm.SaveConfigTemplateAsync(null, ModeType.Tun, RouteType.Global)));
        Assert.Contains(fx.TextsAt(ConsoleLevel.Error), e => e.StartsWith("保存配置模板失败: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The id is the key for replacing and deleting, and the name is what tests vary to see a
    /// replacement. The timestamp is fixed, so repeated calls differ only in what the test passes.
    /// </summary>
    private static SubscriptionItem Sub(string id, string name = "订阅") => new()
    {
        Id = id, name = name, url = "http://127.0.0.1/" + id, LastUpdateTime = new DateTime(2025, 3, 1, 10, 20, 30, DateTimeKind.Local),
    };

    [Fact]
    public void Subscriptions_SaveReplaceDeleteRoundTripThroughTheFile()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartAndInitialize(d => { d.configFiles = DataManager.StandardFileTable(); d.saveSubToFile = true; });
        Assert.Empty(fx.Await(dm.GetSubscriptionsFileAsync()));

        Assert.True(fx.Await(dm.SaveSubscriptionAsync(Sub("a", "甲"))));
        Assert.True(fx.Await(dm.SaveSubscriptionAsync(Sub("b", "乙"))));
        // Saving an existing id replaces the entry where it stands: [a:甲, b:乙] becomes [a:甲2,
        // b:乙], not a third entry and not a move to the end.
        Assert.True(fx.Await(dm.SaveSubscriptionAsync(Sub("a", "甲2"))));
        var all = fx.Await(dm.GetSubscriptionsFileAsync());
        Assert.Equal(new[] { "a:甲2", "b:乙" }, all.Select(s => s.Id + ":" + s.name));
        Assert.Equal("甲2", fx.Await(dm.GetSubscriptionAsync("a"))!.name);
        Assert.Null(fx.Await(dm.GetSubscriptionAsync("zzz")));

        Assert.True(fx.Await(dm.DeleteSubscriptionAsync("a")));
        Assert.Equal(new[] { "b" }, fx.Await(dm.GetSubscriptionsFileAsync()).Select(s => s.Id));

        var text = File.ReadAllText(Path.Combine(fx.DataDir, "subscriptions.json")).Replace("\r\n", "\n");
        // Pins the file format: an indented array, "Id" as the first property, and unset values
        // written as null instead of being left out.
        Assert.StartsWith("[\n  {\n    \"Id\": \"b\",", text);
        Assert.Contains("\"filter\": null", text);
        Assert.Empty(Directory.GetFiles(fx.DataDir, "*.tmp"));
    }

    [Fact]
    public void OverlappingSaveAndDelete_DoNotOverwriteEachOther()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartAndInitialize(d => { d.configFiles = DataManager.StandardFileTable(); d.saveSubToFile = true; });
        Assert.True(fx.Await(dm.SaveSubscriptionAsync(Sub("gone"))));
        // The four calls start without waiting for one another, and each has to read, change and
        // rewrite the same file. They must run one after another: [gone] becomes [gone, a], [gone,
        // a, b], [a, b], then [a, b, c]. If two read the same old content, one change would be
        // lost.
        var tasks = new[]
        {
            dm.SaveSubscriptionAsync(Sub("a")), dm.SaveSubscriptionAsync(Sub("b")),
            dm.DeleteSubscriptionAsync("gone"), dm.SaveSubscriptionAsync(Sub("c")),
        };
        Assert.All(fx.Await(Task.WhenAll(tasks)), Assert.True);
        Assert.Equal(new[] { "a", "b", "c" }, fx.Await(dm.GetSubscriptionsFileAsync()).Select(s => s.Id));
    }

    [Fact]
    public void SaveSubToFileOff_ReportsTrueButStoresNothing()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartAndInitialize(d => d.configFiles = DataManager.StandardFileTable());
        Assert.False(dm.saveSubToFile);
        Assert.False(dm.enablePersistence);
        // True here means only that nothing failed. With saveSubToFile off the item is not kept in
        // memory either, so looking it up gives null and no file appears.
        Assert.True(fx.Await(dm.SaveSubscriptionAsync(Sub("new"))));
        Assert.Null(fx.Await(dm.GetSubscriptionAsync("new")));
        Assert.False(File.Exists(Path.Combine(fx.DataDir, "subscriptions.json")));
    }

    [Theory]
    [InlineData("null", 0)]
    [InlineData("[]", 0)]
    [InlineData("[{\"id\":\"x\",\"NAME\":\"n\",\"Enabled\":false}]", 1)]
    public void GetSubscriptionsFile_ReadsNullEmptyAndCaseInsensitiveNames(string body, int count)
    {
        using var fx = new StorageFixture();
        var dm = fx.StartAndInitialize(d => d.configFiles = DataManager.StandardFileTable());
        // Written after initialization, so the result shows that subscriptions are read from disk
        // on each request and not from the configData loaded earlier. Reading works with
        // saveSubToFile left off.
        File.WriteAllText(Path.Combine(fx.DataDir, "subscriptions.json"), body);
        var list = fx.Await(dm.GetSubscriptionsFileAsync());
        Assert.Equal(count, list.Count);
        // The third body spells its names id, NAME and Enabled, none of which matches the casing
        // of the properties, yet all three values must arrive.
        if (count == 1)
        {
            Assert.Equal("x", list[0].Id);
            Assert.Equal("n", list[0].name);
            Assert.False(list[0].enabled);
        }
        // A file holding the JSON literal null counts as an empty list, not as a read failure, so
        // no error may be logged.
        Assert.Empty(fx.TextsAt(ConsoleLevel.Error));
    }

    [Fact]
    public void GetSubscriptionsFile_CorruptFileLogsAndGivesEmptyList_FailedSaveLogsAndKeepsOldFile()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartAndInitialize(d => { d.configFiles = DataManager.StandardFileTable(); d.saveSubToFile = true; });
        var path = Path.Combine(fx.DataDir, "subscriptions.json");
        File.WriteAllText(path, "[{\"Id\": ");
        // Unreadable content must not reach the caller as an exception: it gets an empty list, and
        // the error line is the only sign of the damage.
        Assert.Empty(fx.Await(dm.GetSubscriptionsFileAsync()));
        Assert.Contains(fx.TextsAt(ConsoleLevel.Error), e => e.StartsWith("加载订阅失败: ", StringComparison.Ordinal));

        // A directory where the temporary file would go cannot be written: the old file stays whole.
        File.WriteAllText(path, "[]");
        // The save path is built from this entry's fileName at the time of the call, so changing
        // it here redirects the next save into a folder that does not exist.
        dm.configData[ConfigFileType.Subscriptions].fileName = "missing-dir/subscriptions.json";
        Assert.False(fx.Await(dm.SaveSubscriptionsAsync(new() { Sub("a") })));
        Assert.Contains(fx.TextsAt(ConsoleLevel.Error), e => e.StartsWith("保存订阅失败: ", StringComparison.Ordinal));
        Assert.Equal("[]", File.ReadAllText(path));
    }

    [Fact]
    public void SubscriptionOperations_FailWithoutSubscriptionsKind()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartAndInitialize(d => d.configFiles = new() { new(ConfigFileType.Servers, "s.json", "config/Servers") });
        // Without a Subscriptions entry there is no file name to work with, and the task faults
        // instead of returning an empty list. Polling for completion leaves the exception inside
        // the task, where IsFaulted can be checked.
        var task = dm.GetSubscriptionsFileAsync();
        Assert.True(fx.Harness.RunUntilReal(() => task.IsCompleted));
        Assert.True(task.IsFaulted);
    }

    [Fact]
    public void SubscriptionsPath_IsKnownBeforeTheDelayedInitialisation()
    {
        using var fx = new StorageFixture();
        // Uses StartManager so that the save happens before the delayed load. The path must
        // therefore come from the configured table, not from a finished initialization.
        var dm = fx.StartManager(d => { d.configFiles = DataManager.StandardFileTable(); d.saveSubToFile = true; });
        Assert.False(dm.IsInitialized);
        Assert.True(fx.Await(dm.SaveSubscriptionAsync(Sub("early"))));
        Assert.True(File.Exists(Path.Combine(fx.DataDir, "subscriptions.json")));
    }

    /// <summary>
    /// The id falls back to the tag, so a test passes an id of its own only when it needs the two
    /// to differ, as when replacing an existing line.
    /// </summary>
    private static OutboundConfig Line(string tag, string? sub, string? id = null)
        => new() { id = id ?? tag, tag = tag, subscriptionId = sub, server = "127.0.0.1", serverPort = 1 };

    /// <summary>
    /// Passing "A" removes a1 and a2. Passing null removes s1 and s2, the lines that belong to no
    /// subscription, and does not mean "all".
    /// </summary>
    [Theory]
    [InlineData("A", new[] { "b1", "s1", "s2" })]
    [InlineData(null, new[] { "a1", "a2", "b1" })]
    [InlineData("", new[] { "a1", "a2", "b1", "s1", "s2" })]
    public void DeleteServersBySubscription_RemovesOnlyThatSubscriptionsLines(string? sub, string[] left)
    {
        using var fx = new StorageFixture();
        var dm = fx.StartManager();
        fx.Await(dm.AddOutboundConfigAsync(new[]
        {
            Line("a1", "A"), Line("s1", null), Line("a2", "A"), Line("b1", "B"), Line("s2", null),
        }));
        var list = dm.outboundConfigs;
        fx.Await(dm.DeleteServersBySubscriptionAsync(sub));
        // Lines are removed from the existing list, not by assigning a new one, so code that
        // already holds the list sees the deletion. The remaining tags are sorted before
        // comparison, so their order is not pinned.
        Assert.Same(list, dm.outboundConfigs);
        Assert.Equal(left, dm.outboundConfigs.Select(l => l.tag).OrderBy(t => t, StringComparer.Ordinal));
    }

    [Fact]
    public void LiveList_GetAllIsTheListItself_BySubscriptionIsACopy_SaveConfigReplacesById()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartManager();
        fx.Await(dm.AddOutboundConfigAsync(new[] { Line("a1", "A"), Line("b1", "B"), Line("a2", "A") }));
        Assert.Same(dm.outboundConfigs, fx.Await(dm.GetAllOutboundConfigAsync()));
        var ofA = fx.Await(dm.GetServersBySubscriptionAsync("A"));
        Assert.Equal(new[] { "a1", "a2" }, ofA.Select(l => l.tag));
        // Clearing the filtered result must leave the live list at three lines, whereas changing
        // the list returned by GetAllOutboundConfigAsync would change the manager's own.
        ofA.Clear();
        Assert.Equal(3, dm.outboundConfigs.Count);

        // Carries the id b1 but another tag and subscription, which proves that matching goes by
        // id alone: it takes the place of b1 at index 1. The later line c1 has an unknown id and
        // is appended, giving four.
        var replacement = Line("a1-new", "A", id: "b1");
        fx.Await(dm.SaveConfigAsync(replacement));
        Assert.Same(replacement, dm.outboundConfigs[1]);
        fx.Await(dm.SaveConfigAsync(Line("c1", "C")));
        Assert.Equal(4, dm.outboundConfigs.Count);
    }

    [Fact]
    public void ConfigManager_PassesThroughAndRefusesEmptyUpdates()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartManager();
        var cm = ConfigManager.Instance;
        Assert.Same(cm, ConfigManager.Instance);
        // Null and an empty list are both refused with false, so a caller cannot use an empty
        // update to clear the servers.
        Assert.False(fx.Await(cm.UpdateServersAsync(null)));
        Assert.False(fx.Await(cm.UpdateServersAsync(new())));
        Assert.True(fx.Await(cm.UpdateServersAsync(new() { Line("a1", "A"), Line("b1", "B") })));
        Assert.Same(dm.outboundConfigs, fx.Await(cm.GetAllOutboundConfigAsync()));
        Assert.Equal(new[] { "b1" }, fx.Await(cm.GetServersBySubscriptionAsync("B")).Select(l => l.tag));
    }

    [Fact]
    public void ClearCache_EmptiesTheDataDirectoryAndRecreatesIt()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartAndInitialize(d => { d.configFiles = DataManager.StandardFileTable(); d.saveSubToFile = true; });
        Assert.True(fx.Await(dm.SaveSubscriptionAsync(Sub("a"))));
        // A file that is not in the table and a subfolder are added to show that clearing covers
        // the whole data folder, not just the configuration files the manager knows.
        File.WriteAllText(Path.Combine(fx.DataDir, "user_credentials.dat"), "x");
        Directory.CreateDirectory(Path.Combine(fx.DataDir, "nested"));
        Assert.True(dm.ClearCache());
        Assert.True(Directory.Exists(fx.DataDir));
        Assert.Empty(Directory.EnumerateFileSystemEntries(fx.DataDir));
        // The subscriptions file is gone by now, and reading it must give an empty list, not a
        // fault.
        Assert.Empty(fx.Await(dm.GetSubscriptionsFileAsync()));
    }

    [Fact]
    public void ClearCache_WithTheLogFileOpen_LoggingGoesOnInAFreshFile()
    {
        using var fx = new StorageFixture();
        var dm = fx.StartManager();
        // The log file is static state, so it is reset before use and again in the finally block;
        // otherwise an open file from this test would carry over into the next one.
        Tooll.ResetLogFileForTests();
        try
        {
            Tooll.InitLogFile();
            Tooll.Log("before clearing");
            // Puts the first line on disk before clearing. Without this flush its absence later
            // would prove nothing, as it might never have been written.
            Tooll.FlushLogFile();
            var logPath = Tooll.LogFilePath!;
            Assert.StartsWith(fx.DataDir, logPath);
            Assert.True(dm.ClearCache());
            Tooll.Log("after clearing");
            Tooll.FlushLogFile();
            // Reads the same path as before: after clearing, logging has to resume there in a new
            // file without another InitLogFile call.
            var text = File.ReadAllText(logPath);
            Assert.DoesNotContain("before clearing", text);
            Assert.Contains("after clearing", text);
        }
        finally
        {
            Tooll.ResetLogFileForTests();
        }
    }
}
