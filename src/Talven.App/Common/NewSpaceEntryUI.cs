/*
 * Puts a new-space source on a card and passes the user's choice on. AssignValues stores the entry
 * and the callback that LaunchNewSpace later calls from the launch button; NewSpaceProvider then
 * calls HighlightSearchTerms, which marks the search words in the texts just set.
 */
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Common;

/// <summary>The card of a new-space source: title, description and the launch button.</summary>
public class NewSpaceEntryUI : BaseEntryUI
{
    [SerializeField] internal Button? _launchBtn;
    [SerializeField] internal Label? _spaceName;
    [SerializeField] internal Label? _description;

    private NewSpaceDataEntry? _spaceDataEntry;
    private Action<NewSpaceDataEntry, Sprite?>? _selectSpaceAction;

    public NewSpaceDataEntry? Entry => _spaceDataEntry;

    protected override void Start()
    {
        OnStartup();
        _launchBtn?.OnClick.AddListener(LaunchNewSpace);
    }

    public void AssignValues(NewSpaceDataEntry entry, Action<NewSpaceDataEntry, Sprite?> onSelected, bool first)
    {
        _spaceDataEntry = entry;
        _selectSpaceAction = onSelected;
        // A missing file gives empty text, so a reused card keeps nothing of its previous entry.
        if (_spaceName is not null) _spaceName.Text = entry.FileInfo?.GetDisplayTitle() ?? "";
        if (_description is not null) _description.Text = entry.FileInfo?.MetaData.Description ?? "";
    }

    public void LaunchNewSpace()
    {
        Log.Info("[NewSpaceEntryUI] LaunchNewSpace ");
        // The callback gets the card's current sprite along with the entry; before AssignValues
        // has run, a click only logs.
        if (_spaceDataEntry is not null) _selectSpaceAction?.Invoke(_spaceDataEntry, _sprite);
    }

    public override void HighlightSearchTerms(string[] searchWords)
    {
        base.HighlightSearchTerms(searchWords);
        HighlightWordsInTextComponent(_spaceName, searchWords);
        HighlightWordsInTextComponent(_description, searchWords);
    }
}
