using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Corvane.Engine;
using Google.Protobuf;
using My.Operation;
using Vantor.Sdk;

namespace Corvane;

/// <summary>
/// Pays, once per process and on a pool thread while the start and login screens are up, the first-use cost of
/// library code that the handling of a login reply runs on the main thread: the protobuf reflection behind the
/// text form of the account messages (tens of milliseconds on its own), the parse of a <see cref="UserProto"/>,
/// the log masking expressions, and the JSON and AES-GCM of the credential record. Paid here, that cost no longer
/// lands in the frame that opens the main screen. Each step only computes on sample values: no file, no log
/// line, no client state. First of all it compiles the code that builds and opens the main scene (its screens
/// and components), which the main thread otherwise compiles while the user waits for the login screen.
/// </summary>
public static class StartupWarmUp
{
    private static readonly object Gate = new();
    private static Task? _running;

    /// <summary>The warm-up started by the first <see cref="Start"/>, or null before it.</summary>
    public static Task? Running
    {
        get { lock (Gate) return _running; }
    }

    /// <summary>Starts the warm-up on a pool thread; later calls return the same task.</summary>
    public static Task Start()
    {
        lock (Gate) return _running ??= Task.Run(() => { Run(); });
    }

    /// <summary>
    /// All steps, in the order the sign-in path meets them, on the calling thread. Returns what the failed steps
    /// threw (nothing when all ran); a failure changes nothing else, the first real use pays the cost instead.
    /// </summary>
    internal static List<Exception> Run()
    {
        var failures = new List<Exception>();
        foreach (var step in new Action[] { MainSceneCode, WireMessages, LogMasks, CredentialStore.WarmUp })
        {
            try { step(); }
            catch (Exception ex) { failures.Add(ex); }
        }
        return failures;
    }

    // The login reply is parsed into a UserProto; the text form of its subscription descriptors goes into the
    // subscription progress lines, that of whole messages into the request and broadcast logs, that of envelopes
    // into the log line of an unexpected frame. A proto file's descriptors are built on the first text form of
    // any of its messages, on top of the one-time set-up of the protobuf reflection itself.
    private static void WireMessages()
    {
        var sample = new UserProto
        {
            User = "warm-up", Password = "warm-up", Msg = "warm-up",
            Subs = { new SubUrlData { SubUrl = "http://127.0.0.1/sub", SubTagName = "warm-up", SubUrlEnum = SubUrlEnum.Fixed } },
            Subs1 = { new SubUrlData { AreaName = "warm-up" } },
        };
        var parsed = UserProto.Parser.ParseFrom(sample.ToByteArray());
        _ = parsed.Subs[0].ToString();
        _ = Print.ToString(parsed);
        _ = new ExternalMessage { CmdMerge = 1 }.ToString();
    }

    // Compiled, not run: no static constructor, no state. The screens' namespace and every component of the client
    // (the managers the main scene adds); a method that cannot be compiled ahead is left to its first call.
    // The native build has nothing to compile.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only where code is compiled at run time.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Runs only where code is compiled at run time.")]
    private static void MainSceneCode()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in typeof(StartupWarmUp).Assembly.GetTypes())
        {
            if (type.ContainsGenericParameters || !(type.Namespace == "SingBox.UI" || typeof(Component).IsAssignableFrom(type))) continue;
            foreach (var method in type.GetMethods(declared))
            {
                if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidProgramException or TypeLoadException or BadImageFormatException) { }
            }
        }
    }

    private static void LogMasks()
    {
        _ = LogMasking.MaskUrl("http://user@127.0.0.1:8080/sub?token=warm-up#tag");
        _ = LogMasking.MaskJson("{ \"token\": \"warm-up\", \"subs\": [ { \"subUrl\": \"http://127.0.0.1/sub?token=warm-up\" } ] }");
    }
}
