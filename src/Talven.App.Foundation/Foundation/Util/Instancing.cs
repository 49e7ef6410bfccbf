/*
 * Finds a component by walking the roots of the loaded scenes in order, then remembers the first
 * match in Lookup by requested type.
 */
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>Cached lookup of the one scene component of a type (or interface), searched again once destroyed.</summary>
public static class Instancing
{
    public static readonly Dictionary<Type, object?> Lookup = new();

    static Instancing() => StaticResets.Register("Util.Instancing", () => Lookup.Clear());

    public static T? Find<T>() where T : class
    {
        if (Lookup.TryGetValue(typeof(T), out var cached))
        {
            // A cached entry that fails this test falls through to a new search.
            if (cached is Component c && c && c.SceneObject) return (T)cached;
        }
        else
        {
            // A null entry does not stop later searches; a failed lookup is repeated on each call.
            Lookup[typeof(T)] = null;
        }
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.GetRootObjects())
            {
                // Inactive objects are searched too.
                var found = root.GetComponentsInChildren<T>(true);
                if (found.Count == 0) continue;
                Lookup[typeof(T)] = found[0];
                return found[0];
            }
        }
        return null;
    }
}
