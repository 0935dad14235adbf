/*
 * Ties each suite key to a benchmark class, a job and a function that makes table rows from the
 * finished run. BenchReport.Run picks suites from All, gets their configuration from Suite.Config,
 * and calls the row functions after the run. These fetch figures that may be null, give a "not
 * measured" row when one they depend on is absent, and otherwise compare with the goal. Medians
 * are in nanoseconds while figures whose names end in Ms are in milliseconds, so a 50 ms limit is
 * 50e6 for the first and 50 for the second.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using static Corvane.Bench.Report.Units;

namespace Corvane.Bench.Report;

/// <summary>
/// The benchmarks the report runs, each with the job it runs under here and the rows it gives: every figure an
/// issue set a goal for, beside the ideal or floor its benchmark measures in the same run. Times are medians of
/// the measured iterations.
/// </summary>
internal static class ReportSuites
{
    /// <summary>The job of the benchmarks that bring none: one launch, 3 warm-up and 15 measured iterations.</summary>
    private static readonly Job Standard = Job.Default.WithId("Report").WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(15);

    /// <summary>For classes with their own job (warm-up counts chosen for them): only the measured iterations set.</summary>
    private static readonly Job FewerIterations = Job.Default.WithIterationCount(15).AsMutator();

    /// <summary>For benchmarks with an iteration set-up: one invocation an iteration.</summary>
    private static readonly Job OneShot = Job.Default.WithId("Report").WithLaunchCount(1).WithWarmupCount(5)
        .WithIterationCount(30).WithInvocationCount(1).WithUnrollFactor(1);

    /// <summary>
    /// The order here decides the order of rows that share a first issue number. Results and load
    /// are looked up by class, so a class should be listed once. The key "window" is also compared
    /// by name in BenchReport.Run, and renaming it only here would skip the display check. A null
    /// job leaves the class to its own.
    /// </summary>
    public static IReadOnlyList<Suite> All() => new Suite[]
    {
        new("dispatcher", typeof(DispatcherBenchmarks), Standard, null, Dispatcher),
        new("signin", typeof(SignInFirstUseBenchmarks), null, null, SignIn),
        new("scrolllist", typeof(ScrollListBenchmarks), Standard, null, ScrollList),
        new("wire", typeof(WireBenchmarks), Standard, null, Wire),
        new("parser", typeof(ParserBenchmarks), FewerIterations, null, Parser),
        new("update", typeof(UpdateAllSubBenchmarks), null, null, UpdateAll),
        new("config", typeof(GenerateConfigBench), Standard, null, Config),
        new("refresh", typeof(LineRefreshBenchmarks), null, null, Refresh),
        new("destroy", typeof(DestroyRowsBenchmarks), OneShot, null, Destroy),
        new("mainscreen", typeof(MainScreenBenchmarks), Standard, null, MainScreen),
        new("open", typeof(MainScreenOpenBenchmarks), OneShot, null, FirstFrame),
        new("window", typeof(WindowCostBenchmarks), null, null, Window),
        new("clash", typeof(ClashProfileBenchmarks), FewerIterations, null, Clash),
        new("linearity", typeof(ParserLinearityBenchmarks), FewerIterations, null, Linearity),
        new("generator", typeof(GenerateConfigScaleBench), Standard, null, Generator),
    };

    // ---- issues 2 to 8 ---------------------------------------------------------------------------------------------

    private const string NoGoal = "— (none set)";

    /// <summary>
    /// Both rows are for information: they carry no goal and their verdict stays null, so the
    /// report counts them as neither met nor missed.
    /// </summary>
    private static IEnumerable<ReportRow> Dispatcher(RunResults r)
    {
        var t = typeof(DispatcherBenchmarks);
        const string PostWork = "posts to the main thread from 4 threads at once";
        var four = r.Median(t, "PostFrom4Threads");
        var one = r.Median(t, "PostFrom1Thread");
        // Only the four-thread figure is required; without the one-thread figure the row keeps its
        // value and shows a dash beside it. Rate inverts the time, so 80 ns a post prints as
        // 12.5M/s.
        yield return four == null
            ? ReportRow.Missing("#2", PostWork, NoGoal, t.Name, NoResult)
            : new ReportRow("#2", PostWork, $"{Rate(four.Value)} ({Time(four.Value)} a post)",
                one == null ? "—" : $"from one thread, uncontended: {Rate(one.Value)}", NoGoal, null, t.Name + ".PostFrom4Threads");

        const string PassWork = "a frame's full pass of 100 posted actions";
        var pass = r.Median(t, "PostAndRunFullPass");
        var allocated = r.Allocated(t, "PostAndRunFullPass");
        // The median is treated as the time of one action, so a pass is 100 times that: 50 ns an
        // action prints as 5.00 µs a pass. The factor has to follow the number of actions the
        // benchmark posts. The allocation is not multiplied and stands with the time per action.
        yield return pass == null
            ? ReportRow.Missing("#2", PassWork, NoGoal, t.Name, NoResult)
            : new ReportRow("#2", PassWork,
                $"{Time(pass.Value * 100)} a pass ({Time(pass.Value)} an action" + (allocated == null ? ")" : $", {Bytes(allocated.Value)} allocated)"),
                "—", NoGoal, null, t.Name + ".PostAndRunFullPass");
    }

    private static IEnumerable<ReportRow> SignIn(RunResults r)
    {
        var t = typeof(SignInFirstUseBenchmarks);
        const string Work = "the login reply's library work on the main thread, first use in a fresh process";
        // The name and value pair picks one parameter case of the method. The warmed-up case is
        // the row's figure and the cold one only its comparison, so a run with just the cold case
        // still gives a "not measured" row.
        var warm = r.Median(t, "HandleLoginReplyLibraryWork", ("WarmedUp", true));
        var cold = r.Median(t, "HandleLoginReplyLibraryWork", ("WarmedUp", false));
        yield return warm == null
            ? ReportRow.Missing("#2–8", Work, NoGoal, t.Name, NoResult)
            : new ReportRow("#2–8", Work, $"{Time(warm.Value)} after the start-up warm-up",
                cold == null ? "—" : $"without the warm-up: {Time(cold.Value)}", "— (the warm-up's effect; none set)", null, t.Name);
    }

    private static IEnumerable<ReportRow> ScrollList(RunResults r)
    {
        var t = typeof(ScrollListBenchmarks);
        const string LayoutWork = "layout of a scroll list of 1,000 rows, headless";
        // The top position carries the row and the middle one stands beside it, which shows
        // whether the cost depends on how far the list is scrolled.
        var top = r.Median(t, "Layout", ("ScrolledTo", 0f));
        var middle = r.Median(t, "Layout", ("ScrolledTo", 0.5f));
        yield return top == null
            ? ReportRow.Missing("#3", LayoutWork, NoGoal, t.Name, NoResult)
            : new ReportRow("#3", LayoutWork, $"{Time(top.Value)} a pass (scrolled to the top)",
                middle == null ? "—" : $"scrolled to the middle: {Time(middle.Value)}", NoGoal, null, t.Name + ".Layout");

        const string PaintWork = "drawing the same list: one frame's primitives";
        var paint = r.Median(t, "Paint", ("ScrolledTo", 0f));
        // DrawCalls is a column of the benchmark's own summary, not a time, so it is printed
        // without a unit conversion and left out when there is none.
        var calls = r.Column(t, "Paint", "DrawCalls", ("ScrolledTo", 0f));
        var paintMiddle = r.Median(t, "Paint", ("ScrolledTo", 0.5f));
        yield return paint == null
            ? ReportRow.Missing("#3", PaintWork, NoGoal, t.Name, NoResult)
            : new ReportRow("#3", PaintWork, Time(paint.Value) + (calls == null ? "" : $", {calls} draw calls a frame"),
                paintMiddle == null ? "—" : $"scrolled to the middle: {Time(paintMiddle.Value)}", NoGoal, null, t.Name + ".Paint");
    }

    private static IEnumerable<ReportRow> Config(RunResults r)
    {
        var t = typeof(GenerateConfigBench);
        const string Work = "core configuration with 5,000 lines in the exclusion list, whitelist route";
        const string Goal = "< 25 ms";
        var whitelist = r.Median(t, "Whitelist");
        var global = r.Median(t, "Global");
        // The whitelist route is what the row is named for, so the row cannot exist without it,
        // even when the global route was measured.
        if (whitelist == null)
        {
            yield return ReportRow.Missing("#7", Work, Goal, t.Name, NoResult);
            yield break;
        }
        var allocated = r.Allocated(t, "Whitelist");
        // The goal is tested on both routes although the row is named for one: 20 ms for the
        // whitelist with 26 ms for the global route is not met. When the global figure is missing,
        // the whitelist decides alone. The limit 25e6 is 25 ms in nanoseconds.
        yield return new ReportRow("#7", Work, Time(whitelist.Value) + (allocated == null ? "" : $", {Bytes(allocated.Value)} allocated"),
            global == null ? "—" : $"the global route: {Time(global.Value)}", Goal,
            whitelist.Value < 25e6 && (global == null || global.Value < 25e6), t.Name);
    }

    // ---- issue 17, with the earlier rows it sharpens ------------------------------------------------------------

    private static IEnumerable<ReportRow> Generator(RunResults r)
    {
        var t = typeof(GenerateConfigScaleBench);
        const string Work = "core document for 5,000 lines, dynamic-lines mode";
        const string Goal = "≤ 3× the writer ideal; allocation ≤ 3× the document's size";
        var generator = r.Median(t, "DynamicLines");
        var ideal = r.Median(t, "WriterIdeal");
        var asText = r.Median(t, "WriterIdealAsText");
        var allocated = r.Allocated(t, "DynamicLines");
        // The document's size comes from the figures the benchmark writes itself, since
        // BenchmarkDotNet reports time and allocation but not the length of the output.
        var document = r.Figure(t, "documentBytes");
        // Four figures are required because the goal is two ratios, time to ideal and allocation
        // to size. The string variant is an extra and may be missing.
        if (generator == null || ideal == null || allocated == null || document == null)
        {
            yield return ReportRow.Missing("#17", Work, Goal, t.Name, NoResult);
            yield break;
        }
        // Both ratios must be at most 3. A generator at 12 ms against an ideal of 5 ms gives 2.4,
        // and 3 MB allocated for a 1 MB document gives 3.0, so that run just meets the goal.
        double ratio = generator.Value / ideal.Value, allocation = allocated.Value / document.Value;
        yield return new ReportRow("#17", Work,
            $"{Time(generator.Value)}, {Bytes(allocated.Value)} allocated ({Ratio(allocation)} the {Bytes(document.Value)} UTF-8 document)",
            $"`Utf8JsonWriter` of the same outbounds {Time(ideal.Value)} (the generator {Ratio(ratio)})"
                + (asText == null ? "" : $"; with its bytes made a string {Time(asText.Value)}"),
            Goal, ratio <= 3 && allocation <= 3, t.Name);
    }

    private static IEnumerable<ReportRow> UpdateAll(RunResults r)
    {
        var t = typeof(UpdateAllSubBenchmarks);
        const string Work = "refresh 20 subscriptions × 500 links, 100 ms server delay, 60 fps";
        const string Goal = "≤ 1.1× the ideal at 60 fps";
        // This suite's numbers come from the figures file and not from BenchmarkDotNet's
        // statistics. They are in milliseconds, so they are printed through Ms and not Time.
        var median = r.Figure(t, "medianWallMs");
        var ideal = r.Figure(t, "idealMs");
        if (median == null || ideal == null)
        {
            yield return ReportRow.Missing("#6, #17", Work, Goal, t.Name, NoResult);
            yield break;
        }
        // The ratio uses the ideal as the benchmark reported it; the formula printed beside it is
        // not recomputed here. An update of 660 ms against an ideal of 600 ms gives 1.10×, right
        // at the limit.
        double ratio = median.Value / ideal.Value;
        var stall = r.Figure(t, "longestStallMs");
        var runs = r.Figure(t, "runs");
        // The parts of the ideal only explain it, so a missing part does not cost the row: it
        // prints as NaN, and a missing run count as 0, while the verdict still rests on the two
        // figures checked above.
        yield return new ReportRow("#6, #17", Work,
            $"{Ms(median.Value)} (median of {Number(runs ?? 0, "N0")} updates" + (stall == null ? ")" : $"; longest main-thread stall {Ms(stall.Value)})"),
            $"ideal {Ms(ideal.Value)} = slowest bare download {Ms(r.Figure(t, "slowestBareDownloadMs") ?? double.NaN)} × "
                + $"{Number(r.Figure(t, "waves") ?? double.NaN, "N0")} waves + one body's parse {Ms(r.Figure(t, "parseMs") ?? double.NaN)}; "
                + $"the update {Ratio(ratio)}",
            Goal, ratio <= 1.1, t.Name);
    }

    /// <summary>
    /// Four rows come from one class. The codec and receive rows have no goal, and the two
    /// round-trip rows are judged, the first against a floor as well as a fixed rate. Each row is
    /// decided separately, so one failed method leaves the others in the table.
    /// </summary>
    private static IEnumerable<ReportRow> Wire(RunResults r)
    {
        var t = typeof(WireBenchmarks);
        const string CodecWork = "a login-answer envelope encoded and decoded";
        var codec = r.Median(t, "EnvelopeEncodeDecode");
        yield return codec == null
            ? ReportRow.Missing("#5", CodecWork, NoGoal, t.Name, NoResult)
            : new ReportRow("#5", CodecWork, $"{Rate(codec.Value)} ({Time(codec.Value)} each)", "—", NoGoal, null, t.Name + ".EnvelopeEncodeDecode");

        const string ReceiveWork = "frames received over loopback and dispatched on the main thread";
        var receive = r.Median(t, "FramesReceivedAndDispatched");
        yield return receive == null
            ? ReportRow.Missing("#5", ReceiveWork, NoGoal, t.Name, NoResult)
            : new ReportRow("#5", ReceiveWork, $"{Rate(receive.Value)} ({Time(receive.Value)} a frame)", "—", NoGoal, null, t.Name + ".FramesReceivedAndDispatched");

        const string OneWork = "request round trips one at a time over loopback";
        const string OneGoal = "≥ 0.8× the bare floor's rate (#17); ≥ 10,000/s (#5)";
        var one = r.Median(t, "RequestRoundTripsOneAtATime");
        var bareOne = r.Median(t, "BareSocketOneAtATime");
        // The bare socket is required here, unlike in the pipelined row, because half of the goal
        // is a share of its rate.
        if (one == null || bareOne == null) yield return ReportRow.Missing("#5, #17", OneWork, OneGoal, t.Name, NoResult);
        else
        {
            // A share of rates is the inverse ratio of times, so the floor's time is on top. With
            // 40 µs for the bare pair and 50 µs for the client the share is 0.80, and 50 µs is
            // 20,000 a second, so both halves of the goal hold.
            double ofFloor = bareOne.Value / one.Value;
            yield return new ReportRow("#5, #17", OneWork, $"{Time(one.Value)} each ({Rate(one.Value)})",
                $"a bare blocking socket pair {Time(bareOne.Value)} ({Rate(bareOne.Value)}); the client's rate {Ratio(ofFloor)} the floor's",
                OneGoal, ofFloor >= 0.8 && 1e9 / one.Value >= 10_000, t.Name + ".RequestRoundTripsOneAtATime");
        }

        const string PipeWork = "request round trips pipelined";
        const string PipeGoal = "≥ 100k/s";
        var pipelined = r.Median(t, "RequestRoundTripsPipelined");
        var barePipelined = r.Median(t, "BareSocketPipelined");
        // The goal is a fixed rate, so the bare socket may be missing. At least 100,000 a second
        // means at most 10 µs for a round trip.
        if (pipelined == null) yield return ReportRow.Missing("#17", PipeWork, PipeGoal, t.Name, NoResult);
        else
            yield return new ReportRow("#17", PipeWork, $"{Rate(pipelined.Value)} ({Time(pipelined.Value)} each)",
                barePipelined == null ? "—" : $"a bare socket writing the same frames in one go: {Rate(barePipelined.Value)}",
                PipeGoal, 1e9 / pipelined.Value >= 100_000, t.Name + ".RequestRoundTripsPipelined");
    }

    private static IEnumerable<ReportRow> Linearity(RunResults r)
    {
        var t = typeof(ParserLinearityBenchmarks);
        const string Work = "parse 40,000 links";
        const string Goal = "time per link at 40,000 ≤ 1.3× that at 10,000";
        // The two cases must match the values in the benchmark's Params, and a run with only one
        // of them gives no ratio and so no verdict.
        var small = r.Median(t, "Parse", ("Links", 10_000));
        var large = r.Median(t, "Parse", ("Links", 40_000));
        if (small == null || large == null)
        {
            yield return ReportRow.Missing("#17", Work, Goal, t.Name, NoResult);
            yield break;
        }
        // The 4 is 40,000 / 10,000 and has to change with the sizes. A small pass of 15 ms makes
        // the linear time 60 ms, and a large pass of 72 ms is then 1.20× per link. The class's own
        // columns work from means, so they can differ slightly from this median ratio.
        double linear = small.Value * 4, perLink = large.Value / linear;
        yield return new ReportRow("#17", Work, $"{Time(large.Value)} (per link {Ratio(perLink)} the 10,000-link pass)",
            $"linear from the 10,000-link pass: {Time(linear)} (10,000 links {Time(small.Value)})",
            Goal, perLink <= 1.3, t.Name);
    }

    // ---- issue 16 --------------------------------------------------------------------------------------------------

    /// <summary>The figures before the parser's fidelity work, which its speed and allocation must stay within 10 % of.</summary>
    private const double EarlierParseMs = 17, EarlierBytesPerLink = 1112;

    private static IEnumerable<ReportRow> Parser(RunResults r)
    {
        var t = typeof(ParserBenchmarks);
        const string Work = "parse the 10,000-link corpus";
        // Built from the constants, so the text and the test below move together: 17 × 1.1 gives
        // 18.7 ms and 1,112 × 1.1 gives 1,223 B/link. The older limits of 650,000 links/s and
        // 1,300 B are written out in both places and must be changed in both.
        string goal = "≥ 650,000 links/s, < 1,300 B/link (#6); within 10 % of the earlier figures: "
            + $"≤ {Number(EarlierParseMs * 1.1, "F1")} ms, ≤ {Number(EarlierBytesPerLink * 1.1, "N0")} B/link (#16)";
        var median = r.Median(t, "Parse10k");
        var allocated = r.Allocated(t, "Parse10k");
        if (median == null || allocated == null)
        {
            yield return ReportRow.Missing("#6, #16", Work, goal, t.Name, NoResult);
            yield break;
        }
        // The median is for the whole pass, hence the division by the link count and the step from
        // nanoseconds to seconds: 15 ms gives about 666,667 links/s.
        double perLink = allocated.Value / ParserBenchmarks.Links, linksPerSecond = ParserBenchmarks.Links / (median.Value / 1e9);
        // Four limits must hold at once. For speed the rate is the stricter, as 650,000 links/s
        // allows about 15.4 ms against 18.7 ms. For allocation the 10 % margin is the stricter,
        // 1,223 B against 1,300 B. The earlier figures in the text are typed in and do not follow
        // the constants.
        yield return new ReportRow("#6, #16", Work,
            $"{Time(median.Value)}, {Number(perLink, "N1")} B/link ({Bytes(allocated.Value)}); {Number(linksPerSecond, "N0")} links/s",
            "before the fidelity work: 13–17 ms, 1,112 B/link", goal,
            linksPerSecond >= 650_000 && perLink < 1300 && median.Value <= EarlierParseMs * 1.1 * 1e6 && perLink <= EarlierBytesPerLink * 1.1,
            t.Name);
    }

    private static IEnumerable<ReportRow> Clash(RunResults r)
    {
        var t = typeof(ClashProfileBenchmarks);
        const string Work = "parse a Clash profile of 5,000 proxies";
        const string Goal = "— (a benchmark asked for, no figure set)";
        var parse = r.Median(t, "Parse5kProfile");
        var events = r.Median(t, "YamlEventsOnly");
        // No goal is judged here, yet both figures are required, because the row states the parse
        // as a multiple of the YAML library's share.
        if (parse == null || events == null)
        {
            yield return ReportRow.Missing("#16", Work, Goal, t.Name, NoResult);
            yield break;
        }
        var parseBytes = r.Allocated(t, "Parse5kProfile");
        var eventBytes = r.Allocated(t, "YamlEventsOnly");
        // The multiple shows what is spent on top of reading the YAML: 60 ms for the parse and 40
        // ms for the events alone print as 1.50×.
        yield return new ReportRow("#16", Work,
            Time(parse.Value) + (parseBytes == null ? "" : $", {Bytes(parseBytes.Value)} allocated"),
            $"the YAML library's events alone: {Time(events.Value)}" + (eventBytes == null ? "" : $", {Bytes(eventBytes.Value)}")
                + $" (the parse {Ratio(parse.Value / events.Value)})",
            Goal, null, t.Name);
    }

    // ---- issue 13 --------------------------------------------------------------------------------------------------

    private const double FrameAt60FpsMs = 1000.0 / 60;

    private static IEnumerable<ReportRow> MainScreen(RunResults r)
    {
        var t = typeof(MainScreenBenchmarks);
        const string FrameWork = "layout and paint of the full list with 2,000 lines, one frame";
        string frameGoal = $"smooth: within a 60 fps frame ({Number(FrameAt60FpsMs, "F1")} ms)";
        // The smaller list is the one the goal is about. The 20,000-line case shows whether a
        // frame's cost grows with the list and does not affect the verdict.
        var small = r.Median(t, "FullListFrame", ("Lines", 2000));
        var large = r.Median(t, "FullListFrame", ("Lines", 20000));
        if (small == null) yield return ReportRow.Missing("#13", FrameWork, frameGoal, t.Name, NoResult);
        else
        {
            var allocated = r.Allocated(t, "FullListFrame", ("Lines", 2000));
            // The frame budget is 1000 / 60 = 16.7 ms, and the factor 1e6 brings it to the
            // nanoseconds of the median.
            yield return new ReportRow("#13", FrameWork,
                Time(small.Value) + (allocated == null ? "" : $", {Bytes(allocated.Value)} allocated"),
                large == null ? "—" : $"the same frame over 20,000 lines: {Time(large.Value)}",
                frameGoal, small.Value <= FrameAt60FpsMs * 1e6, t.Name + ".FullListFrame");
        }

        const string ReplaceWork = "20,000 lines replaced: both lists rebuilt and the frame after it";
        const string ReplaceGoal = "no frame over 50 ms";
        // Here the roles are swapped: the 20,000-line case is judged against 50 ms and the
        // 2,000-line case is the comparison. If they take 30 ms and 3 ms, the row says ×10.0 for
        // 10× the lines, which is linear growth. The row belongs to issue 12, so the report sorts
        // it apart from the frame row above.
        var replaceLarge = r.Median(t, "ReplaceLines", ("Lines", 20000));
        var replaceSmall = r.Median(t, "ReplaceLines", ("Lines", 2000));
        if (replaceLarge == null) yield return ReportRow.Missing("#12", ReplaceWork, ReplaceGoal, t.Name, NoResult);
        else
            yield return new ReportRow("#12", ReplaceWork, Time(replaceLarge.Value),
                replaceSmall == null ? "—" : $"2,000 lines: {Time(replaceSmall.Value)} (×{Number(replaceLarge.Value / replaceSmall.Value, "F1")} for 10× the lines)",
                ReplaceGoal, replaceLarge.Value <= 50e6, t.Name + ".ReplaceLines");
    }

    private static IEnumerable<ReportRow> FirstFrame(RunResults r)
    {
        var t = typeof(MainScreenOpenBenchmarks);
        const string Work = "the main screen's first frame after the login reply";
        string goal = $"— (no figure set; a 60 fps frame is {Number(FrameAt60FpsMs, "F1")} ms)";
        // The 60 fps frame in the goal is only a yardstick for the reader. No comparison is made
        // with it, and the verdict stays null.
        var median = r.Median(t, "FirstFrameAfterLogin");
        if (median == null)
        {
            yield return ReportRow.Missing("#13", Work, goal, t.Name, NoResult);
            yield break;
        }
        var allocated = r.Allocated(t, "FirstFrameAfterLogin");
        yield return new ReportRow("#13", Work, Time(median.Value) + (allocated == null ? "" : $", {Bytes(allocated.Value)} allocated"),
            "—", goal, null, t.Name);
    }

    // ---- issue 12 --------------------------------------------------------------------------------------------------

    private static IEnumerable<ReportRow> Refresh(RunResults r)
    {
        var t = typeof(LineRefreshBenchmarks);
        const string Work = "a 20,000-line refresh with both lists open, the longest frame";
        const string Goal = "no frame over 50 ms";
        // The goal covers any frame, so the worst one over all refreshes decides, and not the
        // median of the longest frames, which could hide a single slow one. The value is in
        // milliseconds and is compared with 50 directly.
        var longest = r.Figure(t, "longestFrameMs");
        if (longest == null)
        {
            yield return ReportRow.Missing("#12", Work, Goal, t.Name, NoResult);
            yield break;
        }
        var median = r.Figure(t, "medianLongestFrameMs");
        var idle = r.Figure(t, "longestIdleFrameMs");
        // This is BenchmarkDotNet's median of a whole refresh, in nanoseconds, and so it goes
        // through Time while the frame figures go through Ms. It has no part in the verdict.
        var whole = r.Median(t, "Refresh20000Lines");
        yield return new ReportRow("#12", Work,
            $"{Ms(longest.Value)} over {Number(r.Figure(t, "refreshes") ?? 0, "N0")} refreshes"
                + (median == null ? "" : $" (median of their longest {Ms(median.Value)})")
                + (whole == null ? "" : $"; a refresh takes {Time(whole.Value)}"),
            idle == null ? "—" : $"the same screen's longest frame without a refresh: {Ms(idle.Value)}",
            Goal, longest.Value <= 50, t.Name);
    }

    private static IEnumerable<ReportRow> Destroy(RunResults r)
    {
        var t = typeof(DestroyRowsBenchmarks);
        const string Work = "20,000 row objects destroyed in one frame";
        const string Goal = "no frame over 50 ms";
        // The destruction is measured as a single operation, so its median stands for the frame
        // and is compared with 50 ms as 50e6 ns.
        var median = r.Median(t, "DestroyEveryRow");
        if (median == null) yield return ReportRow.Missing("#12", Work, Goal, t.Name, NoResult);
        else yield return new ReportRow("#12", Work, Time(median.Value), "—", Goal, median.Value <= 50e6, t.Name);
    }

    // ---- issue 15 --------------------------------------------------------------------------------------------------

    /// <summary>The starts per window the window benchmark medians over (its CORVANE_BENCH_RUNS, 5 by default).</summary>
    private static string WindowStarts =>
        int.TryParse(Environment.GetEnvironmentVariable("CORVANE_BENCH_RUNS"), out var n) && n > 0 ? Number(n, "N0") : "5";

    /// <summary>Why the window rows are empty, when the report leaves the window benchmark out.</summary>
    public static string? WindowLeftOut { get; set; }

    /// <summary>
    /// One build of the client as the window rows name it, with the cases of <see cref="WindowCostBenchmarks"/> that
    /// measure it and the bare window built the same way (its floor), and the bare window at 60 fps when there is one.
    /// </summary>
    private sealed record WindowBuild(string Name, WindowCostBenchmarks.Subject Client, WindowCostBenchmarks.Subject Bare,
        WindowCostBenchmarks.Subject? Bare60, string BareName);

    /// <summary>
    /// The order here is the order of the builds inside each group of rows. The native build has no
    /// bare window at 60 fps; its null makes the text about that window drop out of the rows.
    /// </summary>
    private static readonly WindowBuild[] WindowBuilds =
    {
        new("shipping build (native, published ahead of time: `OUT/Corvane.App --demo`)",
            WindowCostBenchmarks.Subject.NativeClient, WindowCostBenchmarks.Subject.NativeBareWaitingForEvents, null, "the native bare window"),
        new("development run (JIT: `dotnet Corvane.App.dll --demo`)",
            WindowCostBenchmarks.Subject.Client, WindowCostBenchmarks.Subject.BareWaitingForEvents, WindowCostBenchmarks.Subject.BareAt60Fps, "the JIT bare window"),
    };

    /// <summary>
    /// Gives four rows for each build whether or not anything was measured, so the table keeps its
    /// shape on a machine without a display or without the published executable.
    /// </summary>
    private static IEnumerable<ReportRow> Window(RunResults r)
    {
        var t = typeof(WindowCostBenchmarks);
        const string Bench = nameof(WindowCostBenchmarks);
        // The count comes from CORVANE_BENCH_RUNS as text. A value that is not a number, or is
        // below 1, counts as 5, which gives "5 starts".
        string starts = WindowStarts + (WindowStarts == "1" ? " start" : " starts");
        (string Work, string Goal)[] Rows(WindowBuild b) => new[]
        {
            ($"{b.Name}: idle CPU over 20 s on the main screen after a demo sign-in, window open (median of {starts})", "≤ 2 % of one core above the bare window of the same build"),
            ($"{b.Name}: resident memory at 30 s, idle on the main screen (median of {starts})", "≤ 40 MiB above the bare window of the same build"),
            ($"{b.Name}: first frame from process start (median of {starts})", "≤ 0.35 s"),
            ($"{b.Name}: login frame from process start (median of {starts})", "≤ 0.9 s"),
        };

        // One list per figure: idle CPU, memory, first frame, login frame. The index is shared
        // with the array from Rows and with the first argument of Row, so a new figure needs its
        // place in all three.
        var rows = new List<ReportRow>[] { new(), new(), new(), new() };
        foreach (var b in WindowBuilds)
        {
            var text = Rows(b);
            // Why a subject's figures are missing, when they are: the report left the benchmark out, the build's
            // executable was not there to start, or its starts failed.
            string Why(WindowCostBenchmarks.Subject subject) => WindowLeftOut ?? WindowCostBenchmarks.WhyNotMeasured(subject) ?? NoResult;
            // Gives null for a subject the build does not have and for a class that did not run,
            // and does no lookup then. The column names below must match the benchmark's headings
            // to the letter, with their units.
            double? Of(WindowCostBenchmarks.Subject? subject, string column) =>
                subject is { } s && r.Ran(t) ? r.ColumnNumber(t, "StartAndRest", column, ("Window", s)) : null;
            // The bare window's figure stays beside a client that was not measured, and the other way round.
            ReportRow Row(int i, double? client, Func<double, string> figure, string beside, Func<double, bool?> met) => client is { } c
                ? new ReportRow("#15", text[i].Work, figure(c), beside, text[i].Goal, met(c), Bench)
                : new ReportRow("#15", text[i].Work, "not measured: " + Why(b.Client), beside, text[i].Goal, null, Bench);
            // Said once when the client and its bare window are missing for the same reason.
            string BareNotMeasured() => Of(b.Client, "FirstFrame [s]") == null && Why(b.Bare) == Why(b.Client)
                ? "—" : $"{b.BareName} not measured: {Why(b.Bare)}";

            var cpuBare = Of(b.Bare, "IdleCpu [%]");
            var cpuBare60 = Of(b.Bare60, "IdleCpu [%]");
            // The goal is relative, so without the bare window there is a figure but no verdict. A
            // client at 3.10 % beside a bare window at 1.40 % is 1.70 points above it and meets
            // the limit of 2. The 60 fps window is only shown.
            rows[0].Add(Row(0, Of(b.Client, "IdleCpu [%]"), c => $"{Number(c, "F2")} % of one core",
                (cpuBare is { } cb ? $"{b.BareName} {Number(cb, "F2")} %" : BareNotMeasured())
                    + (cpuBare60 is { } c60 ? $" (clearing at 60 fps: {Number(c60, "F2")} %)" : ""),
                c => cpuBare is { } cb ? c - cb <= 2 : null));

            var rssBare = Of(b.Bare, "Rss30s [MiB]");
            var rssBare60 = Of(b.Bare60, "Rss30s [MiB]");
            // Judged by the difference, which is also printed: 150.0 MiB against 118.5 MiB shows
            // as +31.5 MiB and is within 40. Without the bare window both the difference and the
            // verdict are left out.
            rows[1].Add(Row(1, Of(b.Client, "Rss30s [MiB]"),
                m => $"{Number(m, "F1")} MiB" + (rssBare is { } rb ? $" ({Signed(m - rb)} MiB)" : ""),
                (rssBare is { } rb ? $"{b.BareName} {Number(rb, "F1")} MiB" : BareNotMeasured())
                    + (rssBare60 is { } r60 ? $" (at 60 fps: {Number(r60, "F1")} MiB)" : ""),
                m => rssBare is { } rb ? m - rb <= 40 : null));

            // The bare window's first frame stands beside both start-up rows as the floor for
            // starting a process and showing something. The two limits are absolute times in
            // seconds, so they are judged even when the bare window is missing.
            string besideFirst = Of(b.Bare, "FirstFrame [s]") is { } fb ? $"{b.BareName}'s first frame {Number(fb, "F3")} s" : BareNotMeasured();
            rows[2].Add(Row(2, Of(b.Client, "FirstFrame [s]"), f => $"{Number(f, "F3")} s", besideFirst, f => f <= 0.35));
            rows[3].Add(Row(3, Of(b.Client, "LoginFrame [s]"), l => $"{Number(l, "F3")} s", besideFirst, l => l <= 0.9));
        }
        // Each figure's rows together: the shipping build's, then the development run's.
        return rows.SelectMany(x => x);
    }

    /// <summary>
    /// The sign is written separately and the number made positive, so a negative value gets the
    /// typographic minus and not a hyphen. Zero prints as +0.0.
    /// </summary>
    private static string Signed(double value) => (value >= 0 ? "+" : "−") + Number(Math.Abs(value), "F1");

    /// <summary>
    /// Worded to follow "not measured: ", which ReportRow.Missing and the window rows put in front.
    /// For the window it is the last resort, after a missing display and the benchmark's own
    /// reason.
    /// </summary>
    private const string NoResult = "the benchmark gave no result (see its log in BenchmarkDotNet.Artifacts)";
}

/// <summary>A benchmark class the report runs, under <paramref name="Job"/> (none: its own), and the rows it gives.</summary>
/// <param name="Methods">the methods to run, or null for all of them</param>
internal sealed record Suite(string Key, Type Type, Job? Job, string[]? Methods, Func<RunResults, IEnumerable<ReportRow>> Rows)
{
    /// <summary>
    /// The job is added to a new configuration, so it does not leak into the one the other suites
    /// share. A mutator job such as FewerIterations adds no run of its own but changes the class's
    /// jobs. The base's event processor is carried over, and the load sampler depends on that.
    /// </summary>
    public IConfig Config(IConfig baseConfig) => Job == null ? baseConfig : ManualConfig.Create(baseConfig).AddJob(Job);
}
