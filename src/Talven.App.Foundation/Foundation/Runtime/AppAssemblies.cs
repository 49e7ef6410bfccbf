using System.Reflection;

namespace Talven.Foundation.Runtime;

/// <summary>
/// The application's assemblies for scans by type: the application is several projects, and an assembly that no code
/// has touched yet is not loaded, so a scan of the loaded ones alone would miss its types.
/// </summary>
public static class AppAssemblies
{
    private const string OurPrefix = "Talven";

    /// <summary>Every loaded assembly of ours and every one of ours they reference, loaded if need be.</summary>
    public static List<Assembly> All()
    {
        var found = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>();
        foreach (var loaded in AppDomain.CurrentDomain.GetAssemblies())
            if (!loaded.IsDynamic && IsOurs(loaded.GetName()) && found.TryAdd(loaded.GetName().Name!, loaded)) pending.Enqueue(loaded);
        while (pending.Count > 0)
            foreach (var name in pending.Dequeue().GetReferencedAssemblies())
            {
                if (!IsOurs(name) || found.ContainsKey(name.Name!)) continue;
                Assembly referenced;
                try { referenced = Assembly.Load(name); }
                catch (IOException) { continue; }
                if (found.TryAdd(name.Name!, referenced)) pending.Enqueue(referenced);
            }
        return found.Values.ToList();
    }

    /// <summary>The assembly of <paramref name="type"/> and those of ours that reference it: where its subclasses can be.</summary>
    public static List<Assembly> Seeing(Type type)
    {
        var home = type.Assembly;
        string homeName = home.GetName().Name!;
        return All().Where(a => a == home || a.GetReferencedAssemblies().Any(r => r.Name == homeName)).ToList();
    }

    /// <summary>The types of an assembly that could be loaded.</summary>
    public static Type[] TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null).ToArray()!; }
    }

    private static bool IsOurs(AssemblyName name) =>
        name.Name is { } n && (n == OurPrefix || n.StartsWith(OurPrefix + ".", StringComparison.Ordinal) || n == "TalvenXR");
}
