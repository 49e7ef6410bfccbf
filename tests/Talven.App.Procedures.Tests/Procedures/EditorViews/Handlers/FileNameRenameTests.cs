/*
 * Checks that typing a new file name for a piece of content renames its stored files along with
 * the field. The constructor puts real files in a scratch folder, points the viewer state and the
 * loader at it, and lets the handler reach the loader through a live player. Upgrade offers a
 * plain set record to the handler, and the tests then perform the record it returns on the undo
 * stack. They compare both the field and the files on disk, before and after undo.
 */
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Tests.Procedures.Files;

namespace Talven.Tests.Procedures.EditorViews.Handlers;

/// <summary>A procedure folder with two languages, over which a file-name edit of content renames the stored files.</summary>
public sealed class FileNameRenameTests : IDisposable
{
    private readonly string _folder = FileFixture.NewScratchFolder();
    private readonly string _data;
    private readonly ProcedureViewerState _state = new();
    private readonly LocalizedLoader _loader;
    private readonly SceneObject _playerObject = new("Player");
    private readonly ProcedureEditViewSync _sync = new();
    private readonly Procedure _procedure = new();
    private readonly ContentConfiguration _pump = new() { UID = "C1", FileName = "Pump", ContentType = Talven.Content.Spaces.ContentType.Model };
    private readonly UndoStack _stack;

    public FileNameRenameTests()
    {
        _data = Path.Combine(_folder, "proc", "data");
        // Pump is stored in two languages and Valve in one, so a clash in en_us alone has to move
        // the German file to the new name too.
        foreach (var file in new[] { "en_us/Models/Pump.glb", "de_de/Models/Pump.glb", "en_us/Models/Valve.glb" }) FileFixture.Touch(_data, file);
        _state.Publish(false);
        _state.EditorProcedureFolder.Set(Path.Combine(_folder, "proc"));
        _loader = new LocalizedLoader(_state, Path.Combine(_folder, "cache"));
        _loader.SetLanguage("en_US");
        var player = _playerObject.AddComponent<ProcedurePlayer>();
        player.LocalizedLoader = _loader;
        _sync.LivePlayerSource = () => player;
        _procedure.ContentConfigurations.Add(_pump);
        _stack = new UndoStack(_procedure, Procedure.GetProcedureDeserializeSettings(), null);
    }

    /// <summary>
    /// The scratch folder goes last, because the loader's cache path and the renamed files lie
    /// inside it.
    /// </summary>
    public void Dispose()
    {
        _stack.Dispose();
        _loader.Dispose();
        SceneObject.DestroyImmediate(_playerObject);
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Only converts the edit and performs nothing; the caller must pass the result to the stack.
    /// The set record carries the full address, while the handler gets it split into the path of
    /// the configuration and the field name below it.
    /// </summary>
    private ActionRecord? Upgrade(string typed)
    {
        var set = new SetActionRecord(_stack, new List<string> { "ContentConfigurations", "0", "FileName" }, typed, typeof(string), null);
        set.RegisterUndoStack(_stack);
        return new ContentConfigurationSyncHandler(_sync).UpgradeSetAction(set, new List<string> { "ContentConfigurations", "0" }, _pump, typed,
            new List<string> { "FileName" });
    }

    private bool Stored(string relative) => File.Exists(Path.Combine(_data, relative));

    [Fact]
    public async Task A_used_name_becomes_a_free_variant_in_every_language_and_one_undo_brings_the_old_one_back()
    {
        Assert.True((await _loader.LoadLocalizedModules(false)).Success);

        var rename = Assert.IsType<RenameFileActionRecord>(Upgrade("Valve"));
        _stack.RecordAndPerformAction(rename, false);

        // Valve.glb already exists in en_us, so the typed "Valve" becomes "Valve1", and de_de
        // takes the same name although it had no clash.
        Assert.Equal("Valve1", _pump.FileName);
        Assert.True(Stored("en_us/Models/Valve1.glb") && Stored("de_de/Models/Valve1.glb") && Stored("en_us/Models/Valve.glb"));
        Assert.False(Stored("en_us/Models/Pump.glb") || Stored("de_de/Models/Pump.glb"));

        _stack.Undo(true, true);

        Assert.Equal("Pump", _pump.FileName);
        Assert.True(Stored("en_us/Models/Pump.glb") && Stored("de_de/Models/Pump.glb"));
        Assert.False(Stored("en_us/Models/Valve1.glb") || Stored("de_de/Models/Valve1.glb"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/Pump")]
    public async Task A_name_that_is_no_file_name_leaves_field_and_files_alone(string typed)
    {
        Assert.True((await _loader.LoadLocalizedModules(false)).Success);

        var record = Upgrade(typed);
        Assert.IsType<SetActionRecord>(record);
        _stack.RecordAndPerformAction(record!, false);

        // The performed record leaves "Pump" in place of the typed text, so a path such as
        // "sub/Pump" reaches neither the field nor the disk.
        Assert.Equal("Pump", _pump.FileName);
        Assert.True(Stored("en_us/Models/Pump.glb") && Stored("de_de/Models/Pump.glb"));
    }

    [Fact]
    public void Only_a_plain_file_name_edit_is_a_rename()
    {
        var set = new SetActionRecord(_stack, new List<string> { "ContentConfigurations", "0", "UID" }, "x", typeof(string), null);
        var handler = new ContentConfigurationSyncHandler(_sync);

        // Null means no upgrade: first because the edited field is UID, then because the edited
        // object is a Procedure and not a content configuration.
        Assert.Null(handler.UpgradeSetAction(set, new List<string> { "ContentConfigurations", "0" }, _pump, "x", new List<string> { "UID" }));
        Assert.Null(handler.UpgradeSetAction(set, new List<string> { "ContentConfigurations", "0" }, new Procedure(), "x", new List<string> { "FileName" }));
    }
}
