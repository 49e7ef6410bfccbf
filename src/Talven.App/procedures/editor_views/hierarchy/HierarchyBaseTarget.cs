using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A node of the content hierarchy shown in the content configuration window.</summary>
public class HierarchyBaseTarget
{
    private List<string>? _trackerAddress;

    /// <summary>The address of the node's entry in <see cref="TrackerWindow"/>.</summary>
    public List<string>? TrackerAddress
    {
        get => _trackerAddress;
        set => _trackerAddress = value;
    }

    public List<string>? TempTrackerAddress;
    public JsonWindow? TrackerWindow;
}
