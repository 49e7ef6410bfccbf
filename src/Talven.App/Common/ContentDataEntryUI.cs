/*
 * Shows one library file and decides at click time whether it may be used. AssignValues comes
 * first: it stores the entry and both callbacks and writes the labels, and the other steps read
 * from these. HighlightSearchTerms takes the stored entry's tags, and UpdateSortMode copies text
 * already on the labels. CheckValid is the shared gate, asked by OnBtnClick and by the hover
 * overlay whenever that is enabled. UpdateContentReportIcon stands apart and judges the file
 * passed to it, not the stored entry.
 */
using System.Globalization;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.ContentProcessingModule.Analyzer;
using Talven.ContentProcessingModule.Validation;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;
using Talven.UI.Tooltips;

namespace Talven.Common;

/// <summary>
/// The card of one content file: title, memory size, date, matching tags and the current sort's value, with a
/// launch button that asks the validate callback first and flashes the refusal on the overlay instead.
/// </summary>
public class ContentDataEntryUI : BaseEntryUI
{
    public const string NoContent = "No Content for this card";
    public const string WarningTooltip = "Exceeds performance recommendations";
    public const string ErrorTooltip = "Severely exceeds performance recommendations";

    [SerializeField] internal Button? _launchBtn;
    [SerializeField] internal Label? _title;
    [SerializeField] internal Label? _contentSize;
    [SerializeField] internal Label? _dateModified;
    [SerializeField] internal SceneObject? _tagTemplate;
    [SerializeField] internal Transform? _tagHolder;
    [SerializeField] internal Label? _sortTextTitle;
    [SerializeField] internal Label? _sortTextValue;
    [SerializeField] internal TalvenTooltipTrigger? _errorIndicatorTooltip;
    [SerializeField] internal Image? _errorIndicatorIcon;

    /// <summary>The limits the performance verdict is judged by.</summary>
    public ValidationConstants Limits = new();

    /// <summary>
    /// Null until AssignValues runs; until then CheckValid refuses with NoContent and no tags
    /// match.
    /// </summary>
    private GenericFileEntry? _dataEntry;
    private Action<BackendFileInfo>? _onClickCallback;
    private ContentProvider.ValidateContentDelegate? _validateCallback;
    private ContentButtonOverlay? _overlay;

    public GenericFileEntry? Entry => _dataEntry;
    public ContentButtonOverlay? Overlay => _overlay;

    protected override void Start()
    {
        OnStartup();
        _overlay = GetComponentInChildren<ContentButtonOverlay>(true);
        _launchBtn?.OnClick.AddListener(OnBtnClick);
    }

    public void AssignValues(GenericFileEntry entry, Action<BackendFileInfo>? onClick, ContentProvider.ValidateContentDelegate? validate, BrowserFrameState? state)
    {
        _dataEntry = entry;
        _onClickCallback = onClick;
        _validateCallback = validate;
        var file = entry.FileInfo;
        if (_title is not null) _title.Text = file?.GetDisplayTitle() ?? "";
        // The metadata is read only when the file carries some. FormatSize divides by 1024 twice,
        // so 1572864 bytes show as 1.5 MB, with the decimal sign of the current culture.
        if (file is not null && !string.IsNullOrEmpty(file.customMetaData) && _contentSize is not null)
            _contentSize.Text = FormatSize(file.MetaData.MemoryUsage);
        if (_dateModified is not null && file is not null) _dateModified.Text = file.lastModified.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Must stay last: UpdateSortMode copies the size and date labels, so running it earlier
        // would show the values of the entry the card held before.
        if (state is not null) UpdateSortMode(state);
    }

    /// <summary>Bytes as megabytes with one decimal, in the device's number format.</summary>
    public static string FormatSize(long bytes) => (bytes / 1024.0 / 1024.0).ToString("F1", CultureInfo.CurrentCulture) + " MB";

    /// <summary>
    /// Takes the sort value from the card's own labels instead of formatting it again, so the two
    /// can't differ. Sort modes other than date and size hide both sort labels.
    /// </summary>
    public void UpdateSortMode(BrowserFrameState state)
    {
        if (_sortTextTitle is null || _sortTextValue is null) return;
        switch (state.SortMode.Value)
        {
            case ThumbnailSortMode.LastModified:
                _sortTextValue.Text = _dateModified?.Text ?? "";
                _sortTextTitle.Text = "Modified";
                Show(true);
                break;
            case ThumbnailSortMode.Size:
                _sortTextValue.Text = _contentSize?.Text ?? "";
                _sortTextTitle.Text = "Size";
                Show(true);
                break;
            default:
                Show(false);
                break;
        }
    }

    /// <summary>
    /// Relies on UpdateSortMode having returned already when either label is missing; a new caller
    /// needs the same check.
    /// </summary>
    private void Show(bool visible)
    {
        _sortTextTitle!.SceneObject.SetActive(visible);
        _sortTextValue!.SceneObject.SetActive(visible);
    }

    /// <summary>
    /// Shows just the tags that contain a search word, compared ordinally, so upper and lower case
    /// must agree. Without search words nothing matches and ShowTags removes the labels.
    /// </summary>
    public override void HighlightSearchTerms(string[] searchWords)
    {
        base.HighlightSearchTerms(searchWords);
        HighlightWordsInTextComponent(_title, searchWords);
        if (_tagHolder is null) return;
        var matching = new List<string>();
        if (_dataEntry?.FileInfo?.tags is { } tags)
            foreach (var tag in tags)
                foreach (var word in searchWords)
                    if (word.Length > 0 && tag.Contains(word, StringComparison.Ordinal))
                    {
                        // One hit is enough: with the words "pu" and "mp" the tag "pump" is listed
                        // once, because the loop over the words ends here. Empty words are skipped
                        // above, since every string contains the empty one.
                        matching.Add(tag);
                        break;
                    }
        ShowTags(matching);
    }

    /// <summary>
    /// Makes the holder's children match the list by position: existing labels are rewritten,
    /// missing ones are cloned from the template, surplus ones are removed. With three labels and
    /// one tag, label 0 gets the text and labels 2 and 1 go.
    /// </summary>
    public void ShowTags(List<string> tags)
    {
        if (_tagHolder is null) return;
        for (int i = 0; i < tags.Count; i++)
        {
            SceneObject? label = i < _tagHolder.ChildCount ? _tagHolder.GetChild(i).SceneObject : null;
            if (label is null)
            {
                // Without a template the tags beyond the existing labels stay unshown.
                if (_tagTemplate is null) break;
                label = Instantiate(_tagTemplate, _tagHolder);
                label.SetActive(true);
            }
            if (label.GetComponentInChildren<Label>(true) is { } text) text.Text = tags[i];
        }
        // Runs from the end because detaching shortens the child list; going upwards would skip
        // children. Detaching before Destroy also keeps a removed label from being counted and
        // reused by the next ShowTags.
        for (int i = _tagHolder.ChildCount - 1; i >= tags.Count; i--)
        {
            var child = _tagHolder.GetChild(i);
            child.SetParent(null, false);
            Destroy(child.SceneObject);
        }
    }

    /// <summary>
    /// A card without a file is refused with NoContent; one without a validate callback accepts its
    /// file.
    /// </summary>
    public bool CheckValid(out string? errorText)
    {
        if (_dataEntry?.FileInfo is not { } file)
        {
            errorText = NoContent;
            return false;
        }
        // Needed for the case without a callback, where nothing else assigns the out parameter.
        errorText = null;
        return _validateCallback is null || _validateCallback(file, out errorText);
    }

    /// <summary>
    /// Asks again on each click instead of trusting what the overlay showed, because the answer can
    /// change while the card is visible, for example with the memory in use.
    /// </summary>
    public virtual void OnBtnClick()
    {
        if (CheckValid(out var error))
        {
            if (_dataEntry?.FileInfo is { } file) _onClickCallback?.Invoke(file);
            return;
        }
        if (_overlay is not null) _overlay.FlashError(error);
    }

    /// <summary>Shows the worst verdict of the file's content report on the error indicator.</summary>
    public void UpdateContentReportIcon(BackendFileInfo? file)
    {
        if (_errorIndicatorTooltip is null || _errorIndicatorIcon is null) return;
        // Info is the floor: a missing file, a missing report or a report with nothing above Info
        // ends in the default case, which hides the icon.
        var severity = IssueSeverity.Info;
        if (file?.GetContentReport(Limits) is { } report)
            foreach (var entry in report.AllEntries())
                if (entry.AggregatedSeverity > severity) severity = entry.AggregatedSeverity;
        // Without a stylesheet the icon is still shown or hidden correctly and just keeps its
        // present color.
        var sheet = StylesheetManager.GetStylesheet();
        switch (severity)
        {
            case IssueSeverity.Warning:
                _errorIndicatorTooltip.SetTooltip(WarningTooltip);
                _errorIndicatorIcon.SceneObject.SetActive(true);
                if (sheet is not null) _errorIndicatorIcon.Color = sheet.WarningColor;
                break;
            case IssueSeverity.Error:
                _errorIndicatorTooltip.SetTooltip(ErrorTooltip);
                _errorIndicatorIcon.SceneObject.SetActive(true);
                if (sheet is not null) _errorIndicatorIcon.Color = sheet.ErrorColor;
                break;
            default:
                _errorIndicatorTooltip.SetTooltip("");
                _errorIndicatorIcon.SceneObject.SetActive(false);
                break;
        }
    }
}
