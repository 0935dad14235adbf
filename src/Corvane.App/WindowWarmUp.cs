using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Corvane.Engine;
using SingBox.UI;

namespace Corvane.App;

/// <summary>
/// Compiles, on a pool thread, the code a windowed start runs on the main thread before its first picture: the
/// instance guard, the log file, the settings file, the engine (window, font, frame loop, widgets) and the start
/// screen. Started as soon as the command line asks for a window, it runs beside that work and beside the window's
/// creation, so the main thread finds most of it compiled instead of compiling it method by method. Compiled only:
/// nothing runs, nothing is logged, no state changes. The native build, compiled ahead, does none of it.
/// </summary>
internal static class WindowWarmUp
{
    public static Task Start() => RuntimeFeature.IsDynamicCodeCompiled ? Task.Run(Run) : Task.CompletedTask;

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only where code is compiled at run time.")]
    internal static void Run()
    {
        var engine = typeof(World).Assembly;
        foreach (var type in engine.GetTypes().Where(t => t.Namespace == typeof(World).Namespace))
            Compile(type);
        foreach (var type in new[]
                 {
                     typeof(SingleInstanceHelper), typeof(Tooll), typeof(DataDirectorySweep), typeof(LocalSettings), typeof(ClientScenes), typeof(SceneInitializer),
                     typeof(StartScreen), typeof(UiKit), typeof(Theme), typeof(ClientRunner), typeof(WindowBackend), typeof(Program),
                 })
            Compile(type);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Runs only where code is compiled at run time.")]
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only where code is compiled at run time.")]
    private static void Compile(Type type)
    {
        if (type.ContainsGenericParameters) return;
        const BindingFlags declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(declared))
        {
            if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) continue;
            try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidProgramException or TypeLoadException or BadImageFormatException) { }
        }
    }
}
