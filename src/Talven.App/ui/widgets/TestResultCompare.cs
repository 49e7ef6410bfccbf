namespace Talven.UI.Widgets;

/// <summary>One row of the automated UI test report: the test and the paths of its reference and new screenshot.</summary>
public sealed record TestResultCompare
{
    public int TestNr { get; set; }
    public string? TestName { get; set; }
    public string? OrgScreenshot { get; set; }
    public string? NewScreenshot { get; set; }
}
