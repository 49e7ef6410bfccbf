/*
 * Merges plane changes from repeated Add calls into one batch, turning each added or updated plane
 * into an ArPlaneModel and keeping only the id of a removed one.
 */
using Talven.Platform.AR;

namespace Talven.Ar;

/// <summary>A batch of plane changes: added or changed planes (one per id, newest last) and removed ids.</summary>
public class ArPlanesUpdate
{
    public List<ArPlaneModel> UpdatedOrAddedPlanes = new();
    public HashSet<string> RemovedPlanes = new();

    public bool HasAny() => UpdatedOrAddedPlanes.Count > 0 || RemovedPlanes.Count > 0;

    public void Add(ArPlanesChangedEventArgs changes)
    {
        foreach (var plane in changes.Added) AddUpdate(plane);
        foreach (var plane in changes.Updated) AddUpdate(plane);
        foreach (var plane in changes.Removed) RemovedPlanes.Add(plane.TrackableId.ToString());
    }

    public void AddUpdate(ArPlane plane)
    {
        string id = plane.TrackableId.ToString();
        // Removing the older entry and appending the new one keeps the list in order of latest
        // change: A, B, then A again leaves B, A.
        int at = UpdatedOrAddedPlanes.FindIndex(m => m.TrackableId == id);
        if (at >= 0) UpdatedOrAddedPlanes.RemoveAt(at);
        UpdatedOrAddedPlanes.Add(new ArPlaneModel(plane));
    }
}
