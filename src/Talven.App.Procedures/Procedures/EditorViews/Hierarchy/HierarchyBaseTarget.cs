using System.Globalization;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

/// <summary>A node of the content hierarchy shown in the content configuration window.</summary>
public class HierarchyBaseTarget
{
    public const string Topic = "[ContentHierarchy] ";

    private List<string>? _trackerAddress;

    /// <summary>The address of the node's entry in <see cref="TrackerWindow"/>.</summary>
    public List<string>? TrackerAddress
    {
        get => _trackerAddress;
        set => _trackerAddress = value;
    }

    public List<string>? TempTrackerAddress;
    public JsonWindow? TrackerWindow;

    /// <summary>The tracker of the node's entry; a node without one ("-1") answers false without a log when asked for the entry itself.</summary>
    public bool TryToFindTracker(out TypeInstanceTracker? tracker, bool useLastIndex)
    {
        if (useLastIndex && TrackerAddress is { Count: > 0 } address && address[^1] == "-1")
        {
            tracker = null;
            return false;
        }
        return TryToFindTrackerByAddress(TrackerAddress, out tracker, useLastIndex);
    }

    public bool TryToFindTempTracker(out TypeInstanceTracker? tracker, bool useLastIndex) =>
        TryToFindTrackerByAddress(TempTrackerAddress, out tracker, useLastIndex);

    /// <summary>Without <paramref name="useLastIndex"/> an entry's address names its list.</summary>
    public bool TryToFindTrackerByAddress(List<string>? address, out TypeInstanceTracker? tracker, bool useLastIndex)
    {
        tracker = null;
        if (address is null || address.Count == 0) return false;
        var lookup = new List<string>(address);
        if (!useLastIndex && int.TryParse(lookup[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) lookup.RemoveAt(lookup.Count - 1);
        if (TrackerWindow?.ActiveFrame is { } frame && frame.TryGetTrackerFromAddress(lookup, out tracker, out _, false, false) && tracker is not null)
            return true;
        tracker = null;
        Log.Error(Topic + "TryToFindTracker: Could not find tracker with address '" + string.Join(".", lookup) + "' in window '" + TrackerWindow?.WindowID + "'");
        return false;
    }

    public bool GetTargetReferences(out TypeInstanceTracker? tracker) => GetRecordList("TargetReferences", out tracker);

    public bool GetColliderDescriptions(out TypeInstanceTracker? tracker) => GetRecordList("ColliderDescriptions", out tracker);

    private bool GetRecordList(string listName, out TypeInstanceTracker? tracker)
    {
        tracker = null;
        if (TrackerAddress is not { Count: > 1 } address) return false;
        return TryToFindTrackerByAddress(new List<string> { "ContentConfigurations", address[1], listName }, out tracker, true);
    }
}
