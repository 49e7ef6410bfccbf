using System.Runtime.CompilerServices;
using Talven.Engine.Testing;
using Talven.Tests.Engine.Core;

namespace Talven.Tests;

/// <summary>The test host's real-time bounds on other threads' and programs' work follow the machine's load.</summary>
internal static class MachineLoadSetup
{
#pragma warning disable CA2255 // the test assembly is the program here: its start is the one place to set it
    [ModuleInitializer]
    internal static void Install() => EngineTestHost.GrowRealTimeBound = MachineLoad.Scale;
#pragma warning restore CA2255
}
