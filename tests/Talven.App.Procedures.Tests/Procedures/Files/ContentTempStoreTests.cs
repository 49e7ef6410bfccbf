/*
 * Checks the temporary store behind ProcedureContentUtility with real files: how its folder is
 * made and forgotten, when stored items go, and how backups, restores and swaps treat extensions
 * and side files. xUnit builds a new instance for each case, so the scratch folder is fresh, but
 * the store is reached through static members and outlives the instance. Dispose therefore empties
 * the store as well as deleting the scratch folder. Content writes a file's own name into it,
 * which lets a later assertion tell which file ended up at a path.
 */
using Talven.Engine.Testing;
using Talven.Procedures.Files;
using Talven.Tests.Foundation;

namespace Talven.Tests.Procedures.Files;

public class ContentTempStoreTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly LogCapture _log = new();
    private readonly string _folder = FileFixture.NewScratchFolder();

    public void Dispose()
    {
        ProcedureContentUtility.ClearTempDeletedFiles();
        _log.Dispose();
        _host.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Side files share the base name, so Pump.glb gets Pump.thumbnail and Pump.metadata, each with
    /// a text naming its owner.
    /// </summary>
    private string Content(string name, bool withSides)
    {
        string path = FileFixture.Touch(_folder, name, name);
        if (withSides)
        {
            File.WriteAllText(Path.ChangeExtension(path, ".thumbnail"), "thumb of " + name);
            File.WriteAllText(Path.ChangeExtension(path, ".metadata"), "meta of " + name);
        }
        return path;
    }

    [Fact]
    public void A_forgotten_store_is_made_again_on_the_next_read()
    {
        string store = ProcedureContentUtility.TempDeletedFileFolder!;
        // This non-recursive delete throws on a folder with content, so the test relies on the
        // store being empty here.
        Directory.Delete(store);
        // A value other than null is refused with an error and the old path stays. Reading that
        // remembered path does not recreate the folder.
        ProcedureContentUtility.TempDeletedFileFolder = "elsewhere";
        Assert.Equal(store, ProcedureContentUtility.TempDeletedFileFolder);
        Assert.Contains("[ProcedureContentUtility] Only set the TempDeletedFileFolder to clear it", _log.Errors);
        Assert.False(Directory.Exists(store));

        // Null makes the store forget its path. The next read arrives at the same path again and
        // this time creates the directory.
        ProcedureContentUtility.TempDeletedFileFolder = null;
        Assert.Equal(store, ProcedureContentUtility.TempDeletedFileFolder);
        Assert.True(Directory.Exists(store));
    }

    [Fact]
    public void A_stored_path_goes_with_its_last_user()
    {
        // The copy starts without a user (null), so the two registrations below are the ones that
        // hold it.
        string stored = ProcedureContentUtility.CopyFileToTempDeleted(Content("a.glb", false), null, false);
        object first = new(), second = new();
        ProcedureContentUtility.RegisterPathUser(stored, first);
        ProcedureContentUtility.RegisterPathUser(stored, second);

        ProcedureContentUtility.CleanupTempFileUse(stored, first);
        Assert.True(File.Exists(stored));
        ProcedureContentUtility.CleanupTempFileUse(stored, second);
        Assert.False(File.Exists(stored));

        // A directory that never had a user goes at the first cleanup, even when the user passed
        // is null.
        string folder = ProcedureContentUtility.MoveDirectoryToTempDeleted(Directory.CreateDirectory(Path.Combine(_folder, "d")).FullName, null)!;
        ProcedureContentUtility.CleanupTempFileUse(folder, null);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void An_item_of_an_earlier_run_is_left_to_the_clearing()
    {
        string stored = ProcedureContentUtility.CopyFileToTempDeleted(Content("a.glb", false), null, false);
        // Forgetting the folder stands in for a new run: the file is still on disk, but a cleanup
        // for it no longer deletes it.
        ProcedureContentUtility.TempDeletedFileFolder = null;
        ProcedureContentUtility.CleanupTempFileUse(stored, null);
        Assert.True(File.Exists(stored));

        // The read is made for its side effect: it sets the store's path again before the clearing
        // runs.
        _ = ProcedureContentUtility.TempDeletedFileFolder;
        ProcedureContentUtility.ClearTempDeletedFiles();
        Assert.False(File.Exists(stored));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_backup_restores_twice_with_whichever_side_files_exist(bool withSides)
    {
        string pump = Content("Pump.glb", withSides);
        string stored = ProcedureContentUtility.CopyFileToTempDeletedAllExtras(pump, null);
        Assert.EndsWith(".glb", stored);

        // The second round shows that a restore copies out of the store and leaves the backup
        // usable; a move would fail here.
        for (int round = 0; round < 2; round++)
        {
            ProcedureContentUtility.DeleteAllExtensions(pump);
            Assert.Empty(Directory.GetFiles(_folder));
            ProcedureContentUtility.RestoreFileAllExtensions(stored, pump, false);
            // Three files are the model, its thumbnail and its metadata; without side files the
            // model alone comes back.
            Assert.Equal(withSides ? 3 : 1, Directory.GetFiles(_folder).Length);
            Assert.Equal("Pump.glb", File.ReadAllText(pump));
            if (withSides) Assert.Equal("meta of Pump.glb", File.ReadAllText(Path.Combine(_folder, "Pump.metadata")));
        }
    }

    [Fact]
    public void A_swap_gives_each_file_the_others_place_and_keeps_its_own_extension()
    {
        string pump = Content("Pump.glb", false), valve = Content("Valve.fbx", false);
        var (first, second) = ProcedureContentUtility.SwapFileUpdateExtension(pump, valve, false);

        // The base name stays with the place and the extension travels with the content: Pump.glb
        // and Valve.fbx become Pump.fbx, holding Valve's text, and Valve.glb, holding Pump's.
        Assert.Equal(Path.Combine(_folder, "Pump.fbx"), first);
        Assert.Equal(Path.Combine(_folder, "Valve.glb"), second);
        Assert.Equal("Valve.fbx", File.ReadAllText(first!));
        Assert.Equal("Pump.glb", File.ReadAllText(second!));
        // A count of two shows that neither old name was left behind.
        Assert.Equal(2, Directory.GetFiles(_folder).Length);
    }

    [Fact]
    public void A_multi_extension_swap_takes_the_side_files_along()
    {
        string pump = Content("Pump.glb", true), valve = Content("Valve.fbx", true);
        var (first, second) = ProcedureContentUtility.SwapFileMultiExtensions(pump, valve, new[] { ".thumbnail", ".metadata" }, false);

        // The listed side files follow their model to the other base name, so Pump.metadata now
        // holds Valve's text.
        Assert.Equal("Valve.fbx", File.ReadAllText(first!));
        Assert.Equal("meta of Valve.fbx", File.ReadAllText(Path.Combine(_folder, "Pump.metadata")));
        Assert.Equal("thumb of Pump.glb", File.ReadAllText(Path.Combine(_folder, "Valve.thumbnail")));
        Assert.Equal("Pump.glb", File.ReadAllText(second!));
    }

    [Fact]
    public void Null_paths_are_skipped_with_a_note()
    {
        Assert.Null(ProcedureContentUtility.MoveFileToTempDeleted(null, null, false));
        // The pair comes back as it was given, with the null still in first position.
        Assert.Equal((null, "x"), ProcedureContentUtility.SwapFileUpdateExtension(null, "x", false));
        ProcedureContentUtility.RestoreFileAllExtensions(null, "x", false);
        Assert.Contains("[ProcedureContentUtility] Skipping backup of null file", _log.Infos);
        Assert.Contains("[ProcedureContentUtility] Skipping swap of null file", _log.Infos);
        Assert.Contains("[ProcedureContentUtility] Skipping restore of null file", _log.Infos);
    }
}
