namespace Talven.Server.Demo;

/// <summary>What the demo content seeder found or wrote at start-up, for the answers that name it.</summary>
public sealed class DemoContent
{
    /// <summary>The environment index of the first seeded demo workspace; none when seeding is off or nothing was found.</summary>
    public string? EnvironmentIndexId { get; set; }
}
