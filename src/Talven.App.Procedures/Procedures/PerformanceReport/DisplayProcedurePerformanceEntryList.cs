/*
 * Shows a list of issues as a foldable row whose node carries the mark of an issue in it. Setup
 * places the mark, while SetTracker fills the callout with the number of distinct rows.
 */
using System.Globalization;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.PerformanceReport;

/// <summary>The issues of a content item; the callout counts the rows they belong to.</summary>
public class DisplayProcedurePerformanceEntryList : DisplayFoldableList
{
    [SerializeField] internal Label? _calloutText;

    public override bool IsTypeSupported(Type type, string[] fieldPath) =>
        type == typeof(List<ProcedurePerformanceReportEntry>) && base.IsTypeSupported(type, fieldPath);

    public override void Setup(JsonWindowFrame frame, TypeInstanceTracker tracker, string label, bool nullable, DisplayBase? parentRow, bool newlyAssigned)
    {
        // The first entry gives both severity and text; a null or empty list leaves the tracker's
        // mark untouched.
        if (tracker.Value is List<ProcedurePerformanceReportEntry> { Count: > 0 } entries) ProcedurePerformanceMarks.Mark(tracker, entries[0]);
        base.Setup(frame, tracker, label, nullable, parentRow, newlyAssigned);
    }

    public override void SetTracker(TypeInstanceTracker tracker)
    {
        base.SetTracker(tracker);
        if (_calloutText is not null) _calloutText.Text = CalloutOf(tracker.Value as List<ProcedurePerformanceReportEntry>);
    }

    /// <summary>
    /// Issues sharing a ContentName count once: three issues named A, A and B give "2".
    /// </summary>
    public static string CalloutOf(List<ProcedurePerformanceReportEntry>? entries) =>
        entries is null ? "0" : entries.Select(e => e.ContentName).Distinct().Count().ToString(CultureInfo.CurrentCulture);
}
