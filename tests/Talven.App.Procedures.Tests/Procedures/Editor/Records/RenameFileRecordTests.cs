using Talven.Common.Procedures;
using Talven.Procedures.Editor;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Files;

namespace Talven.Tests.Procedures.Editor.Records;

public class RenameFileRecordTests : IDisposable
{
    private readonly CopyPasteFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public async Task A_rename_moves_the_file_in_every_bundle_and_the_record_name_in_one_step()
    {
        string english = _fx.File("en_us/Models/Pump.glb", "en");
        string german = _fx.File("de_de/Models/Pump.glb", "de");
        await _fx.Load("en_us", "de_de");
        _fx.Procedure.ContentConfigurations.Add(new ContentConfiguration { FileName = "Pump" });
        using var stack = new UndoStack(_fx.Procedure, Procedure.GetProcedureDeserializeSettings(), null);
        var address = new List<string> { "ContentConfigurations", "0", "FileName" };

        Assert.True(stack.RecordAndPerformAction(new RenameFileActionRecord(stack, address, "Pump", "Valve", null, LocalizedBundle.ContentGroupId.Model, null), false));

        Assert.Equal("Valve", _fx.Procedure.ContentConfigurations[0].FileName);
        Assert.Equal("en", File.ReadAllText(Path.ChangeExtension(english, null)!.Replace("Pump", "Valve") + ".glb"));
        Assert.Equal("de", File.ReadAllText(Path.ChangeExtension(german, null)!.Replace("Pump", "Valve") + ".glb"));
        Assert.False(File.Exists(english) || File.Exists(german));

        stack.Undo(false, false);
        Assert.Equal("Pump", _fx.Procedure.ContentConfigurations[0].FileName);
        Assert.True(File.Exists(english) && File.Exists(german));
    }

    [Theory]
    [InlineData("../Valve")]
    [InlineData("")]
    public void A_new_id_that_is_no_file_name_makes_the_record_invalid(string newId)
    {
        _fx.Procedure.ContentConfigurations.Add(new ContentConfiguration { FileName = "Pump" });
        using var stack = new UndoStack(_fx.Procedure, Procedure.GetProcedureDeserializeSettings(), null);

        var record = new RenameFileActionRecord(stack, new List<string> { "ContentConfigurations", "0", "FileName" }, "Pump", newId, null,
            LocalizedBundle.ContentGroupId.Model, null);

        Assert.False(record.Valid);
    }
}
