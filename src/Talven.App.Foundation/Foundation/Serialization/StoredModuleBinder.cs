using Newtonsoft.Json.Serialization;

namespace Talven.Foundation.Serialization;

/// <summary>
/// Writes "$type" names as they were when the application was one assembly: each of the application's projects is
/// named "Talven.App", so stored files and messages keep the names they always carried. Reading never looks at the
/// assembly (the readers bind by type name through an allow-list).
/// </summary>
public sealed class StoredModuleBinder : DefaultSerializationBinder
{
    public const string StoredModule = "Talven.App";

    public static readonly StoredModuleBinder Instance = new();

    public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        base.BindToName(serializedType, out assemblyName, out typeName);
        if (IsAppModule(assemblyName)) assemblyName = StoredModule;
        // A generic type names its arguments' assemblies inside its own name.
        if (typeName is not null && typeName.Contains(", " + StoredModule + ".", StringComparison.Ordinal))
            typeName = RenameArguments(typeName);
    }

    // The binder is handed the assembly's full name ("Talven.App.Content, Version=..."); the writer drops the details.
    private static bool IsAppModule(string? assemblyName)
    {
        if (assemblyName is null) return false;
        int comma = assemblyName.IndexOf(',');
        var name = comma < 0 ? assemblyName : assemblyName[..comma];
        return name == StoredModule || name.StartsWith(StoredModule + ".", StringComparison.Ordinal);
    }

    private static string RenameArguments(string typeName)
    {
        var text = new System.Text.StringBuilder(typeName.Length);
        int at = 0;
        string marker = ", " + StoredModule + ".";
        for (int found; (found = typeName.IndexOf(marker, at, StringComparison.Ordinal)) >= 0;)
        {
            // ", Talven.App.Content, Version=..." or ", Talven.App.Content]]": the project's name runs to the next ',' or ']'.
            int end = typeName.IndexOfAny(new[] { ',', ']' }, found + marker.Length);
            if (end < 0) end = typeName.Length;
            text.Append(typeName, at, found - at).Append(", ").Append(StoredModule);
            at = end;
        }
        return text.Append(typeName, at, typeName.Length - at).ToString();
    }
}
