/*
 * Takes the model workflow from an empty element, a local file, the library or an edit to its end
 * by saving, discarding or failing. ModelWorkflowFixture supplies the session, window and undo
 * stack; a stub replaces the model importer, and a recording window replaces the configuration
 * window so that tests can read how it was set up. A test claims the workflow, starts a step,
 * answers the popups by pressing button slots, and runs the task to its end. Saving and closing
 * work in the background, so LastEnd must be run before the results are checked.
 */
using Talven.AppState;
using Talven.Assets;
using Talven.Common.Procedures;
using Talven.ContentProcessingModule.Analyzer;
using Talven.Engine;
using Talven.Engine.Testing;
using Talven.Foundation.Models;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;
using Talven.UI.PopupSystem;
using Mode = Talven.Procedures.Editor.ProcedureModelImport.ImportMode;

namespace Talven.Tests.Procedures.Editor.Import;

/// <summary>Exports a small file for any object and loads any file as a new object.</summary>
public sealed class StubModelImporter : AbstractModelImportExport
{
    /// <summary>
    /// Never opens the input, so it succeeds for any path. The root object is named after the file
    /// without its extension, as in Pump for Pump.glb.
    /// </summary>
    public override Task<(bool Success, SceneObject? Root, Exception? Error)> LoadModelAsync(string inputPath, ProgressDelegate? onProgress,
        bool prioritizeFrameRate, CancellationToken cancellationToken) =>
        Task.FromResult<(bool, SceneObject?, Exception?)>((true, new SceneObject(Path.GetFileNameWithoutExtension(inputPath)), null));

    /// <summary>
    /// Must be set before the workflow exports, and makes the export return false without writing a
    /// file or throwing.
    /// </summary>
    public bool FailExport { get; set; }

    public override async Task<bool> ExportModelAsync(SceneObject exportObject, string fullExportFileName, ProgressDelegate? onProgress,
        CancellationToken cancellationToken, ExportOptions? exportOptions = null)
    {
        if (FailExport) return false;
        // Ignores the object and writes 64 bytes, the letters glTF and 60 zeros. That gives the
        // workflow a file to store but not a model that could be read.
        await File.WriteAllBytesAsync(fullExportFileName, "glTF"u8.ToArray().Concat(new byte[60]).ToArray(), cancellationToken);
        return true;
    }
}

/// <summary>The configuration window as the workflow sees it: what it was set up with.</summary>
public sealed class RecordingConfigurationWindow : JsonWindow, IModelConfigurationWindow
{
    public RecordingConfigurationWindow(JsonEditorManager manager) : base(manager) => WindowID = "CONTENTCONFIGURATION";

    public JsonWindow Window => this;
    /// <summary>
    /// Tests compare the whole list, so the order and the number of the setup calls matter as much
    /// as their values.
    /// </summary>
    public List<string> Calls { get; } = new();
    /// <summary>
    /// The callback the workflow passes in when it opens the window. Tests call it in place of a
    /// press on the save button.
    /// </summary>
    public Action? Save { get; set; }

    public void SetOldComparisonObject(SceneObject? comparison) => Calls.Add("compare " + (comparison?.Name ?? "none"));

    /// <summary>
    /// Writes index, file name, base undo level, replace flag and locale, as in "new 0 Pump 0 False
    /// common". The report is left out of the text.
    /// </summary>
    public void SetNewContentObject(int contentIndex, ContentConfiguration record, int baseUndoLevel, ModelContentReport? report, bool isReplace, string? locale) =>
        Calls.Add("new " + contentIndex + " " + record.FileName + " " + baseUndoLevel + " " + isReplace + " " + locale);

    public void SetEditContentObject(int contentIndex, ContentConfiguration record, ModelContentReport? report, int baseUndoLevel) =>
        Calls.Add("edit " + contentIndex + " " + record.FileName + " " + baseUndoLevel);
}

/// <summary>The model workflow from an empty element or an edit to saving or discarding, over a real undo stack and procedure folder.</summary>
public sealed class ModelWorkflowTests : IDisposable
{
    private readonly ModelWorkflowFixture _fx = new();
    /// <summary>
    /// Stays null until the workflow opens a window, so a null here shows that it ended before that
    /// point.
    /// </summary>
    private RecordingConfigurationWindow? _opened;

    public ModelWorkflowTests()
    {
        // Replaces the window that the fixture wired in its constructor. The fixture is a field
        // initializer and so is ready before this runs.
        _fx.Import.SpawnConfigurationWindow = save =>
        {
            _opened = new RecordingConfigurationWindow(_fx.Window.Manager) { Save = save };
            _fx.Window.Manager.RegisterWindow(_opened);
            return Task.FromResult<IModelConfigurationWindow?>(_opened);
        };
    }

    public void Dispose() => _fx.Dispose();

    private ProcedurePlayer Player => _fx.Player;
    private EngineTestHost Host => _fx.Host;
    /// <summary>
    /// Reading the stack also shows the procedure, through the fixture's getter. Records that a
    /// test needs in the window must be added before the first use.
    /// </summary>
    private UndoStack Stack => _fx.Stack;
    private List<ContentConfiguration> Models => _fx.Models;
    private string ModelFile(string name) => Path.Combine(_fx.Session.Folder, "data", "common", "Models", name);
    private TypeInstanceTracker At(params string[] address) => _fx.At(address);
    private static TalvenPopup? Popup(string header) => ModelWorkflowFixture.Popup(header);
    private void Run(Task task) => _fx.Run(task);
    private TalvenPopup WaitForPopup(string header) => _fx.WaitForPopup(header);
    private void NewEmpty(string? name) => _fx.NewEmpty(name);

    /// <summary>
    /// Changes the first model's file name through the undo stack, as an edit in the inspector
    /// would. The workflow then sees a change made after the import, which is what makes closing
    /// ask.
    /// </summary>
    private void Rename(string name) =>
        Stack.RecordAndPerformAction(new SetActionRecord(Stack, new List<string> { "ContentConfigurations", "0", "FileName" }, name, typeof(string), _fx.Window.Window),
            false);

    [Fact]
    public void Cancelling_the_empty_element_name_ends_the_workflow_with_nothing_added()
    {
        NewEmpty(null);
        Assert.Equal(Mode.None, _fx.Import.Mode);
        Assert.Empty(Models);
        Assert.Null(_opened);
        Assert.Equal(0, Stack.RecordCount);
    }

    [Fact]
    public void An_empty_element_is_filed_in_the_common_bundle_and_opens_the_window_over_the_booth()
    {
        NewEmpty("Pump");

        var record = Assert.Single(Models);
        Assert.Equal("Pump", record.FileName);
        Assert.True(record.IsTemporary);
        Assert.StartsWith("F", record.UID);
        Assert.Single(record.Instances);
        Assert.True(File.Exists(ModelFile("Pump.glb")));
        // The first 0 is the record's index and the second the undo level from before the import.
        // Nothing is compared, because an empty element has no earlier model.
        Assert.Equal(new[] { "compare none", "new 0 Pump 0 False common" }, _opened!.Calls);
        Assert.Equal(Mode.ImportCommon, _fx.Import.Mode);
        // The menu stays blocked while the configuration window is open; closing it has to lift
        // the block again.
        Assert.True(_fx.Session.Manager.State!.BlockMenuUI.Value);
        Assert.Same(_opened, _fx.Import.ConfigurationWindow);
    }

    [Fact]
    public void Closing_a_new_import_without_edits_removes_it_again_without_asking()
    {
        NewEmpty("Pump");
        _fx.Import.OnContentWindowCloseClicked();
        // The close click only starts the ending, so its task has to run before the results can be
        // checked.
        Run(_fx.Import.LastEnd);

        // Nothing changed after the import, so there is nothing to ask about. The import itself
        // does not count as an edit.
        Assert.Null(Popup(ProcedureModelImport.ExitHeader));
        Assert.Empty(Models);
        Assert.False(File.Exists(ModelFile("Pump.glb")));
        Assert.Equal(Mode.None, _fx.Import.Mode);
        Assert.Null(_fx.Import.ConfigurationWindow);
        Assert.False(_fx.Session.Manager.State!.BlockMenuUI.Value);
    }

    [Fact]
    public void Saving_names_the_first_instance_after_the_file_and_one_undo_removes_import_and_edits()
    {
        NewEmpty("Pump");
        Rename("Valve");
        _opened!.Save!();
        Run(_fx.Import.LastEnd);

        var record = Assert.Single(Models);
        // The instance was made while the file was called Pump; saving gives it the final name,
        // Valve.
        Assert.Equal("Valve", record.Instances[0].Alias);
        Assert.Equal(Mode.None, _fx.Import.Mode);

        // The import and the rename were separate steps, yet one undo reaches level 0, so saving
        // must have joined them.
        Stack.Undo(false, false);
        Assert.Equal(0, Stack.CurrentLevel);
        Assert.Empty(Models);
        Assert.False(File.Exists(ModelFile("Pump.glb")));
    }

    /// <summary>
    /// Cancel keeps the window and the edited record, saving closes the window and keeps the
    /// record, and discarding closes it and removes the record. The second value is used as a flag:
    /// 1 means that the window stays open.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Valve")]
    [InlineData(1, 0, "Valve")]
    [InlineData(2, 0, null)]
    public void Closing_after_edits_asks_first(int button, int recordsLeftOpen, string? savedName)
    {
        NewEmpty("Pump");
        Rename("Valve");
        _fx.Import.OnContentWindowCloseClicked();
        var popup = WaitForPopup(ProcedureModelImport.ExitHeader);
        Assert.Equal(ProcedureModelImport.ExitMessage, popup.MessageText!.Text);
        // Pins the order of the buttons, on which the slot numbers in the cases depend.
        Assert.Equal(new[] { "Cancel", "Save and exit", "Discard and exit" }, popup.ButtonSlots.Take(3).Select(b => b.GetComponentInChildren<Talven.Engine.UI.Label>()!.Text));
        popup.ButtonSlots[button].Press();
        Run(_fx.Import.LastEnd);

        bool open = recordsLeftOpen == 1;
        Assert.Equal(open, _fx.Import.ConfigurationWindow is not null);
        Assert.Equal(open ? Mode.ImportCommon : Mode.None, _fx.Import.Mode);
        // For discard both the saved name and the open case give null, which matches the null that
        // SingleOrDefault returns for an empty list.
        Assert.Equal(savedName ?? (open ? "Valve" : null), Models.SingleOrDefault()?.FileName);
    }

    [Fact]
    public void A_taken_name_counts_up()
    {
        NewEmpty("Pump");
        _opened!.Save!();
        Run(_fx.Import.LastEnd);
        // The loader has to read the folders again to know that Pump is taken; the next element
        // then gets Pump1.
        Host.Run(async () => await Player.LocalizedLoader!.Refresh());
        _opened = null;

        NewEmpty("Pump");
        Assert.Equal(new[] { "Pump", "Pump1" }, Models.Select(m => m.FileName));
        Assert.True(File.Exists(ModelFile("Pump1.glb")));
    }

    [Fact]
    public void A_failed_export_ends_the_workflow_and_leaves_the_booth_empty()
    {
        // The name popup is still answered as usual, and the failure comes afterwards, when the
        // empty model is exported.
        _fx.Importer.FailExport = true;
        NewEmpty("Pump");
        Assert.Equal(Mode.None, _fx.Import.Mode);
        Assert.Empty(Models);
        Assert.Null(_opened);
        Assert.Contains(_fx.Window.Tree.Log.Errors, e => e.Contains("Failed to export empty model"));
    }

    [Fact]
    public void Editing_a_record_missing_from_the_cache_ends_the_workflow()
    {
        // Added only to the procedure's list and not through the loader, so the content cache has
        // no entry for it. It must come before At, which shows the procedure.
        Models.Add(new ContentConfiguration { UID = "F#m1", FileName = "Valve" });
        Assert.True(_fx.Import.InitFromTracker(null, At("ContentConfigurations"), Mode.Edit));
        Run(_fx.Import.EditConfiguration(Models[0]));

        Assert.Equal(Mode.None, _fx.Import.Mode);
        Assert.Null(_opened);
        Assert.Contains(_fx.Window.Tree.Log.Errors, e => e.Contains("missing from the content cache"));
    }

    [Fact]
    public void Closing_the_library_without_a_pick_ends_the_workflow_and_a_pick_keeps_it()
    {
        Action? closed = null;
        Action<Talven.Backend.Records.BackendFileInfo>? picked = null;
        // Keeps the callbacks instead of opening a library, so the test decides when the library
        // closes.
        _fx.Import.OpenModelLibrary = (onPicked, onClosed) =>
        {
            (picked, closed) = (onPicked, onClosed);
            return true;
        };
        Assert.True(_fx.Import.InitFromTracker(At("ContentConfigurations"), null, Mode.ImportCommon));
        // True asks for the library; the picker test passes false and gets the file dialog. The
        // workflow stays claimed while the library is open.
        _fx.Import.PromptToImportNewConfiguration(true, "common");
        Assert.Equal(Mode.ImportCommon, _fx.Import.Mode);
        closed!();
        Assert.Equal(Mode.None, _fx.Import.Mode);

        // With no library to open, the prompt itself has to release the claim, as no close
        // callback will ever come.
        _fx.Import.OpenModelLibrary = null;
        Assert.True(_fx.Import.InitFromTracker(At("ContentConfigurations"), null, Mode.ImportCommon));
        _fx.Import.PromptToImportNewConfiguration(true, "common");
        Assert.Equal(Mode.None, _fx.Import.Mode);
    }

    /// <summary>A model file through the validator, the question, the content tool and the loader into the window.</summary>
    private void ImportLocal(string name)
    {
        // The source lies in a folder beside data, so it is not mistaken for a stored model.
        string source = Path.Combine(_fx.Session.Folder, "sources", name);
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllBytes(source, Talven.Tests.Engine.Gltf.SampleModels.Glb(Talven.Tests.Engine.Gltf.SampleModels.Hierarchy()));
        _fx.Session.Editor.ImportMedia = new Talven.Common.Localization.ContentImportMedia();
        Assert.True(_fx.Import.InitFromTracker(At("ContentConfigurations"), null, Mode.ImportCommon));
        var task = _fx.Import.ImportFile(source, null, "common", null, VariantInfo.FromLocal("common", name));
        // The second button goes on with the import. It has to be pressed before Run, because the
        // task waits for the answer.
        WaitForPopup(ProcedureModelImport.ImportQuestionHeader).ButtonSlots[1].Press();
        Run(task);
    }

    [Fact]
    public void A_local_model_is_processed_filed_with_its_metadata_and_named_after_the_free_name()
    {
        // Only the name of this file matters; its three bytes are no model. It has no record
        // either, so the name is taken by the file alone.
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.GetDirectoryName(ModelFile("x"))!).FullName, "Pump.glb"), new byte[] { 1, 2, 3 });
        Host.Run(async () => await Player.LocalizedLoader!.Refresh());
        ImportLocal("Pump.glb");

        var record = Assert.Single(Models);
        Assert.Equal("Pump1", record.FileName);
        Assert.True(File.Exists(ModelFile("Pump1.glb")));
        Assert.True(File.Exists(ModelFile("Pump1.metadata")));
        // Both sides are in lower case, so the check does not depend on the case in which the name
        // was kept.
        Assert.Equal("pump.glb", record.GetVariantInfo("common")?.ImportedFileName?.ToLowerInvariant());
        Assert.NotNull(record.GetVariantInfo("common")?.ModelProcessingSettings);
        Assert.Equal(new[] { "compare none", "new 0 Pump1 0 False common" }, _opened!.Calls);
        Assert.Equal(Mode.ImportCommon, _fx.Import.Mode);
    }

    [Fact]
    public void The_import_question_shows_the_processing_choices_and_the_chosen_texture_limit_goes_with_the_model()
    {
        // Without this template the fixture's question would not offer the processing choices, and
        // the test needs their buttons. The settings are read through the delegate when the import
        // asks for them.
        _fx.Import._modelProcessingSettingsPopupTemplate = ModelConfigurationPopupAssets.BuildModelProcessingPopup();
        _fx.Import.ProcessingSettings = () => Talven.Procedures.EditorViews.ModelProcessingSettingsPopup.Settings;
        string source = Path.Combine(_fx.Session.Folder, "sources", "Pump.glb");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllBytes(source, Talven.Tests.Engine.Gltf.SampleModels.Glb(Talven.Tests.Engine.Gltf.SampleModels.Hierarchy()));
        _fx.Session.Editor.ImportMedia = new Talven.Common.Localization.ContentImportMedia();
        Assert.True(_fx.Import.InitFromTracker(At("ContentConfigurations"), null, Mode.ImportCommon));
        var task = _fx.Import.ImportFile(source, null, "common", null, VariantInfo.FromLocal("common", "Pump.glb"));
        var question = Assert.IsType<Talven.Procedures.EditorViews.ModelProcessingSettingsPopup>(WaitForPopup(ProcedureModelImport.ImportQuestionHeader));
        // Its choices are made as it first shows.
        Host.Step(2);
        // Collects the buttons of the texture size setting in their order on screen; the third one
        // stands for a limit of 1024, as the last check shows.
        var limits = question._textureSizeSetting!.Transform.Children.Select(c => c.SceneObject.GetComponent<Talven.Engine.UI.Button>()!).ToList();
        limits[2].Press();
        question.ButtonSlots[1].Press();
        Run(task);

        // Reads the limit from the stored variant info, so the choice is followed from the popup
        // through processing to the record.
        Assert.Equal(1024, Assert.Single(Models).GetVariantInfo("common")?.ModelProcessingSettings?.TextureResolutionLimit);
    }

    [Fact]
    public void A_language_variant_replacement_compares_with_the_shared_model_and_always_asks_on_close()
    {
        string common = ModelFile("Pump.glb");
        Directory.CreateDirectory(Path.GetDirectoryName(common)!);
        File.WriteAllBytes(common, Talven.Tests.Engine.Gltf.SampleModels.Glb(Talven.Tests.Engine.Gltf.SampleModels.Hierarchy()));
        // The language folder has to exist before the refresh below, so that the loader finds it
        // together with the shared model.
        Directory.CreateDirectory(Path.Combine(_fx.Session.Folder, "data", "de_de"));
        Host.Run(async () => await Player.LocalizedLoader!.Refresh());
        // Added before At shows the procedure, so that the list has a row for it.
        Models.Add(new ContentConfiguration { UID = "F#m1", FileName = "Pump", Instances = { new ContentInstance { UID = "I#1", Alias = "Pump" } } });
        var list = At("ContentConfigurations");
        // The row's tracker is read only after the list is expanded and laid out.
        list.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Window.Frame.UpdateLayout();
        var entry = Assert.Single(list.NestedTrackers!);

        string source = Path.Combine(_fx.Session.Folder, "sources", "Pumpe.glb");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.Copy(common, source);
        _fx.Session.Editor.ImportMedia = new Talven.Common.Localization.ContentImportMedia();
        // Claims the workflow itself, unlike ImportFile, which needs InitFromTracker first. The
        // mode is already set when the call returns, before a frame has run.
        var task = _fx.Import.ProcessFileGeneral(entry, "Pump", source, null, "de_de", null);
        Assert.Equal(Mode.ReplaceVariant, _fx.Import.Mode);
        WaitForPopup(ProcedureModelImport.ImportQuestionHeader).ButtonSlots[1].Press();
        Run(task);

        string variant = Path.Combine(_fx.Session.Folder, "data", "de_de", "Models", "Pump.glb");
        Assert.True(File.Exists(variant));
        Assert.Equal("Pumpe.glb", Models[0].GetVariantInfo("de_de")?.ImportedFileName);
        // The shared model is handed over for comparison and the replace flag is True. The variant
        // is stored as Pump.glb, although its source was Pumpe.glb.
        Assert.Equal(new[] { "compare Pump", "new 0 Pump 0 True de_de" }, _opened!.Calls);

        _fx.Import.OnContentWindowCloseClicked();
        // The question appears although nothing was edited, unlike for a new import. The third
        // button discards, which must remove the German file and its info and leave the shared
        // model alone.
        WaitForPopup(ProcedureModelImport.ExitHeader).ButtonSlots[2].Press();
        Run(_fx.Import.LastEnd);
        Assert.False(File.Exists(variant));
        Assert.True(File.Exists(common));
        Assert.Null(Models[0].GetVariantInfo("de_de"));
        Assert.Equal(Mode.None, _fx.Import.Mode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_picker_asks_for_models_and_an_fbx_or_no_choice_imports_nothing(bool fbx)
    {
        var dialogs = new Talven.Platform.Dialogs.ScriptedFileDialogs();
        Talven.Platform.Dialogs.FileDialogs.Current = dialogs;
        // A null choice plays a dialog that was closed without a file.
        dialogs.Choose(fbx ? Path.Combine(_fx.Session.Folder, "Pump.fbx") : null);
        Assert.True(_fx.Import.InitFromTracker(At("ContentConfigurations"), null, Mode.ImportCommon));
        _fx.Import.PromptToImportNewConfiguration(false, "common");
        if (fbx) WaitForPopup(ProcedureModelImport.FbxHeader).ButtonSlots[0].Press();
        // The prompt returns no task, so the workflow it started is followed through LastWorkflow.
        // For an FBX file the popup must be answered first.
        Run(_fx.Import.LastWorkflow);

        Assert.Equal(ProcedureModelImport.NewModelTitle, Assert.Single(dialogs.Requests).Title);
        var filter = Assert.Single(Assert.Single(dialogs.Filters));
        Assert.Equal(ProcedureModelImport.PickerFilter, filter.Name);
        // The dots are trimmed so that the check accepts extensions written with or without one.
        Assert.Equal(new[] { "glb", "fbx" }, filter.Extensions.Select(e => e.TrimStart('.')));
        Assert.Equal(Mode.None, _fx.Import.Mode);
        Assert.Empty(Models);
        Assert.Null(_opened);
    }

    /// <summary>
    /// The cases are a name that climbs up, a name with a subfolder and a language that climbs up;
    /// each has one bad value beside a plain one.
    /// </summary>
    [Theory]
    [InlineData("../Pump", "de_de")]
    [InlineData("a/b", "de_de")]
    [InlineData("Pump", "../de_de")]
    public void A_name_or_language_that_could_leave_its_folder_is_refused_before_any_processing(string name, string locale)
    {
        string source = Path.Combine(_fx.Session.Folder, "Pump.glb");
        // A real model, so the refusal can only come from the name or the language.
        File.WriteAllBytes(source, Talven.Tests.Engine.Gltf.SampleModels.Glb(Talven.Tests.Engine.Gltf.SampleModels.Hierarchy()));
        _fx.Session.Editor.ImportMedia = new Talven.Common.Localization.ContentImportMedia();
        Assert.True(_fx.Import.InitFromTracker(At("ContentConfigurations"), null, Mode.ImportVariant));
        Run(_fx.Import.ImportFile(source, name, locale, null, null));

        // No question was shown, so the refusal came before the user was asked and before
        // processing began.
        Assert.Null(Popup(ProcedureModelImport.ImportQuestionHeader));
        Assert.Equal(Mode.None, _fx.Import.Mode);
        Assert.Contains(_fx.Window.Tree.Log.Errors, e => e.Contains("cannot import", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(Models);
    }
}
