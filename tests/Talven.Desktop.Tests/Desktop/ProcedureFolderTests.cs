using Talven.Demos.ProcedureRuns;

namespace Talven.Tests.Desktop;

/// <summary>Where `--procedure FOLDER` may put the demo procedure, and what it refuses.</summary>
public sealed class ProcedureFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("talven-procedure-folder-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    [InlineData("new")]      // does not exist yet; made in a folder that does
    [InlineData("empty")]    // exists and holds nothing
    public void TheDemoGoesOnlyIntoANewOrEmptyFolder(string name)
    {
        string folder = Path.Combine(_root, name);
        if (name == "empty") Directory.CreateDirectory(folder);
        Assert.Null(ProcedureScene.FindDocument(folder));
        Assert.Equal(name == "empty", Directory.Exists(folder)); // nothing is made before the download
    }

    [Fact]
    public void AFolderWithAProcedureShowsIt()
    {
        File.WriteAllText(Path.Combine(_root, "notes.txt"), "kept");
        File.WriteAllText(Path.Combine(_root, "b.tvqp"), "{}");
        File.WriteAllText(Path.Combine(_root, "a.tvqp"), "{}");
        Assert.Equal(Path.Combine(_root, "a.tvqp"), ProcedureScene.FindDocument(_root));
    }

    [Fact]
    public void AFolderWithAStoppedDownloadIsEmptiedOfItAndFetchedAgain()
    {
        string folder = Path.Combine(_root, "stopped");
        Directory.CreateDirectory(Path.Combine(folder, Talven.Procedures.Files.ProcedureMenuUtils.PartialDownloadFolder, "data"));
        File.WriteAllText(Path.Combine(folder, Talven.Procedures.Files.ProcedureMenuUtils.PartialDownloadFolder, "demo.tvqp"), "{}");
        Directory.CreateDirectory(Path.Combine(folder, "data", "en_us"));

        Assert.Null(ProcedureScene.FindDocument(folder));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder));
    }

    [Theory]
    [InlineData("other files", "holds other files but no procedure")]
    [InlineData("a file", "is a file, not a folder")]
    [InlineData("missing parent", "does not exist, nor does the folder it would be made in")]
    public void AnythingElseIsRefusedAndLeftAsItWas(string kind, string reason)
    {
        string folder = Path.Combine(_root, "target");
        switch (kind)
        {
            case "other files":
                Directory.CreateDirectory(folder);
                File.WriteAllText(Path.Combine(folder, "report.docx"), "mine");
                break;
            case "a file":
                File.WriteAllText(folder, "mine");
                break;
            default:
                folder = Path.Combine(_root, "no", "such", "place");
                break;
        }
        var e = Assert.Throws<InvalidOperationException>(() => ProcedureScene.FindDocument(folder));
        Assert.Contains(reason, e.Message);
        Assert.False(Directory.Exists(Path.Combine(_root, "no")));
        if (kind == "other files") Assert.Single(Directory.GetFiles(folder));
    }

    [Theory]
    [InlineData("Pump check.tvqp|Demo procedure.tvqp", "Demo procedure.tvqp")] // the user's newer procedure comes first
    [InlineData("Demo procedure (shared).tvqp|Demo procedure.tvqp", "Demo procedure.tvqp")]
    [InlineData("Pump check.tvqp|demo procedure.tvqp", null)]
    [InlineData("", null)]
    public void TheDemoIsTheSeededDemoProcedureWhateverElseIsPublished(string names, string? expected)
    {
        var records = names.Split('|', StringSplitOptions.RemoveEmptyEntries)
            .Select((name, i) => new Talven.Backend.Records.BackendFileInfo { id = "f" + i, originalFileName = name }).ToList();
        Assert.Equal(expected, ProcedureScene.DemoRecord(records)?.originalFileName);
    }
}
