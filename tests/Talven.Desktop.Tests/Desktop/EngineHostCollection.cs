namespace Talven.Tests.Desktop;

/// <summary>
/// The tests here that drive the engine inside the test process: its statics are process-wide, so they run one
/// at a time, beside the tests that run the program in a child process.
/// </summary>
[CollectionDefinition(Name)]
public sealed class EngineHostCollection
{
    public const string Name = "Engine host";
}
