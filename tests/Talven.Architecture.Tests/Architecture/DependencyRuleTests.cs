using Mono.Cecil;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Architecture;

/// <summary>The layers point one way: between our assemblies, and between the application's folders.</summary>
public class DependencyRuleTests
{
    // The application's projects; inside each, its namespaces keep the layer order too.
    private static IEnumerable<string> AppAssemblies =>
        LayerRules.AssemblyMayUse.Keys.Where(k => k == "Talven.App" || k.StartsWith("Talven.App.", StringComparison.Ordinal));

    private static List<TypeDependency> AppUses() =>
        AppAssemblies.SelectMany(name => TypeDependencies.Read(Path.Combine(AppContext.BaseDirectory, name + ".dll"))).ToList();

    public static TheoryData<string> OurAssemblies() => new(LayerRules.AssemblyMayUse.Keys);

    [Theory]
    [MemberData(nameof(OurAssemblies))]
    public void Assemblies_reference_only_those_below_them(string name)
    {
        string path = name == "TalvenXR" ? DesktopProgram.Dll() : Path.Combine(AppContext.BaseDirectory, name + ".dll");
        using var assembly = AssemblyDefinition.ReadAssembly(path);
        var problems = LayerRules.ForbiddenAssemblyReferences(name, assembly.MainModule.AssemblyReferences.Select(r => r.Name));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_project_of_src_has_its_place_in_the_assembly_order()
    {
        var src = Path.Combine(DesktopProgram.RepoRoot(), "src");
        var names = Directory.GetFiles(src, "*.csproj", SearchOption.AllDirectories).Select(AssemblyName).ToList();
        Assert.NotEmpty(names);
        Assert.All(names, name => Assert.True(LayerRules.AssemblyMayUse.ContainsKey(name), name + " has no place in the assembly order"));
    }

    private static string AssemblyName(string project) =>
        System.Xml.Linq.XDocument.Load(project).Descendants("AssemblyName").FirstOrDefault()?.Value ?? Path.GetFileNameWithoutExtension(project);

    [Fact]
    public void Application_folders_use_only_the_layers_below_them()
    {
        var problems = LayerRules.UpwardUses(AppUses(), AppAllowedUses.All);
        Assert.True(problems.Count == 0, "upward uses in Talven.App:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void Every_allowed_upward_use_is_still_needed()
    {
        var unused = LayerRules.UnusedAllowances(AppUses(), AppAllowedUses.All);
        Assert.True(unused.Count == 0, "allowed uses nothing needs any more (delete them): " + string.Join(", ", unused));
    }

    [Fact]
    public void A_wrong_reference_in_a_fixture_is_caught_with_its_place()
    {
        // Foundation holding a backend type, and a backend cache reading a call record: both point up.
        var module = FixtureModule(("Talven.Foundation.Util", "Low", "Talven.Backend.Http", "High"),
            ("Talven.Backend.Cache", "CacheThing", "Talven.Backend.Calls", "CallRecord"),
            ("Talven.Backend.Calls", "Caller", "Talven.Backend.Cache", "Cached"));
        var problems = LayerRules.UpwardUses(TypeDependencies.Read(module), AppAllowedUses.All);
        Assert.Equal(2, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("foundation -> backend/http: Talven.Foundation.Util.Low uses Talven.Backend.Http.High (field Held)", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("backend/cache -> backend/calls: Talven.Backend.Cache.CacheThing uses Talven.Backend.Calls.CallRecord", StringComparison.Ordinal));
    }

    [Fact]
    public void A_placed_type_takes_its_placed_layer_at_both_ends_of_a_use()
    {
        // The progress bar is placed with the widgets: a popup may hold it, but it may not hold a space, and the
        // loading types left in their namespace's layer stay above the popups.
        var module = FixtureModule(("Talven.UI.PopupSystem", "Popup", "Talven.Content.Loading", "LoadingBar"),
            ("Talven.UI.PopupSystem", "Dialog", "Talven.Content.Loading", "LoadingQueue"),
            ("Talven.Content.Loading", "LoadingBar", "Talven.Content.Spaces", "ContentSpace"));
        var problems = LayerRules.UpwardUses(TypeDependencies.Read(module), AppAllowedUses.All);
        Assert.Equal(new[]
        {
            "app/widgets -> content/spaces: Talven.Content.Loading.LoadingBar uses Talven.Content.Spaces.ContentSpace (field Held)",
            "ui/PopupSystem -> content/loading: Talven.UI.PopupSystem.Dialog uses Talven.Content.Loading.LoadingQueue (field Held)",
        }, problems);
    }

    [Fact]
    public void Every_placement_names_a_type_of_the_application_and_a_layer()
    {
        // A stale or mistyped placement would otherwise fall silently to a shorter namespace's layer.
        var types = new HashSet<string>();
        foreach (var name in AppAssemblies)
        {
            using var assembly = AssemblyDefinition.ReadAssembly(Path.Combine(AppContext.BaseDirectory, name + ".dll"));
            types.UnionWith(assembly.MainModule.Types.Select(t => t.FullName));
        }
        Assert.All(AppLayers.Placed, p =>
        {
            Assert.True(types.Contains(p.Key), p.Key + " is no type of the application");
            Assert.True(AppLayers.BottomUp.Any(l => l.Namespace == p.Value), p.Key + " is placed in " + p.Value + ", which no layer holds");
        });
    }

    [Fact]
    public void Uses_in_method_bodies_count_and_allowances_are_narrow()
    {
        // typeof(...) in GetHandler is allowed; the same handler named by any other member is not.
        var module = new ModuleDefinitionBuilder("Fixture");
        var handler = module.Type("Talven.Procedures.Runtime", "WaitOperationHandler");
        var op = module.Type("Talven.Common.Procedures", "WaitOperation");
        module.MethodReturningTypeOf(op, "GetHandler", handler);
        module.MethodReturningTypeOf(op, "Other", handler);
        var problems = LayerRules.UpwardUses(TypeDependencies.Read(module.Module), AppAllowedUses.All);
        Assert.Equal(new[] { "procedures/model -> procedures/runtime: Talven.Common.Procedures.WaitOperation uses Talven.Procedures.Runtime.WaitOperationHandler (method Other)" }, problems);
    }

    [Theory]
    [InlineData("Talven.Engine", "Talven.App", true)]
    [InlineData("Talven.Engine", "Raylib-cs", true)]
    [InlineData("Talven.Platform", "Talven.App", true)]
    [InlineData("Talven.App", "Talven.Engine.Raylib", true)]
    [InlineData("Talven.Server", "Talven.Engine", true)]
    [InlineData("Talven.Engine.Raylib", "Raylib-cs", false)]
    [InlineData("TalvenXR", "Talven.Server", false)]
    [InlineData("Talven.Demos", "TalvenXR", true)]
    [InlineData("Talven.Demos", "Talven.Server", true)]
    [InlineData("Talven.Demos", "Raylib-cs", true)]
    [InlineData("Talven.Demos", "Talven.App", false)]
    [InlineData("TalvenXR", "Talven.Demos", false)]
    public void Assembly_rules_catch_upward_references(string assembly, string reference, bool wrong)
    {
        Assert.Equal(wrong, LayerRules.ForbiddenAssemblyReferences(assembly, new[] { "System.Runtime", reference }).Count > 0);
    }

    [Fact]
    public void A_namespace_without_a_layer_is_reported()
    {
        var module = FixtureModule(("Talven.Somewhere", "Stray", "Talven.Foundation.Util", "Base"));
        Assert.Contains(LayerRules.UpwardUses(TypeDependencies.Read(module), AppAllowedUses.All), p => p.StartsWith("namespace Talven.Somewhere", StringComparison.Ordinal));
    }

    /// <summary>A module of (namespace, type) pairs where the first type of each has a field of the second.</summary>
    private static ModuleDefinition FixtureModule(params (string FromNs, string From, string ToNs, string To)[] uses)
    {
        var b = new ModuleDefinitionBuilder("Fixture");
        foreach (var u in uses) b.Field(b.Type(u.FromNs, u.From), "Held", b.Type(u.ToNs, u.To));
        return b.Module;
    }
}
