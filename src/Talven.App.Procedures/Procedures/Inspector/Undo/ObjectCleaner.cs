/*
 * Holds engine objects in a set guarded by one lock until DestroyMarkedObjects destroys those that
 * MarkToBeUsed has not withdrawn.
 */
using Talven.Engine;

namespace Talven.Procedures.Inspector;

/// <summary>Scene objects waiting to be destroyed; a row drag marks its leftovers and takes them back when reused.</summary>
public static class ObjectCleaner
{
    /// <summary>
    /// Compares by reference, so marking one object twice keeps a single entry.
    /// </summary>
    private static readonly HashSet<EngineObject> ToBeDestroyed = new(ReferenceEqualityComparer.Instance);
    private static readonly object Gate = new();

    static ObjectCleaner() => StaticResets.Register("Procedures.ObjectCleaner", () =>
    {
        lock (Gate) ToBeDestroyed.Clear();
    });

    public static void MarkToBeDestroyed(EngineObject? obj)
    {
        if (obj is null) return;
        lock (Gate) ToBeDestroyed.Add(obj);
    }

    public static void MarkToBeUsed(EngineObject? obj)
    {
        if (obj is null) return;
        lock (Gate) ToBeDestroyed.Remove(obj);
    }

    public static bool IsMarked(EngineObject obj)
    {
        lock (Gate) return ToBeDestroyed.Contains(obj);
    }

    public static void DestroyMarkedObjects()
    {
        EngineObject[] marked;
        lock (Gate)
        {
            // The set is copied and emptied under the lock, and destruction follows outside it; an
            // object marked meanwhile waits for the next call.
            marked = ToBeDestroyed.ToArray();
            ToBeDestroyed.Clear();
        }
        foreach (var obj in marked) EngineObject.Destroy(obj);
    }
}
