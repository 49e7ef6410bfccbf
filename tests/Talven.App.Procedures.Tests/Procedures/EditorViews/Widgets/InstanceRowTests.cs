using Talven.Assets;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Procedures.Editor;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;
using Talven.Tests.Procedures.Inspector.Windows;
using Talven.UI.PopupSystem;

namespace Talven.Tests.Procedures.EditorViews.Widgets;

public class InstanceRowTests : IDisposable
{
    private readonly WindowFixture _fx = new();
    private readonly EditorRoot _root = new();
    private readonly Procedure _procedure = new()
    {
        ContentConfigurations =
        {
            new ContentConfiguration { Instances = { new ContentInstance { Alias = "Pump", UID = "i#1" }, new ContentInstance { UID = "i#2" } } },
        },
    };
    private int _changes;

    public InstanceRowTests()
    {
        StyleAssets.CreateManager();
        PopupAssets.CreateManager();
        _fx.Show(_procedure);
        ProcedureEditor.InstancesChanged += () => _changes++;
    }

    public void Dispose() => _fx.Dispose();

    private DisplayInstance Row(string index)
    {
        var row = new SceneObject("Instance " + index).AddComponent<DisplayInstance>();
        row._procedureWindow = _fx.Window;
        row.SetTracker(_fx.At("ContentConfigurations", "0", "Instances", index));
        row.SetupCallbacks();
        return row;
    }

    private TypeInstanceTracker Field(string index, string field) => _fx.At("ContentConfigurations", "0", "Instances", index, field);

    [Fact]
    public void Setting_an_alias_tells_the_editor_once_per_row_whose_instance_has_an_alias()
    {
        Row("0");
        Row("1");

        Field("1", "Alias").RecordAndPerformSetAction("Valve", false);
        Assert.Equal(2, _changes);

        _fx.Stack.Undo(true, true);
        Assert.Equal(3, _changes);
    }

    [Fact]
    public void Other_fields_and_removed_rows_do_not_react()
    {
        var row = Row("0");

        Field("0", "UID").RecordAndPerformSetAction("i#9", false);
        EngineObject.DestroyImmediate(row.SceneObject);
        Field("0", "Alias").RecordAndPerformSetAction("Valve", false);

        Assert.Equal(0, _changes);
    }

    [Fact]
    public void Delete_asks_first_and_only_the_delete_button_removes_the_instance()
    {
        var row = Row("1");

        row.OnDeleteClicked();

        var popup = Assert.Single(PopupManager.ExistingInstance!.PopupCanvas!.ActivePopups, p => p);
        var settings = Assert.IsType<RequestPopupSettings>(popup.PopupSettings);
        Assert.Equal("Delete instance", settings.Header);
        Assert.Equal("Are you sure you wish to delete this instance from the procedure?", settings.Message);
        Assert.True(settings.BlockingBackgroundSettings!.DisplayBlockingBackground);
        Assert.Equal(new[] { "Cancel", "Delete" }, settings.Buttons!.Select(b => b.Text));
        Assert.Equal(2, _procedure.ContentConfigurations[0].Instances.Count);

        settings.Buttons![1].OnClick!();

        Assert.Equal("i#1", Assert.Single(_procedure.ContentConfigurations[0].Instances).UID);
    }
}
