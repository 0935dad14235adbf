using System.Runtime.CompilerServices;

namespace Corvane.Tests.Support;

/// <summary>Wires the subsystems together once per test process, as the client's start-up does.</summary>
internal static class CompositionInstaller
{
    [ModuleInitializer]
    internal static void Install() => ClientComposition.Install();
}
