using System.Runtime.CompilerServices;
using Talven.Engine.RaylibBackend;

namespace Talven.Tests;

/// <summary>Sound and font decoding in headless tests come from the window back end's decoders, as in the program.</summary>
internal static class NativeCodecsSetup
{
#pragma warning disable CA2255 // the test assembly is the program here: its start is the one place to install them
    [ModuleInitializer]
    internal static void Install() => RaylibCodecs.Install();
#pragma warning restore CA2255
}
