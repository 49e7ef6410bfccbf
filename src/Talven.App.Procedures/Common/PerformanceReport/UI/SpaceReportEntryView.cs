/*
 * Draws one ReportEntry and, through AddChild, a nested list of further rows that can be folded.
 * Setup binds the entry and resets the fold state; AddChild clones the template, sets the clone up
 * and folds the list. Icons and tooltips are recomputed from the row's own issues plus those of
 * its descendants, so a folded row still shows what lies below it. Code that changes the entry
 * afterwards must call RefreshValues, because the row does not watch it.
 */
using Talven.ContentProcessingModule.Analyzer;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Lists;
using Talven.UI.Tooltips;

namespace Talven.Common.PerformanceReport.UI;

/// <summary>
/// One row of the space report: a description and a value, an icon for the worst issue of the row and its
/// folded children, and a tooltip with their texts.
/// </summary>
public class SpaceReportEntryView : AbstractListEntry
{
    [SerializeField] internal SceneObject? _childContainer;
    [SerializeField] internal SceneObject? _childTemplate;
    [SerializeField] internal Button? _descriptionButton;
    [SerializeField] internal Button? _foldInButton;
    [SerializeField] internal Button? _foldOutButton;
    [SerializeField] internal Label? _descriptionText;
    [SerializeField] internal Label? _valueText;
    [SerializeField] internal SceneObject? _warningImage;
    [SerializeField] internal SceneObject? _errorImage;
    [SerializeField] internal SceneObject? _indentObject;

    private readonly List<SpaceReportEntryView> _children = new();
    /// <summary>
    /// Guards the click listeners when Setup runs again on the same row. Bound twice, one click on
    /// the description would toggle the children twice and seem to do nothing.
    /// </summary>
    private bool _bound;

    public ReportEntry? Entry { get; private set; }

    public IReadOnlyList<SpaceReportEntryView> Children => _children;

    /// <summary>
    /// Read from the container itself, so no second flag can drift from what is on screen. Without
    /// a container it is false.
    /// </summary>
    public bool ChildrenShown => _childContainer is { } container && container.ActiveSelf;

    public void Setup(ReportEntry entry, bool indent)
    {
        Entry = entry;
        // The container and both fold buttons start hidden, so a row without children offers
        // nothing to unfold. The first AddChild brings the fold-out button up through
        // SetChildrenShown(false).
        _childContainer?.SetActive(false);
        _foldInButton?.SceneObject.SetActive(false);
        _foldOutButton?.SceneObject.SetActive(false);
        _indentObject?.SetActive(indent);
        if (!_bound)
        {
            _bound = true;
            _descriptionButton?.OnClick.AddListener(DescriptionClicked);
            _foldInButton?.OnClick.AddListener(OnFoldInButtonClicked);
            _foldOutButton?.OnClick.AddListener(OnFoldOutButtonClicked);
        }
        RefreshValues();
    }

    /// <summary>
    /// Also called from outside: the window's frame-rate update changes the entry's text and issues
    /// in place and then calls this.
    /// </summary>
    public void RefreshValues()
    {
        if (_descriptionText is not null) _descriptionText.Text = Entry?.Description ?? "";
        if (_valueText is not null) _valueText.Text = Entry?.FormattedValue ?? "";
        RefreshIssueState();
    }

    public SpaceReportEntryView? AddChild(ReportEntry childEntry)
    {
        if (_childTemplate is null) return null;
        // Without a container the child goes directly under this row.
        var parent = _childContainer?.Transform ?? Transform;
        var child = Instantiate(_childTemplate, parent).GetComponent<SpaceReportEntryView>();
        if (child is null) return null;
        // The template may be kept inactive, so the clone is switched on explicitly.
        child.SceneObject.SetActive(true);
        child.Setup(childEntry, true);
        // Adding a child folds the row, even if it was open, and reveals the fold-out button.
        SetChildrenShown(false);
        // The child has to be in the list before the refresh, or its issues would be missing from
        // this row's icon and tooltip.
        _children.Add(child);
        RefreshIssueState();
        return child;
    }

    /// <summary>The row's own issues, then those of its children, depth first.</summary>
    public List<Issue> GetAllIssues()
    {
        var all = new List<Issue>();
        if (Entry is not null) all.AddRange(Entry.Issues);
        foreach (var child in _children) all.AddRange(child.GetAllIssues());
        return all;
    }

    public IssueSeverity GetAggregatedSeverity()
    {
        // Info is the floor, so a row without issues also reports Info and shows neither icon.
        // Info and Warning give Warning; one Error anywhere ends the search.
        var worst = IssueSeverity.Info;
        foreach (var issue in GetAllIssues())
        {
            if (issue.Severity == IssueSeverity.Error) return IssueSeverity.Error;
            if (issue.Severity == IssueSeverity.Warning) worst = IssueSeverity.Warning;
        }
        return worst;
    }

    private void RefreshIssueState()
    {
        var issues = GetAllIssues();
        var severity = GetAggregatedSeverity();
        // Both images are set on each refresh, so an icon from an earlier state goes off when the
        // severity changes. At most one is lit.
        _warningImage?.SetActive(severity == IssueSeverity.Warning);
        _errorImage?.SetActive(severity == IssueSeverity.Error);
        string text = Issue.GetText(issues);
        foreach (var trigger in GetComponentsInChildren<TalvenTooltipTrigger>())
        {
            // Without issues the tooltip is switched off, so no empty box appears.
            trigger.Enabled = issues.Count > 0;
            trigger._toolTip = text;
        }
    }

    public void DescriptionClicked()
    {
        // A row without children ignores the click; otherwise its fold buttons would appear with
        // nothing to fold.
        if (_children.Count > 0) SetChildrenShown(!ChildrenShown);
    }

    public void OnFoldInButtonClicked() => SetChildrenShown(false);

    public void OnFoldOutButtonClicked() => SetChildrenShown(true);

    /// <summary>
    /// The two buttons are kept opposite: fold-in while open, fold-out while closed. The layout is
    /// rebuilt last, when the new visibility is in place.
    /// </summary>
    private void SetChildrenShown(bool shown)
    {
        _childContainer?.SetActive(shown);
        _foldInButton?.SceneObject.SetActive(shown);
        _foldOutButton?.SceneObject.SetActive(!shown);
        RebuildLayout();
    }

    // Bottom-up, at once: the children, the container, the row and three levels above it.
    private void RebuildLayout()
    {
        // Inner rectangles go first because an outer layout takes its size from what its children
        // have just been given.
        if (_childContainer is { } container)
        {
            foreach (var child in container.Transform.Children)
                if (child is RectTransform childRect) LayoutRebuilder.ForceRebuildLayoutImmediate(childRect);
            if (container.Transform is RectTransform containerRect) LayoutRebuilder.ForceRebuildLayoutImmediate(containerRect);
        }
        var level = Transform;
        // The loop ends early where the hierarchy does. A level that is not a RectTransform is
        // skipped but still uses up one of the four steps.
        for (int i = 0; i < 4 && level is not null; i++, level = level.Parent)
            if (level is RectTransform rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }
}
