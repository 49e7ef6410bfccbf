namespace Talven.Procedures.Inspector;

/// <summary>
/// The one pending focus request of a window: a row (or its address), the window that must carry it out and what to
/// do with it. The window's layout pass carries the request out and clears it.
/// </summary>
public class FocusHandler
{
    [Flags]
    public enum FocusState
    {
        None = 0,
        Highlight = 1,
        SignalChange = 2,
        Scroll = 4,
        Expand = 8,
        PermExpand = 16,
        ParentExpand = 32,
    }

    private FocusState _focusState;
    private List<string>? _elementAddress;
    private TypeInstanceTracker? _elementTracker;
    private JsonWindow? _elementWindow;
    private float _heightUpToTracker;

    public FocusState State => _focusState;

    public List<string>? ElementAddress => _elementAddress;

    public TypeInstanceTracker? ElementTracker => _elementTracker;

    public bool HasTracker => _elementTracker is not null;

    public JsonWindow? ElementWindow => _elementWindow;

    /// <summary>The content height above the row: where to scroll to.</summary>
    public float ScrollHeight => _heightUpToTracker;

    public bool ShouldFocus => _focusState != FocusState.None;

    public bool ShouldHighlight => Has(FocusState.Highlight);

    public bool ShouldSignalChange => Has(FocusState.SignalChange);

    public bool ShouldScroll => Has(FocusState.Scroll);

    public bool ShouldExpand => Has(FocusState.Expand | FocusState.PermExpand);

    public bool ShouldExpandPerm => Has(FocusState.PermExpand);

    public bool ShouldExpandParent => Has(FocusState.Expand | FocusState.PermExpand | FocusState.ParentExpand);

    /// <summary>A request by address: the row is forgotten until the address is resolved.</summary>
    public void FocusElement(List<string>? address, JsonWindow? window, FocusState state)
    {
        _elementAddress = address;
        _elementWindow = window;
        _elementTracker = null;
        _heightUpToTracker = 0f;
        _focusState = state;
    }

    /// <summary>A request by row; the window is the row's own.</summary>
    public void FocusElement(TypeInstanceTracker tracker, float heightUpToTracker, FocusState state)
    {
        _elementTracker = tracker;
        _elementWindow = tracker.Window;
        _heightUpToTracker = heightUpToTracker;
        _elementAddress = null;
        _focusState = state;
    }

    /// <summary>Ends the request; what it named stays readable.</summary>
    public void ClearFocus() => _focusState = FocusState.None;

    private bool Has(FocusState flags) => (_focusState & flags) != 0;
}
