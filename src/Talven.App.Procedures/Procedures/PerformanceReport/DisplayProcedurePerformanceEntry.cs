/*
 * Shows one issue as an inspector row: Setup reads the entry from the tracker, fills the value
 * label, marks the node by severity, then passes the issue text on to the base as label.
 */
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.PerformanceReport;

/// <summary>One issue of a content item: the row's label is the issue, the marker's message its mitigation.</summary>
public class DisplayProcedurePerformanceEntry : DisplayBase
{
    [SerializeField] internal Label? _valueText;

    public override bool IsTypeSupported(Type type, string[] fieldPath) => type == typeof(ProcedurePerformanceReportEntry);

    public override void Setup(JsonWindowFrame frame, TypeInstanceTracker tracker, string label, bool nullable, DisplayBase? parentRow, bool newlyAssigned)
    {
        var entry = tracker.Value as ProcedurePerformanceReportEntry;
        // A tracker value that is null or of another type gives an empty text, so no text of an
        // earlier Setup stays.
        if (_valueText is not null) _valueText.Text = entry?.Value ?? "";
        if (entry is not null) ProcedurePerformanceMarks.Mark(tracker, entry.Severity, entry.Mitigation);
        base.Setup(frame, tracker, entry?.Description ?? label, nullable, parentRow, newlyAssigned);
    }
}
