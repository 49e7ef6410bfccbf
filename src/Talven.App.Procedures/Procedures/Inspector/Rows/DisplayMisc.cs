namespace Talven.Procedures.Inspector;

/// <summary>A foldable that always carries the procedure thumbnail's row at the top of its children.</summary>
public class DisplayMisc : DisplayFoldable
{
    public override List<(object Entry, AdditionalTrackerPosition Position)>? GetAdditionalTrackers(TypeInstanceTracker tracker)
    {
        var entries = base.GetAdditionalTrackers(tracker) ?? new List<(object Entry, AdditionalTrackerPosition Position)>();
        entries.Add((new DisplayThumbnail.DummyThumbnailClass(), AdditionalTrackerPosition.Top));
        return entries;
    }
}
