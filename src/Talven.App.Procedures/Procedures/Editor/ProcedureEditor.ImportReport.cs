using System.Globalization;
using System.Text;
using Talven.Common.PerformanceReport.UI;
using Talven.ContentProcessingModule.Analyzer;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Files;
using Talven.UI.DUZ;
using Talven.UI.PopupSystem;

namespace Talven.Procedures.Editor;

/// <summary>
/// The session's view of an import's content report: a short text of the errors or warnings, the full report for the
/// clipboard, and for errors a force button the user arms by accepting the risk.
/// </summary>
public partial class ProcedureEditor
{
    private const int ShortTextIssueLimit = 5;

    internal const string ForceConfirmText =
        "I understand this may cause performance issues or instability, but I accept the risk and choose to proceed";

    /// <summary>The popup template that carries the issue-confirmation component.</summary>
    [SerializeField] internal ConfirmationIssuePopup? _contentImportIssuePopup;

    /// <summary>Shows the report's popup without waiting; a report without errors or warnings shows nothing.</summary>
    public void ShowContentImportError(ContentReport report, Action? onCancel, Action? onForce) =>
        ShowReportPopup(report, onCancel, onForce, out _);

    /// <summary>
    /// True when the user forced the import, false when they closed the popup in any other way. A report that shows
    /// nothing has nothing to refuse, so it yields true at once.
    /// </summary>
    public Task<bool> ShowContentImportErrorAsync(ContentReport report)
    {
        var answer = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var shown = ShowReportPopup(report, () => answer.TrySetResult(false), () => answer.TrySetResult(true), out var popup);
        if (shown == ReportPopup.Nothing) answer.TrySetResult(true);
        else if (popup is null) answer.TrySetResult(false);
        // A popup closed by anything but its buttons (another popup replacing it, the session clearing) counts as a cancel;
        // a button's answer came first and stays.
        else popup.OnPopupClose += _ => answer.TrySetResult(false);
        return answer.Task;
    }

    /// <summary>The short text of one severity (at most five issues) and every issue of that severity.</summary>
    public static (string Text, List<Issue> Issues) GetEntriesText(List<ReportEntry> entries, IssueSeverity severity)
    {
        var found = new List<Issue>();
        var lines = new List<string>();
        int listed = 0;
        foreach (var entry in entries)
        {
            int before = found.Count;
            foreach (var issue in entry.Issues)
                if (issue.Severity == severity) found.Add(issue);
            if (found.Count == before) continue;
            if (listed >= ShortTextIssueLimit) continue;
            if (listed > 0) lines.Add("");
            lines.Add(string.IsNullOrEmpty(entry.FormattedValue) ? "◦  " + entry.Description : "◦  " + entry.Description + " (" + entry.FormattedValue + ")");
            for (int i = before; i < found.Count && listed < ShortTextIssueLimit; i++)
            {
                lines.Add("    -  " + found[i].Description);
                listed++;
            }
        }
        if (found.Count > listed)
        {
            lines.Add("");
            lines.Add("... and " + (found.Count - listed).ToString(CultureInfo.InvariantCulture) + " more.");
        }
        return (string.Join("\n", lines).Trim(), found);
    }

    /// <summary>The full report: every entry with a value or issues, child reports indented beneath their parent.</summary>
    public static string GetReportText(ContentReport report) => string.Join("\n", GetReportLines(report, 0)).Trim();

    public static List<string> GetReportLines(ContentReport? report, int indent)
    {
        var lines = new List<string>();
        if (report is null) return lines;
        var children = report.ChildContentReports();
        if (report.Entries.Count == 0 && children.Count == 0) return lines;
        string pad = new(' ', indent);
        string name = string.IsNullOrEmpty(report.Metadata?.ContentName) ? "?" : report.Metadata!.ContentName!;
        lines.Add(pad + "◦ " + name + ":");
        var line = new StringBuilder();
        foreach (var entry in report.Entries)
        {
            if (entry.Issues.Count == 0 && string.IsNullOrEmpty(entry.FormattedValue)) continue;
            line.Clear().Append(pad).Append("  - ").Append(entry.Description);
            if (!string.IsNullOrEmpty(entry.FormattedValue)) line.Append(": ").Append(entry.FormattedValue);
            lines.Add(line.ToString());
            foreach (var issue in entry.Issues)
            {
                lines.Add(pad + "      ! " + (issue.Severity == IssueSeverity.Error ? "Error" : "Warning") + ": " + issue.Description);
                if (!string.IsNullOrEmpty(issue.Mitigation)) lines.Add(pad + "        Suggested mitigation: " + issue.Mitigation);
            }
        }
        foreach (var child in children) lines.AddRange(GetReportLines(child, indent + 2));
        return lines;
    }

    private enum ReportPopup { Nothing, Shown, Failed }

    private ReportPopup ShowReportPopup(ContentReport report, Action? onCancel, Action? onForce, out TalvenPopup? popup)
    {
        popup = null;
        ArgumentNullException.ThrowIfNull(report);
        var entries = report.AllEntries();
        if (entries.Count == 0) return ReportPopup.Nothing;
        var (errorText, errors) = GetEntriesText(entries, IssueSeverity.Error);
        var (warningText, warnings) = GetEntriesText(entries, IssueSeverity.Warning);
        if (errors.Count == 0 && warnings.Count == 0) return ReportPopup.Nothing;

        var buttons = new List<PopupButton>
        {
            new("Copy to clipboard", () =>
            {
                CopyReportToClipboard(report);
                onCancel?.Invoke();
            }, StylableButton.ColorTheme.Standard),
            new("Close", onCancel, StylableButton.ColorTheme.Standard),
        };
        var settings = new ConfirmationIssuePopup.ConfirmationIssuePopupSettings
        {
            Buttons = buttons,
            BlockingBackgroundSettings = new BlockingBackgroundSettings { DisplayBlockingBackground = true },
        };
        if (errors.Count > 0)
        {
            settings.Header = "Import failed";
            settings.Subheader = "We encountered an issue while processing your import.";
            settings.Message = errorText;
            settings.MessageType = PopupManager.MessageType.error;
            settings.ConfirmText = ForceConfirmText;
            settings.ForceButton = new PopupButton("Force Import", onForce, StylableButton.ColorTheme.Destructive);
        }
        else
        {
            settings.Header = "Import warning";
            settings.Subheader = warnings.Count.ToString(CultureInfo.InvariantCulture) + " issue" + (warnings.Count > 1 ? "s were" : " was")
                + " detected during the import process.";
            settings.Message = warningText;
            settings.MessageType = PopupManager.MessageType.warning;
        }

        if (_contentImportIssuePopup is not { } template || Popups is not { } popups)
        {
            Log.Error("[ProcedureEditor] No content-import popup to show the report of " + (report.Metadata?.ContentName ?? "?"));
            return ReportPopup.Failed;
        }
        // The buttons carry the actions; the popup's own callbacks stay empty so nothing runs twice.
        popup = popups.CallCustomPopup(template, new List<Action?>(), settings);
        return popup is null ? ReportPopup.Failed : ReportPopup.Shown;
    }

    private static void CopyReportToClipboard(ContentReport report)
    {
        UIEnvironment.Clipboard.Text = ModelReplaceReport.RemoveTags(GetReportText(report));
        Popups?.CallFadePopup(new PopupSettings { Message = "Report copied to clipboard", MessageType = PopupManager.MessageType.message });
    }
}
