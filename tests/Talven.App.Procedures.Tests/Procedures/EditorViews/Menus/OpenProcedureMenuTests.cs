/*
 * Tests the menu that opens an existing procedure from the spaces that refer to it. ShowSpaces
 * feeds it a list of spaces and a list of procedure files, which the menu joins into dropdown
 * options; the selection then supplies the procedure that local folders are searched for and
 * judged against. Folders are real ones below a temporary root, filled by WriteProcedure. Pressing
 * open ends in the recording session handler, so the tests can see what would be started and which
 * settings were stored.
 */
using Talven.AppState;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Lobby;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews.Menus;
using Talven.Procedures.Files;
using Talven.UI.PopupSystem;
using static Talven.Procedures.EditorViews.Menus.OpenProcedureMenuController;

namespace Talven.Tests.Procedures.EditorViews.Menus;

public sealed class OpenProcedureMenuTests : ProcedureMenuTestBase
{
    private readonly string _root = Directory.CreateTempSubdirectory("open-procedure-").FullName;
    /// <summary>
    /// Takes the menu's session starts and keeps them in Existing, so a test can check both a start
    /// and its absence.
    /// </summary>
    private readonly RecordingSessions _sessions = new();

    /// <summary>
    /// The handler is in place before the menu opens. No spaces are given here; each test that
    /// needs them calls ShowSpaces.
    /// </summary>
    public OpenProcedureMenuTests()
    {
        Session.CallbackHandler = _sessions;
        Builder.Open();
        Builder.ShowOpenProcedureMenu();
        Step();
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The references are the ids of the files a space uses; a procedure belongs to a space when
    /// its file id is among them.
    /// </summary>
    private static BackendFileInfo Space(string id, string title, params string[] references) =>
        new() { id = id, originalFileName = title + ".space", FileReferences = references };

    private static BackendFileInfo ProcedureFile(string id, string name, bool sharedReadOnly = false) =>
        new() { id = id, originalFileName = name + ".tvqp", sharedReadOnlyFile = sharedReadOnly };

    /// <summary>
    /// Folder, file name and the ID inside the file are chosen separately, so a test can make a
    /// renamed folder or a file of the right name with a foreign ID.
    /// </summary>
    private string WriteProcedure(string folder, string name, string id)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name + ".tvqp");
        File.WriteAllBytes(path, ProcedureFileUtils.SerializeFileProcedure(new Procedure { Title = name, ID = id, InternalFormatCount = 7 })!);
        return path;
    }

    /// <summary>
    /// The spaces must be set first, because the arrival of the procedure list is what builds the
    /// options from both lists; the result can be read without a Step.
    /// </summary>
    private void ShowSpaces(List<BackendFileInfo> spaces, List<BackendFileInfo> procedures)
    {
        Spaces.SpaceList.Set(spaces);
        Spaces.SpaceAvailable.Set(Availability.Available);
        OpenMenu.OnProcedureListArrived(procedures);
    }

    /// <summary>
    /// Gives one "space id:procedure id" per option, in the order shown. An option without both
    /// files throws and so fails the test.
    /// </summary>
    private string[] Listed() => OpenMenu._selectRoomDropdown!.Options.Select(o => ((OptionDataRoom)o).RoomFileInfo!.id + ":" + ((OptionDataRoom)o).ProcedureFileInfo!.id).ToArray();

    private List<string> Messages() => OpenPopups().Select(p => p.MessageText?.Text ?? "").ToList();

    /// <summary>
    /// Workshop refers to other, p2 and p1: other matches no file, so p2 is taken, by the order of
    /// the references and not of the procedure list. The tagged demo is dropped although it refers
    /// to p1, Hall because its procedure is shared read-only, and Empty for having no references.
    /// Basement then sorts before Workshop.
    /// </summary>
    [Fact]
    public void Spaces_are_listed_once_by_title_with_their_first_procedure_and_never_for_demos_or_shared_files()
    {
        var demo = Space("s-demo", "A demo", "p1");
        demo.tags = new List<string> { "|tvq|demospace" };
        ShowSpaces(
            new List<BackendFileInfo> { Space("s-two", "Workshop", "other", "p2", "p1"), demo, Space("s-shared", "Hall", "p-shared"), Space("s-one", "Basement", "p1"), Space("s-none", "Empty") },
            new List<BackendFileInfo> { ProcedureFile("p1", "Pump"), ProcedureFile("p2", "Valve"), ProcedureFile("p-shared", "Theirs", true) });

        Assert.Equal(new[] { "s-one:p1", "s-two:p2" }, Listed());
        Assert.False(OpenMenu._noProceduresLabel!.ActiveSelf);
        Assert.False(OpenMenu._loadingSpacesSpinner!.ActiveSelf);
        Assert.StartsWith(Space("x", "Basement").GetDisplayTitle() + "\n<color=#888888><size=80%>Published: ", OpenMenu._selectRoomDropdown!.Options[0].Text);
    }

    [Fact]
    public void Without_a_space_holding_a_procedure_the_label_shows_and_open_stays_off()
    {
        ShowSpaces(new List<BackendFileInfo> { Space("s", "Hall", "nothing") }, new List<BackendFileInfo> { ProcedureFile("p1", "Pump") });

        Assert.True(OpenMenu._noProceduresLabel!.ActiveSelf);
        Assert.Empty(OpenMenu._selectRoomDropdown!.Options);
        Assert.False(OpenMenu._openProcedureButton!.Interactable);
    }

    /// <summary>
    /// The settings are stored before the lists arrive, since the building of the options reads
    /// them. Despite the setter's name, the procedure name is stored without its extension.
    /// </summary>
    [Fact]
    public void The_stored_space_is_restored_once_and_a_users_choice_survives_later_rebuilds()
    {
        ProcedureManager.SetPrefsLastEditedNameWithExt("Valve");
        ProcedureManager.SetPrefsLastEditPath(_root);
        ProcedureManager.SetPrefsProcedureRootPath(_root);
        ProcedureManager.SetPrefsProcedureSpace("s-b");
        var spaces = new List<BackendFileInfo> { Space("s-a", "Alpha", "p1"), Space("s-b", "Beta", "p2"), Space("s-c", "Gamma", "p3") };
        var procedures = new List<BackendFileInfo> { ProcedureFile("p1", "Pump"), ProcedureFile("p2", "Valve"), ProcedureFile("p3", "Fan") };

        ShowSpaces(spaces, procedures);
        Assert.Equal(1, OpenMenu._selectRoomDropdown!.Value);
        Assert.Equal("p2", OpenMenu._selectedProcedureFile!.id);

        // Beta was restored at index 1; picking Gamma marks the choice as the user's, so the next
        // arrival of the list must not go back to the stored s-b.
        OpenMenu._selectRoomDropdown.Value = 2;
        Assert.True(OpenMenu._newValueSelected);
        Assert.Equal("Fan", OpenMenu._selectedProcedureName);
        OpenMenu.OnProcedureListArrived(procedures);
        Assert.Equal(2, OpenMenu._selectRoomDropdown.Value);
    }

    /// <summary>
    /// Both kinds of slash and the colon are refused whatever the platform. The name then stays
    /// null, and without a name open stays off.
    /// </summary>
    [Theory]
    [InlineData("../escape.tvqp")]
    [InlineData("..\\..\\x.tvqp")]
    [InlineData("a:b.tvqp")]
    public void A_backend_file_name_that_would_leave_the_folders_leaves_open_off(string fileName)
    {
        ShowSpaces(new List<BackendFileInfo> { Space("s", "Hall", "p") }, new List<BackendFileInfo> { new() { id = "p", originalFileName = fileName } });

        Assert.Null(OpenMenu._selectedProcedureName);
        Assert.False(OpenMenu._openProcedureButton!.Interactable);
    }

    [Fact]
    public void The_search_finds_a_copy_only_where_name_and_id_match()
    {
        WriteProcedure(Path.Combine(_root, "elsewhere"), "Pump", "other-id");
        WriteProcedure(Path.Combine(_root, "Renamed"), "Pump", "id-1");

        // The folder's own name does not matter: elsewhere holds a Pump with another ID, so
        // Renamed is found. For id-2 nothing matches, and the result is the path for a new folder
        // named after the procedure; an empty ID gives null.
        Assert.Equal(Path.Combine(_root, "Renamed"), SearchForProcedureWorkFolder("id-1", _root, "", "", "Pump"));
        Assert.Equal(Path.Combine(_root, "Pump"), SearchForProcedureWorkFolder("id-2", _root, "", "", "Pump"));
        Assert.Null(SearchForProcedureWorkFolder("", _root, "", "", "Pump"));

        // The last edit folder wins when its file is the procedure.
        string last = Path.Combine(_root, "last");
        WriteProcedure(last, "Pump", "id-3");
        Assert.Equal(last, SearchForProcedureWorkFolder("id-3", _root, last, "Pump", "Pump"));

        // The root itself and root/name are searched, and the default folder after the root.
        WriteProcedure(_root, "Fan", "id-4");
        Assert.Equal(_root, SearchForProcedureWorkFolder("id-4", _root, "", "", "Fan"));
        string inDefault = Path.Combine(ProcedureMenuController.DefaultLocalPath, "Kept");
        WriteProcedure(inDefault, "Blower", "id-5");
        Assert.Equal(inDefault, SearchForProcedureWorkFolder("id-5", _root, "", "", "Blower"));
        // The default folder lies outside _root, which is all that Dispose deletes here, so the
        // test clears its own folder.
        Directory.Delete(inDefault, true);

        // A taken folder name gets a counter.
        Directory.CreateDirectory(Path.Combine(_root, "Pump"));
        Assert.Equal(Path.Combine(_root, "Pump_1"), SearchForProcedureWorkFolder("id-9", _root, "", "", "Pump"));
    }

    /// <summary>
    /// Sets the selection without a dropdown; ValidateWorkFolder compares what it finds in a folder
    /// with these two values.
    /// </summary>
    private void Choose(string name, string id)
    {
        OpenMenu._selectedProcedureName = name;
        OpenMenu._selectedProcedureInternalId = id;
    }

    /// <summary>
    /// A missing folder, or an empty one already named Pump, is used as it is. In an empty folder
    /// of another name a subfolder is chosen: Pump first, then name plus ID when that is taken,
    /// then the same with a counter.
    /// </summary>
    [Fact]
    public void Typed_folders_are_judged_by_what_they_hold()
    {
        Choose("Pump", "id-1");
        string missing = Path.Combine(_root, "new");
        Assert.Equal(LocalFolderState.Empty, OpenMenu.ValidateWorkFolder(missing));
        Assert.Equal(missing, OpenMenu._workFolderPath);

        string named = Path.Combine(_root, "Pump");
        Directory.CreateDirectory(named);
        Assert.Equal(LocalFolderState.Empty, OpenMenu.ValidateWorkFolder(named));
        Assert.Equal(named, OpenMenu._workFolderPath);

        string other = Path.Combine(_root, "Work");
        Directory.CreateDirectory(other);
        Assert.Equal(LocalFolderState.Empty, OpenMenu.ValidateWorkFolder(other));
        Assert.Equal(Path.Combine(other, "Pump"), OpenMenu._workFolderPath);
        Directory.CreateDirectory(Path.Combine(other, "Pump"));
        Assert.Equal(LocalFolderState.Empty, OpenMenu.ValidateWorkFolder(other));
        Assert.Equal(Path.Combine(other, "Pumpid-1"), OpenMenu._workFolderPath);
        Directory.CreateDirectory(Path.Combine(other, "Pumpid-1"));
        Assert.Equal(LocalFolderState.Empty, OpenMenu.ValidateWorkFolder(other));
        Assert.Equal(Path.Combine(other, "Pumpid-1_1"), OpenMenu._workFolderPath);

        string same = Path.Combine(_root, "Same");
        WriteProcedure(same, "Pump", "id-1");
        // The trailing separator is dropped from the stored path. Name and ID both match here,
        // which makes the folder Existing; with a foreign ID it is Invalid and the work folder is
        // cleared.
        Assert.Equal(LocalFolderState.Existing, OpenMenu.ValidateWorkFolder(same + Path.DirectorySeparatorChar));
        Assert.Equal(same, OpenMenu._workFolderPath);

        string foreign = Path.Combine(_root, "Foreign");
        WriteProcedure(foreign, "Pump", "id-other");
        Assert.Equal(LocalFolderState.Invalid, OpenMenu.ValidateWorkFolder(foreign));
        Assert.Null(OpenMenu._workFolderPath);
        Assert.Contains("The selected local folder already contains another procedure.", Messages());
    }

    /// <summary>
    /// The order matters: ShowSpaces makes a selection and writes the chosen name, so Choose comes
    /// after it, and the path comes last because it is judged against that choice. The space handed
    /// out is the object held by the option, which lets a test check identity.
    /// </summary>
    private void PrepareExisting(out string folder, out BackendFileInfo space)
    {
        folder = Path.Combine(_root, "Pump");
        WriteProcedure(folder, "Pump", "id-1");
        ShowSpaces(new List<BackendFileInfo> { Space("s", "Hall", "p") }, new List<BackendFileInfo> { ProcedureFile("p", "Pump") });
        space = ((OptionDataRoom)OpenMenu._selectRoomDropdown!.Options[0]).RoomFileInfo!;
        Choose("Pump", "id-1");
        OpenMenu._setLocalPathInput!.Text = InputLimiter.EscapeAllBackslashes(folder)!;
        Assert.True(OpenMenu._openProcedureButton!.Interactable);
    }

    /// <summary>
    /// The overwrite checkbox is left untouched, so open starts at once without a question. The
    /// stored root is the parent of the procedure's folder, and path, name and space are stored
    /// with it, the values from which the menu restores its selection.
    /// </summary>
    [Fact]
    public void Overwrite_off_opens_the_local_copy_as_it_lies_in_a_builder_session()
    {
        PrepareExisting(out string folder, out var space);

        OpenMenu._openProcedureButton!.Press();

        var started = Assert.Single(_sessions.Existing);
        Assert.Same(space, started.File);
        Assert.Equal(("Procedure session", "", 25, true, 0), (started.Name, started.Password, started.Max, started.Builder, started.Props));
        Assert.Equal(_root, ProcedureManager.GetPrefsProcedureRootPath());
        Assert.Equal(folder, ProcedureManager.GetPrefsLastEditPath());
        Assert.Equal("Pump", ProcedureManager.GetPrefsLastEditedNameWithExt());
        Assert.Equal("s", ProcedureManager.GetPrefsProcedureSpace());
        Assert.False(Builder.SceneObject.ActiveSelf);
        Assert.True(File.Exists(Path.Combine(folder, "Pump.tvqp")));
    }

    /// <summary>
    /// While the question is open the button is off and nothing has started. Slot 0 is the cancel
    /// button: pressing it enables open again and still starts no session.
    /// </summary>
    [Fact]
    public void Overwrite_on_asks_first_and_cancel_gives_the_button_back()
    {
        PrepareExisting(out _, out _);
        OpenMenu._overwriteLocalCopyCheckbox!.IsOn = true;

        OpenMenu._openProcedureButton!.Press();
        Step();

        var popup = OpenMenu._currentPopup!;
        Assert.Equal("Overwriting local procedure", popup.HeaderText!.Text);
        Assert.Equal("Are you sure you wish to overwrite your local version with the online version?", popup.MessageText!.Text);
        Assert.False(OpenMenu._openProcedureButton.Interactable);
        Assert.Empty(_sessions.Existing);

        popup.ButtonSlots[0].Press();
        Assert.True(OpenMenu._openProcedureButton.Interactable);
        Assert.Empty(_sessions.Existing);
    }
}
