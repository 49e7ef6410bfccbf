/*
 * Runs the open-procedure menu against a server fixture. The constructor uploads a procedure
 * document and a zipped common bundle, opens the builder on its open menu and points the procedure
 * root at the test folder. The tests then hand the menu a procedure list and let the host run
 * until the menu has read the procedure's own id out of the document or refused it. Where Open is
 * pressed, the run goes on until a session is recorded or an error popup stands. The title inside
 * Pump.tvqp tells the two copies apart: "server" for the upload, "local" for the file on disk.
 */
using System.IO.Compression;
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Lobby;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews.Menus;
using Talven.Procedures.Files;
using Talven.Tests.Server;

namespace Talven.Tests.Procedures.EditorViews.Menus;

/// <summary>Opening a procedure of the real local server: the id read from the backend, and downloads over a local copy.</summary>
public sealed class OpenProcedureServerTests : ProcedureMenuServerTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each test gets its own id and its uploads
    /// cannot be taken for those of another test on the same fixture.
    /// </summary>
    private readonly string _id = "id-" + Guid.NewGuid().ToString("N");
    private readonly BackendFileInfo _procedure;
    private readonly string _folder;

    public OpenProcedureServerTests(ServerFixture fx) : base(fx)
    {
        _procedure = UploadFile("Pump.tvqp", Bytes("server"));
        // The shared bundle the download fetches beside the document.
        string source = Path.Combine(Folder, "bundle", "common");
        Directory.CreateDirectory(Path.Combine(source, "Images"));
        File.WriteAllText(Path.Combine(source, "Images", "pic.png"), "image");
        string zip = Path.Combine(Folder, "common.langzip");
        // The last argument keeps the base folder in the archive, so the entry is
        // "common/Images/pic.png" and not "Images/pic.png".
        ZipFile.CreateFromDirectory(source, zip, CompressionLevel.Fastest, true);
        // Stored under the same id that Bytes writes into the document, which ties the bundle to
        // the procedure.
        Assert.True(Call(() => ProcedureFileUtils.UploadLanguageFile("common", zip, _id, "Pump", null)));
        // With the source tree gone, only the zip is left of the bundle in the test folder.
        Directory.Delete(Path.Combine(Folder, "bundle"), true);
        _builder.Open();
        Host.Step(2);
        _builder.ShowOpenProcedureMenu();
        Host.Step(2);
        _folder = Path.Combine(Folder, "Pump");
        // Must be set before a list arrives: the local path the menu proposes is this root plus
        // the procedure's name, which is _folder.
        ProcedureManager.SetPrefsProcedureRootPath(Folder);
    }

    private OpenProcedureMenuController Menu => _builder._openProcedureMenuController!;

    /// <summary>
    /// Both copies carry the same id and differ only in their title, so a title read back from disk
    /// shows which copy is there.
    /// </summary>
    private byte[] Bytes(string title) => ProcedureFileUtils.SerializeFileProcedure(new Procedure { Title = title, ID = _id, InternalFormatCount = 7 })!;

    private void ListAndWaitForTheFolder()
    {
        // The space lists the procedure's backend id, which is not the id inside the document,
        // among its file references. It is set and marked available before the procedure list
        // arrives.
        _spaces.SpaceList.Set(new List<BackendFileInfo> { new() { id = "space-" + _id, originalFileName = "Hall.space", FileReferences = new[] { _procedure.id! } } });
        _spaces.SpaceAvailable.Set(Availability.Available);
        Menu.OnProcedureListArrived(new List<BackendFileInfo> { _procedure });
        // Waits for the id and for the button, so the tests press Open only once the search has
        // ended.
        Host.RunUntil(() => Menu._selectedProcedureInternalId is not null && Menu._openProcedureButton!.Interactable, 3000, "the folder search");
    }

    /// <summary>
    /// The pattern rules out a null reference. The bare p then asks the popup's own conversion to
    /// bool before its header is read.
    /// </summary>
    private bool Failed() => Menu._currentPopup is { } p && p && p.HeaderText?.Text == "Error";

    /// <summary>
    /// Lays down three files with different fates: Pump.tvqp is replaced by a confirmed overwrite,
    /// notes.txt is removed by it, and .keep stays because its name starts with a dot. Call it
    /// before the listing, so the folder exists when the menu searches.
    /// </summary>
    private void WriteLocalCopy()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(Path.Combine(_folder, "Pump.tvqp"), Bytes("local"));
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "work in progress");
        File.WriteAllText(Path.Combine(_folder, ".keep"), "kept");
    }

    [Fact]
    public void The_id_comes_from_the_backend_and_a_new_folder_is_proposed()
    {
        ListAndWaitForTheFolder();

        Assert.Equal(_id, Menu._selectedProcedureInternalId);
        Assert.Equal("Pump", Menu._selectedProcedureName);
        // The input holds the path in escaped form, so the expected value goes through the same
        // helper.
        Assert.Equal(InputLimiter.EscapeAllBackslashes(_folder), Menu._setLocalPathInput!.Text);

        Menu._openProcedureButton!.Press();
        // Stops on an error popup too, so that a failed download reaches the assertion below,
        // which prints the messages and the last twelve log lines, instead of running out the
        // limit.
        Host.RunUntil(() => _sessions.Existing.Count > 0 || Failed(), 3000, "the download");

        Assert.True(_sessions.Existing.Count == 1, string.Join(" | ", Messages()) + string.Join("\n", _log.Lines.Select(l => l.Text).TakeLast(12)));
        Assert.Equal("server", ProcedureFileUtils.DeserializeProcedure(File.ReadAllBytes(Path.Combine(_folder, "Pump.tvqp")))!.Title);
    }

    [Fact]
    public void A_confirmed_overwrite_replaces_the_local_copy_but_keeps_dot_names()
    {
        WriteLocalCopy();
        ListAndWaitForTheFolder();
        Menu._overwriteLocalCopyCheckbox!.IsOn = true;

        Menu._openProcedureButton!.Press();
        // One step lets the confirmation popup come up; its second button slot is the one that
        // confirms.
        Host.Step();
        Menu._currentPopup!.ButtonSlots[1].Press();
        Host.RunUntil(() => _sessions.Existing.Count > 0 || Failed(), 3000, "the download");

        Assert.True(_sessions.Existing.Count == 1, string.Join(" | ", Messages()) + string.Join("\n", _log.Lines.Select(l => l.Text).TakeLast(12)));
        Assert.Equal("server", ProcedureFileUtils.DeserializeProcedure(File.ReadAllBytes(Path.Combine(_folder, "Pump.tvqp")))!.Title);
        Assert.False(File.Exists(Path.Combine(_folder, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(_folder, ".keep")));
    }

    [Fact]
    public void A_failed_download_over_a_local_copy_loses_nothing()
    {
        WriteLocalCopy();
        ListAndWaitForTheFolder();
        Menu._overwriteLocalCopyCheckbox!.IsOn = true;
        // The file went away on the server meanwhile.
        Menu._selectedProcedureFile = new BackendFileInfo { id = "gone-" + _id, originalFileName = "Pump.tvqp", fileName = "gone.tvqp" };

        Menu._openProcedureButton!.Press();
        Host.Step();
        Menu._currentPopup!.ButtonSlots[1].Press();
        Host.RunUntil(Failed, 3000, "the download's error");

        Assert.Empty(_sessions.Existing);
        // The title, the notes and the empty session list together show that the local copy is
        // left alone until the download has succeeded.
        Assert.Equal("local", ProcedureFileUtils.DeserializeProcedure(File.ReadAllBytes(Path.Combine(_folder, "Pump.tvqp")))!.Title);
        Assert.Equal("work in progress", File.ReadAllText(Path.Combine(_folder, "notes.txt")));
        Assert.False(_builder.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_ends_the_download_with_its_reason_and_no_spinner()
    {
        ListAndWaitForTheFolder();
        // A file where the folder's parent should be: the folder cannot be made.
        string blocker = Path.Combine(Folder, "blocker");
        File.WriteAllText(blocker, "a file");
        Menu._setLocalPathInput!.Text = InputLimiter.EscapeAllBackslashes(Path.Combine(blocker, "Pump"))!;

        Menu._openProcedureButton!.Press();
        Host.RunUntil(Failed, 3000, "the download's error");

        Assert.Null(Menu._progressPopup);
        Assert.Empty(_sessions.Existing);
    }

    [Fact]
    public void A_procedure_id_that_would_leave_the_folders_leaves_open_off()
    {
        // The bad id sits inside the document while the file name is ordinary, so it comes to
        // light only when the menu reads the document.
        var evil = UploadFile("Evil.tvqp", ProcedureFileUtils.SerializeFileProcedure(new Procedure { Title = "Evil", ID = "../../evil", InternalFormatCount = 7 })!);
        _spaces.SpaceList.Set(new List<BackendFileInfo> { new() { id = "space-evil-" + _id, originalFileName = "Hall.space", FileReferences = new[] { evil.id! } } });
        _spaces.SpaceAvailable.Set(Availability.Available);

        Menu.OnProcedureListArrived(new List<BackendFileInfo> { evil });
        // The log line is the signal to wait for, since a refused id leaves the menu's selection
        // null and there is no change in it to watch.
        Host.RunUntil(() => _log.Lines.Any(l => l.Text.Contains("cannot be used as a folder name", StringComparison.Ordinal)), 3000, "the refusal");
        Host.Step(2);

        Assert.Null(Menu._selectedProcedureInternalId);
        Assert.False(Menu._openProcedureButton!.Interactable);
        // From a folder such as Folder/Pump, "../../evil" climbs two levels and lands beside
        // Folder, which is the path checked here.
        Assert.False(Directory.Exists(Path.GetFullPath(Path.Combine(Folder, "..", "evil"))));
    }
}
