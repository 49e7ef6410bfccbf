/*
 * Drives the menu that creates a procedure, either empty or cloned from a template, against a real
 * temporary folder. The constructor opens the menu with one room listed; the tests then type into
 * its fields through Fill and read back the chosen work folder, the state of the create button and
 * the open popups. Rules that need no menu, such as folder and template checks, session names and
 * spawn poses, are called directly on the controller. The tests that create or clone send the work
 * through Run, which waits for the main thread, and then compare what lies on disk. Dispose
 * removes the folder after each test.
 */
using System.Numerics;
using Talven.Backend.Records;
using Talven.Common.Procedures;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Lobby;
using Talven.Procedures.EditorViews.Menus;
using Talven.Procedures.Files;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.EditorViews.Menus;

public sealed class NewProcedureMenuTests : ProcedureMenuTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with an
    /// empty folder of its own. Tests rely on that when they expect a free name or a folder without
    /// entries.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("new-procedure-").FullName;

    /// <summary>
    /// The room list is filled before the menu is shown, so the environment dropdown holds this one
    /// room at index 1, after the physical space at index 0. Tests use both indexes as fixed
    /// numbers.
    /// </summary>
    public NewProcedureMenuTests()
    {
        Spaces.RoomList.Set(new List<BackendFileInfo> { new() { id = "env-1", fileName = "Workshop.space", originalFileName = "Workshop.space" } });
        Spaces.RoomAvailable.Set(Talven.AppState.Availability.Available);
        Builder.Open();
        Builder.ShowNewProcedureMenu();
        Step();
    }

    /// <summary>
    /// The base is torn down while the folder still exists; the delete is recursive because tests
    /// leave files and subfolders behind.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Assigning Text is enough to run the menu's checks: tests read the outcome straight
    /// afterwards, without a Step.
    /// </summary>
    private void Type(InputField field, string text) => field.Text = text;

    /// <summary>
    /// The name goes in last, when folder and space are already set, so the work folder is worked
    /// out once per call against the final destination. The path is typed with its backslashes
    /// escaped, the form the input holds; a null folder means the test's own.
    /// </summary>
    private void Fill(string name, string space = "Hall", string? folder = null)
    {
        Type(New._setLocalPathInput!, InputLimiter.EscapeAllBackslashes(folder ?? _folder)!);
        Type(New._spaceNameInput!, space);
        Type(New._procedureNameInput!, name);
    }

    /// <summary>
    /// The value leaves through the captured local, so it may be read only once Host.Wait has
    /// returned; until then it is just the default of T.
    /// </summary>
    private T Run<T>(Func<Task<T>> work)
    {
        T result = default!;
        Host.Wait(EngineLoop.RunOnMainThread(async () => result = await work()));
        return result;
    }

    /// <summary>
    /// Each open popup gives one entry, with "" where it has no message text, and repeats are kept,
    /// so a test can count how often the same message was raised.
    /// </summary>
    private List<string> ErrorMessages() => OpenPopups().Select(p => p.MessageText?.Text ?? "").ToList();

    /// <summary>
    /// The failure is queued before the click, because the click is what asks for the dialog. The
    /// header tells which choice failed and the body carries the exception's own message. The open
    /// flag must be down again afterwards, or the menu would still count a browser as open.
    /// </summary>
    [Theory]
    [InlineData("folder", "Choosing the destination folder failed")]
    [InlineData("template", "Choosing the template file failed")]
    public void A_file_dialog_that_fails_is_shown_and_the_menu_can_browse_again(string button, string header)
    {
        var dialogs = new Talven.Platform.Dialogs.ScriptedFileDialogs();
        Talven.Platform.Dialogs.FileDialogs.Current = dialogs;
        dialogs.Fail(new IOException("no dialog on this display"));

        (button == "folder" ? New._setLocalPathFileBrowserButton : New._fromLocalInputFileBrowserButton)!.OnClick.Invoke();
        Step();

        Assert.Contains(OpenPopups(), p => p.HeaderText?.Text == header && p.MessageText?.Text == "no dialog on this display");
        Assert.False(New._isFileBrowserOpen);
    }

    /// <summary>
    /// The limits in numbers: two thirds of 60 % is 0.4, so 10 pixels need a font of at least 25
    /// units. A row must hold one full line and one of 60 %, 1.6 lines in all, with a factor of 1.2
    /// for line spacing; at 25 units that is 48 units of height.
    /// </summary>
    [Fact]
    public void The_environment_lists_two_line_rows_read_at_ten_pixels_or_more_in_a_1280_by_720_window_one_under_another()
    {
        // The menu's canvas is laid out for 1920 x 1080: a 1280 x 720 window shows it at two thirds.
        const float pixelsPerUnit = 720f / 1080f;
        var dropdown = New._setEnvironmentDropdown!;
        dropdown.Show();
        Step();
        // Items with a negative index are not counted as options. Sorting by index makes
        // neighbours in the array neighbours in the list, which the overlap loop needs, and the
        // count check keeps the loops from passing on missing rows.
        var rows = dropdown.SceneObject.GetComponentsInChildren<DropdownItem>().Where(r => r.Index >= 0).OrderBy(r => r.Index).ToArray();
        Assert.Equal(dropdown.Options.Count, rows.Length);
        foreach (var row in rows)
        {
            // The option's second line, the publishing date, is drawn at 60 %.
            Assert.True(row.Text!.FontSize * 0.6f * pixelsPerUnit >= 10f, $"{row.Text.FontSize}-unit text in {row.SceneObject.Name}");
            Assert.True(row.SceneObject.Rect().Rect.Height >= row.Text.FontSize * 1.6f * 1.2f, $"a {row.SceneObject.Rect().Rect.Height}-unit row holds no two lines");
        }
        for (int i = 1; i < rows.Length; i++)
        {
            var above = rows[i - 1].SceneObject.Rect();
            // Y falls from row to row, so the upper position minus the lower one must be at least
            // a row's height; 0.01 allows for float rounding.
            Assert.True(above.AnchoredPosition.Y - rows[i].SceneObject.Rect().AnchoredPosition.Y >= above.Rect.Height - 0.01f, $"row {i} overlaps row {i - 1}");
        }
        Assert.True(dropdown.CaptionText!.FontSize * 0.6f * pixelsPerUnit >= 10f);
    }

    /// <summary>
    /// Nothing has been typed at this point: without a name create is off, and with the path still
    /// at its default the reset button stays hidden. Option 1 is the room set in the constructor,
    /// its title followed by a smaller grey line with the publishing date.
    /// </summary>
    [Fact]
    public void The_menu_opens_on_the_escaped_default_folder_with_the_physical_space_first_and_create_off()
    {
        Assert.Equal(InputLimiter.EscapeAllBackslashes(ProcedureMenuController.DefaultLocalPath), New._setLocalPathInput!.Text);
        Assert.Equal(new[] { "Physical space" }, New._setEnvironmentDropdown!.Options.Take(1).Select(o => o.Text));
        Assert.StartsWith(Spaces.RoomList.Value[0].GetDisplayTitle() + "\n<color=#888888><size=80%>Published: ", New._setEnvironmentDropdown.Options[1].Text);
        Assert.Equal(0, New._setEnvironmentDropdown.Value);
        Assert.True(New._physicalSpaceOptions!.SceneObject.ActiveSelf);
        Assert.Equal(EQrCodeType.None, New.SelectedQrMode);
        Assert.False(New._createProcedureButton!.Interactable);
        Assert.False(New._resetLocalPathButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The name is trimmed before use: " Pump " gives the folder Pump, while three blanks leave
    /// nothing, so the work folder stays null and create stays off.
    /// </summary>
    [Theory]
    [InlineData("   ", false)]
    [InlineData(" Pump ", true)]
    public void A_name_of_blanks_chooses_no_folder(string name, bool ready)
    {
        Fill(name);

        Assert.Equal(ready, New._workFolderPath is not null);
        Assert.Equal(ready, New._createProcedureButton!.Interactable);
        if (ready) Assert.Equal(Path.Combine(_folder, "Pump"), New._workFolderPath);
    }

    /// <summary>
    /// A name counts as taken whether a folder or a file bears it: Pump is a folder and Pump_1 a
    /// file, so the search ends at Pump_2.
    /// </summary>
    [Fact]
    public void A_taken_name_gets_the_first_free_counter()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Pump"));
        File.WriteAllText(Path.Combine(_folder, "Pump_1"), "a file of that name");

        Fill("Pump");
        Assert.Equal(Path.Combine(_folder, "Pump_2"), New._workFolderPath);

        Directory.Delete(Path.Combine(_folder, "Pump"));
        // The added blank makes the text differ from what the field already holds, so the search
        // runs again; trimmed, the name is still Pump, which is free now although Pump_1 remains.
        Type(New._procedureNameInput!, "Pump ");
        Assert.Equal(Path.Combine(_folder, "Pump"), New._workFolderPath);
    }

    /// <summary>
    /// Three changes of the name, P, Pu and Pump, raise three popups. The exact count also shows
    /// that setting the folder and the space in Fill raises none. The file found need not be named
    /// after the typed procedure.
    /// </summary>
    [Fact]
    public void A_folder_holding_a_procedure_is_refused_on_every_change_of_the_name()
    {
        File.WriteAllText(Path.Combine(_folder, "Other.tvqp"), "{}");

        Fill("P");
        Type(New._procedureNameInput!, "Pu");
        Type(New._procedureNameInput!, "Pump");

        Assert.Null(New._workFolderPath);
        Assert.False(New._createProcedureButton!.Interactable);
        Assert.Equal(3, ErrorMessages().Count(m => m == "The selected local folder already contains a procedure."));
    }

    /// <summary>
    /// A null message means the folder may be used. The path with the NUL character does not exist
    /// either, so its message shows that characters are checked before existence.
    /// </summary>
    [Theory]
    [InlineData("missing", "The selected local folder does not exist.")]
    [InlineData("nul", "The selected folder path contains invalid characters.")]
    [InlineData("procedure", "The selected local folder already contains a procedure.")]
    [InlineData("fine", null)]
    public void Destination_folders_are_checked_in_order(string kind, string? message)
    {
        string folder = kind switch
        {
            "missing" => Path.Combine(_folder, "not-there"),
            "nul" => _folder + "\0x",
            _ => _folder,
        };
        if (kind == "procedure") File.WriteAllText(Path.Combine(_folder, "a.tvqp"), "{}");

        Assert.Equal(message, NewProcedureMenuController.GetDestinationFolderProblem(folder));
    }

    [Fact]
    public void A_read_only_folder_is_refused()
    {
        var info = new DirectoryInfo(_folder);
        info.Attributes |= FileAttributes.ReadOnly;
        // The attribute has to be cleared even when the assertion fails or the test returns early,
        // because a read-only folder can make the delete in Dispose fail. The check reads through
        // a new DirectoryInfo, so it sees what the disk kept and not a cached value.
        try
        {
            // Where the platform cannot mark a folder read-only there is nothing to check.
            if (!new DirectoryInfo(_folder).Attributes.HasFlag(FileAttributes.ReadOnly)) return;
            Assert.Equal("The selected folder is read-only.", NewProcedureMenuController.GetDestinationFolderProblem(_folder));
        }
        finally
        {
            info.Attributes &= ~FileAttributes.ReadOnly;
        }
    }

    /// <summary>
    /// The name must be a single folder name. Even "a/b", which would stay below the destination,
    /// is refused because it holds a separator. The last assertion makes sure the refusal leaves
    /// nothing on disk.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("..")]
    public void A_name_that_would_leave_the_folder_is_refused_with_a_popup(string name)
    {
        Fill(name);

        Assert.Null(New._workFolderPath);
        Assert.False(New._createProcedureButton!.Interactable);
        Assert.Contains(ErrorMessages(), m => m.StartsWith("The procedure name '" + name + "' cannot be used as a folder name", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder));
    }

    /// <summary>
    /// A final small s takes a bare apostrophe; the comparison is case-sensitive, so CHRIS gets 's.
    /// An empty or null name falls back to the general title.
    /// </summary>
    [Theory]
    [InlineData("Chris", "Chris' procedure session")]
    [InlineData("Anna", "Anna's procedure session")]
    [InlineData("CHRIS", "CHRIS's procedure session")]
    [InlineData("", "Procedure session")]
    [InlineData(null, "Procedure session")]
    public void Session_names_follow_the_display_name(string? name, string expected) =>
        Assert.Equal(expected, NewProcedureMenuController.MakeSessionName(name));

    /// <summary>
    /// The yaw is divided by 90, rounded and multiplied back: 135 / 90 = 1.5 rounds to 2 and gives
    /// 180, and 225 / 90 = 2.5 also rounds to 2. Only the rotation snaps; the position lies 1.8
    /// units along the unsnapped forward direction, flattened to the ground plane, so the height
    /// stays 1.5.
    /// </summary>
    [Theory]
    [InlineData(44f, 0f)]
    [InlineData(45f, 0f)]
    [InlineData(135f, 180f)]
    [InlineData(225f, 180f)]
    [InlineData(315f, 360f)]
    public void The_spawn_yaw_snaps_to_quarter_turns_with_halves_to_even(float yaw, float snapped)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Mathx.FromEuler(0f, yaw, 0f));

        var (position, rotation) = NewProcedureMenuController.ComputeSpawnPose(new Vector3(0f, 1.5f, 0f), forward, false);

        Assert.Equal(new Vector3(0f, 1.5f, 0f) + Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z)) * 1.8f, position);
        var expected = Mathx.FromEuler(0f, snapped, 0f);
        // A quaternion and its negative are the same rotation, and 360 degrees gives the negative
        // of 0, hence the absolute value. 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rotation)) > 0.9999f, $"yaw {yaw}: {Mathx.ToEuler(rotation)}");
    }

    /// <summary>
    /// Looking along +Z is yaw 0, so the 180 degrees expected here come from the wall flag alone.
    /// </summary>
    [Fact]
    public void A_wall_mounted_code_turns_the_procedure_round()
    {
        var (_, rotation) = NewProcedureMenuController.ComputeSpawnPose(Vector3.Zero, Vector3.UnitZ, true);

        Assert.True(MathF.Abs(Quaternion.Dot(Mathx.FromEuler(0f, 180f, 0f), rotation)) > 0.9999f);
    }

    /// <summary>
    /// Only the X of the panel depends on the wall flag. The ID is new for each record, so just its
    /// shape is tested: a GUID in lower-case hex with hyphens.
    /// </summary>
    [Theory]
    [InlineData(true, -0.7f)]
    [InlineData(false, 0f)]
    public void A_new_procedure_record_has_its_placement_and_current_format(bool wall, float x)
    {
        var procedure = NewProcedureMenuController.BuildNewProcedure("Pump", wall);

        Assert.Equal(new Vector3(x, 1.5f, 0f), procedure.PanelPosition);
        Assert.Equal("Pump", procedure.Title);
        Assert.Equal("1.0", procedure.Version);
        Assert.Equal(7, procedure.InternalFormatCount);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", procedure.ID);
        Assert.Equal(new Bounds(new Vector3(0f, 0.5f, 0f), Vector3.One), procedure.PlacementBounds);
        Assert.True(procedure.FreeBoundsPlacement);
        Assert.Equal(3, procedure.TalvenXRVersion!.Count);
    }

    /// <summary>
    /// The returned bytes must equal the file on disk, so a caller can go on with them without
    /// reading it again.
    /// </summary>
    [Fact]
    public void A_new_folder_holds_exactly_the_procedure_file_and_the_four_folders()
    {
        Fill("Pump");

        var (path, bytes) = Run(New.CreateNewProcedureFiles);

        string folder = Path.Combine(_folder, "Pump");
        Assert.Equal(Path.Combine(folder, "Pump.tvqp"), path);
        Assert.Equal(bytes, File.ReadAllBytes(path!));
        Assert.Equal(new[] { "Pump.tvqp" }, Directory.GetFiles(folder).Select(Path.GetFileName));
        // The separators are unified so the list reads the same on Windows, and it is sorted
        // because the file system promises no order.
        var folders = Directory.GetDirectories(folder, "*", SearchOption.AllDirectories).Select(d => Path.GetRelativePath(folder, d).Replace('\\', '/')).Order();
        Assert.Equal(new[] { "data", "data/common", "data/common/Models", "data/en_us" }, folders);
        Assert.Equal("Pump", ProcedureFileUtils.DeserializeProcedure(bytes)!.Title);
    }

    /// <summary>
    /// Each case passes the checks before the one it fails. x.txt does not exist either, yet the
    /// file type is reported first; Gone/Gone.tvqp has a matching parent and is only missing;
    /// Other/Pump.tvqp exists under a parent of the wrong name.
    /// </summary>
    [Theory]
    [InlineData("x.txt", "The selected local procedure path does not point to a valid procedure file.")]
    [InlineData("Gone/Gone.tvqp", "The selected local procedure file doesn't exist.")]
    [InlineData("Other/Pump.tvqp", "The parent directory should be named after the procedure.")]
    [InlineData("Pump/Pump.tvqp", null)]
    public void Template_files_are_checked_in_order(string relative, string? message)
    {
        foreach (var name in new[] { "Other/Pump.tvqp", "Pump/Pump.tvqp" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_folder, name))!);
            File.WriteAllText(Path.Combine(_folder, name), "{}");
        }

        Assert.Equal(message, NewProcedureMenuController.GetTemplateFileProblem(Path.Combine(_folder, relative)));
    }

    /// <summary>
    /// The folder bears the procedure's name, as the template check demands, and lies below
    /// templates, so the destination itself holds no procedure file and stays acceptable. Old ID,
    /// format 2 and version 3.2 are set so a clone shows which values it replaces and which it
    /// keeps.
    /// </summary>
    private string WriteTemplate()
    {
        string folder = Path.Combine(_folder, "templates", "Old");
        Directory.CreateDirectory(Path.Combine(folder, "data", "common"));
        File.WriteAllText(Path.Combine(folder, "data", "common", "pic.png"), "png");
        File.WriteAllText(Path.Combine(folder, "thumbnail.jpg"), "jpg");
        var old = new Procedure { Title = "Old", ID = "old-id", InternalFormatCount = 2, Version = "3.2" };
        File.WriteAllBytes(Path.Combine(folder, "Old.tvqp"), ProcedureFileUtils.SerializeFileProcedure(old)!);
        return Path.Combine(folder, "Old.tvqp");
    }

    [Fact]
    public void A_clone_copies_the_template_and_gives_it_a_new_name_and_identity()
    {
        string template = WriteTemplate();
        Fill("Pump", folder: Path.Combine(_folder));
        New._useTemplateCheckbox!.IsOn = true;
        New._fromLocalRadioButton!.IsOn = true;
        Type(New._fromLocalInput!, template);

        var (path, bytes) = Run(New.CloneExistingProcedure);

        string folder = Path.Combine(_folder, "Pump");
        // A null path alone would not tell why the clone failed, so the logged lines and
        // exceptions become the failure message.
        Assert.True(path is not null, string.Join("\n", Log.Lines.Select(l => l.Text)) + string.Join("\n", Log.Exceptions));
        Assert.Equal(Path.Combine(folder, "Pump.tvqp"), path);
        // Old.tvqp must not be among the files: the copy carries the new name, while the other
        // template files keep theirs.
        Assert.Equal(new[] { "Pump.tvqp", "thumbnail.jpg" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal("png", File.ReadAllText(Path.Combine(folder, "data", "common", "pic.png")));
        var clone = ProcedureFileUtils.DeserializeProcedure(bytes)!;
        Assert.Equal("Pump", clone.Title);
        Assert.NotEqual("old-id", clone.ID);
        // The version belongs to the content and is kept; the format count is raised from 2 to 7.
        Assert.Equal("3.2", clone.Version);
        Assert.Equal(7, clone.InternalFormatCount);
        Assert.True(File.Exists(template));
    }

    /// <summary>
    /// The section's state affects only whether create can be pressed. Expanded, the empty template
    /// path blocks the button; collapsed, the path is not looked at, but the ticked template
    /// checkbox still sends the creation down the clone path, which fails there and leaves no
    /// folder.
    /// </summary>
    [Fact]
    public void A_collapsed_template_section_leaves_the_launch_rule_alone_but_the_template_is_still_cloned()
    {
        Fill("Pump");
        New._useTemplateCheckbox!.IsOn = true;
        New._fromLocalRadioButton!.IsOn = true;
        Assert.True(New._createProcedureButton!.Interactable);

        New._advancedSectionButton!.Press();
        Assert.False(New._createProcedureButton.Interactable);

        New._advancedSectionButton.Press();
        New._createProcedureButton.Press();
        Step(3);

        // The clone's own check of the empty template path ends the creation with the menu shown again.
        Assert.Contains("The selected local procedure path does not point to a valid procedure file.", ErrorMessages());
        Assert.True(New.SceneObject.ActiveSelf);
        Assert.False(Directory.Exists(Path.Combine(_folder, "Pump")));
    }

    /// <summary>
    /// A caption of one letter counts as missing. The rule is applied twice, by the button while
    /// the section is expanded and by the creation itself, so collapsing the section only delays
    /// the refusal.
    /// </summary>
    [Fact]
    public void A_one_letter_backend_template_ends_with_missing_caption()
    {
        Fill("Pump");
        New._useTemplateCheckbox!.IsOn = true;
        New._fromBackendRadioButton!.IsOn = true;
        New._fromBackendDropdown!.AddOptions(new[] { "x" });
        New._fromBackendDropdown.RefreshShownValue();
        New._advancedSectionButton!.Press();
        Assert.False(New._createProcedureButton!.Interactable);

        // Collapsed, the launch rule lets it start; the creation still checks the caption.
        New._advancedSectionButton.Press();
        New._createProcedureButton.Press();
        Step(3);

        Assert.Contains("Missing caption", ErrorMessages());
        Assert.True(New.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Switching one toggle on switches the previous one off, so SelectedQrMode has a single
    /// answer.
    /// </summary>
    [Fact]
    public void The_QR_toggles_act_as_one_group_and_the_block_follows_the_environment()
    {
        New._qrCodeWallMountedToggle!.IsOn = true;
        Assert.Equal(EQrCodeType.WallMounted, New.SelectedQrMode);
        Assert.False(New._qrCodeNoneToggle!.IsOn);
        New._qrCodeFloorMountedToggle!.IsOn = true;
        Assert.Equal(EQrCodeType.FloorMounted, New.SelectedQrMode);
        Assert.False(New._qrCodeWallMountedToggle.IsOn);

        // Both heights are read while the block is visible. Choosing the room at index 1 hides it
        // and the menu must shrink by exactly the block's height, then grow back for the physical
        // space.
        float height = Height(New);
        float block = New._physicalSpaceOptions!.Rect.Height;
        New._setEnvironmentDropdown!.Value = 1;
        Assert.False(New._physicalSpaceOptions.SceneObject.ActiveSelf);
        Assert.Equal(height - block, Height(New), 3);
        New._setEnvironmentDropdown.Value = 0;
        Assert.Equal(height, Height(New), 3);
    }
}
