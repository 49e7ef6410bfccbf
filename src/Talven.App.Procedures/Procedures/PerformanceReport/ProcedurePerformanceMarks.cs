/*
 * Translates issue severities into validation levels on a tracker, so that the performance rows
 * mark their nodes alike.
 */
using Talven.ContentProcessingModule.Analyzer;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.PerformanceReport;

/// <summary>How the performance rows mark their inspector nodes: a severity becomes a validation level.</summary>
public static class ProcedurePerformanceMarks
{
    public static void Mark(TypeInstanceTracker tracker, IssueSeverity severity, string? text)
    {
        switch (severity)
        {
            case IssueSeverity.Error: tracker.SetCustomValidationError(ValidationErrorLevel.Error, text); break;
            case IssueSeverity.Warning: tracker.SetCustomValidationError(ValidationErrorLevel.Warning, text); break;
            // Other severities, Info among them, set the level None and drop the given text.
            default: tracker.SetCustomValidationError(ValidationErrorLevel.None, null); break;
        }
    }

    /// <summary>
    /// The text is the issue's description; a caller that wants the mitigation shown uses the other
    /// overload.
    /// </summary>
    public static void Mark(TypeInstanceTracker tracker, ProcedurePerformanceReportEntry entry) => Mark(tracker, entry.Severity, entry.Description);
}
