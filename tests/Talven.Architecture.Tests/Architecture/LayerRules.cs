namespace Talven.Tests.Architecture;

/// <summary>The checks behind the dependency tests, written against plain data so fixtures can feed them.</summary>
public static class LayerRules
{
    /// <summary>Our assemblies from the bottom up, each with the ones of ours it may reference.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> AssemblyMayUse = new Dictionary<string, string[]>
    {
        ["Talven.Engine"] = Array.Empty<string>(),
        ["Talven.Engine.Raylib"] = new[] { "Talven.Engine" },
        ["Talven.Platform"] = new[] { "Talven.Engine" },
        // The application's layers, one project each from the bottom up.
        ["Talven.App.Foundation"] = new[] { "Talven.Engine", "Talven.Platform" },
        ["Talven.App.Backend"] = new[] { "Talven.Engine", "Talven.Platform", "Talven.App.Foundation" },
        ["Talven.App.UIKit"] = new[] { "Talven.Engine", "Talven.Platform", "Talven.App.Foundation", "Talven.App.Backend" },
        ["Talven.App.Content"] = new[] { "Talven.Engine", "Talven.Platform", "Talven.App.Foundation", "Talven.App.Backend", "Talven.App.UIKit" },
        ["Talven.App.Multiplayer"] = new[] { "Talven.Engine", "Talven.Platform", "Talven.App.Foundation", "Talven.App.Backend", "Talven.App.UIKit", "Talven.App.Content" },
        ["Talven.App.Interaction"] = new[] { "Talven.Engine", "Talven.Platform", "Talven.App.Foundation", "Talven.App.Backend", "Talven.App.UIKit", "Talven.App.Content", "Talven.App.Multiplayer" },
        ["Talven.App.Features"] = new[] { "Talven.Engine", "Talven.Platform", "Talven.App.Foundation", "Talven.App.Backend", "Talven.App.UIKit", "Talven.App.Content", "Talven.App.Multiplayer", "Talven.App.Interaction" },
        ["Talven.App.Procedures"] = new[] { "Talven.Engine", "Talven.Platform", "Talven.App.Foundation", "Talven.App.Backend", "Talven.App.UIKit", "Talven.App.Content", "Talven.App.Multiplayer", "Talven.App.Interaction", "Talven.App.Features" },
        ["Talven.App"] = new[] { "Talven.Engine", "Talven.Platform", "Talven.App.Foundation", "Talven.App.Backend", "Talven.App.UIKit", "Talven.App.Content", "Talven.App.Multiplayer", "Talven.App.Interaction", "Talven.App.Features", "Talven.App.Procedures" },
        // The demos and scripted runs stand beside the application, never inside the program that starts them.
        ["Talven.Demos"] = new[] { "Talven.Engine", "Talven.Platform", "Talven.App.Foundation", "Talven.App.Backend", "Talven.App.UIKit", "Talven.App.Content", "Talven.App.Multiplayer", "Talven.App.Interaction", "Talven.App.Features", "Talven.App.Procedures", "Talven.App" },
        // The local services are a peer of the client: HTTP, WebSocket and JSON only.
        ["Talven.Server"] = Array.Empty<string>(),
        ["TalvenXR"] = new[] { "Talven.Engine", "Talven.Engine.Raylib", "Talven.Platform", "Talven.App.Foundation", "Talven.App.Backend", "Talven.App.UIKit", "Talven.App.Content", "Talven.App.Multiplayer", "Talven.App.Interaction", "Talven.App.Features", "Talven.App.Procedures", "Talven.App", "Talven.Demos", "Talven.Server" },
        // The content-processing tool runs beside the program and knows only the engine's importers.
        ["tvq-node-content-processing"] = new[] { "Talven.Engine" },
    };

    /// <summary>Native libraries that only a back end may bind.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> AssemblyMustNotUse = new Dictionary<string, string[]>
    {
        ["Talven.Engine"] = new[] { "Raylib-cs" },
        ["Talven.Platform"] = new[] { "Raylib-cs" },
        ["Talven.App.Foundation"] = new[] { "Raylib-cs" },
        ["Talven.App.Backend"] = new[] { "Raylib-cs" },
        ["Talven.App.UIKit"] = new[] { "Raylib-cs" },
        ["Talven.App.Content"] = new[] { "Raylib-cs" },
        ["Talven.App.Multiplayer"] = new[] { "Raylib-cs" },
        ["Talven.App.Interaction"] = new[] { "Raylib-cs" },
        ["Talven.App.Features"] = new[] { "Raylib-cs" },
        ["Talven.App.Procedures"] = new[] { "Raylib-cs" },
        ["Talven.App"] = new[] { "Raylib-cs" },
        ["Talven.Demos"] = new[] { "Raylib-cs" },
    };

    public static List<string> ForbiddenAssemblyReferences(string assembly, IEnumerable<string> references)
    {
        var problems = new List<string>();
        if (!AssemblyMayUse.TryGetValue(assembly, out var allowed))
        {
            problems.Add($"{assembly} has no place in the assembly order: add it to {nameof(AssemblyMayUse)}");
            return problems;
        }
        var banned = AssemblyMustNotUse.GetValueOrDefault(assembly, Array.Empty<string>());
        foreach (var r in references)
        {
            bool ours = AssemblyMayUse.ContainsKey(r);
            if ((ours && r != assembly && !allowed.Contains(r)) || banned.Contains(r))
                problems.Add($"{assembly} references {r}");
        }
        return problems;
    }

    /// <summary>Every use that points up the application's layers and that no allowed use covers, plus namespaces without a layer.</summary>
    public static List<string> UpwardUses(IEnumerable<TypeDependency> uses, IReadOnlyList<AllowedUse> allowed)
    {
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var d in uses)
        {
            int from = AppLayers.IndexOf(d.From, d.FromNamespace), to = AppLayers.IndexOf(d.To, d.ToNamespace);
            if (from < 0) { problems.Add($"namespace {d.FromNamespace} ({d.From}) has no layer: add its folder to {nameof(AppLayers)}"); continue; }
            if (to < 0) { problems.Add($"namespace {d.ToNamespace} ({d.To}) has no layer: add its folder to {nameof(AppLayers)}"); continue; }
            if (to <= from || allowed.Any(a => a.Covers(d))) continue;
            problems.Add($"{AppLayers.BottomUp[from].Folder} -> {AppLayers.BottomUp[to].Folder}: {d.From} uses {d.To} ({d.Via})");
        }
        return problems.ToList();
    }

    /// <summary>Allowed uses that nothing needs any more (they should be deleted, so they cannot hide a new use).</summary>
    public static List<string> UnusedAllowances(IEnumerable<TypeDependency> uses, IReadOnlyList<AllowedUse> allowed)
    {
        var list = uses.ToList();
        return allowed.Where(a => !list.Any(d => AppLayers.IndexOf(d.To, d.ToNamespace) > AppLayers.IndexOf(d.From, d.FromNamespace) && a.Covers(d)))
            .Select(a => a.Name).ToList();
    }
}
