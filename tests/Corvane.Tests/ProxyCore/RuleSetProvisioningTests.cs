/*
 * Tests how VPNConfigHelper puts three rule-set files into the data folder: skip a file that
 * exists, else copy the packaged one, else download it. Bench builds the surroundings: a
 * ProxyCoreScope, an assets folder holding only chosen files, a local HTTP server and a component
 * to run the routine on. A typical test sets the server's reply, calls Start, steps the engine
 * with RunToEnd, then checks the callback counters, files and log lines. The blocking variant,
 * InitializeRuleSets, copies without downloading and needs no stepping. Log texts are compared
 * literally, so rewording a message in the helper breaks tests here.
 */
using System.Text;
using Corvane.DevServer;
using Corvane.Engine;

namespace Corvane.Tests.ProxyCore;

/// <summary>
/// Keeps these tests from running beside other engine tests: the initialised and running flags, the
/// download settings and the path overrides are all static.
/// </summary>
[Collection("Engine")]
public sealed class RuleSetProvisioningTests
{
    /// <summary>
    /// The order is the order in which the helper handles the files, and tests rely on the
    /// positions: 0 and 1 are the geosite files, 2 is the geoip file. Leaving out Files[2]
    /// therefore makes the last step the one that needs a download.
    /// </summary>
    private static readonly string[] Files = { "geosite-geolocation-cn.srs", "geosite-geolocation-!cn.srs", "geoip-cn.srs" };

    /// <summary>
    /// Reads from the test's own output folder, not from the bench's assets, so it can serve as the
    /// reference for comparing bytes.
    /// </summary>
    private static string PackagedFile(string name) => Path.Combine(AppContext.BaseDirectory, "Assets", "srss", name);

    /// <summary>
    /// Has no behaviour of its own; it only gives the routine a live component to run on.
    /// </summary>
    private sealed class Runner : Component { }

    /// <summary>A test bench: packaged assets holding only <paramref name="packaged"/>, a scene with a runner, a download server.</summary>
    private sealed class Bench : IDisposable
    {
        public readonly ProxyCoreScope Scope = new();
        public readonly MiniHttpServer Server = new();
        public Runner Runner = null!;
        public int Completed, Failed;

        /// <summary>What the download server answers for the geoip files (the geosite ones are never asked for here).</summary>
        public Func<HttpReply> Geoip = () => HttpReply.NotFound;

        /// <summary>
        /// The order matters. The scope, a field, is created first and clears the assets override,
        /// which is then pointed at the bench's folder. The server must be started before its
        /// BaseUrl goes into the settings. A file not named in the arguments is missing from the
        /// assets, so copying it fails and the routine turns to the download.
        /// </summary>
        public Bench(params string[] packaged)
        {
            var srss = Path.Combine(Scope.Root, "app", "Assets", "srss");
            Directory.CreateDirectory(srss);
            foreach (var name in packaged) File.Copy(PackagedFile(name), Path.Combine(srss, name));
            Paths.OverrideAssetsDirectory(Path.Combine(Scope.Root, "app", "Assets"));
            // The lambda reads the Geoip field at each request, so a test can change the reply
            // between two runs, or after Start, without mapping the path again.
            Server.Map("/geoip/rule-set/", _ => Geoip());
            Server.Start();
            ProxyCoreSettings.ruleSetDownloadBase = Server.BaseUrl + "/geosite/rule-set/";
            ProxyCoreSettings.geoipRuleSetDownloadBase = Server.BaseUrl + "/geoip/rule-set/";
            Scope.Harness.Load("RuleSets", () => Runner = new SceneObject("UIMainAndroid").AddComponent<Runner>());
        }

        public string RuleSetDir => Path.Combine(Scope.DataDir, "rulesets");

        /// <summary>The packaged source of a rule set, as the copy errors name it.</summary>
        public string PackagedSource(string name) => Path.Combine(Scope.Root, "app", "Assets", "srss", name);

        /// <summary>
        /// Only starts the routine. The callbacks add to counters that are not reset between runs,
        /// so a second Start adds to the first one's totals.
        /// </summary>
        public void Start() => VPNConfigHelper.InitializeRuleSetsAsync(Runner, () => Completed++, () => Failed++);

        public void RunToEnd()
        {
            // Steps the engine until the helper's running flag drops, and fails the test if the
            // limit of 20 is reached first.
            Assert.True(Scope.Harness.RunUntil(() => !VPNConfigHelper.isRuleSetInitializing, 20, realPauseMs: 2), "the routine did not end");
            // A few more steps before the counters are read, so that a late or repeated callback
            // would show up in them.
            Scope.Harness.Step(3);
        }

        public void Dispose()
        {
            // The server goes first, so no request is being answered while the scope restores the
            // settings and deletes the folder.
            Server.Dispose();
            Scope.Dispose();
        }
    }

    [Fact]
    public void AllPresent_SkipsEveryFile_WithoutATransfer_AndCompletesOnce()
    {
        // Nothing is packaged, so a copy would fail and log an error. Completing with an empty
        // server log is possible only by skipping all three.
        using var b = new Bench();
        Directory.CreateDirectory(b.RuleSetDir);
        // The text is not a valid rule set: an existing file is accepted by presence alone and its
        // content is not examined.
        foreach (var f in Files) File.WriteAllText(Path.Combine(b.RuleSetDir, f), "whatever is there counts");

        b.Start();
        b.RunToEnd();

        Assert.Equal((1, 0), (b.Completed, b.Failed));
        Assert.Equal(3, b.Scope.Count("[VPNConfigHelper] 规则集文件已存在，跳过: "));
        Assert.Equal(0, b.Scope.Count("已复制规则集文件") + b.Scope.Count("开始下载规则集文件"));
        Assert.Empty(b.Server.Log);
        Assert.True(VPNConfigHelper.ruleSetsInitialized);
        Assert.Equal(1, b.Scope.Count("[VPNConfigHelper] 规则集文件初始化完成"));

        // Once initialised, a call completes before it returns, so no stepping is needed. The skip
        // count stays at 3, which shows the files were not looked at again.
        b.Start();
        Assert.Equal(2, b.Completed);
        Assert.Equal(3, b.Scope.Count("已存在"));
    }

    [Fact]
    public void PackagedFiles_AreCopied_InOrder_ByteForByte()
    {
        using var b = new Bench(Files);
        b.Start();
        b.RunToEnd();

        Assert.Equal((1, 0), (b.Completed, b.Failed));
        foreach (var f in Files) Assert.Equal(File.ReadAllBytes(PackagedFile(f)), File.ReadAllBytes(Path.Combine(b.RuleSetDir, f)));
        // Comparing the log lines as a sequence proves the copying order, which the files on disk
        // could not show.
        Assert.Equal(Files.Select(f => "[VPNConfigHelper] 已复制规则集文件: " + f),
            b.Scope.Texts(ConsoleLevel.Info).Where(t => t.Contains("已复制规则集文件")));
        Assert.Contains("[VPNConfigHelper] 已创建规则集目录: " + b.RuleSetDir, b.Scope.Texts(ConsoleLevel.Info));
        Assert.Empty(Directory.GetFiles(b.RuleSetDir, "*.tmp"));
    }

    [Fact]
    public void SecondCall_WhileRunning_OnlyWarns_AndTheFirstCallStillCompletes()
    {
        using var b = new Bench(Files);
        int secondCallbacks = 0;
        b.Start();
        // Called before any further step, so the first run is still in progress. Both callbacks
        // raise the same counter, so the final zero shows that neither was called.
        VPNConfigHelper.InitializeRuleSetsAsync(b.Runner, () => secondCallbacks++, () => secondCallbacks++);
        Assert.Contains("[VPNConfigHelper] 规则集正在初始化中，请勿重复调用", b.Scope.Texts(ConsoleLevel.Warning));

        b.RunToEnd();
        Assert.Equal((1, 0, 0), (b.Completed, b.Failed, secondCallbacks));
    }

    [Fact]
    public void UnreadableGeoip_AndAFailingDownload_EndInError_ThenALaterCallSkipsTheCopiedFiles()
    {
        using var b = new Bench(Files[0], Files[1]);
        // With no packaged geoip file the copy fails first, then the server answers 500. The
        // errors below follow that chain: copy, download, then the overall initialisation.
        b.Geoip = () => HttpReply.Text(500, "broken");

        b.Start();
        b.RunToEnd();

        Assert.Equal((0, 1), (b.Completed, b.Failed));
        Assert.False(VPNConfigHelper.ruleSetsInitialized);
        Assert.False(VPNConfigHelper.isRuleSetInitializing);
        // A failed run keeps what it had already copied; the later call depends on this to skip
        // these two files.
        Assert.True(File.Exists(Path.Combine(b.RuleSetDir, Files[0])));
        Assert.True(File.Exists(Path.Combine(b.RuleSetDir, Files[1])));
        Assert.False(File.Exists(Path.Combine(b.RuleSetDir, Files[2])));
        var errors = b.Scope.Texts(ConsoleLevel.Error).ToList();
        Assert.Contains(errors, e => e.StartsWith("[VPNConfigHelper] 复制规则集文件失败: " + b.PackagedSource(Files[2]) + ", 错误: ", StringComparison.Ordinal));
        var url = b.Server.BaseUrl + "/geoip/rule-set/geoip-cn.srs";
        Assert.Contains(errors, e => e.StartsWith("[VPNConfigHelper] 下载规则集文件失败: geoip-cn.srs, URL: " + url + ", 错误: HTTP/1.1 500", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("[VPNConfigHelper] 初始化规则集文件失败: geoip-cn.srs, 错误: HTTP/1.1 500", StringComparison.Ordinal));
        Assert.Contains("[VPNConfigHelper] 开始下载规则集文件: geoip-cn.srs 从 " + url, b.Scope.Texts(ConsoleLevel.Info));
        Assert.Contains(b.Scope.Texts(ConsoleLevel.Warning), w => w.Contains("geoip-cn.srs"));

        b.Geoip = () => new HttpReply(200, "application/octet-stream", File.ReadAllBytes(PackagedFile(Files[2])));
        b.Start();
        b.RunToEnd();

        // The counters cover both runs: one failure from the first, one completion from the
        // second.
        Assert.Equal((1, 1), (b.Completed, b.Failed));
        Assert.True(VPNConfigHelper.ruleSetsInitialized);
        Assert.Equal(2, b.Scope.Count("规则集文件已存在，跳过: "));
        Assert.Equal(File.ReadAllBytes(PackagedFile(Files[2])), File.ReadAllBytes(Path.Combine(b.RuleSetDir, Files[2])));
        Assert.Contains($"[VPNConfigHelper] 已下载规则集文件: geoip-cn.srs, 大小: {new FileInfo(PackagedFile(Files[2])).Length} 字节",
            b.Scope.Texts(ConsoleLevel.Info));
    }

    /// <summary>
    /// Bodies that must be refused although the server answers 200. The last two begin with the
    /// same three letters as a real file and differ from the header used in the size-limit test in
    /// one respect each: 9 where that has 1, or other bytes where that has 0x78, 0xDA.
    /// </summary>
    public static TheoryData<string, byte[]> NotRuleSets => new()
    {
        { "html page", Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Rate limited</body></html>") },
        { "empty body", Array.Empty<byte>() },
        { "wrong version", new byte[] { (byte)'S', (byte)'R', (byte)'S', 9, 0x78, 0xDA, 1, 2 } },
        { "no zlib header", new byte[] { (byte)'S', (byte)'R', (byte)'S', 1, 0x12, 0x34, 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(NotRuleSets))]
    public void Download_ThatIsNotARuleSet_IsAnError_AndNothingIsWritten(string what, byte[] body)
    {
        using var b = new Bench(Files[0], Files[1]);
        b.Geoip = () => new HttpReply(200, "text/html", body);

        b.Start();
        b.RunToEnd();

        Assert.Equal((0, 1), (b.Completed, b.Failed));
        // The row's name is passed as the message, so a failure says which body was accepted.
        Assert.False(File.Exists(Path.Combine(b.RuleSetDir, Files[2])), what);
        Assert.Empty(Directory.GetFiles(b.RuleSetDir, "*.tmp"));
        Assert.Contains(b.Scope.Texts(ConsoleLevel.Error), e => e.StartsWith("[VPNConfigHelper] 下载规则集文件失败: geoip-cn.srs", StringComparison.Ordinal) && e.Contains("不是规则集文件"));
    }

    [Theory]
    [InlineData(true)]  // the copy's write fails, then the download's
    [InlineData(false)] // nothing to copy: only the download's write fails
    public void SaveFailures_AreLoggedWithTheirReason_AndEndTheRoutineInError(bool packaged)
    {
        using var b = new Bench(packaged ? Files : Files[..2]);
        b.Geoip = () => new HttpReply(200, "application/octet-stream", File.ReadAllBytes(PackagedFile(Files[2])));
        var destination = Path.Combine(b.RuleSetDir, Files[2]);
        // A folder occupying the temporary name makes writing the file fail without touching
        // permissions. Creating it also creates the rule-set folder.
        Directory.CreateDirectory(destination + ".tmp"); // where the file is written before its rename

        b.Start();
        b.RunToEnd();

        Assert.Equal((0, 1), (b.Completed, b.Failed));
        Assert.False(VPNConfigHelper.ruleSetsInitialized);
        Assert.False(File.Exists(destination));
        Assert.True(File.Exists(Path.Combine(b.RuleSetDir, Files[1])));
        var errors = b.Scope.Texts(ConsoleLevel.Error).ToList();
        const string downloadSave = "[VPNConfigHelper] 保存下载的规则集文件失败: geoip-cn.srs, 错误: ";
        // Single proves the download's save failed exactly once. The slice keeps the system's
        // reason after the prefix, which the checks below reuse because its wording differs
        // between platforms.
        var reason = Assert.Single(errors, e => e.StartsWith(downloadSave, StringComparison.Ordinal))[downloadSave.Length..];
        Assert.NotEqual("", reason);
        // Packaged: the copy is read but cannot be saved, giving 1 save error and 0 copy errors.
        // Not packaged: there is nothing to read, giving 0 and 1.
        Assert.Equal(packaged ? 1 : 0, errors.Count(e => e == "[VPNConfigHelper] 保存规则集文件失败: " + destination + ", 错误: " + reason));
        Assert.Equal(packaged ? 0 : 1, errors.Count(e => e.StartsWith("[VPNConfigHelper] 复制规则集文件失败: ", StringComparison.Ordinal)));
        Assert.Equal("[VPNConfigHelper] 初始化规则集文件失败: geoip-cn.srs, 错误: " + reason, errors[^1]);
    }

    [Fact]
    public void Download_PastTheSizeLimit_IsAnError_AndNothingIsWritten()
    {
        // The limit is a static that the scope does not reset, so it is put back in the finally
        // block; otherwise later downloads would be capped at 64 bytes.
        var saved = VPNConfigHelper.MaxRuleSetDownloadBytes;
        VPNConfigHelper.MaxRuleSetDownloadBytes = 64;
        try
        {
            using var b = new Bench(Files[0], Files[1]);
            var big = new byte[1000];
            // A proper header at the front leaves size, 1000 bytes against 64, as the reason for
            // the refusal.
            new byte[] { (byte)'S', (byte)'R', (byte)'S', 1, 0x78, 0xDA }.CopyTo(big, 0);
            b.Geoip = () => new HttpReply(200, "application/octet-stream", big);

            b.Start();
            b.RunToEnd();

            Assert.Equal((0, 1), (b.Completed, b.Failed));
            Assert.False(File.Exists(Path.Combine(b.RuleSetDir, Files[2])));
            Assert.Contains(b.Scope.Texts(ConsoleLevel.Error), e => e.StartsWith("[VPNConfigHelper] 下载规则集文件失败: geoip-cn.srs", StringComparison.Ordinal) && e.Contains("larger than 64 bytes"));
        }
        finally
        {
            VPNConfigHelper.MaxRuleSetDownloadBytes = saved;
        }
    }

    [Fact]
    public void Download_FromAClosedPort_IsAnError_AndTheRoutineEnds()
    {
        using var b = new Bench(Files[0], Files[1]);
        // The settings still hold the server's address, so the download finds nobody listening.
        // The bench disposes the server again at the end, so its Dispose has to bear a second
        // call.
        b.Server.Dispose();
        b.Start();
        b.RunToEnd();
        Assert.Equal((0, 1), (b.Completed, b.Failed));
        // The second condition demands some text after the prefix, so an error without a reason
        // fails.
        Assert.Contains(b.Scope.Texts(ConsoleLevel.Error), e => e.StartsWith("[VPNConfigHelper] 初始化规则集文件失败: geoip-cn.srs, 错误: ", StringComparison.Ordinal) && !e.EndsWith("错误: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Download_ThatHangs_IsGivenUpAfterTheTimeOut()
    {
        using var b = new Bench(Files[0], Files[1]);
        // Must stand after the bench, whose scope resets the settings, and before Start.
        ProxyCoreSettings.ruleSetDownloadTimeoutSeconds = 1;
        b.Geoip = () => HttpReply.Hanging;
        b.Start();
        // Waits in real time, as the time-out needs a real second to pass; 10 leaves room on a
        // slow machine.
        Assert.True(b.Scope.Harness.RunUntilReal(() => !VPNConfigHelper.isRuleSetInitializing, 10));
        Assert.Equal((0, 1), (b.Completed, b.Failed));
    }

    [Fact]
    public void WithoutARunner_ReportsTheErrorAtOnce()
    {
        using var scope = new ProxyCoreScope();
        int failed = 0;
        // No engine is started and nothing is stepped, so the failure callback must run inside the
        // call itself.
        VPNConfigHelper.InitializeRuleSetsAsync(null, () => Assert.Fail("no completion"), () => failed++);
        Assert.Equal(1, failed);
        Assert.Contains("[VPNConfigHelper] 协程运行器不能为空", scope.Texts(ConsoleLevel.Error));
        Assert.False(VPNConfigHelper.isRuleSetInitializing);
        // With no callbacks either, the call must still return without throwing.
        VPNConfigHelper.InitializeRuleSetsAsync(null, null, null);
    }

    [Fact]
    public void RunnerDestroyedMidway_DoesNotBlockALaterCall()
    {
        using var b = new Bench(Files[0], Files[1]);
        // The hanging reply keeps the routine waiting on the geoip download when its runner is
        // destroyed.
        b.Geoip = () => HttpReply.Hanging;
        b.Start();
        b.Scope.Harness.Step(5);
        Component.Destroy(b.Runner.Owner);
        // Lets the destruction take effect. If the running flag stayed set afterwards, the next
        // call would only warn and neither callback would come.
        b.Scope.Harness.Step(2);

        Runner second = null!;
        b.Scope.Harness.Load("RuleSets2", () => second = new SceneObject("UIMainAndroid").AddComponent<Runner>());
        b.Geoip = () => new HttpReply(200, "application/octet-stream", File.ReadAllBytes(PackagedFile(Files[2])));
        VPNConfigHelper.InitializeRuleSetsAsync(second, () => b.Completed++, () => b.Failed++);
        b.RunToEnd();
        // One completion and no failure across both runs: the run that lost its runner calls
        // neither callback.
        Assert.Equal((1, 0), (b.Completed, b.Failed));
    }

    [Fact]
    public void BlockingVariant_WithAnUnreadablePackagedFile_StillEndsInitialised()
    {
        // The middle file is the missing one, which shows that a failed read does not stop the
        // file after it from being copied.
        using var b = new Bench(Files[0], Files[2]);
        VPNConfigHelper.InitializeRuleSets();

        Assert.True(VPNConfigHelper.ruleSetsInitialized);
        Assert.True(File.Exists(Path.Combine(b.RuleSetDir, Files[0])));
        Assert.False(File.Exists(Path.Combine(b.RuleSetDir, Files[1])));
        Assert.True(File.Exists(Path.Combine(b.RuleSetDir, Files[2])));
        Assert.Contains("[VPNConfigHelper] 复制规则集文件失败: " + b.PackagedSource(Files[1]) + ", 错误: Cannot connect to destination host",
            b.Scope.Texts(ConsoleLevel.Error));
        Assert.Equal(1, b.Scope.Count("[VPNConfigHelper] 规则集文件初始化完成"));
        Assert.Empty(b.Server.Log);

        VPNConfigHelper.InitializeRuleSets();
        // The start message is still counted once, so the second call returned before doing any
        // work.
        Assert.Equal(1, b.Scope.Count("[VPNConfigHelper] 开始初始化规则集文件"));
    }

    [Fact]
    public void BlockingVariant_WhenAWriteFails_EndsWithTheFlagCleared()
    {
        using var b = new Bench(Files);
        Directory.CreateDirectory(b.RuleSetDir);
        // Blocks the first file's write. Unlike an unreadable source, a failed write ends the run,
        // so the second file is not copied and the flag stays false, leaving a later call free to
        // try again.
        Directory.CreateDirectory(Path.Combine(b.RuleSetDir, Files[0] + ".tmp"));
        VPNConfigHelper.InitializeRuleSets();

        Assert.False(VPNConfigHelper.ruleSetsInitialized);
        Assert.Contains(b.Scope.Texts(ConsoleLevel.Error), e => e.StartsWith("[VPNConfigHelper] 初始化规则集文件失败: ", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(b.RuleSetDir, Files[1])));
    }

    [Fact]
    public void RuleSetDirectory_PrefersThePreloadedFolderBesideTheAssets()
    {
        using var scope = new ProxyCoreScope();
        var assets = Path.Combine(scope.Root, "app", "Assets");
        Directory.CreateDirectory(assets);
        Paths.OverrideAssetsDirectory(assets);
        Assert.Equal(Path.Combine(scope.DataDir, "rulesets"), VPNConfigHelper.GetRuleSetDirectory());
        // Asking for the directory only computes a path; it must not create the folder.
        Assert.False(Directory.Exists(Path.Combine(scope.DataDir, "rulesets")));

        // The folder sits beside Assets and wins only once it exists, as the same call returned
        // the data folder just before.
        var preloaded = Path.Combine(scope.Root, "app", "persistent_data", "rulesets");
        Directory.CreateDirectory(preloaded);
        Assert.Equal(preloaded, VPNConfigHelper.GetRuleSetDirectory());
        Assert.Contains("[VPNConfigHelper] 使用预加载的规则集目录: " + preloaded, scope.Texts(ConsoleLevel.Info));
    }

    /// <summary>
    /// Guards the recogniser from the other side: a check made too strict would refuse real files,
    /// not only the bad bodies above.
    /// </summary>
    [Fact]
    public void PackagedRuleSets_AreRecognisedAsRuleSets()
    {
        foreach (var f in Files) Assert.True(VPNConfigHelper.IsRuleSetFile(File.ReadAllBytes(PackagedFile(f))), f);
    }

    /// <summary>
    /// The base may end with a slash or not; both rows must give exactly one slash before the file
    /// name.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/rule-set/", "geosite-geolocation-!cn.srs", "https://example.com/rule-set/geosite-geolocation-!cn.srs")]
    [InlineData("https://example.com/rule-set", "geosite-geolocation-cn.srs", "https://example.com/rule-set/geosite-geolocation-cn.srs")]
    public void DownloadUrl_IsTheBaseFollowedByTheFileName(string baseUrl, string file, string expected)
    {
        using var scope = new ProxyCoreScope();
        ProxyCoreSettings.ruleSetDownloadBase = baseUrl;
        Assert.Equal(expected, ProxyCoreSettings.RuleSetDownloadUrl(file));
        // The geoip files have a base of their own, which this test leaves at its reset value, so
        // only the end is checked.
        Assert.EndsWith("/rule-set/geoip-cn.srs", ProxyCoreSettings.RuleSetDownloadUrl("geoip-cn.srs"));
        Assert.StartsWith("https://", ProxyCoreSettings.DefaultRuleSetDownloadBase);
    }
}
