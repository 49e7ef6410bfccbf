using Talven.Backend.Calls;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Player;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Procedures.Files;

public class LanguageUploadTests : RuntimeTestBase
{
    private readonly string _folder = FileFixture.NewScratchFolder();

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>A store whose second upload fails; it keeps what it was given, and whether each file was there to read.</summary>
    private sealed class FlakyStore : IProcedureLanguageFiles
    {
        public readonly List<string> Uploaded = new();
        public readonly List<(string Path, bool Existed)> Files = new();

        public Task<(string? Path, TalvenHttpError? Error)> DownloadLanguageFile(string procedureId, string languageCode, CancellationToken token) =>
            Task.FromResult<(string?, TalvenHttpError?)>((null, new TalvenHttpError(404, "none", false)));

        public Task<bool> UploadLanguageFile(string procedureId, string languageCode, string filePath, Action<FileUpload.UploadStatus, float>? progress,
            CancellationToken token)
        {
            lock (Uploaded)
            {
                Uploaded.Add(languageCode);
                Files.Add((filePath, File.Exists(filePath)));
            }
            bool ok = Uploaded.Count != 2;
            progress?.Invoke(FileUpload.UploadStatus.Complete, 1f);
            return Task.FromResult(ok);
        }
    }

    [Fact]
    public void Every_bundle_is_built_and_one_failed_upload_fails_the_whole_save()
    {
        string procedureFolder = Path.Combine(_folder, "proc");
        foreach (var bundle in new[] { "common", "de_de", "en_us" })
            FileFixture.Touch(Path.Combine(procedureFolder, "data", bundle), "Images/a.png");
        var manager = new ProcedureManagerState();
        manager.Publish(true);
        manager.ProcedureMode.Set(ProcedureManagerState.Mode.Edit);
        var so = new SceneObject("Viewer");
        var viewer = so.AddComponent<ProcedureViewer>();
        viewer.procedurePlayer = so.AddComponent<ProcedurePlayer>();
        viewer.procedurePlayer.CurrentProcedure = new Procedure { ID = "p1" };
        var store = new FlakyStore();
        viewer.LanguageFiles = store;
        viewer.State.ProcedureViewer.Set(viewer);
        viewer.State.EditorProcedureFolder.Set(procedureFolder);
        using var loader = new LocalizedLoader(viewer.State, Path.Combine(_folder, "cache"));

        string? result = Host.Wait(loader.SaveAllLanguageFiles(null));

        Assert.Equal("Failed to upload language bundles", result);
        Assert.Equal(3, store.Uploaded.Count);
        Assert.Equal(new[] { "1/3", "2/3", "3/3" },
            Texts.Where(t => t.StartsWith("[LocalizedLoader] Built langzip file (")).Select(t => t.Substring(38, 3)));
        Assert.Contains("[LocalizedLoader] Error uploading some of the language bundles", Texts);
        // Each archive was whole while it was uploaded, and none is left in the temporary folder after the save.
        Assert.All(store.Files, f => Assert.True(f.Existed, f.Path + " was not there to upload"));
        Assert.All(store.Files, f => Assert.False(Directory.Exists(Path.GetDirectoryName(f.Path)), Path.GetDirectoryName(f.Path) + " was left behind"));
    }

    [Fact]
    public void Flags_are_found_by_their_locale_name()
    {
        var so = new SceneObject("Flags");
        so.SetActive(false);
        var library = so.AddComponent<LocalizedFlagLibrary>();
        var flag = new Texture2D(2, 2) { Name = "de_de" };
        library._localizedFlags.Add(flag);
        so.SetActive(true);

        Assert.Same(flag, library.TryGetFlag("de_de"));
        Assert.Null(library.TryGetFlag("DE_DE"));
        Assert.Null(library.TryGetFlag(null));
    }
}
