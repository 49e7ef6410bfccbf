/*
 * Tests how InputFieldHandler components on nested objects divide the fields below them, set
 * keyboard flags by platform and report selection. Build publishes the platform, creates the
 * fields and then the handlers, and steps the loop so that the handlers start. The tests invoke
 * the fields' own events and read the order of reports from _events. The selected field is static
 * and so common to all handlers.
 */
using Talven.AppState;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Lobby;
using Talven.Tests.Foundation.Runtime;

namespace Talven.Tests.Lobby;

/// <summary>Field handlers on nested objects: who registers a field, the platform's keyboard flags and the selection events.</summary>
public sealed class InputFieldHandlerTests : RuntimeTestBase
{
    private readonly List<string> _events = new();

    /// <summary>
    /// Shared lies below both handlers and Own below the outer one only, so just Shared can be
    /// claimed twice.
    /// </summary>
    private (InputFieldHandler Outer, InputFieldHandler Inner, InputField Shared, InputField Own) Build(PlatformState.Type platform)
    {
        new PlatformState(platform, PlatformState.SubState.Virtual, false).Publish(true);
        var canvas = UIFactory.CreateCanvas();
        var outer = new SceneObject("Outer");
        outer.Transform.SetParent(canvas.Transform);
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(outer.Transform);
        var shared = UIFactory.CreateInputField(inner.Transform, name: "Shared");
        var own = UIFactory.CreateInputField(outer.Transform, name: "Own");
        var innerHandler = inner.AddComponent<InputFieldHandler>();
        var outerHandler = outer.AddComponent<InputFieldHandler>();
        InputFieldHandler.FieldSelected += f => _events.Add("selected " + f.SceneObject.Name);
        // The event passes null when no field was selected before, which is logged as "none".
        InputFieldHandler.FieldDeselected += f => _events.Add("deselected " + (f?.SceneObject.Name ?? "none"));
        Host.Step(2);
        return (outerHandler, innerHandler, shared, own);
    }

    [Fact]
    public void AFieldTwoHandlersShareBelongsToTheFirstThatStarts()
    {
        var (outer, inner, shared, own) = Build(PlatformState.Type.PC);
        var all = outer.Fields.Concat(inner.Fields).ToList();
        // Checks that exactly one handler holds the field but not which one, as that depends on
        // which starts first.
        Assert.Single(all, f => ReferenceEquals(f, shared));
        Assert.Contains(own, outer.Fields);
        Assert.True(shared.ShouldHideSoftKeyboard);
        Assert.True(own.ShouldActivateOnSelect);
    }

    [Fact]
    public void OnIosAFieldShowsTheKeyboardAndWaitsForATap()
    {
        var (_, _, shared, _) = Build(PlatformState.Type.iOS);
        Assert.False(shared.ShouldHideSoftKeyboard);
        Assert.False(shared.ShouldHideMobileInput);
        Assert.False(shared.ShouldActivateOnSelect);
    }

    [Fact]
    public void SelectionMovesFromFieldToFieldAndTheSameFieldTwiceIsNoChange()
    {
        var (outer, _, shared, own) = Build(PlatformState.Type.PC);
        shared.OnSelected.Invoke("");
        shared.OnSelected.Invoke("");
        own.OnSelected.Invoke("");
        own.OnEndEdit.Invoke("");
        // The first selection gives "none" and Shared, the repeat adds nothing, the move to Own
        // gives two entries, and the end of editing gives the fifth.
        Assert.Equal(new[] { "deselected none", "selected Shared", "deselected Shared", "selected Own", "deselected Own" }, _events);
        _events.Clear();
        // Ending the edit reported a deselection but left Own as the selected field, so destroying
        // its handler reports it once more and clears it.
        EngineObject.Destroy(outer);
        Host.Step(1);
        Assert.Equal(new[] { "deselected Own" }, _events);
        Assert.Null(InputFieldHandler.SelectedField);
    }
}
