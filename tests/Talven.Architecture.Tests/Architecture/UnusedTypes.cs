using Mono.Cecil;

namespace Talven.Tests.Architecture;

/// <summary>
/// Finds the top-level types no other type names: across every assembly given (a type its own nested
/// types name is still unused), from declarations, attributes and method bodies alike.
/// </summary>
public static class UnusedTypes
{
    /// <summary>
    /// The full names of the types of <paramref name="declaring"/> that no type of <paramref name="users"/> but
    /// they name, leaving out the entry points and the types <paramref name="foundByReflection"/> picks.
    /// </summary>
    public static List<string> Find(IEnumerable<ModuleDefinition> declaring, IEnumerable<ModuleDefinition> users, Func<TypeDefinition, bool>? foundByReflection = null)
    {
        var used = new HashSet<(string Assembly, string Type)>();
        foreach (var module in users)
        {
            string assembly = module.Assembly.Name.Name;
            TypeDependencies.WalkAttributes(module.Assembly, (to, _) => Add(used, to, assembly, null));
            TypeDependencies.WalkAttributes(module, (to, _) => Add(used, to, assembly, null));
            foreach (var type in module.GetTypes())
            {
                string from = TypeDependencies.Outermost(type).FullName;
                TypeDependencies.Walk(type, (to, _) => Add(used, to, assembly, from));
            }
        }
        var unused = new List<string>();
        foreach (var module in declaring)
        {
            string assembly = module.Assembly.Name.Name;
            var entry = module.EntryPoint is { } main ? TypeDependencies.Outermost(main.DeclaringType).FullName : null;
            foreach (var type in module.Types)
            {
                if (type.Name.StartsWith('<') || type.FullName == entry || foundByReflection?.Invoke(type) == true) continue;
                if (!used.Contains((assembly, type.FullName))) unused.Add(type.FullName);
            }
        }
        unused.Sort(StringComparer.Ordinal);
        return unused;
    }

    private static void Add(HashSet<(string, string)> used, TypeReference to, string fromAssembly, string? fromType)
    {
        string? assembly = to.Scope switch
        {
            ModuleDefinition m => m.Assembly.Name.Name,
            AssemblyNameReference r => r.Name,
            _ => null,
        };
        if (assembly is null) return;
        string type = TypeDependencies.Outermost(to).FullName;
        if (assembly == fromAssembly && type == fromType) return;
        used.Add((assembly, type));
    }
}
