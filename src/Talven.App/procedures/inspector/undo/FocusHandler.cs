/*
 * Holds a single focus request that the next FocusElement call overwrites. Each overload clears
 * what only the other sets, so Address and Tracker are not both filled, and HasRequest depends on
 * State alone.
 */
namespace Talven.Procedures.Inspector;

/// <summary>The one pending focus request of a window: an address or a tracker with its height, and what to do with it.</summary>
public class FocusHandler
{
    /// <summary>
    /// Values are single bits to be combined: Highlight | Scroll is 5, and adding Expand makes 13.
    /// </summary>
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

    public FocusState State { get; private set; }

    public List<string>? Address { get; private set; }

    public JsonWindow? Window { get; private set; }

    public TypeInstanceTracker? Tracker { get; private set; }

    public float Height { get; private set; }

    public bool HasRequest => State != FocusState.None;

    public void FocusElement(List<string> address, JsonWindow? window, FocusState state)
    {
        Address = address;
        Window = window;
        Tracker = null;
        Height = 0f;
        State = state;
    }

    public void FocusElement(TypeInstanceTracker tracker, float height, FocusState state)
    {
        Tracker = tracker;
        Window = tracker.Window;
        Height = height;
        Address = null;
        State = state;
    }

    /// <summary>
    /// Only State is reset; Address, Tracker, Window and Height keep their last values, so check
    /// HasRequest before reading them.
    /// </summary>
    public void ClearFocus() => State = FocusState.None;
}
