/*
 * Shows one bookmark and hands clicks back to its owner: SetupButton stores the two callbacks and
 * wires the buttons to DoSelect and DoDelete, which pass this entry itself so that the owner can
 * read its Bookmark.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Tooltips;

namespace Talven.Streaming.Browser;

/// <summary>One entry of the bookmark list: its title as label, its address as tooltip, select and delete buttons.</summary>
public class BookmarkButton : Component
{
    [SerializeField] internal Label? _btnText;
    [SerializeField] internal Button? _selectBtn;
    [SerializeField] internal Button? _deleteBtn;
    [SerializeField] internal TalvenTooltipTrigger? _tooltip;
    private Action<BookmarkButton>? _selectAction;
    private Action<BookmarkButton>? _deleteAction;
    private Bookmark? _bookmark;

    public Bookmark? Bookmark => _bookmark;

    public string Title { get; private set; } = "";

    public string Url { get; private set; } = "";

    /// <summary>
    /// May be called again to reuse the entry for another bookmark. Serialized parts that are not
    /// assigned are skipped.
    /// </summary>
    public void SetupButton(string title, string url, Action<BookmarkButton>? selectAction, Action<BookmarkButton>? deleteAction)
    {
        _bookmark = new Bookmark(url, title);
        Title = title;
        Url = url;
        _tooltip?.SetTooltip(url);
        if (_btnText is not null) _btnText.Text = title;
        _selectAction = selectAction;
        _deleteAction = deleteAction;
        if (_selectBtn is not null)
        {
            // Old listeners are cleared first, otherwise an entry set up twice would run its
            // callback twice per click.
            _selectBtn.OnClick.RemoveAllListeners();
            _selectBtn.OnClick.AddListener(DoSelect);
        }
        if (_deleteBtn is not null)
        {
            _deleteBtn.OnClick.RemoveAllListeners();
            _deleteBtn.OnClick.AddListener(DoDelete);
            // The button's parent object is switched, not just the button. A null deleteAction
            // hides it, and a later set-up with an action shows it again.
            _deleteBtn.Transform.Parent?.SceneObject.SetActive(deleteAction is not null);
        }
    }

    public void DoSelect() => _selectAction?.Invoke(this);

    public void DoDelete() => _deleteAction?.Invoke(this);
}
