namespace Talven.Tests.Backend.Queue;

/// <summary>The backend tests' server with the demo space and its files seeded, for the classes that read them.</summary>
public sealed class SeededBackendServerFixture : BackendServerFixture
{
    protected override bool SeedsDemoContent => true;
}
