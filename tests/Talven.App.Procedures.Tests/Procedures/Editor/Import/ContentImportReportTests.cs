/*
 * Tests the texts made from a content report and the popup that asks the user what to do with it.
 * Small helpers build reports from entries and issues; the first tests check the text functions
 * directly, and the later ones show the popup from an editor with a popup template. The popup
 * tests press its buttons and check the callbacks or the awaited answer, where true means that the
 * import goes on.
 */
using Talven.Assets;
using Talven.Common.PerformanceReport.UI;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;
using Talven.Tests.UI;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.Editor.Import;

/// <summary>The import report: its short and full texts, and the popup the session shows for errors or warnings.</summary>
public class ContentImportReportTests : PopupTestBase
{
    private const IssueSeverity E = IssueSeverity.Error;
    private const IssueSeverity W = IssueSeverity.Warning;

    /// <summary>
    /// Gives a report children of the test's choosing, so that the nested part of the full text can
    /// be checked.
    /// </summary>
    private sealed class ParentReport : ContentReport
    {
        public List<ContentReport> Children { get; } = new();

        public override List<ContentReport> ChildContentReports() => Children;
    }

    /// <summary>
    /// Issues made here have no suggested mitigation. A test that needs one calls AddIssue itself.
    /// </summary>
    private static ReportEntry Entry(string description, string? value, params (IssueSeverity Severity, string Text)[] issues)
    {
        var entry = new ReportEntry { Description = description, FormattedValue = value };
        foreach (var (severity, text) in issues) entry.AddIssue(severity, text, null);
        return entry;
    }

    /// <summary>
    /// The content name "Logo" heads the full text, which is what the copy test expects to find on
    /// the clipboard.
    /// </summary>
    private static ContentReport Report(params ReportEntry[] entries)
    {
        var report = new ContentReport { Metadata = new ImageMetadata { ContentName = "Logo" } };
        report.Entries.AddRange(entries);
        return report;
    }

    /// <summary>
    /// Numbers the issues from 1, so the expected texts show exactly where a list was cut.
    /// </summary>
    private static (IssueSeverity, string)[] Many(IssueSeverity severity, int count) =>
        Enumerable.Range(1, count).Select(i => (severity, "Issue " + i)).ToArray();

    [Fact]
    public void Seven_errors_list_the_entry_five_issues_and_how_many_more()
    {
        var (text, issues) = ProcedureEditor.GetEntriesText([Entry("Tris", "900,000", Many(E, 7))], E);
        // The returned list holds all seven issues although the text stops after five, so the
        // remainder is 7 - 5 = 2.
        Assert.Equal(7, issues.Count);
        Assert.Equal("◦  Tris (900,000)\n    -  Issue 1\n    -  Issue 2\n    -  Issue 3\n    -  Issue 4\n    -  Issue 5\n\n... and 2 more.", text);
    }

    [Fact]
    public void Entries_share_the_five_and_others_severities_are_left_out()
    {
        var entries = new List<ReportEntry>
        {
            Entry("Size", null, Many(E, 3)),
            Entry("Textures", "", (W, "Large")),
            Entry("Memory", "12 MB", Many(E, 3)),
            Entry("Nodes", "9", Many(E, 1)),
        };
        // The limit of five spans the entries: Size uses three, Memory gets the remaining two, and
        // Nodes is not shown at all. One issue of Memory and one of Nodes make the "2 more".
        var (text, issues) = ProcedureEditor.GetEntriesText(entries, E);
        Assert.Equal(7, issues.Count);
        Assert.Equal("◦  Size\n    -  Issue 1\n    -  Issue 2\n    -  Issue 3\n\n◦  Memory (12 MB)\n    -  Issue 1\n    -  Issue 2\n\n... and 2 more.", text);
        // An empty value is treated like a missing one, so no brackets follow the description.
        Assert.Equal("◦  Textures\n    -  Large", ProcedureEditor.GetEntriesText(entries, W).Text);
    }

    [Fact]
    public void The_full_report_labels_info_as_warning_and_indents_child_reports()
    {
        var child = new ContentReport();
        var tris = Entry("Tris", "12", (IssueSeverity.Info, "Fine"));
        child.Entries.Add(tris);
        var parent = new ParentReport { Metadata = new ModelMetadata { ContentName = "Pump" } };
        var size = Entry("Size", "3 MB");
        size.AddIssue(E, "Too <b>large</b>", "Compress it.");
        // "Empty" has neither value nor issues and is left out, while "Nodes" stays because it has
        // a value.
        parent.Entries.AddRange([size, Entry("Empty", null), Entry("Nodes", "4")]);
        parent.Children.Add(child);
        // A child with no entries adds no line, not even a heading. The other child has entries
        // but no metadata, so its name is shown as "?".
        parent.Children.Add(new ContentReport());

        Assert.Equal(
            "◦ Pump:\n  - Size: 3 MB\n      ! Error: Too <b>large</b>\n        Suggested mitigation: Compress it.\n  - Nodes: 4\n" +
            "  ◦ ?:\n    - Tris: 12\n        ! Warning: Fine",
            ProcedureEditor.GetReportText(parent));
        Assert.Empty(ProcedureEditor.GetReportLines(null, 0));
    }

    private ProcedureEditor Editor()
    {
        var editor = new SceneObject("Editor").AddComponent<ProcedureEditor>();
        // The popup is made from this template. The last test leaves it unset to check the
        // refusal.
        editor._contentImportIssuePopup = ContentImportIssuePopupAssets.Build();
        return editor;
    }

    /// <summary>
    /// Templates and destroyed popups can still turn up in the search, so both are filtered out.
    /// Exactly one live popup must remain, which also catches a second one opened by mistake.
    /// </summary>
    private static ConfirmationIssuePopup Shown() =>
        Assert.Single(EngineObject.FindObjectsByType<ConfirmationIssuePopup>(), p => !p.SceneObject.IsTemplate && !p.IsDestroyed);

    [Fact]
    public void Errors_hide_warnings_and_force_needs_the_confirmation()
    {
        var editor = Editor();
        int cancelled = 0, forced = 0;
        // The report mixes severities. Because there is an error, the warning in Size and the
        // whole Tris entry stay out of the message.
        editor.ShowContentImportError(Report(Entry("Size", "3 MB", (E, "Too large"), (W, "Big")), Entry("Tris", "", (W, "Many"))),
            () => cancelled++, () => forced++);
        var popup = Shown();
        Assert.Equal("Import failed", popup.HeaderText!.Text);
        Assert.Equal("We encountered an issue while processing your import.", popup._subHeader!.Text);
        Assert.Equal("◦  Size (3 MB)\n    -  Too large", popup.MessageText!.Text);
        Assert.Equal(ProcedureEditor.ForceConfirmText, popup._confirmText!.Text);
        Assert.Equal(("Copy to clipboard", "Close"), (SlotText(popup, 0), SlotText(popup, 1)));
        // The force button is there from the start but only reacts once the confirmation is
        // ticked.
        Assert.False(popup._forceButton!.Interactable);
        Assert.Single(Popups.BlockingBackgrounds);

        popup._confirmToggle!.IsOn = true;
        Assert.True(popup._forceButton.Interactable);
        popup._forceButton.OnClick.Invoke();
        // Forcing must call its own callback once and not the cancel callback as well, even though
        // the popup closes.
        Assert.Equal((0, 1), (cancelled, forced));
    }

    [Theory]
    [InlineData(1, "1 issue was detected during the import process.")]
    [InlineData(2, "2 issues were detected during the import process.")]
    public void A_warning_report_counts_its_issues_without_a_force_button(int count, string subheader)
    {
        var editor = Editor();
        // The added info issue is not counted: with two warnings the report holds three issues,
        // but the header says two. The case with one checks the singular wording.
        editor.ShowContentImportError(Report(Entry("Size", "3 MB", Many(W, count)), Entry("Nodes", "4", (IssueSeverity.Info, "Fine"))), null, null);
        var popup = Shown();
        Assert.Equal(("Import warning", subheader), (popup.HeaderText!.Text, popup._subHeader!.Text));
        Assert.False(popup._extendRect!.SceneObject.ActiveSelf);
        Assert.Equal("", popup._confirmText!.Text);
        Slot(popup, 1).OnClick.Invoke();
        // The closed popup is looked for only after a host step, which lets its removal take
        // effect.
        Host.Step();
        Assert.DoesNotContain(EngineObject.FindObjectsByType<ConfirmationIssuePopup>(), p => !p.SceneObject.IsTemplate && !p.IsDestroyed);
    }

    /// <summary>
    /// An empty report and one with only info issues are both treated as having nothing to ask
    /// about.
    /// </summary>
    public static TheoryData<ContentReport> Silent => new()
    {
        new ContentReport(),
        Report(Entry("Nodes", "4", (IssueSeverity.Info, "Fine"))),
    };

    [Theory]
    [MemberData(nameof(Silent))]
    public async Task A_report_without_errors_or_warnings_shows_nothing_and_lets_the_import_go_on(ContentReport report)
    {
        var editor = Editor();
        var answer = editor.ShowContentImportErrorAsync(report);
        // The answer must be there at once, without a frame or a click, because no popup exists
        // that could complete it later.
        Assert.True(answer.IsCompletedSuccessfully);
        Assert.True(await answer);
        Assert.DoesNotContain(EngineObject.FindObjectsByType<ConfirmationIssuePopup>(), p => !p.SceneObject.IsTemplate && !p.IsDestroyed);
    }

    [Fact]
    public async Task The_awaited_popup_yields_true_only_when_forced()
    {
        var editor = Editor();
        var report = Report(Entry("Size", "3 MB", (E, "Too <i>large</i>")));

        var forced = editor.ShowContentImportErrorAsync(report);
        var popup = Shown();
        popup._confirmToggle!.IsOn = true;
        popup._forceButton!.OnClick.Invoke();
        // The time limit turns an answer that never comes into a failed test instead of a hanging
        // run.
        Assert.True(await forced.WaitAsync(TimeSpan.FromSeconds(10)));
        // Lets the closed popup go before the next one opens, since Shown accepts only one live
        // popup.
        Host.Step();

        var clipboard = new MemoryClipboard();
        // A clipboard in memory keeps the test off the system clipboard and lets it read the
        // copied text.
        UIEnvironment.Clipboard = clipboard;
        var copied = editor.ShowContentImportErrorAsync(report);
        Slot(Shown(), 0).OnClick.Invoke();
        // Copying also closes the question, and it counts as a refusal of the import.
        Assert.False(await copied.WaitAsync(TimeSpan.FromSeconds(10)));
        // The copied text has lost the <i> tags of the issue, although GetReportText by itself
        // keeps markup.
        Assert.Equal("◦ Logo:\n  - Size: 3 MB\n      ! Error: Too large", clipboard.Text);
        Assert.Contains(OpenPopups(), p => p.MessageText?.Text == "Report copied to clipboard");
        Host.Step();

        // A popup replaced by another closes without a button: that is a cancel, not a hang.
        var replaced = editor.ShowContentImportErrorAsync(report);
        var next = editor.ShowContentImportErrorAsync(report);
        Assert.False(await replaced.WaitAsync(TimeSpan.FromSeconds(10)));
        // Only the replaced popup is answered; the new one is still waiting for the user.
        Assert.False(next.IsCompleted);
    }

    [Fact]
    public async Task Without_a_popup_template_an_error_report_refuses_the_import()
    {
        var editor = new SceneObject("Editor").AddComponent<ProcedureEditor>();
        // With no popup to ask through, the answer is false and a log line gives the reason, so an
        // import with errors does not slip through unasked.
        Assert.False(await editor.ShowContentImportErrorAsync(Report(Entry("Size", "3 MB", (E, "Too large")))).WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains(Log.Lines, l => l.Text.StartsWith("[ProcedureEditor] No content-import popup", StringComparison.Ordinal));
    }
}
