/*
 * Tests the inspector rows for lists of sounds, images, videos and models, and the rows of single
 * models. ContentRowsFixture supplies a shown procedure with files on disk; the tests get rows
 * from it, call their click handlers and look at the records, popups and folders that result. For
 * models, a recording import is put in the editor's place for the real one, so the order and
 * arguments of its calls can be compared as strings. Two small classes at the end cover a
 * procedure with one language and the callout text of a plain row.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.EditorViews.Rows;

/// <summary>A model import that notes its calls and ends each at once.</summary>
public sealed class RecordingModelImport : ProcedureModelImport
{
    public List<string> Calls { get; } = new();

    public override bool InitFromTracker(TypeInstanceTracker? listTracker, TypeInstanceTracker? entryTracker, ImportMode mode)
    {
        // Notes the mode and which trackers were given, such as "init ImportCommon list" for an
        // add from the list or "init Edit entry" for a single record, and then lets the base set
        // itself up.
        Calls.Add("init " + mode + (listTracker is null ? "" : " list") + (entryTracker is null ? "" : " entry"));
        return base.InitFromTracker(listTracker, entryTracker, mode);
    }

    public override void PromptToImportNewConfiguration(bool fromBackend, string locale) => End("prompt " + (fromBackend ? "library " : "local ") + locale);

    public override Task NewEmptyElement()
    {
        End("empty");
        return Task.CompletedTask;
    }

    public override Task EditConfiguration(ContentConfiguration configuration)
    {
        End("edit " + configuration.FileName);
        return Task.CompletedTask;
    }

    private void End(string call)
    {
        Calls.Add(call);
        // Goes back to no mode, as a finished import does; the model list test runs three imports
        // one after another on this same instance.
        SetMode(ImportMode.None);
    }
}

public class ContentListRowTests : IDisposable
{
    private readonly ContentRowsFixture _fx = new();
    private readonly RecordingModelImport _import;

    public ContentListRowTests()
    {
        var editor = new SceneObject("Editor").AddComponent<ProcedureEditor>();
        _import = editor.SceneObject.AddComponent<RecordingModelImport>();
        editor.ModelImport = _import;
        // The rows get the editor by hand, and through it reach the recording import.
        _fx.Row<DisplayContentList>("Models")._procedureEditor = editor;
        _fx.Row<DisplayContentConfigurationSimple>("Models", "0")._procedureEditor = editor;
        _fx.Row<DisplayAudioList>("Sounds")._procedureEditor = editor;
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The dropdown sits below the add button; true makes the search include inactive objects,
    /// since a menu may be closed.
    /// </summary>
    private static PopupMenuDropdown Menu(DisplayFoldableList list) => list.AddNewElementButton!.SceneObject.GetComponentInChildren<PopupMenuDropdown>(true)!;

    /// <summary>
    /// Imitates a click by handing the menu a new label with the entry's text, so the text must
    /// match a shown option.
    /// </summary>
    private static void Pick(PopupMenuDropdown menu, string entry) => menu.OnButtonClicked(Talven.Engine.UI.UIFactory.CreateLabel(menu.Transform, entry));

    [Theory]
    [InlineData("Sounds", new[] { "Text to speech", "Sound file" })]
    [InlineData("Images", new[] { "Image file", "From the library" })]
    [InlineData("Videos", new[] { "Video file", "From the library" })]
    [InlineData("Models", new[] { "3D model file", "From the library", "Empty model" })]
    public void Only_the_model_list_offers_an_empty_element(string list, string[] offered)
    {
        var row = _fx.Any<DisplayFoldableList>(list);
        // The click comes first, because the options are read from the menu it opens.
        row.NewElementClicked();
        Assert.Equal(offered, Menu(row).ShownOptions.Select(o => o.DisplayName));
    }

    [Fact]
    public void The_model_list_adds_through_the_model_import_into_the_shared_bundle()
    {
        var row = _fx.Row<DisplayContentList>("Models");
        row.NewElementClicked();
        Pick(Menu(row), "3D model file");
        row.NewElementClicked();
        Pick(Menu(row), "From the library");
        row.NewElementClicked();
        Pick(Menu(row), "Empty model");
        // The click handlers start asynchronous work; the host runs until the last of it has
        // ended, or fails after ten seconds.
        _fx.Window.Tree.Host.Run(async () => await row.LastAction.WaitAsync(TimeSpan.FromSeconds(10)));
        // Each pick gives two calls, the init and then the action. The locale passed is "common",
        // the shared bundle, and an empty model goes through the same init.
        Assert.Equal(new[] { "init ImportCommon list", "prompt local common", "init ImportCommon list", "prompt library common", "init ImportCommon list", "empty" }, _import.Calls);
    }

    [Fact]
    public void A_text_sound_takes_the_first_unused_speech_name_and_one_undo_removes_it()
    {
        var list = _fx.Row<DisplayAudioList>("Sounds");
        list.NewTextSound();
        var added = _fx.Root.Sounds[^1];
        Assert.Equal("Speech Audio", added.FileName);
        Assert.True(added.GenerateFromText);
        Assert.StartsWith("F#", added.UID);
        // The fixture starts with two sounds, so the new one is third and its UID must differ from
        // both.
        Assert.DoesNotContain(_fx.Root.Sounds.Take(2), s => s.UID == added.UID);

        Directory.CreateDirectory(Path.Combine(_fx.Folder, "data", "en_us", "Voice"));
        // Puts a voice file named "Speech Audio" into the en_us bundle. Once the file list is
        // refreshed that name is taken, and the next sound becomes "Speech Audio1".
        Talven.Tests.Media.MediaFiles.Wav(Path.Combine(_fx.Folder, "data", "en_us", "Voice", "Speech Audio.ogg"), 1, 100, 1);
        _fx.RefreshFiles();
        list.NewTextSound();
        Assert.Equal("Speech Audio1", _fx.Root.Sounds[^1].FileName);
        Assert.Equal(4, _fx.Root.Sounds.Count);

        // There are four sounds now; a single undo takes back only the last addition and leaves
        // three.
        _fx.Window.Stack.Undo(false, false);
        Assert.Equal(3, _fx.Root.Sounds.Count);
        // Adding sounds that are still to be spoken makes no Voice folder in the shared bundle.
        Assert.False(Directory.Exists(Path.Combine(_fx.Folder, "data", "common", "Voice")));
    }

    [Fact]
    public void The_model_rows_settings_edit_the_record_in_the_booth()
    {
        var row = _fx.Row<DisplayContentConfigurationSimple>("Models", "0");
        _fx.Window.Tree.Host.Run(async () => await row.OnSettingsClicked().WaitAsync(TimeSpan.FromSeconds(10)));
        // Settings hand over the entry's tracker and no list, in Edit mode, so the existing record
        // is changed and none is added.
        Assert.Equal(new[] { "init Edit entry", "edit Valve" }, _import.Calls);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void The_model_rows_delete_asks_first(int button, int left)
    {
        _fx.Row<DisplayContentConfigurationSimple>("Models", "0").OnDeleteClicked();
        var popup = Assert.Single(_fx.Popups());
        Assert.Equal("Delete content", popup.HeaderText!.Text);
        // The click alone deletes nothing. Slot 0 cancels and leaves the one model; slot 1
        // confirms and leaves none.
        popup.ButtonSlots[button].Press();
        Assert.Equal(left, _fx.Root.Models.Count);
    }

    [Fact]
    public void The_file_name_line_edits_through_the_records_title_and_stays_visible_collapsed()
    {
        var image = _fx.Image(0);
        var line = _fx.Row<DisplayGenericContentFileName>("Images", "0", "FileName");
        Assert.True(line.PresentWhenCollapsed);
        // Both rows must hold the very same input object, so that there is one editor for the name
        // and not two that could differ.
        Assert.Same(image.LabelInputField!.InputField, line.ValueInput);
        Assert.Equal("Pump", image.LabelInputField.InputField!.Text);
    }
}

/// <summary>
/// Runs on a fixture with a single language, where there is nothing to choose a variant for.
/// </summary>
public class SingleLanguageContentRowTests : IDisposable
{
    private readonly ContentRowsFixture _fx = new(twoLanguages: false);

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void With_one_language_the_tabs_the_variant_menu_and_the_add_area_stay_hidden()
    {
        // With two languages the row at this index does show its tabs, so here it is the language
        // count that hides them.
        var row = _fx.Image(1);
        row.RefreshPathToChoice();
        Assert.False(row._flagTabHolder!.SceneObject.ActiveSelf);
        Assert.False(row._variantMenu!.ActiveSelf);
        // The area is the parent of the add button and is hidden as a whole.
        Assert.False(row._addLanguageVariantsButton!.Transform.Parent!.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Covers the fallback row's callout, the text read from the record by the member name given to the
/// row.
/// </summary>
public class PlainModelRowTests : IDisposable
{
    private readonly ContentRowsFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("FileName", "Valve")]
    [InlineData("CombinedID", "Valve-F#m1")]
    [InlineData("Nope", null)]
    public void The_callout_reads_a_field_or_property_and_a_missing_member_is_logged(string member, string? callout)
    {
        // The row is neither bound nor placed in the window; the callout needs only the member
        // name and a tracker.
        var row = new SceneObject("Plain Row").AddComponent<DisplayContentConfiguration>();
        row._callOutFieldName = member;
        Assert.Equal(callout, row.GetCalloutFromTracker(_fx.Window.At("Models", "0")));
        // A missing member does not throw: the callout is null and a log line names the member and
        // the type.
        Assert.Equal(callout is null, _fx.Window.Tree.Log.Lines.Any(l => l.Text.Contains("Could not find field Nope in type ContentConfiguration")));
    }
}
