namespace Talven.Tests.Server;

/// <summary>The test server with the demo space and its files seeded, for the classes that read them.</summary>
public sealed class SeededServerFixture : ServerFixture
{
    protected override bool SeedsDemoContent => true;
}
