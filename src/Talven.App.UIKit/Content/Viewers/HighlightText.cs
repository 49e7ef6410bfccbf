using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers;

/// <summary>
/// A copy of a text element placed directly behind it, ignored by layout, that shows the same text with
/// only the matches of a search visible (on their marks). One highlighter per text element.
/// </summary>
public class HighlightText : Component
{
    private static readonly Dictionary<Label, HighlightText> Highlighters = new(ReferenceEqualityComparer.Instance);

    static HighlightText() => StaticResets.Register("Content.HighlightText", () => Highlighters.Clear());

    private Label? _original;
    private RectTransform? _originalT;
    private RectTransform? _rectT;
#pragma warning disable CS0414 // kept as the record has it; no operation fills it
    private string? _originalText = null;
#pragma warning restore CS0414
    private string? _front;
    private Label? _backText;

    /// <summary>The margin of a search mark around its letters, as a share of the font size.</summary>
    public const float SearchMarkMargin = 0.1f;

    /// <summary>The text element this highlighter sits behind.</summary>
    public Label? Original => _original;

    /// <summary>The highlighter's own text element.</summary>
    public Label? BackText => _backText;

    /// <summary>The front text last set (none when only the back was set).</summary>
    public string? Front => _front;

    /// <summary>The text element's highlighter, created behind it on first use.</summary>
    public static HighlightText EnsureHighlighter(Label text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Highlighters.TryGetValue(text, out var existing) && existing != null) return existing;
        var source = text.SceneObject;
        int index = source.Transform.GetSiblingIndex();
        var copy = Instantiate(source, source.Transform.Parent);
        copy.Name = source.Name + " (Highlight)";
        var layout = copy.GetComponent<LayoutElement>() ?? copy.AddComponent<LayoutElement>();
        layout.IgnoreLayout = true;
        var highlighter = copy.AddComponent<HighlightText>();
        highlighter.Init(text, index);
        Highlighters[text] = highlighter;
        return highlighter;
    }

    /// <summary>Removes a text element's highlighter and destroys its object.</summary>
    public static void ClearHighlighter(Label text)
    {
        if (text is null) return;
        if (!Highlighters.Remove(text, out var highlighter) || highlighter == null) return;
        highlighter._original = null;
        highlighter.SceneObject.Transform.SetParent(null, false);
        Destroy(highlighter.SceneObject);
    }

    /// <summary>Whether a text element has a live highlighter (for tests and tools).</summary>
    public static bool HasHighlighter(Label text) => Highlighters.TryGetValue(text, out var h) && h != null;

    private void Init(Label source, int siblingIndex)
    {
        _original = source;
        _originalT = source.RectTransform;
        _rectT = SceneObject.Rect();
        _backText = GetComponent<Label>();
        if (_backText is not null)
        {
            _backText.RaycastTarget = false;
            // The mark leaves room around the matched letters so none is cut at its edge.
            _backText.MarkMargin = SearchMarkMargin;
        }
        Realign();
        SceneObject.Transform.SetSiblingIndex(siblingIndex);
    }

    /// <summary>Shows <paramref name="back"/> behind the element; a given front text replaces the element's own text.</summary>
    public void SetText(string back, string? front)
    {
        if (_backText is not null) _backText.Text = back ?? "";
        Realign();
        if (front is not null && _original is not null) _original.Text = front;
        _front = front;
    }

    private void Realign()
    {
        if (_originalT is null || _rectT is null) return;
        _rectT.AnchorMin = _originalT.AnchorMin;
        _rectT.AnchorMax = _originalT.AnchorMax;
        _rectT.Pivot = _originalT.Pivot;
        _rectT.SizeDelta = _originalT.SizeDelta;
        _rectT.AnchoredPosition = _originalT.AnchoredPosition;
    }

    protected override void OnDestroy()
    {
        if (_original is not null && Highlighters.TryGetValue(_original, out var registered) && ReferenceEquals(registered, this))
            Highlighters.Remove(_original);
    }
}
