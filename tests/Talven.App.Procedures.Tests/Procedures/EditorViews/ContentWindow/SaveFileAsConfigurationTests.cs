/*
 * Checks the record that ProcedureContentConfigurationWindow.SaveFileAsConfiguration builds for an
 * imported file, and the side effects around it. The constructor wires a published manager, a
 * viewer holding the procedure folder and an editor initialised with that manager, then shows a
 * procedure that already has one content entry. A test writes a temporary file with Imported and
 * hands it to Save, which adds the shared editor, backend and list tracker. Building a record and
 * performing it are separate steps: the copied file and the new list entry are asserted only after
 * the record has run on the fixture's undo stack.
 */
using Talven.Backend.Connection;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.EditorViews.ContentWindow;

/// <summary>The record an import builds to store its model: a procedure in edit mode in the test's own data folder, its list shown.</summary>
public sealed class SaveFileAsConfigurationTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    /// <summary>
    /// One existing entry fixes what the indexes in the tests mean: "0" can be replaced, "1"
    /// inserts after it, and "7" matches no row.
    /// </summary>
    private readonly Procedure _procedure = new() { ContentConfigurations = { new ContentConfiguration { UID = "old", FileName = "pump" } } };
    private readonly string _folder = Path.Combine(Application.PersistentDataPath, "proc");
    private readonly SceneObject _editorObject = new("Editor");
    private readonly ProcedureEditor _editor;
    private readonly BackendConnection _backend = new(3, 1, 1, null);

    public SaveFileAsConfigurationTests()
    {
        var manager = new ProcedureManagerState();
        manager.Publish(true);
        var viewer = new SceneObject("Procedure").AddComponent<ProcedureViewer>();
        // The folder enters the set-up only here, on the viewer, so the path expected below
        // _folder in the insert test has to be found through the viewer.
        viewer.State.EditorProcedureFolder.Set(_folder);
        manager.CurrentIProcedureViewer.Set(viewer);
        _editor = _editorObject.AddComponent<ProcedureEditor>();
        _editor.Init(manager);
        _fx.Frame.ViewportHeight = 5000f;
        _fx.Show(_procedure);
        // The list is expanded and laid out before any test runs, because a replace has to find
        // the row for its index below this tracker.
        _fx.At("ContentConfigurations").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
    }

    public void Dispose()
    {
        SceneObject.DestroyImmediate(_editorObject);
        _fx.Dispose();
    }

    private static string Imported(string extension)
    {
        // The extension is appended exactly as given, so ".GLB" keeps its capitals for the test
        // that checks the stored name.
        string path = ProcedureContentUtility.GetEmptyTempPath() + extension;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "model");
        return path;
    }

    private ActionRecord? Save(ContentConfiguration content, string fromPath, string index, bool replace, ref SceneObject? model, string locale = "en_us") =>
        ProcedureContentConfigurationWindow.SaveFileAsConfiguration(content, fromPath, _fx.At("ContentConfigurations"), index, null, replace, ref model,
            locale, _editor, _backend);

    [Fact]
    public void A_new_model_is_inserted_into_the_locales_models_folder_and_counts_as_loaded_from_there()
    {
        var model = (SceneObject?)new SceneObject("Valve");
        var original = model;
        var content = new ContentConfiguration { UID = "new", FileName = "valve" };

        var record = Assert.IsType<InsertFileActionRecord>(Save(content, Imported(".GLB"), "1", false, ref model));
        // The returned record has changed nothing in the list so far; performing it adds the entry
        // that is counted below.
        Assert.True(_fx.Stack.RecordAndPerformAction(record, false));

        // The target name joins the configured FileName with the source's extension: "valve" and
        // ".GLB" give valve.GLB under data/en_us/Models.
        Assert.True(File.Exists(Path.Combine(_folder, "data", "en_us", "Models", "valve.GLB")));
        Assert.Equal(("new", 2), (_procedure.ContentConfigurations[^1].UID, _procedure.ContentConfigurations.Count));
        Assert.Same(original, model);
        Assert.True(_backend.HoldsEngineObject(original!));
    }

    [Fact]
    public void A_replace_sets_the_entry_at_the_index_and_an_unknown_index_gives_an_invalid_record()
    {
        SceneObject? model = null;

        var replace = Assert.IsType<ReplaceAndSetFileActionRecord>(Save(new ContentConfiguration { UID = "new", FileName = "pump" }, Imported(".glb"), "0", true, ref model));
        Assert.True(replace.Valid);

        // A replace with no matching row yields a DummyRecord marked invalid, not null, so callers
        // must look at Valid as well.
        var missing = Assert.IsType<DummyRecord>(Save(new ContentConfiguration { FileName = "pump" }, Imported(".glb"), "7", true, ref model));
        Assert.False(missing.Valid);
        Assert.Contains(_fx.Tree.Log.Errors, e => e.Contains("Could not find relevant tracker in parent") && e.EndsWith("index 7", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("../pump", "en_us")]
    [InlineData("pump", "..")]
    public void A_file_name_or_locale_that_would_leave_the_models_folder_builds_nothing(string fileName, string locale)
    {
        var model = (SceneObject?)new SceneObject("Valve");

        // Both rows climb out of the models folder: "../pump" would land in data/en_us, and the
        // locale ".." would turn data/../Models into a folder beside data.
        Assert.Null(Save(new ContentConfiguration { FileName = fileName }, Imported(".glb"), "1", false, ref model, locale));

        Assert.False(_backend.HoldsEngineObject(model!));
        // Even the data folder is absent, which shows that the refusal comes before any directory
        // is created.
        Assert.False(Directory.Exists(Path.Combine(_folder, "data")));
    }

    [Fact]
    public void Without_a_procedure_folder_there_is_no_record()
    {
        SceneObject? model = null;

        // Called directly because Save passes _editor each time, and this case needs a null editor
        // so that no folder can be found.
        Assert.Null(ProcedureContentConfigurationWindow.SaveFileAsConfiguration(new ContentConfiguration { FileName = "pump" }, Imported(".glb"),
            _fx.At("ContentConfigurations"), "1", null, false, ref model, "en_us", null, _backend));

        Assert.Contains(_fx.Tree.Log.Errors, e => e.Contains("Couldn't find the procedure path"));
    }
}
