using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Bench;

/// <summary>
/// The phone's core document in dynamic-lines mode with 5,000 lines (every line an outbound and in the exclusion
/// list), beside its ideal: a bare <see cref="Utf8JsonWriter"/> writing the same outbounds (direct, the lines, the
/// automatic-test group and the selector) into a reused buffer. The Ratio column is the generator's cost in units
/// of the ideal; the goal is at most 3. <see cref="WriterIdealAsText"/> adds the one step no generator that
/// returns text can skip: decoding the bytes into a string (a new large object every call). Standard error is on
/// and goes to a null stream, so the console line of the document is produced and written as in a real run. The
/// document's size is printed once at set-up (and recorded for the report, see <see cref="BenchFigures"/>).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GenerateConfigScaleBench : IDisposable
{
    private const int Lines = 5000;

    private List<OutboundConfig> _lines = null!;
    private string _dataDir = "";
    private TextWriter? _previousError;
    private readonly ArrayBufferWriter<byte> _idealBuffer = new(4 * 1024 * 1024);
    private Utf8JsonWriter _idealWriter = null!;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "corvane-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        Paths.OverrideDataDirectory(_dataDir);
        _previousError = Console.Error;
        Console.SetError(new StreamWriter(Stream.Null, new UTF8Encoding(false)) { AutoFlush = true });
        EngineConsole.WriteToStandardError = true;

        _lines = GenerateConfigBench.BenchLines(Lines);
        PlayerData.dynamicOutbound = true;
        PlayerData.outboundDynamicConfigs = _lines;
        VPNConfigHelper.InitializeRuleSets();

        _idealWriter = new Utf8JsonWriter(_idealBuffer, new JsonWriterOptions
        {
            Indented = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });

        var document = VPNConfigHelper.GenerateConfig1(null, _lines, RouteType.Whitelist)!;
        WriteIdealOutbounds();
        int documentBytes = Encoding.UTF8.GetByteCount(document);
        Console.WriteLine("// document: {0:N0} characters, {1:N0} bytes UTF-8; the ideal's outbounds: {2:N0} bytes",
            document.Length, documentBytes, _idealBuffer.WrittenCount);
        BenchFigures.Record(nameof(GenerateConfigScaleBench), "documentChars", document.Length);
        BenchFigures.Record(nameof(GenerateConfigScaleBench), "documentBytes", documentBytes);
        BenchFigures.Record(nameof(GenerateConfigScaleBench), "idealBytes", _idealBuffer.WrittenCount);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PlayerData.dynamicOutbound = false;
        PlayerData.outboundDynamicConfigs = new List<OutboundConfig>();
        Tooll.FlushLogFile();
        if (_previousError != null) Console.SetError(_previousError);
        Paths.OverrideDataDirectory(null);
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    public void Dispose()
    {
        _idealWriter?.Dispose();
        GC.SuppressFinalize(this);
    }

    [Benchmark]
    public int DynamicLines() => VPNConfigHelper.GenerateConfig1(null, _lines, RouteType.Whitelist)!.Length;

    /// <summary>The same outbounds as the document holds, written once with nothing else around them.</summary>
    [Benchmark(Baseline = true)]
    public long WriterIdeal() => WriteIdealOutbounds();

    /// <summary>The ideal's bytes made a string as well, which any generator that returns the document must do.</summary>
    [Benchmark]
    public int WriterIdealAsText()
    {
        WriteIdealOutbounds();
        return Encoding.UTF8.GetString(_idealBuffer.WrittenSpan).Length;
    }

    private long WriteIdealOutbounds()
    {
        _idealBuffer.ResetWrittenCount();
        _idealWriter.Reset(_idealBuffer);
        var w = _idealWriter;
        w.WriteStartObject();
        w.WriteStartArray("outbounds");
        w.WriteStartObject();
        w.WriteString("type", "direct");
        w.WriteString("tag", "direct");
        w.WriteEndObject();
        foreach (var line in _lines) line.WriteTo(w);
        w.WriteStartObject();
        w.WriteString("type", "urltest");
        w.WriteString("tag", "auto-test");
        w.WriteStartArray("outbounds");
        foreach (var line in _lines) w.WriteStringValue(line.tag);
        w.WriteEndArray();
        w.WriteString("url", ProxyCoreSettings.connectivityCheckUrl);
        w.WriteString("interval", ProxyCoreSettings.TestInterval);
        w.WriteNumber("tolerance", 50);
        w.WriteEndObject();
        w.WriteStartObject();
        w.WriteString("type", "selector");
        w.WriteString("tag", "proxy");
        w.WriteStartArray("outbounds");
        w.WriteStringValue("auto-test");
        foreach (var line in _lines) w.WriteStringValue(line.tag);
        w.WriteEndArray();
        w.WriteString("default", "auto-test");
        w.WriteEndObject();
        w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
        return _idealBuffer.WrittenCount;
    }
}
