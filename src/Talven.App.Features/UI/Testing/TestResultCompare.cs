namespace Talven.UI.Testing;

/// <summary>One row of a test report: the test's position in the listing, its name and both screenshots.</summary>
public sealed record TestResultCompare
{
    public int TestNr { get; init; }
    public string TestName { get; init; } = "";
    public string? OrgScreenshot { get; init; }
    public string? NewScreenshot { get; set; }
}
