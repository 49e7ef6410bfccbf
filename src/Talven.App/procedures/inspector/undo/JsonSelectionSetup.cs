namespace Talven.Procedures.Inspector;

/// <summary>The selection state of one window setup: current, handler and secondary selections.</summary>
public class JsonSelectionSetup
{
    public JsonSelectionSetup()
    {
    }

    /// <summary>A deep copy: later selection changes of the source do not reach it.</summary>
    public JsonSelectionSetup(JsonSelectionSetup other)
    {
        CurrentlySelectedItem = other.CurrentlySelectedItem;
        HandlerSelection = other.HandlerSelection;
        SecondarySelections = new List<TypeInstanceTracker>(other.SecondarySelections);
    }

    public TypeInstanceTracker? CurrentlySelectedItem { get; set; }

    public TypeInstanceTracker? HandlerSelection { get; set; }

    public List<TypeInstanceTracker> SecondarySelections { get; } = new();
}
