using Talven.Tests.Engine.Desktop;

namespace Talven.Tests.Architecture;

/// <summary>The tree shows the code: each file sits in the folder its namespace names.</summary>
public class FolderRuleTests
{
    public static TheoryData<string> SourceProjects()
    {
        var src = Path.Combine(DesktopProgram.RepoRoot(), "src");
        return new(Directory.GetFiles(src, "*.csproj", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(src, p)));
    }

    [Theory]
    [MemberData(nameof(SourceProjects))]
    public void Every_file_sits_in_the_folder_of_its_namespace(string project)
    {
        string path = Path.Combine(DesktopProgram.RepoRoot(), "src", project), dir = Path.GetDirectoryName(path)!;
        var root = FolderRules.RootNamespaceElement().Match(File.ReadAllText(path));
        string rootNamespace = root.Success ? root.Groups[1].Value : Path.GetFileNameWithoutExtension(path);
        var problems = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(dir, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            var ns = FolderRules.NamespaceDeclaration().Match(File.ReadAllText(file));
            string folder = rel.Contains('/') ? rel[..rel.LastIndexOf('/')] : "";
            var problem = FolderRules.Problem(folder, ns.Success ? ns.Groups[1].Value : null, rootNamespace);
            if (problem is not null) problems.Add(rel + ": " + problem);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData("Procedures/Player", "Talven.Procedures.Player", null)]
    [InlineData("Procedures/Editor/Fields", "Talven.Procedures.Editor", null)]
    [InlineData("Modules.RemoteVideoSystem", "Modules.RemoteVideoSystem", null)]
    [InlineData("", "Talven", null)]
    [InlineData("Procedures", "Talven.Procedures.Player", "declares Talven.Procedures.Player, so it belongs in Procedures/Player/")]
    [InlineData("Content/Viewers/Model", "Talven.Content.Viewer", "declares Talven.Content.Viewer, so it belongs in Content/Viewer/")]
    [InlineData("procedures/player", "Talven.Procedures.Player", "folder \"procedures\" is not PascalCase")]
    [InlineData("Procedures/editor_views", "Talven.Procedures", "folder \"editor_views\" is not PascalCase")]
    [InlineData("Ui", null, "declares no namespace")]
    [InlineData("", null, null)]
    public void A_file_out_of_its_namespace_folder_is_named_with_where_it_belongs(string folder, string? ns, string? problem)
    {
        Assert.Equal(problem, FolderRules.Problem(folder, ns, "Talven"));
    }
}
