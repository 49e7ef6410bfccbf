using Talven.Common.Procedures;
using Talven.Procedures.Editor;
using Talven.Procedures.Inspector;

namespace Talven.Tests.Procedures.Editor.Fields;

/// <summary>An item's guidance overrides in the application builder: only the options that apply to the item are offered.</summary>
public class BuilderGuidanceRowsTests : BuilderMainWindowTestBase
{
    public BuilderGuidanceRowsTests() : base((fx, _) =>
        fx.Procedure.StepGroups.Add(new StepGroup { ID = "G", Steps = { new Step { ID = "S", Operations = { new PressOperation(), new WaitOperation() } } } }))
    {
    }

    private Operation OperationAt(int index) => _fx.Procedure.StepGroups[0].Steps[0].Operations[index]!;

    // Every node open, advanced fields too, down to the options.
    private JsonWindow OpenStepsToTheirOptions()
    {
        var main = OpenMainWindowIn(WindowSetupMode.Steps);
        OpenRows(main, t =>
        {
            t.ExpandedState = TypeInstanceTracker.ExpansionState.Expanded;
            t.ShowAdvanced = TypeInstanceTracker.ExpansionState.Expanded;
        });
        return main;
    }

    [Fact]
    public void An_operation_offers_only_its_relevant_options_and_one_without_any_offers_none()
    {
        var main = OpenStepsToTheirOptions();

        var press = TrackerOf(main, OperationAt(0).GuidanceOverrideSettings);
        Assert.IsNotType<DisplayOffForGuidanceList>(press.Template);
        // The press offers the highlight, ring, progress and see-through options, not the destination's or the arrows.
        string[] relevant = { "ShowHighlight", "ShowPlacementIndicator", "ShowProgressIndicator", "ShowThroughGeometry" };
        string[] off = { "ShowHighlightSocket", "ShowHighlightLine", "ShowDirectionalArrows" };
        foreach (var name in relevant)
            Assert.IsType<DisplayBool>(press.FindChildNamed(name)?.Template);
        foreach (var name in off)
        {
            var option = press.FindChildNamed(name)!;
            Assert.IsType<DisplayOffForGuidanceBool>(option.Template);
            Assert.Equal(0f, option.Template!.InitialHeight);
        }
        var wait = TrackerOf(main, OperationAt(1).GuidanceOverrideSettings);
        Assert.IsType<DisplayOffForGuidanceList>(wait.Template);
        Assert.Equal(0f, wait.Template!.InitialHeight);
    }

    [Fact]
    public void The_procedures_own_guidance_levels_offer_every_option()
    {
        OpenMainWindow();
        var content = _editor.GetMainWindow()!.GetFrameFromId(ProcedureEditor.ContentFrameId)!;

        Assert.IsNotType<DisplayOffForGuidanceList>(content.GetTemplateForTypeAndPrefix(typeof(Talven.Xr.Interaction.HighlightOverrideSettings), "Procedure.GuidanceStepSettings"));
        Assert.IsType<DisplayBool>(content.GetTemplateForTypeAndPrefix(typeof(bool),
            "Procedure.GuidanceStepSettings.HighlightOverrideSettings.ShowHighlightSocket"));
    }
}
