/*
 * Shows one overview figure as an inspector row. Setup unwraps the ReportEntry, writes its
 * formatted value and marks the node through MarkTracker before the base builds the row; without
 * an entry the value is empty and the given label is kept.
 */
using Talven.ContentProcessingModule.Analyzer;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.PerformanceReport;

/// <summary>A total of the overview: its value, marked by its worst issue.</summary>
public class DisplayProcedurePerformanceOverviewEntry : DisplayBase
{
    [SerializeField] internal Label? _valueText;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(ProcedurePerformanceOverviewEntry);

    public override void Setup(JsonWindowFrame frame, TypeInstanceTracker tracker, string label, bool nullable, DisplayBase? parentRow, bool newlyAssigned)
    {
        var entry = (tracker.Value as ProcedurePerformanceOverviewEntry)?.ReportEntry;
        if (_valueText is not null) _valueText.Text = entry?.FormattedValue ?? "";
        if (entry is not null) MarkTracker(tracker, entry);
        base.Setup(frame, tracker, entry?.Description ?? label, nullable, parentRow, newlyAssigned);
    }

    internal static void MarkTracker(TypeInstanceTracker tracker, ReportEntry entry)
    {
        var severity = entry.AggregatedSeverity;
        // Info carries no text. Otherwise the first issue's description is used, or an empty text
        // when there is no issue or it has no description.
        ProcedurePerformanceMarks.Mark(tracker, severity, severity == IssueSeverity.Info ? null : entry.Issues.Count > 0 ? entry.Issues[0].Description ?? "" : "");
    }
}
