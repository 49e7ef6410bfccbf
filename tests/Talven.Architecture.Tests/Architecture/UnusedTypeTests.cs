/*
 * Loads the built assemblies of the solution with Cecil and checks that the types of src which
 * nothing uses are exactly those listed in KeptTypes. SolutionModules supplies two lists: the src
 * modules, whose types are judged, and the modules of the whole solution, whose uses count. The
 * solution must be built beforehand, in the same configuration as these tests. The other tests
 * build tiny modules with ModuleDefinitionBuilder to pin down what counts as a use and which types
 * KeptTypes.FoundByReflection recognises.
 */
using System.Xml.Linq;
using Mono.Cecil;
using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Architecture;

/// <summary>No type of src is left that nothing uses, apart from those kept on purpose.</summary>
public class UnusedTypeTests
{
    [Fact]
    public void Every_type_of_src_is_used_or_kept_on_purpose()
    {
        var (src, all) = SolutionModules();
        try
        {
            var unused = UnusedTypes.Find(src, all, KeptTypes.FoundByReflection);
            var stray = unused.Where(t => !KeptTypes.All.ContainsKey(t)).ToList();
            Assert.True(stray.Count == 0, "types nothing uses (delete them, or keep them in KeptTypes with the reason):\n" + string.Join("\n", stray));
            // The list is checked the other way as well: an entry left behind after its type came
            // into use would hide that type if it later fell out of use again.
            var needless = KeptTypes.All.Keys.Where(t => !unused.Contains(t)).ToList();
            Assert.True(needless.Count == 0, "kept types that are used or gone (take them out of KeptTypes): " + string.Join(", ", needless));
        }
        finally
        {
            // The src list holds the same module objects as the full list, so this releases both.
            // It waits until the search is over because Cecil reads method bodies from the open
            // file on demand.
            foreach (var m in all) m.Dispose();
        }
    }

    // The built assembly of every project of the solution; those of src declare the types looked at.
    private static (List<ModuleDefinition> Src, List<ModuleDefinition> All) SolutionModules()
    {
        string root = DesktopProgram.RepoRoot();
        // The test's own output folder tells which configuration is running, so the assemblies
        // examined come from the same kind of build; a path without a Release folder counts as
        // Debug.
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var src = new List<ModuleDefinition>();
        var all = new List<ModuleDefinition>();
        foreach (var project in XDocument.Load(Path.Combine(root, "TalvenXR.slnx")).Descendants("Project").Select(p => p.Attribute("Path")!.Value))
        {
            string file = Path.Combine(root, project);
            // A project without an AssemblyName element builds under its file name, so that is the
            // fallback.
            string name = XDocument.Load(file).Descendants("AssemblyName").FirstOrDefault()?.Value ?? Path.GetFileNameWithoutExtension(file);
            string dll = Path.Combine(Path.GetDirectoryName(file)!, "bin", config, "net10.0", name + ".dll");
            Assert.True(File.Exists(dll), dll + " is missing: build the solution first");
            // Attribute arguments of enum types are read through the assemblies beside the project's own.
            var resolver = new DefaultAssemblyResolver();
            resolver.AddSearchDirectory(Path.GetDirectoryName(dll)!);
            var module = ModuleDefinition.ReadModule(dll, new ReaderParameters { AssemblyResolver = resolver });
            all.Add(module);
            if (project.StartsWith("src/", StringComparison.Ordinal)) src.Add(module);
        }
        return (src, all);
    }

    [Fact]
    public void A_type_used_only_by_itself_or_its_nested_types_is_unused()
    {
        var b = new ModuleDefinitionBuilder("Fixture");
        var lonely = b.Type("Talven.Fixture", "Lonely");
        // A nested type has no namespace of its own and hangs on its declaring type, so it is made
        // by hand rather than through the builder, which adds top-level types.
        var inner = new TypeDefinition("", "Inner", TypeAttributes.NestedPublic | TypeAttributes.Class, b.Module.TypeSystem.Object);
        lonely.NestedTypes.Add(inner);
        b.Field(inner, "Back", lonely);
        b.MethodReturningTypeOf(lonely, "Self", lonely);
        var used = b.Type("Talven.Fixture", "UsedInBody");
        b.MethodReturningTypeOf(b.Type("Talven.Fixture", "User"), "Get", used);
        // Lonely is named only by its own method and by Inner, which count as itself. User is
        // reported because nothing names it, yet UsedInBody is not, although its one user is
        // itself unused: the check looks at direct uses, not at reachability.
        Assert.Equal(new[] { "Talven.Fixture.Lonely", "Talven.Fixture.User" }, UnusedTypes.Find([b.Module], [b.Module]));
    }

    [Fact]
    public void A_use_from_another_assembly_counts()
    {
        var lower = new ModuleDefinitionBuilder("Lower");
        var shared = lower.Type("Talven.Fixture", "Shared");
        lower.Type("Talven.Fixture", "Orphan");
        var upper = new ModuleDefinitionBuilder("Upper");
        // Importing turns Shared into a reference that points at the Lower assembly, as a compiled
        // project reference would. Holder is unused too, but Upper is not among the judged
        // modules, so only Orphan is expected.
        upper.Field(upper.Type("Talven.Fixture.Upper", "Holder"), "Held", upper.Module.ImportReference(shared));
        Assert.Equal(new[] { "Talven.Fixture.Orphan" }, UnusedTypes.Find([lower.Module], [lower.Module, upper.Module]));
    }

    /// <summary>
    /// The last row is the control: a class with none of the marks must not be recognised, or the
    /// rule would excuse everything.
    /// </summary>
    public static TheoryData<string, bool> ReflectionCases() => new()
    {
        { "migration", true },
        { "design-time factory", true },
        { "state holder", true },
        { "procedure model class", true },
        { "plain class", false },
    };

    [Theory]
    [MemberData(nameof(ReflectionCases))]
    public void Types_that_are_found_by_reflection_are_not_reported(string kind, bool found)
    {
        var b = new ModuleDefinitionBuilder("Fixture");
        // The procedure model class gets no attribute, interface or special base below, so its
        // namespace and name are all it can be recognised by.
        var type = kind == "procedure model class" ? b.Type("Talven.Common.Procedures", "SomeAction") : b.Type("Talven.Fixture", "Candidate");
        switch (kind)
        {
            case "migration":
                var attribute = b.Type("Microsoft.EntityFrameworkCore.Infrastructure", "DbContextAttribute");
                // Metadata ties an attribute to a constructor rather than to a type, so the
                // fixture's attribute needs one before it can be applied.
                var ctor = new MethodDefinition(".ctor", MethodAttributes.Public | MethodAttributes.SpecialName | MethodAttributes.RTSpecialName, b.Module.TypeSystem.Void);
                attribute.Methods.Add(ctor);
                type.CustomAttributes.Add(new CustomAttribute(ctor));
                break;
            case "design-time factory":
                var factory = b.Type("Microsoft.EntityFrameworkCore.Design", "IDesignTimeDbContextFactory`1");
                factory.GenericParameters.Add(new GenericParameter("T", factory));
                // The class implements the factory closed over Context, so the interface must be
                // recognised through its generic instance, not as a plain type.
                var closed = new GenericInstanceType(factory);
                closed.GenericArguments.Add(b.Type("Talven.Fixture", "Context"));
                type.Interfaces.Add(new InterfaceImplementation(closed));
                break;
            case "state holder":
                // Through a generic base in between, as the holders derive.
                var holderBase = b.Type("Talven.Foundation.State", "StateHolderBase");
                var generic = b.Type("Talven.Foundation.State", "StateHolder`1");
                generic.GenericParameters.Add(new GenericParameter("T", generic));
                generic.BaseType = holderBase;
                var instance = new GenericInstanceType(generic);
                // The candidate is its own type argument, giving the chain Candidate, StateHolder
                // of Candidate, StateHolderBase.
                instance.GenericArguments.Add(type);
                type.BaseType = instance;
                break;
        }
        Assert.Equal(found, KeptTypes.FoundByReflection(type));
    }
}
