/*
 * Tracks the rows of the open list in creation order, so that UpdateItem can change one by its
 * option index, even while the filter hides it. CreateItem and DestroyItem keep that record, and
 * it is emptied whenever a list is built or destroyed. Opening also notes the list and its value,
 * and the next LateUpdate uses them once to scroll.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.App.Widgets;

/// <summary>
/// A filtered dropdown whose owner may change items while the list is open (thumbnails that arrive later), open
/// it again in place, and whose open list scrolls the chosen option into the middle a frame after opening.
/// </summary>
public class UpdatableDropdown : TalvenFilteredDropdown
{
    private readonly List<DropdownItem> _dropdownItems = new();
    private SceneObject? _pendingScrollDropdownList;
    private int _pendingScrollValue = -1;

    public IReadOnlyList<DropdownItem> DropdownItems => _dropdownItems;

    public void UpdateItem(int index)
    {
        // Rows exist only while the list is open; a closed list picks up changed options when it
        // is next built.
        if (!IsExpanded || index < 0 || index >= _dropdownItems.Count || index >= Options.Count) return;
        var option = Options[index];
        var item = _dropdownItems[index];
        if (item.Text is not null) item.Text.Text = option.Text;
        if (item.Image is not null)
        {
            item.Image.Sprite = option.Image;
            item.Image.Color = option.Color;
            // Switched off without a sprite or with a fully transparent colour.
            item.Image.Enabled = option.Image is not null && option.Color.A > 0f;
        }
    }

    public void RefreshAll()
    {
        RefreshShownValue();
        if (!IsExpanded) return;
        // The fade is off for the closing and reopening, so the list is replaced without a visible
        // fade, and then gets its old speed back.
        float speed = AlphaFadeSpeed;
        AlphaFadeSpeed = 0f;
        Hide();
        Show();
        AlphaFadeSpeed = speed;
    }

    public void ClearAll()
    {
        _dropdownItems.Clear();
        ClearOptions();
    }

    protected override DropdownItem CreateItem(DropdownItem itemTemplate)
    {
        var item = base.CreateItem(itemTemplate);
        _dropdownItems.Add(item);
        return item;
    }

    protected override void DestroyItem(DropdownItem item)
    {
        _dropdownItems.Remove(item);
        base.DestroyItem(item);
    }

    protected override SceneObject CreateDropdownList(SceneObject template)
    {
        // Cleared before the base call, so that rows of an earlier list cannot shift the indexes
        // of the new ones.
        _dropdownItems.Clear();
        var list = base.CreateDropdownList(template);
        _pendingScrollDropdownList = list;
        _pendingScrollValue = Value;
        return list;
    }

    protected override void DestroyDropdownList(SceneObject list)
    {
        _dropdownItems.Clear();
        base.DestroyDropdownList(list);
    }

    protected override void LateUpdate()
    {
        if (_pendingScrollDropdownList is null) return;
        var list = _pendingScrollDropdownList;
        int index = _pendingScrollValue;
        // Cleared before scrolling, so each opening scrolls once; the list may have been closed in
        // the meantime.
        _pendingScrollDropdownList = null;
        _pendingScrollValue = -1;
        if (!list.IsDestroyed) ScrollToIndex(list, index);
    }

    /// <summary>Scrolls the open list so that option <paramref name="index"/> sits in the middle.</summary>
    public static void ScrollToIndex(SceneObject list, int index)
    {
        var scroll = list.GetComponentInChildren<ScrollRect>(true);
        // Option i is child i + 1, because the content's first child is not an option row.
        if (scroll?.Content is not { } content || index < 0 || index + 1 >= content.ChildCount) return;
        if (content.GetChild(index + 1) is not RectTransform item) return;
        var viewport = scroll.Viewport ?? (RectTransform)scroll.Transform;
        float h = content.Rect.Height > 0f ? content.Rect.Height : content.SizeDelta.Y;
        float v = viewport.Rect.Height;
        if (h <= v) return;
        // Position 0 is the bottom end. With content 400, viewport 100 and a row at y 250 this
        // gives (250 - 50) / 300, about 0.67; a row at y 30 gives a negative value and is clamped
        // to 0.
        scroll.VerticalNormalizedPosition = Math.Clamp((Math.Abs(item.AnchoredPosition.Y) - v / 2f) / (h - v), 0f, 1f);
    }
}
