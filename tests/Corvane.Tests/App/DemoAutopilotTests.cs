/*
 * Starts the built client on its demo tenant and lets the autopilot click through the screens,
 * then checks the step lines it wrote to standard error. `DemoRun` supplies the data directory,
 * ports and environment of one run, and `DemoRun.StepLines` picks out the lines in order. The
 * tests cover the full walk, a step that fails, a run that ends too early, and the walk in a real
 * window, where the saved screenshots are compared as pixels.
 */
using System.Text.Json.Nodes;
using Corvane.Tests.Support;

namespace Corvane.Tests.App;

/// <summary>
/// The demo's autopilot in the built client as a child process: the newcomer's road walked on the real screens,
/// headless and in the real window, with its step lines, its screenshots and its exit code.
/// </summary>
public sealed class DemoAutopilotTests
{
    /// <summary>
    /// Taken from the client's own list, so a renamed step needs no change here, while the texts
    /// checked by index still depend on the order.
    /// </summary>
    private static readonly IReadOnlyList<string> Names = DemoAutopilot.StepNames;

    [Fact]
    public void TheAutopilotWalksTheWholeRoad_WritesEachStepsLine_AndExitsWithZero()
    {
        using var demo = new DemoRun();
        // The client's own limit of 150 s is shorter than the 180 s given to the harness, so a
        // walk that hangs ends with the client's exit code and report.
        var run = AppProcess.Run(demo.Start("--headless", "--quit-after", "150"), timeoutMs: 180_000);
        Assert.True(run.Exit == 0, $"exit {run.Exit}:\n" + string.Join("\n", DemoRun.StepLines(run.Err)) + "\n" + Tail(run.Err));

        var steps = DemoRun.StepLines(run.Err);
        // The count comes first, since the checks below reach into the list by index.
        Assert.Equal(Names.Count, steps.Count);
        for (int i = 0; i < Names.Count; i++)
            Assert.Contains($"[Autopilot] 第{i + 1}步 {Names[i]}: 成功 | ", steps[i], StringComparison.Ordinal);
        Assert.Contains("在登录界面输入 demo 并点击“登 录”", steps[0], StringComparison.Ordinal);
        // The line must show a measured delay in milliseconds, whatever its value.
        Assert.Matches(@"香港 01 \d+ms", steps[1]);
        Assert.Contains("线路 香港 01", steps[2], StringComparison.Ordinal);
        Assert.Contains("按钮显示“点击断开”", steps[2], StringComparison.Ordinal);
        // The page went through the core's mixed inbound of this run and was carried by the chosen line's node.
        Assert.Contains("经 127.0.0.1:" + demo.MixedPort + " 取得", steps[3], StringComparison.Ordinal);
        Assert.Contains("由线路 香港 01 的演示节点转发", steps[3], StringComparison.Ordinal);
        // Step 5 switches lines, so the page must now come through the other node; a tunnel left
        // on 香港 01 would fail here.
        Assert.Contains("由线路 日本 01 的演示节点转发", steps[4], StringComparison.Ordinal);
        Assert.Contains("提示“CDK使用成功”", steps[5], StringComparison.Ordinal);
        Assert.Contains("套餐中心已打开: 基础套餐", steps[6], StringComparison.Ordinal);
        Assert.Contains("提示“支付成功，订阅已激活”", steps[7], StringComparison.Ordinal);
        Assert.Contains("按钮显示“点击连接”，核心已停止", steps[8], StringComparison.Ordinal);
        Assert.Contains("[Autopilot] 演示流程完成: 9/9 步成功", run.Err, StringComparison.Ordinal);

        // The log file holds the same lines.
        var log = File.ReadAllText(demo.LogFile);
        // The file puts its level before the text, and after that the line must match standard
        // error exactly.
        foreach (var line in steps) Assert.Contains("[INFO] " + line, log, StringComparison.Ordinal);
    }

    [Fact]
    public void AStepThatFails_EndsTheRunWithOne_NamingTheStep_AndNoLaterStepRuns()
    {
        using var demo = new DemoRun();
        // A core program that ends at once: the connect cannot come up.
        File.WriteAllText(Path.Combine(demo.DataDir, "settings.json"), new JsonObject { ["corePath"] = "/bin/false" }.ToJsonString());
        var run = AppProcess.Run(demo.Start("--headless", "--quit-after", "120"), timeoutMs: 150_000);

        Assert.True(run.Exit == 1, $"exit {run.Exit}:\n" + Tail(run.Err));
        var steps = DemoRun.StepLines(run.Err);
        // Two successes and the failure: a fourth line would mean that the walk went on after the
        // failed step.
        Assert.Equal(3, steps.Count);
        Assert.Contains("第1步 登录: 成功", steps[0], StringComparison.Ordinal);
        Assert.Contains("第2步 线路与延迟: 成功", steps[1], StringComparison.Ordinal);
        Assert.Contains("第3步 连接: 失败 | 连接未成功，按钮回到“点击连接”", steps[2], StringComparison.Ordinal);
        Assert.Contains("[Autopilot] 演示流程失败: 第3步 连接", run.Err, StringComparison.Ordinal);
        Assert.DoesNotContain("演示流程完成", run.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void ARunThatEndsBeforeTheWalkDoes_ExitsWithOne_NamingWhereItStopped()
    {
        using var demo = new DemoRun();
        var run = AppProcess.Run(demo.Start("--headless", "--quit-after", "1.5"), timeoutMs: 60_000);

        Assert.True(run.Exit == 1, $"exit {run.Exit}:\n" + Tail(run.Err));
        // How far 1.5 s reach depends on the machine, so both endings are accepted: in the middle
        // of a step, or before the first one.
        Assert.Matches(@"\[Autopilot\] 演示流程未完成: 运行在(第\d步 \S+ 进行时|开始前)结束", run.Err);
    }

    [WindowFact]
    public void TheRoadInTheRealWindow_SavesEveryScreen_NoneBlank_NoTwoAlike()
    {
        using var demo = new DemoRun();
        // The pictures stay beside the test binaries (not in the repository) for a person to look at.
        var shots = Path.Combine(Screenshots.ArtefactDirectory, "autopilot");
        // Pictures of an earlier run would join the listing below and could stand in for ones this
        // run did not save.
        if (Directory.Exists(shots)) Directory.Delete(shots, true);
        demo.Environment[DemoAutopilot.ScreenshotsVariable] = shots;
        var run = AppProcess.Run(demo.Start("--quit-after", "150"), timeoutMs: 180_000);
        Assert.True(run.Exit == 0, $"exit {run.Exit}:\n" + string.Join("\n", DemoRun.StepLines(run.Err)) + "\n" + Tail(run.Err));

        // The two-digit prefixes make ordinal order the order of the walk. The indices 2 and 9
        // used further down rely on it.
        var files = Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal).Select(Path.GetFileName).ToArray();
        Assert.Equal(new[]
        {
            "01-login.png", "02-lines.png", "03-connected.png", "04-switched.png", "05-redeemed.png", "06-plan-center.png",
            "07-duration.png", "08-payment.png", "09-paid.png", "10-disconnected.png",
        }, files);
        var pictures = files.Select(f => (Name: f!, Image: Screenshots.Load(Path.Combine(shots, f!)))).ToList();
        foreach (var (name, image) in pictures)
        {
            // A blank screen has few colours, and one without text few bright pixels; the two
            // checks catch different failures.
            Assert.True(Screenshots.DistinctColours(image) > 50, name + " is blank or nearly so");
            Assert.True(Screenshots.BrightPixels(image, 0, 0, image.Width, image.Height) > 1000, name + " shows no text");
        }
        // Compares each pair once, 45 pairs for ten pictures, so that a screen saved twice under
        // two names is found.
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
            {
                var (a, b) = (pictures[i].Image, pictures[j].Image);
                // Pictures of different size count as wholly different. `Zip` would otherwise pair
                // pixels from unlike rows and stop at the shorter one.
                int differing = a.Width != b.Width || a.Height != b.Height ? int.MaxValue : a.Pixels.Zip(b.Pixels).Count(p => p.First != p.Second);
                Assert.True(differing > 500, $"{pictures[i].Name} and {pictures[j].Name} are alike ({differing} pixels differ)");
            }
        // The connected screen's ring is green, the disconnected one's is not.
        Assert.True(GreenPixels(pictures[2].Image) > 500, "the connected screen shows no green ring");
        Assert.True(GreenPixels(pictures[9].Image) < 100, "the disconnected screen still shows the green ring");
    }

    /// <summary>
    /// Counts strongly green pixels in the 200 by 200 square from (110, 150), where the ring is
    /// expected, cut off at the picture's edges. A pixel counts with green above 200 and red and
    /// blue below 80, so pale or greyish greens are left out.
    /// </summary>
    private static int GreenPixels((int Width, int Height, uint[] Pixels) img)
    {
        int n = 0;
        for (int y = 150; y < 350 && y < img.Height; y++)
            for (int x = 110; x < 310 && x < img.Width; x++)
            {
                var (r, g, b) = Screenshots.At(img, x, y);
                if (g > 200 && r < 80 && b < 80) n++;
            }
        return n;
    }

    /// <summary>
    /// The last 4000 characters, or the whole text when it is shorter, to keep failure messages
    /// readable.
    /// </summary>
    private static string Tail(string text) => text[^Math.Min(4000, text.Length)..];
}
