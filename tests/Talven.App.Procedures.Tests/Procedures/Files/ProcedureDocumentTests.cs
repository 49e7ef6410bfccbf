/*
 * Checks ProcedureFileUtils on real files: saving a document with its metadata, loading it back,
 * finding its thumbnail, filling in a missing id and building language tags. Each test works in
 * its own scratch folder, so listing that folder also shows whether a save left anything behind.
 * Failed saves are expected as a returned error, while loading a missing file throws.
 */
using System.Text;
using Talven.Backend.Http;
using Talven.Common.Procedures;
using Talven.ContentProcessingModule.ContentMetadata;
using Talven.Procedures.Files;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Files;

public class ProcedureDocumentTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly string _folder = FileFixture.NewScratchFolder();
    // The saves here need not wait for the file system to settle.
    private const int Settle = 1;

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public async Task Save_writes_the_document_and_metadata_and_loads_back()
    {
        var procedure = new Procedure { ID = "p-1", Title = "Pump ä" };
        string path = Path.Combine(_folder, "pump.tvqp");
        DateTime? reported = null;

        // The callback receives the file's write time after the save, the same value that
        // LoadProcedure returns later.
        var (ok, error) = await ProcedureFileUtils.SaveProcedureAsync(procedure, new ProcedureMetadata { TotalSteps = 3 }, path, t => reported = t, Settle);

        Assert.True(ok);
        Assert.Null(error);
        byte[] written = File.ReadAllBytes(path);
        // The file holds exactly the serializer's bytes, without a UTF-8 byte order mark. The "ä"
        // in the title shows that text outside ASCII survives the round trip.
        Assert.Equal(ProcedureFileUtils.SerializeFileProcedure(procedure), written);
        Assert.False(written.AsSpan().StartsWith(Encoding.UTF8.Preamble));
        Assert.True(File.Exists(Path.Combine(_folder, "pump.metadata")));
        Assert.Equal(File.GetLastWriteTime(path), reported);
        // The complete listing proves that no temporary file remains. It is sorted because
        // GetFiles promises no order.
        Assert.Equal(new[] { "pump.metadata", "pump.tvqp" }, Directory.GetFiles(_folder).Select(Path.GetFileName).Order());

        var (loaded, loadError, time) = await ProcedureFileUtils.LoadProcedure(path);
        Assert.Null(loadError);
        Assert.Equal("Pump ä", loaded!.Title);
        Assert.Equal(File.GetLastWriteTime(path), time);
    }

    [Fact]
    public async Task A_save_that_cannot_move_into_place_reports_a_conflict_and_leaves_no_temporary_file()
    {
        // A folder in the document's place: the bytes are written beside it, the move fails.
        string blocked = Path.Combine(_folder, "sub");
        // The folder takes the name the finished file would need. GetFiles skips folders, so the
        // check for an empty result below sees only leftover files.
        Directory.CreateDirectory(blocked);
        var (ok, error) = await ProcedureFileUtils.SaveProcedureAsync(new Procedure { ID = "x" }, null, blocked, null, Settle);

        Assert.False(ok);
        Assert.Equal(TalvenErrorStatus.Conflict, error!.StatusCode);
        Assert.StartsWith("Could not save " + blocked + ":", error.ErrorText);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public async Task Nothing_to_save_is_not_found_and_writes_nothing()
    {
        // A null procedure is turned down before anything is written. The listing covers folders
        // as well as files, so not even a directory may appear.
        var (ok, error) = await ProcedureFileUtils.SaveProcedureAsync(null, null, Path.Combine(_folder, "a.tvqp"), null, Settle);
        Assert.False(ok);
        Assert.Equal(TalvenErrorStatus.NotFound, error!.StatusCode);
        Assert.Equal("No procedure to save", error.ErrorText);
        Assert.Empty(Directory.GetFileSystemEntries(_folder));
    }

    [Fact]
    public async Task Loading_a_missing_document_faults_and_garbage_reads_as_null()
    {
        // A missing file and an unreadable one differ for the caller: the first throws, the second
        // completes with a null procedure. Null input to the deserializer also gives null.
        await Assert.ThrowsAsync<FileNotFoundException>(() => ProcedureFileUtils.LoadProcedure(Path.Combine(_folder, "none.tvqp")));
        string bad = FileFixture.Touch(_folder, "bad.tvqp", "{ not json");
        Assert.Null((await ProcedureFileUtils.LoadProcedure(bad)).Procedure);
        Assert.Null(ProcedureFileUtils.DeserializeProcedure(null));
    }

    /// <summary>
    /// The name must be exactly "thumbnail" apart from case, so thumbnail_old.jpg does not count,
    /// and a .gif is ignored even when nothing else is there.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Thumbnail.PNG", "thumbnail.gif", "thumbnail_old.jpg" }, "Thumbnail.PNG")]
    [InlineData(new[] { "thumbnail.gif", "thumbnail_old.jpg" }, null)]
    [InlineData(new[] { "THUMBNAIL.jpg" }, "THUMBNAIL.jpg")]
    public void The_thumbnail_is_any_case_jpg_or_png(string[] files, string? expected)
    {
        // Each file contains its own name, so the returned bytes tell which one was picked. The
        // document p.tvqp is never created; only its folder matters.
        foreach (string f in files) FileFixture.Touch(_folder, f, f);
        byte[]? bytes = ProcedureFileUtils.GetProcedureThumbnailFromDisk(Path.Combine(_folder, "p.tvqp"));
        Assert.Equal(expected, bytes is null ? null : Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void Only_a_missing_id_is_generated()
    {
        var missing = new Procedure();
        ProcedureFileUtils.UpgradeProcedureId(missing);
        // The generated id is a GUID in lower case with hyphens.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", missing.ID);

        // An empty id counts as present and stays empty; only an id that was never set is
        // replaced.
        var empty = new Procedure { ID = "" };
        ProcedureFileUtils.UpgradeProcedureId(empty);
        Assert.Equal("", empty.ID);
    }

    [Fact]
    public void Language_tags_are_procedure_then_language()
    {
        // The arguments are language first, then procedure id, but the tags come back the other
        // way round.
        Assert.Equal(new[] { "|tvq|Procedure|p1", "|tvq|Language|de_de" }, ProcedureFileUtils.ConstructLanguageTags("de_de", "p1"));
    }
}
