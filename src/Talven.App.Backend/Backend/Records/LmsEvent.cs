namespace Talven.Backend.Records;

/// <summary>One training event reported to the LMS through the backend.</summary>
public class LmsEvent
{
    public DateTime clientTimestampUtc;
    public string? trainingSessionId;
    public string? type;
    public string? procedureId;
    public string? procedureName;
    public string? payload;
}
