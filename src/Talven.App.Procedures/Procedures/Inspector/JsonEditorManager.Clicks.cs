namespace Talven.Procedures.Inspector;

public partial class JsonEditorManager
{
    // One click memory for all rows of this inspector's windows.
    private double _lastSelectTime = -10.0;
    private DisplayBase? _lastSelected;

    /// <summary>A second click on <paramref name="row"/> within half a second; a third click starts over.</summary>
    public bool CheckForDoubleClick(DisplayBase row, double now)
    {
        bool doubleClick = ReferenceEquals(_lastSelected, row) && now - _lastSelectTime < DisplayBase.DOUBLE_CLICK_INTERVAL;
        _lastSelected = row;
        _lastSelectTime = doubleClick ? 0.0 : now;
        return doubleClick;
    }
}
