using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.UI.DUZ;

/// <summary>Passes wheel events from a text field to the enclosing scroll view while the field has nothing to scroll.</summary>
public class ForwardScrollEvents : Component, IScrollHandler
{
    private TalvenScrollRect? _scrollRect;
    private InputField? _inputField;
    private RectTransform? _textRect;
    [SerializeField] private bool _forwardEvents = true;

    public bool ForwardEvents => _forwardEvents;

    protected override void Awake()
    {
        _scrollRect = Transform.Parent?.SceneObject.GetComponentInParent<TalvenScrollRect>(true);
        _inputField = GetComponent<InputField>();
        _textRect = _inputField?.TextComponent?.RectTransform;
    }

    protected override void Update()
    {
        if (_scrollRect is null || _inputField is null || _textRect is null) return;
        _forwardEvents = !TextOverflows(_inputField);
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (_forwardEvents && _scrollRect is not null) _scrollRect.OnScroll(eventData);
    }

    /// <summary>A field scrolls its own text when the text is taller than its box (multi-line fields wrap and scroll).</summary>
    public static bool TextOverflows(InputField field)
    {
        if (field.TextComponent is not { } text || text.RectTransform is not { } rect) return false;
        return text.GetPreferredHeight(rect.Rect.Width) > rect.Rect.Height;
    }
}
