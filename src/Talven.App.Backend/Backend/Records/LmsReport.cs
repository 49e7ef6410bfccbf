namespace Talven.Backend.Records;

/// <summary>The body of an LMS report; the tracker fills the learner and workspace before sending.</summary>
public class LmsReport
{
    public string? UserEmail;
    public string? WorkspaceId;
    public List<LmsEvent> reports = new();

    public static LmsReport WrapEventInReport(LmsEvent lmsEvent) => new() { reports = new List<LmsEvent> { lmsEvent } };
}
