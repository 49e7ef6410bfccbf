/*
 * Shows one content item of a performance report as a foldable row and marks its tracker from the
 * issues the item holds. Setup picks the label and sets the marks before the base class sets up
 * the row; RefreshToggleState later hides the toggle of an item without issues. Both go through
 * IssuesOf for texture, video, audio and document reports, while a model report is handled apart,
 * its mark being gathered from several parts.
 */
using System.Reflection;
using Talven.ContentProcessingModule.Analyzer;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.PerformanceReport;

/// <summary>One content item of the report, folded; marked by its first issues.</summary>
public class DisplayProcedurePerformanceContent : DisplayFoldable
{
    public const string Bullet = "\u25E6  ";

    [SerializeField] internal string _labelFieldName = "";

    /// <summary>
    /// A type added here also needs an arm in IssuesOf, or its rows log the unknown type warning
    /// and get no mark.
    /// </summary>
    private static readonly Type[] RowTypes =
    [
        typeof(ProcedurePerformanceModelContentReport), typeof(ProcedurePerformanceTextureReport), typeof(ProcedurePerformanceVideoContentReport),
        typeof(ProcedurePerformanceAudioContentReport), typeof(ProcedurePerformanceDocumentContentReport),
    ];

    /// <summary>
    /// Matches the exact type, so a subclass of a listed report is refused; the field path plays no
    /// part.
    /// </summary>
    public override bool IsTypeSupported(Type type, string[] fieldPath) => Array.IndexOf(RowTypes, type) >= 0;

    public override void Setup(JsonWindowFrame frame, TypeInstanceTracker tracker, string label, bool nullable, DisplayBase? parentRow, bool newlyAssigned)
    {
        // The name is looked up among public instance fields only: a property or an unknown name
        // keeps the label passed in, but a field that holds null replaces it with null.
        if (!string.IsNullOrEmpty(_labelFieldName) && tracker.Value is { } value
            && value.GetType().GetField(_labelFieldName, BindingFlags.Public | BindingFlags.Instance) is { } field)
            label = field.GetValue(value)?.ToString()!;
        UpdateEntryErrorState(tracker);
        base.Setup(frame, tracker, label, nullable, parentRow, newlyAssigned);
    }

    /// <summary>
    /// Only the first issue of an item counts. An item without issues returns without a call to
    /// Mark, so marks already on the tracker are not cleared here.
    /// </summary>
    public static void UpdateEntryErrorState(TypeInstanceTracker tracker)
    {
        switch (tracker.Value)
        {
            case null:
                Log.Error("[DisplayProcedurePerformanceContent] DisplayProcedurePerformanceContent.UpdateEntryErrorState: Trying to update error state when tracker.value is NULL");
                return;
            case ProcedurePerformanceOverviewEntry overview:
                if (overview.ReportEntry.Issues.Count > 0)
                    ProcedurePerformanceMarks.Mark(tracker, overview.ReportEntry.Issues[0].Severity, overview.ReportEntry.Issues[0].Description);
                return;
            case ProcedurePerformanceModelContentReport model:
                MarkModel(tracker, model);
                return;
            default:
                if (IssuesOf(tracker.Value) is { } issues)
                {
                    if (issues.Count > 0) ProcedurePerformanceMarks.Mark(tracker, issues[0]);
                    return;
                }
                Log.Warning("[DisplayProcedurePerformanceContent] DisplayProcedurePerformanceContent.UpdateEntryErrorState: Unknown content report type");
                return;
        }
    }

    public override void RefreshToggleState()
    {
        base.RefreshToggleState();
        var tracker = Tracker;
        if (tracker is null) return;
        if (tracker.Value is null)
        {
            Log.Error("[DisplayProcedurePerformanceContent] DisplayProcedurePerformanceContent.RefreshToggleState: Trying to update error state when tracker.value is NULL");
            return;
        }
        // A model report keeps the toggle state the base gave it, even with no issues.
        if (tracker.Value is ProcedurePerformanceModelContentReport) return;
        if (IssuesOf(tracker.Value) is not { } issues)
        {
            Log.Warning("[DisplayProcedurePerformanceContent] DisplayProcedurePerformanceContent.RefreshToggleState: Unknown content report type");
            return;
        }
        // Nothing to unfold: a row without issues has no toggle.
        if (issues.Count == 0) _expandToggle?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Null means a type without a plain issue list, an empty list means no issues; callers warn
    /// only on the former.
    /// </summary>
    private static List<ProcedurePerformanceReportEntry>? IssuesOf(object value) => value switch
    {
        ProcedurePerformanceTextureReport t => t.Issues,
        ProcedurePerformanceVideoContentReport v => v.Issues,
        ProcedurePerformanceAudioContentReport a => a.Issues,
        ProcedurePerformanceDocumentContentReport d => d.Issues,
        _ => null,
    };

    /// <summary>
    /// Joins up to four issues, the first of each overview entry and of the first texture that has
    /// one. A warning on memory and an error on triangles give one Error mark with two bulleted
    /// lines.
    /// </summary>
    private static void MarkModel(TypeInstanceTracker tracker, ProcedurePerformanceModelContentReport model)
    {
        var found = new List<(IssueSeverity Severity, string? Text)>(4);
        foreach (var entry in (ReadOnlySpan<ProcedurePerformanceOverviewEntry>)[model.MemoryUsage, model.Tris, model.DrawCalls])
            if (entry.ReportEntry.Issues.Count > 0) found.Add((entry.ReportEntry.Issues[0].Severity, entry.ReportEntry.Issues[0].Description));
        var texture = model.Textures.Find(t => t.Issues.Count > 0)?.Issues[0];
        if (texture is not null) found.Add((texture.Severity, texture.Description));
        if (found.Count == 0) return;

        // Without an error among them the level is Warning, whatever the severities found.
        var level = found.Exists(f => f.Severity == IssueSeverity.Error) ? IssueSeverity.Error : IssueSeverity.Warning;
        ProcedurePerformanceMarks.Mark(tracker, level, string.Join("\n", found.Select(f => Bullet + f.Text)));
        if (texture is null || tracker.NestedTrackers is null) return;
        // The texture list's own child row is found by reference and repeats the texture issue;
        // with no nested trackers, only the model's row is marked.
        foreach (var child in tracker.NestedTrackers)
            if (ReferenceEquals(child.Value, model.Textures)) ProcedurePerformanceMarks.Mark(child, texture);
    }
}
