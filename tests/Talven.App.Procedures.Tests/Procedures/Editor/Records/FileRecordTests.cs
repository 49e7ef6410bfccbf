using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Editor.Records;

/// <summary>The file records on disk: a procedure data folder in the test's own data folder, a procedure shown in a window.</summary>
public class FileRecordTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly Procedure _procedure;
    private readonly string _models;

    public FileRecordTests()
    {
        _models = Path.Combine(Application.PersistentDataPath, "proc", LocalizedLoader.DATA_PATH_NAME, "en", "Models");
        Directory.CreateDirectory(_models);
        _procedure = new Procedure
        {
            ContentConfigurations = { new ContentConfiguration { FileName = "Pump", VariantInfos = new List<VariantInfo> { new() { LanguageCode = "en", ImportedFileName = "a.glb" } } } },
        };
        _fx.Frame.ViewportHeight = 5000f;
        _fx.Show(_procedure);
        _fx.At("ContentConfigurations").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
    }

    public void Dispose() => _fx.Dispose();

    public sealed class LanguageRoot
    {
        public List<LanguageSetting> Languages = new() { new LanguageSetting() };
    }

    private LanguageRoot ShowLanguages()
    {
        _fx.Stack.Dispose();
        var root = new LanguageRoot();
        _fx.Show(root);
        _fx.At("Languages").ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
        _fx.Frame.UpdateLayout();
        return root;
    }

    private string Model(string name) => Path.Combine(_models, name);

    private static string Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    private static string NewTemp(string extension) => ProcedureContentUtility.GetEmptyTempPath() + extension;

    private string[] ModelFolder() => Directory.GetFiles(_models).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void Replacing_a_glb_by_a_gltf_swaps_both_files_with_their_companions_on_do_undo_and_redo()
    {
        Write(Model("Pump.glb"), "old");
        Write(Model("Pump.metadata"), "old meta");
        Write(Model("Pump.thumbnail"), "old thumb");
        string temp = NewTemp(".gltf");
        Write(temp, "new");
        Write(Path.ChangeExtension(temp, ".metadata"), "new meta");
        Write(Path.ChangeExtension(temp, ".thumbnail"), "new thumb");
        var record = new ReplaceAndSetFileActionRecord(_fx.At("ContentConfigurations", "0"), typeof(ContentConfiguration),
            new ContentConfiguration { FileName = "Pump", UID = "new" }, temp, Model("Pump.glb"), null, "en");

        Assert.True(_fx.Stack.RecordAndPerformAction(record, false));
        Assert.Equal(new[] { "Pump.gltf", "Pump.metadata", "Pump.thumbnail" }, ModelFolder());
        Assert.Equal("new meta", File.ReadAllText(Model("Pump.metadata")));
        Assert.Equal("old", File.ReadAllText(record.TempDeletedPath));
        Assert.Equal("new", _procedure.ContentConfigurations[0].UID);

        _fx.Stack.Undo(false, false);
        Assert.Equal(new[] { "Pump.glb", "Pump.metadata", "Pump.thumbnail" }, ModelFolder());
        Assert.Equal("old thumb", File.ReadAllText(Model("Pump.thumbnail")));
        Assert.Null(_procedure.ContentConfigurations[0].UID);

        _fx.Stack.Redo(false);
        Assert.Equal(new[] { "Pump.gltf", "Pump.metadata", "Pump.thumbnail" }, ModelFolder());
        Assert.Equal("new", File.ReadAllText(Model("Pump.gltf")));
    }

    [Fact]
    public void A_replace_with_an_empty_temporary_path_removes_the_file_and_undo_restores_it()
    {
        Write(Model("Pump.glb"), "old");
        Write(Model("Pump.thumbnail"), "old thumb");
        var record = new ReplaceFileActionRecord(_fx.At("ContentConfigurations", "0"), ProcedureContentUtility.GetEmptyTempPath(), Model("Pump.glb"), "en", null);

        Assert.True(_fx.Stack.RecordAndPerformAction(record, false));
        Assert.Empty(ModelFolder());
        _fx.Stack.Undo(false, false);
        Assert.Equal(new[] { "Pump.glb", "Pump.thumbnail" }, ModelFolder());
        Assert.Empty(_fx.Tree.Log.Errors);
    }

    [Fact]
    public void A_failed_move_of_the_content_file_leaves_the_record_and_the_folder_as_they_were()
    {
        Write(Model("Pump.glb"), "old");
        string temp = NewTemp(".gltf");
        Write(temp, "new");
        // A folder in the way of the new file makes its move fail.
        Directory.CreateDirectory(Model("Pump.gltf"));
        var record = new ReplaceAndSetFileActionRecord(_fx.At("ContentConfigurations", "0"), typeof(ContentConfiguration),
            new ContentConfiguration { FileName = "Pump", UID = "new" }, temp, Model("Pump.glb"), null, "en");

        Assert.ThrowsAny<Exception>(() => _fx.Stack.RecordAndPerformAction(record, false));

        Assert.Equal("old", File.ReadAllText(Model("Pump.glb")));
        // The failed record is dropped by the stack and takes its temporary file with it; the procedure keeps its own.
        Assert.Null(_procedure.ContentConfigurations[0].UID);
    }

    [Theory]
    [InlineData("../../outside.glb")]
    [InlineData("Pu*mp.glb")]
    public void A_destination_that_is_no_plain_name_in_the_procedure_makes_the_record_invalid(string name)
    {
        var record = new InsertFileActionRecord(_fx.At("ContentConfigurations"), typeof(ContentConfiguration), new ContentConfiguration(),
            NewTemp(".glb"), _models + "/" + name, null, "en", false);

        Assert.False(record.Valid);
        Assert.Contains(_fx.Tree.Log.Errors, e => e.StartsWith("[InsertFileActionRecord] Failed to set up action for inserting a new file ", StringComparison.Ordinal));
    }

    [Fact]
    public void An_inserted_file_comes_in_with_the_record_and_an_undone_insert_loses_it_when_dropped()
    {
        string temp = NewTemp(".glb");
        Write(temp, "new");
        Write(Path.ChangeExtension(temp, ".thumbnail"), "thumb");
        var record = new InsertFileActionRecord(_fx.At("ContentConfigurations"), typeof(ContentConfiguration), new ContentConfiguration { FileName = "Valve" },
            temp, Model("Valve.glb"), null, "en", false);

        Assert.True(_fx.Stack.RecordAndPerformAction(record, false));
        Assert.Equal(new[] { "Valve.glb", "Valve.thumbnail" }, ModelFolder());
        Assert.Equal(2, _procedure.ContentConfigurations.Count);
        _fx.Stack.Undo(false, false);
        Assert.Empty(ModelFolder());
        Assert.True(File.Exists(temp));
        Assert.Single(_procedure.ContentConfigurations);

        _fx.Stack.RecordAndPerformAction(new SetActionRecord(_fx.At("ContentConfigurations", "0", "FileName"), "Other"), false);
        Assert.False(File.Exists(temp));
        Assert.False(File.Exists(Path.ChangeExtension(temp, ".thumbnail")));
    }

    [Fact]
    public void A_deleted_language_folder_waits_in_the_store_and_goes_when_the_record_is_dropped()
    {
        var languages = ShowLanguages();
        string folder = Path.GetDirectoryName(_models)!;
        var record = new DeleteBundleActionRecord(_fx.At("Languages", "0"), folder, null);

        Assert.True(_fx.Stack.RecordAndPerformAction(record, false));
        Assert.False(Directory.Exists(folder));
        Assert.Empty(languages.Languages);
        _fx.Stack.Undo(false, false);
        Assert.True(Directory.Exists(_models));
        Assert.Single(languages.Languages);

        _fx.Stack.Redo(false);
        int stored = Directory.GetDirectories(ProcedureContentUtility.TempDeletedFileFolder!).Length;
        _fx.Stack.Dispose();
        Assert.Equal(stored - 1, Directory.GetDirectories(ProcedureContentUtility.TempDeletedFileFolder!).Length);
    }

    [Fact]
    public void A_language_folder_named_outside_the_procedure_is_not_deleted()
    {
        var languages = ShowLanguages();

        var record = new DeleteBundleActionRecord(_fx.At("Languages", "0"), Path.Combine(_models, ".."), null);

        Assert.False(record.Valid);
        Assert.True(Directory.Exists(_models));
    }

    [Fact]
    public void A_variant_info_replaces_its_language_entry_and_removing_the_last_writes_none()
    {
        var tracker = _fx.At("ContentConfigurations", "0");
        Assert.True(_fx.Stack.RecordAndPerformAction(new SetVariantInfoActionRecord(tracker, null, new VariantInfo { LanguageCode = "en", ImportedFileName = "b.glb" }), false));
        var info = Assert.Single(_procedure.ContentConfigurations[0].VariantInfos!);
        Assert.Equal("b.glb", info.ImportedFileName);

        Assert.True(_fx.Stack.RecordAndPerformAction(new SetVariantInfoActionRecord(_fx.At("ContentConfigurations", "0"), "en", null), false));
        Assert.Null(_procedure.ContentConfigurations[0].VariantInfos);
        _fx.Stack.Undo(false, false);
        Assert.Equal("b.glb", Assert.Single(_procedure.ContentConfigurations[0].VariantInfos!).ImportedFileName);
    }
}
