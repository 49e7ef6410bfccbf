using Talven.Common.Procedures;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Editor.Fields;

/// <summary>The event rows of the application builder's main window, in its events mode.</summary>
public class BuilderEventRowsTests : BuilderMainWindowTestBase
{
    public BuilderEventRowsTests() : base((fx, _) =>
    {
        var toggle = new ToggleEventConfigurationsAction();
        toggle.Events.Add(new ToggleEventEntry { EventOrEventGroupId = "E2" });
        fx.Procedure.EventConfigurations.Add(new EventConfiguration
        {
            ID = "Alarm",
            UID = "E1",
            Steps = { new EventStep { Operations = { new PressOperation() } } },
            OnEnterActions = { toggle },
        });
        fx.Procedure.EventConfigurations.Add(new EventConfiguration { ID = "Silence", UID = "E2" });
    })
    {
    }

    private T RowOf<T>(JsonWindow main, object value) where T : DisplayBase =>
        Assert.Single(main.WindowObject!.GetComponentsInChildren<T>(true), r => ReferenceEquals(r._tracker?.Value, value));

    // The rows of expanded foldables come with the next layout.
    private void Layout(JsonWindow main)
    {
        Host.Step(3);
        main.CalculateNewHeights();
        main.UpdateLayout();
        Host.Step(3);
    }

    [Fact]
    public void Each_event_shows_in_its_own_row_with_its_steps_operations_and_its_switch_list()
    {
        var main = OpenMainWindow();
        var events = _editor.SetWindowMode(WindowSetupMode.Events);
        Host.RunUntil(() => events.IsCompleted, 10_000, "the events mode");
        Host.Wait(events);
        var alarm = _fx.Procedure.EventConfigurations[0];
        Layout(main);
        RowOf<DisplayFoldableEvent>(main, alarm).ChangeExpand(true, false);
        Layout(main);

        RowOf<DisplayFoldableEvent>(main, _fx.Procedure.EventConfigurations[1]);
        var toggleAction = (ToggleEventConfigurationsAction)alarm.OnEnterActions[0]!;
        RowOf<DisplayBase>(main, toggleAction).ChangeExpand(true, false);
        RowOf<DisplayFoldableEventStep>(main, alarm.Steps[0]).ChangeExpand(true, false);
        Layout(main);
        // A step with its operation offers no second.
        var operations = RowOf<DisplayEventOperationList>(main, alarm.Steps[0].Operations);
        Assert.False(operations._chooseNewElementDropdown!.SceneObject.ActiveSelf);
        RowOf<DisplayEventToggleList>(main, toggleAction.Events);
    }
}
