/*
 * Checks how ProcedureFileUtils carries data between a procedure, its backend record and files on
 * disk. The first two tests work in memory: one copies procedure values into a record's metadata,
 * the other gives a procedure default placement bounds. The next two upload a content file and
 * fetch it to a temporary path, once to the end and once cancelled through the popup. The last one
 * saves speech dictionaries and looks at what a successful and a failed save leave in the folder.
 */
using System.Numerics;
using Talven.Assets;
using Talven.Backend.Http;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.Serialization;
using Talven.Procedures.Files;
using Talven.Tests.Server;

namespace Talven.Tests.Procedures.Files;

/// <summary>Metadata taken from the procedure, the default bounds, the import download and the speech dictionary's whole-file save.</summary>
public class ProcedureFileInfoTests : ProcedureBackendTestBase
{
    public ProcedureFileInfoTests(ServerFixture fx) : base(fx)
    {
    }

    [Fact]
    public void The_record_takes_memory_bounds_size_title_and_the_individual_estimates_choice()
    {
        var record = new BackendFileInfo();
        // The title and the doubled "A" are there beforehand to show what an update keeps and what
        // it tidies.
        record.MetaData = new CustomMetaData { Title = "Old", UploadChoices = new List<string> { "A", "A", "B" } };
        var procedure = new Procedure
        {
            MemoryUsagePeak = 1234,
            AutoBounds = new Bounds(new Vector3(5, 5, 5), new Vector3(1, 2, 3)),
            HasIndividualMemoryEstimates = true,
        };

        // The procedure has no title yet, so "Old" survives. The bounds keep their size (1, 2, 3)
        // but their centre moves from (5, 5, 5) to zero, and the choices lose the duplicate before
        // the new one is appended.
        var meta = ProcedureFileUtils.UpdateFileInfoWithProcedureData(record, procedure)!.MetaData;

        Assert.Equal(1234, meta.MemoryUsage);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1, 2, 3)), meta.ModelMetaData!.Bounds);
        Assert.Equal("Old", meta.Title);
        Assert.Equal(new[] { "A", "B", CustomMetaData.UploadChoice_IndividualMemUsages }, meta.UploadChoices);

        // The second update of the same record shows that the fields differ: a title overwrites,
        // null bounds clear the earlier ones, but a false estimates flag does not take the choice
        // away again.
        procedure.Title = "Pump service";
        procedure.AutoBounds = null;
        procedure.HasIndividualMemoryEstimates = false;
        meta = ProcedureFileUtils.UpdateFileInfoWithProcedureData(record, procedure)!.MetaData;
        Assert.Equal("Pump service", meta.Title);
        Assert.Null(meta.ModelMetaData!.Bounds);
        Assert.Contains(CustomMetaData.UploadChoice_IndividualMemUsages, meta.UploadChoices!);
        Assert.Null(ProcedureFileUtils.UpdateFileInfoWithProcedureData(record, null));
    }

    [Fact]
    public void A_procedure_without_bounds_gets_a_metre_cube_on_the_floor_once()
    {
        var player = new SceneObject("Player").AddComponent<Talven.Procedures.Player.ProcedurePlayer>();
        player.CurrentProcedure = new Procedure();

        Assert.True(ProcedureFileUtils.UpdateProcedureInfoIfNeeded(player, null));
        // With its centre at height 0.5 and an edge of 1, the cube spans heights 0 to 1 and so
        // stands on the floor.
        Assert.Equal(new Bounds(new Vector3(0, 0.5f, 0), Vector3.One), player.CurrentProcedure.PlacementBounds);
        // The bounds now exist, so nothing changes and the result is false. A null player also
        // gives false.
        Assert.False(ProcedureFileUtils.UpdateProcedureInfoIfNeeded(player, null));
        Assert.False(ProcedureFileUtils.UpdateProcedureInfoIfNeeded(null, new Procedure()));
    }

    [Fact]
    public void A_content_file_is_copied_to_a_fresh_temporary_path_with_its_extension()
    {
        var record = UploadFile("valve.glb", new byte[] { 1, 2, 3, 4 });

        var (path, error) = Call(() => ProcedureFileUtils.DownloadContentFileToTemp(record));

        Assert.Null(error);
        Assert.Equal(".glb", Path.GetExtension(path));
        Assert.StartsWith(ProcedureContentUtility.TempDeletedFileFolder!, path);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, File.ReadAllBytes(path!));

        // An unknown id is reported through the error half of the result, with a null path, and
        // not by an exception.
        var (missing, missingError) = Call(() => ProcedureFileUtils.DownloadContentFileToTemp(new BackendFileInfo { id = "nope", fileExtension = "glb" }));
        Assert.Null(missing);
        Assert.NotNull(missingError);
    }

    [Fact]
    public void Closing_the_download_popup_gives_up_the_import_with_an_error()
    {
        var record = UploadFile("pump.glb", new byte[] { 5, 6, 7 });
        // The manager has to exist before the download starts, because the test closes the popup
        // through it.
        var popups = PopupAssets.CreateManager();

        var (path, error) = Call(() =>
        {
            // The task is deliberately not awaited here: the popup is closed while the download is
            // pending, and Call then waits for the outcome. Single requires that exactly one popup
            // is already open when the method hands back its task.
            var download = ProcedureFileUtils.DownloadContentFileToTemp(record);
            popups.PopupCanvas!.ActivePopups.Single().ClosePopup();
            return download;
        });

        Assert.Null(path);
        Assert.Equal(TalvenErrorStatus.Cancelled, error!.StatusCode);
    }

    [Fact]
    public void Saving_a_dictionary_replaces_the_file_whole_and_a_failed_save_leaves_no_temporary_file()
    {
        string path = Path.Combine(Folder, "speech.tvqv");
        ProcedureFileUtils.SaveSpeechDictionary(path, new Dictionary<string, string> { ["a"] = "one" });
        // The second dictionary lacks "a", and reading must not bring it back: a save replaces the
        // content and does not merge.
        ProcedureFileUtils.SaveSpeechDictionary(path, new Dictionary<string, string> { ["b"] = "two" });
        Assert.Equal(new Dictionary<string, string> { ["b"] = "two" }, ProcedureFileUtils.ReadSpeechDictionary(path));

        // A folder at the target path makes the save fail at a point where a temporary file could
        // be left behind.
        string folderInTheWay = Path.Combine(Folder, "taken.tvqv");
        Directory.CreateDirectory(folderInTheWay);
        Assert.ThrowsAny<IOException>(() => ProcedureFileUtils.SaveSpeechDictionary(folderInTheWay, new Dictionary<string, string> { ["c"] = "3" }));
        // The listing must hold just the saved file and the blocking folder, so nothing else may
        // be put into Folder in this test.
        Assert.Equal(new[] { path, folderInTheWay }.Order(), Directory.GetFileSystemEntries(Folder).Order());
    }
}
