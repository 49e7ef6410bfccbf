using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Tools;

namespace Talven.Drawing.Tools;

/// <summary>
/// The tool templates' binding of <see cref="ToolHighlight"/>: a tool lights up while a hand that may take it
/// points at it, and goes back to normal when the last such hand leaves or grabs it.
/// </summary>
public class ToolHighlightBinding : Component
{
    [SerializeField] internal ToolHighlight? _highlight;

    private readonly HashSet<Pointer> _focusing = new(ReferenceEqualityComparer.Instance);
    private XrKit_ToolGrabHandler? _grabHandler;

    protected override void OnEnable()
    {
        _grabHandler = GetComponent<XrKit_ToolGrabHandler>();
        if (_grabHandler is null) return;
        _grabHandler.OnFocusEnter += FocusEntered;
        _grabHandler.OnFocusExit += FocusLeft;
        _grabHandler.OnPointerDownEvent += Grabbed;
    }

    protected override void OnDisable()
    {
        if (_grabHandler is not null)
        {
            _grabHandler.OnFocusEnter -= FocusEntered;
            _grabHandler.OnFocusExit -= FocusLeft;
            _grabHandler.OnPointerDownEvent -= Grabbed;
        }
        _focusing.Clear();
        if (_highlight) _highlight!.UnhighlightTool();
    }

    private void FocusEntered(FocusEventData eventData)
    {
        if (eventData.Pointer is not { } pointer || _grabHandler?.ActivePointer is not null) return;
        _focusing.Add(pointer);
        if (_highlight) _highlight!.HighlightTool();
    }

    private void FocusLeft(FocusEventData eventData)
    {
        if (eventData.Pointer is { } pointer) _focusing.Remove(pointer);
        if (_focusing.Count == 0 && _highlight) _highlight!.UnhighlightTool();
    }

    private void Grabbed(ToolkitPointerEventData eventData)
    {
        _focusing.Clear();
        if (_highlight) _highlight!.UnhighlightTool();
    }
}
