using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Corvane.Engine;
using Google.Protobuf;
using My.Operation;

namespace Corvane.Bench;

/// <summary>
/// The library work that the handling of a login reply does on the main thread, measured the first time it runs
/// in a fresh process (one invocation per launch): parse the reply, save the credentials, the text form of a
/// subscription descriptor for the progress line, and the masked URL. With <see cref="WarmedUp"/> the start-up
/// warm-up has run before, as it has in the client by the time anyone can sign in.
/// </summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class SignInFirstUseBenchmarks
{
    private string _dir = "";
    private byte[] _reply = Array.Empty<byte>();

    [Params(false, true)]
    public bool WarmedUp { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("corvane-bench-").FullName;
        Paths.OverrideDataDirectory(_dir);
        CredentialStore.OverrideKeyDirectory(Path.Combine(_dir, "keys"));
        EngineConsole.WriteToStandardError = false;
        // Bytes made by hand, so that building the sample touches none of the code measured below.
        _reply = Convert.FromBase64String("EgRkZW1vqgEnCh9odHRwOi8vMTI3LjAuMC4xOjgwODAvc3ViL2ZpeGVkEgJoaxgCugEM55m75b2V5oiQ5Yqf");
        if (WarmedUp) StartupWarmUp.Run();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Paths.OverrideDataDirectory(null);
        CredentialStore.OverrideKeyDirectory(null);
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public int HandleLoginReplyLibraryWork()
    {
        var reply = UserProto.Parser.ParseFrom(_reply);
        CredentialStore.Save(reply.User, "demo123");
        var sub = reply.Subs[0];
        return SubscriptionManager.DescriptorText(sub).Length + ToollSingBox.MaskUrl(sub.SubUrl).Length;
    }
}
