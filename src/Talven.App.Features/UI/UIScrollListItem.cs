/*
 * Shows one value per label and turns a button click into a string for ItemClicked. The reported
 * value is read back from the labels at click time, so it matches the text they hold then. The
 * button listener is added on enable and removed on disable.
 */
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI;

/// <summary>One row of a <see cref="UIScrollList"/>: its columns' texts, and a click that reports a value.</summary>
public class UIScrollListItem : Component
{
    [SerializeField] internal Label[] _itemTexts = Array.Empty<Label>();
    [SerializeField] internal int _itemClickValueIndex;
    [SerializeField] internal bool _useConcatenatedItemClickValue = true;
    [SerializeField] internal Button? _itemButton;

    public event Action<string>? ItemClicked;

    protected override void OnEnable()
    {
        _itemButton ??= GetComponent<Button>();
        _itemButton?.OnClick.AddListener(OnButtonClicked);
    }

    protected override void OnDisable() => _itemButton?.OnClick.RemoveListener(OnButtonClicked);

    public void SetValues(string[] values)
    {
        if (values.Length != _itemTexts.Length)
            Log.Warning("UI System: Length of scroll list item text objects and scroll list item values don't match.");
        // Only the shorter length is copied: with two values for three labels, the third label
        // keeps its old text.
        for (int i = 0; i < Math.Min(values.Length, _itemTexts.Length); i++) _itemTexts[i].Text = values[i];
    }

    public string[] GetValues() => _itemTexts.Select(t => t.Text).ToArray();

    /// <summary>Room for rows that mark the selection.</summary>
    public virtual void Select() { }

    public virtual void Unselect() { }

    /// <summary>
    /// The click reaches ItemClicked only through here, so an override that skips the base call
    /// silences the row.
    /// </summary>
    protected virtual void HandleItemClick(string value) => ItemClicked?.Invoke(value);

    private void OnButtonClicked()
    {
        if (_useConcatenatedItemClickValue)
        {
            // Labels "Room" and "42" report "Room;42"; with concatenation off and index 1 they
            // report "42". Semicolons inside a text aren't escaped.
            HandleItemClick(string.Join(";", GetValues()));
            return;
        }
        if (_itemClickValueIndex >= 0 && _itemClickValueIndex < _itemTexts.Length)
        {
            HandleItemClick(_itemTexts[_itemClickValueIndex].Text);
            return;
        }
        Log.Error($"UIScrollListItem: The set Item Click Value Index, {_itemClickValueIndex}, is out of bounds of Item Texts array of length {_itemTexts.Length}");
    }
}
