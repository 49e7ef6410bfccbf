using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Files;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;

namespace Talven.Tests.Procedures.Editor.Records;

/// <summary>A new procedure picture put in place on the stack of a window that shows the procedure.</summary>
public sealed class ThumbnailRecordTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly Procedure _procedure = new() { ID = "p" };
    private readonly string _destination = Path.Combine(Application.PersistentDataPath, "proc", "thumbnail.jpg");
    private readonly string _captured = ProcedureContentUtility.GetEmptyTempPath() + ".jpg";

    public ThumbnailRecordTests()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_destination)!);
        Directory.CreateDirectory(Path.GetDirectoryName(_captured)!);
        File.WriteAllBytes(_destination, new byte[] { 1 });
        File.WriteAllBytes(_captured, new byte[] { 2 });
        _fx.Show(_procedure);
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Both_pictures_stay_available_for_any_number_of_undos_and_go_with_the_record()
    {
        var changed = new List<string>();
        var record = new CreateThumbnailActionRecord(_fx.At("ContentConfigurations"), _destination, _captured, changed.Add);
        Assert.True(_fx.Stack.RecordAndPerformAction(record, false));

        for (int i = 0; i < 2; i++)
        {
            _fx.Stack.Undo(false, false);
            Assert.Equal(new byte[] { 1 }, File.ReadAllBytes(_destination));
            _fx.Stack.Redo(false);
            Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(_destination));
        }
        Assert.Equal(5, changed.Count);
        Assert.All(changed, path => Assert.Equal(_destination, path));

        _fx.Stack.Dispose();
        Assert.False(File.Exists(_captured) || File.Exists(record.PreviousThumbnailTempPath));
        Assert.Equal(new byte[] { 2 }, File.ReadAllBytes(_destination));
    }

    [Fact]
    public void The_record_names_the_row_it_was_made_for_and_the_root_by_the_empty_address()
    {
        Assert.Equal(new[] { "ContentConfigurations" }, new CreateThumbnailActionRecord(_fx.At("ContentConfigurations"), _destination, _captured, null).GetElementAddress());
        Assert.Empty(new CreateThumbnailActionRecord(_fx.Root, _destination, _captured, null).GetElementAddress()!);
    }
}
